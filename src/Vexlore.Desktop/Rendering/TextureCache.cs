using Microsoft.Xna.Framework.Graphics;
using E = Vexlore.Engine;

namespace Vexlore.Desktop.Rendering;

/// <summary>Turns engine textures into GPU textures on first use and keeps them in <see cref="E.Texture2D.Native"/>.</summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Marks a texture whose file could not be loaded, so it is reported once and then skipped.</summary>
    private static readonly object Failed = new();

    private readonly GraphicsDevice _device;
    private readonly List<Texture2D> _made = new();
    private byte[] _scratch = Array.Empty<byte>();

    public TextureCache(GraphicsDevice device) { _device = device; }

    /// <summary>
    /// The UI skin's sheet is made this tall on the GPU, whatever its picture's height: the default font's glyphs
    /// go in the rows below the skin, so text and UI draw from one texture in one call.
    /// </summary>
    public const int SharedSheetHeight = 2048;

    /// <summary>The engine texture that gets the glyph rows (set before its first use).</summary>
    public E.Texture2D? SharedSheet { get; set; }

    public Texture2D? Get(E.Texture2D tex)
    {
        var native = tex.Native;
        if (native is Texture2D gpu && !gpu.IsDisposed && ReferenceEquals(gpu.GraphicsDevice, _device))
        {
            if (tex.Pixels != null && gpu.Tag is int version && version != tex.PixelVersion) Upload(tex, gpu);
            return gpu;
        }
        if (ReferenceEquals(native, Failed)) return null;
        var made = Create(tex);
        tex.Native = (object?)made ?? Failed;
        return made;
    }

    private Texture2D? Create(E.Texture2D tex)
    {
        try
        {
            if (tex.Pixels != null)
            {
                var t = new Texture2D(_device, tex.width, tex.height, false, SurfaceFormat.Color) { Name = tex.name };
                Upload(tex, t);
                _made.Add(t);
                return t;
            }
            if (tex.FilePath != null)
            {
                using var fs = File.OpenRead(tex.FilePath);
                var t = Texture2D.FromStream(_device, fs, DefaultColorProcessors.PremultiplyAlpha);
                t.Name = tex.name;
                if (ReferenceEquals(tex, SharedSheet) && t.Height < SharedSheetHeight) t = Grow(t, SharedSheetHeight);
                _made.Add(t);
                return t;
            }
            E.Log.Error($"Texture '{tex.name}' has neither pixels nor a file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            E.Log.Error($"Texture '{tex.name}' ({tex.FilePath}) could not be loaded: {e.Message}");
        }
        return null;
    }

    /// <summary>A copy of <paramref name="small"/> in the top rows of a taller texture whose other rows are clear.</summary>
    private Texture2D Grow(Texture2D small, int height)
    {
        var pixels = new Microsoft.Xna.Framework.Color[small.Width * height];
        small.GetData(pixels, 0, small.Width * small.Height);
        var big = new Texture2D(_device, small.Width, height, false, SurfaceFormat.Color) { Name = small.Name };
        big.SetData(pixels);
        small.Dispose();
        return big;
    }

    private void Upload(E.Texture2D tex, Texture2D gpu)
    {
        var src = tex.Pixels!;
        if (_scratch.Length < src.Length) _scratch = new byte[src.Length];
        Premultiply(src, _scratch);
        gpu.SetData(_scratch, 0, src.Length);
        gpu.Tag = tex.PixelVersion;
    }

    /// <summary>Straight RGBA to premultiplied RGBA, which the blend state expects.</summary>
    internal static void Premultiply(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (int i = 0; i + 3 < src.Length; i += 4)
        {
            int a = src[i + 3];
            dst[i] = (byte)((src[i] * a + 127) / 255);
            dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
    }

    public void Dispose()
    {
        foreach (var t in _made) t.Dispose();
        _made.Clear();
    }
}
