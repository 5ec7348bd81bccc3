namespace Vexlore.Engine;

/// <summary>
/// The touching collider pairs of one step, by key, in the order they were added. Emptying it is one counter bump
/// (a dictionary sized for a crowded battle cleared its whole table twice a step); a removed pair keeps its place
/// but is skipped.
/// </summary>
internal sealed class PairSet
{
    private long[] _keys;
    private Collider2D[] _a, _b;
    private bool[] _gone;
    private int[] _next;
    private int _count, _live;
    // bucket heads are valid only when stamped with the current generation
    private readonly int[] _head, _headStamp;
    private readonly int _mask;
    private int _stamp = 1;

    public PairSet(int capacity, int buckets)
    {
        _keys = new long[capacity]; _a = new Collider2D[capacity]; _b = new Collider2D[capacity];
        _gone = new bool[capacity]; _next = new int[capacity];
        int size = 1;
        while (size < buckets) size <<= 1;
        _head = new int[size]; _headStamp = new int[size]; _mask = size - 1;
    }

    /// <summary>Slots used, removed pairs included: walk 0..Count and skip <see cref="IsGone"/>.</summary>
    public int Count => _count;
    public int LiveCount => _live;

    public long KeyAt(int i) => _keys[i];
    public Collider2D AAt(int i) => _a[i];
    public Collider2D BAt(int i) => _b[i];
    public bool IsGone(int i) => _gone[i];

    public void Clear()
    {
        // drop the references so a world's colliders are not held past their pairs
        Array.Clear(_a, 0, _count); Array.Clear(_b, 0, _count);
        _count = 0; _live = 0;
        if (++_stamp == int.MaxValue) { Array.Clear(_headStamp); _stamp = 1; }
    }

    private int Bucket(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 40) & _mask;
    }

    private int Find(long key)
    {
        int b = Bucket(key);
        if (_headStamp[b] != _stamp) return -1;
        for (int i = _head[b]; i >= 0; i = _next[i])
            if (_keys[i] == key && !_gone[i]) return i;
        return -1;
    }

    public bool Contains(long key) => Find(key) >= 0;

    /// <summary>Adds a pair not in the set.</summary>
    public void Add(long key, Collider2D a, Collider2D b)
    {
        if (_count == _keys.Length) Grow();
        int i = _count++;
        _keys[i] = key; _a[i] = a; _b[i] = b; _gone[i] = false;
        int bucket = Bucket(key);
        _next[i] = _headStamp[bucket] == _stamp ? _head[bucket] : -1;
        _head[bucket] = i; _headStamp[bucket] = _stamp;
        _live++;
    }

    public bool Remove(long key, out Collider2D a, out Collider2D b)
    {
        int i = Find(key);
        if (i < 0) { a = b = null!; return false; }
        _gone[i] = true; _live--;
        a = _a[i]; b = _b[i];
        return true;
    }

    private void Grow()
    {
        int n = _keys.Length * 2;
        Array.Resize(ref _keys, n); Array.Resize(ref _a, n); Array.Resize(ref _b, n);
        Array.Resize(ref _gone, n); Array.Resize(ref _next, n);
    }
}
