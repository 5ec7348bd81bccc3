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

/// <summary>
/// One thing to draw. Quads carry four corners; text items keep their string and font in <see cref="DrawItemText"/>
/// beside the list, so the items every quad moves through stay small.
/// </summary>
public struct DrawItem
{
    public Texture2D? Texture;
    /// <summary>Source rectangle in texture pixels, top-left origin.</summary>
    public Rect Source;
    /// <summary>Corners: bottom-left, bottom-right, top-right, top-left.</summary>
    public Vector2 P0, P1, P2, P3;
    public Color Color;
    public int Order;
    /// <summary>Index into the list's clip rectangles, or -1.</summary>
    public int Clip;
    public short Layer;
    public DrawKind Kind;
    public DrawSpace Space;
    /// <summary>Overlay bucket: screen-space canvases without a camera draw after the world.</summary>
    public byte Bucket;
    /// <summary>Adds its light to what is below instead of covering it (glows, sparks).</summary>
    public bool Additive;
}

/// <summary>What a text item draws: a slice of a string in a font, placed, turned and outlined.</summary>
public struct DrawItemText
{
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
}

/// <summary>A text item just added: its sorting, colour and box, and what it writes.</summary>
public readonly ref struct NewTextItem
{
    public readonly ref DrawItem Item;
    public readonly ref DrawItemText Text;
    internal NewTextItem(ref DrawItem item, ref DrawItemText text) { Item = ref item; Text = ref text; }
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
    // text of the text items, at the item's own index; as long as the items, since a battle's HUD texts come after
    // hundreds of sprites and a text landing past the end mid-fight would grow it
    private DrawItemText[] _texts = new DrawItemText[1024];
    private int[] _order = new int[1024];
    private Rect[] _clips = new Rect[16];
    private DrawSpace[] _clipSpaces = new DrawSpace[16];
    private int _count, _clipCount;
    private readonly Comparison<int> _compare;

    public DrawList() { _compare = new Comparer(this).Compare; }

    public int Count => _count;
    public int ClipCount => _clipCount;
    public ref readonly DrawItem this[int sortedIndex] => ref _items[_order[sortedIndex]];
    /// <summary>The text of a text item (by its place in the sorted list); meaningless for quads.</summary>
    public ref readonly DrawItemText TextAt(int sortedIndex) => ref _texts[_order[sortedIndex]];
    /// <summary>When the item at this place in the sorted list was added: 0 for the first of the frame.</summary>
    public int SequenceAt(int sortedIndex) => _order[sortedIndex];
    /// <summary>Asks for the memory of the item at this place in the sorted list, for a reader that will get there soon.</summary>
    public unsafe void Prefetch(int sortedIndex)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported || (uint)sortedIndex >= (uint)_count) return;
        byte* p = (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _items[_order[sortedIndex]]);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(p);
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(p + 64);
    }

    public Rect GetClip(int i) => _clips[i];
    public DrawSpace GetClipSpace(int i) => _clipSpaces[i];

    public void Clear() { _count = 0; _clipCount = 0; }

    public int AddClip(Rect r, DrawSpace space)
    {
        if (_clipCount == _clips.Length) { Array.Resize(ref _clips, _clipCount * 2); Array.Resize(ref _clipSpaces, _clipCount * 2); }
        _clips[_clipCount] = r;
        _clipSpaces[_clipCount] = space;
        return _clipCount++;
    }

    private void Grow()
    {
        Array.Resize(ref _items, _count * 2);
        Array.Resize(ref _order, _count * 2);
    }

    /// <summary>Adds a white, unclipped item with nothing set; text items come from <see cref="AddText"/>.</summary>
    public ref DrawItem Add()
    {
        if (_count == _items.Length) Grow();
        ref var it = ref _items[_count];
        it = default;
        it.Clip = -1;
        it.Color = Color.white;
        _order[_count] = _count;
        _count++;
        return ref it;
    }

    /// <summary>Adds a text item: white, unscaled, unclipped, with no text yet.</summary>
    public NewTextItem AddText()
    {
        int index = _count;
        ref var it = ref Add();
        it.Kind = DrawKind.Text;
        if (index >= _texts.Length) Array.Resize(ref _texts, Math.Max(index + 1, _texts.Length * 2));
        ref var t = ref _texts[index];
        t = default;
        t.Scale = Vector2.one;
        return new NewTextItem(ref it, ref t);
    }

    /// <summary>Adds a textured quad from a local rectangle through a matrix.</summary>
    public ref DrawItem AddQuad(in Matrix2D m, Rect local, Texture2D tex, Rect source, Color color, int layer, int order, DrawSpace space = DrawSpace.World, byte bucket = 0)
    {
        if (_count == _items.Length) Grow();
        // every field set here rather than clearing the item first: most of a frame's items are quads
        ref var it = ref _items[_count];
        it.Kind = DrawKind.Quad;
        it.Space = space;
        it.Bucket = bucket;
        it.Layer = (short)layer;
        it.Order = order;
        it.Texture = tex;
        it.Source = source;
        it.Color = color;
        it.Additive = false;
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

    // The sort packs bucket and layer, the order, and the item's index into one number each and radix-sorts those
    // numbers: bucket, layer and order are stored relative to the frame's smallest, so a frame whose orders span a
    // few hundred needs one or two passes. The index in the low bits keeps equal keys in insertion order and is all
    // the sort moves. Lists the number cannot hold (bucket >= 16, layer outside 0..255, over a million items) sort by
    // comparison.
    private const int LayerBits = 8, BucketBits = 4, MaxDigitBits = 12;
    private ulong[] _keys = new ulong[1024];
    private ulong[] _keysSwap = new ulong[1024];
    private readonly int[] _histogram = new int[1 << MaxDigitBits];

    // runs once a frame, so the runtime would take many frames to compile it fully; compiled fully at once instead
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Sort()
    {
        var items = _items;
        int n = _count;
        if (n < 2) return;
        if (_keys.Length < n) { _keys = new ulong[_items.Length]; _keysSwap = new ulong[_items.Length]; }
        var keys = _keys;
        uint groupMin = uint.MaxValue, groupMax = 0, orderMin = uint.MaxValue, orderMax = 0;
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            if (it.Bucket >= 1 << BucketBits || (uint)it.Layer >= 1 << LayerBits)
            {
                SortByComparison();
                return;
            }
            uint group = ((uint)it.Bucket << LayerBits) | (ushort)it.Layer;
            uint order = (uint)it.Order ^ 0x8000_0000u;
            keys[i] = ((ulong)group << 32) | order;
            if (group < groupMin) groupMin = group;
            if (group > groupMax) groupMax = group;
            if (order < orderMin) orderMin = order;
            if (order > orderMax) orderMax = order;
        }
        int indexBits = BitLength((uint)(n - 1));
        int orderBits = BitLength(orderMax - orderMin), groupBits = BitLength(groupMax - groupMin);
        int keyBits = orderBits + groupBits;
        if (indexBits + keyBits > 64)
        {
            SortByComparison();
            return;
        }
        if (keyBits == 0)
        {
            // every key equal: insertion order is the order
            for (int i = 0; i < n; i++) _order[i] = i;
            return;
        }
        int shift = indexBits;
        for (int i = 0; i < n; i++)
        {
            ulong k = keys[i];
            ulong group = (k >> 32) - groupMin, order = (uint)k - orderMin;
            keys[i] = (((group << orderBits) | order) << shift) | (uint)i;
        }
        var swap = _keysSwap;
        var hist = _histogram;
        // short lists take narrower digits: clearing and summing a wide histogram would cost more than the items
        int maxDigit = Math.Clamp(BitLength((uint)n) - 1, 4, MaxDigitBits);
        int passes = (keyBits + maxDigit - 1) / maxDigit;
        int digitBits = (keyBits + passes - 1) / passes;
        int buckets = 1 << digitBits;
        ulong mask = (ulong)(buckets - 1);
        for (int p = 0; p < passes; p++, shift += digitBits)
        {
            Array.Clear(hist, 0, buckets);
            for (int i = 0; i < n; i++) hist[(int)((keys[i] >> shift) & mask)]++;
            int sum = 0;
            for (int v = 0; v < buckets; v++) { int c = hist[v]; hist[v] = sum; sum += c; }
            for (int i = 0; i < n; i++)
            {
                ulong k = keys[i];
                swap[hist[(int)((k >> shift) & mask)]++] = k;
            }
            (keys, swap) = (swap, keys);
        }
        ulong indexMask = (1UL << indexBits) - 1;
        var order2 = _order;
        for (int i = 0; i < n; i++) order2[i] = (int)(keys[i] & indexMask);
    }

    private static int BitLength(uint v) => 32 - System.Numerics.BitOperations.LeadingZeroCount(v);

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
            return x.CompareTo(y);
        }
    }
}
