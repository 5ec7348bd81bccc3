/*
 * Gives the generator its shared tools: seeded random numbers, a store for produced files, PNG and
 * JSON encoding, and colour arithmetic. They aim at repeatable output: the store sorts paths
 * ordinally and refuses duplicates, text gets uniform line ends, and numbers are rounded without
 * regard to culture.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>Small, seedable xorshift generator so every run draws the same numbers.</summary>
public sealed class Rng
{
    private ulong _s;
    /// <summary>
    /// Xorshift can never leave a state of zero, hence the replacement by 1.
    /// </summary>
    public Rng(ulong seed) { _s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; if (_s == 0) _s = 1; Next(); }
    public ulong Next() { _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17; return _s; }
    /// <summary>
    /// Keeps the top 24 bits, as many as a float holds exactly, so the result is at least 0 and
    /// below 1.
    /// </summary>
    public float F() => (Next() >> 40) / (float)(1UL << 24);
    public float F(float a, float b) => a + (b - a) * F();
    /// <summary>
    /// I(3, 7) yields 3 to 6. The upper bound must exceed a; equal bounds divide by zero.
    /// </summary>
    public int I(int a, int bExclusive) => a + (int)(Next() % (ulong)(bExclusive - a));
    public double D() => (Next() >> 11) / (double)(1UL << 53);
}

/// <summary>Collects generated files (relative path to bytes) so they can be written or compared.</summary>
public sealed class Output
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, byte[]> Files => _files;

    public void Add(string relPath, byte[] data)
    {
        // Makes the duplicate check and the insert one step for parallel callers. Files and
        // TotalBytes take no lock, so read them after adding has ended.
        lock (_files)
        {
            if (_files.ContainsKey(relPath)) throw new InvalidOperationException("generated twice: " + relPath);
            _files[relPath] = data;
        }
    }

    /// <summary>
    /// Writes UTF-8 without a byte order mark.
    /// </summary>
    public void AddText(string relPath, string text) => Add(relPath, new UTF8Encoding(false).GetBytes(text.Replace("\r\n", "\n")));

    public void AddPng(string relPath, SKBitmap bmp) => Add(relPath, Png.Encode(bmp));

    public long TotalBytes { get { long n = 0; foreach (var f in _files.Values) n += f.Length; return n; } }
}

public static class Png
{
    public static byte[] Encode(SKBitmap bmp)
    {
        using var pix = bmp.PeekPixels();
        // Fixed zlib level and filters; Skia writes no time chunk, so equal pixels give equal bytes.
        var opts = new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9);
        using var data = pix.Encode(opts) ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }
}

/// <summary>JSON with rounded, culture-free numbers and the caller's key order.</summary>
public sealed class Json : IDisposable
{
    private readonly MemoryStream _ms = new();
    public Utf8JsonWriter W { get; }
    public Json(bool indented = true)
    {
        W = new Utf8JsonWriter(_ms, new JsonWriterOptions { Indented = indented, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
    public static double R(double v)
    {
        double r = Math.Round(v, 4, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r; // no negative zero
    }
    public void Num(string name, double v) => W.WriteNumber(name, R(v));
    public void Num(double v) => W.WriteNumberValue(R(v));
    /// <summary>
    /// The writer buffers, so without the flush the stream would lack the last part of the text.
    /// </summary>
    public string Finish() { W.Flush(); return Encoding.UTF8.GetString(_ms.ToArray()) + "\n"; }
    public void Dispose() { W.Dispose(); _ms.Dispose(); }
    public static string F(double v) => R(v).ToString("0.####", CultureInfo.InvariantCulture);
}

public static class Col
{
    public static SKColor Hex(string h)
    {
        h = h.TrimStart('#');
        uint v = uint.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Six digits give an opaque colour; otherwise the value is read as RRGGBBAA, alpha last.
        if (h.Length == 6) return new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new SKColor((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }
    /// <summary>
    /// White borrows the alpha of c, so mixing changes the colour but not the transparency.
    /// </summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, SKColors.White.WithAlpha(c.Alpha), t);
    public static SKColor Dark(SKColor c, float t) => Mix(c, new SKColor(20, 12, 30, c.Alpha), t);
    /// <summary>
    /// Replaces the alpha instead of multiplying it; 0.5 becomes 127.
    /// </summary>
    public static SKColor A(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255, 0, 255));
}
