/*
 * Builds vector shapes and paints them on a Skia canvas in a shared cartoon look. Callers make a
 * path with one of the shape builders and pass it to Shaded or Flat, while Glow needs only a
 * centre and radius. The paints and paths returned here are new disposable objects that belong to
 * the caller; the painting methods dispose their own paints and shaders but leave the path alone.
 */
using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>The one cartoon style: gradient fill, soft highlight, dark outline of the part's own hue.</summary>
public static class P
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };
    public static SKPaint Stroke(SKColor c, float w) => new()
    { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    public static SKColor Outline(SKColor c) => Col.Dark(c, 0.72f);

    public static void Shaded(SKCanvas c, SKPath p, SKColor col, float ow = 3.5f, bool highlight = true, SKColor? outline = null)
    {
        var b = p.Bounds;
        // The gradient axis leans right by a quarter of the width, so the light seems to come from
        // the upper left.
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(b.Left, b.Top), new SKPoint(b.Left + b.Width * 0.25f, b.Bottom),
                   new[] { Col.Light(col, 0.3f), col, Col.Dark(col, 0.3f) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp))
        using (var f = new SKPaint { IsAntialias = true, Shader = sh })
            c.DrawPath(p, f);
        c.Save();
        // The clip keeps rim and highlight inside the shape. It must be undone before the outline
        // is drawn, because a stroke is centred on the edge and would lose its outer half.
        c.ClipPath(p, SKClipOperation.Intersect, true);
        // Rim shade along the lower edge gives the parts volume.
        using (var rim = Stroke(Col.A(Col.Dark(col, 0.5f), 0.35f), Math.Max(3, Math.Min(b.Width, b.Height) * 0.16f)))
        {
            // Shifting up and left pushes the rim out of the clip on the lit side. A 100 by 50 box
            // gets an 8 wide stroke moved by 4 and 3, so the left edge shows none and the right
            // edge all 8.
            c.Save(); c.Translate(-b.Width * 0.04f, -b.Height * 0.06f);
            c.DrawPath(p, rim);
            c.Restore();
        }
        if (highlight && b.Width > 6 && b.Height > 6)
        {
            using var hl = Fill(Col.A(SKColors.White, 0.38f));
            c.DrawOval(new SKRect(b.Left + b.Width * 0.16f, b.Top + b.Height * 0.1f, b.Left + b.Width * 0.52f, b.Top + b.Height * 0.36f), hl);
        }
        c.Restore();
        using var o = Stroke(outline ?? Outline(col), ow);
        c.DrawPath(p, o);
    }

    public static void Flat(SKCanvas c, SKPath p, SKColor col) { using var f = Fill(col); c.DrawPath(p, f); }

    public static void Glow(SKCanvas c, float x, float y, float r, SKColor col, float a = 0.8f)
    {
        // Alpha reaches zero exactly at the circle's edge, so no hard rim shows; the default 0.8
        // has dropped to 0.36 at 45% of the radius.
        using var sh = SKShader.CreateRadialGradient(new SKPoint(x, y), r, new[] { Col.A(col, a), Col.A(col, a * 0.45f), Col.A(col, 0) }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
        using var f = new SKPaint { IsAntialias = true, Shader = sh };
        c.DrawCircle(x, y, r, f);
    }

    public static SKPath Circle(float x, float y, float r) { var p = new SKPath(); p.AddCircle(x, y, r); return p; }
    public static SKPath Oval(float x, float y, float rx, float ry) { var p = new SKPath(); p.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry)); return p; }
    public static SKPath RRect(float l, float t, float r, float b, float rad) { var p = new SKPath(); p.AddRoundRect(new SKRect(l, t, r, b), rad, rad); return p; }

    /// <summary>A limb from (x1,y1) to (x2,y2) tapering from w1 to w2, round at both ends.</summary>
    public static SKPath Limb(float x1, float y1, float x2, float y2, float w1, float w2)
    {
        // The lower bound on len avoids dividing by zero when both ends coincide.
        float dx = x2 - x1, dy = y2 - y1, len = MathF.Max(0.01f, MathF.Sqrt(dx * dx + dy * dy));
        float nx = -dy / len, ny = dx / len;
        var p = new SKPath();
        p.MoveTo(x1 + nx * w1 / 2, y1 + ny * w1 / 2);
        p.LineTo(x2 + nx * w2 / 2, y2 + ny * w2 / 2);
        // The cap starts at the side just drawn and sweeps half a turn around the outside of the
        // end. For a limb pointing right it runs from 90 degrees through 0 to -90.
        p.ArcTo(new SKRect(x2 - w2 / 2, y2 - w2 / 2, x2 + w2 / 2, y2 + w2 / 2), Deg(nx, ny), -180, false);
        p.LineTo(x1 - nx * w1 / 2, y1 - ny * w1 / 2);
        p.ArcTo(new SKRect(x1 - w1 / 2, y1 - w1 / 2, x1 + w1 / 2, y1 + w1 / 2), Deg(-nx, -ny), -180, false);
        p.Close();
        return p;
    }

    private static float Deg(float x, float y) => MathF.Atan2(y, x) * 180 / MathF.PI;

    public static SKPath Star(float x, float y, float r1, float r2, int n, float rot = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < n * 2; i++)
        {
            // Tips at r1 and notches at r2 alternate every 180 / n degrees: with n = 5 the first
            // tip is at -90, straight up as y grows downwards, and the first notch at -54.
            float a = (rot + i * 180f / n) * MathF.PI / 180, r = i % 2 == 0 ? r1 : r2;
            if (i == 0) p.MoveTo(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r); else p.LineTo(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
        }
        p.Close();
        return p;
    }

    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        // Takes x, y pairs; an empty list or an odd count throws an index error.
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }
}
