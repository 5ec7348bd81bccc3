/*
 * Turns drawing callbacks into cropped bitmaps with pivots, then packs them into one PNG sheet
 * with a JSON description of every frame. Pictures come from Pic.Draw or Pic.Fixed, are queued
 * with Atlas.Add, and are laid out and emitted by Atlas.Write. The bitmaps are read when Write
 * runs, so they must stay alive until then. Pivots are pixels from the top left in Pic and become
 * fractions from the bottom left in the JSON.
 */
using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>A drawn picture with its pivot in pixels from the top-left corner.</summary>
public sealed class Pic
{
    public SKBitmap Bmp { get; }
    public float PivotX { get; }
    public float PivotY { get; }
    public int[]? Border { get; init; }
    public Pic(SKBitmap bmp, float px, float py) { Bmp = bmp; PivotX = px; PivotY = py; }

    /// <summary>Draws around an origin (the pivot, y down) on a roomy canvas, then crops to the painted pixels.</summary>
    public static Pic Draw(int half, Action<SKCanvas> draw, int margin = 1)
    {
        // The canvas is a square of twice half, so anything drawn further than half from the
        // origin is clipped.
        using var big = new SKBitmap(new SKImageInfo(half * 2, half * 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(big))
        {
            c.Clear(SKColors.Transparent);
            c.Translate(half, half);
            draw(c);
        }
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        var span = big.GetPixelSpan();
        int w = big.Width;
        for (int y = 0; y < big.Height; y++)
        {
            // Pixels are four bytes with alpha last, hence the + 3 below; the row offset relies on
            // rows having no padding.
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
                if (span[row + x * 4 + 3] > 2)
                {
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
        }
        // Nothing was painted, so the box collapses to the origin pixel. With half 50 and margin 1
        // it then grows to 49..51, a 3 by 3 transparent picture with its pivot at 1, 1.
        if (maxX < 0) { minX = minY = half; maxX = maxY = half; }
        minX = Math.Max(0, minX - margin); minY = Math.Max(0, minY - margin);
        maxX = Math.Min(w - 1, maxX + margin); maxY = Math.Min(big.Height - 1, maxY + margin);
        var crop = new SKBitmap(new SKImageInfo(maxX - minX + 1, maxY - minY + 1, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(crop))
        {
            c.Clear(SKColors.Transparent);
            c.DrawBitmap(big, -minX, -minY);
        }
        ClearFaint(crop);
        // The origin sat at half, so cropping away minX columns moves it: half 64 and minX 40 give
        // a pivot of 24. It can lie outside the picture if the drawing is off to one side.
        return new Pic(crop, half - minX, half - minY);
    }

    /// <summary>A fixed-size picture (UI, icons); pivot at the centre.</summary>
    public static Pic Fixed(int w, int h, Action<SKCanvas> draw, int[]? border = null)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp)) { c.Clear(SKColors.Transparent); draw(c); }
        ClearFaint(bmp);
        return new Pic(bmp, w / 2f, h / 2f) { Border = border };
    }

    /// <summary>Drops near-invisible alpha so no faint stray pixels show on bright backgrounds.</summary>
    public static void ClearFaint(SKBitmap bmp)
    {
        using var pm = bmp.PeekPixels();
        var span = pm.GetPixelSpan<byte>();
        // Colour is cleared along with alpha because premultiplied pixels must not hold colour
        // above their alpha.
        for (int i = 0; i < span.Length; i += 4)
            if (span[i + 3] <= 2) { span[i] = span[i + 1] = span[i + 2] = span[i + 3] = 0; }
    }
}

public sealed class Atlas
{
    private readonly List<(string path, Pic pic, float ppu)> _items = new();
    public void Add(string path, Pic pic, float ppu = 100) => _items.Add((path, pic, ppu));
    public int Count => _items.Count;

    /// <summary>Shelf packing, tallest first, with 2+ pixels of clear padding around every frame.</summary>
    public void Write(Output o, string dirRel, string name)
    {
        const int pad = 2;
        // Equal heights are ordered by path, so the layout does not depend on the order of Add
        // calls as long as paths differ.
        var items = _items.OrderByDescending(i => i.pic.Bmp.Height).ThenBy(i => i.path, StringComparer.Ordinal).ToList();
        long area = 0; int maxW = 0;
        foreach (var i in items) { area += (long)(i.pic.Bmp.Width + pad * 2) * (i.pic.Bmp.Height + pad * 2); maxW = Math.Max(maxW, i.pic.Bmp.Width + pad * 2); }
        // Doubles until the widest frame fits and a square of this width holds the padded area
        // plus 20 percent for shelf waste. An area of 10000 needs 12000, so 64 (4096) is too small
        // and 128 (16384) is taken.
        int width = 64;
        while (width < maxW || (long)width * width < area * 1.2) width *= 2;
        var pos = new (int x, int y)[items.Count];
        int cx = 0, cy = 0, shelfH = 0;
        for (int k = 0; k < items.Count; k++)
        {
            var b = items[k].pic.Bmp;
            int w = b.Width + pad * 2, h = b.Height + pad * 2;
            // The row is full, so a new shelf starts below the tallest frame of the old one.
            if (cx + w > width) { cx = 0; cy += shelfH; shelfH = 0; }
            pos[k] = (cx + pad, cy + pad);
            cx += w; shelfH = Math.Max(shelfH, h);
        }
        int height = cy + shelfH;
        // Rounds up to a multiple of 4: 101 becomes 104 and 100 stays 100.
        height = (height + 3) / 4 * 4;
        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(sheet))
        {
            c.Clear(SKColors.Transparent);
            for (int k = 0; k < items.Count; k++) c.DrawBitmap(items[k].pic.Bmp, pos[k].x, pos[k].y);
        }
        o.AddPng(dirRel + "/" + name + ".png", sheet);
        using var j = new Json();
        var w2 = j.W;
        w2.WriteStartObject();
        w2.WriteString("texture", name + ".png");
        w2.WriteStartArray("sprites");
        // Entries are listed by path, while k remains the packing index that ties items to pos.
        foreach (var k in Enumerable.Range(0, items.Count).OrderBy(k => items[k].path, StringComparer.Ordinal))
        {
            var (path, pic, ppu) = items[k];
            w2.WriteStartObject();
            w2.WriteString("path", path);
            w2.WriteNumber("x", pos[k].x); w2.WriteNumber("y", pos[k].y);
            w2.WriteNumber("w", pic.Bmp.Width); w2.WriteNumber("h", pic.Bmp.Height);
            j.Num("pivotX", pic.PivotX / pic.Bmp.Width);
            // Flips the axis: a pivot 10 pixels down in a 40 pixel high picture is written as
            // 0.75.
            j.Num("pivotY", 1 - pic.PivotY / pic.Bmp.Height);
            j.Num("ppu", ppu);
            if (pic.Border != null)
            {
                w2.WriteStartArray("border");
                foreach (var v in pic.Border) w2.WriteNumberValue(v);
                w2.WriteEndArray();
            }
            w2.WriteEndObject();
        }
        w2.WriteEndArray();
        w2.WriteEndObject();
        o.AddText(dirRel + "/" + name + ".atlas.json", j.Finish());
    }
}
