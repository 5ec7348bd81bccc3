using Vexlore.Engine;

namespace TaviGame;

/// <summary>Sizes a cover renderer to the whole view every frame (sprites keep their aspect and fill the view).</summary>
public sealed class ScreenCover : MonoBehaviour
{
    private ShapeRenderer? _shape;
    private SpriteRenderer? _sprite;

    protected override void Awake()
    {
        _shape = GetComponent<ShapeRenderer>();
        _sprite = GetComponent<SpriteRenderer>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        var view = TransitionVisuals.ViewSize();
        if (_shape != null) _shape.size = view;
        if (_sprite?.sprite != null)
        {
            var s = _sprite.sprite.size;
            if (s.x > 0 && s.y > 0) transform.localScale = new Vector3(view.x / s.x, view.y / s.y, 1);
        }
    }
}

/// <summary>The code-built transition templates and the drawing helpers they share.</summary>
public static class TransitionVisuals
{
    public const string FadePrefabPath = "Prefab/Transition/SMFadeTransition";
    public const string CrossPrefabPath = "Prefab/Transition/SMAnimationCross";
    public const string CoverLayer = "GuideLayer";
    public const int CoverOrder = 30000;

    private static readonly Dictionary<int, Sprite> _gradients = new();

    static TransitionVisuals() { GameLoop.WorldReset += () => _gradients.Clear(); }

    public static void RegisterPrefabs()
    {
        if (!Resources.HasPrefab(FadePrefabPath)) Resources.RegisterPrefab(FadePrefabPath, BuildFade);
        if (!Resources.HasPrefab(CrossPrefabPath)) Resources.RegisterPrefab(CrossPrefabPath, BuildCross);
    }

    /// <summary>World size of the current view (main camera, or the default 10-unit-high view).</summary>
    public static Vector2 ViewSize()
    {
        float h = 2f * (Camera.main?.orthographicSize ?? 5f);
        return new Vector2(h * Screen.aspect, h);
    }

    public static void FollowView(Transform t)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        t.position = new Vector3(p.x, p.y, 0);
    }

    internal static void AddScreenMask(GameObject mask)
    {
        // an invisible full-screen hit test above every view swallows taps on the UI; it sits in the guide's layer
        // rather than "UI" because the tutorial lifts its target into that layer, and taps must reach nothing.
        // Handlers outside the UI ask TransitionMask.IsBlocking
        var canvas = UIBuilder.CreateCanvas("MaskCanvas", RenderMode.ScreenSpaceOverlay, short.MaxValue);
        canvas.sortingLayerName = "GuideLayer";
        canvas.transform.SetParent(mask.transform, false);
        var block = UIBuilder.CreateStretched("Block", canvas.transform).gameObject.AddComponent<Image>();
        block.color = Color.clear;
        block.raycastTarget = true;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    private static GameObject BuildFade()
    {
        var root = new GameObject("SMFadeTransition");
        var canvas = Child(root.transform, "Canvas");
        var image = Child(canvas.transform, "Image");
        var sr = image.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = CoverLayer;
        sr.sortingOrder = CoverOrder;
        sr.color = new Color(1, 1, 1, 0);
        image.AddComponent<ScreenCover>();
        var text = Child(canvas.transform, "Text");
        var tr = text.AddComponent<TextRenderer>();
        tr.sortingLayerName = CoverLayer;
        tr.sortingOrder = CoverOrder + 1;
        tr.fontSize = 48;
        tr.characterSize = 0.012f;
        tr.outlineWidth = 2;
        tr.anchor = TextAnchor.MiddleLeft;
        // in the sky of the loading picture, not over the monsters standing on its meadow
        text.transform.localPosition = new Vector3(-1.3f, 2.3f, 0);
        var cam = Child(root.transform, "Camera").AddComponent<Camera>();
        cam.isMain = false;
        cam.backgroundColor = Color.black;
        root.AddComponent<SMFadeTransition>();
        return root;
    }

    private static GameObject BuildCross()
    {
        var root = new GameObject("SMAnimationCross");
        var canvas = Child(root.transform, "Canvas");
        foreach (var side in new[] { "DoorLeft", "DoorRight" })
        {
            var door = Child(canvas.transform, side);
            var panel = door.AddComponent<DoorPanel>();
            panel.left = side == "DoorLeft";
        }
        var cam = Child(root.transform, "Camera").AddComponent<Camera>();
        cam.isMain = false;
        cam.backgroundColor = Color.black;
        root.AddComponent<SMAnimationCross>();
        return root;
    }

    /// <summary>A vertical gradient standing in for a loading picture that is not shipped yet.</summary>
    public static Sprite GradientSprite(int index)
    {
        if (_gradients.TryGetValue(index, out var s)) return s;
        const int w = 8, h = 128;
        var (top, bottom) = index switch
        {
            1 => (new Color(0.36f, 0.74f, 0.98f), new Color(0.55f, 0.86f, 0.45f)),
            2 => (new Color(0.98f, 0.74f, 0.36f), new Color(0.86f, 0.36f, 0.45f)),
            3 => (new Color(0.55f, 0.45f, 0.95f), new Color(0.25f, 0.75f, 0.85f)),
            _ => (new Color(0.95f, 0.55f, 0.75f), new Color(0.98f, 0.86f, 0.40f)),
        };
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // row 0 is the top of the picture
            var c = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = 255;
            }
        }
        var tex = new Texture2D("LoadingGradient" + index, w, h, px);
        // 16:9 at 100 px per unit once scaled to cover
        s = Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f);
        _gradients[index] = s;
        return s;
    }
}

/// <summary>One half of the door transition: a panel with a frame stripe, placed by its transition.</summary>
public sealed class DoorPanel : Renderer
{
    public bool left;
    public Color color = new(0.32f, 0.22f, 0.14f, 1f);
    public Color trim = new(0.93f, 0.74f, 0.28f, 1f);

    protected override void Awake() { sortingLayerName = TransitionVisuals.CoverLayer; sortingOrder = TransitionVisuals.CoverOrder; }

    public override void Emit(DrawList list)
    {
        var view = TransitionVisuals.ViewSize();
        float w = view.x / 2f, h = view.y;
        var m = transform.worldMatrix;
        var tex = Texture2D.white;
        var src = new Rect(0, 0, tex.width, tex.height);
        list.AddQuad(m, new Rect(-w / 2, -h / 2, w, h), tex, src, color, sortingLayerID, sortingOrder);
        // the meeting edge carries a bright trim, so closing reads as two doors
        float edge = left ? w / 2 - 0.12f : -w / 2;
        list.AddQuad(m, new Rect(edge, -h / 2, 0.12f, h), tex, src, trim, sortingLayerID, sortingOrder + 1);
        float inset = left ? -w / 2 + 0.5f : -w / 2 + 0.5f;
        list.AddQuad(m, new Rect(inset, -h / 2 + 0.5f, w - 1f, 0.08f), tex, src, trim, sortingLayerID, sortingOrder + 1);
        list.AddQuad(m, new Rect(inset, h / 2 - 0.58f, w - 1f, 0.08f), tex, src, trim, sortingLayerID, sortingOrder + 1);
    }
}
