/*
 * Checks the tutorial guide from the start event to the progress kept in PlayerPrefs. The
 * constructor loads the framework, builds a tagged root canvas and replaces the guide table with a
 * short chain. A typical test creates the targets, posts a start event, runs a few frames and asks
 * Showing which step is up. While a step shows, GuideView_ lifts its target above a mask with a
 * sorting Canvas; touching the target stores the step's key, undoes the lift and starts the next
 * step. The last tests play the same flow through ScriptRunner, whose taps can be blocked by the
 * mask.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class GuideFlowTests : WorldTest
{
    private readonly GuideManager _guide;
    private readonly RectTransform _root;

    public GuideFlowTests()
    {
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
        // Loading takes several frames, and the set-up below relies on a loaded framework.
        Assert.True(FramesUntil(() => fw.IsLoaded));
        // The name is the first part of the target paths in the steps, so changing it would leave
        // the guide without targets. The tag has to be on the canvas before UIManager.Init is
        // called.
        var canvas = UIBuilder.CreateCanvas("UIRoot");
        canvas.gameObject.tag = UIManager.UIRootTag;
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        _root = canvas.rectTransform;
        UIBuilder.EnsureEventSystem();
        UIManager.Instance.Init();
        // Takes the existing manager if there is one, so that two do not answer the same start
        // event.
        _guide = GuideManager.Instance ?? fw.gameObject.AddComponent<GuideManager>();
        // Lets the manager's first frame pass before its table is replaced, so that its own
        // start-up cannot undo the replacement.
        Frames(1);
        // a small chain of our own, so the cases do not move with the shipped table
        Steps(
            Step("1", next: "2", target: "UIRoot/Panel/Go"),
            Step("2", next: "3", target: "UIRoot/Panel/Go"),
            Step("3", next: "99999", target: "UIRoot/Panel/Go", jump: "99999"),
            Step("11001", next: "2", target: "UIRoot/Panel/Go"),
            Step("11006", next: "99999", target: "UIRoot/Panel/Go", ends: "11007"),
            Step("5", next: "99999", target: "UIRoot/Panel/Picture", button: false),
            Step("6", next: "99999", target: "UIRoot/Panel/Nothing"));
    }

    /// <summary>
    /// By default a finished step jumps to its next step and ends under its own id. AreaName is the
    /// last part of the path, so "UIRoot/Panel/Go" gives "Go". A next id of "99999" is in no table
    /// here and closes a chain.
    /// </summary>
    private static GuideData Step(string id, string next, string target, string? jump = null, string? ends = null, bool button = true) => new()
    {
        Id = id, NextID = next, IDJump = jump ?? next, IDCanBeEnded = ends ?? id, imagePath = target, touchButton = button,
        AreaName = target[(target.LastIndexOf('/') + 1)..], haveAHand = true, haveAConverstation = true, converstationContext = "3001",
        haveAMask = true, isMaskOpaque = true,
    };

    /// <summary>
    /// Replaces the whole table, so a second call in a test drops the constructor's steps. The
    /// dictionary, the list and GameData are changed together, because lookups by id and walks
    /// through the list must see the same steps.
    /// </summary>
    private void Steps(params GuideData[] steps)
    {
        _guide.guideDictionary = new Dictionary<string, GuideData>();
        _guide.guideList = new List<GuideData>(steps);
        foreach (var s in steps) _guide.guideDictionary[s.Id] = s;
        GameData.Instance!.guideDataList = _guide.guideList;
    }

    /// <summary>
    /// The names Panel, Go and Picture have to match the paths in the steps. The picture starts
    /// half transparent, so that a later change to opaque can be seen.
    /// </summary>
    private (Button go, Image picture) Targets(Canvas? ownCanvas = null)
    {
        var panel = UIBuilder.CreateRect("Panel", _root, Vector2.zero, new Vector2(800, 600));
        var go = UIBuilder.CreateButton("Go", panel, new Vector2(0, 100), new Vector2(300, 100), "Go", Color.white);
        var pic = UIBuilder.CreateImage("Picture", panel, new Vector2(0, -150), new Vector2(200, 200), new Color(1, 1, 1, 0.5f));
        Frames(1);
        return (go, pic);
    }

    /// <summary>
    /// Only posts the event; callers run frames before they look at the result.
    /// </summary>
    private static void Start(string id) =>
        TaviEventManager.Instance.PostNotification(TaviEventKey.GUIDE_EVENT_START, null, new GuideEvent(id));

    /// <summary>
    /// A destroyed engine object is still a non-null reference in C#, so IsNull is needed beside
    /// the null check. An empty string means that no step is showing.
    /// </summary>
    private static string Showing() => GuideView_.Instance != null && !EngineObject.IsNull(GuideView_.Instance) ? GuideView_.Instance.StepId : "";

    /// <summary>
    /// The targets exist, so the unknown id is the only reason left for nothing to show.
    /// </summary>
    [Fact]
    public void A_step_not_in_the_table_shows_nothing()
    {
        Targets();
        Start("424242");
        Frames(2);
        Assert.Equal("", Showing());
    }

    [Theory]
    [InlineData("", "1")]            // nothing done: the step itself
    [InlineData("1", "2")]           // done steps are jumped over along their chain
    [InlineData("1,2", "3")]
    [InlineData("1,2,3", "")]        // the chain's last jump is the end marker
    public void Completed_steps_jump_to_the_first_open_one(string done, string expected)
    {
        Targets();
        // A step counts as done when its key exists, whatever the value, so storing 0 is enough.
        // With "1,2" stored, step 1 jumps to 2 and 2 jumps to 3, which is open.
        foreach (var d in done.Split(',', StringSplitOptions.RemoveEmptyEntries)) PlayerPrefs.SetFloat(d, 0);
        Start("1");
        Frames(2);
        Assert.Equal(expected, Showing());
        if (expected == "") Assert.Equal(1, LogCount("this guide is totaly ended"));
    }

    /// <summary>
    /// Both steps are done and each jumps to the other, so the search never meets an open step. It
    /// has to notice that by itself, or the frame would never finish.
    /// </summary>
    [Fact]
    public void A_chain_of_jumps_that_loops_ends_instead_of_hanging()
    {
        Steps(Step("1", next: "2", target: "UIRoot/Panel/Go"), Step("2", next: "1", target: "UIRoot/Panel/Go"));
        PlayerPrefs.SetFloat("1", 0);
        PlayerPrefs.SetFloat("2", 0);
        Start("1");
        Frames(1);
        Assert.Equal("", Showing());
    }

    /// <summary>
    /// The guide listens on the target's own button, so invoking its onClick is enough to end the
    /// step. The extra frames give the next step time to appear.
    /// </summary>
    [Fact]
    public void Touching_the_target_records_the_step_and_starts_the_next()
    {
        var (go, _) = Targets();
        Start("1");
        Frames(2);
        Assert.Equal("1", Showing());
        go.onClick.Invoke();
        Frames(5);
        Assert.True(PlayerPrefs.HasKey("1"));
        Assert.Equal("2", Showing());
    }

    /// <summary>
    /// This step names 11007 as the one it ends. Its own key is needed as well, since without it
    /// 11006 would still count as open at the next start.
    /// </summary>
    [Fact]
    public void Ending_11006_records_its_own_key_beside_the_one_it_names()
    {
        var (go, _) = Targets();
        Start("11006");
        Frames(2);
        go.onClick.Invoke();
        Frames(5);
        Assert.True(PlayerPrefs.HasKey("11007"));
        Assert.True(PlayerPrefs.HasKey("11006"));
    }

    /// <summary>
    /// Cancelling writes a key for every step in the list and marks both hand demonstrations as
    /// over. Starting step 1 afterwards shows nothing, because its whole chain now counts as done.
    /// </summary>
    [Fact]
    public void Cancelling_on_the_first_step_completes_the_whole_tutorial()
    {
        Targets();
        Start("11001");
        Frames(2);
        var view = GuideView_.Instance!;
        Assert.True(view.cancelGuide!.activeSelf);
        view.cancelGuide.GetComponent<Button>()!.onClick.Invoke();
        Frames(3);
        foreach (var s in _guide.guideList) Assert.True(PlayerPrefs.HasKey(s.Id), s.Id);
        Assert.Equal(1, PlayerPrefs.GetInt(ShowHand.DirectOverKey));
        Assert.Equal(1, PlayerPrefs.GetInt(ShowHand.CompoundOverKey));
        Assert.Equal("", Showing());
        Start("1");
        Frames(2);
        Assert.Equal("", Showing());
    }

    [Fact]
    public void A_target_that_appears_a_moment_later_is_still_shown()
    {
        var (go, _) = Targets();
        go.gameObject.SetActive(false);
        Start("1");
        // 20 frames are about 0.44 s, which has to stay below TargetGrace, or the step would give
        // up before the button returns.
        Frames(20);
        go.gameObject.SetActive(true);
        Frames(3);
        Assert.Equal(GuideView_.GuideLayer, go.gameObject.GetComponent<Canvas>()!.sortingLayerName);
        go.onClick.Invoke();
        Frames(5);
        Assert.True(PlayerPrefs.HasKey("1"));
    }

    /// <summary>
    /// Step 1 heads the list here and still gets no cancel button, while 11001, with the same next
    /// step and target, does.
    /// </summary>
    [Fact]
    public void The_cancel_button_shows_on_the_first_step_only()
    {
        Targets();
        Start("1");
        Frames(2);
        Assert.False(GuideView_.Instance!.cancelGuide!.activeSelf);
    }

    /// <summary>
    /// The view waits TargetGrace seconds for its target before it logs and closes. No key is
    /// stored, so the step stays open for a later start.
    /// </summary>
    [Fact]
    public void A_missing_target_logs_and_lets_the_game_go_on()
    {
        Targets();
        Start("6");
        Frames(2);
        Assert.Equal(0, LogCount("Can't find your button"));
        Assert.False(GuideView_.Instance!.personalMaskObj!.activeSelf); // nothing in the way while it waits
        // Turns the seconds into frames at 45 per second, with five to spare.
        Frames((int)(GuideView_.TargetGrace * 45) + 5);
        Assert.Equal(1, LogCount("ID 6 Can't find your button  UIRoot/Panel/Nothing"));
        Assert.Equal("", Showing());
        Assert.False(PlayerPrefs.HasKey("6"));
    }

    [Theory]
    [InlineData(false, false, "Default", 0)]   // no override of its own: the lift is removed again
    [InlineData(true, false, "UI", 7)]         // its own override, switched off
    [InlineData(true, true, "Character", -3)]  // its own override, switched on
    public void A_button_target_gets_its_own_draw_order_back(bool hadCanvas, bool overrideOn, string layer, int order)
    {
        var (go, _) = Targets();
        if (hadCanvas)
        {
            var c = go.gameObject.AddComponent<Canvas>();
            c.overrideSorting = overrideOn;
            c.sortingLayerName = layer;
            c.sortingOrder = order;
        }
        Frames(1);
        // Step 3 is used because nothing follows it; a next step would lift the same button again
        // before its restored state could be checked.
        Start("3");
        Frames(2);
        var lifted = go.gameObject.GetComponent<Canvas>()!;
        Assert.True(lifted.overrideSorting);
        Assert.Equal(GuideView_.GuideLayer, lifted.sortingLayerName);
        Assert.Equal(10, lifted.sortingOrder);
        Assert.NotNull(go.gameObject.GetComponent<GraphicRaycaster>());

        go.onClick.Invoke();
        Frames(3);
        // A Canvas that the guide added must be gone, while one that was there before gets its
        // override flag, layer and order back.
        var after = go.gameObject.GetComponent<Canvas>();
        if (!hadCanvas) Assert.Null(after);
        else
        {
            Assert.NotNull(after);
            Assert.Equal(overrideOn, after!.overrideSorting);
            Assert.Equal(layer, after.sortingLayerName);
            Assert.Equal(order, after.sortingOrder);
        }
        Assert.Null(go.gameObject.GetComponent<GraphicRaycaster>());
        // the button no longer ends guide steps
        Start("1");
        Frames(2);
        // Two clicks in a row may end only step 1. A listener left over from step 3, or one still
        // active after the first click, would carry the guide past step 2.
        go.onClick.Invoke();
        go.onClick.Invoke();
        Frames(5);
        Assert.Equal("2", Showing());
    }

    /// <summary>
    /// An image has no button of its own, so the view offers a separate TouchTarget to click.
    /// Unlike a button target, the picture does not keep the Canvas it had before, and its alpha
    /// goes from 0.5 to 1.
    /// </summary>
    [Fact]
    public void An_image_target_loses_its_lift_and_turns_opaque_white()
    {
        var (_, pic) = Targets();
        pic.gameObject.AddComponent<Canvas>();
        Frames(1);
        Start("5");
        Frames(2);
        var view = GuideView_.Instance!;
        Assert.Equal("UI", pic.gameObject.GetComponent<Canvas>()!.sortingLayerName);
        Assert.Equal(101, pic.gameObject.GetComponent<Canvas>()!.sortingOrder);
        var stand = view.TouchTarget!;
        Assert.NotSame(pic.gameObject, stand);
        stand.GetComponent<Button>()!.onClick.Invoke();
        Frames(3);
        Assert.Null(pic.gameObject.GetComponent<Canvas>());
        Assert.Null(pic.gameObject.GetComponent<GraphicRaycaster>());
        Assert.Equal(new Color(1, 1, 1, 1), pic.color);
        Assert.True(PlayerPrefs.HasKey("5"));
    }

    /// <summary>
    /// Destroy takes effect later, hence the frames before the check. The lift is undone as after a
    /// touch, but no key is stored, because losing the view does not complete the step.
    /// </summary>
    [Fact]
    public void A_view_that_goes_with_its_scene_gives_its_target_back()
    {
        var (go, _) = Targets();
        Start("1");
        Frames(2);
        EngineObject.Destroy(GuideView_.Instance!.gameObject);
        Frames(2);
        Assert.Null(go.gameObject.GetComponent<Canvas>());
        Assert.False(PlayerPrefs.HasKey("1"));
    }

    /// <summary>
    /// All four points are the same, so the result does not depend on positions. The hand destroys
    /// itself when done, within 5 s or 225 frames, and its MovesCompleted can still be read because
    /// the C# object outlives the engine one.
    /// </summary>
    [Fact]
    public void The_lab_hand_demonstrates_composing_exactly_twice()
    {
        var hand = EngineObject.Instantiate(Resources.Load<GameObject>(ShowHand.ResourcePath)!, _root, false).GetComponent<ShowHand>()!;
        Frames(1);
        hand.Init(new List<Vector3> { Vector3.zero, Vector3.zero, Vector3.zero, Vector3.zero });
        hand.ShowCompound();
        Assert.True(FramesUntil(() => EngineObject.IsNull(hand), maxFrames: 45 * 5));
        Assert.Equal(2, hand.MovesCompleted);
        Assert.Equal(1, PlayerPrefs.GetInt(ShowHand.CompoundOverKey));
    }

    /// <summary>
    /// Runs a script for at most 1350 frames, which is 30 s, and returns the failure text with the
    /// exit code so that a failed assertion can show it.
    /// </summary>
    private static (int code, string? failure) Play(string script)
    {
        var runner = ScriptRunner.Start(script);
        int code = ScriptRunner.RunHeadless(runner, 45 * 30);
        return (code, runner.Failure);
    }

    /// <summary>
    /// Three taps carry the guide from 1 through 2 to 3. The script has no waits, so tap-guide
    /// itself has to cope with the frames between two steps.
    /// </summary>
    [Fact]
    public void A_scripted_player_follows_the_guide_through_its_steps()
    {
        Targets();
        Start("1");
        var (code, failure) = Play("tap-guide\ntap-guide\ntap-guide\n");
        Assert.True(code == 0, failure);
        foreach (var id in new[] { "1", "2", "3" }) Assert.True(PlayerPrefs.HasKey(id), id);
    }

    /// <summary>
    /// Steps and lines in the message count from 1: wait is the first, so the failing tap-guide is
    /// 2 in both.
    /// </summary>
    [Fact]
    public void Tap_guide_fails_with_code_5_when_no_step_shows()
    {
        Targets();
        var (code, failure) = Play("wait 0.1\ntap-guide 0.5\n");
        Assert.Equal(ScriptRunner.ExitStepFailed, code);
        Assert.Contains("step 2 (line 2): no guide step is showing", failure);
    }

    /// <summary>
    /// A scripted tap respects what lies on top, whereas onClick.Invoke would go straight past the
    /// mask. The other button stands well away from the target, so only the mask can cover it, and
    /// the refused tap leaves step 1 showing.
    /// </summary>
    [Fact]
    public void The_mask_keeps_touches_off_everything_but_the_target()
    {
        var (go, _) = Targets();
        var other = UIBuilder.CreateButton("Other", _root, new Vector2(-600, -350), new Vector2(200, 100), "X", Color.white);
        int otherClicks = 0;
        other.onClick.AddListener(() => otherClicks++);
        Frames(1);
        Start("1");
        Frames(2);
        var (code, failure) = Play("tap Other\n");
        Assert.Equal(ScriptRunner.ExitStepFailed, code);
        Assert.Contains("covered", failure);
        Assert.Equal(0, otherClicks);
        Assert.Equal("1", Showing());
    }
}
