/*
 * Assembles the fight screen as a tree of UI objects and registers it under the view's resource
 * path. Build creates a stretched root and calls one builder per area; later siblings draw over
 * earlier ones, so the call order sets the layering, except for the scenery and the skill overlay,
 * which sort through canvases of their own. Anchored, Label and Bar hold the shared layout and
 * style. Two small behaviours run afterwards: SkillPanelLayout places the visible skill buttons
 * and CloudDrift moves the clouds.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The fight screen, built in code on a 1920 x 1080 layout: scenery per map number behind the units, the two side bars,
/// the wave and kill counters, coins, pause, the skill panel, the skill overlay and the loading mask.
/// </summary>
public static class FightSceneViewTemplate
{
    /// <summary>
    /// Maps are children of BGList named 1 to 5, and each number is also the art folder. Raising
    /// the count needs matching art; the edge colours repeat through the modulo if their arrays are
    /// not extended.
    /// </summary>
    public const int MapCount = 5;
    // battlefield art is 50 pixels per world unit; the layout is 100 units per world unit
    private const float BgScale = 2f;

    public static readonly Color Ink = new(0.09f, 0.1f, 0.18f, 1f);
    public static readonly Color Gold = new(1f, 0.84f, 0.3f, 1f);

    public static void Register() => Resources.RegisterPrefab(FightViewContext.ViewPath, Build);

    /// <summary>
    /// The result may be null, so callers that need art must check it or supply a fallback.
    /// </summary>
    private static Sprite? S(string path) => Resources.Load<Sprite>(path);

    public static GameObject Build()
    {
        var root = GameObject.CreateWith<RectTransform>("FightSceneView");
        root.layer = 5;
        var rt = (RectTransform)root.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        // With the anchors at opposite corners a zero size delta makes the root exactly as large
        // as its parent.
        rt.sizeDelta = Vector2.zero;
        root.AddComponent<FightSceneView>();

        BuildBackgrounds(rt);
        BuildSkillMask(rt);
        BuildBloodPanel(rt);
        BuildCounters(rt);
        BuildGold(rt);
        BuildPause(rt);
        BuildSpeed(rt);
        BuildSkillPanel(rt);
        // Built last, so that it covers the other panels when it is switched on.
        BuildPushMask(rt);
        return root;
    }

    /// <summary>
    /// The position is an offset from the anchor point: (0.5, 1) is the middle of the top edge, so
    /// a negative y moves down into the screen. Panels placed this way keep to their edge when the
    /// window changes shape.
    /// </summary>
    private static RectTransform Anchored(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var r = UIBuilder.CreateRect(name, parent, pos, size, anchor, anchor);
        return r;
    }

    /// <summary>
    /// Gives the screen's texts one look: ink outline of width 3 and no wrapping. Callers that want
    /// another outline width set it on the returned text.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIBuilder.CreateText(name, parent, pos, size, text, fontSize, align);
        t.color = color;
        t.outlineColor = Ink;
        t.outlineWidth = 3;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    private static void BuildBackgrounds(RectTransform parent)
    {
        var list = UIBuilder.CreateStretched("BGList", parent);
        // drawn behind the units, with the world
        var c = list.gameObject.AddComponent<Canvas>();
        // Without the override this nested canvas would sort with its parent and the scenery would
        // not go behind the units.
        c.overrideSorting = true;
        c.sortingLayerName = "BackGround";
        c.sortingOrder = -100;
        for (int n = 1; n <= MapCount; n++)
        {
            var map = UIBuilder.CreateStretched(n.ToString(System.Globalization.CultureInfo.InvariantCulture), list);
            // taller windows see past the 1080 units of art: the sky's top and the earth's colour carry on
            Filler(map, "SkyAbove", 540f + 700f, SkyTop[(n - 1) % SkyTop.Length]);
            // The centre is half the filler's height of 1400 beyond the layout edge: -540 - 700 =
            // -1240, so it covers -1940 to -540 and meets the art without a gap.
            Filler(map, "EarthBelow", -540f - 700f, EarthBottom[(n - 1) % EarthBottom.Length]);
            Layer(map, "Sky", n, 0f, 1080f, centre: true);
            for (int k = 0; k < 3; k++) Cloud(map, k, n);
            // The first number is the layer's bottom edge and the rest is half its scaled height:
            // -100 + 300 = 200, so 600 units of art span -100 to 500. Clouds come before this
            // layer and pass behind it.
            Layer(map, "Far", n, -100f + 300f * BgScale / 2f, 300f);
            // The same sum gives a centre of 60 and a span from -200 to 320, overlapping the lower
            // part of the far layer.
            Layer(map, "Near", n, -200f + 260f * BgScale / 2f, 260f);
            // The centre is -340 and the span -540 to -140, so the ground rests on the bottom of
            // the 1080 unit layout.
            Layer(map, "Ground", n, -540f + 200f * BgScale / 2f, 200f);
            // Each map starts hidden; one has to be switched on before any scenery shows.
            map.gameObject.SetActive(false);
        }
    }

    // the top of each map's sky and the bottom of its ground, as the content generator paints them
    private static readonly Color[] SkyTop = { Hex(0x5FB8F5), Hex(0x4C9ED0), Hex(0xF5B05F), Hex(0x8AB8F0), Hex(0x4A2438) };
    private static readonly Color[] EarthBottom = { Hex(0x8A5A36), Hex(0x6A4A2E), Hex(0xB88050), Hex(0x8AA8CC), Hex(0x2A1A1E) };

    /// <summary>
    /// Splits a 0xRRGGBB number into channels from 0 to 1: 0x5FB8F5 has 95, 184 and 245, giving
    /// about 0.37, 0.72 and 0.96. Alpha is fixed at 1.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    private static void Filler(RectTransform map, string name, float centreY, Color color)
    {
        // As wide as the row of layer copies, 3 x 1920 = 5760, so the filler ends where the
        // scenery does.
        var img = UIBuilder.CreateImage(name, map, new Vector2(0, centreY), new Vector2(LayerCopies * 1920f, 1400f), color);
        img.raycastTarget = false;
    }

    /// <summary>Copies of each layer side by side (the art tiles), so wide windows see scenery to both edges.</summary>
    private const int LayerCopies = 3;

    /// <summary>
    /// Lays three copies of one layer in a row. With centre set, the height is fixed at 1080 and
    /// both centreY and pixelHeight are ignored. The middle copy keeps the plain part name, while
    /// the outer ones add their index, as in Far0 and Far2.
    /// </summary>
    private static void Layer(RectTransform map, string part, int n, float centreY, float pixelHeight, bool centre = false)
    {
        var sprite = S("Texture/BattleBG/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + part);
        float h = centre ? 1080f : pixelHeight * BgScale;
        for (int k = 0; k < LayerCopies; k++)
        {
            // Integer division makes copy 1 the middle one: the centres are -1920, 0 and 1920.
            // Each image is 8 units wider than that step, so neighbours overlap and no seam shows.
            float x = (k - LayerCopies / 2) * 1920f;
            // the sky has a sun: beside it the sky carries on as its own edge, stretched, rather than a second sun
            var copy = centre && k != LayerCopies / 2 && sprite != null ? EdgeColumn(sprite, k < LayerCopies / 2) : sprite;
            var img = UIBuilder.CreateImage(k == LayerCopies / 2 ? part : part + k.ToString(System.Globalization.CultureInfo.InvariantCulture), map,
                new Vector2(x, centre ? 0 : centreY), new Vector2(1920f + 8f, h), Color.white, copy);
            img.raycastTarget = false;
            // Missing art leaves a plain block, blue for the sky and green for the other layers,
            // so a map is still readable.
            if (sprite == null) img.color = part == "Sky" ? new Color(0.55f, 0.78f, 0.95f, 1f) : new Color(0.35f, 0.6f, 0.3f, 1f);
        }
    }

    /// <summary>A thin column just inside the left or right edge of <paramref name="sprite"/>, from the same texture.</summary>
    internal static Sprite EdgeColumn(Sprite sprite, bool left)
    {
        var r = sprite.rect;
        const float inset = 1f, width = 2f;
        // The inset keeps the column off the outermost pixel. For a rect from 0 to 960 the left
        // column covers 1 to 3 and the right one 957 to 959, at full height.
        float x = left ? r.x + inset : r.xMax - inset - width;
        return Sprite.Create(sprite.texture, new Rect(x, r.y, width, r.height), new Vector2(0.5f, 0.5f), sprite.pixelsPerUnit);
    }

    private static void Cloud(RectTransform map, int k, int n)
    {
        // Gives kinds 1 to 3: on map 1 the three clouds are kinds 2, 3 and 1. Three consecutive
        // values of k cannot repeat a kind, so the clouds of one map differ.
        string kind = (1 + (k + n) % 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // the battlefield's own copy shares its texture with the layers: the background is one draw call
        var sprite = S("Texture/BattleBG/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/Cloud" + kind) ?? S("Texture/BattleBG/Cloud" + kind);
        // A cloud is optional decoration, so unlike a layer it is left out when no art is found.
        if (sprite == null) return;
        float w = sprite.rect.width * BgScale * 0.8f, h = sprite.rect.height * BgScale * 0.8f;
        // Clouds stand 610 apart with a shift per map, and the middle one hangs 90 lower. On map 1
        // the shift is 97, which puts them at x -543, 67 and 677.
        var img = UIBuilder.CreateImage("Cloud" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), map,
            new Vector2(-640f + k * 610f + (n * 97 % 120), 330f - (k % 2) * 90f), new Vector2(w, h), new Color(1, 1, 1, 0.9f), sprite);
        img.raycastTarget = false;
        // Speeds of 14, 20 and 26 make the clouds drift apart instead of moving as one group.
        img.gameObject.AddComponent<CloudDrift>().speed = 14f + 6f * k;
    }

    private static void BuildSkillMask(RectTransform parent)
    {
        var mask = UIBuilder.CreateStretched("SkillMask", parent);
        var c = mask.gameObject.AddComponent<Canvas>();
        c.overrideSorting = true;
        // with a "ReleaseSkill" layer above the units the overlay dims them all and the caster stays bright;
        // without one it dims the scenery and the caster is drawn above it
        bool layered = SortingLayer.GetLayerValueFromName(TimeController.ReleaseSkillLayer) != SortingLayer.GetLayerValueFromName("Default");
        // The two orders are far outside those used by the units and effects, such as 20000 for
        // particles, so the overlay lands wholly above or wholly below what shares its layer.
        c.sortingLayerName = layered ? "Monster" : "Default";
        c.sortingOrder = layered ? 1_000_000 : -1_000_000;
        var dim = UIBuilder.CreateImage("Dim", mask, Vector2.zero, Vector2.zero, new Color(0.02f, 0.02f, 0.08f, 0.62f));
        dim.rectTransform.anchorMin = Vector2.zero;
        dim.rectTransform.anchorMax = Vector2.one;
        // On stretched anchors this adds 200 to each dimension, so the dimming reaches 100 units
        // past each side of the screen.
        dim.rectTransform.sizeDelta = new Vector2(200, 200);
        // Touches pass through the overlay, so controls beneath it still respond while it is
        // shown.
        dim.raycastTarget = false;
        mask.gameObject.SetActive(false);
    }

    /// <summary>
    /// The bars mirror each other at -292 and 292. With backs 500 wide their inner ends lie at -42
    /// and 42, which leaves 84 units for the 80 wide VS label; move the bars and the label
    /// together. The names are added after the bars and draw over them.
    /// </summary>
    private static void BuildBloodPanel(RectTransform parent)
    {
        var panel = Anchored("BloodPanel", parent, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(1180, 92));
        var bg = UIBuilder.CreateImage("PanelBG", panel, Vector2.zero, new Vector2(1180, 92), new Color(1, 1, 1, 0.95f), S("Texture/UI/PanelDark"));
        // Sliced drawing keeps the sprite's borders at their own size while the middle stretches
        // to the wide panel.
        bg.type = Image.Type.Sliced;
        bg.raycastTarget = false;
        Bar(bg.transform, "MyPanel", -292, S("Texture/UI/BarFill_Green"), Image.OriginHorizontal.Left);
        Bar(bg.transform, "EnemyPanel", 292, S("Texture/UI/BarFill_Red"), Image.OriginHorizontal.Right);
        var vs = Label("VS", bg.transform, Vector2.zero, new Vector2(80, 80), "VS", 44, Gold);
        vs.outlineWidth = 4;
        Label("MyName", bg.transform, new Vector2(-292, 0), new Vector2(520, 50), "", 26, Color.white);
        Label("EnemyName", bg.transform, new Vector2(292, 0), new Vector2(520, 50), "", 26, Color.white);
    }

    /// <summary>
    /// The fill is 12 units smaller than its back both ways, leaving a rim of 6. The origin is the
    /// end that stays filled: left for MyPanel and right for EnemyPanel, so both bars drain away
    /// from the centre towards the outer edges.
    /// </summary>
    private static void Bar(Transform parent, string name, float x, Sprite? fill, Image.OriginHorizontal origin)
    {
        var back = UIBuilder.CreateImage(name + "Back", parent, new Vector2(x, 0), new Vector2(500, 44), new Color(0.12f, 0.12f, 0.2f, 1f), S("Texture/UI/BarBack"));
        back.type = Image.Type.Sliced;
        back.raycastTarget = false;
        var img = UIBuilder.CreateImage(name, parent, new Vector2(x, 0), new Vector2(488, 32), Color.white, fill);
        // The fill amount only has an effect on a filled image, so the type has to stay Filled for
        // the bar to show a share of health.
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillOrigin = (int)origin;
        img.raycastTarget = false;
    }

    /// <summary>
    /// The wave and kill panels share the same place under the side bars, so only one should be
    /// active at a time. The kill panel starts hidden and the wave panel visible.
    /// </summary>
    private static void BuildCounters(RectTransform parent)
    {
        var wave = Anchored("MainMissionWavePanel", parent, new Vector2(0.5f, 1f), new Vector2(0, -124), new Vector2(300, 64));
        var wbg = UIBuilder.CreateImage("BG", wave, Vector2.zero, new Vector2(300, 64), Color.white, S("Texture/UI/TitleRibbon"));
        wbg.raycastTarget = false;
        // The title is looked up once, while the view is being built, so the localization has to
        // be ready by then.
        Label("Title", wave, new Vector2(-58, 4), new Vector2(140, 50), LTLocalization.GetText(FightSceneView.WaveTitleKey), 30, Color.white);
        Label("monsterWaveNumMainMission", wave, new Vector2(62, 4), new Vector2(120, 50), "1/1", 34, Gold);

        var kill = Anchored("EndlessKillPanel", parent, new Vector2(0.5f, 1f), new Vector2(0, -124), new Vector2(360, 64));
        var kbg = UIBuilder.CreateImage("BG", kill, Vector2.zero, new Vector2(360, 64), Color.white, S("Texture/UI/TitleRibbon"));
        kbg.raycastTarget = false;
        Label("Title", kill, new Vector2(-55, 4), new Vector2(190, 50), LTLocalization.GetText(FightSceneView.KillsTitleKey), 30, Color.white);
        Label("monsterKillNumEndless", kill, new Vector2(100, 4), new Vector2(110, 50), "0", 34, Gold);
        kill.gameObject.SetActive(false);
    }

    private static void BuildGold(RectTransform parent)
    {
        var gold = Anchored("gold", parent, new Vector2(0f, 1f), new Vector2(40, -30), new Vector2(250, 74));
        var bg = UIBuilder.CreateImage("BG", gold, Vector2.zero, new Vector2(250, 70), new Color(1, 1, 1, 0.9f), S("Texture/UI/PanelDark"));
        bg.type = Image.Type.Sliced;
        bg.raycastTarget = false;
        // Icon and amount sit side by side in the 250 wide panel: the icon covers -125 to -53 and
        // the text -30 to 120.
        var icon = UIBuilder.CreateImage("icon", gold, new Vector2(-89, 0), new Vector2(72, 72), Color.white, S("Texture/UI/Coin"));
        icon.raycastTarget = false;
        var text = Label("Text", gold, new Vector2(45, 0), new Vector2(150, 60), "0", 34, Gold, TextAnchor.MiddleLeft);
        // CoinDisplay gets its text by direct reference, so the label can be renamed or moved
        // without breaking it.
        gold.gameObject.AddComponent<CoinDisplay>().coinText = text;
    }

    private static void BuildPause(RectTransform parent)
    {
        var img = UIBuilder.CreateImage("PauseButton", parent, new Vector2(-80, -72), new Vector2(104, 104), Color.white, S("Texture/UI/ButtonRound"));
        // Anchor and pivot are both the top right corner, so the position set next is the gap from
        // that corner: 36 from the right edge and 24 from the top. It replaces the position given
        // at creation.
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = img.rectTransform.pivot = new Vector2(1f, 1f);
        img.rectTransform.anchoredPosition = new Vector2(-36, -24);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var glyph = UIBuilder.CreateImage("Icon", img.transform, Vector2.zero, new Vector2(64, 64), Color.white, S("Texture/UI/Icon_Pause"));
        glyph.raycastTarget = false;
    }

    // beside the pause button; its label ("x1"/"x2") is set by the screen
    private static void BuildSpeed(RectTransform parent)
    {
        var img = UIBuilder.CreateImage("SpeedButton", parent, Vector2.zero, new Vector2(104, 104), Color.white, S("Texture/UI/ButtonRound_Blue") ?? S("Texture/UI/ButtonRound"));
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = img.rectTransform.pivot = new Vector2(1f, 1f);
        // Pause margin 36, pause width 104 and a gap of 24 put the right edge 164 units in from
        // the side. Change it together with the pause button's size or place.
        img.rectTransform.anchoredPosition = new Vector2(-36 - 104 - 24, -24);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = Label("Text", img.transform, new Vector2(0, 3), new Vector2(96, 70), "x1", 40, Color.white);
        t.outlineWidth = 4;
    }

    private static void BuildSkillPanel(RectTransform parent)
    {
        var panel = Anchored("skillPanel", parent, new Vector2(1f, 0f), new Vector2(-40, 36), new Vector2(720, 170));
        // With the pivot in the bottom right corner that corner stays fixed, and a wider panel
        // grows to the left.
        panel.pivot = new Vector2(1f, 0f);
        panel.gameObject.AddComponent<SkillPanelLayout>();
        var skill = UIBuilder.CreateRect("Skill", panel, Vector2.zero, new Vector2(150, 150));
        var frame = UIBuilder.CreateImage("Frame", skill, Vector2.zero, new Vector2(150, 150), Color.white, S("Texture/UI/SkillFrame"));
        frame.raycastTarget = false;
        // The icon is inset in the 150 wide frame and is itself the button's graphic, so the
        // colour states below tint the icon and leave the frame alone.
        var icon = UIBuilder.CreateImage("Icon", skill, Vector2.zero, new Vector2(118, 118), Color.white, S("Texture/SkillIcon/0"));
        var b = icon.gameObject.AddComponent<Button>();
        b.targetGraphic = icon;
        b.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f), pressedColor = new Color(0.8f, 0.8f, 0.8f, 1f),
            selectedColor = Color.white, disabledColor = new Color(0.55f, 0.55f, 0.6f, 1f), colorMultiplier = 1f, fadeDuration = 0.1f,
        };
        // Cooldown shade with the icon's size. It fills counter-clockwise from the top, so as the
        // fill amount falls from 1 to 0 the clear part grows clockwise like a clock hand; at 0.75
        // the quarter from twelve to three is clear.
        var mask = UIBuilder.CreateImage("Mask", skill, Vector2.zero, new Vector2(118, 118), new Color(0f, 0f, 0.05f, 0.65f), S("Texture/UI/SkillMask"));
        mask.type = Image.Type.Filled;
        mask.fillMethod = Image.FillMethod.Radial360;
        mask.fillOrigin = (int)Image.Origin360.Top;
        mask.fillClockwise = false;
        mask.raycastTarget = false;
        // Added after the shade, so the remaining time is drawn over it.
        var text = Label("Text", skill, Vector2.zero, new Vector2(140, 60), "0.0", 38, Color.white);
        text.outlineWidth = 4;
    }

    /// <summary>
    /// Starts inactive and with its image and text fully transparent, so activating it shows
    /// nothing until their alpha is raised. Unlike the decorative images it is not taken out of
    /// raycasts, so it can catch touches while active.
    /// </summary>
    private static void BuildPushMask(RectTransform parent)
    {
        var img = UIBuilder.CreateImage("PushMask", parent, Vector2.zero, Vector2.zero, new Color(0, 0, 0, 0));
        img.rectTransform.anchorMin = Vector2.zero;
        img.rectTransform.anchorMax = Vector2.one;
        img.rectTransform.sizeDelta = new Vector2(200, 200);
        var t = Label("Text", img.transform, Vector2.zero, new Vector2(1000, 120), LTLocalization.GetText(FightSceneView.LoadingTextKey), 72, new Color(1, 1, 1, 0));
        t.outlineWidth = 0;
        img.gameObject.SetActive(false);
    }
}

/// <summary>Lines the skill buttons up from the right edge of their panel.</summary>
public class SkillPanelLayout : MonoBehaviour
{
    /// <summary>
    /// Distance between the right edges of neighbouring buttons: 150 for the button and 20 for the
    /// gap.
    /// </summary>
    public float spacing = 170f;
    /// <summary>
    /// No child count equals -1, so the first LateUpdate lays the buttons out.
    /// </summary>
    private int lastCount = -1;

    protected override void LateUpdate()
    {
        var t = transform;
        int n = 0;
        for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).gameObject.activeSelf) n++;
        // The positions depend on how many children are active, so the layout is redone only when
        // that number changes; code that swaps or reorders buttons without changing it gets no new
        // layout.
        if (n == lastCount) return;
        lastCount = n;
        int k = 0;
        // Runs from the last child to the first, so the last active button takes the right edge
        // and sibling order reads from left to right. Three buttons stand at 0, -170 and -340, and
        // hidden ones leave no gap.
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeSelf || c is not RectTransform r) continue;
            r.anchorMin = r.anchorMax = r.pivot = new Vector2(1f, 0f);
            r.anchoredPosition = new Vector2(-k * spacing, 0);
            k++;
        }
    }
}

/// <summary>A cloud of the scenery drifting slowly to the left and coming back on the right.</summary>
public class CloudDrift : MonoBehaviour
{
    public float speed = 15f;
    /// <summary>
    /// The layout reaches 960 to each side, so a cloud up to 480 units wide is fully outside it
    /// when it jumps.
    /// </summary>
    public float halfSpan = 1200f;

    protected override void Update()
    {
        if (transform is not RectTransform r) return;
        var p = r.anchoredPosition;
        float x = p.x - speed * TimeManager.FrameTime;
        // Adding the whole span keeps the overshoot and so the spacing between clouds: -1203
        // becomes 1197. It wraps once per frame at the left end only, which suits a positive
        // speed.
        if (x < -halfSpan) x += 2f * halfSpan;
        r.anchoredPosition = new Vector2(x, p.y);
    }
}
