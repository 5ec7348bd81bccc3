using System.Globalization;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame;

/// <summary>Building blocks shared by the home scene's screens: skinned panels, labels, buttons and the monster models.</summary>
public static class HomeUi
{
    public const string UI = "Texture/UI/";
    public const string ModelPrefix = "Prefab/MonsterModel/";
    public const string LightCirclePath = "Prefab/LightCircle";

    /// <summary>The models' own draw order, kept by models standing past the numbered places.</summary>
    public const int ModelOwnOrder = 9;

    public static readonly Color Outline = new(0.16f, 0.1f, 0.06f);
    public static readonly Color DarkText = new(0.36f, 0.22f, 0.12f);
    public static readonly Color Cream = new(1f, 0.97f, 0.88f);
    public static readonly Color Gold = new(1f, 0.84f, 0.2f);
    public static readonly Color Green = new(0.35f, 0.75f, 0.3f);
    public static readonly Color Red = new(0.9f, 0.3f, 0.26f);
    public static readonly Color Blue = new(0.3f, 0.55f, 0.9f);
    public static readonly Color Orange = new(0.96f, 0.6f, 0.2f);

    /// <summary>Tier colours: grey, green, blue, purple, gold.</summary>
    public static readonly Color[] TierColors =
    {
        new(0.62f, 0.64f, 0.68f), new(0.36f, 0.78f, 0.34f), new(0.3f, 0.58f, 0.95f), new(0.66f, 0.38f, 0.9f), new(1f, 0.78f, 0.18f),
    };

    public static Color TierColor(int quality) => TierColors[Math.Clamp(quality, 0, TierColors.Length - 1)];

    /// <summary>A full-size root for a view template.</summary>
    public static RectTransform Root(string name) => UiKit.ViewRoot(name);

    /// <summary>Gives a dialog its own draw order so it covers the team models standing over the screens below it.</summary>
    public static void OwnLayer(GameObject root, int order)
    {
        var c = root.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingLayerName = "UI";
        c.sortingOrder = order;
        // a canvas of its own takes taps only through a raycaster of its own
        root.AddComponent<GraphicRaycaster>();
    }

    public static Image Skin(string name, Transform parent, Vector2 pos, Vector2 size, string sprite, Color? tint = null) =>
        UiKit.Skin(name, parent, pos, size, Resources.Load<Sprite>(UI + sprite), tint ?? Color.white);

    /// <summary>A label that shrinks to fit its box (the longest languages run twice as long as English).</summary>
    public static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, int fontSize, Color color, float outline = 3f, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIBuilder.CreateText(name, parent, pos, size, text, fontSize, align);
        t.color = color;
        t.outlineColor = Outline;
        t.outlineWidth = outline;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = fontSize;
        t.resizeTextMinSize = Math.Max(12, fontSize / 2);
        // one line that shrinks to fit; sentences ask for wrapping where they are made
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>A label showing a localized text, kept up to date by a <see cref="TaviText"/>.</summary>
    public static Text Localized(string name, Transform parent, Vector2 pos, Vector2 size, string key, int fontSize, Color color, float outline = 3f, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Label(name, parent, pos, size, LTLocalization.GetText(key), fontSize, color, outline, align);
        SetKey(t.gameObject, key);
        return t;
    }

    /// <summary>Points the label's localized-text component at a key (numbered keys only; named keys are set as text).</summary>
    public static void SetKey(GameObject label, string key)
    {
        if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k))
        {
            var tt = label.GetComponent<TaviText>() ?? label.AddComponent<TaviText>();
            tt.textKey = k;
        }
        label.ChangeText(LTLocalization.GetText(key));
    }

    /// <summary>A rectangular skinned button with a centred label "Text"; shows when it is pressed.</summary>
    public static Button Btn(string name, Transform parent, Vector2 pos, Vector2 size, string sprite, string text, int fontSize = 44)
    {
        var img = Skin(name, parent, pos, size, sprite);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var pressed = Resources.Load<Sprite>(UI + sprite + "_Pressed");
        if (pressed != null)
        {
            b.transition = Selectable.Transition.SpriteSwap;
            b.spriteState = new SpriteState { pressedSprite = pressed, disabledSprite = Resources.Load<Sprite>(UI + "Button_Disabled") };
        }
        img.gameObject.AddComponent<PressScale>();
        var t = Label("Text", img.transform, new Vector2(0, 4), size, text, fontSize, Color.white, 4f);
        t.rectTransform.anchorMin = Vector2.zero;
        t.rectTransform.anchorMax = Vector2.one;
        t.rectTransform.offsetMin = new Vector2(24, 12);
        t.rectTransform.offsetMax = new Vector2(-24, -4);
        return b;
    }

    /// <summary>A round icon button.</summary>
    public static Button Round(string name, Transform parent, Vector2 pos, float size, string icon, string round = "ButtonRound")
    {
        var img = Skin(name, parent, pos, new Vector2(size, size), round);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        img.gameObject.AddComponent<PressScale>();
        Skin("Icon", img.transform, new Vector2(0, 2), new Vector2(size * 0.62f, size * 0.62f), icon);
        return b;
    }

    /// <summary>A round icon button with a caption on a dark strip under it, anchored like <paramref name="anchor"/>.</summary>
    /// <summary>How far a caption's words keep from the ends of its plate, which are rounded.</summary>
    public const float CaptionCap = 18f;

    /// <summary>
    /// A round icon button with a caption plate under it. The plate grows with a long caption up to
    /// <paramref name="widest"/> (room to its neighbours); past that the words shrink.
    /// </summary>
    public static Button Labelled(string name, Transform parent, Vector2 anchor, Vector2 pos, float size, string icon, string key, string round = "ButtonRound", float widest = 0)
    {
        var b = Round(name, parent, pos, size, icon, round);
        var rt = (RectTransform)b.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
        float plate = size * 1.3f;
        var strip = Skin("Caption", b.transform, new Vector2(0, -size * 0.5f - 4), new Vector2(plate, 46), "PanelDark", new Color(1, 1, 1, 0.9f));
        var text = Localized("Text", strip.transform, new Vector2(0, 1), new Vector2(plate - 2 * CaptionCap, 42), key, 28, Color.white, 2.5f);
        var fit = strip.gameObject.AddComponent<CaptionFit>();
        fit.text = text;
        fit.narrowest = plate;
        fit.widest = Math.Max(plate, widest);
        return b;
    }

    public static void OnClick(Button? b, Action a)
    {
        if (b == null) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(a);
    }

    public static Button? FindButton(Transform root, string path)
    {
        var t = root.Find(path);
        if (t == null) { Debugx.LogError("View element missing: " + path); return null; }
        return t.gameObject.GetComponent<Button>();
    }

    public static void Click() => AudioManager.Instance?.PlayTone("UI_Click");

    public static Profile? Profile => GameData.Instance?.CurrentProfile;

    /// <summary>The sprite of collection <paramref name="collection"/> at <paramref name="row"/>, or null.</summary>
    public static Sprite? CollectionSprite(int collection, int row)
    {
        var list = TaviGameData.Instance?.spriteCollectionConfig.spriteCollectionList;
        if (list == null || collection < 0 || collection >= list.Count) return null;
        var sprites = list[collection].spriteList;
        return row >= 0 && row < sprites.Count ? sprites[row] : null;
    }

    /// <summary>The monster data row of a monster id (row id - 100), or null.</summary>
    public static MonsterData? MonsterRow(int id)
    {
        var list = GameData.Instance?.monsterDataList;
        int row = id - 100;
        return list != null && row >= 0 && row < list.Count ? list[row] : null;
    }

    /// <summary>The display model template of a monster id (row id - 100 of the first model collection).</summary>
    public static GameObject? ModelTemplate(int id)
    {
        int row = id - 100;
        var cols = TaviGameData.Instance?.monsterModelConfig.monsterModelCollectionList;
        if (cols != null && cols.Count > 0 && row >= 0 && row < cols[0].modelList.Count && !EngineObject.IsNull(cols[0].modelList[row]))
            return cols[0].modelList[row];
        // the configuration was read before the models were registered (a test world, a tool)
        RegisterModels();
        return row is >= 0 and < 25 ? Resources.Load<GameObject>(ModelPrefix + id.ToString(CultureInfo.InvariantCulture)) : null;
    }

    /// <summary>Sets the draw order of every renderer of a model.</summary>
    public static void SetModelOrder(GameObject model, int order)
    {
        foreach (var r in model.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = order;
    }

    /// <summary>Draw order of a model standing on a numbered place; null keeps the model's own.</summary>
    public static int? PlaceOrder(int place, int middle, int front, int back)
    {
        if (place < 0 || place > 11) return null;
        if (place <= 3) return middle;
        return place % 2 == 0 ? front : back;
    }

    /// <summary>A bright meadow over the whole screen: sky, far hills, near trees and the ground the team stands on.</summary>
    public static void Meadow(Transform root)
    {
        var sky = UIBuilder.CreateStretched("BackGround", root).gameObject.AddComponent<Image>();
        sky.sprite = Resources.Load<Sprite>("Texture/BattleBG/1/Sky");
        sky.color = sky.sprite != null ? Color.white : new Color(0.53f, 0.8f, 0.96f);
        sky.raycastTarget = true;
        // the sky keeps its shape (the sun stays round) at every window shape: it covers the screen and is cut
        if (sky.sprite != null) sky.gameObject.AddComponent<CoverParent>();
        Band(root, "Far", 150, 600, new Color(0.45f, 0.66f, 0.62f));
        Band(root, "Near", 70, 520, new Color(0.36f, 0.66f, 0.3f));
        Band(root, "Ground", -110, 400, new Color(0.47f, 0.36f, 0.22f));
    }

    /// <summary>Copies of a band side by side at the art's own proportions (the layers tile), so no window shape stretches them.</summary>
    private const int BandCopies = 3;

    private static void Band(Transform root, string layer, float bottom, float height, Color fallback)
    {
        var sprite = Resources.Load<Sprite>("Texture/BattleBG/1/" + layer);
        float width = sprite != null && sprite.rect.height > 0 ? height * sprite.rect.width / sprite.rect.height : 1920f;
        for (int k = 0; k < BandCopies; k++)
        {
            var img = UIBuilder.CreateRect(k == BandCopies / 2 ? layer : layer + k.ToString(CultureInfo.InvariantCulture), root, Vector2.zero, Vector2.zero).gameObject.AddComponent<Image>();
            var rt = img.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0);
            rt.pivot = new Vector2(0.5f, 0);
            // a pixel of overlap hides the seam between copies
            rt.sizeDelta = new Vector2(width + 2f, height);
            rt.anchoredPosition = new Vector2((k - BandCopies / 2) * width, bottom);
            img.sprite = sprite;
            img.color = sprite != null ? Color.white : fallback;
            img.raycastTarget = false;
        }
    }

    /// <summary>A dialog panel with a ribbon title.</summary>
    public static Image Panel(string name, Transform parent, Vector2 pos, Vector2 size, string titleKey)
    {
        var panel = Skin(name, parent, pos, size, "Panel");
        panel.raycastTarget = true;
        var r = Skin("Title", panel.transform, new Vector2(0, size.y / 2 - 10), new Vector2(Math.Min(680, size.x - 80), 130), "TitleRibbon");
        Localized("Text", r.transform, new Vector2(0, 8), new Vector2(Math.Min(680, size.x - 80) - 150, 96), titleKey, 56, Color.white, 4f);
        return panel;
    }

    // ---- templates shared by the screens ----

    /// <summary>Registers the display models and the light marker once (the configuration asset reads them when it loads).</summary>
    public static void RegisterModels()
    {
        for (int id = 100; id <= 124; id++)
        {
            int n = id;
            string path = ModelPrefix + n.ToString(CultureInfo.InvariantCulture);
            if (!Resources.HasPrefab(path)) Resources.RegisterPrefab(path, () => BuildModel(n));
        }
        if (!Resources.HasPrefab(LightCirclePath)) Resources.RegisterPrefab(LightCirclePath, BuildLightCircle);
    }

    private static GameObject BuildModel(int id)
    {
        var go = new GameObject(id.ToString(CultureInfo.InvariantCulture));
        var shadow = new GameObject("Shadow");
        shadow.transform.SetParent(go.transform, false);
        var sr = shadow.AddComponent<ShapeRenderer>();
        sr.shape = ShapeKind.Circle;
        sr.size = new Vector2(1.2f, 0.3f);
        sr.color = new Color(0.05f, 0.12f, 0.02f, 0.35f);
        sr.sortingLayerName = "UI";
        sr.sortingOrder = ModelOwnOrder;
        var data = Resources.Load<SkeletonData>("Skeleton/Monster/" + id.ToString(CultureInfo.InvariantCulture));
        if (data != null)
        {
            var body = new GameObject("Skeleton");
            body.transform.SetParent(go.transform, false);
            var sa = body.AddComponent<SkeletonAnimation>();
            sa.sortingLayerName = "UI";
            sa.sortingOrder = ModelOwnOrder;
            sa.skeletonData = data;
            if (data.FindAnimation("Idle") != null) sa.startingAnimation = "Idle";
            sr.size = new Vector2(MathF.Max(0.8f, data.Width * 0.9f), 0.28f);
        }
        return go;
    }

    private static GameObject BuildLightCircle()
    {
        var go = new GameObject("LightCircle");
        var glow = go.AddComponent<SpriteRenderer>();
        glow.sprite = Resources.Load<Sprite>(UI + "Glow");
        glow.color = new Color(1f, 0.92f, 0.45f, 0.85f);
        glow.sortingLayerName = "UI";
        glow.sortingOrder = 5;
        go.transform.localScale = new Vector3(1.1f, 0.45f, 1f);
        go.AddComponent<Pulse>();
        return go;
    }
}

/// <summary>A button that dips a little while it is held, so the player sees the press.</summary>
public sealed class PressScale : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public float pressed = 0.93f;
    private bool _down;

    public void OnPointerDown(PointerEventData eventData)
    {
        var b = GetComponent<Selectable>();
        if (b != null && !b.IsInteractable()) return;
        _down = true;
        transform.localScale = new Vector3(pressed, pressed, 1f);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();
    public void OnPointerExit(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!_down) return;
        _down = false;
        transform.localScale = Vector3.one;
    }
}

/// <summary>Keeps the shown children of a row side by side from its first place, so a hidden button leaves no gap.</summary>
public sealed class RowPacker : MonoBehaviour
{
    public Vector2 first;
    public float step = -170f;
    private int _shownMask = -1;

    protected override void LateUpdate()
    {
        int mask = 0;
        for (int i = 0; i < transform.childCount && i < 31; i++)
            if (transform.GetChild(i).gameObject.activeSelf) mask |= 1 << i;
        if (mask == _shownMask) return;
        _shownMask = mask;
        int k = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            if (!child.gameObject.activeSelf || child is not RectTransform rt) continue;
            rt.anchoredPosition = first + new Vector2(step * k++, 0);
        }
    }
}

/// <summary>Sizes a caption plate to its words (they change with the language), within its bounds.</summary>
public sealed class CaptionFit : MonoBehaviour
{
    public Text? text;
    public float narrowest, widest;
    private string? _fitted;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (text == null || ReferenceEquals(_fitted, text.text)) return;
        _fitted = text.text;
        var plate = (RectTransform)transform;
        var box = text.rectTransform;
        // measured at full size in the widest box, so the words are not already shrunk
        box.sizeDelta = new Vector2(widest - 2 * HomeUi.CaptionCap, box.sizeDelta.y);
        float scale = text.usedFontSize > 0 ? text.resizeTextMaxSize / (float)text.usedFontSize : 1f;
        float want = Math.Clamp(text.preferredWidth * scale + 2 * HomeUi.CaptionCap, narrowest, widest);
        plate.sizeDelta = new Vector2(want, plate.sizeDelta.y);
        box.sizeDelta = new Vector2(want - 2 * HomeUi.CaptionCap, box.sizeDelta.y);
    }
}

/// <summary>
/// Narrows a wrapping label as far as it goes without another line or a smaller font, so its lines come out even
/// and no word is left alone on the last one.
/// </summary>
public sealed class BalancedLines : MonoBehaviour
{
    public float fullWidth;
    private string? _balanced;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var t = gameObject.GetComponent<Text>();
        if (t == null || ReferenceEquals(_balanced, t.text)) return;
        _balanced = t.text;
        Balance(t, fullWidth);
    }

    public static void Balance(Text t, float full)
    {
        var rt = t.rectTransform;
        float height = rt.sizeDelta.y;
        rt.sizeDelta = new Vector2(full, height);
        int lines = t.lineCount, size = t.usedFontSize;
        if (lines < 2) return;
        float lo = full / lines, hi = full;
        for (int i = 0; i < 12; i++)
        {
            float mid = (lo + hi) / 2;
            rt.sizeDelta = new Vector2(mid, height);
            if (t.lineCount == lines && t.usedFontSize == size && !t.wordCut) hi = mid;
            else lo = mid;
        }
        rt.sizeDelta = new Vector2(MathF.Ceiling(hi) + 1, height);
    }
}

/// <summary>Breathes the scale of an object (markers that ask for a tap).</summary>
public sealed class Pulse : MonoBehaviour
{
    public float amount = 0.08f;
    public float speed = 3.5f;
    private Vector3 _base;

    protected override void Start() => _base = transform.localScale;

    protected override void Update()
    {
        float s = 1f + amount * MathF.Sin(Time.unscaledTime * speed);
        transform.localScale = new Vector3(_base.x * s, _base.y * s, _base.z);
    }
}
