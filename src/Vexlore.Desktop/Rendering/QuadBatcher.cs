using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vexlore.Desktop.Rendering;

/// <summary>
/// Collects textured quads in back-buffer pixels (y down) and draws them in as few calls as the texture and
/// clip changes allow. Text from FontStashSharp comes through the same batch, so sprites and text keep their order.
/// </summary>
internal sealed class QuadBatcher : IFontStashRenderer2, IDisposable
{
    // the most quads 16-bit indices can reach: a call less for big frames
    public const int MaxQuads = 8192;

    private readonly GraphicsDevice _device;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    // the sprite shader: the least vertex work, which a software driver does on the CPU inside every draw call
    private readonly SpriteEffect _effect;
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private Texture2D? _texture;
    private int _quads;
    private Rectangle _scissor, _fullScreen;
    private bool _begun;

    private readonly Texture2D?[] _callTextures = new Texture2D?[256];

    /// <summary>The texture of each draw call since the last <see cref="Begin"/> (the first 256).</summary>
    public ReadOnlySpan<Texture2D?> CallTextures => _callTextures.AsSpan(0, Math.Min(DrawCalls, _callTextures.Length));

    /// <summary>Draw calls issued since the last <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }
    public int QuadsDrawn { get; private set; }

    public GraphicsDevice GraphicsDevice => _device;

    public QuadBatcher(GraphicsDevice device)
    {
        _device = device;
        for (int q = 0, v = 0, i = 0; q < MaxQuads; q++, v += 4, i += 6)
        {
            // vertex order per quad: top-left, top-right, bottom-left, bottom-right
            _indices[i] = (short)v; _indices[i + 1] = (short)(v + 1); _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)(v + 1); _indices[i + 4] = (short)(v + 3); _indices[i + 5] = (short)(v + 2);
        }
        _effect = new SpriteEffect(device);
    }

    public void Begin(int width, int height)
    {
        // pixels of the viewport (the whole back buffer), y down, as the sprite shader projects them
        _device.Viewport = new Viewport(0, 0, width, height);
        _fullScreen = new Rectangle(0, 0, width, height);
        _scissor = _fullScreen;
        _texture = null;
        _quads = 0;
        DrawCalls = 0;
        QuadsDrawn = 0;
        _begun = true;
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>Limits the following quads to a rectangle of back-buffer pixels; null lifts the limit.</summary>
    public void SetClip(Rectangle? clip)
    {
        var r = clip.HasValue ? Rectangle.Intersect(clip.Value, _fullScreen) : _fullScreen;
        if (r == _scissor) return;
        Flush();
        _scissor = r;
    }

    public bool ClipIsEmpty => _scissor.Width <= 0 || _scissor.Height <= 0;

    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (!_begun) throw new InvalidOperationException("Begin must be called before drawing");
        if (!ReferenceEquals(texture, _texture) || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        int v = _quads * 4;
        _vertices[v] = topLeft;
        _vertices[v + 1] = topRight;
        _vertices[v + 2] = bottomLeft;
        _vertices[v + 3] = bottomRight;
        _quads++;
    }

    /// <summary>
    /// The four vertices of the next quad (top-left, top-right, bottom-left, bottom-right) to fill in place, which
    /// saves building and copying them; the batch is flushed first when the texture changes or it is full.
    /// </summary>
    public Span<VertexPositionColorTexture> NextQuad(Texture2D texture)
    {
        if (!_begun) throw new InvalidOperationException("Begin must be called before drawing");
        if (!ReferenceEquals(texture, _texture) || _quads == MaxQuads)
        {
            Flush();
            _texture = texture;
        }
        int v = _quads * 4;
        _quads++;
        return _vertices.AsSpan(v, 4);
    }

    public void Flush()
    {
        if (_quads == 0 || _texture == null) { _quads = 0; return; }
        if (_scissor.Width > 0 && _scissor.Height > 0)
        {
            _device.ScissorRectangle = _scissor;
            // making or filling a texture (new glyphs, first use of an image) binds it behind MonoGame's back;
            // clearing the slot forces our texture to be bound again instead of trusting the cached binding
            _device.Textures[0] = null;
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.Textures[0] = _texture;
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
            if (DrawCalls < _callTextures.Length) _callTextures[DrawCalls] = _texture;
            DrawCalls++;
            QuadsDrawn += _quads;
        }
        _quads = 0;
    }

    public void End()
    {
        Flush();
        _begun = false;
    }

    public void Dispose()
    {
        _effect.Dispose();
        _rasterizer.Dispose();
    }
}
