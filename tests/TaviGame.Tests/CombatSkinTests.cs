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

    [Fact]
    public void TheLastingVariantKeepsTheShapeSurvivesTheSetUpPoseAndLeavesOtherUnitsAlone()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var other = Pinned("10001", TeamType.Player, -1f, -2.5f);
        var anim = m.Skeleton!.gameObject.GetComponent<SkeletonAnimation>()!;
        var otherAnim = other.Skeleton!.gameObject.GetComponent<SkeletonAnimation>()!;
        var changer = m.Skeleton.gameObject.AddComponent<SkinChanger>();
        H.Step(1);
        var sk = anim.Skeleton;
        var slot = sk.FindSlot("head")!;
        var old = (RegionAttachment)slot.Attachment!;
        var otherOld = otherAnim.Skeleton.FindSlot("head")!.Attachment;
        var tex = new Texture2D("gold", 4, 4, new byte[4 * 4 * 4]);
        var sprite = changer.CreateMeshAttachmentByTexture(slot, tex);
        Assert.NotNull(sprite);
        Assert.Same(tex, sprite!.texture);
        var now = (RegionAttachment)slot.Attachment!;
        Assert.Equal(old.Name, now.Name);
        Assert.Equal(old.Size, now.Size);
        Assert.Equal((old.X, old.Y, old.Rotation), (now.X, now.Y, now.Rotation));
        sk.SetSlotsToSetupPose();
        Assert.Same(tex, ((RegionAttachment)sk.FindSlot("head")!.Attachment!).Sprite!.texture);
        Assert.Same(otherOld, otherAnim.Skeleton.FindSlot("head")!.Attachment);
    }
}
