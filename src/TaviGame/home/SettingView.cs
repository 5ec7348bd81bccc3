/*
 * Three dialogs of the home scene, each driven by the context stack: settings, the quit question
 * and the shortage notice. InitOnce looks the child objects up by path and wires the buttons,
 * OnEnter or the refresh methods then set what is shown, and the close or cancel buttons pop the
 * stack, which brings OnExit. The settings and shortage dialogs destroy themselves on exit, while
 * the quit dialog is only hidden and can be shown again. Lookups tolerate missing children, so a
 * label or marker that is not found is skipped. The class at the end holds the text keys that the
 * dialogs' buttons use.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Music and sound switches (kept in the preferences), rating the game and writing to its makers.</summary>
public class SettingView : BaseView
{
    /// <summary>
    /// The generic Find below adds this prefix itself, so its callers pass the path without it;
    /// FindButton and transform.Find need it written out.
    /// </summary>
    public const string Box = "box_2/";

    public Button? music, sound, rateUs, suggestion, close;
    public Text? musicText, soundText, rateUsText, suggestionText, title;
    /// <summary>
    /// Marker pairs: a refresh activates exactly one of the two, provided both were found.
    /// </summary>
    public GameObject? musicOn, musicOff, soundOn, soundOff;
    public Image? titleImg;

    public override void InitOnce(BaseContext context)
    {
        Init();
        Register();
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    private void Init()
    {
        music = HomeUi.FindButton(transform, Box + "Button_music");
        musicText = Find<Text>("Button_music/Text");
        musicOn = transform.Find(Box + "Button_music/musicOn")?.gameObject;
        musicOff = transform.Find(Box + "Button_music/musicOff")?.gameObject;
        sound = HomeUi.FindButton(transform, Box + "Button_sound");
        soundText = Find<Text>("Button_sound/Text");
        soundOn = transform.Find(Box + "Button_sound/soundOn")?.gameObject;
        soundOff = transform.Find(Box + "Button_sound/soundOff")?.gameObject;
        rateUs = HomeUi.FindButton(transform, Box + "Button_rate");
        rateUsText = Find<Text>("Button_rate/Text");
        suggestion = HomeUi.FindButton(transform, Box + "Button_suggestion");
        suggestionText = Find<Text>("Button_suggestion/Text");
        close = HomeUi.FindButton(transform, Box + "Button_close");
        title = Find<Text>("title");
        titleImg = Find<Image>("title_img/Image");
        // Both refreshes come last because they write to the labels and markers found above.
        RefreshSoundStatus();
        RefreshMusicStatus();
    }

    /// <summary>
    /// Gives null when the path does not exist, which is why the fields are nullable and checked
    /// before use.
    /// </summary>
    private T? Find<T>(string path) where T : Component => transform.Find(Box + path)?.gameObject.GetComponent<T>();

    private void Register()
    {
        HomeUi.OnClick(music, OnClickMusic);
        HomeUi.OnClick(sound, OnClickSound);
        HomeUi.OnClick(rateUs, OnClickRateUs);
        HomeUi.OnClick(suggestion, OnClickSuggestions);
        HomeUi.OnClick(close, OnClickReturnBack);
    }

    /// <summary>
    /// Without an audio manager the switch counts as on, so the dialog still has a state to draw.
    /// </summary>
    private static bool MusicOn => AudioManager.Instance?.MusicStatus ?? true;
    private static bool SoundOn => AudioManager.Instance?.SoundStatus ?? true;

    /// <summary>
    /// Reads the state back from the audio manager instead of keeping a copy, so it must be called
    /// after each change. When on, the label gets key 103 and musicOn shows; when off, key 104 and
    /// musicOff.
    /// </summary>
    public void RefreshMusicStatus()
    {
        bool on = MusicOn;
        if (musicText != null) HomeUi.SetKey(musicText.gameObject, on ? "103" : "104");
        musicOn?.SetActive(on);
        musicOff?.SetActive(!on);
    }

    public void RefreshSoundStatus()
    {
        bool on = SoundOn;
        if (soundText != null) HomeUi.SetKey(soundText.gameObject, on ? "105" : "106");
        soundOn?.SetActive(on);
        soundOff?.SetActive(!on);
    }

    /// <summary>
    /// Flips the stored status first and redraws from it afterwards. With no audio manager nothing
    /// is flipped and the redraw shows "on" again.
    /// </summary>
    public void OnClickMusic()
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.MusicStatus = !audio.MusicStatus;
        RefreshMusicStatus();
        HomeUi.Click();
    }

    public void OnClickSound()
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.SoundStatus = !audio.SoundStatus;
        RefreshSoundStatus();
        // Comes after the flip, so the click already meets the new sound status.
        HomeUi.Click();
    }

    public void OnClickRateUs()
    {
        HomeUi.Click();
        Utility.RateUs();
    }

    public void OnClickSuggestions()
    {
        HomeUi.Click();
        // A missing data object or address becomes an empty string, so the mail call never
        // receives null.
        Utility.SendEmail(TaviGameData.Instance?.pluginManagerConfig.developerEmail ?? "");
    }

    public void OnClickReturnBack()
    {
        HomeUi.Click();
        ContextManager.Instance.Pop();
    }
}

/// <summary>"Quit the game?" Confirm ends the game the platform's normal way; everything is already saved.</summary>
public class QuitGameView : BaseView
{
    /// <summary>
    /// Set only between OnEnter and OnExit, so a non-null value means the dialog is on screen, not
    /// merely that it has been created.
    /// </summary>
    public static QuitGameView? Instance { get; private set; }

    public Button? quitYes, quitNo;
    public Text? describe, quitYesText, quitNoText;

    /// <summary>
    /// A static field outlives the world it was set in, so the reset has to drop the reference. The
    /// static constructor subscribes once per program run, however many dialogs are created.
    /// </summary>
    static QuitGameView() { GameLoop.WorldReset += () => Instance = null; }

    /// <summary>The hub toggles this dialog with the back key.</summary>
    public override bool HandlesBackKeyItself => true;

    public override void InitOnce(BaseContext context)
    {
        quitYes = HomeUi.FindButton(transform, "bg/confirm");
        quitNo = HomeUi.FindButton(transform, "bg/cancel");
        describe = transform.Find("bg/Text")?.gameObject.GetComponent<Text>();
        quitYesText = transform.Find("bg/confirm/Text")?.gameObject.GetComponent<Text>();
        quitNoText = transform.Find("bg/cancel/Text")?.gameObject.GetComponent<Text>();
        if (describe != null) HomeUi.SetKey(describe.gameObject, "17");
        if (quitYesText != null) HomeUi.SetKey(quitYesText.gameObject, HomeTexts.Quit);
        if (quitNoText != null) HomeUi.SetKey(quitNoText.gameObject, HomeTexts.Stay);
        HomeUi.OnClick(quitYes, Confirm);
        HomeUi.OnClick(quitNo, Cancel);
    }

    public override void OnEnter(BaseContext context)
    {
        // shown first: the slide-in runs on the dialog itself
        gameObject.SetActive(true);
        base.OnEnter(context);
        Instance = this;
    }

    public override void OnExit(BaseContext context)
    {
        // Clears the field only if it still points here: if a second dialog has entered since, its
        // registration survives the exit of the first.
        if (Instance == this) Instance = null;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Covers a dialog that is destroyed without OnExit having run, so that Instance does not keep
    /// pointing at it.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public void Confirm()
    {
        HomeUi.Click();
        // every change is saved when it is made; the preferences are written as the host shuts down
        PlayerPrefs.Save();
        Application.Quit();
    }

    public void Cancel()
    {
        HomeUi.Click();
        ContextManager.Instance.Pop();
    }
}

/// <summary>The shortage notice of the pay buttons: offers the coin shop, or an advert that earns an ad point.</summary>
public class CommonTipView : BaseView
{
    /// <summary>
    /// Text keys for the two forms of the notice; OnEnter picks one by the context's isWatchAds.
    /// </summary>
    public const string DescriptionShop = "121";
    public const string DescriptionAds = "122";

    public Text? textKey;
    public Button? cancelBtn, confirmBtn, watchAdsBtn;
    public Text? cancelText, confirmText;

    public override void InitOnce(BaseContext context)
    {
        textKey = transform.Find("bg/bg/decribe")?.gameObject.GetComponent<Text>();
        cancelBtn = HomeUi.FindButton(transform, "bg/Button_cancel");
        confirmBtn = HomeUi.FindButton(transform, "bg/Button_confirm");
        cancelText = transform.Find("bg/Button_cancel/Text (1)")?.gameObject.GetComponent<Text>();
        confirmText = transform.Find("bg/Button_confirm/Text (1)")?.gameObject.GetComponent<Text>();
        watchAdsBtn = HomeUi.FindButton(transform, "bg/Button_ads");
        if (cancelText != null) HomeUi.SetKey(cancelText.gameObject, HomeTexts.Cancel);
        if (confirmText != null) HomeUi.SetKey(confirmText.gameObject, HomeTexts.Confirm);
        HomeUi.OnClick(confirmBtn, OnClickConfirm);
        HomeUi.OnClick(cancelBtn, OnClickClose);
        // the numbered advert label is a monster's name in our texts; the button gets a label of ours
        if (watchAdsBtn != null) ButtonWatchAds.Bind(watchAdsBtn.gameObject, "Home.WatchAd", WatchAdsReturn);
    }

    /// <summary>
    /// The context of the latest OnEnter, kept because the confirm button needs its isBuyDiamond
    /// flag later.
    /// </summary>
    private CommonTipContext? _tip;

    /// <summary>
    /// Prefers the context that was handed in and falls back to the shared one when it is of
    /// another type or null; the result may still be null.
    /// </summary>
    private static CommonTipContext? Tip(BaseContext context) => context as CommonTipContext ?? CommonTipContext.Instance;

    public override void OnEnter(BaseContext context)
    {
        gameObject.SetActive(true);
        base.OnEnter(context);
        var tip = _tip = Tip(context);
        // Decides the whole look: true shows the advert button with text 122, false shows the
        // confirm button with text 121. A missing tip counts as false, so one of the two buttons
        // is on offer either way.
        bool ads = tip?.isWatchAds ?? false;
        confirmBtn?.gameObject.SetActive(!ads);
        watchAdsBtn?.gameObject.SetActive(ads);
        if (textKey != null)
        {
            HomeUi.SetKey(textKey.gameObject, ads ? DescriptionAds : DescriptionShop);
            textKey.enabled = true;
        }
    }

    /// <summary>
    /// Hidden while another screen lies on top, such as the shop that OnClickConfirm pushes.
    /// </summary>
    public override void OnPause(BaseContext context) => gameObject.SetActive(false);

    public override void OnResume(BaseContext context)
    {
        // back from the shop opened here: go straight back to the screen below the tip
        gameObject.SetActive(true);
        ContextManager.Instance.Pop();
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    public void OnClickConfirm()
    {
        HomeUi.Click();
        // The shop goes on top of the tip instead of replacing it. Closing the shop therefore
        // resumes the tip, and OnResume pops it too.
        if (_tip?.isBuyDiamond == true)
            ContextManager.Instance.Push(new BuyCoinContext());
    }

    public void OnClickClose()
    {
        HomeUi.Click();
        ContextManager.Instance.Pop();
    }

    /// <summary>The advert was watched to its end.</summary>
    public void WatchAdsReturn() => ContextManager.Instance.Pop();
}

/// <summary>Keys of the home scene's own texts.</summary>
public static class HomeTexts
{
    // the numbered confirm and cancel labels collide with two monster names in our text tables
    public const string Confirm = "Home.Confirm";
    public const string Cancel = "Home.Cancel";
    /// <summary>
    /// Labels of the quit dialog: Quit belongs to its confirm button and Stay to its cancel button.
    /// </summary>
    public const string Quit = "Home.Quit";
    public const string Stay = "Home.Stay";
}
