/*
 * Supplies the value types and float helpers that 2D code computes with: vectors, a colour, a
 * rectangle, an affine transform and the scalar functions they lean on. All but the static Mathf
 * are mutable structs, so assignment copies them and a change to a copy does not reach the source.
 * Vector2 and Vector3 convert into each other implicitly, and the clamped blends go through
 * Mathf.Clamp01. Equality differs by type: == on Vector2 and Vector3 allows a small distance,
 * while Color, Rect and the typed Equals methods compare components exactly.
 */
using System.Runtime.CompilerServices;

namespace Vexlore.Engine;

/// <summary>A 2D vector with lower-case components, as game code reads them.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;
    public Vector2(float x, float y) { this.x = x; this.y = y; }
    public static readonly Vector2 zero = new(0, 0);
    public static readonly Vector2 one = new(1, 1);
    public static readonly Vector2 right = new(1, 0);
    public static readonly Vector2 left = new(-1, 0);
    public static readonly Vector2 up = new(0, 1);
    public static readonly Vector2 down = new(0, -1);
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// Lengths up to 1e-5 give zero instead of a division by almost nothing, so callers must expect
    /// a result that is not unit length. (3, 4) has length 5 and gives (0.6, 0.8).
    /// </summary>
    public readonly Vector2 normalized { get { float m = magnitude; return m > 1e-5f ? new Vector2(x / m, y / m) : zero; } }
    /// <summary>
    /// Overwrites this instance, so calling it on a readonly field or a property result changes
    /// only a temporary copy.
    /// </summary>
    public void Normalize() { this = normalized; }
    public void Set(float nx, float ny) { x = nx; y = ny; }
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;
    /// <summary>
    /// Clamping t keeps the result between a and b; LerpUnclamped carries on past both ends.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
    public static Vector2 MoveTowards(Vector2 cur, Vector2 target, float maxDelta)
    {
        var d = target - cur; float m = d.magnitude;
        // Returning the target itself prevents overshoot and lands on it exactly. The zero test
        // matters when maxDelta is negative, where the first test fails and the division below
        // would yield NaN.
        if (m <= maxDelta || m == 0f) return target;
        // From (0, 0) towards (3, 4) with maxDelta 2, the distance is 5, the direction (0.6, 0.8)
        // and the result (1.2, 1.6). A negative maxDelta moves away from the target.
        return cur + d / m * maxDelta;
    }
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// True when the points lie closer than about 1e-5, since the squared distance is tested
    /// against 1e-10. This is not transitive, and two vectors that are equal here can differ under
    /// Equals and in hash code, so hashed collections may keep both.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Drops z without a cast, so a Vector3 that passes through a Vector2 comes back with z = 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    /// <summary>
    /// Exact comparison, which keeps it in step with GetHashCode; the tolerant == could not serve
    /// as a hash key rule.
    /// </summary>
    public readonly bool Equals(Vector2 o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x:F2}, {y:F2})";
    /// <summary>
    /// Index 0 is x and any other index is y; a bad index does not throw.
    /// </summary>
    public float this[int i] { readonly get => i == 0 ? x : y; set { if (i == 0) x = value; else y = value; } }
}

/// <summary>A 3D vector; the engine is 2D, z is carried for depth and compatibility.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;
    public Vector3(float x, float y, float z = 0) { this.x = x; this.y = y; this.z = z; }
    public static readonly Vector3 zero = new(0, 0, 0);
    public static readonly Vector3 one = new(1, 1, 1);
    public static readonly Vector3 right = new(1, 0, 0);
    public static readonly Vector3 left = new(-1, 0, 0);
    public static readonly Vector3 up = new(0, 1, 0);
    public static readonly Vector3 down = new(0, -1, 0);
    public static readonly Vector3 forward = new(0, 0, 1);
    public static readonly Vector3 back = new(0, 0, -1);
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized { get { float m = magnitude; return m > 1e-5f ? new Vector3(x / m, y / m, z / m) : zero; } }
    public void Normalize() { this = normalized; }
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// The order of the arguments sets the sign: right cross up gives forward, and up cross right
    /// gives back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathf.Clamp01(t); return LerpUnclamped(a, b, t); }
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    public static Vector3 MoveTowards(Vector3 cur, Vector3 target, float maxDelta)
    {
        var d = target - cur; float m = d.magnitude;
        // Same guards as in Vector2.MoveTowards, with the distance measured over x, y and z, so a
        // difference in depth uses up part of maxDelta.
        if (m <= maxDelta || m == 0f) return target;
        return cur + d / m * maxDelta;
    }
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Same tolerance as for Vector2, with z counted in the distance; Equals below stays exact.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);
    public readonly bool Equals(Vector3 o) => x == o.x && y == o.y && z == o.z;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x:F2}, {y:F2}, {z:F2})";
    public float this[int i]
    {
        // Any index other than 0 or 1 reads z, and the setter follows the same rule.
        readonly get => i switch { 0 => x, 1 => y, _ => z };
        set { if (i == 0) x = value; else if (i == 1) y = value; else z = value; }
    }
}

/// <summary>
/// Carries four floats without arithmetic or a == operator of its own; Equals falls back to the
/// field comparison that structs inherit.
/// </summary>
public struct Vector4
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public override readonly string ToString() => $"({x:F2}, {y:F2}, {z:F2}, {w:F2})";
}

/// <summary>Linear RGBA colour, components 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// Static initialisers run in textual order, so this must stay below gray; above it, it would
    /// copy a colour that is still all zeros.
    /// </summary>
    public static readonly Color grey = gray;
    public static readonly Color cyan = new(0, 1, 1, 1);
    public static readonly Color magenta = new(1, 0, 1, 1);
    /// <summary>
    /// Blends alpha together with the colour channels, with t held to 0..1.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    /// <summary>From 0..255 bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // Strips any number of leading # signs, so the prefix is optional.
        var s = hex.TrimStart('#');
        // Reads two hex digits as one byte. Text that is too short makes Substring throw, and
        // non-hex characters make Convert.ToByte throw.
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        // Alpha is read only from eight digits up; with six or seven it is 255, and surplus
        // characters are ignored. "#FF8000" gives bytes 255, 128, 0 and so about (1, 0.502, 0, 1).
        return s.Length >= 8 ? FromBytes(P(0), P(2), P(4), P(6)) : FromBytes(P(0), P(2), P(4));
    }
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha too, so multiplying by 0.5 also halves the opacity; WithAlpha can put the old
    /// alpha back. Nothing is clamped, so a factor above 1 can leave 0..1.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);
}

/// <summary>Axis-aligned rectangle with its origin at the lower-left (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>
    /// The far edges are derived from these, so changing x or y moves the whole rectangle rather
    /// than one side. Negative sizes are not rejected.
    /// </summary>
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    /// <summary>
    /// The lower and left edges belong to the rectangle, the upper and right ones do not, so a
    /// point on the border shared by two adjacent rectangles falls in just one of them.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
    /// <summary>
    /// Strict comparisons mean that rectangles which only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    public readonly Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(xMin, o.xMin), y0 = MathF.Max(yMin, o.yMin);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        // Separate or merely touching rectangles give a zero-size result, never a negative one.
        // (0, 0, 10, 10) with (5, 5, 10, 10) leaves the corners (5, 5) and (10, 10), so the result
        // is (5, 5, 5, 5).
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : MinMaxRect(x0, y0, x1, y1);
    }
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x:{x:F2}, y:{y:F2}, w:{width:F2}, h:{height:F2})";
}

public static class Mathf
{
    public const float PI = 3.1415927f;
    public const float Deg2Rad = PI / 180f;
    public const float Rad2Deg = 180f / PI;
    /// <summary>
    /// The smallest positive float, far too small to serve as a comparison tolerance; use
    /// Approximately for that.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;
    /// <summary>
    /// Expects min &lt;= max. NaN fails both comparisons and comes back unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Where v lies between a and b, held to 0..1; equal ends give 0 instead of dividing by zero.
    /// Descending ranges work: a = 10, b = 0, v = 2.5 gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a != b ? Clamp01((v - a) / (b - a)) : 0f;
    public static float Abs(float v) => MathF.Abs(v);
    public static int Abs(int v) => System.Math.Abs(v);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Sin(float v) => MathF.Sin(v);
    public static float Cos(float v) => MathF.Cos(v);
    public static float Tan(float v) => MathF.Tan(v);
    public static float Atan(float v) => MathF.Atan(v);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Pow(float a, float b) => MathF.Pow(a, b);
    /// <summary>
    /// Zero counts as positive and gives 1, unlike MathF.Sign, which returns 0.
    /// </summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    public static float Floor(float v) => MathF.Floor(v);
    public static float Ceil(float v) => MathF.Ceiling(v);
    /// <summary>
    /// Flooring before the cast matters below zero: -0.5 becomes -1, where a bare cast would give
    /// 0.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>Rounds half to even, like the platform's default rounding.</summary>
    public static float Round(float v) => MathF.Round(v);
    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v);
    /// <summary>
    /// Floor makes negative input wrap upwards: Repeat(-30, 360) is -30 + 360 = 330. The clamp
    /// catches rounding errors, so the result can equal length itself. A length of zero yields NaN.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Folds a doubled period back on itself. With length 3, t = 4 stays 4 within the period of 6
    /// and gives 3 - |4 - 3| = 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// The tolerance grows with the larger magnitude, about 0.001 at 1000, and near zero it bottoms
    /// out at roughly 9.5e-7 so that tiny values can still match.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1.1920929E-07f * 8f);
    public static float MoveTowards(float cur, float target, float maxDelta) => MathF.Abs(target - cur) <= maxDelta ? target : cur + MathF.Sign(target - cur) * maxDelta;
    /// <summary>
    /// The shortest signed turn, above -180 and up to 180. From 350 to 10, -340 wraps to 20; from
    /// 10 to 350, 340 becomes -20.
    /// </summary>
    public static float DeltaAngle(float current, float target) { float d = Repeat(target - current, 360f); if (d > 180f) d -= 360f; return d; }
    /// <summary>
    /// The cubic 3t² - 2t³ flattens the motion at both ends: t = 0.25 becomes 0.15625.
    /// </summary>
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = -2f * t * t * t + 3f * t * t; return to * t + from * (1f - t); }
}

/// <summary>2D affine transform: x' = a*x + c*y + tx, y' = b*x + d*y + ty.</summary>
public struct Matrix2D
{
    public float a, b, c, d, tx, ty;
    /// <summary>
    /// The fields left out are zero. A default Matrix2D is not the identity: it sends every point
    /// to the origin.
    /// </summary>
    public static readonly Matrix2D identity = new() { a = 1, d = 1 };
    public static Matrix2D TRS(float x, float y, float rotDeg, float sx, float sy)
    {
        float r = rotDeg * Mathf.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
        // Scales first, then rotates counter-clockwise, then translates. With 90 degrees and sx =
        // 2, the point (1, 0) lands at about (x, y + 2).
        return new Matrix2D { a = cos * sx, b = sin * sx, c = -sin * sy, d = cos * sy, tx = x, ty = y };
    }
    /// <summary>
    /// The product applies n first and then m, so a parent transform goes on the left. Swapping the
    /// operands generally changes the result.
    /// </summary>
    public static Matrix2D operator *(Matrix2D m, Matrix2D n) => new()
    {
        a = m.a * n.a + m.c * n.b,
        b = m.b * n.a + m.d * n.b,
        c = m.a * n.c + m.c * n.d,
        d = m.b * n.c + m.d * n.d,
        tx = m.a * n.tx + m.c * n.ty + m.tx,
        ty = m.b * n.tx + m.d * n.ty + m.ty,
    };
    public readonly Vector2 MultiplyPoint(Vector2 p) => new(a * p.x + c * p.y + tx, b * p.x + d * p.y + ty);
    /// <summary>
    /// Leaves out the translation, for directions and offsets rather than positions.
    /// </summary>
    public readonly Vector2 MultiplyVector(Vector2 p) => new(a * p.x + c * p.y, b * p.x + d * p.y);
    public readonly float Determinant => a * d - b * c;
    public readonly Matrix2D Inverse()
    {
        float det = a * d - b * c;
        // A transform that flattens an axis, such as one with zero scale, has no inverse; it
        // yields identity instead of infinities, so callers get no signal of it.
        if (MathF.Abs(det) < 1e-12f) return identity;
        float id = 1f / det;
        // The translation is the old one run backwards through the inverted 2x2 part. For scale 2
        // and tx = 5, a becomes 0.5 and tx -2.5, so 7 maps back to 1.
        return new Matrix2D { a = d * id, b = -b * id, c = -c * id, d = a * id, tx = (c * ty - d * tx) * id, ty = (b * tx - a * ty) * id };
    }
    /// <summary>Rotation of the x axis in degrees.</summary>
    public readonly float RotationDeg => MathF.Atan2(b, a) * Mathf.Rad2Deg;
    /// <summary>
    /// Lengths of the two transformed axes. A mirrored transform shows as a negative x whichever
    /// axis was flipped: a TRS scale of (1, -1) reads back as (-1, 1).
    /// </summary>
    public readonly Vector2 Scale => new(MathF.Sqrt(a * a + b * b) * (Determinant < 0 ? -1 : 1), MathF.Sqrt(c * c + d * d));
}
