/*
 * Tests skeleton loading, playback and posing, largely against the small "hero" fixture, whose
 * simple keys let expected values be worked out by hand. FixtureWorldTest points the static
 * Resources.Root at the fixture folder and restores it afterwards; SkeletonTests builds on it.
 * Tests that need a renderer go through Spawn, while tests of events, queues and mixing drive an
 * AnimationState directly: Update moves time and raises events, Apply writes the pose. Swing, used
 * in many of them, turns the body evenly from 0 to 90 degrees in one second, so 0.25 s means 22.5
 * degrees.
 */
using System.Runtime.CompilerServices;
using Vexlore.Engine.Skeletal;

namespace Vexlore.Engine.Tests;

/// <summary>A fresh world whose resources are the test fixtures.</summary>
public abstract class FixtureWorldTest : WorldTest
{
    public static readonly string FixtureDir = Dir();
    private readonly string _oldRoot;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this constructor and Dispose bracket every
    /// case. A test may therefore point Resources.Root elsewhere, as the malformed resource test
    /// does, and the old value still comes back.
    /// </summary>
    protected FixtureWorldTest()
    {
        _oldRoot = Resources.Root;
        Resources.Root = Path.Combine(FixtureDir, "Resources");
    }

    public override void Dispose()
    {
        Resources.Root = _oldRoot;
        base.Dispose();
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so the
    /// fixtures are read from the source tree and need no copying to the output folder. Moving this
    /// file means moving Fixtures with it.
    /// </summary>
    private static string Dir([CallerFilePath] string self = "") => Path.Combine(Path.GetDirectoryName(self)!, "Fixtures");
}

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that, because they change
/// static state such as Resources.Root and Time.timeScale and read the static Logs.
/// </summary>
[Collection("World")]
public sealed class SkeletonTests : FixtureWorldTest
{
    /// <summary>
    /// Loading the path again gives the same object, as the fixture test below checks, so tests
    /// share this data and must not change it. A failed load stops the test here with a clear
    /// message, not later with a null reference.
    /// </summary>
    private static SkeletonData Hero() => Resources.Load<SkeletonData>("Skeleton/Test/hero") ?? throw new Xunit.Sdk.XunitException("fixture did not load");

    /// <summary>
    /// The data is assigned last, after loop, skin and animation. Callers read skeleton and state
    /// straight away, without running a frame, so the settings must already be in place when the
    /// data arrives.
    /// </summary>
    private static SkeletonAnimation Spawn(string animation = "", bool loop = true, string skin = "")
    {
        var go = new GameObject("hero");
        var sa = go.AddComponent<SkeletonAnimation>();
        sa.loop = loop;
        sa.initialSkinName = skin;
        sa.startingAnimation = animation;
        sa.skeletonData = Hero();
        return sa;
    }

    [Fact]
    public void Fixture_loads_with_its_pose_sprites_and_durations()
    {
        var d = Hero();
        Assert.Equal(new[] { "root", "body", "head", "arm" }, d.Bones.Select(b => b.Name));
        Assert.Equal("body", d.FindBone("head")!.Parent!.Name);
        Assert.Equal(new[] { "body", "head", "eye", "shield" }, d.Slots.Select(s => s.Name));
        Assert.Null(d.FindSlot("shield")!.AttachmentName);
        Assert.Equal(1f, d.FindAnimation("Swing")!.Duration, 4);
        Assert.Equal(0.8f, d.FindAnimation("Walk")!.Duration, 4);
        var body = (RegionAttachment)d.DefaultSkin.GetAttachment(d.FindSlotIndex("body"), "body")!;
        Assert.NotNull(body.Sprite);
        Assert.Equal(0.16f, body.LocalRect.width, 4);
        Assert.Equal(0f, body.LocalRect.y, 4); // pivot at the bottom edge
        Assert.Equal(7, d.FindEvent("Hit")!.Int);
        Assert.Same(d, Resources.Load<SkeletonData>("Skeleton/Test/hero"));
    }

    [Theory]
    [InlineData(true, 1.25f, 22.5f)]   // wrapped into the second pass
    [InlineData(false, 1.25f, 90f)]    // held on the last frame
    [InlineData(false, 7f, 90f)]
    [InlineData(true, 0.5f, 45f)]
    public void Looping_wraps_and_non_looping_holds_its_last_frame(bool loop, float seconds, float expectedAngle)
    {
        var sa = Spawn("Swing", loop);
        int completes = 0;
        sa.state.GetCurrent(0)!.Complete += _ => completes++;
        // Steps of 0.05 s, the last one cut short, add up to the wanted time. The 1e-4 margin
        // keeps rounding in t from causing one more tiny step.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f) sa.Step(MathF.Min(0.05f, seconds - t));
        Assert.Equal(expectedAngle, sa.skeleton.FindBone("body")!.Rotation, 2);
        var e = sa.state.GetCurrent(0)!;
        Assert.Equal(seconds >= 1f, e.IsComplete);
        // A looping entry completes once per full pass: 1.25 s gives (int)1.25 = 1 and 0.5 s gives
        // 0. A held entry completes once however long it goes on, so 7 s still gives 1.
        Assert.Equal(loop ? (int)seconds : (seconds >= 1f ? 1 : 0), completes);
    }

    /// <summary>
    /// The 3.2 s case passes the key at 0.35, 1.35 and 2.35 but stops short of 3.35, so three
    /// events are due. The last case ends at 0.3 s, before the key, and must stay silent.
    /// </summary>
    public static IEnumerable<object[]> EventSteps() => new[]
    {
        // steps (seconds), loop, expected "Hit" count (key at 0.35 of a 1 s pass)
        new object[] { new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f }, true, 1 },
        new object[] { new[] { 0.9f }, true, 1 },                    // one big step jumps over the key
        new object[] { new[] { 0.3f, 1.1f }, true, 2 },              // 0.3 -> 1.4 passes 0.35 and, after the wrap, 1.35
        new object[] { new[] { 0.35f, 0.65f, 0.35f }, true, 2 },     // landing exactly on the key fires it once
        new object[] { new[] { 3.2f }, true, 3 },                    // three passes in one step
        new object[] { new[] { 0.5f, 0.5f, 0.5f, 0.5f }, false, 1 }, // a held animation does not fire again
        new object[] { new[] { 0.2f, 0.1f }, true, 0 },
    };

    [Theory]
    [MemberData(nameof(EventSteps))]
    public void Event_fires_once_per_pass(float[] steps, bool loop, int expected)
    {
        // No skeleton is involved: Update alone raises events. Each goes to the listeners of the
        // entry and to those of the whole state, so both counts must match.
        var state = new AnimationState(Hero());
        int entryHits = 0, stateHits = 0;
        var e = state.SetAnimation(0, "Swing", loop)!;
        e.Event += (_, ev) => { if (ev.Data.Name == "Hit") entryHits++; };
        state.Event += (_, ev) => { Assert.Equal("boom", ev.String); stateHits++; };
        foreach (var s in steps) state.Update(s);
        Assert.Equal(expected, entryHits);
        Assert.Equal(expected, stateHits);
    }

    [Fact]
    public void Event_at_time_zero_fires_on_the_first_step_and_on_every_wrap()
    {
        var state = new AnimationState(Hero());
        var times = new List<float>();
        // The handler is attached after SetAnimation returns, so the key at 0 must wait for the
        // first Update to be seen. The recorded time is the key's place within its pass, which is
        // why 0 and 0.4 repeat. On the track the six events fall at 0, 0.4, 0.8, 1.2, 1.6 and 2.0
        // s, the last right at the end of the 20 steps.
        state.SetAnimation(0, "Walk", true)!.Event += (_, ev) => times.Add(ev.Time);
        for (int i = 0; i < 20; i++) state.Update(0.1f); // two 0.8 s passes and a half
        Assert.Equal(new[] { 0f, 0.4f, 0f, 0.4f, 0f, 0.4f }, times.Select(t => MathF.Round(t, 2)));
    }

    public enum Freeze { RendererTimeScale, GameTimeScale, StateTimeScale, EntryTimeScale }

    [Theory]
    [InlineData(Freeze.RendererTimeScale)]
    [InlineData(Freeze.GameTimeScale)]
    [InlineData(Freeze.StateTimeScale)]
    [InlineData(Freeze.EntryTimeScale)]
    public void Time_scale_zero_freezes_the_skeleton(Freeze how)
    {
        var sa = Spawn("Swing");
        // Some frames run first so that the frozen angle differs from the set-up pose. Otherwise a
        // skeleton that was reset by the freeze would pass as well.
        Frames(5);
        float angle = sa.skeleton.FindBone("body")!.Rotation;
        float trackTime = sa.state.GetCurrent(0)!.TrackTime;
        Assert.True(angle > 0);
        int hits = 0;
        sa.state.Event += (_, _) => hits++;
        switch (how)
        {
            case Freeze.RendererTimeScale: sa.timeScale = 0; break;
            case Freeze.GameTimeScale: Time.timeScale = 0; break;
            case Freeze.StateTimeScale: sa.state.TimeScale = 0; break;
            case Freeze.EntryTimeScale: sa.state.GetCurrent(0)!.TimeScale = 0; break;
        }
        Frames(90);
        // Compared without a tolerance: at scale zero neither the angle nor the track time may
        // drift, even over 90 frames.
        Assert.Equal(angle, sa.skeleton.FindBone("body")!.Rotation);
        Assert.Equal(trackTime, sa.state.GetCurrent(0)!.TrackTime);
        Assert.Equal(0, hits);
    }

    [Fact]
    public void Animation_set_while_frozen_is_posed_at_once()
    {
        var sa = Spawn("Swing");
        Frames(20);
        sa.timeScale = 0;
        sa.state.SetAnimation(0, "Attack", false);
        // This frame adds no time, yet it must still apply Attack's pose at 0 s. Skipping the pose
        // whenever the time scale is zero would leave Swing's angle on the body.
        Frames(1);
        var body = sa.skeleton.FindBone("body")!;
        Assert.Equal(0f, body.Rotation, 4);   // Swing's rotation went back to the set-up pose
        Assert.Equal(sa.skeleton.Data.FindBone("body")!.X, body.X, 4);
        Assert.Equal("eye_closed", sa.skeleton.FindSlot("eye")!.Attachment!.Name);
    }

    [Fact]
    public void SetToSetupPose_restores_bones_slots_and_draw_order()
    {
        var sa = Spawn("Walk");
        sa.Step(0.5f);
        var sk = sa.skeleton;
        sk.SetAttachment("eye", "eye_closed");
        sk.SetAttachment("shield", null);
        (sk.DrawOrder[0], sk.DrawOrder[1]) = (sk.DrawOrder[1], sk.DrawOrder[0]);
        // These two checks guard the test itself: if Walk had left the head's scale and colour at
        // their set-up values, the reset below would prove nothing about them.
        Assert.NotEqual(1f, sk.FindBone("head")!.ScaleX);
        Assert.NotEqual(sk.Data.FindSlot("head")!.Color, sk.FindSlot("head")!.Color);

        sa.SetToSetupPose();

        foreach (var b in sk.Bones)
        {
            Assert.Equal(b.Data.X, b.X); Assert.Equal(b.Data.Y, b.Y); Assert.Equal(b.Data.Rotation, b.Rotation);
            Assert.Equal(b.Data.ScaleX, b.ScaleX); Assert.Equal(b.Data.ScaleY, b.ScaleY);
        }
        Assert.Equal(sk.Data.FindSlot("head")!.Color, sk.FindSlot("head")!.Color);
        Assert.Equal("eye_open", sk.FindSlot("eye")!.Attachment!.Name);
        Assert.Null(sk.FindSlot("shield")!.Attachment);
        Assert.Equal(new[] { "body", "head", "eye", "shield" }, sk.DrawOrder.Select(s => s.Data.Name));
        // UpdateWorldTransform is not called here, so SetToSetupPose on the renderer must leave
        // world positions correct too, not just the local values.
        Assert.Equal(1.5f, sk.FindBone("head")!.WorldY, 4);
    }

    [Fact]
    public void Skins_swap_attachments_and_fall_back_to_the_default_skin()
    {
        var sa = Spawn();
        var sk = sa.skeleton;
        string BodySprite() => ((RegionAttachment)sk.FindSlot("body")!.Attachment!).Path;
        Assert.Equal("Skeleton/Test/hero/body", BodySprite());
        sk.SetAttachment("eye", "eye_closed");

        // A skin replaces what it has an attachment for and leaves the other slots alone, so the
        // body turns gold while the eye closed by hand stays closed.
        Assert.True(sk.SetSkin("gold"));
        Assert.Equal("Skeleton/Test/hero/gold_body", BodySprite());
        Assert.Equal("eye_closed", sk.FindSlot("eye")!.Attachment!.Name); // not in gold: the default skin's, as it was
        Assert.True(sk.SetAttachment("eye", "eye_open"));

        // An unknown skin is refused and logged, and gold stays in use. Unknown attachment and
        // slot names are refused by a false result as well, not by an exception.
        Assert.False(sk.SetSkin("silver"));
        Assert.True(Logs.Contains("no skin 'silver'"));
        Assert.Equal("gold", sk.Skin!.Name);
        Assert.False(sk.SetAttachment("eye", "eye_winking"));
        Assert.False(sk.SetAttachment("tail", "eye_open"));

        Assert.True(sk.SetSkin("default"));
        Assert.Equal("Skeleton/Test/hero/body", BodySprite());

        // This time the skin comes from initialSkinName, which Spawn sets before the data, and not
        // from a SetSkin call.
        var golden = Spawn(skin: "gold");
        Assert.Equal("Skeleton/Test/hero/gold_body", ((RegionAttachment)golden.skeleton.FindSlot("body")!.Attachment!).Path);
    }

    [Fact]
    public void A_bone_posed_again_at_a_kept_or_changed_angle_gets_the_matrix_a_fresh_pose_gives()
    {
        var sa = Spawn("Swing", loop: true);
        var head = sa.skeleton.FindBone("head")!;
        // the same angle twice, signed zeros, a turn and back: each pose must match one worked out from scratch
        float[] angles = { 30f, 30f, 0f, -0f, 0f, 90f, 30f, 30.000002f, -180f, 180f };
        // The order of the angles matters. 30 is followed by itself and later by 30.000002, the
        // next float up, so a shortcut that takes nearly equal angles for equal ones would be
        // caught. -180 and 180 point the same way, but their sines can differ in sign.
        foreach (float angle in angles)
        {
            head.Rotation = angle;
            sa.skeleton.UpdateWorldTransform();
            var expected = head.Parent!.WorldMatrix * Matrix2D.TRS(head.X, head.Y, angle, head.ScaleX, head.ScaleY);
            var m = head.WorldMatrix;
            // Bits are compared because 0 and -0 count as equal floats, which would hide a wrong
            // sign in the matrix after the -0 angle.
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.a), BitConverter.SingleToInt32Bits(m.a));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.b), BitConverter.SingleToInt32Bits(m.b));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.c), BitConverter.SingleToInt32Bits(m.c));
            Assert.Equal(BitConverter.SingleToInt32Bits(expected.d), BitConverter.SingleToInt32Bits(m.d));
            Assert.Equal(expected.tx, m.tx);
            Assert.Equal(expected.ty, m.ty);
        }
    }

    /// <summary>
    /// The first argument of each timeline is an index into the hero's bones or slots, in the order
    /// the fixture test checks: bones 1, 2 and 3 are body, head and arm, and slots 1 and 2 are head
    /// and eye. Reordering the fixture would silently aim these timelines at something else.
    /// </summary>
    public static IEnumerable<object[]> PoseAnimations()
    {
        var ease = new[] { CurveType.Linear, CurveType.Smooth, CurveType.Stepped, CurveType.Linear };
        float[] times = { 0f, 0.3f, 0.55f, 1f };
        // every kind of timeline, on bones with turned and scaled set-up poses
        yield return new object[] { "every kind", new Timeline[]
        {
            new RotateTimeline(3, times, new[] { 0f, 37.5f, -12f, 181f }, ease),
            new TranslateTimeline(2, times, new[] { 0f, 0.25f, -0.1f, 0.7f }, new[] { 0.1f, -0.3f, 0.2f, 0f }, ease),
            new ScaleTimeline(3, times, new[] { 1f, 1.3f, 0.7f, -1f }, new[] { 1f, 0.9f, 1.1f, 2f }, ease),
            new ColorTimeline(1, times, new[] { Color.white, new Color(1, 0.5f, 0.25f, 0.8f), Color.clear, Color.white }, ease),
            new AttachmentTimeline(2, new[] { 0f, 0.5f }, new[] { "eye_closed", "eye_open" }),
        } };
        // one bone turned by two timelines: both add to one reset angle
        yield return new object[] { "a bone keyed twice", new Timeline[]
        {
            new RotateTimeline(1, times, new[] { 5f, 20f, -30f, 0f }, ease),
            new TranslateTimeline(1, times, new[] { 0f, 1f, 2f, 3f }, new[] { 0f, 0f, 1f, 1f }, ease),
            new RotateTimeline(1, times, new[] { 0f, 90f, 45f, 10f }, ease),
        } };
    }

    // the one-pass pose must be the set-up reset followed by the full-weight offsets, to the bit
    [Theory]
    [MemberData(nameof(PoseAnimations))]
    public void Posing_at_full_weight_equals_resetting_then_adding_the_offsets(string what, Timeline[] timelines)
    {
        var anim = new Animation(what, timelines, null, 1f);
        var data = Hero();
        var one = new Skeleton(data);
        var two = new Skeleton(data);
        static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
        // The times lie before the first key, on keys, between keys and past the last one, so
        // clamping at both ends is compared too.
        foreach (float t in new[] { -0.1f, 0f, 0.1f, 0.3f, 0.42f, 0.55f, 0.8f, 1f, 1.5f })
        {
            // Both skeletons are pushed off by the same amounts before each pose. A one-pass pose
            // that added to the old values, and did not start from the set-up pose, would then
            // differ from the other skeleton.
            foreach (var sk in new[] { one, two })
                foreach (var b in sk.Bones) { b.Rotation += 3f; b.X -= 0.5f; b.ScaleY *= 1.5f; }
            anim.Apply(one, t);
            // The two-step way: PrepareBlend puts the set-up values back, then Apply at weight 1
            // adds the offsets. Without the first call the offsets would land on the disturbed
            // pose.
            anim.PrepareBlend(two);
            anim.Apply(two, t, 1f);
            one.UpdateWorldTransform();
            two.UpdateWorldTransform();
            for (int i = 0; i < one.Bones.Length; i++)
            {
                Bone a = one.Bones[i], b = two.Bones[i];
                Assert.Equal((Bits(b.X), Bits(b.Y), Bits(b.Rotation), Bits(b.ScaleX), Bits(b.ScaleY)), (Bits(a.X), Bits(a.Y), Bits(a.Rotation), Bits(a.ScaleX), Bits(a.ScaleY)));
                Assert.Equal(b.WorldMatrix, a.WorldMatrix);
            }
            for (int i = 0; i < one.Slots.Length; i++)
            {
                Assert.Equal(two.Slots[i].Color, one.Slots[i].Color);
                // Both skeletons are built on one SkeletonData, so the same attachment is the same
                // object and identity can be checked.
                Assert.Same(two.Slots[i].Attachment, one.Slots[i].Attachment);
            }
        }
    }

    [Fact]
    public void Bone_world_positions_follow_parents_and_the_renderer_transform()
    {
        // Looping is off because the Frames call below moves time past 1 s, and the body must
        // still be held at 90 degrees when the follower reads the arm.
        var sa = Spawn("Swing", loop: false);
        sa.Step(1f); // body turned 90 degrees counter-clockwise
        var head = sa.skeleton.FindBone("head")!;
        // In the set-up pose the head is 1 above the body's pivot at (0, 0.5), hence the height of
        // 1.5 in the reset test. A quarter turn carries the offset (0, 1) to (-1, 0), which gives
        // (-1, 0.5).
        Assert.Equal(-1f, head.WorldX, 4);
        Assert.Equal(0.5f, head.WorldY, 4);
        Assert.Equal(90f, head.WorldRotationX, 3);
        var arm = sa.skeleton.FindBone("arm")!;
        Assert.Equal(-0.5f, arm.WorldX, 4);
        Assert.Equal(0.8f, arm.WorldY, 4);
        Assert.Equal(2f, arm.WorldScaleX, 4);

        sa.transform.position = new Vector3(2, 1, 0);
        sa.transform.localScale = new Vector3(-1, 1, 1); // facing left
        // The scale mirrors x before the position is added: the head's -1 becomes 1, plus 2 is 3,
        // and 0.5 + 1 is 1.5. In the same way the arm's (-0.5, 0.8) becomes (2.5, 1.8) for the
        // follower.
        var w = sa.GetBoneWorldPosition("head");
        Assert.Equal(3f, w.x, 4);
        Assert.Equal(1.5f, w.y, 4);
        // Mirroring on x turns an angle a into 180 - a, so the head's 90 stays 90, while the arm's
        // 100 becomes 80 on the follower.
        Assert.Equal(90f, head.GetWorldRotation(sa.transform), 3);

        var follower = new GameObject("spark").AddComponent<BoneFollower>();
        follower.skeletonRenderer = sa;
        follower.boneName = "arm";
        Frames(1);
        Assert.Equal(2.5f, follower.transform.position.x, 4);
        Assert.Equal(1.8f, follower.transform.position.y, 4);
        Assert.Equal(80f, Mathf.Repeat(follower.transform.eulerAngles.z, 360f), 2); // 10 + 90 degrees, mirrored on x
    }

    [Fact]
    public void Bounds_cover_every_drawn_image_in_the_current_pose()
    {
        // a 2 x 1 image centred on a bone at (1, 2) turned a quarter: it stands 1 wide and 2 high
        var tex = new Texture2D("px", 200, 100, new byte[200 * 100 * 4]);
        // At 100 pixels per unit the 200 x 100 image is 2 x 1 units. Turned a quarter around its
        // centre it covers x from 1 - 0.5 to 1 + 0.5 and y from 2 - 1 to 2 + 1.
        var sprite = new Sprite("px", tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100f);
        const string json = "{ \"bones\": [ { \"name\": \"root\" }, { \"name\": \"arm\", \"parent\": \"root\", \"x\": 1, \"y\": 2, \"rotation\": 90 } ]," +
                            " \"slots\": [ { \"name\": \"arm\", \"bone\": \"arm\", \"attachment\": \"a\" }, { \"name\": \"empty\", \"bone\": \"root\" } ]," +
                            " \"skins\": { \"default\": { \"arm\": { \"a\": { \"sprite\": \"px\" } } } } }";
        var sk = new Skeleton(SkeletonData.FromJson(json, "bounds.json", _ => sprite));
        sk.SetToSetupPose();
        sk.UpdateWorldTransform();
        // The "empty" slot sits on the root at (0, 0) and shows nothing. If it were counted, xMin
        // and yMin would drop to 0.
        var b = sk.GetBounds();
        Assert.Equal(0.5f, b.xMin, 3); Assert.Equal(1.5f, b.xMax, 3);
        Assert.Equal(1f, b.yMin, 3); Assert.Equal(3f, b.yMax, 3);

        // With nothing left to draw the answer is the default rectangle, so callers do not get
        // inverted or infinite bounds.
        sk.SetAttachment("arm", null);
        Assert.Equal(default, sk.GetBounds());
    }

    /// <summary>
    /// Each row pairs a document with part of the message it must cause. Parents have to be listed
    /// before their children: in the third row "b" exists but comes after "a", and that is refused.
    /// Several rows hold only bones and animations and still reach the animation checks, so slots
    /// and skins may be left out. List positions in messages count from zero, as in rotate[1] for
    /// the second key.
    /// </summary>
    public static IEnumerable<object[]> Malformed() => new[]
    {
        new object[] { "{ \"bones\": [ { \"name\": \"root\" } ", "not valid JSON" },
        new object[] { "{ \"slots\": [] }", "bones: expected a non-empty array" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\", \"parent\": \"b\" }, { \"name\": \"b\" } ] }", "bone 'a': parent 'b' is not a bone listed before it" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"a\" } ] }", "bone 'a': name is used twice" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\", \"x\": \"1\" } ] }", "bone 'a'.x: expected a number" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"b\" } ] }", "slot 's': bone 'b' does not exist" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\", \"color\": \"#GG0000\" } ] }", "is not a colour" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" } ], \"skins\": { \"default\": { \"s\": { } } } }", "skin 'default', slot 's': no such slot" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\" } ], \"skins\": { \"default\": { \"s\": { \"x\": { } } } } }", "attachment 'x': 'sprite' is missing" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"Idle\": { \"bones\": { \"a\": { \"rotate\": [ { \"time\": 1 }, { \"time\": 0.5 } ] } } } } }", "animation 'Idle', bone 'a', rotate[1]: time 0.5 comes before" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"Idle\": { \"bones\": { \"a\": { \"rotation\": [ { \"time\": 0 } ] } } } } }", "unknown bone timeline" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"Idle\": { \"bones\": { \"a\": { \"rotate\": [ { \"time\": 0, \"curve\": \"bouncy\" } ] } } } } }", "unknown curve 'bouncy'" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"Idle\": { \"bones\": { \"z\": { } } } } }", "animation 'Idle', bone 'z': no such bone" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"Idle\": { \"events\": [ { \"time\": 0.2, \"name\": \"Hit\" } ] } } }", "event 'Hit' is not declared" },
        new object[] { "{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"Idle\": { \"events\": [ { \"name\": \"Hit\" } ] } } }", "events[0]: 'time' is missing" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_file_names_the_file_and_the_fault(string json, string fault)
    {
        // FromJson reports faults by throwing, with the given file name in front. The next test
        // shows the other side: Resources.Load turns such a fault into null and a log entry.
        var ex = Assert.Throws<InvalidDataException>(() => SkeletonData.FromJson(json, "broken.json", _ => null));
        Assert.StartsWith("broken.json: ", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void Malformed_resource_loads_as_null_with_a_logged_error()
    {
        var dir = Path.Combine(DataDir, "res", "Skeleton", "Monster");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "999.json"), "{ \"bones\": [ { \"name\": \"root\", \"parent\": \"ghost\" } ] }");
        Resources.Root = Path.Combine(DataDir, "res");
        Assert.Null(Resources.Load<SkeletonData>("Skeleton/Monster/999"));
        Assert.True(Logs.Contains("999.json: bone 'root': parent 'ghost'"), string.Join("\n", Logs.Lines));
        // There is no file 998 at all, and that gives null just as the broken file does.
        Assert.Null(Resources.Load<SkeletonData>("Skeleton/Monster/998"));
    }

    [Fact]
    public void Queued_animation_follows_the_end_of_the_previous_one()
    {
        var state = new AnimationState(Hero());
        var log = new List<string>();
        state.Start += e => log.Add("start " + e.Animation.Name);
        state.End += e => log.Add("end " + e.Animation.Name);
        state.Complete += e => log.Add("complete " + e.Animation.Name);
        state.Event += (e, ev) => log.Add(ev.Data.Name);
        // The listeners are added before this call because SetAnimation raises Start itself, and
        // "start Attack" has to be the first entry in the log.
        state.SetAnimation(0, "Attack", false);
        state.AddAnimation(0, "Idle", true, 0);
        for (int i = 0; i < 7; i++) state.Update(0.1f); // Attack lasts 0.6 s
        Assert.Equal("Idle", state.GetCurrent(0)!.Animation.Name);
        // Seven steps make 0.7 s. Attack uses 0.6 of them, so Idle has played for the remaining
        // 0.1 s.
        Assert.Equal(0.1f, state.GetCurrent(0)!.TrackTime, 4);
        Assert.Equal(new[] { "start Attack", "Hit", "complete Attack", "end Attack", "start Idle" }, log);

        state.ClearTrack(0);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal("end Idle", log[^1]);
        // An unknown animation name gives no entry and a log message, so a caller has to allow for
        // null.
        Assert.Null(state.SetAnimation(0, "Dance", true));
        Assert.True(Logs.Contains("no animation 'Dance'"));
    }

    [Fact]
    public void Attachment_keys_switch_the_slot_and_a_wrap_reopens_it()
    {
        var sa = Spawn("Idle");
        var eye = sa.skeleton.FindSlot("eye")!;
        sa.Step(0.95f);
        Assert.Equal("eye_closed", eye.Attachment!.Name);
        // This brings the track to 1.05 s, past the wrap and near the start of the next pass. The
        // eye must show what that time asks for, not keep the attachment left by the key at the
        // end.
        sa.Step(0.1f);
        Assert.Equal("eye_open", eye.Attachment!.Name);
    }

    [Fact]
    public void Emits_every_visible_slot_tinted_without_allocating()
    {
        var sa = Spawn("Walk");
        sa.sortingLayerName = "Monster";
        sa.sortingOrder = 300;
        sa.skeleton.Color = new Color(1, 1, 1, 0.5f);
        Frames(2);
        var list = GameLoop.BuildDrawList();
        Assert.Equal(3, list.Count); // the shield slot shows nothing
        for (int i = 0; i < list.Count; i++)
        {
            Assert.Equal(SortingLayer.GetLayerValueFromName("Monster"), list[i].Layer);
            Assert.Equal(300, list[i].Order);
        }
        var head = list[1];
        var slotColor = sa.skeleton.FindSlot("head")!.Color;
        // The renderer's colour multiplies the slot's own: alpha is halved, while green,
        // multiplied by 1, stays as it is. Index 1 is the head because entries follow the draw
        // order body, head, eye.
        Assert.Equal(slotColor.a * 0.5f, head.Color.a, 4);
        Assert.Equal(slotColor.g, head.Color.g, 4);

        // frames and emission only: the shared list's sort is measured by the bench
        var own = new DrawList();
        // Ten unmeasured rounds let the draw list grow and the code paths be compiled, since both
        // can allocate once. Clear keeps the same list in use from then on.
        for (int i = 0; i < 10; i++) { GameLoop.Tick(1 / 45f); own.Clear(); sa.Emit(own); }
        // The counter covers the current thread alone, so work on other threads does not disturb
        // it. The 200 ticks come to about 4.4 s, more than five passes of Walk, so wraps and
        // events are measured too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) { GameLoop.Tick(1 / 45f); own.Clear(); sa.Emit(own); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, own.Count);
    }

    [Fact]
    public void Cloned_renderer_animates_on_its_own()
    {
        var sa = Spawn("Swing");
        Frames(10);
        var copy = EngineObject.Instantiate(sa.gameObject).GetComponent<SkeletonAnimation>()!;
        Assert.NotSame(sa.skeleton, copy.skeleton);
        // Only the copy is frozen. If the two shared a skeleton or a time scale, they would show
        // the same angle after the next ten frames.
        copy.timeScale = 0;
        float angle = copy.skeleton.FindBone("body")!.Rotation;
        Frames(10);
        Assert.Equal(angle, copy.skeleton.FindBone("body")!.Rotation);
        Assert.NotEqual(angle, sa.skeleton.FindBone("body")!.Rotation);
    }

    [Fact]
    public void Texture_swap_keeps_the_attachment_name_size_and_survives_its_animation()
    {
        var sa = Spawn("Idle");
        var eye = sa.skeleton.FindSlot("eye")!;
        var old = (RegionAttachment)eye.Attachment!;
        var tex = new Texture2D("glow", 32, 8, new byte[32 * 8 * 4]);
        // The copy keeps the old name and world size whatever the pixel size of the new texture.
        // The name matters because attachment keys refer to it.
        var swapped = old.CopyWithTexture(tex);
        eye.Attachment = swapped;
        Assert.Equal(old.Name, swapped.Name);
        Assert.Equal(old.Size.x, swapped.Size.x, 5);
        Assert.Equal(old.Size.y, swapped.Size.y, 5);
        sa.Step(0.5f); // Idle keys this slot's attachment by the same name: the swapped image stays
        Assert.Same(swapped, eye.Attachment);
        var own = new DrawList();
        sa.Emit(own);
        Assert.Contains(Enumerable.Range(0, own.Count), i => own[i].Texture == tex);
    }

    [Fact]
    public void Mix_fades_from_the_old_pose_to_the_new_one()
    {
        var sk = new Skeleton(Hero());
        var state = new AnimationState(Hero());
        // The mix time belongs to this ordered pair of animations and must be set before Attack
        // starts, as the new entry takes its MixDuration from it.
        state.SetMix("Swing", "Attack", 0.2f);
        state.SetAnimation(0, "Swing", false);
        state.Update(1f);
        state.Apply(sk);
        var body = sk.FindBone("body")!;
        Assert.Equal(90f, body.Rotation, 3);
        var e = state.SetAnimation(0, "Attack", false)!;
        Assert.Equal(0.2f, e.MixDuration);
        // 0.1 s of a 0.2 s mix is a weight of one half. Swing is held at 90 degrees, so 45 remain.
        state.Update(0.1f);
        state.Apply(sk);
        Assert.Equal(45f, body.Rotation, 2);        // halfway back from the held Swing
        // Attack moves the body 0.5 along x in its first 0.3 s, so a third of that is reached at
        // 0.1 s, and half weight leaves about 0.083.
        Assert.Equal(0.5f * (0.1f / 0.3f) * 0.5f, body.X, 3); // Attack's offset at 0.1 s, at half weight
        // The mix is now 0.25 s old, past its 0.2 s, so the old entry must be let go and nothing
        // of Swing's rotation may remain.
        state.Update(0.15f);
        state.Apply(sk);
        Assert.Null(e.MixingFrom);
        Assert.Equal(0f, body.Rotation, 3);

        var idle = state.SetAnimation(0, "Swing", true)!;   // no mix for this pair: the caller sets one on the entry
        // The duration can still be set after SetAnimation as long as no Update has run. 0.25 s of
        // 0.5 s is again half weight, which gives 11.25 degrees.
        idle.MixDuration = 0.5f;
        state.Update(0.25f);
        state.Apply(sk);
        Assert.Equal(0.5f * 22.5f, body.Rotation, 2);    // half of Swing's 22.5 degrees at 0.25 s
    }
}
