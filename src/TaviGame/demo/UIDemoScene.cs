/*
 * Builds a demo scene of UI widgets in code and then keeps it moving. Build creates the camera,
 * the event system and the root canvas, attaches a UIDemoController to that canvas, and hands it
 * the widgets it drives as they are made. Buttons call the controller's public methods, and the
 * list asks Cell for new rows and FillCell for their text. After that the controller's Update sets
 * the bars, the cool-down sweep and the sliding panel from the engine's clock.
 */
using Vexlore.Engine;

namespace TaviGame.Demo;

/// <summary>
/// The UI toolkit showcase: a scaled canvas with reacting buttons, animated bars and a cool-down sweep, outlined Latin and
/// CJK text, a recycling list of 100 entries, a masked panel and two canvases ordered by their sorting override.
/// </summary>
public static class UIDemoScene
{
    public const int ListEntries = 100;

    private static readonly Color Panel = new(0.12f, 0.15f, 0.22f, 0.92f);
    private static readonly Color Accent = new(0.95f, 0.62f, 0.18f);
    private static readonly Color Blue = new(0.2f, 0.45f, 0.85f);

    [GameScene("UIDemo")]
    public static void Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.16f, 0.2f, 0.3f);
        UIBuilder.EnsureEventSystem();

        var canvas = UIBuilder.CreateCanvas("UIRoot");
        canvas.gameObject.tag = "UIRoot";
        var root = canvas.transform;
        // Attached before the widgets exist, so that the steps below can store references in it
        // and hook its methods to buttons.
        var ctl = canvas.gameObject.AddComponent<UIDemoController>();

        // title: outlined Latin and CJK
        var title = UIBuilder.CreateText("Title", root, new Vector2(0, -70), new Vector2(1600, 90), "Vexlore UI toolkit", 64);
        Anchor(title.rectTransform, 0.5f, 1f);
        AddOutline(title, new Color(30 / 255f, 90 / 255f, 184 / 255f), 3);
        var cjk = UIBuilder.CreateText("TitleCJK", root, new Vector2(0, -150), new Vector2(1600, 70), "怪兽收集 · 自动战斗 · 每日签到", 44);
        Anchor(cjk.rectTransform, 0.5f, 1f);
        cjk.color = new Color(1f, 0.93f, 0.7f);
        AddOutline(cjk, new Color(197 / 255f, 102 / 255f, 12 / 255f), 2);

        // left column: buttons with a counter
        var left = UIBuilder.CreateImage("ButtonPanel", root, new Vector2(60, -230), new Vector2(520, 480), Panel);
        Anchor(left.rectTransform, 0f, 1f, 0f, 1f);
        var counter = UIBuilder.CreateText("Counter", left.transform, new Vector2(0, -50), new Vector2(480, 60), "Clicks: 0", 40);
        Anchor(counter.rectTransform, 0.5f, 1f);
        ctl.counter = counter;
        var press = UIBuilder.CreateButton("PressButton", left.transform, new Vector2(0, 70), new Vector2(400, 90), "Press me", Blue, 40);
        press.colors = Tint(press.colors);
        press.onClick.AddListener(ctl.CountClick);
        var reset = UIBuilder.CreateButton("ResetButton", left.transform, new Vector2(0, -45), new Vector2(400, 90), "Reset", Accent, 40);
        reset.colors = Tint(reset.colors);
        reset.onClick.AddListener(ctl.ResetClicks);
        var off = UIBuilder.CreateButton("DisabledButton", left.transform, new Vector2(0, -160), new Vector2(400, 90), "Disabled", Color.gray, 40);
        off.interactable = false;

        // middle column: animated bars and a skill button with a cool-down sweep
        var mid = UIBuilder.CreateImage("BarPanel", root, new Vector2(0, -230), new Vector2(620, 480), Panel);
        Anchor(mid.rectTransform, 0.5f, 1f);
        UIBuilder.CreateText("BarLabel", mid.transform, new Vector2(0, 190), new Vector2(560, 50), "HP bars and cool-down", 36);
        ctl.myBar = Bar(mid.transform, "MyPanel", new Vector2(0, 120), new Color(0.3f, 0.85f, 0.35f), 0);
        ctl.enemyBar = Bar(mid.transform, "EnemyPanel", new Vector2(0, 60), new Color(0.9f, 0.25f, 0.25f), 1);
        var skill = UIBuilder.CreateButton("Skill", mid.transform, new Vector2(0, -100), new Vector2(200, 200), "", new Color(0.55f, 0.35f, 0.8f), 40);
        var mask = UIBuilder.CreateImage("Mask", skill.transform, Vector2.zero, new Vector2(200, 200), new Color(0, 0, 0, 0.6f));
        // The sweep covers the whole button, so it is taken out of raycasts to leave the taps to
        // the button under it. The controller sets its fillAmount while a cool-down runs.
        mask.type = Image.Type.Filled; mask.fillMethod = Image.FillMethod.Radial360; mask.raycastTarget = false;
        var cd = UIBuilder.CreateText("Text", skill.transform, Vector2.zero, new Vector2(200, 80), "3.0", 48);
        AddOutline(cd, Color.black, 2);
        ctl.coolDownMask = mask; ctl.coolDownText = cd; ctl.skillButton = skill;
        skill.onClick.AddListener(ctl.UseSkill);

        // right column: the recycling list in a masked viewport
        var view = UIBuilder.CreateImage("ListView", root, new Vector2(-60, -230), new Vector2(520, 480), Panel);
        Anchor(view.rectTransform, 1f, 1f, 1f, 1f);
        view.gameObject.AddComponent<RectMask2D>();
        var content = UIBuilder.CreateRect("Content", view.transform, Vector2.zero, Vector2.zero);
        var list = view.gameObject.AddComponent<LoopScrollRect>();
        // Rows are 80 high with 6 between them, one every 86 units, so the 480-high viewport shows
        // about five and a half of the 100 entries at a time.
        list.content = content; list.horizontal = false; list.cellSize = new Vector2(520, 80); list.spacing = 6; list.paddingStart = 6;
        list.cellFactory = () => Cell(content);
        list.cellProvider = ctl.FillCell;
        // Set last, when the content, the row size and both callbacks are in place for the list to
        // use.
        list.totalCount = ListEntries;
        ctl.list = list;

        // bottom left: a masked panel with content sliding through it
        var masked = UIBuilder.CreateImage("MaskedPanel", root, new Vector2(60, 60), new Vector2(520, 280), new Color(0.08f, 0.1f, 0.16f, 1f));
        Anchor(masked.rectTransform, 0f, 0f, 0f, 0f);
        masked.gameObject.AddComponent<RectMask2D>();
        var slider = UIBuilder.CreateImage("Sliding", masked.transform, Vector2.zero, new Vector2(260, 200), Accent);
        UIBuilder.CreateText("Label", slider.transform, Vector2.zero, new Vector2(240, 80), "clipped", 40).color = Color.black;
        ctl.sliding = slider.rectTransform;

        // bottom right: two canvases, the second drawn over the first by its order
        var back = UIBuilder.CreateImage("BackCard", root, new Vector2(-160, 130), new Vector2(400, 210), Blue);
        Anchor(back.rectTransform, 1f, 0f, 1f, 0f);
        UIBuilder.CreateText("Label", back.transform, new Vector2(-50, 65), new Vector2(280, 60), "canvas order 0", 34);
        var front = UIBuilder.CreateCanvas("FrontCanvas", sortingOrder: 1);
        // Measured from the bottom right corner, this card spans x 60 to 460 and y 60 to 230, and
        // the back card x 160 to 560 and y 130 to 340. The shared area of 300 by 100 is where the
        // order of the two canvases shows.
        var card = UIBuilder.CreateImage("FrontCard", front.transform, new Vector2(-60, 60), new Vector2(400, 170), new Color(0.85f, 0.3f, 0.45f, 0.95f));
        Anchor(card.rectTransform, 1f, 0f, 1f, 0f);
        UIBuilder.CreateText("Label", card.transform, new Vector2(-60, -20), new Vector2(260, 60), "canvas order 1", 34);
        // an element lifted out of its canvas with its own sorting, above the front card
        var badge = UIBuilder.CreateImage("LiftedBadge", back.transform, new Vector2(150, 15), new Vector2(110, 110), new Color(1f, 0.85f, 0.2f));
        // A nested canvas sorts with its parent unless overrideSorting is on, so the layer and
        // order below count only with it.
        var lift = badge.gameObject.AddComponent<Canvas>();
        lift.overrideSorting = true; lift.sortingLayerName = "GuideLayer"; lift.sortingOrder = 10;
        UIBuilder.CreateText("Label", badge.transform, Vector2.zero, new Vector2(110, 60), "top", 34).color = Color.black;

        // reserved for the skeleton and particle showcase
        var spot = UIBuilder.CreateRect("SkeletonAndParticlesSpot", root, new Vector2(0, 60), new Vector2(620, 280), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        var spotBg = spot.gameObject.AddComponent<Image>();
        spotBg.color = new Color(1, 1, 1, 0.06f); spotBg.raycastTarget = false;
        UIBuilder.CreateText("Label", spot, Vector2.zero, new Vector2(600, 60), "skeleton and particles", 32).color = new Color(1, 1, 1, 0.4f);
        // the skeleton stands in world space just above the spot's bottom edge (60 px of 1080 from the bottom)
        UIDemoSkeleton.Add(null, new Vector3(-1.3f, -4.4f, 0), 1.9f);
    }

    /// <summary>
    /// Puts both anchors on one point of the parent, from (0, 0) bottom left to (1, 1) top right,
    /// and sets the pivot. A pivot x left out is 0.5 and a pivot y left out follows ay. The title,
    /// anchored at (0.5, 1) with y = -70, therefore has its top edge, not its centre, 70 units
    /// below the canvas top.
    /// </summary>
    private static void Anchor(RectTransform rt, float ax, float ay, float? px = null, float? py = null)
    {
        // Read before the anchors change and written back at the end, so the offset given at
        // creation keeps its numbers and is measured from the new anchor.
        var pos = rt.anchoredPosition;
        rt.anchorMin = rt.anchorMax = new Vector2(ax, ay);
        rt.pivot = new Vector2(px ?? 0.5f, py ?? ay);
        rt.anchoredPosition = pos;
    }

    private static void AddOutline(Text t, Color c, float width)
    {
        var o = t.gameObject.AddComponent<Outline>();
        o.effectColor = c; o.effectDistance = new Vector2(width, -width);
    }

    /// <summary>
    /// Changes only the hover and press tints, and the caller has to assign the result back to the
    /// button's colors. Factors above 1 brighten and those below 1 darken: a blue of 0.85 becomes
    /// 0.935 under the highlight and 0.51 while pressed.
    /// </summary>
    private static ColorBlock Tint(ColorBlock b)
    {
        b.highlightedColor = new Color(1.1f, 1.1f, 1.1f);
        b.pressedColor = new Color(0.6f, 0.6f, 0.6f);
        return b;
    }

    /// <summary>
    /// Returns the fill, not the background, because the controller drives fillAmount on it. The
    /// fill is 8 smaller than its background each way, which leaves a border of 4 all round.
    /// </summary>
    private static Image Bar(Transform parent, string name, Vector2 pos, Color fillColor, int origin)
    {
        var bg = UIBuilder.CreateImage(name + "BG", parent, pos, new Vector2(540, 36), new Color(0, 0, 0, 0.5f));
        var fill = UIBuilder.CreateImage(name, bg.transform, Vector2.zero, new Vector2(532, 28), fillColor);
        fill.type = Image.Type.Filled; fill.fillMethod = Image.FillMethod.Horizontal; fill.fillOrigin = origin;
        return fill;
    }

    /// <summary>
    /// The child must be called Text, since FillCell finds it by that name. The left anchor and
    /// pivot make the label start 24 units from the row's left edge.
    /// </summary>
    private static GameObject Cell(RectTransform content)
    {
        var bg = UIBuilder.CreateImage("Cell", content, Vector2.zero, new Vector2(508, 80), new Color(0.22f, 0.27f, 0.38f));
        var label = UIBuilder.CreateText("Text", bg.transform, new Vector2(24, 0), new Vector2(460, 70), "", 34, TextAnchor.MiddleLeft);
        label.rectTransform.anchorMin = new Vector2(0, 0.5f); label.rectTransform.anchorMax = new Vector2(0, 0.5f);
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        // The label's colour is itself the toggle state: a tap on white turns it yellow, and a tap
        // on any other colour turns it white.
        bg.gameObject.AddComponent<Button>().onClick.AddListener(() => label.color = label.color == Color.white ? new Color(1f, 0.8f, 0.3f) : Color.white);
        return bg.gameObject;
    }
}

/// <summary>Drives the demo: counters, bars, the cool-down sweep and the sliding masked content.</summary>
public sealed class UIDemoController : MonoBehaviour
{
    /// <summary>
    /// Filled in by Build after the component is added, so the methods below check for null before
    /// they touch one.
    /// </summary>
    public Text? counter, coolDownText;
    public Image? myBar, enemyBar, coolDownMask;
    public Button? skillButton;
    public RectTransform? sliding;
    public LoopScrollRect? list;

    private int _clicks;
    private float _coolDown;
    private const float CoolDownTime = 3f;
    private static readonly string[] _entryNames = BuildEntryNames();
    private static readonly string[] _tenths = BuildTenths();

    public int clicks => _clicks;

    private static string[] BuildEntryNames()
    {
        var a = new string[UIDemoScene.ListEntries];
        for (int i = 0; i < a.Length; i++) a[i] = $"Monster #{i + 1:000}";
        return a;
    }

    // cool-down labels are made once so the countdown allocates nothing per frame
    private static string[] BuildTenths()
    {
        // 3 seconds times 10, plus one for zero, gives 31 labels from 0.0 to 3.0, so the index is
        // the time in tenths. The invariant culture keeps a point as the decimal sign.
        var a = new string[(int)(CoolDownTime * 10) + 1];
        for (int i = 0; i < a.Length; i++) a[i] = (i / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public void CountClick() { _clicks++; if (counter != null) counter.text = "Clicks: " + _clicks; }
    public void ResetClicks() { _clicks = 0; if (counter != null) counter.text = "Clicks: 0"; }
    /// <summary>
    /// Also run by Start. The button stays off until Update brings the time to 0, so taps can't
    /// restart a running cool-down.
    /// </summary>
    public void UseSkill() { _coolDown = CoolDownTime; if (skillButton != null) skillButton.interactable = false; }
    public void FillCell(Transform cell, int index)
    {
        var t = cell.Find("Text")?.GetComponent<Text>();
        // The cast turns a negative index into a huge number, -1 into 4294967295, so one
        // comparison covers both ends and a row outside the table gets empty text.
        if (t != null) t.text = (uint)index < (uint)_entryNames.Length ? _entryNames[index] : "";
    }

    protected override void Start() => UseSkill();

    protected override void Update()
    {
        float t = Time.time;
        // Swings between 0.1 and 1.0, so this bar doesn't run empty; the enemy bar covers the full
        // 0 to 1.
        if (myBar != null) myBar.fillAmount = 0.55f + 0.45f * MathF.Sin(t * 1.3f);
        if (enemyBar != null) enemyBar.fillAmount = 0.5f + 0.5f * MathF.Cos(t * 0.9f);
        // Still entered in the frame that reaches 0: that pass hides the mask and label and gives
        // the button back. Later frames skip the block.
        if (_coolDown > 0f)
        {
            _coolDown = MathF.Max(0f, _coolDown - Time.deltaTime);
            if (coolDownMask != null) { coolDownMask.enabled = _coolDown > 0; coolDownMask.fillAmount = _coolDown / CoolDownTime; }
            if (coolDownText != null)
            {
                coolDownText.enabled = _coolDown > 0;
                // Rounded up, so 0.04 s left shows 0.1 and 2.95 s shows 3.0; the clamp keeps the
                // index inside the table.
                coolDownText.text = _tenths[Math.Clamp((int)MathF.Ceiling(_coolDown * 10f), 0, _tenths.Length - 1)];
            }
            if (_coolDown <= 0f && skillButton != null) skillButton.interactable = true;
        }
        // Moves up to 260 each way, a full cycle taking about 7.9 seconds. In the 520-wide panel
        // the 260-wide card starts to be clipped past 130 and is half hidden at 260.
        if (sliding != null) sliding.anchoredPosition = new Vector2(MathF.Sin(t * 0.8f) * 260f, 0);
    }
}
