using System.Globalization;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame;

/// <summary>Pictures, colours and table look-ups the lab and the collection share.</summary>
public static class LabArt
{
    public const string UI = "Texture/UI/";

    /// <summary>Tier colours: grey, green, blue, purple, gold.</summary>
    public static readonly Color[] TierColors =
    {
        new(0.72f, 0.74f, 0.78f), new(0.36f, 0.82f, 0.36f), new(0.3f, 0.6f, 1f), new(0.72f, 0.42f, 0.95f), new(1f, 0.8f, 0.2f),
    };

    public static readonly Color CostGreen = new(0.35f, 0.95f, 0.35f);
    public static readonly Color CostRed = new(1f, 0.3f, 0.28f);
    public static readonly Color Outline = new(0.12f, 0.08f, 0.16f);
    public static readonly Color DarkText = new(0.36f, 0.22f, 0.12f);

    public static Color Tier(int q) => TierColors[Math.Clamp(q, 0, TierColors.Length - 1)];

    private static Sprite? FromCollection(int collection, int row)
    {
        var list = TaviGameData.LoadShared()?.spriteCollectionConfig.spriteCollectionList;
        if (list == null || collection < 0 || collection >= list.Count) return null;
        var sprites = list[collection].spriteList;
        return row >= 0 && row < sprites.Count ? sprites[row] : null;
    }

    /// <summary>Collection 1, row id − 100.</summary>
    public static Sprite? MonsterIcon(int id) => FromCollection(1, id - 100);
    /// <summary>Collection 3, row id − 120.</summary>
    public static Sprite? SkillIcon(int id) => FromCollection(3, id - 120);
    /// <summary>Collection 4, row = quality.</summary>
    public static Sprite? QualityFrame(int quality) => FromCollection(4, quality);

    /// <summary>The "MonsterIcons" collection entry named by the id.</summary>
    public static Sprite? CandidateIcon(string id)
    {
        var dict = TaviGameData.LoadShared()?.spriteCollectionConfig.GetSpriteDictionary("MonsterIcons");
        return dict != null && dict.TryGetValue(id, out var s) ? s : null;
    }

    public static Sprite? Star(int quality) => Resources.Load<Sprite>(UI + "Star" + Math.Clamp(quality, 0, 4));

    public static MonsterData? Monster(int id) =>
        GameData.Instance != null && GameData.Instance.monsterDataDictionary.TryGetValue(Id(id), out var m) ? m : null;

    public static NPCData? PlayerUnit(int id) =>
        GameData.Instance != null && GameData.Instance.nPCDataDictionary.TryGetValue(Id(id) + "01", out var n) ? n : null;

    public static AttackData? Attack(string id) =>
        GameData.Instance != null && !string.IsNullOrEmpty(id) && GameData.Instance.attackDataDictionary.TryGetValue(id, out var a) ? a : null;

    public static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>A localized text whose key is written as an integer in a table column.</summary>
    public static string Text(string key) => string.IsNullOrEmpty(key) || key == "-1" ? "" : LTLocalization.GetText(key);

    /// <summary>A text of the lab's own section, or the English words when the key is missing.</summary>
    public static string Words(string key, string english)
    {
        var t = LTLocalization.GetText(key);
        return t.StartsWith(LTLocalization.NoDefine, StringComparison.Ordinal) ? english : t;
    }

    // ---- building blocks of the lab's screens ----

    public static RectTransform Root(string name) => UiKit.ViewRoot(name);

    public static Image Skin(string name, Transform parent, Vector2 pos, Vector2 size, string sprite, Color? tint = null, bool raycast = false) =>
        UiKit.Skin(name, parent, pos, size, Resources.Load<Sprite>(UI + sprite), tint ?? Color.white, raycast);

    public static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, int fontSize, Color color, float outline = 3f, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIBuilder.CreateText(name, parent, pos, size, text, fontSize, align);
        t.color = color;
        t.outlineColor = Outline;
        t.outlineWidth = outline;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = Math.Max(10, fontSize / 2);
        t.resizeTextMaxSize = fontSize;
        return t;
    }

    public static Button Btn(string name, Transform parent, Vector2 pos, Vector2 size, string sprite, string text, int fontSize = 40)
    {
        var img = Skin(name, parent, pos, size, sprite, null, true);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var pressed = Resources.Load<Sprite>(UI + sprite + "_Pressed");
        if (pressed != null)
        {
            b.transition = Selectable.Transition.SpriteSwap;
            b.spriteState = new SpriteState { pressedSprite = pressed, disabledSprite = Resources.Load<Sprite>(UI + "Button_Disabled") };
        }
        var t = Label("Text", img.transform, new Vector2(0, 4), size - new Vector2(40, 16), text, fontSize, Color.white);
        t.rectTransform.anchorMin = Vector2.zero;
        t.rectTransform.anchorMax = Vector2.one;
        t.rectTransform.sizeDelta = new Vector2(-40, -16);
        return b;
    }

    public static Button RoundBtn(string name, Transform parent, Vector2 pos, float size, string icon, string round = "ButtonRound")
    {
        var img = Skin(name, parent, pos, new Vector2(size, size), round, null, true);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Skin("Icon", img.transform, Vector2.zero, new Vector2(size * 0.62f, size * 0.62f), icon);
        return b;
    }

    /// <summary>Five stars in a row, each a child "Star" k with the star image as its child 0.</summary>
    public static RectTransform Stars(string name, Transform parent, Vector2 pos, float size, float gap)
    {
        var row = UIBuilder.CreateRect(name, parent, pos, new Vector2(5 * size + 4 * gap, size));
        for (int k = 0; k < 5; k++)
        {
            var holder = Skin("Star" + k, row, new Vector2((k - 2) * (size + gap), 0), new Vector2(size, size), "StarEmpty", new Color(1, 1, 1, 0.35f));
            Skin("Star", holder.transform, Vector2.zero, new Vector2(size, size), "Star0");
        }
        return row;
    }

    /// <summary>Shows stars 0 … quality in the tier's own star picture; the rest stay empty.</summary>
    public static void ShowStars(IReadOnlyList<GameObject> stars, int quality)
    {
        var sprite = Star(quality);
        for (int k = 0; k < stars.Count; k++)
        {
            bool on = quality >= 0 && quality >= k;
            stars[k].SetActive(on);
            if (on && sprite != null) stars[k].GetComponent<Image>()!.sprite = sprite;
        }
    }
}

/// <summary>
/// A monster's skeleton drawn as a UI element, so its model stands inside a screen's canvas and sorts with it.
/// One unit of the skeleton is <see cref="pixelsPerUnit"/> canvas units; the element's pivot is the monster's feet.
/// </summary>
public sealed class UIMonsterModel : Graphic
{
    public float pixelsPerUnit = 100f;
    public string monsterId = "";
    /// <summary>Skeleton point put on the pivot: the middle of the feet in the set-up pose.</summary>
    public Vector2 anchor;

    private Skeleton? _skeleton;
    private AnimationState? _state;

    /// <summary>A model standing at <paramref name="worldPosition"/>, scaled to fit a box of <paramref name="fit"/> canvas units.</summary>
    public static UIMonsterModel? Create(int id, Transform parent, Vector3 worldPosition, Vector2 fit, string name = "MonsterModel")
    {
        var m = Create(id, parent, worldPosition, 100f, name);
        if (m == null) return null;
        var b = m._skeleton!.GetBounds();
        if (b.width > 0 && b.height > 0)
        {
            m.pixelsPerUnit = MathF.Min(fit.x / b.width, fit.y / b.height);
            m.anchor = new Vector2(b.x + b.width * 0.5f, b.y);
        }
        return m;
    }

    public static UIMonsterModel? Create(int id, Transform parent, Vector3 worldPosition, float pixelsPerUnit, string name = "MonsterModel")
    {
        var data = Resources.Load<SkeletonData>("Skeleton/Monster/" + LabArt.Id(id));
        if (data == null) { Debugx.LogWarning("No monster model for " + id); return null; }
        var rt = UIBuilder.CreateRect(name, parent, Vector2.zero, new Vector2(2f * pixelsPerUnit, 2f * pixelsPerUnit), pivot: new Vector2(0.5f, 0f));
        rt.position = worldPosition;
        var m = rt.gameObject.AddComponent<UIMonsterModel>();
        m.raycastTarget = false;
        m.pixelsPerUnit = pixelsPerUnit;
        m.monsterId = LabArt.Id(id);
        m._skeleton = new Skeleton(data);
        m._state = new AnimationState(data);
        if (data.FindAnimation("Idle") != null) m._state.SetAnimation(0, "Idle", true);
        m._state.Apply(m._skeleton);
        m._skeleton.UpdateWorldTransform();
        return m;
    }

    protected override void Update()
    {
        if (_state == null || _skeleton == null) return;
        _state.Update(Time.unscaledDeltaTime);
        _state.Apply(_skeleton);
        _skeleton.UpdateWorldTransform();
    }

    protected override void EmitGraphic(ref UIDrawContext ctx, in Matrix2D m, Rect rect)
    {
        var sk = _skeleton;
        if (sk == null) return;
        var tint = FinalColor(ctx) * sk.Color;
        if (tint.a <= 0f) return;
        // feet at the pivot: the rect's bottom centre
        var root = m * Matrix2D.TRS(rect.x + rect.width * 0.5f, rect.y, 0, pixelsPerUnit, pixelsPerUnit) * Matrix2D.TRS(-anchor.x, -anchor.y, 0, 1, 1);
        var order = sk.DrawOrder;
        for (int i = 0; i < order.Length; i++)
        {
            var slot = order[i];
            if (slot.Attachment is not RegionAttachment ra || ra.Sprite == null) continue;
            var c = slot.Color * tint;
            if (c.a <= 0f) continue;
            var mm = root * slot.Bone.WorldMatrix * ra.Offset;
            ctx.AddQuad(mm, ra.LocalRect, ra.Sprite.texture, ra.Sprite.rect, c);
        }
    }
}
