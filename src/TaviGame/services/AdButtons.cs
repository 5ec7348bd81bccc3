using System.Collections;
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

internal static class ButtonParts
{
    /// <summary>The text a pay button shows its price in: a child "Price", else "Text", else the first text under it.</summary>
    public static Text? PriceText(Transform t) =>
        t.Find("Price")?.gameObject.GetComponent<Text>() ?? t.Find("Text")?.gameObject.GetComponent<Text>() ?? t.gameObject.GetComponentInChildren<Text>();

    public static Profile? Profile => GameData.Instance?.CurrentProfile;

    public static void Replace(Button b, Action a)
    {
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(a);
    }
}

/// <summary>Follows the current profile's ad-points callback while a component is shown.</summary>
internal sealed class AdsWatch
{
    private readonly Action _refresh;
    private Profile? _profile;

    public AdsWatch(Action refresh) { _refresh = refresh; }

    public void Start()
    {
        var p = ButtonParts.Profile;
        if (p == _profile) return;
        Stop();
        _profile = p;
        if (_profile != null) _profile.adsRefreshEvent += _refresh;
    }

    public void Stop()
    {
        if (_profile != null) _profile.adsRefreshEvent -= _refresh;
        _profile = null;
    }
}

/// <summary>A button that plays a rewarded advertisement and runs its callback when the advertisement was watched.</summary>
public class AdsButton : MonoBehaviour
{
    public const string NoticePath = "notice";
    public const string LoadingText = "ads loading ";

    public Action? adsFinishCallback;
    public Button? button;
    public Text? notice;
    public int counter;

    private RoutineHandle _waiting;

    /// <summary>True while the button waits for an advertisement to load.</summary>
    public bool IsWaiting => _waiting.IsRunning;

    /// <summary>Waiting routines started, for tests.</summary>
    public int WaitsStarted { get; private set; }

    public void Init(Action adsFinishCallback)
    {
        this.adsFinishCallback = adsFinishCallback;
        button = gameObject.GetComponent<Button>();
        if (button != null)
        {
            button.onClick.RemoveListener(OnClick);
            button.onClick.AddListener(OnClick);
        }
        notice = transform.Find(NoticePath)?.gameObject.GetComponent<Text>();
        notice?.gameObject.SetActive(false);
    }

    public void OnClick()
    {
        ShopUi.Tone("UI_Click");
        if (_waiting.IsRunning) return;
        var plugins = PluginManager.Instance;
        if (plugins != null && plugins.IsAlive && plugins.IsRewardedAdsReady())
        {
            plugins.ShowRewardAds(adsFinishCallback);
            return;
        }
        WaitsStarted++;
        _waiting = StartRoutine(WaitForAds());
    }

    private IEnumerator WaitForAds()
    {
        while (true)
        {
            var plugins = PluginManager.Instance;
            if (plugins != null && plugins.IsAlive && plugins.IsRewardedAdsReady())
            {
                notice?.gameObject.SetActive(false);
                plugins.ShowRewardAds(adsFinishCallback);
                _waiting = default;
                yield break;
            }
            if (notice != null)
            {
                notice.gameObject.SetActive(true);
                notice.text = LoadingText + counter.ToString(CultureInfo.InvariantCulture);
            }
            yield return Yielders.GetWaitForSecondsRealtime(1f);
            counter++;
        }
    }

    protected override void OnDisable()
    {
        if (_waiting.IsRunning) StopRoutine(_waiting);
        _waiting = default;
        notice?.gameObject.SetActive(false);
        counter = 0;
    }
}

/// <summary>An advertisement button that earns an ad point for each advertisement watched, then runs its action.</summary>
public class ButtonWatchAds : MonoBehaviour
{
    public AdsButton? adsButton;
    public Action? successEvent;

    public void Init(string localizationKey, Action successEvent)
    {
        this.successEvent = successEvent;
        adsButton = gameObject.GetComponent<AdsButton>();
        if (adsButton == null)
        {
            Debugx.LogError("Ads Button 为空");
            return;
        }
        var label = transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (label != null && !string.IsNullOrEmpty(localizationKey)) label.text = LTLocalization.GetText(localizationKey);
        adsButton.Init(Watched);
    }

    private void Watched()
    {
        var profile = ButtonParts.Profile;
        if (profile != null) profile.Ads += 1;
        successEvent?.Invoke();
    }

    /// <summary>
    /// Makes <paramref name="button"/> a watch-advertisement button (the result views' hook): adds the parts it lacks,
    /// including the loading notice, and binds the action.
    /// </summary>
    public static void Bind(GameObject button, string localizationKey, Action successEvent)
    {
        if (button.transform.Find(AdsButton.NoticePath) == null) AddNotice(button.transform);
        if (button.GetComponent<AdsButton>() == null) button.AddComponent<AdsButton>();
        var watch = button.GetComponent<ButtonWatchAds>() ?? button.AddComponent<ButtonWatchAds>();
        watch.Init(localizationKey, successEvent);
    }

    /// <summary>The small "loading" line above an advertisement button.</summary>
    public static Text AddNotice(Transform button)
    {
        var rt = button as RectTransform;
        float h = rt != null ? rt.sizeDelta.y : 120f;
        float w = rt != null ? Math.Max(rt.sizeDelta.x, 240f) : 320f;
        var t = ShopUi.Label(AdsButton.NoticePath, button, new Vector2(0, h / 2 + 30), new Vector2(w, 48), "", 30, Color.white, 3f);
        t.gameObject.SetActive(false);
        return t;
    }
}

/// <summary>A button that pays for an item with ad points.</summary>
public class ButtonAds : MonoBehaviour
{
    public const string NotEnoughKey = "20";

    public TaviGameObject? item;
    public Action? successEvent;
    public bool isFullLevel;
    public Button? button;
    public Text? price;

    private AdsWatch? _watch;

    public void Init(TaviGameObject? item, Action? successEvent, bool isFullLevel)
    {
        if (item == null) return;
        this.item = item;
        this.successEvent = successEvent;
        this.isFullLevel = isFullLevel;
        button = gameObject.GetComponent<Button>();
        if (button == null)
        {
            Debugx.LogError("CoinButton 为空");
            return;
        }
        price = ButtonParts.PriceText(transform);
        Refresh();
        ButtonParts.Replace(button, OnClick);
        button.interactable = !isFullLevel;
        if (isActiveAndEnabled) (_watch ??= new AdsWatch(Refresh)).Start();
    }

    /// <summary>Shows the price, green when the player has the ad points and red when not.</summary>
    public void Refresh()
    {
        if (item == null || price == null) return;
        price.text = item.AdsNeed.ToString(CultureInfo.InvariantCulture);
        int ads = ButtonParts.Profile?.Ads ?? 0;
        price.color = ads >= item.AdsNeed ? ShopUi.Affordable : ShopUi.TooDear;
    }

    public void OnClick()
    {
        if (item == null || isFullLevel) return;
        ShopUi.Tone("UI_Click");
        var profile = ButtonParts.Profile;
        if (profile == null) return;
        if (profile.Ads < item.AdsNeed)
        {
            ContextManager.Instance.Push(new CommonTipContext(NotEnoughKey, isWatchAds: true));
            return;
        }
        profile.Ads -= item.AdsNeed;
        Refresh();
        successEvent?.Invoke();
    }

    // the colour follows the ad points while the button is shown
    protected override void OnEnable()
    {
        (_watch ??= new AdsWatch(Refresh)).Start();
        Refresh();
    }

    protected override void OnDisable() => _watch?.Stop();
}

/// <summary>Shows the player's ad points and earns one more for each advertisement watched through its own button.</summary>
public class AdsDisplay : MonoBehaviour
{
    public Text? count;
    public AdsButton? adsButton;

    private AdsWatch? _watch;

    protected override void Start()
    {
        count ??= transform.Find("Count")?.gameObject.GetComponent<Text>() ?? gameObject.GetComponentInChildren<Text>();
        adsButton ??= gameObject.GetComponentInChildren<AdsButton>();
        adsButton?.Init(Watched);
        (_watch ??= new AdsWatch(Refresh)).Start();
        Refresh();
    }

    protected override void OnEnable()
    {
        (_watch ??= new AdsWatch(Refresh)).Start();
        Refresh();
    }

    protected override void OnDisable() => _watch?.Stop();

    public void Refresh()
    {
        if (count != null) count.text = (ButtonParts.Profile?.Ads ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private void Watched()
    {
        var p = ButtonParts.Profile;
        if (p != null) p.Ads += 1;
    }
}
