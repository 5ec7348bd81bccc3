using System.Buffers.Binary;
using System.Text.Json;

namespace Vexlore.Engine;

/// <summary>An image. Headless runs only know its size; the host turns it into a GPU texture on first draw.</summary>
public sealed class Texture2D
{
    public int width { get; }
    public int height { get; }
    public string name { get; }
    /// <summary>PNG file, or null for a texture made from pixels.</summary>
    public string? FilePath { get; }
    /// <summary>RGBA8 pixels for code-made textures (row 0 at the top).</summary>
    public byte[]? Pixels { get; }
    /// <summary>The host's texture object.</summary>
    public object? Native { get; set; }
    /// <summary>Bumped when <see cref="Pixels"/> change, so the host re-uploads.</summary>
    public int PixelVersion { get; private set; }

    public Texture2D(string name, int width, int height, string? file)
    {
        this.name = name; this.width = width; this.height = height; FilePath = file;
    }

    public Texture2D(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        this.name = name; this.width = width; this.height = height; Pixels = rgba;
    }

    public void MarkPixelsChanged() => PixelVersion++;

    private static Texture2D? _white;
    /// <summary>A 4x4 white texture for flat colour shapes.</summary>
    public static Texture2D white => _white ??= Solid("white", 4, 4);

    private static Texture2D? _circle;
    /// <summary>A soft-edged white disc for round shapes and particles.</summary>
    public static Texture2D circle => _circle ??= MakeCircle(64);

    private static Texture2D Solid(string n, int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return new Texture2D(n, w, h, px);
    }

    private static Texture2D MakeCircle(int size)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(r - d);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new Texture2D("circle", size, size, px);
    }

    internal static Texture2D? LoadFromResources(string path)
    {
        var f = Resources.FindFile(path, ".png");
        return f == null ? null : FromPngFile(f);
    }

    /// <summary>Reads the size from the PNG header; the pixels are decoded by the host.</summary>
    public static Texture2D FromPngFile(string file)
    {
        Span<byte> head = stackalloc byte[24];
        using (var fs = File.OpenRead(file))
        {
            if (fs.Read(head) != 24 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G')
                throw new InvalidDataException($"{file} is not a PNG image");
        }
        int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
        int h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        return new Texture2D(Path.GetFileNameWithoutExtension(file), w, h, file);
    }
}

/// <summary>A region of a texture with a pivot, pixels per unit and a nine-slice border.</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    /// <summary>Region in texture pixels, origin at the top-left of the image.</summary>
    public Rect rect { get; }
    /// <summary>Pivot in 0..1 of the region, (0,0) at the bottom-left.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    public string name { get; }

    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.name = name; this.texture = texture; this.rect = rect; this.pivot = pivot; this.pixelsPerUnit = pixelsPerUnit; this.border = border;
        var sz = size;
        localRect = new Rect(-pivot.x * sz.x, -pivot.y * sz.y, sz.x, sz.y);
    }

    /// <summary>The sprite's rectangle in world units around its pivot, worked out once: a renderer draws it every frame.</summary>
    internal readonly Rect localRect;

    public static Sprite Create(Texture2D tex, Rect rect, Vector2 pivot, float ppu = 100f, Vector4 border = default) => new(tex.name, tex, rect, pivot, ppu, border);

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public Vector2 bounds => size;
}

/// <summary>
/// Sprites packed into atlases. Every "*.atlas.json" under the resources lists its frames:
/// { "texture": "file.png", "sprites": [ { "path": "Texture/UI/Button", "x":0, "y":0, "w":64, "h":64,
///   "pivotX":0.5, "pivotY":0.5, "ppu":100, "border":[l,b,r,t] } ] }; x and y count from the image's top-left.
/// A plain PNG at the path is a sprite of its own.
/// </summary>
public static class SpriteAtlasIndex
{
    private sealed class Frame
    {
        public string path = "";
        public int x, y, w, h;
        public float pivotX = 0.5f, pivotY = 0.5f, ppu = 100f;
        public float[]? border;
    }
    private sealed class AtlasFile
    {
        public string texture = "";
        public List<Frame> sprites = new();
    }

    private static Dictionary<string, (string atlasDir, AtlasFile atlas, Frame frame)>? _index;
    private static readonly Dictionary<string, Texture2D> _textures = new();

    internal static void Reset() { _index = null; _textures.Clear(); }

    private static void Build()
    {
        _index = new(StringComparer.Ordinal);
        if (!Directory.Exists(Resources.Root)) return;
        var opts = new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = true };
        foreach (var f in Directory.EnumerateFiles(Resources.Root, "*.atlas.json", SearchOption.AllDirectories))
        {
            try
            {
                var a = JsonSerializer.Deserialize<AtlasFile>(File.ReadAllBytes(f), opts);
                if (a == null) continue;
                foreach (var fr in a.sprites) _index[Resources.Normalize(fr.path)] = (Path.GetDirectoryName(f)!, a, fr);
            }
            catch (JsonException e) { Log.Error($"Atlas {f} is malformed: {e.Message}"); }
        }
    }

    public static IEnumerable<string> AllPaths() { if (_index == null) Build(); return _index!.Keys; }

    public static Sprite? Find(string path)
    {
        if (_index == null) Build();
        if (_index!.TryGetValue(path, out var e))
        {
            var texPath = Path.Combine(e.atlasDir, e.atlas.texture);
            if (!_textures.TryGetValue(texPath, out var tex))
            {
                tex = Texture2D.FromPngFile(texPath);
                _textures[texPath] = tex;
            }
            var b = e.frame.border;
            var border = b is { Length: 4 } ? new Vector4(b[0], b[1], b[2], b[3]) : default;
            return new Sprite(path[(path.LastIndexOf('/') + 1)..], tex, new Rect(e.frame.x, e.frame.y, e.frame.w, e.frame.h), new Vector2(e.frame.pivotX, e.frame.pivotY), e.frame.ppu, border);
        }
        var t = Resources.Load<Texture2D>(path);
        return t == null ? null : new Sprite(t.name, t, new Rect(0, 0, t.width, t.height), new Vector2(0.5f, 0.5f));
    }
}

/// <summary>A typeface: a chain of font files (the first that has a glyph draws it).</summary>
public sealed class Font
{
    public string name { get; }
    public IReadOnlyList<string> Files { get; }
    public object? Native { get; set; }

    public Font(string name, IReadOnlyList<string> files) { this.name = name; Files = files; }

    private static readonly string[] FallbackNames = { "NotoSans-Regular", "NotoSansThai-Regular", "DroidSansFallbackFull" };

    internal static Font? LoadFromResources(string path)
    {
        var f = Resources.FindFile(path, ".ttf", ".otf");
        if (f == null) return null;
        var files = new List<string> { f };
        var dir = Path.GetDirectoryName(f)!;
        foreach (var fb in FallbackNames)
        {
            var p = Path.Combine(dir, fb + ".ttf");
            if (File.Exists(p) && !files.Contains(p)) files.Add(p);
        }
        return new Font(Path.GetFileNameWithoutExtension(f), files);
    }

    /// <summary>The game's default font with its fallbacks for Thai and CJK.</summary>
    public static Font? Default => Resources.Load<Font>("Fonts/NotoSans-Regular");
}
