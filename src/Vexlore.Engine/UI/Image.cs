namespace Vexlore.Engine;

/// <summary>A sprite in a rect: stretched, nine-sliced or partly filled (bars, cool-down sweeps).</summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }

    public Sprite? sprite;
    public Type type;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial360: <see cref="Origin360"/>,
    /// Radial180: <see cref="Origin180"/>, Radial90: <see cref="Origin90"/>.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool fillCenter = true;
    public bool preserveAspect;
    private float _fillAmount = 1f;

    /// <summary>Shown part, 0..1 (values outside are clamped).</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); }

    public Sprite? overrideSprite { get => sprite; set => sprite = value; }

    public override void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, sprite.rect.width);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, sprite.rect.height);
    }

    protected internal override void EmitGraphic(ref UIDrawContext ctx, in Matrix2D m, Rect rect)
    {
        var c = FinalColor(ctx);
        if (c.a <= 0f || rect.width <= 0 || rect.height <= 0) return;
        var tex = sprite?.texture ?? Texture2D.white;
        var src = sprite?.rect ?? new Rect(0, 0, tex.width, tex.height);
        if (preserveAspect && sprite != null && (type == Type.Simple || type == Type.Filled)) rect = FitAspect(rect, src.width, src.height);
        switch (type)
        {
            case Type.Sliced when sprite != null && (sprite.border.x > 0 || sprite.border.y > 0 || sprite.border.z > 0 || sprite.border.w > 0):
                EmitSliced(ref ctx, m, rect, tex, src, sprite.border, c);
                break;
            case Type.Filled:
                EmitFilled(ref ctx, m, rect, tex, src, c);
                break;
            default:
                ctx.AddQuad(m, rect, tex, src, c);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0) return r;
        float aspect = w / h;
        if (r.width / r.height > aspect) { float nw = r.height * aspect; return new Rect(r.x + (r.width - nw) / 2, r.y, nw, r.height); }
        float nh = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - nh) / 2, r.width, nh);
    }

    private void EmitSliced(ref UIDrawContext ctx, in Matrix2D m, Rect r, Texture2D tex, Rect src, Vector4 border, Color c)
    {
        float l = border.x, b = border.y, rt = border.z, t = border.w;
        // borders shrink together when the rect is smaller than they are
        float sx = l + rt > r.width ? r.width / (l + rt) : 1f, sy = b + t > r.height ? r.height / (b + t) : 1f;
        Span<float> xs = stackalloc float[4] { r.xMin, r.xMin + l * sx, r.xMax - rt * sx, r.xMax };
        Span<float> ys = stackalloc float[4] { r.yMin, r.yMin + b * sy, r.yMax - t * sy, r.yMax };
        Span<float> us = stackalloc float[4] { src.xMin, src.xMin + l, src.xMax - rt, src.xMax };
        // texture rows count from the top: the bottom band of the rect is the last rows of the sprite
        Span<float> vs = stackalloc float[4] { src.yMax, src.yMax - b, src.yMin + t, src.yMin };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                float w = xs[i + 1] - xs[i], h = ys[j + 1] - ys[j];
                if (w <= 0 || h <= 0) continue;
                ctx.AddQuad(m, new Rect(xs[i], ys[j], w, h), tex, new Rect(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]), c);
            }
    }

    private void EmitFilled(ref UIDrawContext ctx, in Matrix2D m, Rect r, Texture2D tex, Rect src, Color c)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * f, sw = src.width * f;
                if (fillOrigin == 1) ctx.AddQuad(m, new Rect(r.xMax - w, r.y, w, r.height), tex, new Rect(src.xMax - sw, src.y, sw, src.height), c);
                else ctx.AddQuad(m, new Rect(r.x, r.y, w, r.height), tex, new Rect(src.x, src.y, sw, src.height), c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f, sh = src.height * f;
                if (fillOrigin == 1) ctx.AddQuad(m, new Rect(r.x, r.yMax - h, r.width, h), tex, new Rect(src.x, src.y, src.width, sh), c);
                else ctx.AddQuad(m, new Rect(r.x, r.y, r.width, h), tex, new Rect(src.x, src.yMax - sh, src.width, sh), c);
                break;
            }
            default:
                if (f >= 1f) { ctx.AddQuad(m, r, tex, src, c); break; }
                EmitRadialFill(ref ctx, m, r, tex, src, c, f);
                break;
        }
    }

    private void EmitRadialFill(ref UIDrawContext ctx, in Matrix2D m, Rect r, Texture2D tex, Rect src, Color c, float f)
    {
        int o = Math.Clamp(fillOrigin, 0, 3);
        float w = r.width, h = r.height, sw = src.width, sh = src.height;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
            {
                // the rect is one quarter of a rect twice its size centred on the origin corner
                bool right = o is 2 or 3, top = o is 1 or 2;
                var vr = new Rect(right ? r.x : r.x - w, top ? r.y : r.y - h, 2 * w, 2 * h);
                var vs = new Rect(right ? src.x : src.x - sw, top ? src.y - sh : src.y, 2 * sw, 2 * sh);
                EmitRadial(ref ctx, m, vr, tex, vs, c, f, fillClockwise ? Start90Cw[o] : Start90Ccw[o]);
                break;
            }
            case FillMethod.Radial180:
            {
                // the rect is one half of a rect twice its size centred on the middle of the origin edge
                var vr = o switch
                {
                    0 => new Rect(r.x, r.y - h, w, 2 * h),
                    1 => new Rect(r.x - w, r.y, 2 * w, h),
                    2 => new Rect(r.x, r.y, w, 2 * h),
                    _ => new Rect(r.x, r.y, 2 * w, h),
                };
                var vs = o switch
                {
                    0 => new Rect(src.x, src.y, sw, 2 * sh),
                    1 => new Rect(src.x - sw, src.y, 2 * sw, sh),
                    2 => new Rect(src.x, src.y - sh, sw, 2 * sh),
                    _ => new Rect(src.x, src.y, 2 * sw, sh),
                };
                EmitRadial(ref ctx, m, vr, tex, vs, c, f * 2f, fillClockwise ? Start180Cw[o] : Start180Ccw[o]);
                break;
            }
            default:
                EmitRadial(ref ctx, m, r, tex, src, c, f * 4f, o);
                break;
        }
    }

    // first axis of the sweep (index into Axis) for each origin: the edge the fill starts from; constant data, not
    // arrays, so the first radial fill of a run (a skill button's cool-down) makes nothing
    private static ReadOnlySpan<int> Start90Cw => new[] { 2, 1, 0, 3 };
    private static ReadOnlySpan<int> Start90Ccw => new[] { 1, 0, 3, 2 };
    private static ReadOnlySpan<int> Start180Cw => new[] { 3, 2, 1, 0 };
    private static ReadOnlySpan<int> Start180Ccw => new[] { 1, 0, 3, 2 };

    private static Vector2 Axis(int i) => i switch { 0 => new(0, -1), 1 => new(1, 0), 2 => new(0, 1), _ => new(-1, 0) };

    // The sweep is cut into quarter squares around the centre; a partly swept quarter is a quad with
    // corners moved onto the cut line (texture is stretched there, which a cool-down shade does not show).
    // sweep is in quarters; start is the axis the sweep leaves from
    private void EmitRadial(ref UIDrawContext ctx, in Matrix2D m, Rect r, Texture2D tex, Rect src, Color c, float sweep, int start)
    {
        Span<Vector2> poly = stackalloc Vector2[4];
        for (int q = 0; q < 4 && sweep > 0f; q++, sweep -= 1f)
        {
            // clockwise on screen goes bottom -> left -> top -> right
            int i1 = fillClockwise ? (start - q + 8) % 4 : (start + q) % 4;
            int i2 = fillClockwise ? (start - q - 1 + 8) % 4 : (start + q + 1) % 4;
            var d1 = Axis(i1); var d2 = Axis(i2);
            var k = d1 + d2;
            float part = MathF.Min(sweep, 1f);
            poly[0] = Vector2.zero; poly[1] = d1; poly[2] = k; poly[3] = d2;
            if (part < 1f)
            {
                float theta = part * MathF.PI / 2f;
                Vector2 x = theta <= MathF.PI / 4f ? d1 + d2 * MathF.Tan(theta) : d2 + d1 * MathF.Tan(MathF.PI / 2f - theta);
                if (theta <= MathF.PI / 4f) { poly[2] = x; poly[3] = x; }
                else poly[3] = x;
            }
            // quarter square in normalised space [-1,1]: its min corner is (min of d1,d2,k), size 1
            float qx0 = MathF.Min(0, k.x), qy0 = MathF.Min(0, k.y);
            ref var it = ref ctx.AddQuad(m, new Rect(0, 0, 0, 0), tex,
                new Rect(src.x + (qx0 + 1) / 2 * src.width, src.y + (1 - (qy0 + 2) / 2) * src.height, src.width / 2, src.height / 2), c);
            // slots: bottom-left, bottom-right, top-right, top-left of the quarter, each taking the corner found there
            Vector2 cx = default, cbl = default, cbr = default, ctr = default, ctl = default;
            Vector2 corner0 = Vector2.zero, corner1 = d1, corner2 = k, corner3 = d2;
            for (int v = 0; v < 4; v++)
            {
                var orig = v == 0 ? corner0 : v == 1 ? corner1 : v == 2 ? corner2 : corner3;
                cx = poly[v];
                bool right = orig.x > qx0, top = orig.y > qy0;
                var p = Map(m, r, cx);
                if (!right && !top) cbl = p; else if (right && !top) cbr = p; else if (right) ctr = p; else ctl = p;
            }
            it.P0 = cbl; it.P1 = cbr; it.P2 = ctr; it.P3 = ctl;
        }
    }

    private static Vector2 Map(in Matrix2D m, Rect r, Vector2 n) =>
        m.MultiplyPoint(new Vector2(r.x + (n.x + 1) / 2 * r.width, r.y + (n.y + 1) / 2 * r.height));
}
