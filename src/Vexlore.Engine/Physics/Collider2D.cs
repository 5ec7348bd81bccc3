using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AV2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Vexlore.Engine;

/// <summary>
/// Base of 2D colliders. A collider without a rigidbody above it is static and follows its transform before every step;
/// one under a rigidbody becomes part of that body.
/// </summary>
public abstract partial class Collider2D : Behaviour
{
    private bool _isTrigger;
    private Vector2 _offset;

    /// <summary>A trigger reports overlaps and is never pushed.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (_fixture != null) _fixture.IsSensor = value;
            Physics2D.MarkChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset { get => _offset; set { _offset = value; ShapeChanged(); } }

    /// <summary>The shape must be rebuilt: the next query or step picks it up.</summary>
    internal void ShapeChanged()
    {
        _shapeDirty = true;
        if (_inWorld && !transform._physicsQueued) Physics2D.QueueMoved(transform);
    }

    /// <summary>The rigidbody this collider is part of (on its object or an ancestor), or null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody => _rb;

    /// <summary>World-space box around the shape as it is now.</summary>
    public Bounds bounds
    {
        get
        {
            if (_inWorld) Physics2D.SyncCollider(this);
            else ComputeWorld(transform.worldMatrix);
            return Bounds.FromMinMax(new Vector2(_minX, _minY), new Vector2(_maxX, _maxY));
        }
    }

    /// <summary>True when the point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (_inWorld) Physics2D.SyncCollider(this); else ComputeWorld(transform.worldMatrix);
        return ContainsPoint(point);
    }

    // --- engine state (reset on clone) ---
    internal Fixture? _fixture;
    internal Body? _ownBody;
    internal Rigidbody2D? _rb;
    internal bool _inWorld;
    internal int _index = -1;
    internal int _seenVersion = int.MinValue;
    internal int _seenRbVersion = int.MinValue;
    internal int _seenEpoch = -1;
    internal bool _shapeDirty = true;
    internal bool _inSweep;
    internal int _changedAt = int.MaxValue;

    // world geometry, refreshed by the sync
    internal Vector2 _wc; internal float _wr;
    internal Quad _wq;
    internal float _minX, _minY, _maxX, _maxY;
    // geometry in the body's frame, as last built into the fixture
    internal Vector2 _lc; internal float _lr;
    internal Quad _lq;
    internal bool _hasLocal;

    internal abstract bool IsCircle { get; }

    /// <summary>Fills the world geometry from the object's world matrix.</summary>
    internal abstract void ComputeWorld(in Matrix2D m);

    internal bool ContainsPoint(Vector2 p) => IsCircle ? (p - _wc).sqrMagnitude <= _wr * _wr : Geometry2D.QuadContains(_wq, p);

    internal bool OverlapsCircle(Vector2 c, float r)
    {
        if (IsCircle) return Geometry2D.CircleCircle(_wc, _wr, c, r);
        // a disc clear of the box around the quad by more than any rounding misses the quad: most hits of a wide
        // scan are tested against narrower discs they are nowhere near
        float dx = MathF.Max(_minX - c.x, c.x - _maxX), dy = MathF.Max(_minY - c.y, c.y - _maxY);
        if (dx > 0 || dy > 0)
        {
            dx = MathF.Max(dx, 0); dy = MathF.Max(dy, 0);
            float reach = r * 1.0001f + 1e-4f;
            if (dx * dx + dy * dy > reach * reach) return false;
        }
        return Geometry2D.CircleQuad(c, r, _wq);
    }

    internal bool OverlapsQuad(in Quad q) => IsCircle ? Geometry2D.CircleQuad(_wc, _wr, q) : Geometry2D.QuadQuad(_wq, q);

    internal bool Overlaps(Collider2D o) => o.IsCircle ? OverlapsCircle(o._wc, o._wr) : OverlapsQuad(o._wq);

    /// <summary>The body-frame quad wound counter-clockwise and never flat, as the physics library needs.</summary>
    private Quad OrientedLocalQuad()
    {
        var q = _lq;
        float cross = (q.p1.x - q.p0.x) * (q.p2.y - q.p1.y) - (q.p1.y - q.p0.y) * (q.p2.x - q.p1.x);
        if (MathF.Abs(cross) < 1e-8f) return Quad.Box(q.Center, new Vector2(0.001f, 0.001f), 0);
        return cross < 0 ? new Quad(q.p3, q.p2, q.p1, q.p0) : q;
    }

    /// <summary>Adds the shape, given in the body's frame, to <paramref name="body"/>.</summary>
    internal Fixture CreateFixture(Body body)
    {
        Fixture f;
        if (IsCircle) f = body.CreateFixture(new CircleShape(MathF.Max(_lr, 0.0005f), 1f) { Position = new AV2(_lc.x, _lc.y) });
        else
        {
            var q = OrientedLocalQuad();
            var v = new nkast.Aether.Physics2D.Common.Vertices(4)
            {
                new AV2(q.p0.x, q.p0.y), new AV2(q.p1.x, q.p1.y), new AV2(q.p2.x, q.p2.y), new AV2(q.p3.x, q.p3.y),
            };
            f = body.CreateFixture(new PolygonShape(v, 1f));
        }
        f.Tag = this;
        f.IsSensor = _isTrigger;
        return f;
    }

    /// <summary>Reshapes the existing fixture without allocating (units rescale their colliders as they move).</summary>
    internal void ReshapeFixture()
    {
        var f = _fixture!;
        if (f.Shape is CircleShape cs)
        {
            cs.Radius = MathF.Max(_lr, 0.0005f);
            cs.Position = new AV2(_lc.x, _lc.y);
            return;
        }
        var ps = (PolygonShape)f.Shape;
        var q = OrientedLocalQuad();
        var verts = ps.Vertices;
        var normals = ps.Normals;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) & 3];
            verts[i] = new AV2(a.x, a.y);
            var n = new Vector2(b.y - a.y, a.x - b.x).normalized;
            normals[i] = new AV2(n.x, n.y);
        }
        ps.Density = 1f; // recomputes the mass data from the new corners
    }

    /// <summary>Turns the world geometry into the frame of a body at (px, py) turned by <paramref name="angleDeg"/>; true when it changed.</summary>
    internal bool UpdateLocal(float px, float py, float angleDeg)
    {
        float r = -angleDeg * Mathf.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        Vector2 L(Vector2 w) { float x = w.x - px, y = w.y - py; return new Vector2(cos * x - sin * y, sin * x + cos * y); }
        const float eps = 1e-4f;
        bool changed;
        if (IsCircle)
        {
            var lc = L(_wc);
            changed = !_hasLocal || MathF.Abs(lc.x - _lc.x) > eps || MathF.Abs(lc.y - _lc.y) > eps || MathF.Abs(_wr - _lr) > eps;
            if (changed) { _lc = lc; _lr = _wr; }
        }
        else
        {
            var lq = new Quad(L(_wq.p0), L(_wq.p1), L(_wq.p2), L(_wq.p3));
            changed = !_hasLocal || !lq.Near(_lq, eps);
            if (changed) _lq = lq;
        }
        _hasLocal = true;
        return changed;
    }

    protected internal override void OnEnable() => Physics2D.AddCollider(this);
    protected internal override void OnDisable() => Physics2D.RemoveCollider(this);

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _fixture = null; _ownBody = null; _rb = null; _inWorld = false; _index = -1; _inSweep = false; _changedAt = int.MaxValue;
        _seenVersion = _seenRbVersion = int.MinValue; _seenEpoch = -1; _shapeDirty = true; _hasLocal = false;
    }

    // the last step of every write of the world shape
    internal void SetWorldBox(float minX, float minY, float maxX, float maxY)
    {
        _minX = minX; _minY = minY; _maxX = maxX; _maxY = maxY;
        Physics2D.ShapesWritten++;
    }
}

/// <summary>A disc collider; the radius scales with the larger axis of the object's scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float radius { get => _radius; set { _radius = MathF.Max(0f, value); ShapeChanged(); } }

    internal override bool IsCircle => true;

    internal override void ComputeWorld(in Matrix2D m)
    {
        _wc = m.MultiplyPoint(offset);
        float sx = MathF.Sqrt(m.a * m.a + m.b * m.b), sy = MathF.Sqrt(m.c * m.c + m.d * m.d);
        _wr = _radius * MathF.Max(sx, sy);
        SetWorldBox(_wc.x - _wr, _wc.y - _wr, _wc.x + _wr, _wc.y + _wr);
    }
}

/// <summary>A rectangle collider that turns, scales and mirrors with its transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.one;

    public Vector2 size { get => _size; set { _size = new Vector2(MathF.Max(0f, value.x), MathF.Max(0f, value.y)); ShapeChanged(); } }

    internal override bool IsCircle => false;

    internal override void ComputeWorld(in Matrix2D m)
    {
        var o = offset; float hx = _size.x * 0.5f, hy = _size.y * 0.5f;
        _wq = new Quad(m.MultiplyPoint(new Vector2(o.x - hx, o.y - hy)), m.MultiplyPoint(new Vector2(o.x + hx, o.y - hy)),
                       m.MultiplyPoint(new Vector2(o.x + hx, o.y + hy)), m.MultiplyPoint(new Vector2(o.x - hx, o.y + hy)));
        _wq.GetBounds(out float x0, out float y0, out float x1, out float y1);
        SetWorldBox(x0, y0, x1, y1);
    }
}
