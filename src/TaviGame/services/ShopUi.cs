using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Building blocks shared by the shop, sign-in and service screens: the UI skin's panels, buttons and labels.</summary>
public static class ShopUi
{
    public const string UI = "Texture/UI/";

    public static readonly Color Cream = new(1f, 0.97f, 0.88f);
    public static readonly Color Ink = new(0.2f, 0.12f, 0.08f);
    public static readonly Color DarkText = new(0.36f, 0.22f, 0.12f);
    public static readonly Color Gold = new(1f, 0.84f, 0.2f);
    public static readonly Color Green = new(0.35f, 0.75f, 0.3f);
    public static readonly Color Orange = new(0.96f, 0.6f, 0.2f);
    public static readonly Color Blue = new(0.3f, 0.55f, 0.9f);
    public static readonly Color Red = new(0.85f, 0.3f, 0.28f);
    public static readonly Color Purple = new(0.62f, 0.36f, 0.88f);
    public static readonly Color PanelFallback = new(0.96f, 0.86f, 0.62f);
    public static readonly Color InnerFallback = new(0.99f, 0.94f, 0.8f);
    /// <summary>Price colours of the pay buttons: affordable and not.</summary>
    public static readonly Color Affordable = new(0.55f, 1f, 0.45f);
    public static readonly Color TooDear = new(1f, 0.42f, 0.38f);

    /// <summary>A localized text, or the English words when the key has no text yet.</summary>
    public static string Words(string key, string english)
    {
        var t = LTLocalization.GetText(key);
        return t.StartsWith(LTLocalization.NoDefine, StringComparison.Ordinal) ? english : t;
    }

    public static string Format(string key, string english, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Words(key, english), args);

    /// <summary>The root of a view: a full-screen rect in the UI layer.</summary>
    public static RectTransform Root(string name) => UiKit.ViewRoot(name);

    public static Sprite? Sprite(string name) => Resources.Load<Sprite>(name.Contains('/') ? name : UI + name);

    public static Image Skin(string name, Transform parent, Vector2 pos, Vector2 size, string sprite, Color fallback, Color? tint = null)
    {
        var s = Sprite(sprite);
        return UiKit.Skin(name, parent, pos, size, s, s != null ? tint ?? Color.white : fallback);
    }

    /// <summary>A label that shrinks to fit its box rather than spill out of it (long languages).</summary>
    public static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, int fontSize, Color color,
        float outline = 3f, TextAnchor align = TextAnchor.MiddleCenter, int minSize = 0)
    {
        var t = UIBuilder.CreateText(name, parent, pos, size, text, fontSize, align);
        t.color = color;
        t.outlineColor = Ink;
        t.outlineWidth = outline;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = fontSize;
        t.resizeTextMinSize = minSize > 0 ? minSize : Math.Max(12, fontSize / 2);
        return t;
    }

    public static Button Btn(string name, Transform parent, Vector2 pos, Vector2 size, string sprite, Color fallback, string text, int fontSize = 40)
    {
        var img = Skin(name, parent, pos, size, sprite, fallback);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var pressed = Sprite(sprite + "_Pressed");
        if (pressed != null)
        {
            b.transition = Selectable.Transition.SpriteSwap;
            b.spriteState = new SpriteState { pressedSprite = pressed, disabledSprite = Sprite("Button_Disabled") };
        }
        var t = Label("Text", img.transform, new Vector2(0, 4), size - new Vector2(40, 16), text, fontSize, Color.white);
        t.rectTransform.anchorMin = Vector2.zero;
        t.rectTransform.anchorMax = Vector2.one;
        t.rectTransform.sizeDelta = new Vector2(-40, -16);
        return b;
    }

    /// <summary>A button with an icon on its left and its label beside it.</summary>
    public static Button IconBtn(string name, Transform parent, Vector2 pos, Vector2 size, string sprite, Color fallback, string icon, string text, int fontSize = 40)
    {
        var b = Btn(name, parent, pos, size, sprite, fallback, text, fontSize);
        var t = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        float iconSize = Math.Min(size.y * 0.62f, 84f);
        t.rectTransform.offsetMin = new Vector2(28 + iconSize, 8);
        Skin("Icon", b.transform, new Vector2(-size.x / 2 + 26 + iconSize / 2, 4), new Vector2(iconSize, iconSize), icon, Color.white);
        return b;
    }

    public static Button RoundBtn(string name, Transform parent, Vector2 pos, float size, string icon, string round = "ButtonRound")
    {
        var img = Skin(name, parent, pos, new Vector2(size, size), round, Orange);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Skin("Icon", img.transform, Vector2.zero, new Vector2(size * 0.62f, size * 0.62f), icon, Color.white);
        return b;
    }

    /// <summary>The ribbon title across the top of a panel; returns its text.</summary>
    public static Text Title(Transform panel, float y, string text, Color ribbonTint, float width = 680)
    {
        Skin("Glow", panel, new Vector2(0, y + 10), new Vector2(width * 0.8f, 260), "Glow", new Color(1, 1, 1, 0), new Color(1f, 0.95f, 0.6f, 0.55f));
        // the ribbon's own red reads on every panel; a tint only warms or cools it
        var ribbon = Skin("Title", panel, new Vector2(0, y), new Vector2(width, 140), "TitleRibbon", ribbonTint, Color.Lerp(Color.white, ribbonTint, 0.15f));
        return Label("Text", ribbon.transform, new Vector2(0, 8), new Vector2(width - 150, 96), text, 62, Color.white, 4f);
    }

    /// <summary>A pop-up's common set-up: a dimming mask and a drop from above.</summary>
    public static void DropIn(BaseView view, GameObject panel, float alpha = 0.6f, float moveTime = 0.3f)
    {
        view.useMask = true;
        view.maskColor = new Color(0f, 0f, 0f, alpha);
        view.direction = MoveDirection.vertical;
        view.targetPosition = panel.transform.localPosition.y;
        view.moveTime = moveTime;
        AlsoDrop(view, panel);
    }

    /// <summary>Another part that drops in with the panel (it must end at the panel's height).</summary>
    public static void AlsoDrop(BaseView view, GameObject part)
    {
        var p = part.transform.localPosition;
        part.transform.localPosition = new Vector3(p.x, p.y + 1200, p.z);
        view.moveTarget.Add(part);
    }

    /// <summary>Tier of a monster species id ("100"-"124": five a tier), 0 for anything else.</summary>
    public static int TierOf(string monsterId) =>
        int.TryParse(monsterId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id >= 100 && id <= 124 ? (id - 100) / 5 : 0;

    /// <summary>Tier of a monster from our tables when they know it, else from its id.</summary>
    public static int TierOfMonster(string monsterId)
    {
        var gd = GameData.Instance;
        if (gd != null && gd.monsterDataDictionary.TryGetValue(monsterId, out var m)) return Math.Clamp(m.quality, 0, 4);
        return TierOf(monsterId);
    }

    /// <summary>The picture of a monster species: sprite collection 1, entry id - 100.</summary>
    public static Sprite? MonsterIcon(int monsterId)
    {
        var list = SpriteCollection(1);
        int i = monsterId - 100;
        if (list != null && i >= 0 && i < list.Count && list[i] != null) return list[i];
        return Resources.Load<Sprite>("Texture/MonsterIcon/" + monsterId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The picture of a coin pack or coin day: sprite collection 0, entry <paramref name="index"/>.</summary>
    public static Sprite? CoinIcon(int index)
    {
        var list = SpriteCollection(0);
        if (list != null && index >= 0 && index < list.Count && list[index] != null) return list[index];
        return Sprite("Coin");
    }

    public static List<Sprite?>? SpriteCollection(int position)
    {
        var cfg = TaviGameData.Instance?.spriteCollectionConfig;
        if (cfg == null || position < 0 || position >= cfg.spriteCollectionList.Count) return null;
        return cfg.spriteCollectionList[position].spriteList;
    }

    /// <summary>A monster portrait in its tier frame; the portrait is the child "Icon".</summary>
    public static Image MonsterCard(string name, Transform parent, Vector2 pos, float size, string monsterId)
    {
        int tier = TierOfMonster(monsterId);
        var frame = Skin(name, parent, pos, new Vector2(size, size), "Frame" + tier, Color.white);
        var icon = UIBuilder.CreateImage("Icon", frame.transform, Vector2.zero, new Vector2(size * 0.8f, size * 0.8f), Color.white,
            int.TryParse(monsterId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? MonsterIcon(id) : null);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        return frame;
    }

    /// <summary>The localized name of a monster species (texts 1000 + id - 100).</summary>
    public static string MonsterName(int monsterId) => Words((1000 + monsterId - 100).ToString(CultureInfo.InvariantCulture), "#" + monsterId);

    public static string Count(int n) => "x" + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays a sound through the audio manager when there is one.</summary>
    public static void Tone(string name) => AudioManager.Instance?.PlayTone(name);
}
