namespace Vexlore.Engine;

/// <summary>Told which entry a recycled cell now shows.</summary>
public interface IScrollCell
{
    void ScrollCellIndex(int index);
}

/// <summary>
/// A scroll list of <see cref="totalCount"/> equal cells that creates only the cells in view (plus one row) and
/// reuses them while scrolling. Cells come from <see cref="cellFactory"/>, <see cref="cellPrefab"/> or <see cref="prefabPath"/>;
/// <see cref="cellProvider"/> and any <see cref="IScrollCell"/> on a cell fill it for its index.
/// Vertical lists run top to bottom, horizontal ones left to right.
/// </summary>
public class LoopScrollRect : ScrollRect
{
    private int _totalCount;
    public int totalCount { get => _totalCount; set { _totalCount = Math.Max(0, value); _layoutDirty = true; } }
    public GameObject? cellPrefab;
    public string? prefabPath;
    public Func<GameObject>? cellFactory;
    /// <summary>Fills a cell for an entry index.</summary>
    public Action<Transform, int>? cellProvider;
    /// <summary>Cell size in content units; the first cell's rect size when zero.</summary>
    public Vector2 cellSize;
    public float spacing;
    /// <summary>Space before the first and after the last row.</summary>
    public float paddingStart, paddingEnd;
    /// <summary>Cells per row (vertical) or per column (horizontal).</summary>
    public int constraintCount = 1;

    // visible cells and the entry each shows, side by side: a copy of the list gets its own cells mapped into the first
    private readonly List<RectTransform> _active = new(16);
    private readonly List<int> _activeIndex = new(16);
    private readonly List<RectTransform> _pool = new(4);
    private readonly List<IScrollCell> _cellHandlers = new(2);
    private bool _layoutDirty = true;
    private float _contentExtent = -1;
    private int _first = -1, _last = -1;

    /// <summary>Cells made so far (visible and pooled).</summary>
    public int createdCellCount { get; private set; }
    public int visibleCellCount => _active.Count;

    private bool isVertical => vertical || !horizontal;

    internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // its cells are copies of the source's and come mapped in with the lists; lay them out again
        _first = _last = -1; _contentExtent = -1; _layoutDirty = true;
    }

    protected internal override void Start() { PrepareContent(); UpdateCells(); }

    private void PrepareContent()
    {
        if (content == null) return;
        if (isVertical) { content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0, 1); }
        else { content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 1); }
    }

    private RectTransform? NewCell()
    {
        if (_pool.Count > 0)
        {
            var r = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
            if (!r._destroyed) { r.gameObject.SetActive(true); return r; }
        }
        GameObject? go = null;
        if (cellFactory != null) go = cellFactory();
        else if (cellPrefab != null) go = Instantiate(cellPrefab);
        else if (prefabPath != null)
        {
            var p = Resources.Load<GameObject>(prefabPath);
            if (p == null) { Log.Error($"Scroll list cell '{prefabPath}' is missing"); return null; }
            go = Instantiate(p);
        }
        if (go == null) { Log.Error($"Scroll list '{name}' has no cell template"); return null; }
        var rt = go.transform as RectTransform ?? go.AddComponent<RectTransform>();
        rt.SetParent(content, false);
        if (!go.activeSelf) go.SetActive(true);
        createdCellCount++;
        return rt;
    }

    private Vector2 CellSize(RectTransform? sample)
    {
        if (cellSize.x > 0 && cellSize.y > 0) return cellSize;
        if (sample != null) { var s = sample.rect.size; if (s.x > 0 && s.y > 0) { cellSize = s; return s; } }
        return new Vector2(100, 100);
    }

    private float Stride(Vector2 size) => (isVertical ? size.y : size.x) + spacing;

    private void Place(RectTransform rt, int index, Vector2 size)
    {
        int cc = Math.Max(1, constraintCount);
        int row = index / cc, col = index % cc;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        float along = paddingStart + row * Stride(size);
        float across = col * ((isVertical ? size.x : size.y) + spacing);
        var pv = rt.pivot;
        rt.anchoredPosition = isVertical
            ? new Vector2(across + size.x * pv.x, -along - size.y * (1 - pv.y))
            : new Vector2(along + size.x * pv.x, -across - size.y * (1 - pv.y));
    }

    private void Provide(RectTransform rt, int index)
    {
        try { cellProvider?.Invoke(rt, index); }
        catch (Exception e) { Log.Error($"Filling cell {index} of '{name}' failed: {e}"); }
        rt.gameObject.GetComponents(_cellHandlers);
        for (int i = 0; i < _cellHandlers.Count; i++)
        {
            try { _cellHandlers[i].ScrollCellIndex(index); }
            catch (Exception e) { Log.Error($"Filling cell {index} of '{name}' failed: {e}"); }
        }
        _cellHandlers.Clear();
    }

    private void ReturnCell(RectTransform rt)
    {
        if (rt._destroyed) return;
        rt.gameObject.SetActive(false);
        _pool.Add(rt);
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        UpdateCells();
    }

    /// <summary>Brings the visible cells in line with the scroll position (runs every frame; cheap when nothing moved).</summary>
    public void UpdateCells()
    {
        _added = 0;
        if (content == null) return;
        int cc = Math.Max(1, constraintCount);
        var sample = _active.Count > 0 ? _active[0] : null;
        if (sample == null && _totalCount > 0 && (cellSize.x <= 0 || cellSize.y <= 0))
        {
            // measure a first cell before the layout needs its size
            sample = NewCell();
            if (sample == null) return;
            CellSize(sample);
            ReturnCell(sample);
        }
        var size = CellSize(sample);
        float stride = Stride(size);
        int rows = (_totalCount + cc - 1) / cc;
        float extent = rows == 0 ? paddingStart + paddingEnd : paddingStart + rows * stride - spacing + paddingEnd;
        var view = viewRect.rect;
        float viewSize = isVertical ? view.height : view.width;
        float offset = isVertical ? content.anchoredPosition.y : -content.anchoredPosition.x;
        if (_layoutDirty || extent != _contentExtent)
        {
            bool shrank = _contentExtent >= 0 && extent < _contentExtent;
            _layoutDirty = false;
            _contentExtent = extent;
            var sd = content.sizeDelta;
            if (isVertical) sd.y = extent; else sd.x = extent;
            content.sizeDelta = sd;
            // a shorter list would leave the view past its end with no cell to show
            float max = MathF.Max(0, extent - viewSize);
            if (shrank && offset > max && !isDragging)
            {
                offset = max;
                var pos = content.anchoredPosition;
                if (isVertical) pos.y = offset; else pos.x = -offset;
                content.anchoredPosition = pos;
                StopMovement();
            }
        }
        int first = 0, last = -1;
        if (rows > 0 && stride > 0)
        {
            int firstRow = Math.Max(0, (int)MathF.Floor((offset - paddingStart) / stride));
            int lastRow = Math.Min(rows - 1, (int)MathF.Ceiling((offset + viewSize - paddingStart) / stride) - 1);
            first = firstRow * cc;
            last = Math.Min(_totalCount - 1, (lastRow + 1) * cc - 1);
        }
        if (first == _first && last == _last && ActiveMatches(first, last)) return;
        _first = first; _last = last;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var rt = _active[i];
            int ci = _activeIndex[i];
            if (ci >= first && ci <= last && !rt._destroyed) continue;
            ReturnCell(rt);
            _active.RemoveAt(i);
            _activeIndex.RemoveAt(i);
        }
        for (int idx = first; idx <= last; idx++)
        {
            if (FindActive(idx) >= 0) continue;
            var rt = NewCell();
            if (rt == null) return;
            Place(rt, idx, size);
            _active.Add(rt);
            _activeIndex.Add(idx);
            _added++;
            Provide(rt, idx);
        }
    }

    // cells made by the last UpdateCells; they sit at the end of _active and are already filled
    private int _added;

    private bool ActiveMatches(int first, int last) => _active.Count == Math.Max(0, last - first + 1);

    private int FindActive(int index)
    {
        for (int i = 0; i < _active.Count; i++) if (_activeIndex[i] == index) return i;
        return -1;
    }

    /// <summary>The cell showing an entry, or null when it is not on screen.</summary>
    public Transform? GetCellTransform(int index)
    {
        int i = FindActive(index);
        return i < 0 ? null : _active[i];
    }

    /// <summary>Fills the visible cell of one entry again.</summary>
    public void RefreshCell(int index)
    {
        int i = FindActive(index);
        if (i >= 0) Provide(_active[i], index);
    }

    /// <summary>Fills every visible cell again (after the data or <see cref="totalCount"/> changed).</summary>
    public void RefreshCells()
    {
        _layoutDirty = true;
        _first = _last = -1;
        UpdateCells();
        // the cells just made were filled already; fill each entry once
        int kept = _active.Count - _added;
        for (int i = 0; i < kept; i++) Provide(_active[i], _activeIndex[i]);
    }

    /// <summary>Puts every cell back in the pool and empties the list.</summary>
    public void ClearCells()
    {
        for (int i = 0; i < _active.Count; i++) ReturnCell(_active[i]);
        _active.Clear();
        _activeIndex.Clear();
        _totalCount = 0;
        _first = _last = -1;
        _layoutDirty = true;
        StopMovement();
        UpdateCells();
    }

    /// <summary>Scrolls so that an entry's row starts the view, and fills the cells.</summary>
    public void RefillCells(int startIndex = 0)
    {
        for (int i = 0; i < _active.Count; i++) ReturnCell(_active[i]);
        _active.Clear();
        _activeIndex.Clear();
        _first = _last = -1;
        _layoutDirty = true;
        StopMovement();
        ScrollToCell(startIndex);
    }

    /// <summary>Jumps so that an entry's row starts the view (clamped to the content's end).</summary>
    public void ScrollToCell(int index)
    {
        if (content == null) return;
        _layoutDirty = true;
        UpdateCells();
        int cc = Math.Max(1, constraintCount);
        float stride = Stride(CellSize(_active.Count > 0 ? _active[0] : null));
        var view = viewRect.rect;
        float max = MathF.Max(0, _contentExtent - (isVertical ? view.height : view.width));
        float off = Mathf.Clamp(index / cc * stride, 0, max);
        var pos = content.anchoredPosition;
        if (isVertical) pos.y = off; else pos.x = -off;
        content.anchoredPosition = pos;
        UpdateCells();
    }
}
