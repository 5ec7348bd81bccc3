/*
 * Runs the screens that end or interrupt a battle: victory or endless result, defeat and pause.
 * Each view finds its child elements and binds its buttons in InitOnce, then sets sounds, clock or
 * progress in OnEnter and destroys itself in OnExit. The views hand on to other scenes through
 * preferences: a return type is stored under one key before the home scene is loaded, and the
 * number of the stage being fought is read back to decide whether progress moves on. Leaving the
 * pause screen during an endless run pushes the win view, so that view serves both game modes and
 * picks its panel by mode. Missing elements and absent managers are mostly met with null checks,
 * so a view can open with parts of its scene lacking.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Preference keys written and read around a battle's end.</summary>
public static class ReturnTypes
{
    /// <summary>
    /// Preference key whose value is one of the return type strings below.
    /// </summary>
    public const string Key = "ReturnType";
    public const string Normal = "Normal";
    public const string FabricReturn = "FabricReturn";
    public const string LabReturn = "LabReturn";
    public const string Default = "Default";
    /// <summary>
    /// Read as an integer and compared with the profile's GameLevel when a stage is won.
    /// </summary>
    public const string CurrentFightStageID = "CurrentFightStageID";
    /// <summary>
    /// Only the presence of this key is tested, in WinView.Start; its value is not read there.
    /// </summary>
    public const string GuideWinMarker = "17001";
}

/// <summary>
/// Null-tolerant look-ups shared by the three views: a missing object or manager becomes null or a
/// default, which the callers check.
/// </summary>
internal static class ViewParts
{
    /// <summary>
    /// Logs an error when the path is missing, whereas Text below returns null silently; use this
    /// one for elements whose absence should be noticed.
    /// </summary>
    public static Button? Button(Transform root, string path)
    {
        var t = root.Find(path);
        if (t == null) { Debugx.LogError("View element missing: " + path); return null; }
        return t.gameObject.GetComponent<Button>();
    }

    public static Text? Text(Transform root, string path) => root.Find(path)?.gameObject.GetComponent<Text>();

    public static void OnClick(Button? b, Action a)
    {
        if (b == null) return;
        // Clearing first means that binding again replaces the action, so one tap cannot run it
        // twice.
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(a);
    }

    public static void PlayTone(string name) => AudioManager.Instance?.PlayTone(name);

    public static void LoadScene(string name) => SMSceneManager.Instance.LoadScreen(name);

    /// <summary>
    /// Gives null when game data is absent, the id is null or the id is unknown. CoinReward turns
    /// that into 0, and UnlockNextStage stops on it.
    /// </summary>
    public static StageData? Stage(string id)
    {
        var gd = GameData.Instance;
        if (gd == null || id == null) return null;
        return gd.stageDataDictionary.TryGetValue(id, out var s) ? s : null;
    }

    public static Profile? Profile => GameData.Instance?.CurrentProfile;

    /// <summary>
    /// Without game data the mode counts as a main mission, so the views take their non-endless
    /// branches.
    /// </summary>
    public static GameMode Mode => VexloreGameData.Instance?.currentGameMode ?? GameMode.MainMission;
}

/// <summary>The victory screen, also the result of an endless run: pays the stage reward and unlocks the next stage.</summary>
public class WinView : BaseView
{
    /// <summary>
    /// The back key does not close this view; leaving goes through Quit, which stores the return
    /// type and settles the reward.
    /// </summary>
    public override bool ClosesOnBackKey => false;
    public const string EndlessPanelPath = "BG/BG/BG/EndlessPanel";
    public const string MainMissionPanelPath = "BG/BG/BG/MainMissionPanel";
    public const string ClosePath = "BG/BG/BG/Close";
    public const string DoubleRewardTextKey = "18";
    public const string GuideId = "15001";
    public const string TitlePath = "BG/BG/Title/Text";
    public const string EndlessTitleKey = "Battle.RunOver";
    public const string BestKey = "Battle.Best";
    public const string NewBestKey = "Battle.NewBest";

    public string currStageId = "";
    public GameObject? endlessPanel;
    public GameObject? mainMissionPanel;
    public Button? buttonQuit;
    public Button? buttonDouble;
    public Button? buttonQuitEndless;
    public Button? buttonClose;
    public Text? goldText;
    public Text? goldEndlessText;
    public Text? highKillNumText;
    public Text? bestText;
    /// <summary>
    /// Kept in a field because OnDestroy must remove the same delegate that was added. It stays
    /// null in a main mission, where nothing is subscribed.
    /// </summary>
    private TaviEventHandler? goldHandler;

    /// <summary>Set once the reward is paid (plain or doubled); later taps pay nothing more.</summary>
    public bool rewardTaken;
    /// <summary>
    /// Set by the first Quit. It stops a second tap from loading the scene again and a late
    /// advertisement callback from paying after the player has left.
    /// </summary>
    private bool _leaving;

    public override void InitOnce(BaseContext context)
    {
        var endless = transform.Find(EndlessPanelPath);
        var main = transform.Find(MainMissionPanelPath);
        endlessPanel = endless?.gameObject;
        mainMissionPanel = main?.gameObject;
        if (main != null)
        {
            buttonQuit = ViewParts.Button(main, "Button_quit");
            buttonDouble = ViewParts.Button(main, "Button_double");
            goldText = ViewParts.Text(main, "gold");
        }
        if (endless != null)
        {
            buttonQuitEndless = ViewParts.Button(endless, "Button_quit_endless");
            goldEndlessText = ViewParts.Text(endless, "gold");
            highKillNumText = ViewParts.Text(endless, "HighKillNum");
            bestText = ViewParts.Text(endless, "Best");
        }
        buttonClose = ViewParts.Button(transform, ClosePath);

        // Must be set before CoinReward is read further down, since the reward is looked up by
        // this id. An empty id that matches no stage gives a reward of 0.
        currStageId = VexloreGameData.Instance?.currentStageId ?? "";
        if (ViewParts.Mode == GameMode.Endless)
        {
            // coins still on their way are paid now: the total shown is the total the player gets
            DropPackManager.Instance?.PayCoinsInFlight();
            ShowRunResult();
            // Coins credited while the screen is open raise GoldRefresh, and the handler redraws
            // the total from the drop manager.
            goldHandler ??= (_, _) => RefreshEndlessGold();
            TaviEventManager.Instance.AddListener(TaviEventKey.GoldRefresh, goldHandler);
            mainMissionPanel?.SetActive(false);
        }
        else
        {
            if (goldText != null) goldText.text = "+" + CoinReward.ToString(CultureInfo.InvariantCulture);
            endlessPanel?.SetActive(false);
        }

        ViewParts.OnClick(buttonQuit, Quit);
        ViewParts.OnClick(buttonQuitEndless, Quit);
        ViewParts.OnClick(buttonClose, Quit);
        // DoubleReward is handed over as the success action. With no binder attached, BindWatchAds
        // only logs a warning and this button gets no action here.
        if (buttonDouble != null) ResultBridge.BindWatchAds(buttonDouble.gameObject, DoubleRewardTextKey, DoubleReward);
    }

    /// <summary>An endless run has no victory: its result is the run itself, kills, coins and the best run so far.</summary>
    private void ShowRunResult()
    {
        var title = ViewParts.Text(transform, TitlePath);
        if (title != null) title.text = LTLocalization.GetText(EndlessTitleKey);
        // Hides Star0, Star1 and Star2, which belong to a victory; the endless icon is shown in
        // their place.
        for (int i = 0; i < 3; i++) transform.Find("BG/BG/Star" + i.ToString(CultureInfo.InvariantCulture))?.gameObject.SetActive(false);
        transform.Find("BG/BG/EndlessIcon")?.gameObject.SetActive(true);
        int kills = ResultBridge.EndlessKillCount();
        if (highKillNumText != null) highKillNumText.text = kills.ToString(CultureInfo.InvariantCulture);
        RefreshEndlessGold();
        var profile = ViewParts.Profile;
        // The stored score is text; a missing profile or unreadable number counts as 0. The larger
        // of it and this run is shown: stored 40 with 25 kills gives 40, stored 40 with 55 kills
        // gives 55.
        int best = profile != null && int.TryParse(profile.EndlessScore, NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? b : 0;
        if (kills > best) best = kills;
        // The new-best text depends on the best score taken at the start of the run, not on the
        // figure above, and needs strictly more kills. Equalling a best of 40 still shows the
        // plain best line with 40.
        if (bestText != null)
            bestText.text = ResultBridge.EndlessBeatBest()
                ? LTLocalization.GetText(NewBestKey)
                : LTLocalization.GetText(BestKey).Replace("{0}", best.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private void RefreshEndlessGold()
    {
        if (goldEndlessText != null) goldEndlessText.text = "+" + ResultBridge.EndlessTotalGold().ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (goldHandler != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.GoldRefresh, goldHandler);
        base.OnDestroy();
    }

    protected override void Start()
    {
        // The guide step is requested each time this view starts, until the marker key exists.
        if (!PlayerPrefs.HasKey(ReturnTypes.GuideWinMarker))
            TaviEventManager.Instance.PostNotification(TaviEventKey.GUIDE_EVENT_START, null, ResultBridge.GuideEvent(GuideId));
    }

    public override void OnEnter(BaseContext context)
    {
        base.OnEnter(context);
        ViewParts.PlayTone("UI_GameWin");
        // The game clock is released before the world is held through TimeController, so the two
        // calls should keep this order.
        GamePause.UnPause();
        TimeController.Instance?.PauseWorld();
        // Progress moves on as the screen opens, not when the reward is collected, so it does not
        // depend on which button is tapped. Endless runs leave GameLevel alone.
        if (ViewParts.Mode == GameMode.MainMission) UnlockNextStage();
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    /// <summary>Coins the stage pays.</summary>
    public int CoinReward => ViewParts.Stage(currStageId)?.CoinReward ?? 0;

    /// <summary>Moves the furthest stage on, but only when the stage just won was the furthest one.</summary>
    public void UnlockNextStage()
    {
        var profile = ViewParts.Profile;
        if (profile == null) return;
        if (!int.TryParse(profile.GameLevel, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
        {
            Debugx.LogError("GameLevel is not a number: " + profile.GameLevel);
            return;
        }
        // With GameLevel "12", winning stage 12 passes, while replaying stage 5 stops here (the
        // log says it is not the last stage). After a move to "13" a repeated call also stops,
        // because 13 no longer equals 12.
        if (level != PlayerPrefs.GetInt(ReturnTypes.CurrentFightStageID))
        {
            Debugx.Log("不是最后一关");
            return;
        }
        var stage = ViewParts.Stage(profile.GameLevel);
        if (stage == null)
        {
            Debugx.LogError("Stage missing: " + profile.GameLevel);
            return;
        }
        // "-1" marks the end of the stage chain; GameLevel then stays on the final stage instead
        // of taking the marker as its value.
        if (stage.NextLevel == "-1")
        {
            Debugx.Log("打到最后一关");
            return;
        }
        Debugx.Log("最后一关");
        profile.GameLevel = stage.NextLevel;
    }

    public void Quit()
    {
        if (_leaving) return;
        _leaving = true;
        ViewParts.PlayTone("UI_Click");
        if (ViewParts.Mode == GameMode.Endless)
        {
            // an endless run's coins were paid as they were picked up
            PlayerPrefs.SetString(ReturnTypes.Key, ReturnTypes.Default);
        }
        else
        {
            // a doubled reward has kept the return type chosen before the battle
            if (!rewardTaken) PlayerPrefs.SetString(ReturnTypes.Key, ReturnTypes.Normal);
            // Must come after the rewardTaken check, because PayReward sets that flag and paying
            // first would skip storing the return type. After a doubled reward this call adds
            // nothing.
            PayReward(CoinReward);
        }
        ViewParts.LoadScene("HomeScene");
    }

    /// <summary>
    /// After a completed rewarded advertisement: twice the reward instead of the plain one. The view stays, showing the
    /// doubled amount, so the player closes the advertisement onto it and leaves with Collect or Close.
    /// </summary>
    public void DoubleReward()
    {
        // For a stage worth 50 this pays 100 and shows +100; the later Quit then pays nothing. A
        // repeated callback, or one arriving after Quit, is dropped.
        if (rewardTaken || _leaving) return;
        PayReward(2 * CoinReward);
        if (goldText != null) goldText.text = "+" + (2 * CoinReward).ToString(CultureInfo.InvariantCulture);
        buttonDouble?.gameObject.SetActive(false);
        // Collect is left alone: it moves to the middle
        if (buttonQuit != null && buttonQuit.transform is RectTransform quit) quit.anchoredPosition = new Vector2(0, quit.anchoredPosition.y);
    }

    /// <summary>
    /// Both the plain and the doubled payment go through here, and the flag lets only the first one
    /// reach the profile.
    /// </summary>
    private void PayReward(int coins)
    {
        if (rewardTaken) return;
        rewardTaken = true;
        var profile = ViewParts.Profile;
        if (profile != null) profile.Coins += coins;
    }
}

/// <summary>The defeat screen of a main mission: fight again, or go home to the map, the team or the lab.</summary>
public class FailView : BaseView
{
    public override bool ClosesOnBackKey => false;
    public const string RefightPath = "BG/button_refight";
    public const string ConfirmPath = "BG/button_confirm";
    public const string FabricPath = "BG/BG/FabricButton";
    public const string LabPath = "BG/BG/LabButton";

    public Button? buttonRefight, buttonConfirm, buttonFabric, buttonLab;
    /// <summary>
    /// Shared by all four buttons: the first tap decides, so a second cannot overwrite the return
    /// type or start another scene load.
    /// </summary>
    private bool _leaving;

    public override void InitOnce(BaseContext context)
    {
        buttonRefight = ViewParts.Button(transform, RefightPath);
        buttonConfirm = ViewParts.Button(transform, ConfirmPath);
        buttonFabric = ViewParts.Button(transform, FabricPath);
        buttonLab = ViewParts.Button(transform, LabPath);
        ViewParts.OnClick(buttonRefight, Refight);
        ViewParts.OnClick(buttonConfirm, () => GoHome(ReturnTypes.Normal));
        ViewParts.OnClick(buttonFabric, () => GoHome(ReturnTypes.FabricReturn));
        ViewParts.OnClick(buttonLab, () => GoHome(ReturnTypes.LabReturn));
    }

    public override void OnEnter(BaseContext context)
    {
        base.OnEnter(context);
        ViewParts.PlayTone("UI_GameLose");
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    /// <summary>
    /// Leaves the return type preference as it was, since the player goes back into battle and not
    /// home.
    /// </summary>
    public void Refight()
    {
        if (_leaving) return;
        _leaving = true;
        ViewParts.PlayTone("UI_Click");
        ViewParts.LoadScene("FightScene");
    }

    public void GoHome(string returnType)
    {
        if (_leaving) return;
        _leaving = true;
        // Stored before the load so that the value is in place when the home scene starts.
        PlayerPrefs.SetString(ReturnTypes.Key, returnType);
        ViewParts.PlayTone("UI_Click");
        ViewParts.LoadScene("HomeScene");
    }
}

/// <summary>The pause screen: stops the game clock while open, music and sound switches, continue or leave.</summary>
public class PauseView : BaseView
{
    public const string BoxPath = "box_2";
    public const string MusicOnKey = "103";
    public const string MusicOffKey = "104";
    public const string SoundOnKey = "105";
    public const string SoundOffKey = "106";

    public Button? buttonMusic, buttonSound, buttonClose, buttonSuggestion, buttonContinue;
    public Text? musicText, soundText;
    public GameObject? musicOn, musicOff, soundOn, soundOff;

    public override void InitOnce(BaseContext context)
    {
        var box = transform.Find(BoxPath);
        // Every element sits under this box, so without it nothing is bound and all fields stay
        // null; the refresh methods check for that.
        if (box == null) { Debugx.LogError("View element missing: " + BoxPath); return; }
        buttonMusic = ViewParts.Button(box, "Button_music");
        musicText = ViewParts.Text(box, "Button_music/Text");
        musicOn = box.Find("Button_music/musicOn")?.gameObject;
        musicOff = box.Find("Button_music/musicOff")?.gameObject;
        buttonSound = ViewParts.Button(box, "Button_sound");
        soundText = ViewParts.Text(box, "Button_sound/Text");
        soundOn = box.Find("Button_sound/soundOn")?.gameObject;
        soundOff = box.Find("Button_sound/soundOff")?.gameObject;
        buttonClose = ViewParts.Button(box, "Button_close");
        buttonSuggestion = ViewParts.Button(box, "Button_suggestion");
        buttonContinue = ViewParts.Button(box, "Button_continue");

        ViewParts.OnClick(buttonMusic, MusicClick);
        ViewParts.OnClick(buttonSound, SoundClick);
        ViewParts.OnClick(buttonClose, Close);
        ViewParts.OnClick(buttonContinue, Continue);
        // Despite its name, the suggestion button is the one that leaves the battle.
        ViewParts.OnClick(buttonSuggestion, Exit);
        // Brings labels and icons in line with the current audio settings before the first tap.
        RefreshMusic();
        RefreshSound();
    }

    public override void OnEnter(BaseContext context)
    {
        base.OnEnter(context);
        // Paired with the UnPause in OnExit, so the clock stands still for as long as the view is
        // open.
        GamePause.Pause();
    }

    public override void OnExit(BaseContext context)
    {
        GamePause.UnPause();
        DestroySelf();
    }

    /// <summary>
    /// Without an audio manager both switches read as on, and tapping them changes nothing.
    /// </summary>
    private static bool MusicIsOn => AudioManager.Instance?.MusicStatus ?? true;
    private static bool SoundIsOn => AudioManager.Instance?.SoundStatus ?? true;

    public void MusicClick()
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.MusicStatus = !audio.MusicStatus;
        // Reads the setting back from the audio manager instead of assuming the toggle took
        // effect.
        RefreshMusic();
        ViewParts.PlayTone("UI_Click");
    }

    public void SoundClick()
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.SoundStatus = !audio.SoundStatus;
        RefreshSound();
        ViewParts.PlayTone("UI_Click");
    }

    public void RefreshMusic()
    {
        bool on = MusicIsOn;
        if (musicText != null) musicText.text = LTLocalization.GetText(on ? MusicOnKey : MusicOffKey);
        musicOn?.SetActive(on);
        musicOff?.SetActive(!on);
    }

    public void RefreshSound()
    {
        bool on = SoundIsOn;
        if (soundText != null) soundText.text = LTLocalization.GetText(on ? SoundOnKey : SoundOffKey);
        soundOn?.SetActive(on);
        soundOff?.SetActive(!on);
    }

    /// <summary>
    /// Does not restart the clock itself; OnExit does that when the view is popped.
    /// </summary>
    public void Close()
    {
        ViewParts.PlayTone("UI_Click");
        PopSelf();
    }

    public void Continue()
    {
        GamePause.UnPause();
        PopSelf();
    }

    public void Exit()
    {
        ViewParts.PlayTone("UI_Click");
        if (ViewParts.Mode == GameMode.Endless)
        {
            // a wave change still under way must not bring a group on behind the result
            if (FightSceneView.Instance != null) FightSceneView.Instance.EndBattle();
            else MonsterLoader.Instance?.EndBattle();
            // The pause view has to go before the result is pushed: PopSelf acts only while the
            // pause context is on top, so pushing first would leave the pause screen beneath the
            // result.
            PopSelf();
            GamePause.UnPause();
            ContextManager.Instance.Push(new WinViewContext());
        }
        else
        {
            // the battle is abandoned without reward
            PlayerPrefs.SetString(ReturnTypes.Key, ReturnTypes.Normal);
            ViewParts.LoadScene("HomeScene");
            // This branch does not pop the view, so the clock is restarted here and not left to
            // OnExit; otherwise the stopped time scale could carry over into the home scene.
            GamePause.UnPause();
        }
    }

    // a second tap in the same frame must not pop the view beneath
    private void PopSelf()
    {
        // An empty stack gives null, which fails the type test, so nothing is popped then either.
        if (ContextManager.Instance.PeekOrNull() is PauseContext) ContextManager.Instance.Pop();
    }
}
