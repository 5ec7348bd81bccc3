/*
 * Checks tweens by their results: each test starts tweens on a transform, sprite or colour target,
 * advances the world with Frames or a single GameLoop.Tick, and reads the target afterwards. The
 * frame counts carry the timing. 46 frames have to cover a tween of one second, while 22 have to
 * stay inside a delay of half a second, so a changed frame step would upset many of these tests at
 * once. Several tests also read or set static state such as Tweener.ActiveCount, Time and Logs,
 * and so depend on a world without leftovers.
 */
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

[Collection("World")]
public class TweenTests : WorldTest
{
    private static Transform Obj(Vector3 at = default)
    {
        var go = new GameObject("t");
        go.transform.position = at;
        return go.transform;
    }

    /// <summary>
    /// Measures the length of the difference, so eps bounds the error over the three axes together
    /// and not one by one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
    {
        Assert.True((expected - actual).magnitude <= eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The expected positions build on the start (1, 1, 0) that the test sets: localMoveX to 4
    /// leaves y at 1, and moveBy (1, 2) gives (2, 3).
    /// </summary>
    public static IEnumerable<object[]> EndValueCases => new[]
    {
        new object[] { "move", new Vector3(3, -2, 0) },
        new object[] { "localMoveX", new Vector3(4, 1, 0) },
        new object[] { "localMoveY", new Vector3(1, 4, 0) },
        new object[] { "moveBy", new Vector3(2, 3, 0) },
        new object[] { "jump", new Vector3(5, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(EndValueCases))]
    public void Moves_end_exactly_on_their_end_value(string kind, Vector3 expected)
    {
        var t = Obj(new Vector3(1, 1));
        switch (kind)
        {
            case "move": t.DOMove(new Vector3(3, -2), 1f); break;
            case "localMoveX": t.DOLocalMoveX(4, 1f); break;
            case "localMoveY": t.DOLocalMoveY(4, 1f); break;
            case "moveBy": t.DOMoveBy(new Vector3(1, 2), 1f); break;
            default: t.DOJump(new Vector3(5, 1), 2f, 2, 1f); break;
        }
        Frames(46);
        Near(expected, t.position);
    }

    [Fact]
    public void Jump_rises_by_its_power_between_hops()
    {
        var t = Obj();
        t.DOJump(new Vector3(4, 0), 0.3f, 1, 1f).SetEase(Ease.Linear);
        float top = 0;
        // The peak comes in mid-flight and is gone by the end, so the height is sampled after each
        // frame. The floor of 0.29 allows for no frame landing exactly on the top of 0.3.
        for (int i = 0; i < 46; i++) { Frames(1); top = MathF.Max(top, t.position.y); }
        Assert.InRange(top, 0.29f, 0.301f);
        Near(new Vector3(4, 0), t.position);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    public void Easing_shapes_the_midpoint(Ease ease, float atHalf)
    {
        // The curve is checked alone first, then through a tween to 10: InQuad gives 0.5 * 0.5 =
        // 0.25, so x must be 2.5 at half time.
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
        var t = Obj();
        // Lifts the limit on one frame's time, so that the single tick of 0.5 s counts in full.
        Time.maximumDeltaTime = 1f;
        t.DOMoveX(10, 1f).SetEase(ease);
        GameLoop.Tick(0.5f);
        Assert.Equal(atHalf * 10f, t.position.x, 2);
    }

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1_and_back_overshoots()
    {
        // Runs over the enum itself, so an ease added later is held to the same end points without
        // a change here.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }

    /// <summary>
    /// The delay of 0.5 s and two legs of 0.5 s make 1.5 s. At 44 frames the tween must not have
    /// completed; at 74 it must have.
    /// </summary>
    [Fact]
    public void Completion_fires_once_after_delay_and_all_loops()
    {
        var t = Obj();
        int done = 0, updates = 0;
        t.DOMoveX(1, 0.5f).SetDelay(0.5f).SetLoops(2, LoopType.Yoyo).OnComplete(() => done++).OnUpdate(() => updates++);
        Frames(22); // still in the delay
        Assert.Equal(0f, t.position.x);
        Assert.Equal(0, updates);
        Frames(22); // first leg
        Assert.Equal(0, done);
        Frames(30);
        Assert.Equal(1, done);
        Near(Vector3.zero, t.position); // a yoyo of two legs comes back
        // Runs well past the end, to show that the callback does not come again and the finished
        // tween is no longer counted.
        Frames(45);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweener.ActiveCount);
    }

    [Fact]
    public void Kill_stops_without_completing_unless_asked()
    {
        var a = Obj();
        var b = Obj();
        int doneA = 0, doneB = 0;
        var ta = a.DOMoveX(10, 1f).OnComplete(() => doneA++);
        b.DOMoveX(10, 1f).OnComplete(() => doneB++);
        b.DOScale(3f, 1f);
        Frames(10);
        // Read before the kill, so the exact comparison later shows that neither the kill nor the
        // 60 frames after it moved the object.
        float stoppedAt = a.position.x;
        ta.Kill();
        // Killing by target takes both the move and the scale of b, hence 2, and puts each on its
        // end value.
        Assert.Equal(2, Tweener.Kill(b, complete: true));
        Frames(60);
        Assert.Equal(stoppedAt, a.position.x);
        Assert.Equal(0, doneA);
        Assert.Equal(1, doneB);
        Assert.Equal(10f, b.position.x, 3);
        Assert.Equal(3f, b.localScale.x, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_with_completion_leaves_a_self_restarting_chain_its_next_link(bool all)
    {
        var t = Obj();
        int links = 0;
        // Each completion starts another tween on the same target, so a kill that also completed
        // the tweens started meanwhile would never finish.
        void Pulse() { links++; t.DOScale(links % 2 == 0 ? 1f : 2f, 0.5f).OnComplete(Pulse); }
        t.DOScale(2f, 0.5f).OnComplete(Pulse);
        Frames(3);
        int killed = all ? Tweener.KillAll(complete: true) : Tweener.Kill(t, complete: true);
        Assert.Equal(1, killed);
        Assert.Equal(1, links);          // the kill completed one link; the link it started runs on
        Assert.True(Tweener.IsTweening(t));
    }

    /// <summary>
    /// Each loop adds 1 to x, so three loops end at 3 whenever the kill comes. In the last case the
    /// tween is already over and the kill must leave x alone.
    /// </summary>
    [Theory]
    [InlineData(0)]     // completed before it begins
    [InlineData(20)]    // completed inside its first loop
    [InlineData(60)]    // completed inside its second loop
    [InlineData(200)]   // left to finish by itself
    public void An_incremental_tween_completed_early_ends_where_it_would_have(int framesFirst)
    {
        var t = Obj();
        t.DOMoveX(1f, 1f).SetLoops(3, LoopType.Incremental).SetEase(Ease.Linear);
        Frames(framesFirst);
        Tweener.Kill(t, complete: true);
        Assert.Equal(3f, t.position.x, 3);
    }

    [Fact]
    public void Tweens_on_destroyed_targets_end_quietly()
    {
        var t = Obj();
        int done = 0;
        t.DOMove(new Vector3(5, 5), 1f).OnComplete(() => done++);
        Frames(5);
        GameObject.Destroy(t.gameObject);
        // Together with the five frames before, this passes the tween's planned end, so a late
        // completion would show in done.
        Frames(60);
        Assert.Equal(0, done);
        Assert.Equal(0, Tweener.ActiveCount);
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 2f)]
    public void At_time_scale_zero_only_real_time_tweens_run(bool realTime, float expectedX)
    {
        var t = Obj();
        Time.timeScale = 0;
        // Without real time the tween follows the scaled clock, which stands still, and x stays 0.
        t.DOMoveX(2, 0.5f).SetUpdate(realTime);
        Frames(45);
        Assert.Equal(expectedX, t.position.x, 3);
    }

    [Theory]
    [InlineData(350f, RotateMode.Fast, -10f, 10f)]           // the short way: back by 20
    [InlineData(360f, RotateMode.FastBeyond360, 360f, 360f)] // nearly a whole turn forward
    public void Rotation_takes_the_way_the_mode_asks(float end, RotateMode mode, float finalUnwrapped, float highest)
    {
        var t = Obj();
        t.eulerAngles = new Vector3(0, 0, 10);
        float maxSeen = 0;
        // The final angle does not show the route taken, so the highest angle on the way is
        // recorded too. A Fast turn that climbed from 10 towards 350 would exceed the limit of 10.
        t.DORotate(end, 1f, mode).SetEase(Ease.Linear).OnUpdate(() => maxSeen = MathF.Max(maxSeen, t.localRotation));
        Frames(46);
        Assert.Equal(finalUnwrapped, t.localRotation, 2);
        Assert.True(maxSeen <= highest + 0.01f, $"went up to {maxSeen}");
    }

    /// <summary>
    /// A plain object and not a component, so the colour tween has just the interface to work
    /// through.
    /// </summary>
    private sealed class Tint : IColorTarget { public Color color { get; set; } = Color.white; }

    [Fact]
    public void Fade_changes_alpha_only_on_sprites_and_colour_targets()
    {
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        sr.color = new Color(1, 0, 0, 1);
        var tint = new Tint();
        sr.DOFade(0f, 0.5f);
        tint.DOColor(new Color(0, 0, 1, 0.5f), 0.5f);
        Frames(30);
        Assert.Equal(new Color(1, 0, 0, 0), sr.color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), tint.color);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var ts = new List<Transform>();
        for (int i = 0; i < 50; i++) ts.Add(Obj());
        foreach (var t in ts) t.DOMoveX(5, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
        // Warm-up frames take the tweens through their start and first turns, so one-time
        // allocations fall before the measurement. With -1 loops the tweens never end, and the
        // measured frames all do real work.
        Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
