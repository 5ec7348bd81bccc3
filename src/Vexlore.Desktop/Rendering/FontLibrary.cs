using System.Buffers.Binary;
using System.Text;
using FontStashSharp;
using E = Vexlore.Engine;

namespace Vexlore.Desktop.Rendering;

/// <summary>A loaded engine font: its glyph source and how many FontStashSharp pixels make one em.</summary>
internal sealed class FontFace
{
    public readonly FontSystem System;
    /// <summary>FontStashSharp sizes are ascender-to-descender heights; engine sizes are ems, as in most layout tools.</summary>
    public readonly float EmToPixelHeight;
    public FontFace(FontSystem system, float emToPixelHeight) { System = system; EmToPixelHeight = emToPixelHeight; }

    /// <summary>The FontStashSharp font for an engine size in pixels per em.</summary>
    public DynamicSpriteFont At(float emPixels) => System.GetFont(emPixels * EmToPixelHeight);
}

/// <summary>
/// One FontStashSharp font system per engine font (its files form the fallback chain). Also the engine's
/// text measurer, so layout and drawing agree. Needs no graphics device: glyph textures are made on first draw.
/// </summary>
internal sealed class FontLibrary : E.ITextMeasurer, IDisposable
{
    private readonly Dictionary<string, FontFace?> _faces = new(StringComparer.Ordinal);
    private readonly StringBuilder _scratch = new(256);
    private E.Font? _default;
    private bool _defaultMissingLogged;

    /// <summary>Font sizes asked of FontStashSharp are whole pixels in this range, so the glyph atlas stays bounded.</summary>
    public const int MinPixelSize = 4, MaxPixelSize = 256;

    public E.Font? DefaultFont
    {
        get
        {
            if (_default == null)
            {
                _default = E.Font.Default;
                if (_default == null && !_defaultMissingLogged)
                {
                    _defaultMissingLogged = true;
                    E.Log.Error("Default font Fonts/NotoSans-Regular not found under " + E.Resources.Root + "; text is not drawn");
                }
            }
            return _default;
        }
    }

    /// <summary>The face of an engine font (the default font for null), or null when none of its files could be read.</summary>
    public FontFace? Get(E.Font? font)
    {
        font ??= DefaultFont;
        if (font == null) return null;
        if (font.Native is FontFace known) return known;
        var key = string.Join('|', font.Files);
        if (!_faces.TryGetValue(key, out var face))
        {
            face = Create(font);
            _faces[key] = face;
        }
        font.Native = face;
        return face;
    }

    private static FontFace? Create(E.Font font)
    {
        var fs = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048, PremultiplyAlpha = true });
        int added = 0;
        float emToHeight = 1f;
        foreach (var file in font.Files)
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                fs.AddFont(bytes);
                // sizes follow the first face of the chain, the one most text is drawn with
                if (added == 0) emToHeight = EmToPixelHeight(bytes);
                added++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                E.Log.Error($"Font file {file} could not be read: {e.Message}");
            }
        }
        if (added == 0) { fs.Dispose(); return null; }
        return new FontFace(fs, emToHeight);
    }

    /// <summary>(ascender - descender) / units per em from the 'hhea' and 'head' tables; 1 when they cannot be read.</summary>
    internal static float EmToPixelHeight(ReadOnlySpan<byte> ttf)
    {
        if (ttf.Length < 12) return 1f;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int unitsPerEm = 0, ascender = 0, descender = 0;
        bool hhea = false;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > ttf.Length) return 1f;
            var tag = ttf.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8) && offset >= 0 && offset + 20 <= ttf.Length)
                unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(ttf[(offset + 18)..]);
            else if (tag.SequenceEqual("hhea"u8) && offset >= 0 && offset + 8 <= ttf.Length)
            {
                ascender = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 4)..]);
                descender = BinaryPrimitives.ReadInt16BigEndian(ttf[(offset + 6)..]);
                hhea = true;
            }
        }
        if (unitsPerEm <= 0 || !hhea || ascender - descender <= 0) return 1f;
        return (float)(ascender - descender) / unitsPerEm;
    }

    /// <summary>A whole-pixel size for drawing at <paramref name="pixels"/> on screen.</summary>
    public static int PixelSize(float pixels) => Math.Clamp((int)MathF.Round(pixels), MinPixelSize, MaxPixelSize);

    public E.Vector2 Measure(E.Font? font, float size, ReadOnlySpan<char> text)
    {
        var face = Get(font);
        if (face == null || size <= 0) return Estimate(size, text);
        var f = face.At(size);
        _scratch.Clear();
        _scratch.Append(text);
        var m = f.MeasureString(_scratch);
        return new E.Vector2(m.X, f.LineHeight);
    }

    private static E.Vector2 Estimate(float size, ReadOnlySpan<char> text)
    {
        float w = 0;
        foreach (var ch in text) w += ch > 0x2E80 ? size : ch == ' ' ? size * 0.28f : size * 0.55f;
        return new E.Vector2(w, size * 1.2f);
    }

    /// <summary>
    /// Points the default font's next glyphs at the free rows of <paramref name="sheet"/> below
    /// <paramref name="usedHeight"/>; once those fill up the font makes textures of its own again.
    /// </summary>
    public bool ShareSheet(Microsoft.Xna.Framework.Graphics.Texture2D sheet, int usedHeight)
    {
        var face = Get(null);
        if (face == null || usedHeight >= sheet.Height) return false;
        var atlas = new FontAtlas(sheet.Width, sheet.Height, 256, sheet);
        // the skin's rows are taken: glyphs are packed below them
        int x = 0, y = 0;
        if (!atlas.AddRect(sheet.Width, usedHeight, ref x, ref y) || y != 0) return false;
        face.System.SetFontAtlas(atlas);
        return true;
    }

    public void Dispose()
    {
        foreach (var face in _faces.Values) face?.System.Dispose();
        _faces.Clear();
    }
}
