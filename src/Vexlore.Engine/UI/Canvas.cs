namespace Vexlore.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the world in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Covers the camera's view, in world units, sorted with the world by its sorting layer and order.</summary>
    ScreenSpaceCamera,
    /// <summary>Placed in the world by its transform (bars over units).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree, and one draw emitter for it: the tree is drawn in hierarchy order (children after parents).
/// A nested canvas with <see cref="overrideSorting"/> is drawn on its own with its own sorting layer and order.
/// </summary>
public sealed class Canvas : Renderer
{
    internal static readonly List<Canvas> Active = new(16);

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>Camera of a camera-space or world-space canvas; the main camera when null.</summary>
    public Camera? worldCamera;
    /// <summary>Nested canvases only: ignore the parent's order and sort with this canvas's layer and order.</summary>
    public bool overrideSorting;
    /// <summary>Canvas units to pixels; set by a <see cref="CanvasScaler"/> on the root.</summary>
    public float scaleFactor { get; set; } = 1f;

    private int _activeIndex;
    private int _layoutW = -1, _layoutH = -1;
    private float _layoutScale, _layoutUnits;
    private Vector3 _layoutCam;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? parentCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var c = UIParts.CanvasOf(t.gameObject);
                if (c != null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public bool isRootCanvas => parentCanvas == null;

    public Canvas rootCanvas { get { var c = this; for (var p = c.parentCanvas; p != null; p = p.parentCanvas) c = p; return c; } }

    /// <summary>The canvas whose sorting this one's graphics use: itself when root or overriding.</summary>
    internal Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.overrideSorting)
            {
                var p = c.parentCanvas;
                if (p == null) break;
                c = p;
            }
            return c;
        }
    }

    internal RenderMode EffectiveMode => rootCanvas.renderMode;

    internal bool IsSortingRoot => overrideSorting || parentCanvas == null;

    internal int ActiveIndex => _activeIndex;

    protected internal override void Awake()
    {
        _ = rectTransform;
        UIRuntime.Install();
    }

    protected internal override void OnEnable()
    {
        _activeIndex = UIRuntime.NextCanvasIndex++;
        Active.Add(this);
        UpdateRootLayout();
    }

    protected internal override void OnDisable() { Active.Remove(this); }

    internal static void ClearActive() { Active.Clear(); }

    internal Camera? CameraForEvents => worldCamera ?? Camera.main;

    /// <summary>Sizes a root canvas to the screen (overlay: pixels, camera: the camera's view). Writes only on change.</summary>
    internal void UpdateRootLayout()
    {
        if (renderMode == RenderMode.WorldSpace || transform.parent != null && parentCanvas != null) return;
        var scaler = gameObject.GetComponent<CanvasScaler>();
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float s = scaler != null && scaler.enabled ? scaler.ComputeScaleFactor(w, h) : scaleFactor;
        if (s <= 0 || float.IsNaN(s)) s = 1f;
        float units = 1f;
        Vector3 cam = Vector3.zero;
        if (renderMode == RenderMode.ScreenSpaceCamera)
        {
            var c = CameraForEvents;
            if (c != null) { units = 2f * c.orthographicSize / h; cam = c.transform.position; }
        }
        if (w == _layoutW && h == _layoutH && s == _layoutScale && units == _layoutUnits && cam == _layoutCam) return;
        _layoutW = w; _layoutH = h; _layoutScale = s; _layoutUnits = units; _layoutCam = cam;
        scaleFactor = s;
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w / s, h / s);
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            rt.anchoredPosition = new Vector2(w / 2f, h / 2f);
            rt.localScale = new Vector3(s, s, 1);
        }
        else
        {
            rt.anchoredPosition = new Vector2(cam.x, cam.y);
            rt.localScale = new Vector3(s * units, s * units, 1);
        }
        rt.localRotation = 0;
    }

    /// <summary>Forces every root canvas to follow the current screen size now.</summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = 0; i < Active.Count; i++) Active[i].UpdateRootLayout();
    }

    public override void Emit(DrawList list)
    {
        if (!IsSortingRoot) return;
        rootCanvas.UpdateRootLayout();
        CanvasWalker.Emit(this, list);
    }
}

/// <summary>Scales a root canvas so a layout authored at the reference resolution fits any screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920, 1080);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height, in between blends on a log scale.</summary>
    public float matchWidthOrHeight;
    /// <summary>Scale for <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public float ComputeScaleFactor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.x <= 0 || referenceResolution.y <= 0) return scaleFactor;
        float sx = width / referenceResolution.x, sy = height / referenceResolution.y;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(sx, sy);
            case ScreenMatchMode.Shrink: return MathF.Max(sx, sy);
            default:
                float m = Mathf.Clamp01(matchWidthOrHeight);
                return MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), m));
        }
    }
}

/// <summary>Fades a subtree and switches its input off without touching each element.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    /// <summary>Selectables below are not interactable when false.</summary>
    public bool interactable = true;
    /// <summary>Graphics below receive no pointer hits when false.</summary>
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}

/// <summary>The hit test of a canvas: graphics of a canvas without one receive no pointer events.</summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Graphics whose back faces the viewer (mirrored) are skipped.</summary>
    public bool ignoreReversedGraphics = true;
}
