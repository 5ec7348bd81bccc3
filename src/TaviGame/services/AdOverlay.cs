using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// One advertisement on screen: a showcase of one of the game's monsters with a game tip, a countdown bar and a close
/// button. Time runs in real seconds, so a paused game does not hold the advertisement.
/// </summary>
public sealed class AdOverlay : PlatformOverlay
{
    public DesktopAdNetwork.Kind AdKind { get; private set; }
    public string UnitId { get; private set; } = "";
    public float Length { get; private set; }
    public float CloseAfter { get; private set; }
    public float Elapsed { get; private set; }
    public bool RewardEarned { get; private set; }
    public int MonsterId { get; private set; }

    public event Action<AdOverlay>? Finished;
    public event Action<AdOverlay>? Closed;

    private Button? _close;
    private Text? _countdown;
    private Image? _bar;
    private Transform? _showcase;
    private bool _done, _closed;
    private int _shownSeconds = -1;

    /// <summary>Whether the close button answers now (a rewarded advertisement can always be left, without its reward).</summary>
    public bool CanClose => AdKind == DesktopAdNetwork.Kind.Rewarded || Elapsed >= CloseAfter;

    /// <summary>Whole seconds left on the countdown.</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(Length - Elapsed - 0.0001f));

    internal static AdOverlay Open(DesktopAdNetwork.Kind kind, string unitId, float length, float closeAfter, int monsterId, int tipSeed)
    {
        var o = Create<AdOverlay>("Advertisement");
        o.AdKind = kind;
        o.UnitId = unitId;
        o.Length = Math.Max(0f, length);
        o.CloseAfter = Math.Max(0f, closeAfter);
        o.MonsterId = monsterId;
        o.Build(tipSeed);
        o.Refresh();
        return o;
    }

    /// <summary>The close button, or the back key: ends the advertisement (early ones pay nothing).</summary>
    public void Skip()
    {
        if (_closed || !CanClose) return;
        _closed = true;
        ShopUi.Tone("UI_Click");
        Close();
        Closed?.Invoke(this);
    }

    protected override void OnBack() => Skip();

    private readonly List<Canvas> _hidden = new();

    /// <summary>
    /// The showcase covers the whole screen, so the game's canvases under it stop drawing until it goes, as a game does
    /// behind a phone's advertisement (drawing them under an opaque picture made every frame of the video cost double).
    /// </summary>
    private void HideGameBeneath()
    {
        var roots = new List<GameObject>();
        SceneManager.GetRootObjects(roots);
        var canvases = new List<Canvas>();
        foreach (var root in roots)
        {
            if (root == gameObject || root.GetComponent<PlatformOverlay>() != null) continue;
            canvases.Clear();
            root.GetComponentsInChildren(true, canvases);
            foreach (var c in canvases)
            {
                if (!c.enabled) continue;
                c.enabled = false;
                _hidden.Add(c);
            }
        }
    }

    private void ShowGameBeneath()
    {
        foreach (var c in _hidden) if (!EngineObject.IsNull(c)) c.enabled = true;
        _hidden.Clear();
    }

    protected override void OnDestroy()
    {
        ShowGameBeneath();
        base.OnDestroy();
        // taken away without a close (a new world): whoever waits still hears that it ended
        if (_closed) return;
        _closed = true;
        Closed?.Invoke(this);
    }

    protected override void Update()
    {
        base.Update();
        if (_closed) return;
        Elapsed += Time.unscaledDeltaTime;
        if (!_done && Elapsed >= Length)
        {
            _done = true;
            RewardEarned = AdKind == DesktopAdNetwork.Kind.Rewarded;
            Finished?.Invoke(this);
        }
        Refresh();
        if (_showcase != null)
        {
            // a gentle bob of the showcased monster
            float y = MathF.Sin(Elapsed * 2.4f) * 14f;
            ((RectTransform)_showcase).anchoredPosition = new Vector2(-330, 40 + y);
        }
    }

    private void Refresh()
    {
        if (_bar != null) _bar.fillAmount = Length > 0f ? Mathf.Clamp01(Elapsed / Length) : 1f;
        if (_close != null) _close.gameObject.SetActive(CanClose);
        int left = SecondsLeft;
        if (_countdown == null || left == _shownSeconds && !_done) return;
        _shownSeconds = left;
        string s = left.ToString(CultureInfo.InvariantCulture);
        if (AdKind == DesktopAdNetwork.Kind.Rewarded)
            _countdown.text = _done ? ShopUi.Words("Services.AdRewardEarned", "Reward earned! You can close the video.")
                : ShopUi.Format("Services.AdRewardIn", "Reward in {0} s", s);
        else
            _countdown.text = _done ? ShopUi.Words("Services.AdOver", "Thanks for watching!")
                : CanClose ? ShopUi.Format("Services.AdEndsIn", "Ends in {0} s", s)
                : ShopUi.Format("Services.AdCloseIn", "You can close this in {0} s", ((int)MathF.Ceiling(CloseAfter - Elapsed)).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The showcase picture's dimming (a dark blue shade at 55 % over it, as one tint).</summary>
    public static readonly Color ShowcaseTint = new(0.47f, 0.47f, 0.52f, 1f);

    private static readonly string[] TipKeys = { "3013", "3014", "3012", "3016", "3017", "3003" };

    private void Build(int tipSeed)
    {
        var root = transform;
        var bgSprite = Resources.Load<Sprite>("Texture/LoadingPic/loading" + (1 + tipSeed % 4).ToString(CultureInfo.InvariantCulture));
        if (bgSprite != null)
        {
            // the picture covers the screen: it is dimmed by its own tint, and the overlay's dim beneath it is not
            // drawn, so each frame blends one full-screen layer instead of three
            var bg = UIBuilder.CreateStretched("Showcase", root).gameObject.AddComponent<Image>();
            bg.sprite = bgSprite;
            bg.color = ShowcaseTint;
            bg.raycastTarget = false;
            var block = root.Find("Block")?.gameObject.GetComponent<Image>();
            if (block != null) block.color = Color.clear;
            HideGameBeneath();
        }

        // the advertisement's own marking, so it is never taken for the game's screens
        var badge = ShopUi.Skin("AdBadge", root, new Vector2(0, 0), new Vector2(330, 84), "Button_Yellow", ShopUi.Gold);
        Anchor(badge.rectTransform, new Vector2(0, 1), new Vector2(200, -70));
        ShopUi.Label("Text", badge.transform, new Vector2(0, 4), new Vector2(290, 64), ShopUi.Words("Services.AdBadge", "Advertisement"), 38, Color.white, 3f);

        string idText = MonsterId.ToString(CultureInfo.InvariantCulture);
        ShopUi.Skin("Glow", root, new Vector2(-330, 40), new Vector2(760, 760), "Glow", Color.clear, new Color(1f, 0.92f, 0.55f, 0.8f));
        var card = ShopUi.MonsterCard("Monster", root, new Vector2(-330, 40), 470, idText);
        _showcase = card.transform;

        int tier = ShopUi.TierOfMonster(idText);
        var panel = ShopUi.Skin("Pitch", root, new Vector2(380, 60), new Vector2(860, 620), "Panel", ShopUi.PanelFallback);
        ShopUi.Label("Name", panel.transform, new Vector2(0, 220), new Vector2(760, 110), ShopUi.MonsterName(MonsterId), 80, ShopUi.Gold, 5f);
        for (int i = 0; i <= tier; i++)
            ShopUi.Skin("Star" + i, panel.transform, new Vector2((i - tier / 2f) * 66, 140), new Vector2(60, 60), "Star" + tier, ShopUi.Gold);
        var describe = ShopUi.Label("Describe", panel.transform, new Vector2(0, 10), new Vector2(760, 190),
            ShopUi.Words((1100 + MonsterId - 100).ToString(CultureInfo.InvariantCulture), ""), 36, ShopUi.DarkText, 0f, TextAnchor.MiddleCenter, 20);
        describe.horizontalOverflow = HorizontalWrapMode.Wrap;
        var tip = ShopUi.Skin("Tip", panel.transform, new Vector2(0, -190), new Vector2(780, 150), "PanelInner", ShopUi.InnerFallback);
        ShopUi.Skin("Icon", tip.transform, new Vector2(-330, 0), new Vector2(90, 90), "Icon_Info", Color.white);
        ShopUi.Label("Text", tip.transform, new Vector2(50, 0), new Vector2(640, 130), ShopUi.Words(TipKeys[tipSeed % TipKeys.Length], ""), 32, ShopUi.DarkText, 0f, TextAnchor.MiddleLeft, 18);

        var tag = ShopUi.Label("Tagline", root, new Vector2(0, 0), new Vector2(1500, 90),
            ShopUi.Words("Services.AdTagline", "Vexlore: collect, merge and battle monsters!"), 54, Color.white, 4f);
        Anchor(tag.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 250));

        var back = ShopUi.Skin("Bar", root, Vector2.zero, new Vector2(1400, 48), "BarBack", new Color(0.16f, 0.14f, 0.22f));
        Anchor(back.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 150));
        _bar = ShopUi.Skin("Fill", back.transform, Vector2.zero, new Vector2(1388, 36), "BarFill_Gold", ShopUi.Gold);
        _bar.type = Image.Type.Filled;
        _bar.fillMethod = Image.FillMethod.Horizontal;
        _countdown = ShopUi.Label("Countdown", root, Vector2.zero, new Vector2(1400, 70), "", 44, Color.white, 3f);
        Anchor(_countdown.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 85));

        _close = ShopUi.RoundBtn("Close", root, Vector2.zero, 120, "Icon_Close");
        Anchor((RectTransform)_close.transform, new Vector2(1, 1), new Vector2(-90, -90));
        _close.onClick.AddListener(Skip);
    }

    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 pos)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
    }
}
