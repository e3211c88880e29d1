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
/// <c>DrawUserPrimitives</c> per run of the same texture and clip; vertex colours arrive straight and are
/// premultiplied here, to match the premultiplied textures and blend state.
/// </summary>
public sealed class MonoGameDrawContext : IDrawContext, IDisposable
{
    private const int MaxBatchVertices = 3 * 10000;

    private readonly GraphicsDevice _gd;
    private readonly BasicEffect _effect;
    private readonly MonoGameTexture _white;
    private readonly RasterizerState _noClip = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _clip = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[3 * 1024];
    private int _count;
    private Texture2D? _batchTexture;
    private PixelRect? _clipRect;

    public MonoGameDrawContext(MonoGameGraphicsDevice device)
    {
        Device = device;
        _gd = device.Device;
        _effect = new BasicEffect(_gd) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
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
        DrawCalls = 0;
        _gd.Viewport = new Viewport(0, 0, width, height);
        _effect.World = Xna.Matrix.Identity;
        _effect.View = Xna.Matrix.Identity;
        _effect.Projection = Xna.Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        _gd.BlendState = BlendState.AlphaBlend;
        _gd.DepthStencilState = DepthStencilState.None;
        _gd.RasterizerState = _noClip;
        _gd.ScissorRectangle = new Xna.Rectangle(0, 0, width, height);
        _gd.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>Sends what is still batched; call before the frame is presented or read back.</summary>
    public void End()
    {
        Flush();
        _clipRect = null;
        _gd.RasterizerState = _noClip;
    }

    public void Clear(Color color, PixelRect? area = null)
    {
        Flush();
        var c = ToXna(color);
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
        _gd.BlendState = BlendState.AlphaBlend;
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
        else return; // a texture of another device, or one already released: nothing to draw with

        if (_batchTexture != tex) { Flush(); _batchTexture = tex; }
        if (_count + n > _vertices.Length)
        {
            if (_count + n > MaxBatchVertices) { Flush(); _batchTexture = tex; }
            if (_count + n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + n));
        }
        for (var i = 0; i < n; i++)
        {
            ref readonly var v = ref vertices[i];
            _vertices[_count++] = new VertexPositionColorTexture(
                new Xna.Vector3(v.Position.X, v.Position.Y, 0), ToXna(v.Color), new Xna.Vector2(v.UV.X, v.UV.Y));
        }
        if (_count >= MaxBatchVertices) Flush();
    }

    private void Flush()
    {
        if (_count == 0 || _batchTexture is null) { _count = 0; return; }
        _effect.Texture = _batchTexture;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _gd.DrawUserPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count / 3);
        }
        DrawCalls++;
        _count = 0;
    }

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
        _white.Dispose();
        _noClip.Dispose();
        _clip.Dispose();
    }
}
