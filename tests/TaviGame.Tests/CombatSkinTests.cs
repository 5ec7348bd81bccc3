/*
 * Checks the visual side of units: skin swaps on skeleton slots, shadows, bone handles, aiming
 * rotators and a timed companion. Each test attaches the component to a unit or a bare object and
 * fills its public fields, then runs a frame so the component can set itself up before it is used.
 * Skin tests keep the old attachment and compare it with the new one, since a swap replaces the
 * attachment object in the slot.
 */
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
        // Sixteen pixels of four bytes each. Later asserts compare the texture by reference, so
        // its content does not matter.
        var tex = new Texture2D("gold", 4, 4, new byte[4 * 4 * 4]);
        // The bridge goes onto the same object as the changer, because the skin event is raised on
        // the bridge and has to reach the changer beside it.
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
        // Attachments are read after the setup frame and before the event, so a difference
        // afterwards can come just from the event.
        var head = sk.FindSlot("head")!.Attachment;
        var body = sk.FindSlot("body")!.Attachment;
        var arm = sk.FindSlot("armF")!.Attachment;
        skeletonObject.GetComponent<AnimationBridge>()!.OnSkinChanged("Gold");
        Assert.NotSame(head, sk.FindSlot("head")!.Attachment);
        Assert.NotSame(body, sk.FindSlot("body")!.Attachment);
        Assert.Same(arm, sk.FindSlot("armF")!.Attachment);
        var region = (RegionAttachment)sk.FindSlot("head")!.Attachment!;
        // The new attachment keeps the old name and path and changes only its sprite, so it can
        // still be identified as the one it replaced.
        Assert.Equal(head!.Name, region.Name);
        Assert.Equal(((RegionAttachment)head).Path, region.Path);
        Assert.Same(tex, region.Sprite!.texture);
    }

    [Fact]
    public void ASkinChangerOnAUnitsRootSwapsTheImageOfItsSkeleton()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        // Here the unit's root already carries a bridge, while the skeleton sits on a child
        // object. The changer has to find it from the root.
        var bridge = m.GetComponent<AnimationBridge>();
        Assert.NotNull(bridge);
        var tex = new Texture2D("gold", 4, 4, new byte[4 * 4 * 4]);
        // An unknown slot and a missing texture sit beside the valid entry. Both must be passed
        // over without an exception, and the body keeps its attachment.
        m.gameObject.AddComponent<SkinChanger>().textureRegister = new[]
        {
            new TextureRegister { eventName = "Gold", slotName = "head", texture = tex },
            new TextureRegister { eventName = "Gold", slotName = "noSuchSlot", texture = tex },
            new TextureRegister { eventName = "Gold", slotName = "body", texture = null },
        };
        H.Step(1);
        var sk = m.Skeleton!.GetComponent<SkeletonAnimation>()!.Skeleton;
        var body = sk.FindSlot("body")!.Attachment;
        bridge!.OnSkinChanged("Gold");
        Assert.Same(tex, ((RegionAttachment)sk.FindSlot("head")!.Attachment!).Sprite!.texture);
        Assert.Same(body, sk.FindSlot("body")!.Attachment);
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
        // The second unit has the same id, so it would show a change made to data the two have in
        // common.
        var otherOld = otherAnim.Skeleton.FindSlot("head")!.Attachment;
        var tex = new Texture2D("gold", 4, 4, new byte[4 * 4 * 4]);
        // Despite its name the method leaves a region attachment in the slot, with the old size,
        // offset and rotation, and returns the new sprite.
        var sprite = changer.CreateMeshAttachmentByTexture(slot, tex);
        Assert.NotNull(sprite);
        Assert.Same(tex, sprite!.texture);
        var now = (RegionAttachment)slot.Attachment!;
        Assert.Equal(old.Name, now.Name);
        Assert.Equal(old.Size, now.Size);
        Assert.Equal((old.X, old.Y, old.Rotation), (now.X, now.Y, now.Rotation));
        // This resets each slot to its setup attachment. A swap made on the slot alone would be
        // undone here, so the new image has to be part of what the reset looks up.
        sk.SetSlotsToSetupPose();
        Assert.Same(tex, ((RegionAttachment)sk.FindSlot("head")!.Attachment!).Sprite!.texture);
        Assert.Same(otherOld, otherAnim.Skeleton.FindSlot("head")!.Attachment);
    }

    /// <summary>
    /// The rows fit 1 - rise / 0.3 held between 0 and 1. A rise of 0.15 gives 0.5, -0.2 would give
    /// 1.67 and is cut to 1, and 0.6 would give -1 and is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.5f)]
    [InlineData(-0.2f, 1f)]   // walked below its start: fully drawn, not brighter
    [InlineData(0.6f, 0f)]    // far above: gone, not negative
    public void AShadowStaysOnTheStartHeightAndFadesWithTheRise(float rise, float opacity)
    {
        var m = Pinned("10001", TeamType.Player, 1, -2.5f);
        var go = new GameObject("Shadow");
        go.transform.SetParent(m.transform, false);
        var sprite = go.AddComponent<SpriteRenderer>();
        go.AddComponent<ShadowFollower>();
        // The start height is taken during this frame, so the unit must not be moved before it.
        H.Step(1);
        m.transform.position = new Vector3(2, -2.5f + rise, 0);
        H.Step(1);
        // The shadow follows the unit sideways but keeps its height, 0.1 above the start of -2.5,
        // whatever the rise.
        Assert.Equal(2f, go.transform.position.x, 4);
        Assert.Equal(-2.4f, go.transform.position.y, 4);
        Assert.Equal(opacity, sprite.color.a, 4);
        Assert.Equal(1f, sprite.color.r);
    }

    /// <summary>
    /// When asked to last until the next change, the handles return to Override and the listener
    /// switches itself off, so it works once. Otherwise no listener is opened and Follow stays.
    /// </summary>
    [Theory]
    [InlineData(true, BoneHandleMode.Override, false)]
    [InlineData(false, BoneHandleMode.Follow, false)]
    public void BonesFollowTheAnimationUntilTheNextMovementChangeWhenAsked(bool untilChange, BoneHandleMode after, bool listening)
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var bones = m.Skeleton!.gameObject.AddComponent<BoneFollowController>();
        bones.boneHandles = new[] { new BoneHandle { boneName = "head" }, new BoneHandle { boneName = "armF" } };
        H.Step(1);
        bones.SwitchFollowMode(BoneHandleMode.Follow, untilChange);
        Assert.Equal(untilChange, bones.openListener);
        Assert.All(bones.boneHandles, h => Assert.Equal(BoneHandleMode.Follow, h.mode));
        // Calling the notification directly stands in for a real movement change and keeps the
        // test free of battle timing.
        m.OnMovementChanged();
        Assert.All(bones.boneHandles, h => Assert.Equal(after, h.mode));
        Assert.Equal(listening, bones.openListener);
    }

    [Fact]
    public void BoneHandlesWithoutAUnitWarn()
    {
        // The object has no unit above it, which must end in a logged warning rather than an
        // exception.
        var go = new GameObject("loose");
        go.AddComponent<BoneFollowController>().boneHandles = new[] { new BoneHandle() };
        H.Step(1);
        Assert.True(Logs.Contains("BoneFollowController 没发现 Character"));
    }

    /// <summary>
    /// Without blending the target is init + angle * rate: 10 + 45 * 1 = 55, or 45 * 0.5 = 22.5.
    /// The horizontal distance counts without its sign, so a target behind gives the same 55.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 10f, 55f)]     // 45 degrees up
    [InlineData(-1f, 1f, 1f, 0f, 10f, 55f)]    // a target behind is measured as if in front
    [InlineData(1f, -1f, 1f, 0f, 0f, -45f)]    // below turns the other way
    [InlineData(1f, 1f, 0.5f, 0f, 0f, 22.5f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 90f)]      // full blend points straight up whatever the angle
    public void ARotatorAimsItsUnitsAtATarget(float dx, float dy, float rate, float blend, float init, float target)
    {
        var go = new GameObject("gun");
        var rot = go.AddComponent<FollowRotator>();
        var arm = new GameObject("arm");
        rot.RotateUnitList.Add(new RotateUnit { unit = arm.transform, initRotation = init, lerpSpeed = 0.5f, rotationRate = rate, blendFactor = blend });
        rot.Init();
        Assert.Equal(init, rot.targetRotation[0]);
        // Both points are offset by (2, 3), so an angle measured from the world origin instead of
        // between them would fail.
        Assert.Equal(0f, rot.FaceTarget(new Vector3(2, 3, 0), new Vector3(2 + dx, 3 + dy, 0)));
        Assert.Equal(target, rot.targetRotation[0], 3);
        H.Step(1);
        // One frame closes half the gap at a speed of 0.5. In the first row that is 10 + (55 - 10)
        // * 0.5 = 32.5, which must also arrive in the arm's transform.
        Assert.Equal(init + (target - init) * 0.5f, rot.lerpRotation[0], 3);
        Assert.Equal(rot.lerpRotation[0], arm.transform.localRotation, 3);
        rot.ReturnInitRotation();
        Assert.Equal(init, rot.targetRotation[0]);
    }

    /// <summary>
    /// The four times split the life into stages: hidden before 1, shown from 1 to 2, hidden to 3,
    /// shown to 4, then destroyed. Each row falls in the middle of a stage.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, "")]
    [InlineData(1.5f, true, "elf1")]
    [InlineData(2.5f, false, "elf2")]
    [InlineData(3.5f, true, "elf3")]
    public void TheTimedCompanionShowsAndHidesByStage(float at, bool shown, string flag)
    {
        var go = new GameObject("companion");
        var child = new GameObject("elf");
        child.transform.SetParent(go.transform, false);
        child.SetActive(false);
        var elf = go.AddComponent<Elf>();
        elf.Time1 = 1; elf.Time2 = 2; elf.Time3 = 3; elf.Time4 = 4;
        H.Step(1);
        // The clock is set straight to the stage, so the state must follow from the time itself
        // and not from having passed through the earlier stages.
        elf.time = at;
        H.Step(1);
        Assert.Equal(shown, child.activeSelf);
        Assert.Equal(flag, elf.animatorFlag);
        elf.time = 4.5f;
        H.Step(2);
        // The C# reference outlives the destroyed object, so the engine's own null check is needed
        // here.
        Assert.True(EngineObject.IsNull(go));
    }
}
