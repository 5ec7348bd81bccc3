using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Vexlore.Engine;

/// <summary>Anything that adds items to the frame's draw list; sorted by sorting layer, then order.</summary>
public abstract class Renderer : Behaviour
{
    internal static readonly List<Renderer?> All = new(512);
    // parked flags beside the list: the walk passes parked renderers (idle pool objects) without touching them
    private static bool[] _parked = new bool[512];
    private static int _holes;
    private int _index = -1;
    // where this renderer draws, kept here so that drawing need not go through the game object
    internal Transform? _transform;
    private string _sortingLayerName = "Default";

    public int sortingLayerID { get; private set; } = 1;
    public string sortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = value; sortingLayerID = SortingLayer.GetLayerValueFromName(value); }
    }
    public int sortingOrder { get; set; }

    internal void Register()
    {
        _index = All.Count;
        All.Add(this);
        if (_index >= _parked.Length) Array.Resize(ref _parked, _parked.Length * 2);
        _parked[_index] = _go!._parked;
        _transform = _go.transform;
    }

    /// <summary>The object was parked or unparked, or its transform replaced: its renderers follow.</summary>
    internal static void ObjectChanged(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Renderer r || r._index < 0) continue;
            _parked[r._index] = go._parked;
            r._transform = go.transform;
        }
    }

    internal void Unregister()
    {
        if (_index >= 0 && _index < All.Count && ReferenceEquals(All[_index], this)) { All[_index] = null; _holes++; }
        _index = -1;
    }

    /// <summary>Adds this renderer's items to the list.</summary>
    public abstract void Emit(DrawList list);

    // The walk mostly waits for each renderer's memory and then its transform's, which the frame's drawing has pushed
    // out of the cache. Asking for renderers well ahead, and for the transforms of those already asked for, lets
    // those waits overlap instead of queueing one after another.
    private const int PrefetchRenderer = 16, PrefetchTransform = 8;

    private static void PrefetchAhead(int i)
    {
        var all = All;
        int far = i + PrefetchRenderer, near = i + PrefetchTransform;
        if (far < all.Count && !_parked[far] && all[far] is { } r) Prefetch(r, 2);
        if (near < all.Count && !_parked[near] && all[near]?._transform is { } t) Prefetch(t, 3);
    }

    /// <summary>Asks for the first lines of an object's memory; only a hint, so a moving collector does no harm.</summary>
    internal static unsafe void Prefetch(object o, int lines)
    {
        byte* p = (byte*)Unsafe.As<object, IntPtr>(ref o);
        for (int k = 0; k < lines; k++) Sse.Prefetch0(p + 64 * k);
    }

    internal static void ResetAll() { All.Clear(); _holes = 0; }

    internal static void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < All.Count; i++)
        {
            var r = All[i];
            if (r == null) continue;
            r._index = w;
            _parked[w] = _parked[i];
            All[w++] = r;
        }
        All.RemoveRange(w, All.Count - w);
        _holes = 0;
    }

    /// <summary>Builds the frame's draw list from every enabled renderer.</summary>
    // runs once a frame, so the runtime would take many frames to compile it fully; compiled fully at once instead
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BuildDrawList(DrawList list)
    {
        Compact();
        list.Clear();
        for (int i = 0; i < All.Count; i++)
        {
            if (Sse.IsSupported) PrefetchAhead(i);
            if (_parked[i]) continue;
            var r = All[i];
            if (r == null || !r.isActiveAndEnabled) continue;
            try { r.Emit(list); }
            catch (Exception e) { Log.Error($"Drawing {r.GetType().Name} on '{r.name}' failed: {e.Message}"); }
        }
        list.Sort();
    }
}

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>Draws a sprite at its transform.</summary>
public class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    public SpriteDrawMode drawMode;
    /// <summary>Size in world units for sliced drawing.</summary>
    public Vector2 size = Vector2.one;

    public override void Emit(DrawList list)
    {
        var s = sprite;
        if (s == null || color.a <= 0f) return;
        var m = _transform!.worldMatrix;
        if (flipX || flipY) m = m * Matrix2D.TRS(0, 0, 0, flipX ? -1 : 1, flipY ? -1 : 1);
        list.AddQuad(m, s.localRect, s.texture, s.rect, color, sortingLayerID, sortingOrder);
    }
}

public enum ShapeKind { Rectangle, Circle }

/// <summary>A flat-coloured rectangle or disc, for debug views, masks and simple effects.</summary>
public class ShapeRenderer : Renderer
{
    public ShapeKind shape = ShapeKind.Rectangle;
    public Vector2 size = Vector2.one;
    public Color color = Color.white;

    public override void Emit(DrawList list)
    {
        if (color.a <= 0f) return;
        var tex = shape == ShapeKind.Circle ? Texture2D.circle : Texture2D.white;
        list.AddQuad(transform.worldMatrix, new Rect(-size.x / 2, -size.y / 2, size.x, size.y), tex, new Rect(0, 0, tex.width, tex.height), color, sortingLayerID, sortingOrder);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One line of text in the world, centred on its transform.</summary>
public class TextRenderer : Renderer
{
    public string text = "";
    public Font? font;
    /// <summary>Glyph size in pixels of the font atlas.</summary>
    public float fontSize = 48;
    /// <summary>World units per font pixel.</summary>
    public float characterSize = 0.01f;
    public Color color = Color.white;
    public Color outlineColor = Color.black;
    public float outlineWidth;
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    // the measurement is kept until the text, font or size change
    private string? _measuredText;
    private Font? _measuredFont;
    private float _measuredSize;
    private Vector2 _measured;

    public override void Emit(DrawList list)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return;
        var f = font ?? Font.Default;
        if (!ReferenceEquals(_measuredText, text) || _measuredFont != f || _measuredSize != fontSize)
        {
            _measured = TextMetrics.Measurer.Measure(f, fontSize, text);
            _measuredText = text; _measuredFont = f; _measuredSize = fontSize;
        }
        var sz = _measured * characterSize;
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float ox = col == 0 ? 0 : col == 1 ? -sz.x / 2 : -sz.x;
        float oy = row == 0 ? -sz.y : row == 1 ? -sz.y / 2 : 0;
        var m = transform.worldMatrix;
        var added = list.AddText();
        ref var it = ref added.Item;
        it.Layer = (short)sortingLayerID;
        it.Order = sortingOrder;
        it.Color = color;
        ref var t = ref added.Text;
        t.Text = text;
        t.TextStart = 0;
        t.TextLength = text.Length;
        t.Font = f;
        t.FontSize = fontSize;
        t.Origin = m.MultiplyPoint(new Vector2(ox, oy + sz.y));
        var sc = m.Scale;
        t.Scale = new Vector2(characterSize * sc.x, characterSize * sc.y);
        t.Rotation = m.RotationDeg;
        t.OutlineColor = outlineColor;
        t.OutlineWidth = outlineWidth;
    }
}

/// <summary>An orthographic camera; orthographic size is half the view height in world units.</summary>
public class Camera : Behaviour
{
    public static Camera? main { get; private set; }
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.18f, 0.24f, 0.32f, 1f);
    public bool isMain = true;

    public float aspect => Screen.aspect;

    protected internal override void OnEnable() { if (isMain || main == null) main = this; }
    protected internal override void OnDisable() { if (main == this) main = null; }

    internal static void ResetMain() => main = null;

    /// <summary>World-to-screen matrix, screen in pixels with y up from the bottom.</summary>
    public Matrix2D WorldToScreenMatrix()
    {
        float ppu = Screen.height / (2f * orthographicSize);
        var p = transform.position;
        return new Matrix2D { a = ppu, d = ppu, tx = Screen.width / 2f - p.x * ppu, ty = Screen.height / 2f - p.y * ppu };
    }

    public Vector3 WorldToScreenPoint(Vector3 world) { var v = WorldToScreenMatrix().MultiplyPoint(world); return new Vector3(v.x, v.y, world.z); }
    public Vector3 ScreenToWorldPoint(Vector3 screen) { var v = WorldToScreenMatrix().Inverse().MultiplyPoint(screen); return new Vector3(v.x, v.y, transform.position.z); }
    public Vector3 WorldToViewportPoint(Vector3 world) { var s = WorldToScreenPoint(world); return new Vector3(s.x / Screen.width, s.y / Screen.height, world.z); }
    public Vector3 ViewportToWorldPoint(Vector3 vp) => ScreenToWorldPoint(new Vector3(vp.x * Screen.width, vp.y * Screen.height, vp.z));
}
