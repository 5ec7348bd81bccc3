/*
 * Runs the shop screen for the monster pack and hands out its contents when the purchase succeeds.
 * Until then Update steps Cycle, which shows darkened candidates in the slots. The view listens
 * for purchase events while enabled; Success draws the monsters, pays them out through a Grant and
 * fills lastDrawn, which also stops the cycling, and ShowDrawn then reveals them. Slots are
 * matched to draws by position, so Draws, PackSize and the slots made in Build must stay in step.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The monster pack: six random monsters for one purchase, drawn from three id ranges (three, two and one draws).
/// The slots cycle through what each may hold until the pack is bought, then show what it gave.
/// </summary>
public class MonsterCompactView : BaseView
{
    /// <summary>The id ranges of the draws, first to last, and how many draws each gets.</summary>
    public static readonly (int from, int to, int draws)[] Draws = { (102, 105, 3), (106, 112, 2), (120, 124, 1) };
    /// <summary>
    /// Must equal the sum of the draws above, 3 + 2 + 1. Build also uses it to pick the last slot
    /// as the highlighted one.
    /// </summary>
    public const int PackSize = 6;
    public const float CycleSeconds = 0.35f;

    public Button? closeButton;
    public Button? payButton;
    public Text? title;

    /// <summary>The ids the last purchase gave, in draw order.</summary>
    public readonly List<string> lastDrawn = new();

    /// <summary>Draws a uniform integer in [from, to]; tests pin it.</summary>
    public Func<int, int, int> draw = (from, to) => Rng.Range(from, to + 1);

    /// <summary>
    /// Kept in a field so that OnDisable removes the same delegate that OnEnable added.
    /// </summary>
    private TaviEventHandler? _onIap;
    /// <summary>
    /// This list and the next three run in parallel, one entry per slot found. A missing slot is
    /// left out of all four, so they stay aligned and later slots move down by one.
    /// </summary>
    private readonly List<Image> _slotIcons = new();
    private readonly List<Image> _slotFrames = new();
    private readonly List<Text> _slotNames = new();
    private readonly List<GameObject> _slotQuestion = new();
    /// <summary>
    /// Seconds since the last step of the preview, in unscaled time.
    /// </summary>
    private float _cycle;
    private int _cycleStep;

    public override void InitOnce(BaseContext context)
    {
        closeButton = ViewParts.Button(transform, "BackGround/CloseButton");
        payButton = ViewParts.Button(transform, "BackGround/Pay");
        title = ViewParts.Text(transform, "BackGround/TitleBG/Text");
        ViewParts.OnClick(closeButton, ButtonToClose);
        var gd = GameData.Instance;
        if (payButton != null && gd != null)
        {
            // The product is null when the dictionary lacks it, and is handed on as it is. The
            // button's ButtonIap is reused if present and added otherwise.
            gd.iapProductDictionary.TryGetValue(TaviIAPManager.MonsterPackProductId, out var product);
            (payButton.gameObject.GetComponent<ButtonIap>() ?? payButton.gameObject.AddComponent<ButtonIap>()).Init(product);
        }
        // Emptied first, so that filling them again cannot leave two entries for one slot.
        _slotIcons.Clear(); _slotFrames.Clear(); _slotNames.Clear(); _slotQuestion.Clear();
        for (int i = 0; i < PackSize; i++)
        {
            var slot = transform.Find("BackGround/Slots/Slot" + i.ToString(CultureInfo.InvariantCulture));
            if (slot == null) continue;
            _slotFrames.Add(slot.gameObject.GetComponent<Image>()!);
            _slotIcons.Add(slot.Find("Icon")!.gameObject.GetComponent<Image>()!);
            _slotNames.Add(slot.Find("Name")!.gameObject.GetComponent<Text>()!);
            _slotQuestion.Add(slot.Find("Question")!.gameObject);
        }
        // Shows the first candidates at once; otherwise the slots would stay without pictures
        // until the first step after 0.35 seconds.
        Cycle();
    }

    public void ButtonToClose() => ContextManager.Instance.Pop();

    public override void OnExit(BaseContext context) => DestroySelf();

    /// <summary>
    /// Paired with OnDisable, so the view hears purchase events only while it is enabled.
    /// </summary>
    protected override void OnEnable()
    {
        _onIap ??= Success;
        TaviEventManager.Instance.AddListener(TaviEventKey.iap_event, _onIap);
    }

    protected override void OnDisable()
    {
        if (_onIap != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.iap_event, _onIap);
    }

    /// <summary>
    /// The event also reports failures and other products, so anything but a success for this pack
    /// is ignored. Draws are independent of each other, so the same monster can come up twice
    /// within a range.
    /// </summary>
    public void Success(object? sender, EventArgs? args)
    {
        if (args is not IapEventArgs e || !e.Success || e.iapProductId != TaviIAPManager.MonsterPackProductId) return;
        var g = new Grant("monster pack");
        foreach (var (from, to, n) in Draws)
            for (int i = 0; i < n; i++) g.monsters.Add(draw(from, to).ToString(CultureInfo.InvariantCulture));
        // Called before paying, so whatever it changes on the grant is in place when
        // GrantJournal.Pay runs.
        TaviIAPManager.DontShowAdsUnlessFirstPurchaseOver(g);
        GrantJournal.Pay(g);
        TaviIAPManager.ApplyAdsSwitch(g);
        // Replaces the result of an earlier purchase. Once filled, the list also tells Update to
        // leave the slots alone.
        lastDrawn.Clear();
        lastDrawn.AddRange(g.monsters);
        ShowDrawn();
    }

    protected override void Update()
    {
        // Without this stop the next step would paint candidates over the monsters just received.
        if (lastDrawn.Count > 0) return;
        // Unscaled time keeps the preview moving even when the game's time scale is 0.
        _cycle += Time.unscaledDeltaTime;
        if (_cycle < CycleSeconds) return;
        // Reset to zero, not reduced by the interval, so a long frame causes one step and no burst
        // of catching up.
        _cycle = 0f;
        _cycleStep++;
        Cycle();
    }

    // before buying: each slot runs through the monsters it may hold
    private void Cycle()
    {
        int slot = 0;
        foreach (var (from, to, n) in Draws)
            for (int i = 0; i < n; i++, slot++)
            {
                if (slot >= _slotIcons.Count) return;
                int span = to - from + 1;
                // The slot offset of 2 spreads neighbours, and the remainder keeps the id in its
                // range. At step 0 the slots show 102, 104, 102, 112, 107 and 120; at step 1 slot
                // 0 moves to 103 and slot 5 to 121.
                int id = from + (_cycleStep + slot * 2) % span;
                _slotIcons[slot].sprite = ShopUi.MonsterIcon(id);
                _slotIcons[slot].color = new Color(0.15f, 0.12f, 0.25f, 0.85f);
                _slotQuestion[slot].SetActive(true);
                _slotNames[slot].text = "";
            }
    }

    private void ShowDrawn()
    {
        // Bounded by both counts, so slots missing from the layout do not break the reveal; the
        // monsters were already paid out.
        for (int i = 0; i < lastDrawn.Count && i < _slotIcons.Count; i++)
        {
            var id = lastDrawn[i];
            _slotIcons[i].sprite = int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? ShopUi.MonsterIcon(n) : null;
            _slotIcons[i].color = Color.white;
            // The frame from Build reflects only the slot's range, so it is replaced by the tier
            // of the monster actually drawn.
            _slotFrames[i].sprite = ShopUi.Sprite("Frame" + ShopUi.TierOfMonster(id));
            _slotQuestion[i].SetActive(false);
            _slotNames[i].text = ShopUi.MonsterName(n);
        }
        var hint = ViewParts.Text(transform, "BackGround/Hint");
        if (hint != null) hint.text = ShopUi.Words("Shop.MonsterPackGot", "They joined your collection!");
    }

    /// <summary>
    /// Both heights are measured from the centre of Slots. Names are children of their frames, so
    /// Build subtracts SlotY, which puts all the names on one line under frames of either size.
    /// </summary>
    private const float SlotY = 42f, NameY = -98f;

    [ViewTemplate(MonsterCompactContext.ViewPath)]
    public static GameObject Build()
    {
        var root = ShopUi.Root("MonsterCompactView");
        // Added before the children because DropIn needs it. That works here since the parts are
        // looked up only in InitOnce.
        var view = root.gameObject.AddComponent<MonsterCompactView>();
        var bg = ShopUi.Skin("BackGround", root, new Vector2(0, -30), new Vector2(1500, 800), "Panel", ShopUi.PanelFallback);
        ShopUi.DropIn(view, bg.gameObject);
        var titleBg = ShopUi.Skin("TitleBG", bg.transform, new Vector2(0, 370), new Vector2(760, 140), "TitleRibbon", ShopUi.Purple, ShopUi.Purple);
        ShopUi.Label("Text", titleBg.transform, new Vector2(0, 8), new Vector2(610, 96), ShopUi.Words("Shop.MonsterPack", "Monster pack"), 62, Color.white, 4f);
        ShopUi.RoundBtn("CloseButton", bg.transform, new Vector2(700, 360), 110, "Icon_Close");
        ShopUi.Label("Hint", bg.transform, new Vector2(0, 250), new Vector2(1300, 64),
            ShopUi.Words("Shop.MonsterPackHint", "Six monsters at once, one of them a legend!"), 38, ShopUi.DarkText, 0f);

        // just tall enough for the pictures and the names they get once bought
        var slots = UIBuilder.CreateRect("Slots", bg.transform, new Vector2(0, 20), new Vector2(1400, 300));
        ShopUi.Skin("Inner", slots, Vector2.zero, new Vector2(1400, 300), "PanelInner", ShopUi.InnerFallback);
        int slot = 0;
        foreach (var (from, _, n) in Draws)
            for (int i = 0; i < n; i++, slot++)
            {
                // The first id of the range stands for its tier until the real monster is known.
                int tier = ShopUi.TierOfMonster(from.ToString(CultureInfo.InvariantCulture));
                bool legend = slot == PackSize - 1;
                float size = legend ? 230 : 190;
                // Six slots, 230 apart, run from -575 to 575 and so are centred. The last one is
                // 230 wide instead of 190 and has the tier 4 frame.
                var frame = ShopUi.Skin("Slot" + slot.ToString(CultureInfo.InvariantCulture), slots, new Vector2(-575 + slot * 230, SlotY), new Vector2(size, size), "Frame" + (legend ? 4 : tier), Color.white);
                if (legend) ShopUi.Skin("Glow", frame.transform, Vector2.zero, new Vector2(360, 360), "Glow", Color.clear, new Color(1f, 0.85f, 0.35f, 0.8f));
                var icon = UIBuilder.CreateImage("Icon", frame.transform, Vector2.zero, new Vector2(size * 0.8f, size * 0.8f), Color.white);
                icon.preserveAspect = true;
                icon.raycastTarget = false;
                ShopUi.Label("Question", frame.transform, new Vector2(0, 0), new Vector2(size, size), "?", 110, Color.white, 5f);
                ShopUi.Label("Name", frame.transform, new Vector2(0, NameY - SlotY), new Vector2(220, 52), "", 32, ShopUi.DarkText, 0f);
            }
        ShopUi.Btn("Pay", bg.transform, new Vector2(0, -280), new Vector2(460, 130), "Button_Green", ShopUi.Green, "", 54);
        return root.gameObject;
    }
}
