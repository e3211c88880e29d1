using System.IO.Compression;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Hosting;

namespace Zundle.Tests.Support;

/// <summary>
/// A small CPU rasteriser of the draw calls (solid triangles with vertex colours, clips and clears), so a
/// headless test can check pixels and write a PNG to look at. Textured triangles are drawn in their vertex
/// colour at half strength, as the headless device keeps no pixels. Made with render targets, it draws into them
/// as the window does (premultiplied pixels the size of the screen) and shows one texel for texel, so the cached
/// layers can be compared with the direct drawing.
/// </summary>
public sealed class SoftwareDrawContext : IDrawContext
{
    private readonly Vector4[] _screen;
    private Vector4[] _pixels;
    private PixelRect? _clip;
    private bool _opaque;

    // MonoGame's back buffer by default: drawing that comes back to it from a target finds it wiped
    private readonly bool _wipesScreen;

    /// <summary>The colour a wiped screen shows (an unmistakable magenta, not a colour of the game).</summary>
    public static readonly Color WipedColour = new(1f, 0f, 1f);

    /// <param name="wipesScreen">The screen is wiped whenever the drawing returns to it from a render target, as
    /// MonoGame does to a back buffer that does not preserve its contents.</param>
    public SoftwareDrawContext(int width, int height, bool renderTargets = false, bool wipesScreen = false)
    {
        _wipesScreen = wipesScreen;
        Width = width;
        Height = height;
        _pixels = _screen = new Vector4[width * height];
        SupportsRenderTargets = renderTargets;
        Device = renderTargets ? new TargetDevice() : new HeadlessGraphicsDevice();
    }

    public int Width { get; }
    public int Height { get; }
    public IGraphicsDevice Device { get; }
    public bool SupportsRenderTargets { get; }

    private sealed class Target(int width, int height) : IRenderTarget
    {
        public readonly Vector4[] Pixels = new Vector4[width * height];
        public int Width { get; } = width;
        public int Height { get; } = height;
        public bool ContentLost { get; private set; }
        public void SetData(PixelRect region, byte[] rgbaPremultiplied) => throw new NotSupportedException();
        public void Dispose() => ContentLost = true;
    }

    private sealed class TargetDevice : IGraphicsDevice
    {
        private readonly HeadlessGraphicsDevice _textures = new();
        public bool IsReal => false;
        public ITexture CreateTexture(int width, int height) => _textures.CreateTexture(width, height);
        public IRenderTarget? CreateRenderTarget(int width, int height) => new Target(width, height);
    }

    public Color Pixel(int x, int y)
    {
        var p = _screen[y * Width + x];
        return new Color(p.X, p.Y, p.Z, p.W);
    }

    public void Clear(Color color, PixelRect? area = null)
    {
        var r = DrawHelpers.Intersect(area ?? new PixelRect(0, 0, Width, Height), new PixelRect(0, 0, Width, Height));
        var v = new Vector4(color.R * color.A, color.G * color.A, color.B * color.A, color.A);
        for (var y = r.Y; y < r.Bottom; y++)
            for (var x = r.X; x < r.Right; x++) _pixels[y * Width + x] = v;
    }

    public void SetClip(PixelRect? rect) => _clip = rect;

    public void SetRenderTarget(IRenderTarget? target)
    {
        var back = _pixels != _screen && target is null;
        _pixels = target is Target t ? t.Pixels : _screen;
        if (back && _wipesScreen) Array.Fill(_screen, ToV(WipedColour));
    }

    public void SetOpaque(bool opaque) => _opaque = opaque;

    public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices)
    {
        var bounds = new PixelRect(0, 0, Width, Height);
        if (_clip is { } c) bounds = DrawHelpers.Intersect(bounds, c);
        for (var i = 0; i + 2 < vertices.Length; i += 3)
            Fill(vertices[i], vertices[i + 1], vertices[i + 2], bounds, texture);
    }

    private void Fill(DrawVertex a, DrawVertex b, DrawVertex c, PixelRect bounds, ITexture? texture)
    {
        var area = Edge(a.Position, b.Position, c.Position);
        if (MathF.Abs(area) < 1e-6f) return;
        var layer = texture as Target;
        var strength = texture is null ? 1f : 0.5f;
        var x0 = Math.Max(bounds.X, (int)MathF.Floor(MathF.Min(a.Position.X, MathF.Min(b.Position.X, c.Position.X))));
        var x1 = Math.Min(bounds.Right - 1, (int)MathF.Ceiling(MathF.Max(a.Position.X, MathF.Max(b.Position.X, c.Position.X))));
        var y0 = Math.Max(bounds.Y, (int)MathF.Floor(MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, c.Position.Y))));
        var y1 = Math.Min(bounds.Bottom - 1, (int)MathF.Ceiling(MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, c.Position.Y))));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var e0 = Edge(b.Position, c.Position, p);
                var e1 = Edge(c.Position, a.Position, p);
                var e2 = Edge(a.Position, b.Position, p);
                // a pixel centre on an edge two triangles share belongs to one of them only
                if (!Inside(e0, b.Position, c.Position, area) || !Inside(e1, c.Position, a.Position, area) || !Inside(e2, a.Position, b.Position, area)) continue;
                var w0 = e0 / area;
                var w1 = e1 / area;
                var w2 = 1 - w0 - w1;
                ref var dst = ref _pixels[y * Width + x];
                if (layer is not null)
                {
                    // a layer's texel, premultiplied, laid over the surface
                    var uv = a.UV * w0 + b.UV * w1 + c.UV * w2;
                    var tx = Math.Clamp((int)MathF.Floor(uv.X * layer.Width), 0, layer.Width - 1);
                    var ty = Math.Clamp((int)MathF.Floor(uv.Y * layer.Height), 0, layer.Height - 1);
                    var texel = layer.Pixels[ty * layer.Width + tx];
                    dst = _opaque ? texel : texel + dst * (1 - texel.W);
                    continue;
                }
                var col = ToV(a.Color) * w0 + ToV(b.Color) * w1 + ToV(c.Color) * w2;
                var alpha = col.W * strength;
                dst = new Vector4(
                    col.X * alpha + dst.X * (1 - alpha),
                    col.Y * alpha + dst.Y * (1 - alpha),
                    col.Z * alpha + dst.Z * (1 - alpha),
                    alpha + dst.W * (1 - alpha));
            }
    }

    // Inside the edge from p to q (or on it, when it is a top or a left edge, in the triangle's own winding).
    private static bool Inside(float e, Vector2 p, Vector2 q, float area)
    {
        if (area < 0) e = -e;
        if (e != 0) return e > 0;
        var d = area < 0 ? p - q : q - p;
        return d.Y > 0 || (d.Y == 0 && d.X < 0);
    }

    private static Vector4 ToV(Color c) => new(c.R, c.G, c.B, c.A);
    // Worked out from the edge's ends in one order whichever way a triangle runs along it, so two triangles that
    // share an edge find a pixel centre on exactly opposite sides of it (a GPU's fixed-point edges do the same), and
    // no pixel near the edge is drawn by both or by neither.
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) =>
        a.X < b.X || (a.X == b.X && a.Y < b.Y) ? Raw(a, b, p) : -Raw(b, a, p);

    private static float Raw(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Writes the picture as an RGBA PNG.</summary>
    public void SavePng(string path)
    {
        var raw = new byte[(Width * 4 + 1) * Height];
        var k = 0;
        for (var y = 0; y < Height; y++)
        {
            raw[k++] = 0;
            for (var x = 0; x < Width; x++)
            {
                var p = _screen[y * Width + x];
                raw[k++] = ToByte(p.X); raw[k++] = ToByte(p.Y); raw[k++] = ToByte(p.Z); raw[k++] = ToByte(p.W);
            }
        }
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)Width); WriteBE(ihdr, 4, (uint)Height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        File.WriteAllBytes(path, ms.ToArray());
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    private static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; WriteBE(len, 0, (uint)data.Length); s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4]; WriteBE(crc, 0, Crc(td)); s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            c ^= d;
            for (var i = 0; i < 8; i++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
