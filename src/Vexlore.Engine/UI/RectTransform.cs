namespace Vexlore.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors (0..1 of the parent rect), a pivot (0..1 of its own rect),
/// an anchored position (pivot relative to the anchor reference point) and a size delta.
/// localPosition stays the pivot in the parent's space; setting it directly moves the anchored position to match.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchored, _sizeDelta = new(100, 100);
    private Rect _rect = new(-50, -50, 100, 100);
    private Vector3 _syncedLocal;

    public Vector2 anchorMin { get => _anchorMin; set { BeforeResize(); _anchorMin = value; Resized(); } }
    public Vector2 anchorMax { get => _anchorMax; set { BeforeResize(); _anchorMax = value; Resized(); } }
    public Vector2 pivot { get => _pivot; set { BeforeResize(); _pivot = value; Resized(); } }

    /// <summary>Pivot position relative to the anchor reference point, in parent units.</summary>
    public Vector2 anchoredPosition
    {
        get { PullLocalPosition(); return _anchored; }
        set { _anchored = value; Changed(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.x, a.y, localPosition.z); }
        set { anchoredPosition = new Vector2(value.x, value.y); var lp = localPosition; if (lp.z != value.z) { lp.z = value.z; _syncedLocal = lp; localPosition = lp; } }
    }

    /// <summary>Size minus the span of the anchors in the parent rect.</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { BeforeResize(); _sizeDelta = value; Resized(); } }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect { get { _ = worldMatrix; return _rect; } }

    public Vector2 offsetMin
    {
        get { var a = anchoredPosition; return a - Vector2.Scale(_sizeDelta, _pivot); }
        set
        {
            var d = value - offsetMin;
            BeforeResize();
            _sizeDelta -= d;
            _anchored += Vector2.Scale(d, Vector2.one - _pivot);
            Resized();
        }
    }

    public Vector2 offsetMax
    {
        get { var a = anchoredPosition; return a + Vector2.Scale(_sizeDelta, Vector2.one - _pivot); }
        set
        {
            var d = value - offsetMax;
            BeforeResize();
            _sizeDelta += d;
            _anchored += Vector2.Scale(d, _pivot);
            Resized();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        BeforeResize();
        var ps = ParentSize();
        int i = (int)axis;
        var sd = _sizeDelta;
        sd[i] = size - ps[i] * (_anchorMax[i] - _anchorMin[i]);
        _sizeDelta = sd;
        Resized();
    }

    /// <summary>Places the rect against one edge of the parent with a margin and a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        BeforeResize();
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1 : 0;
        var amin = _anchorMin; var amax = _anchorMax; amin[axis] = a; amax[axis] = a;
        _anchorMin = amin; _anchorMax = amax;
        var sd = _sizeDelta; sd[axis] = size; _sizeDelta = sd;
        var ap = _anchored; ap[axis] = end ? -inset - size * (1 - _pivot[axis]) : inset + size * _pivot[axis]; _anchored = ap;
        Resized();
    }

    /// <summary>Corners of the rect in world space (screen pixels under an overlay canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("needs an array of four", nameof(corners));
        var m = worldMatrix; var r = _rect;
        corners[0] = m.MultiplyPoint(new Vector2(r.xMin, r.yMin));
        corners[1] = m.MultiplyPoint(new Vector2(r.xMin, r.yMax));
        corners[2] = m.MultiplyPoint(new Vector2(r.xMax, r.yMax));
        corners[3] = m.MultiplyPoint(new Vector2(r.xMax, r.yMin));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("needs an array of four", nameof(corners));
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin); corners[1] = new Vector3(r.xMin, r.yMax);
        corners[2] = new Vector3(r.xMax, r.yMax); corners[3] = new Vector3(r.xMax, r.yMin);
    }

    /// <summary>Stretches the rect over the whole parent with no margin.</summary>
    public void StretchToParent()
    {
        BeforeResize();
        _anchorMin = Vector2.zero; _anchorMax = Vector2.one; _sizeDelta = Vector2.zero; _anchored = Vector2.zero; Resized();
    }

    internal void CopyLayoutFrom(RectTransform o)
    {
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot; _anchored = o._anchored; _sizeDelta = o._sizeDelta;
        Resized();
    }

    private void Changed() { PushLocalPosition(); MarkDirty(); }

    // children keep their anchored placement across a resize, so their local positions move now rather than at the next draw
    private void BeforeResize()
    {
        PullLocalPosition();
        for (int i = 0; i < childCount; i++) if (GetChild(i) is RectTransform c) c.BeforeResize();
    }

    private void Resized()
    {
        PushLocalPosition();
        MarkDirty();
        for (int i = 0; i < childCount; i++) if (GetChild(i) is RectTransform c) c.Resized();
    }

    private void PushLocalPosition()
    {
        var pos = parent is RectTransform p ? AnchorReference(p.rect) + _anchored : _anchored;
        var lp = localPosition;
        if (pos.x != lp.x || pos.y != lp.y) { lp = new Vector3(pos.x, pos.y, lp.z); _syncedLocal = lp; localPosition = lp; }
        else _syncedLocal = lp;
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.zero;

    private Vector2 AnchorReference(Rect pr)
    {
        float ax = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x;
        float ay = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y;
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    // someone moved localPosition (or position) directly: keep that placement by moving the anchored position
    private void PullLocalPosition()
    {
        var lp = localPosition;
        if (lp.x == _syncedLocal.x && lp.y == _syncedLocal.y) return;
        _anchored = new Vector2(lp.x, lp.y) - (parent is RectTransform p ? AnchorReference(p.rect) : Vector2.zero);
        _syncedLocal = lp;
    }

    protected override Matrix2D LocalMatrix()
    {
        PullLocalPosition();
        var lp = localPosition;
        Vector2 size, pos;
        if (parent is RectTransform p)
        {
            var pr = p.rect;
            size = new Vector2(pr.width * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x, pr.height * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
            pos = AnchorReference(pr) + _anchored;
        }
        else
        {
            size = _sizeDelta;
            pos = _anchored;
        }
        _rect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        if (pos.x != lp.x || pos.y != lp.y)
        {
            lp = new Vector3(pos.x, pos.y, lp.z);
            _syncedLocal = lp;
            localPosition = lp;
        }
        else _syncedLocal = lp;
        var s = localScale;
        return Matrix2D.TRS(pos.x, pos.y, localRotation, s.x, s.y);
    }

    protected override void OnParentChanged()
    {
        // the anchored position is what survives a change of parent, as the layout expects
        PullLocalPosition();
        Changed();
    }
}
