/*
 * Calls the fight simulator once to warm up and drops that result, then measures a small and a big
 * fight and copies their figures into one dictionary. The command line arguments are not used.
 */
using TaviGame;

namespace Vexlore.Bench;

/// <summary>The balance simulator's throughput, one core: stage 1001 with the starter team, and the big fight.</summary>
public sealed class SimulateBench : IBenchRun
{
    public string Name => "simulate";

    public Dictionary<string, object> Run(string[] args)
    {
        FightSimulator.Simulate("1001", 2, null, "main", 1); // JIT
        var small = FightSimulator.Simulate("1001", 20, null, "main", 1);
        var big = FightSimulator.Simulate(BigFight.Stage, 5, BigFight.Team, "main", 1);
        // The headline is the slower of the two, so a gain in one fight cannot hide a loss in the
        // other.
        return new Dictionary<string, object>
        {
            ["simSecondsPerWallSecond"] = Math.Min(small.simSecondsPerWallSecond, big.simSecondsPerWallSecond),
            ["stage1001"] = small.simSecondsPerWallSecond,
            ["stage1001Wins"] = small.wins,
            ["stage1001AvgBattleSeconds"] = small.avgBattleSeconds,
            ["stage" + BigFight.Stage] = big.simSecondsPerWallSecond,
            ["stage" + BigFight.Stage + "Wins"] = big.wins,
            ["stage" + BigFight.Stage + "AvgBattleSeconds"] = big.avgBattleSeconds,
        };
    }
}
