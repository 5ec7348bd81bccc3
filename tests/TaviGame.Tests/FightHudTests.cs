using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class FightHudTests : FightSceneTest
{
    [Fact]
    public void Debug_Numbers()
    {
        StartBattle("1001");
        Tick(400);
        var m = HUDTextManager.Instance;
        Assert.NotNull(m);
        var h = m!.list[0];
        Assert.Fail($"live {m.LiveCount} parent {h.transform.parent?.name} pos {h.transform.position} follow {h.followPoint?.position} text '{h.text?.text}' color {h.text?.color} active {h.gameObject.activeInHierarchy} size {h.text?.fontSize} font {h.text?.font} tween {h.tween?.transform.localPosition}");
    }
}
