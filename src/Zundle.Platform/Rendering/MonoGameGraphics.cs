using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Zundle.Platform.Rendering;

/// <summary>Textures on the window's MonoGame graphics device.</summary>
public sealed class MonoGameGraphicsDevice : IGraphicsDevice
{
    public MonoGameGraphicsDevice(GraphicsDevice device) => Device = device;

    public GraphicsDevice Device { get; }
    public bool IsReal => true;

    public ITexture CreateTexture(int width, int height) =>
        new MonoGameTexture(new Texture2D(Device, Math.Max(1, width), Math.Max(1, height), false, SurfaceFormat.Color));

    // kept between frames: nothing may wipe a layer when the drawing moves to another target
    public IRenderTarget? CreateRenderTarget(int width, int height) =>
        new MonoGameRenderTarget(new RenderTarget2D(Device, Math.Max(1, width), Math.Max(1, height), false, SurfaceFormat.Color,
            DepthFormat.None, 0, RenderTargetUsage.PreserveContents));
}

/// <summary>A MonoGame render target: a texture to draw the cached layers into.</summary>
public sealed class MonoGameRenderTarget : IRenderTarget
{
    public MonoGameRenderTarget(RenderTarget2D target) => Target = target;

    public RenderTarget2D Target { get; }
    public int Width => Target.Width;
    public int Height => Target.Height;
    // MonoGame's desktop GL device keeps its targets' pixels for as long as they live
    public bool ContentLost => Target.IsDisposed;

    public void SetData(PixelRect region, byte[] rgbaPremultiplied) =>
        throw new NotSupportedException("a render target is drawn into, not filled");

    public void Dispose() => Target.Dispose();
}

/// <summary>A MonoGame texture holding premultiplied RGBA.</summary>
public sealed class MonoGameTexture : ITexture
{
    public MonoGameTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool IsDisposed => Texture.IsDisposed;

    public void SetData(PixelRect region, byte[] rgbaPremultiplied)
    {
        if (Texture.IsDisposed) return;
        var x0 = Math.Max(0, region.X);
        var y0 = Math.Max(0, region.Y);
        if (x0 != region.X || y0 != region.Y || region.Right > Width || region.Bottom > Height || region.Width <= 0 || region.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(region), $"{region} is not inside a {Width}x{Height} texture");
        var count = region.Width * region.Height * 4;
        if (rgbaPremultiplied.Length < count) throw new ArgumentException("too few pixels for the region", nameof(rgbaPremultiplied));
        Texture.SetData(0, new Xna.Rectangle(region.X, region.Y, region.Width, region.Height), rgbaPremultiplied, 0, count);
    }

    public void Dispose() => Texture.Dispose();
}

/// <summary>
/// The drawing surface of a window frame. Triangles are collected in a buffer and sent with one
/// <c>DrawUserPrimitives</c> per run of the same texture, clip, target and blending; vertex colours arrive straight
/// and are premultiplied here, to match the premultiplied textures and blend state. A clear of the whole
/// surface is the device's clear (a fill of memory); a clear of an area is an unblended quad.
/// </summary>
public sealed class MonoGameDrawContext : IDrawContext, IDisposable
{
    private const int MaxBatchVertices = 3 * 10000;

    private readonly GraphicsDevice _gd;
    private readonly BasicEffect _effect;
    private readonly BasicEffect _colourEffect;
    private readonly MonoGameTexture _white;
    private readonly RasterizerState _noClip = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _clip = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[3 * 1024];
    private int _count;
    private Texture2D? _batchTexture;
    private PixelRect? _clipRect;
    private RenderTarget2D? _target;
    private bool _opaque;

    public MonoGameDrawContext(MonoGameGraphicsDevice device)
    {
        Device = device;
        _gd = device.Device;
        _effect = new BasicEffect(_gd) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        _colourEffect = new BasicEffect(_gd) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        var white = new Texture2D(_gd, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new[] { Xna.Color.White });
        _white = new MonoGameTexture(white);
    }

    public IGraphicsDevice Device { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Number of draw calls sent since <see cref="Begin"/> (for the frame-cost benchmark).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame on a back buffer of the given size.</summary>
    public void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        _count = 0;
        _batchTexture = null;
        _clipRect = null;
        _target = null;
        _opaque = false;
        DrawCalls = 0;
        _gd.SetRenderTarget(null);
        _effect.World = _colourEffect.World = Xna.Matrix.Identity;
        _effect.View = _colourEffect.View = Xna.Matrix.Identity;
        _gd.DepthStencilState = DepthStencilState.None;
        _gd.SamplerStates[0] = SamplerState.LinearClamp;
        ApplySurface();
    }

    // The viewport, projection, blending and scissor of the surface drawn into now (its size is the back buffer's).
    private void ApplySurface()
    {
        _gd.Viewport = new Viewport(0, 0, Width, Height);
        _effect.Projection = _colourEffect.Projection = Xna.Matrix.CreateOrthographicOffCenter(0, Width, Height, 0, 0, 1);
        _gd.BlendState = _opaque ? BlendState.Opaque : BlendState.AlphaBlend;
        // MonoGame turns the scissor box upside down for the back buffer but not for a target, and only when the
        // rectangle changes: a box left from the other surface (or from the device's first size) would cut the
        // draws, so it is made to apply again
        _gd.ScissorRectangle = Xna.Rectangle.Empty;
        if (_clipRect is { } c)
        {
            _gd.ScissorRectangle = ToXna(c);
            _gd.RasterizerState = _clip;
        }
        else
        {
            _gd.ScissorRectangle = new Xna.Rectangle(0, 0, Width, Height);
            _gd.RasterizerState = _noClip;
        }
    }

    public bool SupportsRenderTargets => true;

    public void SetRenderTarget(IRenderTarget? target)
    {
        var rt = (target as MonoGameRenderTarget)?.Target;
        if (target is not null && rt is null) throw new ArgumentException("a render target of another device", nameof(target));
        if (rt == _target) return;
        Flush();
        _target = rt;
        _gd.SetRenderTarget(rt);
        ApplySurface();
    }

    public void SetOpaque(bool opaque)
    {
        if (opaque == _opaque) return;
        Flush();
        _opaque = opaque;
        _gd.BlendState = opaque ? BlendState.Opaque : BlendState.AlphaBlend;
    }

    /// <summary>Sends what is still batched; call before the frame is presented or read back.</summary>
    public void End()
    {
        Flush();
        _clipRect = null;
        if (_target is not null)
        {
            _target = null;
            _gd.SetRenderTarget(null);
        }
        _opaque = false;
        ApplySurface();
    }

    public void Clear(Color color, PixelRect? area = null)
    {
        Flush();
        var c = ToXna(color);
        // the device's clear fills memory, far cheaper than a quad over the same pixels
        if (area is { } whole && _clipRect is null && whole.X <= 0 && whole.Y <= 0 && whole.Right >= Width && whole.Bottom >= Height) area = null;
        if (area is not { } a)
        {
            _gd.Clear(c);
            // MonoGame's GL clear can leave the scissor test on behind its state cache: keep the rectangle whole
            // while no clip is set, so a stale test never cuts later draws
            if (_clipRect is null) _gd.ScissorRectangle = new Xna.Rectangle(0, 0, Width, Height);
            return;
        }
        var r = Intersect(a, new PixelRect(0, 0, Width, Height));
        if (r.Width <= 0 || r.Height <= 0) return;
        // an area is filled by an unblended quad (a GL clear would ignore the viewport here): it replaces
        // colour and alpha exactly as a clear does
        _batchTexture = _white.Texture;
        var x0 = r.X; var y0 = r.Y; var x1 = r.Right; var y1 = r.Bottom;
        var uv = Xna.Vector2.Zero;
        _vertices[0] = new VertexPositionColorTexture(new Xna.Vector3(x0, y0, 0), c, uv);
        _vertices[1] = new VertexPositionColorTexture(new Xna.Vector3(x1, y0, 0), c, uv);
        _vertices[2] = new VertexPositionColorTexture(new Xna.Vector3(x0, y1, 0), c, uv);
        _vertices[3] = new VertexPositionColorTexture(new Xna.Vector3(x1, y0, 0), c, uv);
        _vertices[4] = new VertexPositionColorTexture(new Xna.Vector3(x1, y1, 0), c, uv);
        _vertices[5] = new VertexPositionColorTexture(new Xna.Vector3(x0, y1, 0), c, uv);
        _count = 6;
        _gd.BlendState = BlendState.Opaque;
        Flush();
        _gd.BlendState = _opaque ? BlendState.Opaque : BlendState.AlphaBlend;
        _batchTexture = null;
    }

    public void SetClip(PixelRect? rect)
    {
        if (rect == _clipRect) return;
        Flush();
        _clipRect = rect is { } r ? Intersect(r, new PixelRect(0, 0, Width, Height)) : null;
        if (_clipRect is { } c)
        {
            _gd.ScissorRectangle = ToXna(c);
            _gd.RasterizerState = _clip;
        }
        else
        {
            _gd.ScissorRectangle = new Xna.Rectangle(0, 0, Width, Height);
            _gd.RasterizerState = _noClip;
        }
    }

    public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices)
    {
        var n = vertices.Length - vertices.Length % 3;
        if (n == 0) return;
        Texture2D tex;
        if (texture is null) tex = _white.Texture;
        else if (texture is MonoGameTexture { IsDisposed: false } mt) tex = mt.Texture;
        else if (texture is MonoGameRenderTarget { ContentLost: false } rt && rt.Target != _target) tex = rt.Target;
        else return; // a texture of another device, or one already released: nothing to draw with

        if (_batchTexture != tex) { Flush(); _batchTexture = tex; }
        if (_count + n > _vertices.Length)
        {
            if (_count + n > MaxBatchVertices) { Flush(); _batchTexture = tex; }
            if (_count + n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + n));
        }
        for (var i = 0; i < n; i += 3)
        {
            var a = ToXna(vertices[i].Color);
            var b = ToXna(vertices[i + 1].Color);
            var c = ToXna(vertices[i + 2].Color);
            // blended, a triangle whose corners are all fully clear leaves every pixel as it was (a fade or a tint
            // cover at rest is such a screenful): the rasteriser is spared it
            if (!_opaque && a.PackedValue == 0 && b.PackedValue == 0 && c.PackedValue == 0) continue;
            _vertices[_count++] = Vertex(vertices[i], a);
            _vertices[_count++] = Vertex(vertices[i + 1], b);
            _vertices[_count++] = Vertex(vertices[i + 2], c);
        }
        if (_count >= MaxBatchVertices) Flush();
    }

    private void Flush()
    {
        if (_count == 0 || _batchTexture is null) { _count = 0; return; }
        // plain colour needs no texture fetch at all: the rasteriser's shader for it is far shorter than
        // a filtered fetch of the white texel times the colour, which gives the same pixel
        var effect = _colourEffect;
        if (_batchTexture != _white.Texture)
        {
            effect = _effect;
            _effect.Texture = _batchTexture;
            // a cached layer is shown pixel for pixel: the nearest texel is exact and far cheaper to fetch than four
            var sampler = _batchTexture is RenderTarget2D ? SamplerState.PointClamp : SamplerState.LinearClamp;
            if (_gd.SamplerStates[0] != sampler) _gd.SamplerStates[0] = sampler;
        }
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _gd.DrawUserPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count / 3);
        }
        DrawCalls++;
        _count = 0;
    }

    private static VertexPositionColorTexture Vertex(in DrawVertex v, Xna.Color color) =>
        new(new Xna.Vector3(v.Position.X, v.Position.Y, 0), color, new Xna.Vector2(v.UV.X, v.UV.Y));

    /// <summary>Straight-alpha colour to MonoGame's premultiplied colour.</summary>
    private static Xna.Color ToXna(Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new Xna.Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    private static Xna.Rectangle ToXna(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.Right, b.Right);
        var y1 = Math.Min(a.Bottom, b.Bottom);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        _effect.Dispose();
        _colourEffect.Dispose();
        _white.Dispose();
        _noClip.Dispose();
        _clip.Dispose();
    }
}
