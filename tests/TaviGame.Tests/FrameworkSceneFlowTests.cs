/*
 * Plays through scene changes frame by frame: the start screen with its loading bar, the tap that
 * leads home, and the fade and door transitions. A transition covers the screen, loads the scene,
 * holds until the scene reports RESOURCES_LOAD_OVER and then uncovers. Input is blocked while it
 * runs, and the transition object is gone at the end. Phase lengths are measured by counting
 * frames, at 45 to the second, with a little slack for the frames on which a phase begins or ends.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class FrameworkSceneFlowTests : WorldTest
{
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void Tap_on_the_start_screen_goes_home_through_a_transition_and_swallows_more_taps()
    {
        SceneManager.LoadSceneNow(StartSceneView.SceneName);
        var view = EngineObject.FindObjectOfType<StartSceneView>()!;
        Assert.False(view.interactable);
        Frames(150);
        Assert.False(view.interactable); // bar still running toward the 200th step
        Assert.True(FramesUntil(() => view.interactable, 400));
        Assert.Equal(1f, view.l!.fillAmount);
        // The prompt is read one frame after the view becomes interactable, not in the same frame.
        Frames(1);
        Assert.Equal("Tap to start", view.text!.GetComponent<Text>()!.text);

        Input.Tap(Centre);
        Frames(3); // pressed, released (the click), then the transition's first frame
        Assert.True(SMSceneManager.Instance.IsTransitioning);
        Assert.True(TransitionMask.IsBlocking);
        // This second tap lands while the mask is blocking, so the number of live transitions must
        // stay at one.
        Input.Tap(Centre);
        Frames(2);
        Assert.Equal(1, SMTransition.LiveCount);
        // CurrentScene already names the target while the transition is still running; the
        // engine's active scene is compared after it has ended.
        Assert.Equal("HomeScene", SMSceneManager.Instance.CurrentScene);
        Assert.Equal(StartSceneView.SceneName, SMSceneManager.Instance.LastScene);
        var fade = SMFadeTransition.Instance!;
        Assert.InRange(fade.pictureIndex, 1, 4);

        Assert.True(FramesUntil(() => !SMSceneManager.Instance.IsTransitioning, 400));
        Assert.Equal("HomeScene", SceneManager.GetActiveScene().name);
        Assert.False(TransitionMask.IsBlocking);
        Assert.True(EngineObject.IsNull(fade));
    }

    [Fact]
    public void Unconfigured_scene_is_not_loaded()
    {
        TaviGameData.LoadShared();
        // Without a prefab path the manager depends on the scene's configured transition, so an
        // unconfigured scene is refused. The calls below pass a path themselves and get as far as
        // the prefab checks.
        SMSceneManager.Instance.LoadScreen("Nowhere");
        Assert.Equal(1, LogCount("未配置场景切换，场景名：Nowhere"));
        Assert.False(SMSceneManager.Instance.IsTransitioning);
        SMSceneManager.Instance.LoadScreen("HomeScene", "");
        SMSceneManager.Instance.LoadScreen("HomeScene", "Prefab/Missing");
        Assert.Equal(1, LogCount("given transition prefab must not be null or empty."));
        Assert.Equal(1, LogCount("no transition prefab found at path Prefab/Missing"));

        Resources.RegisterPrefab("Prefab/Test/Plain", () => new GameObject("Plain"));
        SMSceneManager.Instance.LoadScreen("HomeScene", "Prefab/Test/Plain");
        Assert.Equal(1, LogCount("no transition found at prefab Prefab/Test/Plain"));
        Frames(1);
        // A prefab without a transition component must not leave its copy in the scene, so both
        // the cloned and the plain name are searched.
        Assert.Null(GameObject.Find("Plain(Clone)") ?? GameObject.Find("Plain"));
        Assert.False(SMSceneManager.Instance.IsTransitioning);

        // The prefab is valid here but the scene is not registered. The refusal has to come before
        // anything is covered, or the mask would block input with no scene to wait for.
        SMSceneManager.Instance.LoadScreen("NoSuchScene", TransitionVisuals.FadePrefabPath);
        Assert.Equal(1, LogCount("Scene not found: NoSuchScene"));
        Frames(2);
        Assert.False(SMSceneManager.Instance.IsTransitioning);
        Assert.False(TransitionMask.IsBlocking);
    }

    /// <summary>
    /// Returns the number of frames run until the condition turns false. Reaching max means it
    /// never did, and the range checks on the results then fail.
    /// </summary>
    private static int FramesWhile(Func<bool> running, int max)
    {
        int n = 0;
        while (running() && n < max) { Frames(1); n++; }
        return n;
    }

    [Theory]
    [InlineData(false)] // cover, load, wait, uncover
    [InlineData(true)]  // only uncover: nothing is loaded
    public void Fade_covers_for_its_duration_holds_until_the_scene_reports_and_then_uncovers(bool justTransitionIn)
    {
        int quietBuilt = 0;
        // The stub scene counts how often it is built and never reports that it is ready, so the
        // test itself decides when the hold ends.
        SceneManager.RegisterScene("Quiet", () => { quietBuilt++; new GameObject("Main Camera").AddComponent<Camera>(); });
        SMSceneManager.Instance.LoadScreen("Quiet", TransitionVisuals.FadePrefabPath);
        var fade = SMFadeTransition.Instance!;
        // Set between LoadScreen and the first frame, before the transition has begun to run its
        // phases.
        fade.JustTransitionIn = justTransitionIn;
        Frames(1);
        Assert.True(TransitionMask.IsBlocking);

        if (!justTransitionIn)
        {
            Assert.Equal(SMTransitionState.Out, fade.state);
            Frames(10); // 0.22 s
            Assert.Equal("Loading .", fade.LoadingText);
            Frames(9);
            Assert.Equal("Loading . .", fade.LoadingText);
            Frames(9);
            Assert.Equal("Loading . . .", fade.LoadingText);
            Frames(9);
            Assert.Equal("Loading .", fade.LoadingText); // and round again
            // 37 is the sum of the frames already run above, 10 + 9 + 9 + 9; the loop adds the
            // rest of the covering phase.
            int covering = 37 + FramesWhile(() => fade.state == SMTransitionState.Out, 200);
            Assert.InRange(covering, 44, 47); // one second at 45 frames a second
            Assert.True(fade.PictureAlpha > 0.95f);
        }

        // Over two seconds pass without a report, and the picture has to stay fully covering. In
        // the uncover-only case the state still reads Out while it waits.
        Frames(100);
        Assert.Equal(justTransitionIn ? SMTransitionState.Out : SMTransitionState.Hold, fade.state);
        Assert.True(TransitionMask.IsBlocking);
        Assert.False(EngineObject.IsNull(fade));
        Assert.Equal(justTransitionIn ? 0 : 1, quietBuilt);
        Assert.Equal(1f, fade.progress, 3); // fully covered while waiting
        Assert.True(fade.PictureAlpha > 0.99f);
        Assert.StartsWith("Loading .", fade.LoadingText);

        TaviEventManager.Instance.PostNotification(TaviEventKey.RESOURCES_LOAD_OVER, null, null);
        Frames(1);
        Assert.Equal(SMTransitionState.In, fade.state);
        // If the 2.5 seconds counted in full, the one-second uncovering would be over in a single
        // frame and the player would never see it.
        GameLoop.Tick(2.5f); // the new scene's first screens took long to build
        Assert.False(EngineObject.IsNull(fade));
        Assert.InRange(fade.progress, 0.5f, 0.95f);
        // The 2 stands for the single frame and the long tick above. The long one uses up a third
        // of the second, which leaves about 30 ordinary frames, so the total is about 32.
        int uncovering = 2 + FramesWhile(() => !EngineObject.IsNull(fade), 200);
        Assert.InRange(uncovering, 31, 34); // the rest of the second after a long frame counted as a third of one
        Assert.Equal(0f, fade.progress, 3);
        Assert.True(fade.PictureAlpha < 0.02f);
        Assert.False(TransitionMask.IsBlocking);
        Assert.False(SMSceneManager.Instance.IsTransitioning);
        Assert.Equal(justTransitionIn ? 0 : 1, quietBuilt);
    }

    [Fact]
    public void Late_load_result_still_completes_the_bar()
    {
        SceneManager.LoadSceneNow(StartSceneView.SceneName);
        var view = EngineObject.FindObjectOfType<StartSceneView>()!;
        // the framework never reports within the bar's 1000 steps
        TaviGameFramework.Instance!.loadEvent = null;
        // Runs past the bar's last step without a result: the bar stops, but the screen stays
        // locked. The result that arrives afterwards has to unlock it at once, with no further
        // frame.
        Frames(1010);
        Assert.False(view.BarRunning);
        Assert.False(view.interactable);
        view.LoadEventSuccess(LoadEvenetType.SUCCESS);
        Assert.True(view.interactable);
        Assert.Equal(1f, view.l!.fillAmount);
    }

    /// <summary>
    /// Each result fills the bar and makes the view interactable, so that alone does not mean
    /// loading succeeded. A timeout shows its own prompt, a server error hides the prompt, and in
    /// both cases the tap starts no transition.
    /// </summary>
    [Theory]
    [InlineData(LoadEvenetType.SUCCESS, true, "Tap to start", true)]
    [InlineData(LoadEvenetType.NETWORK_TIMEOUT, true, "Request timeout", false)]
    [InlineData(LoadEvenetType.SERVER_ERROR, false, null, false)]
    public void Each_load_result_completes_the_bar_and_only_success_lets_the_tap_go_on(LoadEvenetType result, bool promptShown, string? prompt, bool tapGoesOn)
    {
        SceneManager.LoadSceneNow(StartSceneView.SceneName);
        var view = EngineObject.FindObjectOfType<StartSceneView>()!;
        // Detaches the framework's own report, so the result passed in below is the one the view
        // acts on.
        TaviGameFramework.Instance!.loadEvent = null;
        view.LoadEventSuccess(result);
        Assert.True(FramesUntil(() => view.interactable, 400));
        Frames(1);
        Assert.Equal(promptShown, view.text!.activeInHierarchy);
        if (prompt != null) Assert.Equal(prompt, view.text.GetComponent<Text>()!.text);
        Input.Tap(Centre);
        Frames(3);
        Assert.Equal(tapGoesOn, SMSceneManager.Instance.IsTransitioning);
    }

    [Fact]
    public void Each_fade_picks_one_of_the_four_loading_pictures_at_random()
    {
        TransitionVisuals.RegisterPrefabs();
        var prefab = Resources.Load<GameObject>(TransitionVisuals.FadePrefabPath)!;
        var seen = new HashSet<int>();
        // With four equally likely pictures, the chance that 60 draws miss one of them is about
        // one in eight million, so the check on the full set is stable without a fixed seed.
        for (int i = 0; i < 60; i++)
        {
            var copy = EngineObject.Instantiate(prefab);
            var fade = copy.GetComponent<SMFadeTransition>()!;
            Assert.InRange(fade.pictureIndex, 1, 4);
            Assert.Same(Resources.Load<Sprite>("Texture/LoadingPic/loading" + fade.pictureIndex), fade.Picture);
            Assert.Equal(0f, fade.PictureAlpha);
            seen.Add(fade.pictureIndex);
            EngineObject.DestroyImmediate(copy);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.OrderBy(n => n));
        // Creating a copy of the prefab does not start a transition; that takes a call to
        // LoadScreen.
        Assert.False(SMSceneManager.Instance.IsTransitioning);
    }

    [Fact]
    public void Door_transition_covers_for_its_phase_length()
    {
        TaviGameData.LoadShared();
        SceneManager.LoadSceneNow(StartSceneView.SceneName);
        SMSceneManager.Instance.LoadScreen("FightScene_Test", TransitionVisuals.CrossPrefabPath);
        Frames(2);
        var cross = EngineObject.FindObjectOfType<SMAnimationCross>()!;
        Assert.Equal(SMAnimationCross.CrossAniOn, cross.currentAnimation);
        Assert.Equal(0.8f, cross.PhaseLength);
        // The 2 counts the frames already run before the animation was looked up; 0.8 s at 45
        // frames a second is 36 frames.
        int covering = 2 + FramesWhile(() => cross.state == SMTransitionState.Out, 200);
        Assert.InRange(covering, 36, 39); // 0.8 s at 45 frames a second
        Assert.Equal(1f, cross.closed);

        // The hold has no fixed length, as it ends when the loaded scene reports, hence the
        // generous limit of 2000 frames.
        Assert.True(FramesUntil(() => cross.state == SMTransitionState.In, 2000));
        Assert.Equal(SMAnimationCross.CrossAniOff, cross.currentAnimation);
        Assert.True(FramesUntil(() => EngineObject.IsNull(cross), 200));
        // The field is still readable on the destroyed component, and 0 shows that the doors had
        // opened fully before it was removed.
        Assert.Equal(0f, cross.closed);
    }
}
