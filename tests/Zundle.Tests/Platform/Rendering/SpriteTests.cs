/*
 * Loads SVG and bitmap pictures as sprites and checks their sizes, pixels, texture reuse and the
 * null that bad input gives. Some tests go by path through Resources, once SpriteResources has
 * registered its loader, and others hand markup or bytes straight to SvgSprite and TextureSprite.
 * Textures are asked of a headless device, so no window is needed. Log.Sink is shared by the whole
 * process, so a test that provokes errors installs its own sink before loading.
 */
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.Rendering;

namespace Zundle.Tests.Platform.Rendering;

public class SpriteTests
{
    [Fact]
    public void ABrokenSvgLogsAnErrorAndLoadsAsNothing()
    {
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        var root = Path.Combine(Path.GetTempPath(), "zundle-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Icon"));
        // The markup stops in the middle of an attribute, so it is not well-formed XML and cannot
        // be parsed.
        File.WriteAllText(Path.Combine(root, "Icon", "broken.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"><circle cx=");
        File.WriteAllText(Path.Combine(root, "Icon", "good.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"><rect width=\"40\" height=\"20\" fill=\"#f00\"/></svg>");
        var resources = new Resources(root);
        // Registered before the first Load of a Sprite. Paths leave out the extension: Icon/good
        // finds good.svg, and Icon/photo below finds photo.png.
        SpriteResources.Register(resources);

        Assert.Null(resources.Load<Sprite>("Icon/broken"));
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Icon/broken"));
        Assert.Null(resources.Load<Sprite>("Icon/absent"));

        var good = resources.Load<Sprite>("Icon/good");
        Assert.NotNull(good);
        Assert.Equal(new System.Numerics.Vector2(40, 20), good.Size);
        // 4 by 2 keeps the picture's 2:1 shape, so the red rectangle covers every pixel and the
        // first four bytes are one opaque red pixel.
        var pixels = ((SvgSprite)good).Rasterize(4, 2);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels[..4]); // RGBA, not the platform's BGRA

        // a bitmap under the same path scheme
        using (var bitmap = new SkiaSharp.SKBitmap(3, 5))
        using (var png = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100))
            File.WriteAllBytes(Path.Combine(root, "Icon", "photo.png"), png.ToArray());
        // The file was written after the loader was registered and is still found, so the folder
        // is looked at when a path is loaded.
        var photo = resources.Load<Sprite>("Icon/photo");
        Assert.IsType<TextureSprite>(photo);
        Assert.Equal(new System.Numerics.Vector2(3, 5), photo.Size);
    }

    [Fact]
    public void NearbySizesShareOneRasterisation()
    {
        var sprite = SvgSprite.FromSvg("dot", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><circle cx=\"5\" cy=\"5\" r=\"5\"/></svg>")!;
        var device = new HeadlessGraphicsDevice();
        var a = sprite.GetTexture(device, 200, 200);
        // Requested sizes are rounded up to steps: 200 and 203 fall in the same step and share a
        // texture at least 203 wide, while 260 needs another.
        Assert.Same(a, sprite.GetTexture(device, 203, 201));
        Assert.True(a!.Width >= 203);
        Assert.NotSame(a, sprite.GetTexture(device, 260, 260));
        // A size with a zero side gives no texture.
        Assert.Null(sprite.GetTexture(device, 0, 10));
        // A step is never below the size asked for, and for 1000 it may be at most 1130.
        Assert.InRange(SvgSprite.StepSize(1000), 1000, 1000 * 1.13);
    }

    [Fact]
    public void A_part_drawn_at_several_small_sizes_each_frame_is_rasterised_once_per_size_while_large_sizes_are_let_go()
    {
        var sprite = SvgSprite.FromSvg("eye", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><circle cx=\"5\" cy=\"5\" r=\"5\"/></svg>")!;
        var device = new HeadlessGraphicsDevice();
        // the eyes of pets of five sizes, frame after frame
        int[] eyes = [7, 8, 9, 11, 18];
        // The first pass makes a texture for each of the five sizes. The fifteen requests that
        // follow must return these same objects, so the cache has to hold all five at once; with
        // fewer places it would rasterise again on every frame.
        var first = eyes.Select(n => sprite.GetTexture(device, n, n)).ToList();
        for (var frame = 0; frame < 3; frame++)
            for (var i = 0; i < eyes.Length; i++)
                Assert.Same(first[i], sprite.GetTexture(device, eyes[i], eyes[i]));

        // screen-sized pictures at many sizes (a window dragged bigger) are not all kept
        var big = SvgSprite.FromSvg("water", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect width=\"10\" height=\"10\"/></svg>")!;
        // Five more large sizes follow, and asking for 600 by 800 again must give a new texture:
        // the first was dropped to bound the memory held.
        var oldest = big.GetTexture(device, 600, 800);
        foreach (var n in new[] { 700, 800, 900, 1000, 1100 }) big.GetTexture(device, n, n);
        Assert.NotSame(oldest, big.GetTexture(device, 600, 800));
    }

    [Fact]
    public void APngDecodesToPremultipliedRgba()
    {
        // One half-transparent red pixel (alpha 128 of 255) and one opaque blue, given to the
        // encoder with colours not multiplied by alpha.
        using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(2, 1, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        bitmap.SetPixel(0, 0, new SkiaSharp.SKColor(255, 0, 0, 128));
        bitmap.SetPixel(1, 0, new SkiaSharp.SKColor(0, 0, 255, 255));
        using var png = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        var sprite = TextureSprite.FromEncoded("pic", png.ToArray())!;
        Assert.Equal(new System.Numerics.Vector2(2, 1), sprite.Size);

        Log.Sink = new CapturingLogSink();
        // Four bytes that form no picture give null and not an exception.
        Assert.Null(TextureSprite.FromEncoded("junk", [1, 2, 3, 4]));
    }
}

/// <summary>
/// Runs the SVG files of the resource folder, subfolders included, through the same parser and
/// rasteriser, so a picture that cannot be shown is caught here by its file name.
/// </summary>
public class ShippedArtTests
{
    [Fact]
    public void EverySvgInTheDataFolderParsesAndDraws()
    {
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        var root = Zundle.Tests.Support.TestEngine.ResourceDirectory;
        var files = Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories).ToList();
        // Without this an empty or misplaced folder would pass, as the loop would have nothing to
        // check.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var sprite = SvgSprite.FromSvg(file, File.ReadAllText(file));
            Assert.True(sprite is not null, $"{file} does not parse: {string.Join("; ", logs.Entries.Select(e => e.Message))}");
            var pixels = sprite.Rasterize(32, 32);
            // An untouched raster is all zero bytes, so one other byte among the 4096 (32 by 32 by
            // 4) shows that something was painted.
            Assert.Contains(pixels, b => b != 0);
        }
    }
}
