using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class FightSceneFlowTests : FightSceneTest
{
    [Fact]
    public void Stage1001_ReachesAnOutcome()
    {
        StartBattle("1001");
        Assert.True(RunUntilOutcome(), $"no outcome; players {Loader.PlayerTeamList.Count}, enemies {Loader.OpponentTeamList.Count}\n" + string.Join("\n", Logs.Lines.Select(l => l.Message).Take(30)));
    }
}
