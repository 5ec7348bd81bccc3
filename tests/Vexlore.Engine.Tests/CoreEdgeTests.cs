/*
 * Exercises the engine at its edges: cached world positions, routines whose owner goes away,
 * overlapping scene loads, deep copies of objects, the order of first calls, and stored
 * preferences. Most tests build objects, advance the loop with `Frames` or `GameLoop.Tick`, and
 * read what small private behaviours recorded in their callbacks. The copy tests compare
 * references between original and clone instead. Scenes, prefabs and preferences are reached
 * through static classes, so the class belongs to the "World" collection and uses names of its
 * own.
 */
using System.Collections;
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

/// <summary>Edges of the frame loop: routines of disabled owners, game time after a stall, preferences that cannot be written.</summary>
[Collection("World")]
public class CoreEdgeTests : WorldTest
{
    private sealed class Runner : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Never ends by itself, so only the engine can stop it. `Steps` grows once per resume and
        /// shows whether it is still being run.
        /// </summary>
        public IEnumerator Count() { while (true) { Steps++; yield return null; } }
    }

    [Fact]
    public void World_depth_follows_every_change_up_the_chain_after_it_was_read()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        var other = new GameObject("other").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        // All depths are sums of binary fractions, which floats hold exactly, so the test can
        // compare without a tolerance.
        root.localPosition = new Vector3(0, 0, 1.5f);
        mid.localPosition = new Vector3(1, 0, 2.25f);
        leaf.localPosition = new Vector3(0, 1, -0.5f);
        other.localPosition = new Vector3(0, 0, 10f);
        // Adds up local depths along the parents on every call and keeps nothing, which makes it
        // the yardstick for the value `position` reports.
        float Sum(Transform t) => t.parent == null ? t.localPosition.z : Sum(t.parent) + t.localPosition.z;
        // Each change works on the state the one before left. The leaf's depth goes from 3.25 to
        // 5.75, then -7.5, 9.5 under the new parent, and -0.375. The return to `mid` keeps that
        // world depth, and the last change sets 5.
        var changes = new Action[]
        {
            () => root.localPosition = new Vector3(0, 0, 4f),
            () => mid.position = new Vector3(3, 3, -7f),
            () => leaf.SetParent(other, false),
            () => other.localPosition = new Vector3(2, 0, 0.125f),
            () => leaf.SetParent(mid, true),
            () => leaf.position = new Vector3(0, 0, 5f),
        };
        // Reading once before any change lets a remembered depth exist, so the loop can catch one
        // that goes stale.
        Assert.Equal(Sum(leaf), leaf.position.z);
        foreach (var change in changes)
        {
            change();
            Assert.Equal(Sum(leaf), leaf.position.z);
            Assert.Equal(Sum(mid), mid.position.z);
        }
    }

    /// <summary>
    /// These strings are the labels of the switch in the test below. "destroy component" has no
    /// case and runs as the default, and so would any new string added here without one.
    /// </summary>
    public static TheoryData<string> EndsOfAnOwner => new() { "destroy", "deactivate", "deactivate parent", "destroy component" };

    [Theory]
    [MemberData(nameof(EndsOfAnOwner))]
    public void A_routine_of_a_disabled_behaviour_ends_with_its_object(string how)
    {
        var parent = new GameObject("p");
        var go = new GameObject("r");
        go.transform.SetParent(parent.transform);
        var b = go.AddComponent<Runner>();
        b.enabled = false;                 // a disabled behaviour on an active object may still run routines
        var h = b.StartRoutine(b.Count());
        Frames(2);
        // Shows first that the routine really runs on a disabled behaviour; without this the later
        // checks would pass for one that never started.
        Assert.True(h.IsRunning);
        switch (how)
        {
            case "destroy": GameObject.Destroy(go); break;
            case "deactivate": go.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            default: GameObject.Destroy(b); break;
        }
        // One frame lets the ending take effect before the count is taken. The next three must not
        // add to it.
        Frames(1);
        int after = b.Steps;
        Frames(3);
        Assert.False(h.IsRunning);
        Assert.Equal(after, b.Steps);
    }

    private sealed class LastWords : Behaviour
    {
        public int Steps;
        private IEnumerator Count() { while (true) { Steps++; yield return null; } }
        /// <summary>
        /// Starts an endless routine at the moment its owner goes away, when a clean-up of the
        /// owner's routines may already have passed.
        /// </summary>
        protected internal override void OnDestroy() => StartRoutine(Count());
    }

    [Fact]
    public void A_routine_started_while_being_destroyed_does_not_outlive_its_owner()
    {
        var b = new GameObject("d").AddComponent<LastWords>();
        Frames(1);
        GameObject.Destroy(b.gameObject);
        // Whether the routine gets a step at all is left open. After two frames the count only has
        // to stand still.
        Frames(2);
        int after = b.Steps;
        Frames(3);
        Assert.Equal(after, b.Steps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_asynchronous_load_overtaken_by_another_still_finishes(bool secondAsync)
    {
        SceneManager.RegisterScene("EdgeA", () => new GameObject("inA"));
        SceneManager.RegisterScene("EdgeB", () => new GameObject("inB"));
        var first = SceneManager.LoadSceneAsync("EdgeA")!;
        // The first load is requested and given one frame, then the second request arrives, either
        // asynchronous or plain.
        Frames(1);
        if (secondAsync) SceneManager.LoadSceneAsync("EdgeB");
        else SceneManager.LoadScene("EdgeB");
        Frames(5);
        Assert.True(first.isDone);      // a transition waiting on it would otherwise hang
        // The later request wins, while the first operation still has to report that it is done.
        Assert.Equal("EdgeB", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("inB"));
    }

    /// <summary>
    /// One field for each kind of container a copy must handle: a set, a dictionary with its own
    /// comparer, an array of values, an array of references into the object, and a list shared with
    /// another component.
    /// </summary>
    private sealed class Tally : Behaviour
    {
        public HashSet<int> hits = new();
        public Dictionary<string, Transform> points = new(StringComparer.OrdinalIgnoreCase);
        public float[] cooldowns = new float[2];
        public Transform[] anchors = Array.Empty<Transform>();
        public List<int>? sharedWithBuddy;
    }

    private sealed class Buddy : Behaviour
    {
        public List<int>? shared;
    }

    [Fact]
    public void A_live_copy_owns_its_containers_and_they_point_into_the_copy()
    {
        var src = new GameObject("unit");
        var hand = new GameObject("Hand");
        hand.transform.SetParent(src.transform, false);
        var t = src.AddComponent<Tally>();
        t.hits.Add(1);
        t.points["Hand"] = hand.transform;
        t.cooldowns[0] = 3f;
        t.anchors = new[] { hand.transform };
        var buddy = src.AddComponent<Buddy>();
        // Both components point at one list instance, so the copy can be checked for keeping that
        // link.
        buddy.shared = t.sharedWithBuddy = new List<int> { 7 };

        var copy = EngineObject.Instantiate(src).GetComponent<Tally>()!;
        var copyHand = copy.transform.Find("Hand")!;
        // The copy is changed after cloning, so a container still shared with the original would
        // show up in the original's values.
        copy.hits.Add(2);
        copy.cooldowns[0] = 0f;

        Assert.Equal(new[] { 1 }, t.hits);             // two pooled boxes must not share whom they hit
        Assert.Equal(3f, t.cooldowns[0]);
        Assert.Equal(new[] { 1, 2 }, copy.hits.OrderBy(x => x));
        Assert.Same(copyHand, copy.points["hand"]);     // remapped, and still ignoring case
        Assert.Same(copyHand, copy.anchors[0]);
        Assert.Same(hand.transform, t.points["Hand"]);
        // a list two parts of the original share is one list in the copy too, apart from the original's
        var copyBuddy = copy.GetComponent<Buddy>()!;
        Assert.Same(copy.sharedWithBuddy, copyBuddy.shared);
        Assert.NotSame(t.sharedWithBuddy, copy.sharedWithBuddy);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(40)]    // past the containers a clone tells apart one by one
    public void Lists_shared_inside_a_large_original_stay_shared_in_its_copy(int parts)
    {
        var src = new GameObject("crowd");
        var buddies = new List<Buddy>();
        for (int i = 0; i < parts; i++)
        {
            var child = new GameObject("part" + i);
            child.transform.SetParent(src.transform, false);
            var b = child.AddComponent<Buddy>();
            b.shared = new List<int> { i };
            buddies.Add(b);
        }
        // The last part drops its own list and takes its neighbour's. With 40 parts, numbers 38
        // and 39 both hold { 38 }; with 2 parts, both hold { 0 }.
        buddies[^1].shared = buddies[^2].shared;      // the last two share one list

        var copy = EngineObject.Instantiate(src).GetComponentsInChildren<Buddy>();
        Assert.Equal(parts, copy.Length);
        Assert.Same(copy[^2].shared, copy[^1].shared);
        Assert.NotSame(buddies[^1].shared, copy[^1].shared);
        // Stops before the last part, since that one holds its neighbour's number. Each
        // neighbouring pair below it must have separate lists, so a copy that merged too much
        // fails as well.
        for (int i = 0; i < parts - 1; i++)
        {
            Assert.Equal(new[] { i }, copy[i].shared);
            if (i > 0) Assert.NotSame(copy[i].shared, copy[i - 1].shared);
        }
    }

    /// <summary>
    /// Private fields of a base class are not listed when reflection asks the derived type for its
    /// fields, so a copier has to visit each level of the hierarchy to reach these two.
    /// </summary>
    private class PartBase : Behaviour
    {
        private Transform? _home;
        private readonly List<Transform> _marks = new(16);
        public Transform? Home { get => _home; set => _home = value; }
        public List<Transform> Marks => _marks;
    }

    /// <summary>
    /// Its fields hide what they hold: a readonly array, a list typed as `object` and one typed as
    /// an interface. A copier has to go by the runtime type of the value, not by the declared one.
    /// </summary>
    private sealed class Part : PartBase
    {
        public readonly Transform[] slots = new Transform[1];
        public object? loose;
        public IList<Transform>? viaInterface;
        public string label = "";
        public readonly Vector3 offset;
        public Part() { offset = new Vector3(1, 2, 3); }
    }

    [Fact]
    public void A_copy_remaps_private_readonly_and_loosely_typed_fields()
    {
        var src = new GameObject("unit");
        var hand = new GameObject("Hand");
        hand.transform.SetParent(src.transform, false);
        var p = src.AddComponent<Part>();
        p.Home = hand.transform;
        p.Marks.Add(hand.transform);
        p.slots[0] = hand.transform;
        p.loose = new List<Transform> { hand.transform };
        // The capacity of 8 is far above the single element, so a list rebuilt from its content
        // alone would be told apart.
        p.viaInterface = new List<Transform>(8) { hand.transform };
        p.label = "spear";
        p.enabled = false;

        var copy = EngineObject.Instantiate(src).GetComponent<Part>()!;
        var copyHand = copy.transform.Find("Hand")!;
        Assert.Same(copyHand, copy.Home);
        Assert.Equal(new[] { copyHand }, copy.Marks);
        Assert.Equal(16, copy.Marks.Capacity);          // parts size their lists up front
        Assert.NotSame(p.Marks, copy.Marks);
        Assert.Same(copyHand, copy.slots[0]);
        Assert.NotSame(p.slots, copy.slots);
        // `IsType` demands exactly `List<Transform>`, so an array or another collection with equal
        // content would not pass.
        Assert.Same(copyHand, Assert.IsType<List<Transform>>(copy.loose)[0]);
        Assert.Same(copyHand, copy.viaInterface![0]);
        Assert.Equal(8, ((List<Transform>)copy.viaInterface).Capacity);
        Assert.Equal("spear", copy.label);
        Assert.Equal(new Vector3(1, 2, 3), copy.offset);
        Assert.False(copy.enabled);
        Assert.Same(hand.transform, p.Home);            // the original is untouched
        Assert.Same(hand.transform, p.Marks[0]);
    }

    private sealed class SiblingCheck : Behaviour
    {
        public bool SawRunner;
        /// <summary>
        /// Records once, at `Awake`, whether the sibling component was already there.
        /// </summary>
        protected internal override void Awake() => SawRunner = GetComponent<Runner>() != null;
    }

    [Fact]
    public void A_scope_ended_twice_leaves_later_scopes_working()
    {
        var scope = ConstructionScope.Begin();
        scope.Dispose();
        // The second call must have no effect on scopes opened afterwards.
        scope.Dispose();
        var go = new GameObject("x");
        SiblingCheck check;
        using (ConstructionScope.Begin())
        {
            // The check is added before the `Runner` it looks for. `SawRunner` can be true only if
            // `Awake` was held back until the scope closed.
            check = go.AddComponent<SiblingCheck>();
            go.AddComponent<Runner>();
        }
        Assert.True(check.SawRunner);
    }

    private sealed class FirstCalls : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Start() => Calls.Add("Start");
        /// <summary>
        /// A frame may hold several fixed steps, so only the first is noted and the expected list
        /// stays at three entries.
        /// </summary>
        protected internal override void FixedUpdate() { if (!Calls.Contains("FixedUpdate")) Calls.Add("FixedUpdate"); }
        protected internal override void OnTriggerEnter2D(Collider2D other) => Calls.Add("Enter");
    }

    [Fact]
    public void A_new_behaviour_starts_before_its_first_fixed_step_and_contact()
    {
        var zone = new GameObject("zone");
        var z = zone.AddComponent<CircleCollider2D>();
        z.isTrigger = true;
        // The trigger zone settles for two frames first. The newcomer then appears at the same
        // spot, so contact is there from its first fixed step.
        Frames(2);
        var go = new GameObject("newcomer");
        go.AddComponent<CircleCollider2D>();
        var calls = go.AddComponent<FirstCalls>();
        Frames(1);
        Assert.Equal(new[] { "Start", "FixedUpdate", "Enter" }, calls.Calls);
    }

    private sealed class WhereAmI : Behaviour
    {
        public Vector3 AtAwake, AtEnable;
        protected internal override void Awake() => AtAwake = transform.position;
        protected internal override void OnEnable() => AtEnable = transform.position;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_placed_by_instantiate_wakes_where_it_was_put(bool fromPrefab)
    {
        Resources.RegisterPrefab("Prefab/EdgeWhere", () =>
        {
            var go = new GameObject("W");
            // The template stands far from the target, so a copy that woke before being placed
            // would record (-9, -9).
            go.transform.position = new Vector3(-9, -9);
            go.AddComponent<WhereAmI>();
            return go;
        });
        var template = Resources.Load<GameObject>("Prefab/EdgeWhere")!;
        var original = fromPrefab ? template : EngineObject.Instantiate(template);
        var parent = new GameObject("field");
        // The parent is off the origin to show that the given position is in world space: taken as
        // local it would come out at (4, 5).
        parent.transform.position = new Vector3(1, 1);

        var copy = EngineObject.Instantiate(original, new Vector3(3, 4), 0f, parent.transform).GetComponent<WhereAmI>()!;
        Assert.Equal(new Vector3(3, 4), copy.AtAwake);
        Assert.Equal(new Vector3(3, 4), copy.AtEnable);
        Assert.Equal(new Vector3(3, 4), copy.transform.position);
        Assert.Same(parent.transform, copy.transform.parent);
    }

    private sealed class LeavesSomething : Behaviour
    {
        public bool keep;
        /// <summary>
        /// Creates an object while its own scene is being torn down, too late for a list of objects
        /// gathered before the teardown began.
        /// </summary>
        protected internal override void OnDestroy()
        {
            var left = new GameObject(keep ? "kept" : "leftover");
            if (keep) DontDestroyOnLoad(left);
        }
    }

    [Fact]
    public void What_the_old_scene_makes_while_it_goes_goes_with_it_unless_kept()
    {
        SceneManager.RegisterScene("EdgeOld", () =>
        {
            new GameObject("a").AddComponent<LeavesSomething>();
            new GameObject("b").AddComponent<LeavesSomething>().keep = true;
        });
        SceneManager.RegisterScene("EdgeNew", () => new GameObject("fresh"));
        // `LoadSceneNow` switches without a frame in between, so the second call runs both
        // `OnDestroy` methods and the clean-up before the checks.
        SceneManager.LoadSceneNow("EdgeOld");
        SceneManager.LoadSceneNow("EdgeNew");
        Assert.Null(GameObject.Find("leftover"));
        Assert.NotNull(GameObject.Find("kept"));
        Assert.NotNull(GameObject.Find("fresh"));
    }

    private sealed class FixedClock : Behaviour
    {
        public readonly List<double> Seen = new();
        protected internal override void FixedUpdate() => Seen.Add(Time.timeAsDouble);
    }

    [Fact]
    public void Game_time_in_fixed_steps_never_runs_behind_the_frames_after_a_stall()
    {
        var c = new GameObject("c").AddComponent<FixedClock>();
        Frames(3);
        GameLoop.Tick(2f);                 // a long hitch: more fixed steps than a frame may run
        // Steps from before and during the stall are cleared away, so only those of the following
        // frames are compared with this time.
        double frameTime = Time.timeAsDouble;
        c.Seen.Clear();
        Frames(3);
        Assert.NotEmpty(c.Seen);
        // The tiny slack allows for rounding in the clock. The loop after it also demands that
        // each step is strictly later than the last.
        foreach (var t in c.Seen) Assert.True(t > frameTime - 1e-6, $"fixed step at {t} after a frame at {frameTime}");
        for (int i = 1; i < c.Seen.Count; i++) Assert.True(c.Seen[i] > c.Seen[i - 1]);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_without_a_json_number_is_saved_and_read_back(float value)
    {
        // An ordinary value is stored next to the odd one, to show that the odd one does not spoil
        // the rest of the file.
        PlayerPrefs.SetInt("stage", 3);
        PlayerPrefs.SetFloat("odd", value);
        Frames(1);                         // saving must not throw out of the frame
        // Resetting on the same folder makes the values come from disk, not from memory.
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = 1 });
        Assert.Equal(3, PlayerPrefs.GetInt("stage"));
        // `Assert.Equal` goes by `Equals`, for which NaN equals NaN; the == operator would fail
        // that row.
        Assert.Equal(value, PlayerPrefs.GetFloat("odd"));
    }

    [Fact]
    public void Without_a_data_folder_preferences_live_in_memory_and_the_frame_goes_on()
    {
        // A file now stands where the folder was, so neither creating the folder nor writing into
        // it can succeed.
        Directory.Delete(DataDir, true);
        File.WriteAllText(DataDir, "a file where the folder should be");
        try
        {
            Assert.Equal(5, PlayerPrefs.GetInt("stage", 5));
            PlayerPrefs.SetInt("stage", 6);
            Frames(30);
            Assert.Equal(6, PlayerPrefs.GetInt("stage"));
            Assert.True(Logs.Contains("Preferences folder"));
            // a failing write is retried now and then, not every frame
            Assert.Equal(1, Logs.Lines.Count(l => l.Message.StartsWith("Saving preferences failed")));
        }
        finally { File.Delete(DataDir); Directory.CreateDirectory(DataDir); }
    }

    [Fact]
    public void A_file_with_a_key_twice_is_moved_aside()
    {
        var file = Path.Combine(DataDir, PlayerPrefs.FileName);
        // Written by hand, as entries with a type "t" and a value "v", because setting a key twice
        // through `PlayerPrefs` would only replace it.
        File.WriteAllText(file, "{ \"a\": { \"t\": \"i\", \"v\": 1 }, \"a\": { \"t\": \"i\", \"v\": 2 } }");
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = 1 });
        // The fallback 5 differs from both stored values, so getting it back shows that neither 1
        // nor 2 was accepted.
        Assert.Equal(5, PlayerPrefs.GetInt("a", 5));
        Assert.Single(Directory.GetFiles(DataDir, PlayerPrefs.FileName + ".corrupt-*"));
    }
}
