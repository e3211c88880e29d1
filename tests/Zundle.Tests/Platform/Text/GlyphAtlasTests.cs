/*
 * Packs real ideographs from an installed font into a GlyphAtlas and watches the uploads through a
 * fake graphics device. CheckingDevice keeps the textures it hands out, so the number of textures
 * is the number of pages opened. Each CheckingTexture rejects uploads outside its bounds and marks
 * the pixels written. The test fills pages until a third opens, compares the rectangles placed so
 * far, then goes on until the atlas starts over.
 */
using Zundle.Platform;
using Zundle.Platform.Text;

namespace Zundle.Tests.Platform.Text;

public class GlyphAtlasTests
{
    // A device whose textures check every upload against their size and remember which pixels were ever written.
    private sealed class CheckingDevice : IGraphicsDevice
    {
        public readonly List<CheckingTexture> Textures = new();
        public bool IsReal => true;
        public ITexture CreateTexture(int width, int height)
        {
            var t = new CheckingTexture(width, height);
            Textures.Add(t);
            return t;
        }
    }

    private sealed class CheckingTexture(int width, int height) : ITexture
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        /// <summary>
        /// One flag a pixel, row by row: pixel (x, y) is at y * Width + x. Flags are only ever set,
        /// so they cover all uploads since creation.
        /// </summary>
        public readonly bool[] Written = new bool[width * height];
        public void SetData(PixelRect region, byte[] rgbaPremultiplied)
        {
            Assert.True(region.X >= 0 && region.Y >= 0 && region.Right <= Width && region.Bottom <= Height, $"{region} is not inside the {Width}x{Height} page");
            // Four bytes a pixel. A buffer longer than the region needs is accepted.
            Assert.True(rgbaPremultiplied.Length >= region.Width * region.Height * 4, $"{rgbaPremultiplied.Length} bytes for {region}");
            for (var y = region.Y; y < region.Bottom; y++)
                for (var x = region.X; x < region.Right; x++) Written[y * Width + x] = true;
        }
        public void Dispose() { }
    }

    [Fact]
    public void GlyphsFillPagesWithoutOverlapOnCleanedPagesThenTheAtlasStartsOver()
    {
        var where = FontConfig.Locate("Noto Sans CJK JP");
        Assert.NotNull(where);
        var face = FontFace.Load(where.Value.File, where.Value.FaceIndex);
        Assert.NotNull(face);
        var device = new CheckingDevice();
        using var atlas = new GlyphAtlas(device);

        var placed = new List<AtlasGlyph>();
        var codepoint = 0x4E00;
        // ideographs at 48 pixels until a third page opens: every page is cleared whole before its first glyph
        while (device.Textures.Count < 3)
        {
            // Sizes are passed in quarter pixels, so 48 pixels are 192.
            var g = atlas.Get(face, face.GlyphId(codepoint++), 48 * 4);
            if (g.IsEmpty) continue;
            var page = device.Textures[g.Page];
            // Glyphs alone leave gaps, so a page with all its pixels written must have been
            // cleared first.
            Assert.All(page.Written, Assert.True);
            placed.Add(g);
        }
        Assert.Equal(0, atlas.Generation);
        Assert.All(device.Textures, t => Assert.Equal((GlyphAtlas.PageSize, GlyphAtlas.PageSize), (t.Width, t.Height)));
        // Equal entries are skipped, which covers a glyph compared with itself. The comparisons
        // are strict, so rectangles may share an edge.
        foreach (var a in placed)
            foreach (var b in placed)
                if (!a.Equals(b) && a.Page == b.Page)
                    Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"{a} overlaps {b}");

        // once every page is full the atlas packs again from its first page, and says so by its generation
        while (atlas.Generation == 0) atlas.Get(face, face.GlyphId(codepoint++), 48 * 4);
        var pages = device.Textures.Count;
        // This was the first glyph asked for. After the restart it must find room on an existing
        // page, without a new texture or another generation.
        var again = atlas.Get(face, face.GlyphId(0x4E00), 48 * 4);
        Assert.Equal(1, atlas.Generation);
        Assert.Equal(pages, device.Textures.Count);
        Assert.InRange(again.Page, 0, pages - 1);
    }
}
