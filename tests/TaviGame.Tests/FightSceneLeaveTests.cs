using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class FightSceneLeaveTests : FightSceneTest
{
    // the hub restarts the framework, so for a few frames no tables are loaded: nothing of the battle may still run then
    [Fact]
    public void Units_of_a_left_battle_are_gone_with_the_scene()
    {
        StartBattle("1002");
        Tick(20);
        var units = new List<Character>();
        ResourceManager.Instance.gameObject.GetComponentsInChildren(true, units);
        units.RemoveAll(c => c.isPooled);
        Assert.NotEmpty(units);

        SceneManager.LoadSceneNow("HomeScene");
        Assert.True(FramesUntil(() => GameData.Instance != null && HomeSceneManager.Instance != null && ContextManager.Instance.Count > 0));
        Tick(45);
        Assert.All(units, u => Assert.True(EngineObject.IsNull(u)));
        lock (Logs.Lines) Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
    }
}
