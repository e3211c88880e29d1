using System.Numerics;
using Zundle.Platform.Rendering;

namespace Zundle.Platform.Skeleton;

/// <summary>
/// A skeleton's pictures at one size, in one texture: every sprite attachment of every skin, each skin's tube bodies
/// with their shading across and their pattern already laid over it, and a white patch for the soft edges. A
/// skeleton drawn from it is one run of triangles on one texture, so one draw call (skeletons of the same data drawn
/// one after another share it, whatever their skins), and each pixel of a body is drawn once instead of once for
/// its colour and again for its pattern. Made the first time the data is drawn at a size on a device and kept on the
/// data, a few sizes of it, so every display of it shares it.
/// </summary>
internal sealed class SkeletonAtlas : IDisposable
{
    // Sizes kept whatever they cost (a resize, skeletons of a few sizes, a preview on a panel), more up to the budget.
    private const int KeptSizes = 4;
    private const int MostSizes = 8;
    private const long KeptPixelBudget = 1024 * 1024;

    // Beyond this a part (or the whole atlas) is not worth one texture: the parts are then drawn each from its own.
    private const int MaxSide = 4096;

    // Each part is framed by a copy of its own edge, so filtering at its rim samples itself and not a neighbour.
    private const int Gutter = 1;
    private const int WhiteSide = 4;

    // a sprite's picture by its attachment (the skin null), a tube's body by the skin and the tube
    private readonly Dictionary<(Skin? Skin, Attachment Attachment), Rect> _regions;

    private SkeletonAtlas(IGraphicsDevice device, int scaleX, int scaleY, ITexture? texture, Dictionary<(Skin?, Attachment), Rect> regions,
        Vector2 white)
    {
        Device = device;
        ScaleX = scaleX;
        ScaleY = scaleY;
        Texture = texture;
        _regions = regions;
        White = white;
    }

    public IGraphicsDevice Device { get; }

    /// <summary>Pixels per skeleton unit the parts were drawn at, across and up.</summary>
    public int ScaleX { get; }
    public int ScaleY { get; }

    /// <summary>The texture; null when the parts did not fit one (the entry then only remembers that, so it is not tried every frame).</summary>
    public ITexture? Texture { get; }

    /// <summary>Texture coordinates inside the white patch: with a vertex colour, a plain fill from this texture.</summary>
    public Vector2 White { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Where an attachment's picture lies in the texture (v = 0 at the top): a sprite's picture, or a tube's body,
    /// shaded and patterned as <paramref name="skin"/> has it (u across from the left rim, v from the tip end). False
    /// when it is not in the atlas.
    /// </summary>
    public bool TryRegion(Skin skin, Attachment attachment, out Rect uv) =>
        _regions.TryGetValue((attachment is TubeAttachment ? skin : null, attachment), out uv);

    /// <summary>True when a part of this size goes into an atlas (a larger one is drawn from its own texture).</summary>
    public static bool Holds(int width, int height) => width <= MaxSide - 2 * Gutter && height <= MaxSide - 2 * Gutter;

    /// <summary>The pixels per unit an atlas is made at for a skeleton drawn at this scale: rounded up a little, so a small change keeps the atlas.</summary>
    public static (int X, int Y) QuantizedScale(Vector2 pixelScale) =>
        (DrawHelpers.QuantizeTextureSize(pixelScale.X), DrawHelpers.QuantizeTextureSize(pixelScale.Y));

    /// <summary>
    /// The atlas of the skeleton data at this pixel scale, made when missing; null on a device that keeps no pixels
    /// or when the parts would not fit one texture (the parts are then drawn each from its own).
    /// </summary>
    public static SkeletonAtlas? For(IGraphicsDevice device, SkeletonData data, Vector2 pixelScale)
    {
        if (!device.IsReal) return null;
        var (sx, sy) = QuantizedScale(pixelScale);
        var kept = data.Atlases;
        for (var i = kept.Count - 1; i >= 0; i--)
        {
            var a = kept[i];
            if (a.Device != device || a.ScaleX != sx || a.ScaleY != sy) continue;
            if (i != kept.Count - 1) { kept.RemoveAt(i); kept.Add(a); }
            return a.Fits ? a : null;
        }
        var made = Make(device, data, sx, sy);
        kept.Add(made);
        while (kept.Count > MostSizes || (kept.Count > KeptSizes && KeptPixels(kept) > KeptPixelBudget))
        {
            kept[0].Dispose();
            kept.RemoveAt(0);
        }
        return made.Fits ? made : null;
    }

    private bool Fits => Texture is not null;

    private static long KeptPixels(List<SkeletonAtlas> atlases)
    {
        long n = 0;
        foreach (var a in atlases)
            if (a.Texture is { } t) n += (long)t.Width * t.Height;
        return n;
    }

    // One picture to place: a sprite at a size, or a tube's body under a skin, and the attachments that show it.
    private sealed class Part
    {
        public required int W;
        public required int H;
        public SvgSprite? Sprite;
        public TubeAttachment? Tube;
        public Skin? Skin;
        public SvgSprite? Pattern;
        public readonly List<Attachment> Shown = new();
        public int X;
        public int Y;
        public byte[]? Pixels;
    }

    private static SkeletonAtlas Make(IGraphicsDevice device, SkeletonData data, int sx, int sy)
    {
        var scale = new Vector2(sx, sy);
        var parts = new List<Part>();
        foreach (var skin in data.SkinList)
            foreach (var (key, attachment) in skin.Attachments)
                switch (attachment)
                {
                    case SpriteAttachment { Sprite: SvgSprite sprite } s:
                        var (w, h) = Stepped(SkeletonMesh.SpriteTextureSize(s, scale));
                        var same = parts.Find(p => p.Sprite == sprite && p.W == w && p.H == h);
                        if (same is null) parts.Add(same = new Part { W = w, H = h, Sprite = sprite });
                        same.Shown.Add(s);
                        break;
                    case TubeAttachment tube:
                        var (pw, ph) = Stepped(SkeletonMesh.PatternTextureSize(tube, scale));
                        // shown under its own skin and, for the default skin's, under every skin without its own there,
                        // in the colours and pattern of each
                        foreach (var under in data.SkinList)
                        {
                            var shows = under == skin || (skin == data.DefaultSkin && !under.Attachments.ContainsKey(key));
                            if (shows && data.PatternOf(under) is SvgSprite look)
                                parts.Add(new Part { W = pw, H = ph, Tube = tube, Skin = under, Pattern = look, Shown = { tube } });
                        }
                        break;
                }
        parts.RemoveAll(p => !Holds(p.W, p.H));

        var (width, height) = Pack(parts, out var white);
        if (parts.Count == 0 || width > MaxSide || height > MaxSide) return new SkeletonAtlas(device, sx, sy, null, new(), Vector2.Zero);

        Parallel.For(0, parts.Count, i =>
        {
            var p = parts[i];
            p.Pixels = p.Sprite is { } sprite
                ? sprite.Rasterize(p.W, p.H)
                : Body(p.Pattern!.Rasterize(p.W, p.H), p.W, p.H, BodyColours(p.Tube!, p.Skin!, data.DefaultSkin));
        });

        var rgba = new byte[width * height * 4];
        var regions = new Dictionary<(Skin?, Attachment), Rect>();
        foreach (var p in parts)
        {
            Blit(rgba, width, p);
            var uv = new Rect((float)p.X / width, (float)p.Y / height, (float)p.W / width, (float)p.H / height);
            foreach (var a in p.Shown) regions[(p.Skin, a)] = uv;
        }
        for (var y = white.Y; y < white.Y + WhiteSide; y++)
            Array.Fill(rgba, (byte)255, (y * width + white.X) * 4, WhiteSide * 4);
        var texture = device.CreateTexture(width, height);
        texture.SetData(new PixelRect(0, 0, width, height), rgba);
        var whiteUv = new Vector2((white.X + WhiteSide / 2f) / width, (white.Y + WhiteSide / 2f) / height);
        return new SkeletonAtlas(device, sx, sy, texture, regions, whiteUv);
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

    // The body's column colours under a skin, premultiplied, and then the pattern's colour (straight).
    private static Vector4[] BodyColours(TubeAttachment tube, Skin skin, Skin defaultSkin)
    {
        var columns = SkeletonMesh.ColumnColours(skin, defaultSkin, tube);
        var colours = new Vector4[columns.Length + 1];
        for (var c = 0; c < columns.Length; c++)
            colours[c] = new Vector4(columns[c].R * columns[c].A, columns[c].G * columns[c].A, columns[c].B * columns[c].A, columns[c].A);
        var p = tube.PatternColor.Resolve(skin, defaultSkin);
        colours[columns.Length] = new Vector4(p.R, p.G, p.B, p.A);
        return colours;
    }

    /// <summary>
    /// A tube's body as the passes over it would leave it: across each row the shading of the columns, as the
    /// surface blends it between them, and the pattern tinted by its colour laid over that (all premultiplied).
    /// </summary>
    internal static byte[] Body(byte[] pattern, int w, int h, Vector4[] colours)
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
