namespace Vexlore.Engine;

/// <summary>Everything a graphic needs to add its items: where, in which sort group, faded and clipped how much.</summary>
public struct UIDrawContext
{
    public DrawList List;
    public DrawSpace Space;
    public byte Bucket;
    public short Layer;
    public int Order;
    public float Alpha;
    public int Clip;

    /// <summary>Adds a quad in the canvas's draw space with this context's sorting and clip.</summary>
    public readonly ref DrawItem AddQuad(in Matrix2D m, Rect local, Texture2D tex, Rect source, Color color)
    {
        ref var it = ref List.AddQuad(m, local, tex, source, color, Layer, Order, Space, Bucket);
        it.Clip = Clip;
        return ref it;
    }
}

/// <summary>One hit of a UI raycast.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    public int sortingLayer;
    public int sortingOrder;
    /// <summary>Draw position within its canvas; larger is drawn later (on top).</summary>
    public int depth;
    internal byte bucket;
    internal int canvasIndex;
    public Vector2 screenPosition;
    public readonly bool isValid => gameObject != null;
}

/// <summary>
/// The UI components of one object, found once per change of its component list: the pointer walk classifies every
/// node of every canvas each frame, and most nodes carry one graphic among components of other kinds.
/// Enabled and destroyed flags are still read at each use, so only the list's contents are remembered.
/// </summary>
internal sealed class UIParts
{
    internal Graphic? Drawn;
    internal RectMask2D? Mask;
    internal CanvasGroup? Group;
    internal Canvas? OwnCanvas;
    internal GraphicRaycaster? Raycaster;
    /// <summary>Two components of one kind: order and flags decide between them, so callers read the list.</summary>
    internal bool Repeats;

    internal static bool IsPart(Component c) => c is Graphic or RectMask2D or CanvasGroup or Canvas or GraphicRaycaster;

    /// <summary>The object's parts, or null when it has never had any.</summary>
    internal static UIParts? Of(GameObject go)
    {
        if (go._uiKnown) return go._ui;
        var p = go._ui;
        if (p != null) { p.Drawn = null; p.Mask = null; p.Group = null; p.OwnCanvas = null; p.Raycaster = null; p.Repeats = false; }
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!IsPart(c)) continue;
            p ??= go._ui = new UIParts();
            switch (c)
            {
                case Graphic g: if (p.Drawn != null) p.Repeats = true; else p.Drawn = g; break;
                case RectMask2D m: if (p.Mask != null) p.Repeats = true; else p.Mask = m; break;
                case CanvasGroup cg: if (p.Group != null) p.Repeats = true; else p.Group = cg; break;
                case Canvas cv: if (p.OwnCanvas != null) p.Repeats = true; else p.OwnCanvas = cv; break;
                case GraphicRaycaster r: if (p.Raycaster != null) p.Repeats = true; else p.Raycaster = r; break;
            }
        }
        go._uiKnown = true;
        return go._ui;
    }

    private static T? Live<T>(T? c) where T : Component => c == null || c._destroyed ? null : c;

    /// <summary>Same as <c>GetComponent&lt;Canvas&gt;()</c>.</summary>
    internal static Canvas? CanvasOf(GameObject go)
    {
        var p = Of(go);
        return p == null ? null : p.Repeats ? go.GetComponent<Canvas>() : Live(p.OwnCanvas);
    }

    /// <summary>Same as <c>GetComponent&lt;CanvasGroup&gt;()</c>.</summary>
    internal static CanvasGroup? GroupOf(GameObject go)
    {
        var p = Of(go);
        return p == null ? null : p.Repeats ? go.GetComponent<CanvasGroup>() : Live(p.Group);
    }

    /// <summary>Same as <c>GetComponent&lt;GraphicRaycaster&gt;()</c>.</summary>
    internal static GraphicRaycaster? RaycasterOf(GameObject go)
    {
        var p = Of(go);
        return p == null ? null : p.Repeats ? go.GetComponent<GraphicRaycaster>() : Live(p.Raycaster);
    }
}

/// <summary>
/// Every raycaster put on an object. Without one on a canvas or below it nothing there can be hit, so the pointer
/// walk passes such a canvas by (backgrounds and bars are whole canvases of that kind).
/// </summary>
internal static class Raycasters
{
    private static readonly List<GraphicRaycaster> _all = new(8);

    internal static void Added(GraphicRaycaster r) => _all.Add(r);

    /// <summary>Is a raycaster, enabled or not, on <paramref name="root"/> or anywhere below it?</summary>
    internal static bool AnyUnder(Transform root)
    {
        var all = _all;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var r = all[i];
            if (r._destroyed)
            {
                all[i] = all[^1];
                all.RemoveAt(all.Count - 1);
                continue;
            }
            for (var t = r.transform; t != null; t = t.parent)
                if (ReferenceEquals(t, root)) return true;
        }
        return false;
    }
}

/// <summary>Walks a canvas tree in draw order, for drawing and for hit tests, so both always agree.</summary>
internal static class CanvasWalker
{
    private static UIDrawContext _ctx;
    private static readonly List<Component> _scratch = new(8);

    // raycast state
    private static Vector2 _point, _screenPoint;
    private static List<RaycastResult>? _hits;
    private static int _depth;
    private static Canvas? _sortCanvas;

    private static void Classify(GameObject go, out Graphic? g, out RectMask2D? mask, out CanvasGroup? group, out Canvas? canvas, out GraphicRaycaster? ray)
    {
        g = null; mask = null; group = null; canvas = null; ray = null;
        var p = UIParts.Of(go);
        if (p == null) return;
        if (!p.Repeats)
        {
            g = p.Drawn; if (g != null && (g._destroyed || !g.enabled)) g = null;
            mask = p.Mask; if (mask != null && (mask._destroyed || !mask.enabled)) mask = null;
            group = p.Group; if (group != null && (group._destroyed || !group.enabled)) group = null;
            canvas = p.OwnCanvas; if (canvas != null && (canvas._destroyed || !canvas.enabled)) canvas = null;
            ray = p.Raycaster; if (ray != null && (ray._destroyed || !ray.enabled)) ray = null;
            return;
        }
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            switch (c)
            {
                case Graphic gr when g == null && gr.enabled: g = gr; break;
                case RectMask2D m when mask == null && m.enabled: mask = m; break;
                case CanvasGroup cg when group == null && cg.enabled: group = cg; break;
                case Canvas cv when canvas == null && cv.enabled: canvas = cv; break;
                case GraphicRaycaster gr2 when ray == null && gr2.enabled: ray = gr2; break;
            }
        }
    }

    /// <summary>Group fade and hit blocking inherited from above a nested canvas.</summary>
    private static void InheritedGroups(Transform t, out float alpha, out bool blocks)
    {
        alpha = 1f; blocks = true;
        for (var p = t.parent; p != null; p = p.parent)
        {
            var cg = UIParts.GroupOf(p.gameObject);
            if (cg == null || !cg.enabled) continue;
            alpha *= cg.alpha;
            if (!cg.blocksRaycasts) blocks = false;
            if (cg.ignoreParentGroups) break;
        }
    }

    private static void SortKey(Canvas sortCanvas, out DrawSpace space, out byte bucket)
    {
        bool overlay = sortCanvas.EffectiveMode == RenderMode.ScreenSpaceOverlay;
        space = overlay ? DrawSpace.Screen : DrawSpace.World;
        bucket = (byte)(overlay ? 1 : 0);
    }

    internal static void Emit(Canvas canvas, DrawList list)
    {
        SortKey(canvas, out var space, out var bucket);
        InheritedGroups(canvas.transform, out float alpha, out _);
        _ctx = new UIDrawContext { List = list, Space = space, Bucket = bucket, Layer = (short)canvas.sortingLayerID, Order = canvas.sortingOrder, Alpha = alpha, Clip = -1 };
        VisitDraw(canvas.transform, canvas, alpha, -1, default);
        _ctx.List = null!;
    }

    private static void VisitDraw(Transform t, Canvas sortRoot, float alpha, int clip, Rect clipRect)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        Classify(go, out var g, out var mask, out var group, out var cv, out _);
        if (cv != null && cv != sortRoot && cv.overrideSorting) return;
        if (group != null) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (alpha <= 0f) return;
        var rt = t as RectTransform;
        if (g != null && rt != null && !(mask is Mask mk && !mk.showMaskGraphic))
        {
            _ctx.Alpha = alpha;
            _ctx.Clip = clip;
            g.EmitGraphic(ref _ctx, rt.worldMatrix, rt.rect);
        }
        if (mask != null && rt != null)
        {
            var r = WorldAabb(rt);
            if (clip >= 0) r = Intersect(r, clipRect);
            clipRect = r;
            clip = _ctx.List.AddClip(r, _ctx.Space);
        }
        for (int i = 0; i < t.childCount; i++) VisitDraw(t.GetChild(i), sortRoot, alpha, clip, clipRect);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    internal static Rect WorldAabb(RectTransform rt)
    {
        var m = rt.worldMatrix; var r = rt.rect;
        var a = m.MultiplyPoint(new Vector2(r.xMin, r.yMin));
        var b = m.MultiplyPoint(new Vector2(r.xMax, r.yMin));
        var c = m.MultiplyPoint(new Vector2(r.xMax, r.yMax));
        var d = m.MultiplyPoint(new Vector2(r.xMin, r.yMax));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>Is a point (in the canvas's world space) inside the rect?</summary>
    internal static bool Contains(RectTransform rt, Vector2 worldPoint)
    {
        var m = rt.worldMatrix;
        if (MathF.Abs(m.Determinant) < 1e-12f) return false;
        var p = m.Inverse().MultiplyPoint(worldPoint);
        var r = rt.rect;
        return p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;
    }

    /// <summary>Converts a screen point into the world space of a canvas (pixels for overlay canvases).</summary>
    internal static bool ScreenToCanvasWorld(Canvas sortCanvas, Vector2 screen, out Vector2 world)
    {
        if (sortCanvas.EffectiveMode == RenderMode.ScreenSpaceOverlay) { world = screen; return true; }
        var cam = sortCanvas.rootCanvas.CameraForEvents;
        if (cam == null) { world = default; return false; }
        world = cam.ScreenToWorldPoint(screen);
        return true;
    }

    /// <summary>Adds every raycast target under the screen point to <paramref name="hits"/> (unsorted).</summary>
    internal static void Raycast(Canvas sortCanvas, Vector2 screen, List<RaycastResult> hits)
    {
        var ray = UIParts.RaycasterOf(sortCanvas.gameObject);
        if ((ray == null || !ray.enabled) && !Raycasters.AnyUnder(sortCanvas.transform)) return;
        if (!ScreenToCanvasWorld(sortCanvas, screen, out var p)) return;
        InheritedGroups(sortCanvas.transform, out _, out bool blocks);
        if (!blocks) return;
        _point = p; _screenPoint = screen; _hits = hits; _depth = 0; _sortCanvas = sortCanvas;
        VisitHit(sortCanvas.transform, sortCanvas, ray != null && ray.enabled ? ray : null);
        _hits = null; _sortCanvas = null;
    }

    private static void VisitHit(Transform t, Canvas sortRoot, GraphicRaycaster? ray)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        Classify(go, out var g, out var mask, out var group, out var cv, out var ownRay);
        if (cv != null && cv != sortRoot)
        {
            if (cv.overrideSorting) return;
            ray = ownRay;
        }
        if (group != null && !group.blocksRaycasts) return;
        var rt = t as RectTransform;
        _depth++;
        if (g != null && rt != null && ray != null && g.raycastTarget && Contains(rt, _point)
            && !(ray.ignoreReversedGraphics && rt.worldMatrix.Determinant < 0) && g.IsRaycastLocationValid(_point))
        {
            SortKey(_sortCanvas!, out _, out var bucket);
            _hits!.Add(new RaycastResult
            {
                gameObject = go, graphic = g, canvas = _sortCanvas, sortingLayer = _sortCanvas!.sortingLayerID, sortingOrder = _sortCanvas.sortingOrder,
                depth = _depth, bucket = bucket, canvasIndex = _sortCanvas.ActiveIndex, screenPosition = _screenPoint,
            });
        }
        // outside a mask nothing below it can be hit
        if (mask != null && rt != null && !Contains(rt, _point)) return;
        for (int i = 0; i < t.childCount; i++) VisitHit(t.GetChild(i), sortRoot, ray);
    }

    /// <summary>Top-most first: later bucket, higher layer, higher order, later canvas, deeper in draw order.</summary>
    internal sealed class TopFirst : IComparer<RaycastResult>
    {
        public static readonly TopFirst Instance = new();
        public int Compare(RaycastResult a, RaycastResult b)
        {
            if (a.bucket != b.bucket) return b.bucket.CompareTo(a.bucket);
            if (a.sortingLayer != b.sortingLayer) return b.sortingLayer.CompareTo(a.sortingLayer);
            if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
            if (a.canvasIndex != b.canvasIndex) return b.canvasIndex.CompareTo(a.canvasIndex);
            return b.depth.CompareTo(a.depth);
        }
    }

    internal static void Clear() { _scratch.Clear(); _hits = null; _sortCanvas = null; _ctx = default; }
}

/// <summary>Hooks the UI into the frame: canvases follow the screen and pointer events are sent before Update.</summary>
internal static class UIRuntime
{
    private static bool _installed;
    internal static int NextCanvasIndex;
    private static Font? _defaultFont;
    private static bool _defaultFontLooked;

    /// <summary>The game's default font, looked up once per world (a missing font is not searched for every frame).</summary>
    internal static Font? DefaultFont
    {
        get
        {
            if (!_defaultFontLooked) { _defaultFont = Font.Default; _defaultFontLooked = true; }
            return _defaultFont;
        }
    }

    internal static void Install()
    {
        if (_installed) return;
        _installed = true;
        GameLoop.BeforeUpdate += BeforeUpdate;
        GameLoop.WorldReset += OnWorldReset;
    }

    private static void BeforeUpdate()
    {
        Canvas.ForceUpdateCanvases();
        // no one points at an unwatched world
        if (GameLoop.Unwatched) return;
        var es = EventSystem.current;
        if (es != null && es.isActiveAndEnabled) es.Process();
    }

    private static void OnWorldReset()
    {
        Canvas.ClearActive();
        EventSystem.ResetCurrent();
        CanvasWalker.Clear();
        NextCanvasIndex = 0;
        _defaultFont = null; _defaultFontLooked = false;
    }
}
