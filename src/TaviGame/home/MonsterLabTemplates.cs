/*
 * Builds the lab screen, the dragged icon and the compose flash in code, and animates their
 * decorative parts. BuildLab makes the root and passes it to one builder per region; the regions
 * that hold monsters get their places from Slot. The methods marked ViewTemplate each return a
 * whole tree for the path they name, and DragMonsterPool loads its icon by such a path. Names and
 * child order are a contract: BagItem, MonsterDragItem and DragBagItemPool look children up by
 * them. LetterboxFit, LabPulse and LightBurst sit on the built objects and run on their own every
 * frame.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Keeps a 1920 x 1080 layout whole on any screen: scaled to fit inside its parent, centred.</summary>
public sealed class LetterboxFit : MonoBehaviour
{
    /// <summary>
    /// Size of the layout being scaled. After the first fit, a new value takes effect only when the
    /// parent's size changes, because Fit skips a size it has already handled.
    /// </summary>
    public Vector2 design = new(1920, 1080);
    private Vector2 _last;

    protected override void Awake() => Fit();
    /// <summary>
    /// Checked every frame, so a resized window or a parent assigned after Awake is picked up
    /// without any call from outside.
    /// </summary>
    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (transform.parent is not RectTransform parent) return;
        var size = parent.rect.size;
        // A parent that has no size yet is not remembered, so the fit is tried again on the next
        // frame.
        if (size == _last || size.x <= 0 || size.y <= 0) return;
        _last = size;
        // The smaller ratio wins, so nothing is cut off. A parent of 2400 x 1080 gives 1.25 and 1,
        // hence scale 1 with spare room at the sides; 1280 x 960 gives about 0.67 and 0.89, hence
        // 0.67.
        float s = MathF.Min(size.x / design.x, size.y / design.y);
        transform.localScale = new Vector3(s, s, 1);
    }
}

/// <summary>A soft breathing of scale and alpha, for things that invite a touch (highlights, the bottle's glow).</summary>
public sealed class LabPulse : MonoBehaviour
{
    public float speed = 4f;
    public float scaleAmount = 0.06f;
    public float minAlpha = 0.45f;
    /// <summary>
    /// Zero leaves the rotation untouched; any other value turns the object by this much per
    /// second.
    /// </summary>
    public float spin;
    private Image? _img;
    private Color _base;
    private float _t;

    protected override void Awake()
    {
        _img = gameObject.GetComponent<Image>();
        // The colour is read once, and Update rebuilds the image's colour from it every frame. A
        // colour set on the image later is overwritten, so it has to be right before this
        // component wakes.
        if (_img != null) _base = _img.color;
    }

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        // The wave w runs between 0 and 1 and starts at 0.5. With speed 4 one breath takes about
        // 1.57 seconds.
        float w = 0.5f + 0.5f * MathF.Sin(_t * speed);
        float s = 1f + scaleAmount * w;
        // Replaces the object's own scale, so an element that needs a fixed scale should not carry
        // this component.
        transform.localScale = new Vector3(s, s, 1);
        if (spin != 0f) transform.localRotation = _t * spin;
        // Alpha moves between minAlpha and 1 times the starting alpha: 0.9 with the default 0.45
        // goes from 0.405 to 0.9.
        if (_img != null) _img.color = new Color(_base.r, _base.g, _base.b, _base.a * (minAlpha + (1f - minAlpha) * w));
    }
}

/// <summary>The flash of a compose: rays and a ring that grow and fade over half a second.</summary>
public sealed class LightBurst : MonoBehaviour
{
    /// <summary>
    /// Used as a divisor in Update, so it has to stay above zero.
    /// </summary>
    public float duration = 0.5f;
    private float _t;
    private readonly List<(Transform t, Image img, float grow, float spin)> _parts = new();

    protected override void Awake()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            var img = c.gameObject.GetComponent<Image>();
            // Later children grow further and neighbours turn opposite ways: child 0 gets growth
            // 2.2 and spin 90, child 1 gets 3.0 and -120, child 2 gets 3.8 and 90. Children
            // without an image are left alone.
            if (img != null) _parts.Add((c, img, 2.2f + i * 0.8f, i % 2 == 0 ? 90f : -120f));
        }
    }

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        // Holds at 1 once the time is up, so the parts stay invisible from then on. The clock is
        // not reset, which makes each instance good for one flash.
        float k = Mathf.Clamp01(_t / duration);
        foreach (var (t, img, grow, spin) in _parts)
        {
            float s = 0.4f + grow * k;
            t.localScale = new Vector3(s, s, 1);
            t.localRotation = spin * _t;
            var c = img.color;
            // The square keeps the flash bright at first and drops it late: alpha is still 0.75 at
            // half time and reaches 0 at the end.
            img.color = new Color(c.r, c.g, c.b, 1f - k * k);
        }
    }
}

/// <summary>The lab's screens built in code, with the element names the lab looks up.</summary>
public static class MonsterLabTemplates
{
    private static readonly Color Night = new(0.12f, 0.13f, 0.24f);
    private static readonly Color Glass = new(0.55f, 0.85f, 1f, 0.9f);
    private static readonly Color PanelTint = new(0.7f, 0.75f, 1f);
    public static readonly Color Highlight = new(0.45f, 1f, 0.55f, 0.95f);

    /// <summary>
    /// Owned slot k stands on this point of the 1920 x 1080 layout (centre origin): four across, three down. With the home
    /// canvas's 100 units to a world unit, slots 0 and 1 and the compose slots land on the tutorial hand's world points
    /// (4, 2.4), (5, 2.4), (−1.6, −1.1) and (1.9, −1.1).
    /// </summary>
    public static Vector2 OwnedSlotPoint(int k) => new(400 + 100 * (k % 4), 240 - 100 * (k / 4));
    /// <summary>
    /// Their midpoint is x = 15, the value of ComposeMiddle, on which the bottle, hint and button
    /// are centred. Moving one point means adjusting the other or that constant.
    /// </summary>
    public static readonly Vector2 LeftComposePoint = new(-160, -110), RightComposePoint = new(190, -110);
    /// <summary>
    /// Middle of the slot grid: x runs from 400 to 700 and y from 40 to 240.
    /// </summary>
    public static readonly Vector2 OwnedPanelCentre = new(550, 140);
    private const float ComposeMiddle = 15f;

    [ViewTemplate(MonsterLabContext.ViewPath)]
    public static GameObject BuildLab()
    {
        var root = UIBuilder.CreateRect("MonsterLabView", null!, Vector2.zero, new Vector2(1920, 1080));
        // The root has no parent yet, so the first fit does nothing; LateUpdate does it once the
        // view has been placed in a canvas.
        root.gameObject.AddComponent<LetterboxFit>();
        // Far larger than the layout, so it also fills the strips that letterboxing leaves free:
        // it reaches across screens from 0.6 to about 4.8 times as wide as high.
        var L = LabArt.Skin("Background", root, Vector2.zero, new Vector2(5200, 3200), "White", Night, true);
        L.transform.SetAsFirstSibling();
        LabArt.Skin("Glow", root, new Vector2(16, -60), new Vector2(1300, 1000), "Glow", new Color(0.35f, 0.6f, 1f, 0.28f));

        // top bar
        LabArt.RoundBtn("Quit_Button", root, new Vector2(-880, 472), 110, "Icon_Back");
        var title = LabArt.Skin("Title", root, new Vector2(0, 478), new Vector2(620, 116), "TitleRibbon", new Color(0.55f, 0.4f, 0.95f));
        LabArt.Label("Text", title.transform, new Vector2(0, 8), new Vector2(480, 84), "Monster Lab", 56, Color.white, 4f);
        var coins = LabArt.Skin("LabCoins", root, new Vector2(-620, 472), new Vector2(300, 88), "PanelDark");
        LabArt.Skin("Coin", coins.transform, new Vector2(-104, 0), new Vector2(68, 68), "Coin");
        LabArt.Label("Text", coins.transform, new Vector2(34, 0), new Vector2(190, 64), "0", 44, LabArt.Tier(4), 3f, TextAnchor.MiddleLeft);
        var ill = LabArt.Btn("MonsterIllustration", root, new Vector2(800, 472), new Vector2(280, 100), "Button_Purple", "Collection", 34);
        var illText = ill.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        // Moves the label's left edge inwards to make room for the icon added next.
        illText.rectTransform.offsetMin = new Vector2(86, 8);
        LabArt.Skin("Icon", ill.transform, new Vector2(-96, 4), new Vector2(70, 70), "Icon_Collection");

        BuildInspection(root);
        BuildOwned(root);
        BuildCompose(root);
        BuildShop(root);
        BuildRecycle(root);

        UIBuilder.CreateRect("FlyPoint", root, new Vector2(ComposeMiddle, 260), new Vector2(10, 10));
        UIBuilder.CreateRect("CenterPoint", root, new Vector2(0, 40), new Vector2(10, 10));
        // Built after the other panels so that the result screen is drawn over them.
        BuildResult(root);

        // Added once the tree is complete, so the elements are there when the view looks for them.
        var view = root.gameObject.AddComponent<MonsterLabView>();
        view.lightEffect = Resources.Load<GameObject>(MonsterLabView.LightEffectPath);
        return root.gameObject;
    }

    private static BagItem Slot(string name, Transform parent, Vector2 pos, float size, string background = "Slot")
    {
        // The child names used below are the ones BagItem.Bind searches for. Children are drawn in
        // the order they are added: glow at the back, then the tier frame, then the monster.
        var bg = LabArt.Skin(name, parent, pos, new Vector2(size, size), background, new Color(1, 1, 1, 0.9f), true);
        // The glow reaches 11 units beyond the slot on each side and the tier frame only 2, so its
        // edge still shows around a filled slot.
        var rim = LabArt.Skin("HighLightRim", bg.transform, Vector2.zero, new Vector2(size + 22, size + 22), "Frame1", Highlight);
        rim.gameObject.AddComponent<LabPulse>().minAlpha = 0.3f;
        // Dark until DragBagItemPool.LightUp switches it on for a drag.
        rim.gameObject.SetActive(false);
        // the tier frame is the card the monster stands on
        LabArt.Skin("QualityRim", bg.transform, Vector2.zero, new Vector2(size + 4, size + 4), "Frame0", new Color(1, 1, 1, 0));
        var icon = LabArt.Skin("MonsterIcon", bg.transform, Vector2.zero, new Vector2(160, 160), "White", new Color(1, 1, 1, 0));
        // Fits a 160-unit icon into 86 % of the slot: size 92 gives a scale of about 0.49 and an
        // icon of 79 units. It is done by scale because ChangePic resets the icon's size to that
        // of its sprite.
        float k = size * 0.86f / 160f;
        icon.transform.localScale = new Vector3(k, k, 1);
        var slot = bg.gameObject.AddComponent<BagItem>();
        slot.Bind();
        return slot;
    }

    private static void BuildOwned(RectTransform root)
    {
        // the panel sits a little below its grid's centre, clear of the collection button above it
        var panel = LabArt.Skin("OwnedMonsterPanel", root, OwnedPanelCentre + new Vector2(0, -22), new Vector2(480, 590), "PanelDark", PanelTint);
        LabArt.Label("Title", panel.transform, new Vector2(0, 252), new Vector2(440, 56), "My monsters", 36, Color.white, 3f);
        var inner = LabArt.Skin("Inner", panel.transform, new Vector2(0, 22), new Vector2(424, 324), "PanelInner", new Color(0.3f, 0.32f, 0.5f));
        // Goes to the back so that it lies behind the title and the slots.
        inner.transform.SetAsFirstSibling();
        var grid = UIBuilder.CreateRect("MonsterPanel", panel.transform, new Vector2(0, 22), new Vector2(400, 300));
        // slots placed on the layout's fixed points, whatever the panel's own offset
        for (int k = 0; k < MonsterLabView.SlotsPerPage; k++)
            Slot(k.ToString(System.Globalization.CultureInfo.InvariantCulture), grid, OwnedSlotPoint(k) - OwnedPanelCentre, 92);
        LabArt.Label("PageText", panel.transform, new Vector2(0, -205), new Vector2(160, 60), "1 / 5", 40, Color.white, 3f);
        var pages = UIBuilder.CreateRect("Pages", panel.transform, new Vector2(0, -205), new Vector2(420, 90));
        var last = LabArt.RoundBtn("LastPage", pages, new Vector2(-150, 0), 86, "Icon_Back", "ButtonRound_Blue");
        // Hidden at the start, because the view opens on page 1, which has no page before it.
        last.gameObject.SetActive(false);
        LabArt.RoundBtn("NextPage", pages, new Vector2(150, 0), 86, "Icon_Play", "ButtonRound_Blue");
    }

    private static void BuildCompose(RectTransform root)
    {
        // Sits at the centre of the root without an offset, so positions of its direct children
        // read as layout coordinates.
        var panel = UIBuilder.CreateRect("ComposePanel", root, Vector2.zero, new Vector2(10, 10));
        // candidate rows
        var result = UIBuilder.CreateRect("ResultPanel", panel, new Vector2(ComposeMiddle, 250), new Vector2(520, 260));
        for (int r = 0; r < 2; r++)
        {
            var row = UIBuilder.CreateRect("Row" + r, result, new Vector2(0, 40 - r * 120), new Vector2(480, 110));
            for (int i = 0; i < 4; i++)
            {
                // Drawn at 0.6 of 168, about 101 units, which leaves some 19 units between
                // neighbours set 120 apart.
                var item = LabArt.Skin("Item" + i, row, new Vector2(-180 + i * 120, 0), new Vector2(168, 168), "Frame0");
                item.transform.localScale = new Vector3(0.6f, 0.6f, 1);
                var ic = LabArt.Skin("Icon", item.transform, Vector2.zero, new Vector2(150, 150), "White");
                ic.transform.SetAsFirstSibling();
                var bubble = LabArt.Skin("Bubble", item.transform, new Vector2(56, 74), new Vector2(118, 70), "Bubble", new Color(1f, 0.97f, 0.85f));
                LabArt.Label("Text", bubble.transform, new Vector2(0, 6), new Vector2(100, 50), "", 38, LabArt.DarkText, 0f);
            }
        }
        LabArt.Label("Title", result, new Vector2(0, 140), new Vector2(500, 50), "Possible results", 34, new Color(0.8f, 0.9f, 1f), 3f);
        result.gameObject.SetActive(false);

        // Occupies the same place and size as the hint further down. It starts out blank, with its
        // text empty and the coin hidden, so only the hint can be read at first.
        var cost = UIBuilder.CreateRect("ComposeCost", panel, new Vector2(ComposeMiddle, 40), new Vector2(560, 80));
        LabArt.Label("Description", cost, Vector2.zero, new Vector2(560, 80), "", 30, new Color(1f, 0.85f, 0.5f), 2f);
        var money = LabArt.Skin("MoneyIcon", cost, new Vector2(-60, 0), new Vector2(64, 64), "Coin");
        LabArt.Label("Text", money.transform, new Vector2(110, 0), new Vector2(160, 64), "", 46, LabArt.CostGreen, 3f, TextAnchor.MiddleLeft);
        money.gameObject.SetActive(false);

        var bottle = LabArt.Skin("BG_Bottle", panel, new Vector2(ComposeMiddle, -110), new Vector2(190, 220), "Glow", new Color(0.5f, 0.8f, 1f, 0.5f));
        var flask = LabArt.Skin("Flask", bottle.transform, new Vector2(0, -10), new Vector2(130, 130), "ButtonRound_Blue", Glass);
        LabArt.Label("Plus", flask.transform, new Vector2(0, 2), new Vector2(90, 90), "+", 76, Color.white, 4f);
        var fx = LabArt.Skin("Effects", bottle.transform, new Vector2(0, -10), new Vector2(240, 240), "Glow", new Color(0.6f, 1f, 0.7f, 0.95f));
        var pulse = fx.gameObject.AddComponent<LabPulse>();
        // Lets the glow swell by a quarter, from 240 to 300 units, which is much stronger than the
        // default 6 %.
        pulse.scaleAmount = 0.25f;
        pulse.speed = 5f;
        // Hidden until it is switched on from outside this builder.
        fx.gameObject.SetActive(false);

        // DragBagItemPool.Init finds the boxes by these names and then renames them to 12 and 13,
        // so later lookups need the numbers.
        Slot("Box_1", panel, LeftComposePoint, 150, "Frame0");
        Slot("Box_2", panel, RightComposePoint, 150, "Frame0");
        LabArt.Label("Hint", panel, new Vector2(ComposeMiddle, 40), new Vector2(560, 80), "Drag two monsters of the same tier here", 30, new Color(0.8f, 0.9f, 1f), 2f)
            .gameObject.AddComponent<BalancedLines>().fullWidth = 560;
        var btn = LabArt.Btn("Compose_Button", panel, new Vector2(ComposeMiddle, -290), new Vector2(360, 120), "Button_Green", "Compose", 46);
        // Starts locked; it has to be enabled before the player can press it.
        btn.interactable = false;
    }

    private static void BuildShop(RectTransform root)
    {
        var shop = LabArt.Skin("ShopPanel", root, new Vector2(16, -448), new Vector2(620, 170), "PanelDark", new Color(0.85f, 0.75f, 1f));
        for (int i = 0; i < 2; i++)
        {
            var s = Slot("Shop" + i, shop.transform, new Vector2(-10 + i * 190, 14), 110);
            var tag = LabArt.Skin("Cost", s.transform, new Vector2(0, -70), new Vector2(130, 44), "PanelInner", new Color(0.25f, 0.2f, 0.35f));
            LabArt.Skin("Coin", tag.transform, new Vector2(-44, 0), new Vector2(36, 36), "Coin");
            LabArt.Label("Cost", tag.transform, new Vector2(14, 0), new Vector2(80, 40), "0", 30, Color.white, 2f);
            // Slot already called Bind, but the price tag did not exist then. Without this second
            // call cost would stay null until the next Bind.
            s.Bind();
        }
        // the title goes after the two slots: the slots are the panel's children 0 and 1
        LabArt.Label("Title", shop.transform, new Vector2(-220, 0), new Vector2(150, 80), "Shop", 36, LabArt.Tier(4), 3f);
    }

    private static void BuildRecycle(RectTransform root)
    {
        // Shares its x with the centre of the owned panel, so it stands right below it.
        var bin = Slot("Recycle", root, new Vector2(OwnedPanelCentre.x, -340), 140, "ButtonRound");
        var icon = LabArt.Skin("BinIcon", bin.transform, new Vector2(0, 6), new Vector2(76, 76), "Coin");
        // Puts the bin's picture just above the glow and below the tier frame and monster icon.
        // Those two stay transparent, as the ID setter draws nothing for the bin.
        icon.transform.SetSiblingIndex(1);
        LabArt.Label("Label", bin.transform, new Vector2(0, -94), new Vector2(240, 50), "Sell", 34, Color.white, 3f);
    }

    private static void BuildInspection(RectTransform root)
    {
        var panel = LabArt.Skin("SkillsPanel", root, new Vector2(-640, -30), new Vector2(560, 900), "PanelDark", PanelTint);
        // Shown while no monster is selected: the monster's own details sit in the container
        // below, which starts hidden.
        var hint = LabArt.Label("Hint", panel.transform, new Vector2(0, -40), new Vector2(460, 200), "Touch a monster to look at it", 36, new Color(0.85f, 0.9f, 1f), 3f);
        var glow = LabArt.Skin("Glow", hint.transform, new Vector2(0, 190), new Vector2(300, 300), "Glow", new Color(0.6f, 0.8f, 1f, 0.35f));
        hint.gameObject.AddComponent<BalancedLines>().fullWidth = 460;
        // not the guide's hand: this one is no step of the tutorial
        var hand = LabArt.Skin("Look", hint.transform, new Vector2(0, 190), new Vector2(130, 130), "Icon_Info");
        var pulse = hand.gameObject.AddComponent<LabPulse>();
        pulse.minAlpha = 0.7f;
        pulse.speed = 3f;
        _ = glow;
        // Holds name, stars, values and description, so a single switch shows or hides them
        // together. The skill elements further down hang on the panel itself and do not follow
        // that switch.
        var info = UIBuilder.CreateStretched("MonsterNameBackGround", panel.transform);
        var stage = LabArt.Skin("Stage", info, new Vector2(0, 165), new Vector2(460, 250), "PanelInner", new Color(0.28f, 0.3f, 0.48f));
        LabArt.Skin("Glow", stage.transform, new Vector2(0, -10), new Vector2(360, 260), "Glow", new Color(1f, 1f, 0.85f, 0.35f));
        // An empty marker that only supplies a position for the monster's model.
        UIBuilder.CreateRect("MonsterModelPosition", info, new Vector2(0, 50), new Vector2(10, 10));
        var nameBar = LabArt.Skin("NameBackGround", info, new Vector2(0, 380), new Vector2(460, 78), "TierBar0");
        LabArt.Label("NameText", nameBar.transform, new Vector2(0, 2), new Vector2(420, 64), "", 40, Color.white, 4f);
        var stars = LabArt.Stars("Quality", info, new Vector2(0, 318), 46, 6);
        stars.gameObject.name = "Quality";
        var atk = LabArt.Skin("AttackPanel", info, new Vector2(-115, 0), new Vector2(210, 64), "PanelDark");
        LabArt.Skin("Icon", atk.transform, new Vector2(-70, 0), new Vector2(52, 52), "Icon_Battle");
        LabArt.Label("AttackText", atk.transform, new Vector2(24, 0), new Vector2(140, 54), "", 36, new Color(1f, 0.65f, 0.4f), 2f);
        var hp = LabArt.Skin("BloodPanel", info, new Vector2(115, 0), new Vector2(210, 64), "PanelDark");
        LabArt.Skin("Icon", hp.transform, new Vector2(-70, 0), new Vector2(52, 52), "Icon_Plus", new Color(1f, 0.45f, 0.45f));
        LabArt.Label("BloodText", hp.transform, new Vector2(24, 0), new Vector2(140, 54), "", 36, new Color(0.55f, 1f, 0.55f), 2f);
        var desc = LabArt.Label("MonsterDescription", info, new Vector2(0, -100), new Vector2(480, 130), "", 26, Color.white, 1.5f);
        // Lower limit for the font when a long description has to shrink to fit its box.
        desc.resizeTextMinSize = 16;

        LabArt.Label("SkillTitle", panel.transform, new Vector2(0, -196), new Vector2(300, 40), "Skill", 30, LabArt.Tier(4), 2f);
        LabArt.Skin("SkillFrame", panel.transform, new Vector2(-170, -270), new Vector2(128, 128), "SkillFrame");
        // Added after the frame and so drawn on top of it, leaving 12 units of the frame visible
        // on each side. It starts transparent, so no white square shows before a skill icon is
        // set.
        LabArt.Skin("SkillFrameIcon", panel.transform, new Vector2(-170, -270), new Vector2(104, 104), "White", new Color(1, 1, 1, 0));
        var skillName = LabArt.Skin("SkillNameBG", panel.transform, new Vector2(70, -240), new Vector2(300, 60), "TierBar4");
        LabArt.Label("SkillNameText", skillName.transform, Vector2.zero, new Vector2(280, 52), "", 32, Color.white, 3f);
        var time = LabArt.Skin("SkillTimePanel", panel.transform, new Vector2(70, -304), new Vector2(200, 50), "PanelDark");
        LabArt.Skin("Clock", time.transform, new Vector2(-70, 0), new Vector2(40, 40), "Icon_Speed");
        LabArt.Label("TimeText", time.transform, new Vector2(20, 0), new Vector2(130, 44), "", 30, Color.white, 2f);
        var sbg = LabArt.Skin("MonsterSkillBackGround", panel.transform, new Vector2(0, -385), new Vector2(500, 100), "PanelInner", new Color(0.28f, 0.3f, 0.48f));
        var st = LabArt.Label("SkillDescription", sbg.transform, Vector2.zero, new Vector2(470, 90), "", 24, Color.white, 1.5f);
        st.resizeTextMinSize = 14;
        info.gameObject.SetActive(false);
    }

    private static void BuildResult(RectTransform root)
    {
        var panel = UIBuilder.CreateStretched("ResultPanel", root);
        // As large as the lab's background, so it covers the letterbox strips too. The colour
        // starts fully transparent, so any dimming has to be set later.
        var result = LabArt.Skin("Result", panel, Vector2.zero, new Vector2(5200, 3200), "White", new Color(0, 0, 0, 0), true);
        var rays = LabArt.Skin("Rays", result.transform, new Vector2(0, 40), new Vector2(900, 900), "Glow", new Color(1f, 0.85f, 0.35f, 0.9f));
        var spin = rays.gameObject.AddComponent<LabPulse>();
        spin.speed = 2f;
        spin.scaleAmount = 0.12f;
        // Turns the rays while they breathe between 900 and 1008 units.
        spin.spin = 25f;
        LabArt.Label("Title", result.transform, new Vector2(0, 380), new Vector2(900, 110), "New monster!", 80, LabArt.Tier(4), 5f);
        LabArt.Label("Name", result.transform, new Vector2(0, -200), new Vector2(800, 90), "", 60, Color.white, 4f);
        LabArt.Btn("Confirm", result.transform, new Vector2(0, -340), new Vector2(360, 120), "Button_Orange", "Great!", 46);
        // Only the inner element is hidden; the stretched panel around it stays active, so showing
        // the result means switching on this child.
        result.gameObject.SetActive(false);
    }

    [ViewTemplate(DragMonsterPool.DragItemPath)]
    public static GameObject BuildDragItem()
    {
        var root = UIBuilder.CreateRect("MonsterDragItem", null!, Vector2.zero, new Vector2(120, 120));
        var shadow = LabArt.Skin("Shadow", root, new Vector2(8, -10), new Vector2(120, 120), "Glow", new Color(0, 0, 0, 0.5f));
        shadow.transform.SetAsFirstSibling();
        LabArt.Skin("Quality", root, Vector2.zero, new Vector2(124, 124), "Frame0");
        var icon = LabArt.Skin("Icon", root, Vector2.zero, new Vector2(160, 160), "White");
        // Brings a 160-unit icon to about 115, just inside the 124-unit frame. Scale is used
        // because Redraw sets the size back to that of the sprite.
        icon.transform.localScale = new Vector3(0.72f, 0.72f, 1);
        // Enlarges the whole icon by 15 %.
        root.localScale = new Vector3(1.15f, 1.15f, 1);
        // Added after the children because its Awake looks up Icon and Quality by name.
        root.gameObject.AddComponent<MonsterDragItem>();
        return root.gameObject;
    }

    [ViewTemplate(MonsterLabView.LightEffectPath)]
    public static GameObject BuildLight()
    {
        var root = UIBuilder.CreateRect("ComposeLight", null!, Vector2.zero, new Vector2(200, 200));
        // The order of the three parts matters: LightBurst derives growth and spin from the child
        // index, so Ring ends at scale 2.6, Rays at 3.4 and Flash at 4.2.
        LabArt.Skin("Ring", root, Vector2.zero, new Vector2(200, 200), "Glow", new Color(1f, 1f, 0.8f, 1f));
        LabArt.Skin("Rays", root, Vector2.zero, new Vector2(160, 160), "Star4", new Color(1f, 0.9f, 0.4f, 1f));
        LabArt.Skin("Flash", root, Vector2.zero, new Vector2(120, 120), "Glow", new Color(1f, 1f, 1f, 1f));
        // Comes last, since its Awake collects the children that exist at that moment.
        root.gameObject.AddComponent<LightBurst>();
        return root.gameObject;
    }
}
