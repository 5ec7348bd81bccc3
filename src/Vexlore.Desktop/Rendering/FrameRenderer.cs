using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using E = Vexlore.Engine;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Vexlore.Desktop.Rendering;

/// <summary>
/// Draws the engine's sorted draw list. Engine screen space is pixels with y up from the bottom; the batch works
/// in back-buffer pixels with y down, so every point goes through <see cref="ToBackBuffer"/>.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private static readonly XColor NoCameraClear = new(12, 12, 16);
    // outlines are copies of the text around a circle; wide ones need more copies to keep round corners
    private static readonly XVector2[] Outline8 = Circle(8), Outline12 = Circle(12), Outline16 = Circle(16), Outline24 = Circle(24);

    private static XVector2[] Circle(int n)
    {
        var d = new XVector2[n];
        for (int i = 0; i < n; i++) d[i] = new XVector2(MathF.Cos(i * MathF.Tau / n), MathF.Sin(i * MathF.Tau / n));
        return d;
    }

    private readonly GraphicsDevice _device;
    private readonly QuadBatcher _batch;
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private int _width, _height;

    public FrameRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new QuadBatcher(device);
        _textures = new TextureCache(device);
    }

    public int LastDrawCalls => _batch.DrawCalls;
    public int LastQuads => _batch.QuadsDrawn;
    private bool _drewOnce;
    private int _lastClip = -1;

    /// <summary>The textures of the last frame's draw calls in order, for the log and the draw call bench.</summary>
    public string DescribeLastFrame()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var t in _batch.CallTextures)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(t == null ? "?" : string.IsNullOrEmpty(t.Name) ? t.Width + "x" + t.Height : t.Name);
        }
        return sb.ToString();
    }

    /// <summary>A sprite of the UI skin: its sheet also takes the default font's glyphs.</summary>
    internal const string SkinSprite = "Texture/UI/White";
    private bool _sheetShared;

    private void ShareSkinSheet()
    {
        _sheetShared = true;
        var skin = E.Resources.Load<E.Sprite>(SkinSprite)?.texture;
        if (skin == null || skin.Pixels != null) return;
        _textures.SharedSheet = skin;
        var gpu = _textures.Get(skin);
        // the skin's own rows plus the clear padding below them
        if (gpu != null && !_fonts.ShareSheet(gpu, skin.height + 2)) E.Log.Warning("The default font could not share the UI sheet; text draws from its own texture");
    }

    // the frame report: what the game's frames cost apart from this renderer's own drawing, after a warm-up
    private const int ReportWarmFrames = 120;
    private int _drawn;
    private long _drawTicks, _tickTicksAtWarm, _tickFramesAtWarm;

    public void Draw(E.DrawList list, int width, int height)
    {
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawFrame(list, width, height);
        _drawn++;
        if (_drawn == ReportWarmFrames) { _drawTicks = 0; _tickTicksAtWarm = E.GameLoop.TickTicks; _tickFramesAtWarm = E.GameLoop.TickFrames; }
        else _drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - drawStart;
    }

    /// <summary>Update plus draw list (a frame's time less this renderer's drawing), and the drawing, in ms a frame.</summary>
    internal (double updateAndList, double drawing, long frames) FrameReport()
    {
        long frames = E.GameLoop.TickFrames - _tickFramesAtWarm;
        if (_drawn <= ReportWarmFrames || frames <= 0) return (0, 0, 0);
        double f = System.Diagnostics.Stopwatch.Frequency / 1000.0;
        double tick = (E.GameLoop.TickTicks - _tickTicksAtWarm) / f / frames, draw = _drawTicks / f / frames;
        return (tick - draw, draw, frames);
    }

    // runs once a frame, so the runtime would take many frames to compile it fully; compiled fully at once instead
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DrawFrame(E.DrawList list, int width, int height)
    {
        _width = width;
        _height = height;
        // before any glyph is drawn, so every glyph lands on the shared sheet
        if (!_sheetShared) ShareSkinSheet();
        var cam = E.Camera.main;
        bool hasCamera = cam != null && cam.isActiveAndEnabled;
        var world = hasCamera ? cam!.WorldToScreenMatrix() : E.Matrix2D.identity;
        // MonoGame skips setting a scissor rectangle equal to its cached one, but the GL box behind it is in
        // bottom-up rows and goes stale when the back buffer changes height; a throwaway value forces a fresh box
        // for the clear (which scissors to the viewport) and for the first batch
        _device.ScissorRectangle = Rectangle.Empty;
        _device.Clear(hasCamera ? ToXna(cam!.backgroundColor, 1f) : NoCameraClear);

        _batch.Begin(width, height);
        _lastClip = -1;
        // a texture may have been remade or refilled between frames
        _lastTexture = null;
        _lastGpu = null;
        for (int i = 0; i < list.Count; i++)
        {
            // sorted order jumps around the list, and the items are no longer in the cache: ask for them ahead
            list.Prefetch(i + 8);
            ref readonly var it = ref list[i];
            bool inWorld = it.Space == E.DrawSpace.World;
            // world items need a camera to be placed
            if (inWorld && !hasCamera) continue;
            int clip = it.Clip >= 0 && it.Clip < list.ClipCount ? it.Clip : -1;
            if (clip != _lastClip || clip >= 0)
            {
                _batch.SetClip(clip >= 0 ? ClipRectangle(list, clip, world) : null);
                _lastClip = clip;
            }
            if (_batch.ClipIsEmpty) continue;
            if (it.Kind == E.DrawKind.Quad) DrawQuad(in it, inWorld ? world : E.Matrix2D.identity);
            else DrawText(in it, in list.TextAt(i), inWorld ? world : E.Matrix2D.identity);
        }
        _batch.End();
        if (!_drewOnce)
        {
            _drewOnce = true;
            var started = System.Diagnostics.Process.GetCurrentProcess().StartTime;
            E.Log.Info($"First frame drawn {(DateTime.Now - started).TotalMilliseconds:0} ms after the process started");
        }
    }

    private Rectangle ClipRectangle(E.DrawList list, int index, in E.Matrix2D world)
    {
        var r = list.GetClip(index);
        var m = list.GetClipSpace(index) == E.DrawSpace.World ? world : E.Matrix2D.identity;
        var a = m.MultiplyPoint(new E.Vector2(r.xMin, r.yMin));
        var b = m.MultiplyPoint(new E.Vector2(r.xMax, r.yMin));
        var c = m.MultiplyPoint(new E.Vector2(r.xMax, r.yMax));
        var d = m.MultiplyPoint(new E.Vector2(r.xMin, r.yMax));
        float x0 = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        float x1 = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float y0 = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        float y1 = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return ClipToBackBuffer(x0, y0, x1, y1, _height);
    }

    /// <summary>An engine rectangle (y up) as whole back-buffer pixels (y down); pixels count when their centre is inside.</summary>
    internal static Rectangle ClipToBackBuffer(float xMin, float yMin, float xMax, float yMax, int height)
    {
        int left = (int)MathF.Round(xMin), right = (int)MathF.Round(xMax);
        int top = (int)MathF.Round(height - yMax), bottom = (int)MathF.Round(height - yMin);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private XVector2 ToBackBuffer(E.Vector2 p) => new(p.x, _height - p.y);

    // the last texture and colour met: runs of quads share them, and their lookups and conversions are the costly part
    private E.Texture2D? _lastTexture;
    private Texture2D? _lastGpu;
    private float _lastIw, _lastIh;
    private E.Color _lastColor;
    private bool _lastAdditive;
    private XColor _lastXColor;

    private void DrawQuad(in E.DrawItem it, in E.Matrix2D m)
    {
        if (it.Texture == null || it.Color.a <= 0f) return;
        Texture2D? tex;
        if (ReferenceEquals(it.Texture, _lastTexture) && _lastGpu != null && (it.Texture.Pixels == null || _lastGpu.Tag is not int v || v == it.Texture.PixelVersion)) tex = _lastGpu;
        else
        {
            tex = _textures.Get(it.Texture);
            if (tex == null) return;
            _lastTexture = it.Texture;
            _lastGpu = tex;
            _lastIw = 1f / tex.Width;
            _lastIh = 1f / tex.Height;
        }
        float iw = _lastIw, ih = _lastIh;
        float u0 = it.Source.xMin * iw, u1 = it.Source.xMax * iw;
        // source rows count from the top of the image, so the quad's top edge samples yMin
        float vTop = it.Source.yMin * ih, vBottom = it.Source.yMax * ih;
        if (it.Color != _lastColor || it.Additive != _lastAdditive)
        {
            _lastColor = it.Color;
            _lastAdditive = it.Additive;
            // premultiplied colour with no alpha adds to the target under the same blend state, so no batch break
            _lastXColor = it.Additive ? ToXna(it.Color, it.Color.a, 0f) : ToXna(it.Color, it.Color.a);
        }
        var color = _lastXColor;
        float h = _height;
        var q = _batch.NextQuad(tex);
        // top-left, top-right, bottom-left, bottom-right; the same arithmetic as MultiplyPoint and a flip to rows from the top
        var p = it.P3;
        q[0] = new VertexPositionColorTexture(new Vector3(m.a * p.x + m.c * p.y + m.tx, h - (m.b * p.x + m.d * p.y + m.ty), 0), color, new XVector2(u0, vTop));
        p = it.P2;
        q[1] = new VertexPositionColorTexture(new Vector3(m.a * p.x + m.c * p.y + m.tx, h - (m.b * p.x + m.d * p.y + m.ty), 0), color, new XVector2(u1, vTop));
        p = it.P0;
        q[2] = new VertexPositionColorTexture(new Vector3(m.a * p.x + m.c * p.y + m.tx, h - (m.b * p.x + m.d * p.y + m.ty), 0), color, new XVector2(u0, vBottom));
        p = it.P1;
        q[3] = new VertexPositionColorTexture(new Vector3(m.a * p.x + m.c * p.y + m.tx, h - (m.b * p.x + m.d * p.y + m.ty), 0), color, new XVector2(u1, vBottom));
    }

    private void DrawText(in E.DrawItem it, in E.DrawItemText t, in E.Matrix2D m)
    {
        if (t.Text == null || t.TextLength <= 0 || t.FontSize <= 0 || it.Color.a <= 0f) return;
        int start = Math.Clamp(t.TextStart, 0, t.Text.Length);
        int length = Math.Min(t.TextLength, t.Text.Length - start);
        if (length <= 0) return;
        var face = _fonts.Get(t.Font);
        if (face == null) return;

        // the size on screen: font size times the item's scale times the camera's pixels per unit
        float sx = t.Scale.x * MathF.Sqrt(m.a * m.a + m.b * m.b);
        float sy = t.Scale.y * MathF.Sqrt(m.c * m.c + m.d * m.d);
        float screenSize = t.FontSize * MathF.Abs(sy);
        if (screenSize < 1f) return;
        // rasterise at the size it shows at, so glyphs map one texel to one pixel and stay crisp
        float screenHeight = screenSize * face.EmToPixelHeight;
        int pixelSize = FontLibrary.PixelSize(screenHeight);
        var font = face.System.GetFont(pixelSize);
        float k = t.FontSize * face.EmToPixelHeight / pixelSize;
        var scale = new XVector2(k * sx, k * MathF.Abs(sy));

        var origin = ToBackBuffer(m.MultiplyPoint(t.Origin));
        float rotation = -t.Rotation * E.Mathf.Deg2Rad;
        if (MathF.Abs(rotation) < 1e-4f)
        {
            rotation = 0;
            origin = new XVector2(MathF.Round(origin.X), MathF.Round(origin.Y));
        }
        var text = new StringSegment(t.Text, start, length);

        if (t.OutlineWidth > 0f && t.OutlineColor.a > 0f)
        {
            float w = MathF.Max(1f, t.OutlineWidth * screenSize / t.FontSize);
            var oc = ToXna(t.OutlineColor, t.OutlineColor.a * it.Color.a);
            var dirs = w <= 1.5f ? Outline8 : w <= 2.5f ? Outline12 : w <= 4f ? Outline16 : Outline24;
            for (int i = 0; i < dirs.Length; i++)
                font.DrawText(_batch, text, origin + dirs[i] * w, oc, rotation, XVector2.Zero, scale);
        }
        font.DrawText(_batch, text, origin, ToXna(it.Color, it.Color.a), rotation, XVector2.Zero, scale);
    }

    /// <summary>Engine colour to a premultiplied XNA colour with the given alpha.</summary>
    internal static XColor ToXna(E.Color c, float alpha) => ToXna(c, alpha, alpha);

    private static XColor ToXna(E.Color c, float alpha, float coverage)
    {
        float a = Math.Clamp(alpha, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, Math.Clamp(coverage, 0f, 1f));
    }

    public void Dispose()
    {
        if (_drewOnce) E.Log.Info($"Last frame: {_batch.DrawCalls} draw calls, {_batch.QuadsDrawn} quads; textures: {DescribeLastFrame()}");
        var (updateAndList, drawing, frames) = FrameReport();
        if (frames > 0) E.Log.Info(System.FormattableString.Invariant($"Frames: update and draw list {updateAndList:0.000} ms, drawing {drawing:0.000} ms a frame over {frames} frames"));
        _batch.Dispose();
        _textures.Dispose();
    }
}
