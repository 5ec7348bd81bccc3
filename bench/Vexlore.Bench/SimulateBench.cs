using TaviGame;

namespace Vexlore.Bench;

/// <summary>The balance simulator's throughput, one core: stage 1001 with the starter team, and the big fight.</summary>
public sealed class SimulateBench : IBenchRun
{
    public string Name => "simulate";

    public Dictionary<string, object> Run(string[] args)
    {
        FightSimulator.Simulate("1001", 2, null, "main", 1); // JIT
        FightSimulator.SumLoad = FightSimulator.SumFrames = FightSimulator.SumAlloc = 0; Array.Clear(FightSimulator.Part); var p0 = GC.GetTotalPauseDuration(); int g2 = GC.CollectionCount(2), g1 = GC.CollectionCount(1), g0 = GC.CollectionCount(0);
        var small = FightSimulator.Simulate("1001", 20, null, "main", 1);
        double l1 = FightSimulator.SumLoad / 20, f1 = FightSimulator.SumFrames / 20, al = FightSimulator.SumAlloc / 20; string parts = string.Join(" ", FightSimulator.Part.Select(x => (x * 1000.0 / System.Diagnostics.Stopwatch.Frequency / 20).ToString("0.00"))); string gcs = $"{(GC.GetTotalPauseDuration()-p0).TotalMilliseconds/20:0.0}ms {GC.CollectionCount(0)-g0}/{GC.CollectionCount(1)-g1}/{GC.CollectionCount(2)-g2}";
        FightSimulator.SumLoad = FightSimulator.SumFrames = 0;
        var big = FightSimulator.Simulate(BigFight.Stage, 5, BigFight.Team, "main", 1);
        return new Dictionary<string, object>
        {
            ["TMPload1001"] = Math.Round(l1, 2), ["TMPframes1001"] = Math.Round(f1, 2), ["TMPallocMB"] = Math.Round(al, 2), ["TMPgc"] = gcs, ["TMPparts"] = parts, ["TMPloadBig"] = Math.Round(FightSimulator.SumLoad / 5, 2), ["TMPframesBig"] = Math.Round(FightSimulator.SumFrames / 5, 2),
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
