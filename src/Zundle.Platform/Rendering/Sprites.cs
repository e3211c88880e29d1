using System.Numerics;
using SkiaSharp;
using Svg.Skia;

namespace Zundle.Platform.Rendering;

/// <summary>
/// A picture from an SVG document, rasterised with Svg.Skia at the pixel size it is drawn at. Sizes are
/// rounded up to steps of about an eighth, and the last few are kept, so a resize does not rasterise every frame.
/// </summary>
public sealed class SvgSprite : Sprite, IDisposable
{
    // A few sizes are kept whatever they cost, so a resize does not rasterise every frame; small ones are kept
    // up to a budget beyond that, as one part may be drawn at several sizes in the same frame (the same part
    // on skeletons of different sizes), and keeping fewer sizes than a frame draws would rasterise them all anew every frame.
    private const int KeptSizes = 4;
    private const int MostSizes = 32;
    private const long KeptPixelBudget = 512 * 512;
    private const int MaxPixels = 4096;
    private readonly SKSvg _svg;
    private readonly SKPicture _picture;
    private readonly string _name;
    private readonly List<(IGraphicsDevice Device, int W, int H, ITexture Texture, bool Opaque)> _textures = new();

    private SvgSprite(string name, SKSvg svg, SKPicture picture)
    {
        _name = name;
        _svg = svg;
        _picture = picture;
        var r = picture.CullRect;
        Size = new Vector2(MathF.Max(1, r.Width), MathF.Max(1, r.Height));
    }

    public override Vector2 Size { get; }
    public override string Name => _name;

    /// <summary>Parses an SVG document; a document that does not parse writes an error line and yields null.</summary>
    public static SvgSprite? FromSvg(string name, string svgText)
    {
        try
        {
            var svg = SKSvg.CreateFromSvg(svgText);
            if (svg.Picture is { } picture && picture.CullRect.Width > 0 && picture.CullRect.Height > 0)
                return new SvgSprite(name, svg, picture);
            svg.Dispose();
            Log.Error($"sprite {name}: the SVG has no picture");
        }
        // the parser throws a wide range of exceptions for malformed documents; a bad file must not stop the game
        catch (Exception e)
        {
            Log.Error($"sprite {name}: the SVG does not parse: {e.Message}");
        }
        return null;
    }

    // Every element and attribute kind the art uses, small: the parser's first use of each (its element table,
    // gradients, path commands, clips, styles) is paid for here rather than by the first real sprite.
    private const string WarmUpDocument =
        """
        <svg xmlns="http://www.w3.org/2000/svg" width="8" height="8" viewBox="0 0 8 8">
          <!-- a bit of everything -->
          <defs>
            <linearGradient id="a" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#000" stop-opacity="0.5"/></linearGradient>
            <radialGradient id="b" cx="0.5" cy="0" r="0.75" gradientTransform="translate(0.5 0) scale(1 0.5) translate(-0.5 0)"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#fff" stop-opacity="0"/></radialGradient>
            <clipPath id="c"><rect x="0" y="0" width="8" height="6" rx="1"/></clipPath>
          </defs>
          <rect width="8" height="8" fill="url(#a)"/>
          <g transform="rotate(10 4 4)" opacity="0.9" clip-path="url(#c)">
            <ellipse cx="4" cy="4" rx="3" ry="2" fill="url(#b)" fill-opacity="0.8"/>
            <circle cx="2" cy="2" r="1" fill="#fff" stroke="#000" stroke-width="0.5" stroke-opacity="0.5"/>
            <path d="M0 2 Q 1 1 2 2 T 4 2 A 1 1 0 0 1 6 2 C 6 3 7 3 7 4 L 8 5 H 7 V 6 Z" fill="none" stroke="#123456" stroke-width="0.5" stroke-linecap="round" stroke-linejoin="round"/>
          </g>
        </svg>
        """;

    /// <summary>
    /// Parses and draws a small document on a worker thread, so the first real sprite does not pay for loading
    /// the native library and for the parser's first use of each kind of element (some tens of milliseconds).
    /// Call it as early as the process can.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        using var s = FromSvg("warm-up", WarmUpDocument);
        s?.Rasterize(8, 8);
    });

    /// <summary>The pixel size a request is rounded up to: steps of an eighth of the power of two below it.</summary>
    public static int StepSize(int pixels)
    {
        pixels = Math.Clamp(pixels, 1, MaxPixels);
        if (pixels <= 16) return pixels;
        var step = (int)BitOperations.RoundUpToPowerOf2((uint)pixels + 1) / 16;
        return Math.Min(MaxPixels, (pixels + step - 1) / step * step);
    }

    public override ITexture? GetTexture(IGraphicsDevice device, int pixelWidth, int pixelHeight) =>
        Entry(device, pixelWidth, pixelHeight) is { } i ? _textures[i].Texture : null;

    public override bool IsOpaque(IGraphicsDevice device, int pixelWidth, int pixelHeight) =>
        Entry(device, pixelWidth, pixelHeight) is { } i && _textures[i].Opaque;

    // The index of the texture for a size, made when missing; the last used is last.
    private int? Entry(IGraphicsDevice device, int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0) return null;
        var w = StepSize(pixelWidth);
        var h = StepSize(pixelHeight);
        if (Find(device, w, h) is var i and >= 0)
        {
            var t = _textures[i];
            if (i != _textures.Count - 1) { _textures.RemoveAt(i); _textures.Add(t); }
        }
        else Add(device, w, h, device.IsReal ? Rasterize(w, h) : null);
        return _textures.Count - 1;
    }

    // the index of the texture of this exact size, or −1
    private int Find(IGraphicsDevice device, int w, int h)
    {
        for (var i = 0; i < _textures.Count; i++)
            if (_textures[i].Device == device && _textures[i].W == w && _textures[i].H == h) return i;
        return -1;
    }

    /// <summary>
    /// Rasterises, side by side on the worker threads, the textures a frame is about to ask for that are not made
    /// yet (a scene that has just opened asks for all of its art at once); the textures are made here, on the
    /// calling thread, as the device wants.
    /// </summary>
    public static void Prepare(IGraphicsDevice device, List<(SvgSprite Sprite, int Width, int Height)> wanted)
    {
        if (!device.IsReal) return;
        // most frames find everything made: no list then
        List<(SvgSprite Sprite, int W, int H)>? missing = null;
        foreach (var (sprite, pw, ph) in wanted)
        {
            if (pw <= 0 || ph <= 0) continue;
            var (w, h) = (StepSize(pw), StepSize(ph));
            if (sprite.Find(device, w, h) >= 0) continue;
            missing ??= new();
            if (!missing.Contains((sprite, w, h))) missing.Add((sprite, w, h));
        }
        if (missing is not { Count: >= 2 }) return;
        var pixels = new byte[missing.Count][];
        Parallel.For(0, missing.Count, i => pixels[i] = missing[i].Sprite.Rasterize(missing[i].W, missing[i].H));
        for (var i = 0; i < missing.Count; i++) missing[i].Sprite.Add(device, missing[i].W, missing[i].H, pixels[i]);
    }

    // pixels null: a device that draws nothing, and a texture with no pixels of its own
    private void Add(IGraphicsDevice device, int w, int h, byte[]? pixels)
    {
        var texture = device.CreateTexture(w, h);
        if (pixels is not null) texture.SetData(new PixelRect(0, 0, w, h), pixels);
        _textures.Add((device, w, h, texture, pixels is not null && AllOpaque(pixels, w * h)));
        while (_textures.Count > MostSizes || (_textures.Count > KeptSizes && KeptPixels() > KeptPixelBudget))
        {
            _textures[0].Texture.Dispose();
            _textures.RemoveAt(0);
        }
    }

    private long KeptPixels()
    {
        long n = 0;
        foreach (var t in _textures) n += (long)t.W * t.H;
        return n;
    }

    internal static bool AllOpaque(byte[] rgba, int pixels)
    {
        for (var i = 0; i < pixels; i++)
            if (rgba[i * 4 + 3] != 255) return false;
        return true;
    }

    /// <summary>The picture drawn into <paramref name="width"/> × <paramref name="height"/> pixels, RGBA premultiplied.</summary>
    public byte[] Rasterize(int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var r = _picture.CullRect;
            canvas.Scale(width / Size.X, height / Size.Y);
            canvas.Translate(-r.Left, -r.Top);
            canvas.DrawPicture(_picture);
        }
        return bitmap.Bytes;
    }

    public void Dispose()
    {
        foreach (var t in _textures) t.Texture.Dispose();
        _textures.Clear();
        _svg.Dispose();
    }
}

/// <summary>A bitmap picture (a PNG or JPEG file, a downloaded picture, a screenshot), drawn at its own resolution.</summary>
public sealed class TextureSprite : Sprite, IDisposable
{
    private readonly byte[] _pixels;
    private readonly string _name;
    private readonly List<(IGraphicsDevice Device, ITexture Texture)> _textures = new();

    /// <summary>A sprite of premultiplied RGBA pixels.</summary>
    public TextureSprite(string name, int width, int height, byte[] rgbaPremultiplied)
    {
        if (width <= 0 || height <= 0 || rgbaPremultiplied.Length < width * height * 4) throw new ArgumentException("bad bitmap size");
        _name = name;
        PixelWidth = width;
        PixelHeight = height;
        _pixels = rgbaPremultiplied;
        _opaque = SvgSprite.AllOpaque(rgbaPremultiplied, width * height);
    }

    private readonly bool _opaque;

    public override bool IsOpaque(IGraphicsDevice device, int pixelWidth, int pixelHeight) => _opaque;

    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public override Vector2 Size => new(PixelWidth, PixelHeight);
    public override string Name => _name;

    /// <summary>Decodes a PNG (or JPEG, BMP, GIF) file's bytes; bytes that do not decode write an error line and yield null.</summary>
    public static TextureSprite? FromEncoded(string name, byte[] bytes)
    {
        try
        {
            using var stream = new SKMemoryStream(bytes);
            using var codec = SKCodec.Create(stream);
            if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
            {
                Log.Error($"picture {name} does not decode");
                return null;
            }
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var decoded = SKBitmap.Decode(codec, info);
            if (decoded is null)
            {
                Log.Error($"picture {name} does not decode");
                return null;
            }
            return new TextureSprite(name, decoded.Width, decoded.Height, decoded.Bytes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NullReferenceException)
        {
            Log.Error($"picture {name} does not decode: {e.Message}");
            return null;
        }
    }

    public override ITexture? GetTexture(IGraphicsDevice device, int pixelWidth, int pixelHeight)
    {
        foreach (var (d, t) in _textures)
            if (d == device) return t;
        var texture = device.CreateTexture(PixelWidth, PixelHeight);
        if (device.IsReal) texture.SetData(new PixelRect(0, 0, PixelWidth, PixelHeight), _pixels);
        _textures.Add((device, texture));
        return texture;
    }

    public void Dispose()
    {
        foreach (var (_, t) in _textures) t.Dispose();
        _textures.Clear();
    }
}

/// <summary>Makes sprites loadable by resource path: "Icon/foo" is data/Icon/foo.svg, or foo.png.</summary>
public static class SpriteResources
{
    public static void Register(Resources resources)
    {
        resources.RegisterLoader<Sprite>(path =>
        {
            var file = resources.Resolve(path, ".svg", ".png", ".jpg");
            if (file is null)
            {
                Log.Error($"sprite not found: {path}");
                return null;
            }
            if (file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
            {
                var text = resources.LoadText(path, ".svg");
                return text is null ? null : SvgSprite.FromSvg(path, text);
            }
            var bytes = resources.LoadBytes(path, Path.GetExtension(file));
            return bytes is null ? null : TextureSprite.FromEncoded(path, bytes);
        });
        resources.RegisterLoader<SvgSprite>(path => resources.Load<Sprite>(path) as SvgSprite);
    }
}
