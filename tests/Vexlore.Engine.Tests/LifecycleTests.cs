/*
 * Checks the life of objects, behaviours, routines, scenes and prefabs by driving the engine frame
 * by frame. The base class resets the process-wide world before a test, so each one builds its own
 * objects, calls Frames to let deferred work happen, then compares recorded calls or flags. Small
 * private behaviours act as probes that note what the engine called on them. Where an assertion
 * comes with no Frames call before it, the effect is required to be immediate, so adding a frame
 * there would weaken the test.
 */
using System.Collections;
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

[Collection("World")]
public class LifecycleTests : WorldTest
{
    /// <summary>
    /// Notes callbacks in the order they arrive. Update is noted once only, so a list compared with
    /// Assert.Equal stays the same however many frames ran.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public static List<string>? Shared;
        private void Note(string s) { Calls.Add(s); Shared?.Add(name + "." + s); }
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() { if (!Calls.Contains("Update")) Note("Update"); }
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void Order_is_awake_enable_start_update_then_disable_before_destroy()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Frames(2);
        // Destroy only marks the object: the next assertion, made before another frame, still
        // finds no OnDisable or OnDestroy. The frame after it carries out the removal.
        GameObject.Destroy(go);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, r.Calls);
        Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_and_children_follow()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The child goes under the inactive parent before the recorder is added, so the recorder
        // is never on an active object until the parent is switched on.
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        Frames(1);
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        Frames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, r.Calls);
        parent.SetActive(false);
        // No frame runs between SetActive(false) and this check, so OnDisable has to be called
        // inside SetActive itself.
        Assert.Equal("OnDisable", r.Calls[^1]);
    }

    [Fact]
    public void Awake_inside_a_construction_scope_sees_components_added_later()
    {
        bool sawSibling = false;
        var go = new GameObject("x");
        // The scope holds Awake back until it is disposed. Without it, Awake would run inside
        // AddComponent, before OnAwake is assigned and before the Recorder exists, and sawSibling
        // would stay false.
        using (ConstructionScope.Begin())
        {
            go.AddComponent<Probe>().OnAwake = () => sawSibling = go.GetComponent<Recorder>() != null;
            go.AddComponent<Recorder>();
        }
        Assert.True(sawSibling);
    }

    private sealed class Probe : Behaviour
    {
        public Action? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke();
    }

    private sealed class Runner : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Counts one step per resume and never ends by itself, so a routine running it stops only
        /// when the engine stops it.
        /// </summary>
        public IEnumerator Count() { while (true) { Steps++; yield return null; } }
    }

    [Fact]
    public void Routines_stop_when_their_owner_is_disabled()
    {
        var go = new GameObject("r");
        var b = go.AddComponent<Runner>();
        b.StartRoutine(b.Count());
        Frames(3);
        int before = b.Steps;
        b.enabled = false;
        Frames(3);
        Assert.Equal(before, b.Steps);
        b.enabled = true;
        Frames(3);
        Assert.Equal(before, b.Steps); // stopped for good, not paused
    }

    private sealed class Tick : IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => true;   // waits a frame, so all of them run at once
        public void Reset() { }
    }

    [Fact]
    public void A_burst_of_routines_in_a_fresh_world_takes_them_from_the_pool()
    {
        var b = new GameObject("burst").AddComponent<Runner>();
        // The enumerators are made before the measurement starts, leaving only the cost of
        // StartRoutine inside it. Zero bytes for 64 starts means the pool and its bookkeeping
        // already have room for that many when the world is new.
        var ticks = new Tick[64];
        for (int i = 0; i < ticks.Length; i++) ticks[i] = new Tick();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < ticks.Length; i++) b.StartRoutine(ticks[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Yields the given wait once; done runs when the scheduler resumes the routine, so a flag set
    /// there shows that the wait has ended.
    /// </summary>
    private static IEnumerator WaitThen(YieldInstruction w, Action done) { yield return w; done(); }

    [Fact]
    public void Game_seconds_stand_still_at_time_scale_zero_real_seconds_do_not()
    {
        var b = new GameObject("w").AddComponent<Runner>();
        bool game = false, real = false;
        b.StartRoutine(WaitThen(new WaitForSeconds(0.5f), () => game = true));
        b.StartRoutine(WaitThen(new WaitForSecondsRealtime(0.5f), () => real = true));
        // Both waits are already pending when the scale drops to zero, so the game-time one must
        // freeze midway instead of reading the scale only at its start.
        Time.timeScale = 0;
        Frames(45);
        Assert.False(game);
        Assert.True(real);
        Time.timeScale = 1;
        Frames(30);
        Assert.True(game);
    }

    [Fact]
    public void Every_wait_kind_resumes_and_nested_routines_return_to_their_parent()
    {
        var b = new GameObject("n").AddComponent<Runner>();
        var trace = new List<string>();
        int fixedSeen = 0;
        bool flag = false;
        IEnumerator Child() { trace.Add("child"); yield return null; trace.Add("child-end"); }
        IEnumerator Main()
        {
            trace.Add("start");
            yield return null;
            yield return new WaitForEndOfFrame();
            trace.Add("eof");
            yield return new WaitForFixedUpdate();
            fixedSeen = Time.frameCount;
            yield return new WaitUntil(() => flag);
            trace.Add("pred");
            yield return Child();
            trace.Add("after-child");
        }
        var h = b.StartRoutine(Main(), "main");
        // StartRoutine runs the body up to its first yield before it returns, so "start" is there
        // with no frame run.
        Assert.Equal(new[] { "start" }, trace);
        Frames(3);
        Assert.Contains("eof", trace);
        Assert.True(fixedSeen > 0);
        // The routine now hangs on WaitUntil, because flag is still false. It has passed the
        // end-of-frame and fixed-update waits, the latter shown by fixedSeen being above its
        // initial zero.
        Assert.True(h.IsRunning);
        flag = true;
        Frames(3);
        // The order proves the nesting: "after-child" may come only once Child has run past its
        // own yield and finished.
        Assert.Equal(new[] { "start", "eof", "pred", "child", "child-end", "after-child" }, trace);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_all()
    {
        var b = new GameObject("s").AddComponent<Runner>();
        var h1 = b.StartRoutine(b.Count(), "a");
        var h2 = b.StartRoutine(b.Count(), "b");
        var h3 = b.StartRoutine(b.Count(), "b");
        var h4 = b.StartRoutine(b.Count());
        b.StopRoutine(h1);
        Assert.False(h1.IsRunning);
        // Names need not be unique: stopping "b" ends both h2 and h3, while the unnamed h4 runs on
        // until StopAllRoutines.
        b.StopRoutine("b");
        Assert.False(h2.IsRunning); Assert.False(h3.IsRunning); Assert.True(h4.IsRunning);
        b.StopAllRoutines();
        Assert.False(h4.IsRunning);
        // a stale handle stays stopped even after its slot is reused
        var h5 = b.StartRoutine(b.Count());
        Assert.False(h1.IsRunning);
        Assert.True(h5.IsRunning);
    }

    [Fact]
    public void Only_marked_objects_survive_a_scene_change()
    {
        SceneManager.RegisterScene("A", () => new GameObject("inA"));
        SceneManager.RegisterScene("B", () => new GameObject("inB"));
        SceneManager.LoadSceneNow("A");
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        var child = new GameObject("keepChild");
        // The child is attached after the mark was set and is never marked itself, so it can
        // survive only by way of its parent.
        child.transform.SetParent(keep.transform);
        var drop = new GameObject("drop");
        // LoadScene is carried out during the following frames, unlike LoadSceneNow above, which
        // is relied on to have finished when it returns.
        SceneManager.LoadScene("B");
        Frames(2);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.True(keep.IsAlive); Assert.True(child.IsAlive);
        Assert.False(drop.IsAlive);
        Assert.Null(GameObject.Find("inA"));
        Assert.NotNull(GameObject.Find("inB"));
    }

    [Fact]
    public void Instantiate_of_a_registered_prefab_runs_the_factory_and_a_live_clone_remaps_references()
    {
        Resources.RegisterPrefab("Prefab/Test", () =>
        {
            var root = new GameObject("T");
            var c = new GameObject("Child");
            c.transform.SetParent(root.transform);
            c.transform.localPosition = new Vector3(1, 2);
            root.AddComponent<Linker>().target = c.transform;
            return root;
        });
        var template = Resources.Load<GameObject>("Prefab/Test")!;
        // The loaded template is kept inactive, so its behaviours do not run in the world; the
        // instance made from it is active.
        Assert.False(template.activeInHierarchy);
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(a);
        Assert.True(a.activeInHierarchy);
        Assert.Same(a.transform.Find("Child"), a.GetComponent<Linker>()!.target);
        // The clone's target must be its own Child. A plain copy of the field would still point at
        // the Child of a, and moving one object would then affect the other.
        Assert.Same(b.transform.Find("Child"), b.GetComponent<Linker>()!.target);
        Assert.Equal(new Vector3(1, 2), b.transform.Find("Child")!.localPosition);
        Assert.True(b.GetComponent<Linker>()!.Awoken);
        Assert.Null(Resources.Load<GameObject>("Prefab/Missing"));
    }

    private sealed class Linker : Behaviour
    {
        public Transform? target;
        public bool Awoken;
        protected internal override void Awake() => Awoken = true;
    }

    [Fact]
    public void Exceptions_in_a_behaviour_are_logged_and_the_frame_goes_on()
    {
        // The thrower is made before the recorder, so an exception that escaped its Update could
        // cut the frame short before the recorder's turn. The message must also reach the log sink
        // set up by the base class.
        new GameObject("bad").AddComponent<Thrower>();
        var ok = new GameObject("ok").AddComponent<Recorder>();
        Frames(2);
        Assert.Contains("Update", ok.Calls);
        Assert.True(Logs.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
