using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class CombatBattleTests : CombatWorldTest
{
    // melee, archer, artillery, mage, support
    private static readonly string[] PlayerTeam = { "10001", "10201", "10901", "10401", "10601" };
    private static readonly string[] EnemyTeam = { "10002", "10202", "10902", "10402", "10602" };

    [Fact]
    public void WholeFightEndsWithOneSideWipedOut()
    {
        H.SpawnTeams(PlayerTeam, EnemyTeam);
        var winner = H.RunToEnd(45 * 240);
        string errors = string.Join("\n", Logs.Lines.FindAll(l => l.Level == LogLevel.Error).ConvertAll(l => l.Message).GetRange(0, Math.Min(5, Logs.Lines.FindAll(l => l.Level == LogLevel.Error).Count)));
        Assert.True(winner != TeamType.None, $"no winner after {H.Frames} frames; players {H.Loader.PlayerTeamList.Count}, enemies {H.Loader.OpponentTeamList.Count}\n{errors}");
        Assert.Equal("", errors);
    }
}
