using System.Numerics;
using Zundle.Platform.Rendering;

namespace Zundle.Platform.Skeleton;

/// <summary>
/// A skin's pictures at one size, in one texture: every sprite attachment the skin (or the default skin beneath it)
/// can show, each tube's body with its shading across and its pattern already laid over it, and a white patch for
/// the soft edges. A skeleton drawn from it is one run of triangles on one texture, so one draw call, and each pixel
/// of its body is drawn once instead of once for the colour and again for the pattern. Made the first time a skin
/// is drawn at a size on a device and kept on the skin, a few sizes of it, so every display of the skin shares it.
/// </summary>
internal sealed class SkinAtlas : IDisposable
{
    // Sizes kept per skin whatever they cost (a resize, pets of a few sizes, a preview on a panel), more up to the budget.
    private const int KeptSizes = 4;
    private const int MostSizes = 8;
    private const long KeptPixelBudget = 1024 * 1024;

    // Beyond this a part (or the whole atlas) is not worth one texture: the parts are then drawn each from its own.
    private const int MaxSide = 4096;

    // Each part is framed by a copy of its own edge, so filtering at its rim samples itself and not a neighbour.
    private const int Gutter = 1;
    private const int WhiteSide = 4;

    private readonly Dictionary<Attachment, Rect> _regions;

    private SkinAtlas(IGraphicsDevice device, Skin skin, int scaleX, int scaleY, ITexture? texture, Dictionary<Attachment, Rect> regions,
        Vector2 white)
    {
        Device = device;
        Skin = skin;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Texture = texture;
        _regions = regions;
        White = white;
    }

    public IGraphicsDevice Device { get; }
    public Skin Skin { get; }

    /// <summary>Pixels per skeleton unit the parts were drawn at, across and up.</summary>
    public int ScaleX { get; }
    public int ScaleY { get; }

    /// <summary>The texture; null when the parts did not fit one (the entry then only remembers that, so it is not tried every frame).</summary>
    public ITexture? Texture { get; }

    /// <summary>Texture coordinates inside the white patch: with a vertex colour, a plain fill from this texture.</summary>
    public Vector2 White { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Where an attachment's picture lies in the texture (v = 0 at the top): a sprite's picture, or a tube's shaded
    /// and patterned body (u across from the left rim, v from the tip end). False when it is not in the atlas.
    /// </summary>
    public bool TryRegion(Attachment attachment, out Rect uv) => _regions.TryGetValue(attachment, out uv);

    /// <summary>True when a part of this size goes into an atlas (a larger one is drawn from its own texture).</summary>
    public static bool Holds(int width, int height) => width <= MaxSide - 2 * Gutter && height <= MaxSide - 2 * Gutter;

    /// <summary>The pixels per unit an atlas is made at for a skeleton drawn at this scale: rounded up a little, so a small change keeps the atlas.</summary>
    public static (int X, int Y) QuantizedScale(Vector2 pixelScale) =>
        (DrawHelpers.QuantizeTextureSize(pixelScale.X), DrawHelpers.QuantizeTextureSize(pixelScale.Y));

    /// <summary>
    /// The atlas of the skeleton's current skin at this pixel scale, made when missing; null on a device that keeps
    /// no pixels or when the parts would not fit one texture (the parts are then drawn each from its own).
    /// </summary>
    public static SkinAtlas? For(IGraphicsDevice device, Skeleton skeleton, Vector2 pixelScale)
    {
        if (!device.IsReal) return null;
        var skin = skeleton.Skin;
        var (sx, sy) = QuantizedScale(pixelScale);
        var kept = skin.Atlases;
        for (var i = kept.Count - 1; i >= 0; i--)
        {
            var a = kept[i];
            if (a.Device != device || a.ScaleX != sx || a.ScaleY != sy) continue;
            if (i != kept.Count - 1) { kept.RemoveAt(i); kept.Add(a); }
            return a.Fits ? a : null;
        }
        var made = Make(device, skeleton, sx, sy);
        kept.Add(made);
        while (kept.Count > MostSizes || (kept.Count > KeptSizes && KeptPixels(kept) > KeptPixelBudget))
        {
            kept[0].Dispose();
            kept.RemoveAt(0);
        }
        return made.Fits ? made : null;
    }

    private bool Fits => Texture is not null;

    private static long KeptPixels(List<SkinAtlas> atlases)
    {
        long n = 0;
        foreach (var a in atlases)
            if (a.Texture is { } t) n += (long)t.Width * t.Height;
        return n;
    }

    // One picture to place: a sprite at a size, or a tube's body, and the attachments that show it.
    private sealed class Part
    {
        public required int W;
        public required int H;
        public SvgSprite? Sprite;
        public TubeAttachment? Tube;
        public readonly List<Attachment> Shown = new();
        public int X;
        public int Y;
        public byte[]? Pixels;
    }

    private static SkinAtlas Make(IGraphicsDevice device, Skeleton skeleton, int sx, int sy)
    {
        var skin = skeleton.Skin;
        var scale = new Vector2(sx, sy);
        var parts = new List<Part>();
        var pattern = skeleton.Pattern as SvgSprite;
        void Consider(Attachment attachment)
        {
            switch (attachment)
            {
                case SpriteAttachment { Sprite: SvgSprite sprite } s:
                    var (w, h) = Stepped(SkeletonMesh.SpriteTextureSize(s, scale));
                    var same = parts.Find(p => p.Sprite == sprite && p.W == w && p.H == h);
                    if (same is null) parts.Add(same = new Part { W = w, H = h, Sprite = sprite });
                    if (!same.Shown.Contains(s)) same.Shown.Add(s);
                    break;
                case TubeAttachment tube when pattern is not null:
                    var (pw, ph) = Stepped(SkeletonMesh.PatternTextureSize(tube, scale));
                    if (parts.Find(p => p.Tube == tube) is null) parts.Add(new Part { W = pw, H = ph, Tube = tube, Shown = { tube } });
                    break;
            }
        }
        // what a slot shows comes from the skin, else from the default skin
        foreach (var a in skin.Attachments.Values) Consider(a);
        if (skin != skeleton.Data.DefaultSkin)
            foreach (var (key, a) in skeleton.Data.DefaultSkin.Attachments)
                if (!skin.Attachments.ContainsKey(key)) Consider(a);
        parts.RemoveAll(p => !Holds(p.W, p.H));

        var (width, height) = Pack(parts, out var white);
        if (parts.Count == 0 || width > MaxSide || height > MaxSide)
            return new SkinAtlas(device, skin, sx, sy, null, new(), Vector2.Zero);

        var colours = BodyColours(skeleton);
        Parallel.For(0, parts.Count, i =>
        {
            var p = parts[i];
            p.Pixels = p.Sprite is { } sprite ? sprite.Rasterize(p.W, p.H) : Body(p.Tube!, pattern!.Rasterize(p.W, p.H), p.W, p.H, colours[p.Tube!]);
        });

        var rgba = new byte[width * height * 4];
        var regions = new Dictionary<Attachment, Rect>();
        foreach (var p in parts)
        {
            Blit(rgba, width, p);
            var uv = new Rect((float)p.X / width, (float)p.Y / height, (float)p.W / width, (float)p.H / height);
            foreach (var a in p.Shown) regions[a] = uv;
        }
        for (var y = white.Y; y < white.Y + WhiteSide; y++)
            Array.Fill(rgba, (byte)255, (y * width + white.X) * 4, WhiteSide * 4);
        var texture = device.CreateTexture(width, height);
        texture.SetData(new PixelRect(0, 0, width, height), rgba);
        var whiteUv = new Vector2((white.X + WhiteSide / 2f) / width, (white.Y + WhiteSide / 2f) / height);
        return new SkinAtlas(device, skin, sx, sy, texture, regions, whiteUv);
    }

    // The sizes a sprite's own texture would have: the same pictures as drawn from those, pixel for pixel.
    private static (int W, int H) Stepped((int W, int H) size) => (SvgSprite.StepSize(size.W), SvgSprite.StepSize(size.H));

    // Shelves, tallest parts first, in a width near the square root of the whole; the white patch goes last.
    private static (int Width, int Height) Pack(List<Part> parts, out (int X, int Y) white)
    {
        parts.Sort((a, b) => b.H != a.H ? b.H.CompareTo(a.H) : b.W.CompareTo(a.W));
        long area = WhiteSide * WhiteSide;
        var widest = WhiteSide;
        foreach (var p in parts)
        {
            area += (long)(p.W + 2 * Gutter) * (p.H + 2 * Gutter);
            widest = Math.Max(widest, p.W + 2 * Gutter);
        }
        var width = Math.Max(widest, (int)MathF.Ceiling(MathF.Sqrt(area) * 1.15f));
        int x = 0, y = 0, shelf = 0;
        foreach (var p in parts)
        {
            var (w, h) = (p.W + 2 * Gutter, p.H + 2 * Gutter);
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            p.X = x + Gutter;
            p.Y = y + Gutter;
            x += w;
            shelf = Math.Max(shelf, h);
        }
        if (x + WhiteSide > width) { x = 0; y += shelf; shelf = 0; }
        white = (x, y);
        shelf = Math.Max(shelf, WhiteSide);
        return (width, y + shelf);
    }

    // Copies a part into the atlas and repeats its outermost pixels into the gutter round it.
    private static void Blit(byte[] rgba, int width, Part p)
    {
        var src = p.Pixels!;
        for (var row = -Gutter; row < p.H + Gutter; row++)
        {
            var from = Math.Clamp(row, 0, p.H - 1) * p.W * 4;
            var to = ((p.Y + row) * width + p.X) * 4;
            Buffer.BlockCopy(src, from, rgba, to, p.W * 4);
            for (var g = 1; g <= Gutter; g++)
            {
                Buffer.BlockCopy(src, from, rgba, to - g * 4, 4);
                Buffer.BlockCopy(src, from + (p.W - 1) * 4, rgba, to + (p.W - 1 + g) * 4, 4);
            }
        }
    }

    private static Dictionary<TubeAttachment, Vector4[]> BodyColours(Skeleton skeleton)
    {
        var colours = new Dictionary<TubeAttachment, Vector4[]>();
        foreach (var tube in AllTubes(skeleton))
        {
            var columns = SkeletonMesh.ColumnColours(skeleton, tube);
            var premultiplied = new Vector4[columns.Length + 1];
            for (var c = 0; c < columns.Length; c++)
                premultiplied[c] = new Vector4(columns[c].R * columns[c].A, columns[c].G * columns[c].A, columns[c].B * columns[c].A, columns[c].A);
            var p = tube.PatternColor.Resolve(skeleton);
            // the pattern's colour, last
            premultiplied[columns.Length] = new Vector4(p.R, p.G, p.B, p.A);
            colours[tube] = premultiplied;
        }
        return colours;
    }

    private static IEnumerable<TubeAttachment> AllTubes(Skeleton skeleton)
    {
        foreach (var a in skeleton.Skin.Attachments.Values) if (a is TubeAttachment t) yield return t;
        foreach (var a in skeleton.Data.DefaultSkin.Attachments.Values) if (a is TubeAttachment t) yield return t;
    }

    /// <summary>
    /// A tube's body as the passes over it would leave it: across each row the shading of the columns, as the
    /// surface blends it between them, and the pattern tinted by its colour laid over that (all premultiplied).
    /// </summary>
    internal static byte[] Body(TubeAttachment tube, byte[] pattern, int w, int h, Vector4[] colours)
    {
        var columns = SkeletonMesh.ColumnU;
        var tint = colours[columns.Length];
        var across = new Vector4[w];
        for (var x = 0; x < w; x++)
        {
            var u = (x + 0.5f) / w;
            var k = 0;
            while (k + 2 < columns.Length && u > columns[k + 1]) k++;
            var t = Math.Clamp((u - columns[k]) / (columns[k + 1] - columns[k]), 0f, 1f);
            across[x] = Vector4.Lerp(colours[k], colours[k + 1], t);
        }
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                // the pattern's texel (premultiplied) times its straight colour, then premultiplied by that colour's alpha
                var a = pattern[i + 3] / 255f * tint.W;
                var pr = pattern[i] / 255f * tint.X * tint.W;
                var pg = pattern[i + 1] / 255f * tint.Y * tint.W;
                var pb = pattern[i + 2] / 255f * tint.Z * tint.W;
                var b = across[x];
                rgba[i] = ToByte(pr + b.X * (1f - a));
                rgba[i + 1] = ToByte(pg + b.Y * (1f - a));
                rgba[i + 2] = ToByte(pb + b.Z * (1f - a));
                rgba[i + 3] = ToByte(a + b.W * (1f - a));
            }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Texture?.Dispose();
    }
}
