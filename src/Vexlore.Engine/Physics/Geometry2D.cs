/*
 * Supplies the shapes and exact overlap tests behind the 2D colliders, along with the box, layer
 * and ray-hit values used around them. Collider2D keeps its corners in a Quad and passes them to
 * Geometry2D, which answers from the numbers alone and holds no state. Shapes that merely touch
 * from outside do not overlap there, whereas Bounds counts touching boxes as intersecting. Layer
 * names sit in one static table shared by the LayerMask lookups.
 */
namespace Vexlore.Engine;

/// <summary>A convex four-cornered shape (a turned, scaled or sheared box), corners in order.</summary>
internal struct Quad
{
    /// <summary>
    /// Corners run around the outline, so each edge joins neighbours and the last returns to p0.
    /// Either winding is allowed here; mirroring a box reverses it.
    /// </summary>
    public Vector2 p0, p1, p2, p3;
    public Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d) { p0 = a; p1 = b; p2 = c; p3 = d; }

    /// <summary>
    /// Builds the corners from two turned half-axes, counter-clockwise for positive sizes. Size (4,
    /// 2) at 90 degrees gives ax (0, 2) and ay (-1, 0), so p0 is the centre plus (1, -2).
    /// </summary>
    public static Quad Box(Vector2 center, Vector2 size, float angleDeg)
    {
        float r = angleDeg * Mathf.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float hx = size.x * 0.5f, hy = size.y * 0.5f;
        var ax = new Vector2(cos * hx, sin * hx);
        var ay = new Vector2(-sin * hy, cos * hy);
        return new Quad(center - ax - ay, center + ax - ay, center + ax + ay, center - ax + ay);
    }

    public readonly Vector2 Center => new((p0.x + p1.x + p2.x + p3.x) * 0.25f, (p0.y + p1.y + p2.y + p3.y) * 0.25f);

    /// <summary>
    /// Indexes other than 0 to 2 yield p3, so loops over edges wrap with &amp; 3 to get from the
    /// last corner to the first.
    /// </summary>
    public readonly Vector2 this[int i] => i switch { 0 => p0, 1 => p1, 2 => p2, _ => p3 };

    public readonly void GetBounds(out float x0, out float y0, out float x1, out float y1)
    {
        x0 = MathF.Min(MathF.Min(p0.x, p1.x), MathF.Min(p2.x, p3.x));
        x1 = MathF.Max(MathF.Max(p0.x, p1.x), MathF.Max(p2.x, p3.x));
        y0 = MathF.Min(MathF.Min(p0.y, p1.y), MathF.Min(p2.y, p3.y));
        y1 = MathF.Max(MathF.Max(p0.y, p1.y), MathF.Max(p2.y, p3.y));
    }

    /// <summary>
    /// Compares corner with corner in order, so the same outline starting at another corner is not
    /// near. Collider2D uses it to ignore tiny drift in the body's frame.
    /// </summary>
    public readonly bool Near(in Quad o, float eps) =>
        Close(p0, o.p0, eps) && Close(p1, o.p1, eps) && Close(p2, o.p2, eps) && Close(p3, o.p3, eps);

    private static bool Close(Vector2 a, Vector2 b, float eps) => MathF.Abs(a.x - b.x) <= eps && MathF.Abs(a.y - b.y) <= eps;
}

/// <summary>Exact overlap tests for circles and convex quads; the broad phase only finds candidates.</summary>
internal static class Geometry2D
{
    public static bool CircleCircle(Vector2 a, float ra, Vector2 b, float rb)
    {
        float r = ra + rb;
        // Squares spare a root. The comparison is strict: radii 1 and 2 at distance 3 compare 9
        // with 9 and do not overlap.
        return (a - b).sqrMagnitude < r * r;
    }

    public static bool QuadContains(in Quad q, Vector2 p)
    {
        // inside when p is on the same side of all four edges, whatever the winding
        float c0 = Cross(q.p1 - q.p0, p - q.p0), c1 = Cross(q.p2 - q.p1, p - q.p1);
        float c2 = Cross(q.p3 - q.p2, p - q.p2), c3 = Cross(q.p0 - q.p3, p - q.p3);
        // A zero passes both groups, so points on the outline count as inside.
        return (c0 >= 0 && c1 >= 0 && c2 >= 0 && c3 >= 0) || (c0 <= 0 && c1 <= 0 && c2 <= 0 && c3 <= 0);
    }

    public static bool CircleQuad(Vector2 c, float r, in Quad q)
    {
        // Needed for a small circle deep inside: with radius 1 in the middle of a 10 by 10 quad,
        // each edge is 5 away and the edge tests alone would miss it.
        if (QuadContains(q, c)) return true;
        float rr = r * r;
        return SegmentDistSq(c, q.p0, q.p1) < rr || SegmentDistSq(c, q.p1, q.p2) < rr
            || SegmentDistSq(c, q.p2, q.p3) < rr || SegmentDistSq(c, q.p3, q.p0) < rr;
    }

    /// <summary>
    /// Separating axis test: two convex shapes are apart exactly when the normal of some edge shows
    /// a gap between their projections. All four edges of each are tried, because a quad need not
    /// have parallel sides.
    /// </summary>
    public static bool QuadQuad(in Quad a, in Quad b)
    {
        for (int i = 0; i < 4; i++)
        {
            var e = a[(i + 1) & 3] - a[i];
            if (Separates(new Vector2(-e.y, e.x), a, b)) return false;
            var f = b[(i + 1) & 3] - b[i];
            if (Separates(new Vector2(-f.y, f.x), a, b)) return false;
        }
        return true;
    }

    private static bool Separates(Vector2 axis, in Quad a, in Quad b)
    {
        // An edge of zero length has no normal. Its zero axis would project both shapes to 0, and
        // the comparison below would wrongly report a gap.
        if (axis.x == 0 && axis.y == 0) return false;
        Project(axis, a, out float a0, out float a1);
        Project(axis, b, out float b0, out float b1);
        // Equality counts as a gap, so quads sharing only an edge do not overlap. The axis can
        // stay unnormalized, since its length scales both projections alike.
        return a1 <= b0 || b1 <= a0;
    }

    private static void Project(Vector2 axis, in Quad q, out float min, out float max)
    {
        float d0 = Vector2.Dot(axis, q.p0), d1 = Vector2.Dot(axis, q.p1), d2 = Vector2.Dot(axis, q.p2), d3 = Vector2.Dot(axis, q.p3);
        min = MathF.Min(MathF.Min(d0, d1), MathF.Min(d2, d3));
        max = MathF.Max(MathF.Max(d0, d1), MathF.Max(d2, d3));
    }

    public static float SegmentDistSq(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a; float len = ab.sqrMagnitude;
        // Clamping keeps the nearest point on the segment. For p (5, 3) and a segment from (0, 0)
        // to (4, 0), 20/16 becomes 1, the nearest point is the end and the result is 10. A segment
        // of no length is treated as the point a.
        float t = len > 0 ? Mathf.Clamp01(Vector2.Dot(p - a, ab) / len) : 0f;
        return (p - (a + ab * t)).sqrMagnitude;
    }

    /// <summary>
    /// Positive when b points to the left of a, negative to the right, zero when they are parallel.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
    /// <summary>
    /// Takes the full size but stores half of it.
    /// </summary>
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public static Bounds FromMinMax(Vector2 min, Vector2 max) => new((Vector3)((min + max) * 0.5f), (Vector3)(max - min));
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    /// <summary>
    /// Edges are included and z is ignored.
    /// </summary>
    public readonly bool Contains(Vector3 p) => p.x >= center.x - extents.x && p.x <= center.x + extents.x && p.y >= center.y - extents.y && p.y <= center.y + extents.y;
    public readonly bool Intersects(Bounds o) => MathF.Abs(center.x - o.center.x) <= extents.x + o.extents.x && MathF.Abs(center.y - o.center.y) <= extents.y + o.extents.y;
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>A set of physics layers as bits.</summary>
public struct LayerMask
{
    /// <summary>
    /// The index is the layer number; unnamed slots stay null and read as an empty string through
    /// LayerToName.
    /// </summary>
    private static readonly string[] _names = new string[32];

    static LayerMask()
    {
        _names[0] = "Default"; _names[1] = "TransparentFX"; _names[2] = "Ignore Raycast"; _names[4] = "Water"; _names[5] = "UI";
    }

    public int value;
    public LayerMask(int value) { this.value = value; }
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>Names a layer (the game names its layers at start-up); names survive world resets.</summary>
    public static void SetLayerName(int layer, string name)
    {
        // The cast turns negative numbers into huge ones, so one comparison covers both ends of
        // the range.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layer must be 0..31");
        lock (_names) _names[layer] = name;
    }

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        // Matching is case-sensitive, and the lowest layer wins if two share a name.
        for (int i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer <= 31 ? _names[layer] ?? "" : "";

    /// <summary>Bits of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            // "Water" and "UI" are layers 4 and 5, so together they give 16 + 32 = 48.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }
}

/// <summary>What a ray struck; false when it struck nothing.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public float distance;
    public float fraction;
    /// <summary>
    /// Null both when nothing was struck and when the collider is static.
    /// </summary>
    public readonly Rigidbody2D? rigidbody => collider?.attachedRigidbody;
    public readonly Transform? transform => collider?.transform;
    public static implicit operator bool(RaycastHit2D h) => h.collider is not null;
}

internal static class BodyExtensions
{
    /// <summary>Moves a body without looking for new contacts (the step does that).</summary>
    public static void Place(this nkast.Aether.Physics2D.Dynamics.Body b, nkast.Aether.Physics2D.Common.Vector2 p, float angle) => b.SetTransformIgnoreContacts(ref p, angle);
}
