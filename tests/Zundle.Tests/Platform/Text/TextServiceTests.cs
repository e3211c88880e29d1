/*
 * Covers text from font file to drawn triangles: finding and loading a face, choosing fonts by
 * language chain, laying out lines, and drawing from the glyph atlas. The tests use fonts
 * installed on the machine, found through FontConfig, so they fail where the Noto families are
 * absent. TextService is reached either through a TestEngine with its normal chains or built
 * directly with a small chain that forces a fallback. CountingContext stands in for the screen and
 * records what Draw sends.
 */
using Zundle.Platform;
using Zundle.Platform.Text;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform.Text;

public class TextServiceTests
{
    private const string Label = "English 日本語 한국어 简体中文 繁體中文";

    [Theory]
    [InlineData("Noto Sans CJK JP", 0)]
    [InlineData("Noto Sans CJK KR", 1)]
    [InlineData("Noto Sans CJK SC", 2)]
    [InlineData("Noto Sans CJK TC", 3)]
    public void ExtractsEachFaceOfTheCjkCollectionIntoAFontThatDraws(string family, int expectedFace)
    {
        // The four families share one collection file, so the face index is what tells them apart.
        var where = FontConfig.Locate(family);
        Assert.NotNull(where);
        Assert.EndsWith(".ttc", where.Value.File);
        Assert.Equal(expectedFace, where.Value.FaceIndex);

        var bytes = File.ReadAllBytes(where.Value.File);
        var sfnt = FontFace.ExtractFace(bytes, where.Value.FaceIndex);
        // OTTO is the tag that opens an OpenType font with CFF outlines, so the extracted bytes
        // start as a font of their own and not as a collection, which starts with ttcf.
        Assert.Equal("OTTO", System.Text.Encoding.ASCII.GetString(sfnt, 0, 4));
        Assert.True(sfnt.Length < bytes.Length);

        var face = FontFace.FromBytes(family, bytes, where.Value.FaceIndex);
        // Glyph 0 is what a font returns for a character it lacks.
        foreach (var c in "A日本한국简体繁體")
            Assert.NotEqual(0, face.GlyphId(c));
        // an ideograph is one em wide: the faces are scaled by their em, not by their line height
        Assert.Equal(1f, face.Advance(face.GlyphId('日')), 2);
    }

    [Fact]
    public void AFontFileCutShortOrPointingOutsideItselfLoadsAsNoFaceInsteadOfBeingRead()
    {
        // a face is read where it lies in its mapped file: a table named outside the file must be refused, not read
        var where = FontConfig.Locate("Noto Sans CJK JP");
        Assert.NotNull(where);
        var whole = File.ReadAllBytes(where.Value.File);
        var dir = Directory.CreateTempSubdirectory("zundle-font-");
        try
        {
            var header = new byte[16];
            "ttcf"u8.CopyTo(header);
            // The count of faces is a big-endian number in bytes 8 to 11, and the first face's
            // offset follows in bytes 12 to 15. With 0x7f in front, that offset is over two
            // billion in a file of 16 bytes.
            header[11] = 1; // one face, whose directory is said to lie far beyond the file's end
            header[12] = 0x7f;
            var cases = new Dictionary<string, byte[]>
            {
                ["cut.ttc"] = whole[..(whole.Length / 2)],
                ["header.ttc"] = header,
                ["short.ttf"] = "OTTO"u8.ToArray(),
            };
            foreach (var (name, bytes) in cases)
            {
                var file = Path.Combine(dir.FullName, name);
                File.WriteAllBytes(file, bytes);
                // The cut collection is asked for the real face, whose header may survive while
                // its tables are gone. The other two are asked for face 0.
                Assert.True(FontFace.Load(file, name == "cut.ttc" ? where.Value.FaceIndex : 0) is null, name);
            }
            // The undamaged file still loads, so the refusals above come from the damage.
            Assert.NotNull(FontFace.Load(where.Value.File, where.Value.FaceIndex));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void EveryLanguageChainDrawsEveryScriptOfTheLabel()
    {
        using var t = new TestEngine();
        var text = (TextService)t.Engine.GetService<ITextService>();
        foreach (var lang in FontChains.Languages)
            foreach (var id in new[] { 1, 2 })
                Assert.Equal("", text.MissingCharacters(Label, lang, id));
        // A warning here would mean that a chain had to do without one of its fonts, even if the
        // label could still be drawn.
        Assert.DoesNotContain(t.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void AMissingFamilyFallsBackToTheNextWithOneWarning()
    {
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        // The random part keeps the name from matching an installed family or one already warned
        // about in this process.
        var missing = "Zundle Absent Face " + Guid.NewGuid().ToString("N");
        var service = new TextService(new Dictionary<(string, int), string[]> { [("en", 1)] = [missing, "Noto Sans"] });

        var a = service.Layout("Hello", new TextStyle(20), 0);
        // A different text can't be answered from the layout cache, so this goes through the fonts
        // again and must not repeat the warning.
        var b = service.Layout("Hello again", new TextStyle(20), 0);

        Assert.Equal(1, logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(missing)));
        Assert.Equal(1, logs.Entries.Count(e => e.Level != LogLevel.Info));
        Assert.InRange(a.Size.X, 40, 70);
        Assert.True(b.Size.X > a.Size.X);
        Assert.Equal("", service.MissingCharacters("Hello"));

        // a machine with none of the chain's fonts still lays text out (by half an em a character) and draws nothing
        var none = new TextService(new Dictionary<(string, int), string[]> { [("en", 1)] = [missing + " 2"] });
        // Five characters at half of size 20 give 5 * 10 = 50.
        var bare = none.Layout("Hello", new TextStyle(20), 0);
        Assert.Equal(50, bare.Size.X, 3);
        Assert.Equal("Hello", none.MissingCharacters("Hello"));
    }

    [Fact]
    public void LayoutWrapsToTheWidthAlignsEachLineAndIsCached()
    {
        using var t = new TestEngine();
        var text = t.Engine.GetService<ITextService>();
        var style = new TextStyle(20, 1, "ja");

        // At size 20 an ideograph is 20 units wide, so about five fit in 100 and these 19
        // characters need several lines.
        var layout = text.Layout("ぼくの名前はズンドルです。よろしくね！", style, 100, TextAlign.Center);
        Assert.True(layout.Lines.Count >= 3);
        foreach (var line in layout.Lines)
        {
            Assert.InRange(line.Width, 1, 100);
            Assert.Equal((100 - line.Width) / 2, line.X, 3);
            Assert.DoesNotMatch("^[、。！]", line.Text);
        }
        Assert.Equal(layout.Lines.Count * layout.LineHeight, layout.Size.Y, 3);
        // The text has no spaces to drop at a wrap, so the lines joined together must give it back
        // whole.
        Assert.Equal("ぼくの名前はズンドルです。よろしくね！", string.Concat(layout.Lines.Select(l => l.Text)));
        // The same instance has to come back, since the drawing test below depends on repeated
        // layouts costing no memory.
        Assert.Same(layout, text.Layout("ぼくの名前はズンドルです。よろしくね！", style, 100, TextAlign.Center));

        var right = text.Layout("one two three four", new TextStyle(20), 90, TextAlign.Right);
        Assert.All(right.Lines, l => Assert.Equal(90 - l.Width, l.X, 3));
    }
}

public class TextDrawingTests
{
    private sealed class CountingContext : IDrawContext
    {
        public int Width => 540;
        public int Height => 720;
        public IGraphicsDevice Device { get; } = new Zundle.Platform.Hosting.HeadlessGraphicsDevice();
        public int Vertices;
        public HashSet<ITexture?> Textures { get; } = new();
        /// <summary>
        /// The limits start the wrong way round so that the first vertex sets both.
        /// </summary>
        public float MinX = float.MaxValue, MaxX = float.MinValue;
        public void Clear(Color color, PixelRect? area = null) { }
        public void SetClip(PixelRect? rect) { }
        public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices)
        {
            Vertices += vertices.Length;
            Textures.Add(texture);
            foreach (var v in vertices) { MinX = MathF.Min(MinX, v.Position.X); MaxX = MathF.Max(MaxX, v.Position.X); }
        }
    }

    [Fact]
    public void StaticTextDrawsGlyphQuadsFromTheAtlasWithoutAllocatingPerFrame()
    {
        using var t = new TestEngine();
        var text = t.Engine.GetService<ITextService>();
        var context = new CountingContext();
        var style = new TextStyle(24, 1, "ja");
        const string label = "English 日本語 한국어";
        var at = System.Numerics.Matrix3x2.CreateTranslation(100, 50);

        // This first draw also fills the layout cache and the atlas, so the loop measured below
        // meets only work already done.
        text.Draw(context, text.Layout(label, style, 0), at, Color.White);
        var glyphs = label.Count(c => c != ' ');
        // The label has 7 + 3 + 3 = 13 visible characters. Each is a quad of two triangles, six
        // vertices, which makes 78. Spaces draw nothing.
        Assert.Equal(glyphs * 6, context.Vertices);
        // One texture means that the glyphs of all three scripts share an atlas page. The next
        // check rules out null, which would be an untextured draw.
        Assert.Single(context.Textures);
        Assert.NotNull(context.Textures.First());
        // The translation puts the text at x = 100. The small margins allow for the blank space at
        // the sides of the first and last glyphs.
        Assert.InRange(context.MinX, 100, 104);
        Assert.InRange(context.MaxX, 100 + text.Layout(label, style, 0).Size.X - 4, 100 + text.Layout(label, style, 0).Size.X + 1);

        // The counter belongs to this thread, so work on other threads does not disturb it. A
        // single allocation in any of the 100 frames fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) text.Draw(context, text.Layout(label, style, 0), at, Color.White);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
