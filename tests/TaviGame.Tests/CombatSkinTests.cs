using TaviGame.StrategyGameKit;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.Tests;

[Collection("World")]
public class CombatSkinTests : CombatUnitTest
{
    [Fact]
    public void ASkinEventReplacesEverySlotRegisteredUnderItsName()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var skeletonObject = m.Skeleton!.gameObject;
        var anim = skeletonObject.GetComponent<SkeletonAnimation>()!;
        Assert.True(anim.IsUsable(), "monster 100 ships a skeleton");
        var tex = new Texture2D("gold", 4, 4, new byte[4 * 4 * 4]);
        skeletonObject.AddComponent<AnimationBridge>();
        var changer = skeletonObject.AddComponent<SkinChanger>();
        changer.textureRegister = new[]
        {
            new TextureRegister { eventName = "Gold", slotName = "head", texture = tex },
            new TextureRegister { eventName = "Gold", slotName = "body", texture = tex },
            new TextureRegister { eventName = "Other", slotName = "armF", texture = tex },
        };
        H.Step(1);
        var sk = anim.Skeleton;
        var head = sk.FindSlot("head")!.Attachment;
        var body = sk.FindSlot("body")!.Attachment;
        var arm = sk.FindSlot("armF")!.Attachment;
        skeletonObject.GetComponent<AnimationBridge>()!.OnSkinChanged("Gold");
        Assert.NotSame(head, sk.FindSlot("head")!.Attachment);
        Assert.NotSame(body, sk.FindSlot("body")!.Attachment);
        Assert.Same(arm, sk.FindSlot("armF")!.Attachment);
        var region = (RegionAttachment)sk.FindSlot("head")!.Attachment!;
        Assert.Equal(head!.Name, region.Name);
        Assert.Same(tex, region.Sprite!.texture);
    }
}
