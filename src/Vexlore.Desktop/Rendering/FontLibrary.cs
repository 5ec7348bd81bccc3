using System.Text;
using FontStashSharp;
using E = Vexlore.Engine;

namespace Vexlore.Desktop.Rendering;

/// <summary>
/// One FontStashSharp font system per engine font (its files form the fallback chain). Also the engine's
/// text measurer, so layout and drawing agree. Needs no graphics device: glyph textures are made on first draw.
/// </summary>
internal sealed class FontLibrary : E.ITextMeasurer, IDisposable
{
    private readonly Dictionary<string, FontSystem?> _systems = new(StringComparer.Ordinal);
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

    /// <summary>The font system of an engine font, or null when none of its files could be read.</summary>
    public FontSystem? Get(E.Font? font)
    {
        font ??= DefaultFont;
        if (font == null) return null;
        if (font.Native is FontSystem known) return known;
        var key = string.Join('|', font.Files);
        if (!_systems.TryGetValue(key, out var fs))
        {
            fs = Create(font);
            _systems[key] = fs;
        }
        font.Native = fs;
        return fs;
    }

    private static FontSystem? Create(E.Font font)
    {
        var fs = new FontSystem(new FontSystemSettings { TextureWidth = 2048, TextureHeight = 2048, PremultiplyAlpha = true });
        int added = 0;
        foreach (var file in font.Files)
        {
            try { fs.AddFont(File.ReadAllBytes(file)); added++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or IndexOutOfRangeException)
            {
                E.Log.Error($"Font file {file} could not be read: {e.Message}");
            }
        }
        if (added == 0) { fs.Dispose(); return null; }
        return fs;
    }

    /// <summary>A whole-pixel size for drawing at <paramref name="pixels"/> on screen.</summary>
    public static int PixelSize(float pixels) => Math.Clamp((int)MathF.Round(pixels), MinPixelSize, MaxPixelSize);

    public E.Vector2 Measure(E.Font? font, float size, ReadOnlySpan<char> text)
    {
        var fs = Get(font);
        if (fs == null || size <= 0) return Estimate(size, text);
        var f = fs.GetFont(size);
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

    public void Dispose()
    {
        foreach (var fs in _systems.Values) fs?.Dispose();
        _systems.Clear();
    }
}
