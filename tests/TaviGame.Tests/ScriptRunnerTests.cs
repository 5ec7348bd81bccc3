/*
 * Plays short scripts against a small scene built in code and checks the exit code, the failure
 * text and what the scene's elements received. The constructor registers BuildFixture as the
 * scene's builder; Play loads the scene, which runs it, and then runs the script headless. The
 * buttons and pads of the scene count events into the Seen object that the test holds in _seen, so
 * a test can read them after the run. Fields that shape the scene, such as _feedCorner, must be
 * set before Play. The last test leaves the fixture and plays the game's own start screen.
 */
using System.Diagnostics;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class ScriptRunnerTests : WorldTest
{
    private const string Scene = "ScriptFixture";

    /// <summary>What the fixture scene saw.</summary>
    private sealed class Seen
    {
        public int Go, Label, Under, Off, Late, Quit, Escapes;
        public int BeginDrag, Drags, EndDrag, Drops;
        public readonly int[] Items = new int[3];
    }

    /// <summary>
    /// BuildFixture gives this same object to everything it builds, so counts add up over several
    /// runs within a test.
    /// </summary>
    private Seen _seen = new();
    /// <summary>
    /// Read once, when the scene is built; setting it after Play has no effect.
    /// </summary>
    private bool _feedCorner;

    private sealed class Fixture : MonoBehaviour
    {
        public Seen Seen = null!;
        public GameObject Late = null!;
        public bool FeedCorner;
        protected override void Start() => TaviEventManager.Instance.PostNotification(TaviEventKey.RESOURCES_LOAD_OVER, this, EventArgs.Empty);
        protected override void Update()
        {
            // Uses the engine's clock, not the computer's, so "Late" appears after one second of
            // game time however fast the frames run.
            if (!Late.activeSelf && Time.realtimeAsDouble >= 1.0) Late.SetActive(true);
            if (Input.GetKeyDown(KeyCode.Escape)) Seen.Escapes++;
            // the real mouse resting in a corner, fed every frame the way the window host does
            if (FeedCorner) { Input.SetPointer(new Vector2(1, 1)); Input.SetMouseButton(0, false); }
        }
    }

    /// <summary>
    /// Sits on "Source" only. "Go" has no such handler, which is why dragging it is refused.
    /// </summary>
    private sealed class DragPad : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public Seen Seen = null!;
        public void OnBeginDrag(PointerEventData d) => Seen.BeginDrag++;
        public void OnDrag(PointerEventData d) => Seen.Drags++;
        public void OnEndDrag(PointerEventData d) => Seen.EndDrag++;
    }

    private sealed class DropPad : MonoBehaviour, IDropHandler
    {
        public Seen Seen = null!;
        public void OnDrop(PointerEventData d) => Seen.Drops++;
    }

    public ScriptRunnerTests()
    {
        TaviGameData.LoadShared();
        // Registering only stores the builder; it runs when Play loads the scene.
        SceneManager.RegisterScene(Scene, BuildFixture);
    }

    private void BuildFixture()
    {
        var seen = _seen;
        var canvas = UIBuilder.CreateCanvas("FixtureCanvas");
        UIBuilder.EnsureEventSystem();
        var panel = UIBuilder.CreateStretched("Panel", canvas.transform);
        // Positions count from the centre of the canvas. "Under" at (600,300) is reported at
        // (1560,840) on the screen, which puts the centre at (960,540).
        Button Make(string name, Vector2 at, Action onClick)
        {
            var b = UIBuilder.CreateButton(name, panel, at, new Vector2(200, 100), name, Color.white);
            b.onClick.AddListener(onClick);
            return b;
        }
        Make("Go", new Vector2(-600, 300), () => seen.Go++);
        Make("Quit", new Vector2(-300, 300), () => { seen.Quit++; Application.Quit(); });
        Make("Hidden", new Vector2(0, 300), () => { }).gameObject.SetActive(false);
        Make("Off", new Vector2(300, 300), () => seen.Off++).interactable = false;
        Make("Under", new Vector2(600, 300), () => seen.Under++);
        var late = Make("Late", new Vector2(-600, 0), () => seen.Late++).gameObject;
        late.SetActive(false);
        // a panel drawn over "Under" takes its taps
        UIBuilder.CreateImage("Cover", canvas.transform, new Vector2(600, 300), new Vector2(300, 200), new Color(0, 0, 0, 0.5f));

        for (int i = 0; i < 3; i++)
        {
            // The copy is needed because the lambdas share the loop variable. They run after the
            // loop, when i is 3, and would index past the end of Items.
            int k = i;
            var item = UIBuilder.CreateButton("Item", panel, new Vector2(-200 + 200 * i, -100), new Vector2(150, 80), "", Color.white);
            item.onClick.AddListener(() => seen.Items[k]++);
        }
        UIBuilder.CreateImage("Source", panel, new Vector2(-300, -300), new Vector2(150, 150), Color.white).gameObject.AddComponent<DragPad>().Seen = seen;
        UIBuilder.CreateImage("Target", panel, new Vector2(300, -300), new Vector2(150, 150), Color.white).gameObject.AddComponent<DropPad>().Seen = seen;

        var f = new GameObject("Fixture").AddComponent<Fixture>();
        f.Seen = seen;
        f.Late = late;
        f.FeedCorner = _feedCorner;
    }

    /// <summary>
    /// The default limit is 60 s of game time at 45 frames a second, so a script that hangs still
    /// ends.
    /// </summary>
    private ScriptOutcome Play(string script, int maxFrames = 45 * 60) => ScriptPlay.RunHere(script, Scene, maxFrames);

    public static TheoryData<string, string> Faults => new()
    {
        { "tapp Go", "step 1 (line 1): unknown step 'tapp' (steps: clock, drag, key, " },
        { "# comment\n\n  wait 0.1   # trailing comment\ntap Nope", "step 2 (line 4): no element 'Nope' in scene ScriptFixture" },
        { "tap Hidden", "step 1 (line 1): 'Hidden' is hidden (not active)" },
        { "tap Under", "step 1 (line 1): 'Under' is covered by 'FixtureCanvas/Cover' at (1560,840)" },
        { "tap Off", "step 1 (line 1): 'Off' is not interactable" },
        { "drag Go Target", "step 1 (line 1): 'Go' does not take drags" },
        { "waitfor Never 1.5", "step 1 (line 1): 'Never' did not appear within 1.5 s" },
        { "waitfor Hidden 0.5", "step 1 (line 1): 'Hidden' did not appear within 0.5 s (it exists but is hidden)" },
        { "scene HomeScene 0.5", "step 1 (line 1): scene HomeScene did not load within 0.5 s (the scene is ScriptFixture)" },
        { "tap Go\nwait soon", "step 2 (line 2): 'soon' is not a number of seconds" },
        { "wait -1", "step 1 (line 1): '-1' is not a number of seconds" },
        { "key Hyper", "step 1 (line 1): unknown key 'Hyper'" },
        { "scene Nowhere", "step 1 (line 1): unknown scene 'Nowhere'" },
        { "clock soon", "step 1 (line 1): 'soon' is not a whole number of seconds" },
        { "tap", "step 1 (line 1): 'tap' does not match 'tap PATH'" },
        { "drag Source", "step 1 (line 1): 'drag Source' does not match 'drag PATH PATH'" },
        { "tap \"Go", "step 1 (line 1): a quote is not closed" },
        { "screenshot shot.png", "step 1 (line 1): screenshot needs the window; this run is headless" },
        { "tap Quit\nwait 1", "step 2 (line 2): the game quit before the script ended" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_step_that_cannot_be_done_fails_the_run_with_its_number_line_and_reason(string script, string failure)
    {
        var r = Play(script);
        // Exit code 5 stands for any script that failed, whatever the reason; the text tells them
        // apart.
        Assert.Equal(5, r.ExitCode);
        Assert.StartsWith(failure, r.Failure);
        // nothing reacted to a refused tap
        Assert.Equal(0, _seen.Go + _seen.Under + _seen.Off);
    }

    [Fact]
    public void Taps_reach_buttons_through_the_input_path_even_with_the_real_mouse_resting_elsewhere()
    {
        _feedCorner = true;
        // Four ways to name one button: the bare name, the end of its path, a child of it, and the
        // full path in quotes. Each has to land one tap, hence the 4.
        var r = Play("tap Go\ntap Panel/Go\n# the label inside the button counts as the button\ntap Go/Text\ntap \"FixtureCanvas/Panel/Go\"");
        Assert.Equal((0, null), (r.ExitCode, r.Failure));
        Assert.Equal(4, _seen.Go);
        // The script's hold on the input must end with the run, or later input from devices would
        // be ignored.
        Assert.False(Input.devicesIgnored);
    }

    [Fact]
    public void An_index_picks_one_of_several_elements_of_the_same_name()
    {
        var r = Play("tap Item\ntap Item[2]\ntap Panel/Item[2]\ntap Item[0]\ntap Item[3]");
        // Indexes start at 0, so three items end at Item[2]. A missing element is noticed only
        // when its step is reached, so the four taps before it have counted.
        Assert.Equal("step 5 (line 5): no element 'Item[3]' in scene ScriptFixture", r.Failure);
        // "Item" without an index picks the first one, as Item[0] does, which gives 2 taps on the
        // first and 2 on the third.
        Assert.Equal(new[] { 2, 0, 2 }, _seen.Items);
    }

    [Fact]
    public void Waitfor_waits_for_an_element_to_appear_in_game_time_without_taking_real_time()
    {
        var clock = Stopwatch.StartNew();
        var r = Play("waitfor Late 3\ntap Late\nwait 20");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(1, _seen.Late);
        // "Late" appears at 1 s and the wait adds 20; the half second above 21 leaves room for the
        // frames of the tap.
        Assert.InRange(Time.realtimeAsDouble, 21.0, 21.5);
        Assert.True(clock.Elapsed.TotalSeconds < 15, $"20 s of game time took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void Drag_moves_the_pointer_over_several_frames_and_drops_on_the_target()
    {
        var r = Play("drag Source Target");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal((1, 1, 1), (_seen.BeginDrag, _seen.EndDrag, _seen.Drops));
        // The pointer has to travel in steps, not jump. The upper bound is the number of frames
        // the drag step takes, at most one drag event for each.
        Assert.InRange(_seen.Drags, 5, ScriptSteps.DragFrames);
    }

    [Fact]
    public void Keys_clock_and_scene_steps_do_what_they_say()
    {
        int before = TimeManager.LocalTimeStamp();
        // The scene step passes at once because that scene is already active. "Escape" and "esc"
        // name the same key, hence 2 presses, and the clock shifts add up: 3600 - 600 = 3000.
        var r = Play("scene ScriptFixture 1\nkey Escape\nkey esc\nclock +3600\nclock -600");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(2, _seen.Escapes);
        Assert.Equal(3000, TimeManager.ClockShift);
        // The extra 60 s allow for real time that passes between the two readings.
        Assert.InRange(TimeManager.LocalTimeStamp() - before, 3000, 3060);
    }

    [Fact]
    public void A_step_that_quits_the_game_still_counts_as_done_and_a_frame_limit_cuts_a_script_short()
    {
        // "is var q" always matches; it only names the outcome inside the expression so that two
        // of its members can be compared as a pair.
        Assert.Equal((0, null), Play("tap Go\ntap Quit") is var q ? (q.ExitCode, q.Failure) : default);
        Assert.Equal(1, _seen.Quit);

        SceneManager.RegisterScene(Scene, BuildFixture);
        // The first run ended by quitting the game, so the second one gets a fresh world.
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, ResourcesRoot = ShippedResources });
        // Five seconds need 225 frames at 45 a second, so the limit of 10 always cuts in first.
        var r = Play("wait 5", maxFrames: 10);
        Assert.Equal(5, r.ExitCode);
        Assert.Equal("step 1 (line 1): the run stopped after 10 frames, before the script ended", r.Failure);
    }

    [Fact]
    public void Other_code_can_add_steps_of_its_own()
    {
        // The step's body is an enumerator made from its arguments. It looks the element up anew
        // for each tap and waits for the first tap to finish before the second.
        ScriptSteps.Add("tap-twice", "tap-twice PATH", 1, 1, c => Twice(c.Arg(0)));
        static System.Collections.IEnumerator Twice(string path)
        {
            // a yielded enumerator runs inside the step
            for (int i = 0; i < 2; i++) yield return ScriptActions.Tap(ScriptActions.Find(path), path);
        }
        var r = Play("tap-twice Go");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(2, _seen.Go);
    }

    [Fact]
    public void A_script_plays_the_real_start_screen_into_the_home_scene()
    {
        // Run resets the world to the shipped resources and the game's own scenes, so nothing of
        // the fixture takes part. The number after an element or scene is the longest wait in
        // seconds.
        var r = ScriptPlay.Run("waitfor StartSceneView/Text 20\nwait 6\ntap StartSceneView\nscene HomeScene 20", DataDir);
        Assert.Equal((0, null), (r.ExitCode, r.Failure));
        Assert.Equal("HomeScene", SceneManager.GetActiveScene().name);
    }
}
