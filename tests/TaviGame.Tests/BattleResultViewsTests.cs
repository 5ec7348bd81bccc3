/*
 * Drives the win, fail and pause views through real contexts and button clicks, then reads the
 * effects on profile, preferences, clock and requested scene. The constructor loads the game and
 * prepares a tagged UI root; a test then sets the game mode and stage, pushes a context on the
 * stack, and fetches the view from UIManager's dictionary by its path. Results are state shared
 * through singletons and PlayerPrefs, so a test must set these up before the push, because a view
 * acts on them as it opens.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class BattleResultViewsTests : WorldTest
{
    /// <summary>
    /// Read once after loading and compared before and after each action, so it must stay the same
    /// profile that the views pay into.
    /// </summary>
    private readonly Profile _profile;

    /// <summary>
    /// The order counts: the profile is read after the framework reports that it is loaded, and the
    /// canvas carries UIRootTag before UIManager.Init runs.
    /// </summary>
    public BattleResultViewsTests()
    {
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
        Assert.True(FramesUntil(() => fw.IsLoaded));
        _profile = GameData.Instance!.CurrentProfile!;
        var canvas = UIBuilder.CreateCanvas("UIRoot");
        canvas.gameObject.tag = UIManager.UIRootTag;
        UIManager.Instance.Init();
        Frames(1);
    }

    private static VexloreGameData Config => VexloreGameData.Instance!;
    private static ContextManager Stack => ContextManager.Instance;
    /// <summary>
    /// Looks the view up by its context's path, so that context must have been pushed before the
    /// call.
    /// </summary>
    private static T ViewOf<T>(string path) where T : BaseView => UIManager.Instance.UIDict[path].GetComponent<T>()!;
    private static string RequestedScene => SMSceneManager.Instance.CurrentScene;

    /// <summary>
    /// Invokes the click handler directly, without pointer input, so a test can also press a button
    /// on a view that has already been told to close.
    /// </summary>
    private static void Press(BaseView view, string path)
    {
        var b = view.transform.Find(path)!.gameObject.GetComponent<Button>()!;
        b.onClick.Invoke();
    }

    /// <summary>
    /// The furthest level, the last started stage and the stage won are separate inputs, and they
    /// are in place before the push, since opening the view already settles the unlock. The reward
    /// waits until the player leaves.
    /// </summary>
    private WinView WinMain(string gameLevel, int lastStarted, string stageWon)
    {
        _profile.GameLevel = gameLevel;
        PlayerPrefs.SetInt(ReturnTypes.CurrentFightStageID, lastStarted);
        Config.currentGameMode = GameMode.MainMission;
        Config.currentStageId = stageWon;
        Stack.Push(new WinViewContext());
        return ViewOf<WinView>(WinViewContext.ViewPath);
    }

    /// <summary>
    /// With level 1001 and stage 1001 won, the level becomes 1002. With level 1003 the same win
    /// leaves 1003. At 1050 there is no next stage, so the level stays while the 5450 is still
    /// paid.
    /// </summary>
    [Theory]
    [InlineData("1001", 1001, "1001", "1002", 100, "最后一关")]      // the furthest stage: the next one opens
    [InlineData("1003", 1001, "1001", "1003", 100, "不是最后一关")]  // an earlier stage pays but unlocks nothing
    [InlineData("1050", 1050, "1050", "1050", 5450, "打到最后一关")] // the very last stage
    public void Win_pays_the_stage_and_unlocks_only_from_the_furthest(string level, int started, string won, string levelAfter, int reward, string log)
    {
        int coins = _profile.Coins;
        var win = WinMain(level, started, won);
        Assert.Equal(levelAfter, _profile.GameLevel);
        // The second and third cases both leave the level unchanged, so the log line is what tells
        // their two branches apart.
        Assert.Equal(1, LogCount(log));
        Assert.Equal(coins, _profile.Coins); // nothing is paid before the player leaves
        Assert.Equal("+" + reward, win.goldText!.text);
        Assert.False(win.endlessPanel!.activeSelf);

        // Three ways out are tried in a row on one view, yet the total rises by one plain reward:
        // the first exit settles it, and even a later DoubleReward adds nothing.
        Press(win, "BG/BG/BG/MainMissionPanel/Button_quit");
        Press(win, "BG/BG/BG/Close");
        win.DoubleReward();
        Assert.Equal(coins + reward, _profile.Coins);
        Assert.Equal(ReturnTypes.Normal, PlayerPrefs.GetString(ReturnTypes.Key));
        Assert.Equal("HomeScene", RequestedScene);
    }

    /// <summary>
    /// Stage 1002 pays 110, so doubling gives 220 and the quit press after it adds no third share.
    /// The LabReturn stored beforehand must survive, while a plain quit ends with Normal.
    /// </summary>
    [Fact]
    public void Doubled_reward_replaces_the_plain_one_and_keeps_the_return_type()
    {
        PlayerPrefs.SetString(ReturnTypes.Key, ReturnTypes.LabReturn);
        int coins = _profile.Coins;
        var win = WinMain("1002", 1002, "1002");
        win.DoubleReward();
        Press(win, "BG/BG/BG/MainMissionPanel/Button_quit");
        Assert.Equal(coins + 2 * 110, _profile.Coins);
        Assert.Equal(ReturnTypes.LabReturn, PlayerPrefs.GetString(ReturnTypes.Key));
        Assert.Equal("HomeScene", RequestedScene);
    }

    [Fact]
    public void Win_unpauses_the_clock()
    {
        // Both the time scale and the pause flag start in the stopped state, so each assertion
        // below proves a change of its own.
        Time.timeScale = 0f;
        TimeManager.Instance!.Pause(true);
        WinMain("1001", 1001, "1001");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(TimeManager.paused);
    }

    /// <summary>
    /// Ending an endless run from pause puts the win view in the place of the pause view. The fight
    /// context stays beneath it, which is why the stack holds two entries and not three.
    /// </summary>
    [Fact]
    public void Endless_result_from_the_pause_view_pays_nothing_more_and_goes_home_by_default()
    {
        Config.currentGameMode = GameMode.Endless;
        Config.currentStageId = "2003";
        int coins = _profile.Coins;
        Stack.Push(new FightViewContext());
        Stack.Push(new PauseContext());
        Assert.Equal(0f, Time.timeScale);
        var pause = ViewOf<PauseView>(PauseContext.ViewPath);
        Press(pause, "box_2/Button_suggestion");
        Assert.Equal(1f, Time.timeScale);
        Assert.IsType<WinViewContext>(Stack.PeekOrNull());
        Assert.Equal(2, Stack.Count);
        var win = ViewOf<WinView>(WinViewContext.ViewPath);
        Assert.False(win.mainMissionPanel!.activeSelf);
        Assert.True(win.endlessPanel!.activeSelf);
        Assert.Equal("+0", win.goldEndlessText!.text);
        Press(win, "BG/BG/BG/EndlessPanel/Button_quit_endless");
        Assert.Equal(coins, _profile.Coins);
        Assert.Equal(ReturnTypes.Default, PlayerPrefs.GetString(ReturnTypes.Key));
        Assert.Equal("HomeScene", RequestedScene);
    }

    /// <summary>
    /// A null return type means that the button leaves the stored key alone, as refighting does;
    /// the others overwrite it with their own destination.
    /// </summary>
    [Theory]
    [InlineData("BG/button_refight", null, "FightScene")]
    [InlineData("BG/button_confirm", "Normal", "HomeScene")]
    [InlineData("BG/BG/FabricButton", "FabricReturn", "HomeScene")]
    [InlineData("BG/BG/LabButton", "LabReturn", "HomeScene")]
    public void Fail_buttons_note_where_to_return(string path, string? returnType, string scene)
    {
        // A value that no button writes makes an untouched key distinguishable from a rewritten
        // one.
        PlayerPrefs.SetString(ReturnTypes.Key, "before");
        Stack.Push(new FailViewContext());
        var fail = ViewOf<FailView>(FailViewContext.ViewPath);
        Press(fail, path);
        Assert.Equal(returnType ?? "before", PlayerPrefs.GetString(ReturnTypes.Key));
        Assert.Equal(scene, RequestedScene);
    }

    [Fact]
    public void Pause_stops_the_clock_until_it_leaves_and_switches_music_and_sound()
    {
        Config.currentGameMode = GameMode.MainMission;
        Stack.Push(new FightViewContext());
        Stack.Push(new PauseContext());
        var pause = ViewOf<PauseView>(PauseContext.ViewPath);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(TimeManager.paused);

        var audio = AudioManager.Instance!;
        // The status is read first so the checks hold for either starting setting. If music was
        // on, the press turns it off, shows text 104, and swaps the two icons.
        bool music = audio.MusicStatus;
        Press(pause, "box_2/Button_music");
        Assert.Equal(!music, audio.MusicStatus);
        Assert.Equal(LTLocalization.GetText(music ? "104" : "103"), pause.musicText!.text);
        Assert.Equal(music, pause.musicOff!.activeSelf);
        Assert.Equal(!music, pause.musicOn!.activeSelf);
        bool sound = audio.SoundStatus;
        Press(pause, "box_2/Button_sound");
        Assert.Equal(!sound, audio.SoundStatus);
        Assert.Equal(LTLocalization.GetText(sound ? "106" : "105"), pause.soundText!.text);

        Press(pause, "box_2/Button_continue");
        Press(pause, "box_2/Button_close"); // a late second tap must not pop the fight screen
        Assert.Equal(1f, Time.timeScale);
        Assert.False(TimeManager.paused);
        Assert.IsType<FightViewContext>(Stack.PeekOrNull());
        // The stack changes at once, but the view's dictionary entry is checked a frame later,
        // which leaves room for a deferred removal.
        Frames(1);
        Assert.False(UIManager.Instance.UIDict.ContainsKey(PauseContext.ViewPath));
    }

    /// <summary>
    /// Unlike the endless case, no result view comes between: the press requests the home scene
    /// directly, restarts the clock and leaves the coins as they were.
    /// </summary>
    [Fact]
    public void Leaving_a_main_mission_from_pause_abandons_it_without_reward()
    {
        Config.currentGameMode = GameMode.MainMission;
        Config.currentStageId = "1001";
        int coins = _profile.Coins;
        Stack.Push(new PauseContext());
        Press(ViewOf<PauseView>(PauseContext.ViewPath), "box_2/Button_suggestion");
        Assert.Equal(ReturnTypes.Normal, PlayerPrefs.GetString(ReturnTypes.Key));
        Assert.Equal("HomeScene", RequestedScene);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(coins, _profile.Coins);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Win_starts_the_after_win_guide_until_it_was_seen(bool seen, int expected)
    {
        if (seen) PlayerPrefs.SetInt(ReturnTypes.GuideWinMarker, 1);
        int starts = 0;
        // The listener is attached before the win view opens and read a frame later, so a start
        // posted during the push or in that frame is counted.
        TaviEventManager.Instance.AddListener(TaviEventKey.GUIDE_EVENT_START, (_, _) => starts++);
        WinMain("1001", 1001, "1001");
        Frames(1);
        Assert.Equal(expected, starts);
    }
}
