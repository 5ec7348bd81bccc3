/*
 * Runs a full five-against-five battle twice from one seed and demands the same outcome. Fight
 * rebuilds the engine, log sinks and harness, plays to the end and returns winner, frame count and
 * survivors, which the test compares as one tuple.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class CombatBattleTests : CombatWorldTest
{
    // melee, archer, artillery, mage, support
    internal static readonly string[] PlayerTeam = { "10001", "10201", "10701", "10301", "10401" };
    internal static readonly string[] EnemyTeam = { "10003", "10203", "10703", "10303", "10403" };

    // broken art is the content check's business; the fight must run without errors of its own
    private string Errors() => string.Join("\n", Logs.Lines.FindAll(l => l.Level == LogLevel.Error && !l.Message.StartsWith("Loading resource")).ConvertAll(l => l.Message));

    private (TeamType winner, int frames, string survivors) Fight(int seed)
    {
        // The reset comes first so that the second fight starts from the seed again and not from
        // where the first one stopped.
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = seed });
        Log.ClearSinks();
        Log.AddSink(Logs);
        var h = BattleHarness.Create(seed);
        h.SpawnTeams(PlayerTeam, EnemyTeam);
        // The cap is 45 * 300 = 13500 frames; a winner of None fails the test.
        var winner = h.RunToEnd(45 * 300);
        var alive = winner == TeamType.Player ? h.Loader.PlayerTeamList : h.Loader.OpponentTeamList;
        // Health is compared to two decimals, so drift in a survivor's HP also breaks the match.
        var s = string.Join(",", alive.ConvertAll(c => c.InstanceId + ":" + c.Blood.ToString("F2")));
        return (winner, h.Frames, s);
    }

    [Fact]
    public void FiveRolesAgainstFiveRolesEndsWithOneSideWipedOutTheSameWayForTheSameSeed()
    {
        var first = Fight(11);
        Assert.True(first.winner != TeamType.None, $"no side wiped out after {first.frames} frames");
        Assert.True(Errors() == "", Errors().Substring(0, Math.Min(600, Errors().Length)));
        var second = Fight(11);
        Assert.Equal(first, second);
    }
}
