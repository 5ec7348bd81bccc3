namespace Vexlore.Engine;

public static class SortingLayer
{
    // "ReleaseSkill" lifts a unit casting its skill above the other units while the world is frozen
    private static readonly string[] _names = { "BackGround", "Default", "Character", "Monster", "ReleaseSkill", "UI", "GuideLayer" };
    public static IReadOnlyList<string> layers => _names;

    /// <summary>Back-to-front index of a sorting layer; unknown names sort as "Default".</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (name == null) return 1;
        for (int i = 0; i < _names.Length; i++) if (_names[i] == name) return i;
        return 1;
    }
    public static int NameToID(string name) => GetLayerValueFromName(name);
    public static string IDToName(int id) => (uint)id < _names.Length ? _names[id] : "Default";
}

public enum DrawKind : byte { Quad, Text }

/// <summary>Which coordinates a draw item uses: world units through the camera, or screen pixels (y up from the bottom).</summary>
public enum DrawSpace : byte { World, Screen }

/// <summary>One thing to draw. Quads carry four corners; text carries a slice of a string.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public DrawSpace Space;
    public short Layer;
    public int Order;
    public int Sequence;
    /// <summary>Overlay bucket: screen-space canvases without a camera draw after the world.</summary>
    public byte Bucket;
    public Texture2D? Texture;
    /// <summary>Source rectangle in texture pixels, top-left origin.</summary>
    public Rect Source;
    /// <summary>Corners: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector2 P0, P1, P2, P3;
    public Color Color;
    /// <summary>Adds its light to what is below instead of covering it (glows, sparks).</summary>
    public bool Additive;
    // text
    public string? Text;
    public int TextStart, TextLength;
    public Font? Font;
    public float FontSize;
    /// <summary>Top-left corner of the text line's box, scale and rotation.</summary>
    public Vector2 Origin;
    public Vector2 Scale;
    public float Rotation;
    public Color OutlineColor;
    public float OutlineWidth;
    /// <summary>Index into the list's clip rectangles, or -1.</summary>
    public int Clip;
}

/// <summary>Measures text for layout. The host provides the real one; headless runs estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and line height of one line of text in pixels at the given size.</summary>
    Vector2 Measure(Font? font, float size, ReadOnlySpan<char> text);
}

public static class TextMetrics
{
    public static ITextMeasurer Measurer { get; set; } = new EstimateMeasurer();

    private sealed class EstimateMeasurer : ITextMeasurer
    {
        public Vector2 Measure(Font? font, float size, ReadOnlySpan<char> text)
        {
            float w = 0;
            foreach (var ch in text) w += ch > 0x2E80 ? size : ch == ' ' ? size * 0.28f : size * 0.55f;
            return new Vector2(w, size * 1.2f);
        }
    }
}

/// <summary>The frame's sorted draw list, built without allocating once its arrays have grown.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[1024];
    private int[] _order = new int[1024];
    private Rect[] _clips = new Rect[16];
    private DrawSpace[] _clipSpaces = new DrawSpace[16];
    private int _count, _clipCount, _seq;
    private readonly Comparison<int> _compare;

    public DrawList() { _compare = new Comparer(this).Compare; }

    public int Count => _count;
    public int ClipCount => _clipCount;
    public ref readonly DrawItem this[int sortedIndex] => ref _items[_order[sortedIndex]];
    public Rect GetClip(int i) => _clips[i];
    public DrawSpace GetClipSpace(int i) => _clipSpaces[i];

    public void Clear() { _count = 0; _clipCount = 0; _seq = 0; }

    public int AddClip(Rect r, DrawSpace space)
    {
        if (_clipCount == _clips.Length) { Array.Resize(ref _clips, _clipCount * 2); Array.Resize(ref _clipSpaces, _clipCount * 2); }
        _clips[_clipCount] = r;
        _clipSpaces[_clipCount] = space;
        return _clipCount++;
    }

    public ref DrawItem Add()
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }
        ref var it = ref _items[_count];
        it = default;
        it.Sequence = _seq++;
        it.Clip = -1;
        it.Color = Color.white;
        it.Scale = Vector2.one;
        _order[_count] = _count;
        _count++;
        return ref it;
    }

    /// <summary>Adds a textured quad from a local rectangle through a matrix.</summary>
    public ref DrawItem AddQuad(in Matrix2D m, Rect local, Texture2D tex, Rect source, Color color, int layer, int order, DrawSpace space = DrawSpace.World, byte bucket = 0)
    {
        ref var it = ref Add();
        it.Kind = DrawKind.Quad;
        it.Space = space;
        it.Bucket = bucket;
        it.Layer = (short)layer;
        it.Order = order;
        it.Texture = tex;
        it.Source = source;
        it.Color = color;
        it.P0 = m.MultiplyPoint(new Vector2(local.xMin, local.yMin));
        it.P1 = m.MultiplyPoint(new Vector2(local.xMax, local.yMin));
        it.P2 = m.MultiplyPoint(new Vector2(local.xMax, local.yMax));
        it.P3 = m.MultiplyPoint(new Vector2(local.xMin, local.yMax));
        return ref it;
    }

    public void Sort()
    {
        // a cached comparison over a span: the IComparer overload wraps it in a new delegate on every call
        _order.AsSpan(0, _count).Sort(_compare);
    }

    private sealed class Comparer : IComparer<int>
    {
        private readonly DrawList _l;
        public Comparer(DrawList l) { _l = l; }
        public int Compare(int x, int y)
        {
            ref var a = ref _l._items[x];
            ref var b = ref _l._items[y];
            if (a.Bucket != b.Bucket) return a.Bucket.CompareTo(b.Bucket);
            if (a.Layer != b.Layer) return a.Layer.CompareTo(b.Layer);
            if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
            return a.Sequence.CompareTo(b.Sequence);
        }
    }
}
