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
    private ulong[] _keys = new ulong[1024];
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
            Array.Resize(ref _keys, _count * 2);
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
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _order, _count * 2);
            Array.Resize(ref _keys, _count * 2);
        }
        // every field set here rather than clearing the large item first: most of a frame's items are quads
        ref var it = ref _items[_count];
        it.Kind = DrawKind.Quad;
        it.Space = space;
        it.Bucket = bucket;
        it.Layer = (short)layer;
        it.Order = order;
        it.Sequence = _seq++;
        it.Texture = tex;
        it.Source = source;
        it.Color = color;
        it.Additive = false;
        it.Text = null;
        it.Font = null;
        it.TextStart = it.TextLength = 0;
        it.FontSize = 0;
        it.Origin = default;
        it.Scale = Vector2.one;
        it.Rotation = 0;
        it.OutlineColor = default;
        it.OutlineWidth = 0;
        it.Clip = -1;
        float x0 = local.xMin, y0 = local.yMin, x1 = local.xMax, y1 = local.yMax;
        // the corners share their products: x terms and y terms once each
        float ax0 = m.a * x0, ax1 = m.a * x1, bx0 = m.b * x0, bx1 = m.b * x1;
        float cy0 = m.c * y0, cy1 = m.c * y1, dy0 = m.d * y0, dy1 = m.d * y1;
        it.P0 = new Vector2(ax0 + cy0 + m.tx, bx0 + dy0 + m.ty);
        it.P1 = new Vector2(ax1 + cy0 + m.tx, bx1 + dy0 + m.ty);
        it.P2 = new Vector2(ax1 + cy1 + m.tx, bx1 + dy1 + m.ty);
        it.P3 = new Vector2(ax0 + cy1 + m.tx, bx0 + dy1 + m.ty);
        _order[_count] = _count;
        _count++;
        return ref it;
    }

    // the sort key packs bucket, layer and order into one number and a stable radix sort orders the list by it, so
    // items of equal keys keep their insertion order (a comparison delegate over the large items costs several times
    // more); lists with values the key cannot hold sort the slow way
    private const int OrderBits = 32, LayerBits = 8, BucketBits = 4, KeyBytes = (OrderBits + LayerBits + BucketBits + 7) / 8;
    private ulong[] _keysSwap = new ulong[1024];
    private int[] _orderSwap = new int[1024];
    private readonly int[] _histogram = new int[256];

    public void Sort()
    {
        var items = _items;
        int n = _count;
        if (_keysSwap.Length < _keys.Length) { _keysSwap = new ulong[_keys.Length]; _orderSwap = new int[_keys.Length]; }
        ulong all = 0, any = ulong.MaxValue;
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            if (it.Bucket >= 1 << BucketBits || (uint)it.Layer >= 1 << LayerBits)
            {
                SortByComparison();
                return;
            }
            ulong k = ((ulong)it.Bucket << (LayerBits + OrderBits)) | ((ulong)(uint)it.Layer << OrderBits) | ((uint)it.Order ^ 0x8000_0000u);
            _keys[i] = k;
            _order[i] = i;
            all |= k;
            any &= k;
        }
        var keys = _keys; var order = _order; var keys2 = _keysSwap; var order2 = _orderSwap;
        var hist = _histogram;
        for (int b = 0; b < KeyBytes; b++)
        {
            int shift = b * 8;
            // a byte that is the same in every key moves nothing
            if ((((all ^ any) >> shift) & 0xFF) == 0) continue;
            Array.Clear(hist);
            for (int i = 0; i < n; i++) hist[(int)((keys[i] >> shift) & 0xFF)]++;
            int sum = 0;
            for (int v = 0; v < 256; v++) { int c = hist[v]; hist[v] = sum; sum += c; }
            for (int i = 0; i < n; i++)
            {
                int dst = hist[(int)((keys[i] >> shift) & 0xFF)]++;
                keys2[dst] = keys[i];
                order2[dst] = order[i];
            }
            (keys, keys2) = (keys2, keys);
            (order, order2) = (order2, order);
        }
        if (!ReferenceEquals(order, _order)) Array.Copy(order, _order, n);
        // keep the buffers' roles as they are for the next frame
    }

    private void SortByComparison()
    {
        for (int i = 0; i < _count; i++) _order[i] = i;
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
