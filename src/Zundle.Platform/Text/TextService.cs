using System.Numerics;

namespace Zundle.Platform.Text;

/// <summary>
/// Text in the five languages: font chains per language and weight, our own line breaking, and glyphs
/// rasterised on demand into an atlas on the drawing device. Layouts are cached by text, style and width,
/// and each layout keeps its glyph quads, so drawing static text costs a few multiplications a glyph.
/// The same code serves the window and the headless host (where it measures and packs, and draws nothing).
/// </summary>
public sealed class TextService : ITextService, IDisposable
{
    private const int MaxCachedLayouts = 4096;
    private static readonly string[] DefaultChain = ["Noto Sans", "Noto Sans CJK JP", "Droid Sans Fallback"];

    private readonly IReadOnlyDictionary<(string Language, int FontId), string[]> _patterns;
    private readonly FontLocator _locate;
    private readonly Dictionary<(string, int), FontChain> _chains = new();
    private readonly Dictionary<LayoutKey, TextLayout> _layouts = new();
    private readonly Dictionary<IGraphicsDevice, GlyphAtlas> _atlases = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(string, int)> _reportedMissingChains = new();
    private DrawVertex[] _scratch = new DrawVertex[600];

    public TextService(IReadOnlyDictionary<(string Language, int FontId), string[]> chains, FontLocator? locate = null)
    {
        _patterns = chains;
        _locate = locate ?? FontConfig.Locate;
    }

    /// <summary>A text service with the chains listed under "Font/" of the resources.</summary>
    public static TextService FromResources(Resources resources) => new(FontChains.Load(resources));

    private string _language = "en";

    /// <summary>The language of texts whose style names none; setting another one starts <see cref="WarmUp"/> for it.</summary>
    public string CurrentLanguage
    {
        get => _language;
        set
        {
            if (value == _language) return;
            _language = value;
            _ = WarmUp(value);
        }
    }

    /// <summary>
    /// Finds, on a worker, the font files of a language's chains and loads the face each chain starts with, so the
    /// first text in that language does not wait on the main loop for fontconfig (a process per family) and for the
    /// font files. Faces further down a chain stay unloaded until a character needs them, as a large collection
    /// would otherwise be read for a language that never shows its characters.
    /// </summary>
    public Task WarmUp(string language)
    {
        var chains = _patterns.Where(p => p.Key.Language == language).Select(p => p.Value).ToArray();
        if (chains.Length == 0) return Task.CompletedTask;
        var locate = _locate;
        return Task.Run(() =>
        {
            foreach (var chain in chains)
            {
                var first = true;
                foreach (var pattern in chain)
                {
                    if (locate(pattern) is not { } where) continue;
                    if (first) FontFace.Load(where.File, where.FaceIndex);
                    first = false;
                }
            }
        });
    }

    /// <summary>The chain of a language and font id (a missing one falls back to regular, then to English).</summary>
    public FontChain Chain(string language, int fontId)
    {
        if (_chains.TryGetValue((language, fontId), out var chain)) return chain;
        if (!_patterns.TryGetValue((language, fontId), out var patterns) &&
            !_patterns.TryGetValue((language, 1), out patterns) &&
            !_patterns.TryGetValue(("en", fontId), out patterns) &&
            !_patterns.TryGetValue(("en", 1), out patterns))
        {
            if (_reportedMissingChains.Add((language, fontId)))
                Log.Error($"no font chain for language {language}, font {fontId}; using the default chain");
            patterns = DefaultChain;
        }
        chain = new FontChain(patterns, _locate);
        _chains[(language, fontId)] = chain;
        return chain;
    }

    /// <summary>The characters of a text that no face of the chain can draw (spaces and line breaks aside).</summary>
    public string MissingCharacters(string text, string? language = null, int fontId = 1)
    {
        var chain = Chain(language ?? CurrentLanguage, fontId);
        var missing = new System.Text.StringBuilder();
        for (var i = 0; i < text.Length;)
        {
            var cp = LineBreaker.CodePointAt(text, i, out var units);
            if (!char.IsWhiteSpace(text, i) && !char.IsControl(text, i) && chain.Resolve(cp).Glyph == 0)
                missing.Append(text, i, units);
            i += units;
        }
        return missing.ToString();
    }

    public TextLayout Layout(string text, TextStyle style, float maxWidth, TextAlign align = TextAlign.Left)
    {
        var language = style.Language ?? CurrentLanguage;
        var key = new LayoutKey(text, style, maxWidth, align, language);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        var layout = Build(text, style, maxWidth, align, language);
        if (_layouts.Count >= MaxCachedLayouts) _layouts.Clear();
        _layouts[key] = layout;
        return layout;
    }

    // apart from the lookup, so that a cached layout costs no allocation (the advance closure lives here)
    private TextLayout Build(string text, TextStyle style, float maxWidth, TextAlign align, string language)
    {
        var chain = Chain(language, style.FontId);
        var primary = chain.Primary;
        var size = style.Size;
        float Advance(int cp)
        {
            if (cp == '\t') cp = ' ';
            var (face, glyph) = chain.Resolve(cp);
            return face is null ? size * 0.5f : face.Advance(glyph) * size;
        }

        var spans = LineBreaker.Break(text, maxWidth, Advance);
        var em = primary is null ? 1.2f : (primary.Ascender - primary.Descender + primary.LineGap) / (float)primary.UnitsPerEm;
        var lineHeight = em * size * style.LineSpacing;
        var ascent = primary is null ? size : primary.Ascender / (float)primary.UnitsPerEm * size;

        var widths = new float[spans.Count];
        var widest = 0f;
        for (var l = 0; l < spans.Count; l++)
        {
            var w = 0f;
            var (start, length) = (spans[l].Start, spans[l].Length);
            for (var i = start; i < start + length;)
            {
                w += Advance(LineBreaker.CodePointAt(text, i, out var units));
                i += units;
            }
            widths[l] = w;
            widest = MathF.Max(widest, w);
        }
        var box = maxWidth > 0 ? maxWidth : widest;
        var lines = new TextLine[spans.Count];
        for (var l = 0; l < spans.Count; l++)
        {
            var x = align switch
            {
                TextAlign.Center => (box - widths[l]) / 2,
                TextAlign.Right => box - widths[l],
                _ => 0f,
            };
            lines[l] = new TextLine(text.Substring(spans[l].Start, spans[l].Length), x, l * lineHeight, widths[l]);
        }
        return new TextLayout(style, lines, new Vector2(widest, spans.Count * lineHeight), lineHeight)
        {
            Ascent = ascent,
            RenderCache = new GlyphRun(chain),
        };
    }

    public void Draw(IDrawContext context, TextLayout layout, Matrix3x2 toPixels, Color color)
    {
        if (layout.Lines.Count == 0 || color.A <= 0) return;
        var scale = MathF.Sqrt(MathF.Abs(toPixels.M11 * toPixels.M22 - toPixels.M12 * toPixels.M21));
        // glyphs are rasterised at the drawn size to a quarter pixel, so a scaled canvas stays sharp
        var pixelSize = (int)Math.Clamp(MathF.Round(layout.Style.Size * scale * 4), 4, 1600);
        if (!_atlases.TryGetValue(context.Device, out var atlas))
        {
            atlas = new GlyphAtlas(context.Device);
            _atlases[context.Device] = atlas;
        }
        if (layout.RenderCache is not GlyphRun run)
        {
            run = new GlyphRun(Chain(layout.Style.Language ?? CurrentLanguage, layout.Style.FontId));
            layout.RenderCache = run;
        }
        if (run.Atlas != atlas || run.Generation != atlas.Generation || run.PixelSize != pixelSize)
            run.Build(layout, atlas, pixelSize);

        // pixel-aligned glyphs stay crisp when the text is only moved and scaled
        var axisAligned = toPixels.M12 == 0 && toPixels.M21 == 0;
        var quads = run.Quads;
        for (var p = 0; p < run.PageCount; p++)
        {
            var (page, from, to) = run.Pages[p];
            var needed = (to - from) * 6;
            if (_scratch.Length < needed) _scratch = new DrawVertex[needed * 2];
            var v = 0;
            for (var q = from; q < to; q++)
            {
                ref readonly var quad = ref quads[q];
                Vector2 a, b, c, d;
                if (axisAligned)
                {
                    var o = Vector2.Transform(new Vector2(quad.X, quad.Y), toPixels);
                    o = new Vector2(MathF.Round(o.X), MathF.Round(o.Y));
                    var ext = new Vector2(quad.W * toPixels.M11, quad.H * toPixels.M22);
                    a = o;
                    b = new Vector2(o.X + ext.X, o.Y);
                    c = new Vector2(o.X, o.Y + ext.Y);
                    d = o + ext;
                }
                else
                {
                    a = Vector2.Transform(new Vector2(quad.X, quad.Y), toPixels);
                    b = Vector2.Transform(new Vector2(quad.X + quad.W, quad.Y), toPixels);
                    c = Vector2.Transform(new Vector2(quad.X, quad.Y + quad.H), toPixels);
                    d = Vector2.Transform(new Vector2(quad.X + quad.W, quad.Y + quad.H), toPixels);
                }
                _scratch[v++] = new DrawVertex(a, new Vector2(quad.U0, quad.V0), color);
                _scratch[v++] = new DrawVertex(b, new Vector2(quad.U1, quad.V0), color);
                _scratch[v++] = new DrawVertex(c, new Vector2(quad.U0, quad.V1), color);
                _scratch[v++] = new DrawVertex(b, new Vector2(quad.U1, quad.V0), color);
                _scratch[v++] = new DrawVertex(d, new Vector2(quad.U1, quad.V1), color);
                _scratch[v++] = new DrawVertex(c, new Vector2(quad.U0, quad.V1), color);
            }
            context.DrawTriangles(atlas.Page(page), _scratch.AsSpan(0, v));
        }
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        _layouts.Clear();
    }

    private readonly record struct LayoutKey(string Text, TextStyle Style, float MaxWidth, TextAlign Align, string Language);

    private struct GlyphQuad
    {
        public float X, Y, W, H, U0, V0, U1, V1;
        public int Page;
    }

    /// <summary>The glyph quads of one layout at one pixel size, in layout units, grouped by atlas page.</summary>
    private sealed class GlyphRun(FontChain chain)
    {
        public FontChain Chain { get; } = chain;
        public GlyphAtlas? Atlas;
        public int Generation = -1;
        public int PixelSize; // in quarter pixels
        public GlyphQuad[] Quads = [];
        public (int Page, int From, int To)[] Pages = [];
        public int PageCount;

        public void Build(TextLayout layout, GlyphAtlas atlas, int pixelSize)
        {
            // a full atlas starts over while we add to it: then build once more on the fresh pages
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var generation = atlas.Generation;
                BuildOnce(layout, atlas, pixelSize);
                if (atlas.Generation == generation) break;
            }
            Atlas = atlas;
            Generation = atlas.Generation;
            PixelSize = pixelSize;
        }

        private void BuildOnce(TextLayout layout, GlyphAtlas atlas, int pixelSize)
        {
            var size = layout.Style.Size;
            var k = size / (pixelSize / 4f); // layout units per atlas pixel
            var list = new List<GlyphQuad>();
            foreach (var line in layout.Lines)
            {
                var pen = line.X;
                var baseline = line.Y + layout.Ascent;
                var text = line.Text;
                for (var i = 0; i < text.Length;)
                {
                    var cp = LineBreaker.CodePointAt(text, i, out var units);
                    i += units;
                    if (cp == '\t') cp = ' ';
                    var (face, glyph) = Chain.Resolve(cp);
                    if (face is null) { pen += size * 0.5f; continue; }
                    if (glyph != 0)
                    {
                        var g = atlas.Get(face, glyph, pixelSize);
                        if (!g.IsEmpty)
                        {
                            const float inv = 1f / GlyphAtlas.PageSize;
                            list.Add(new GlyphQuad
                            {
                                X = pen + g.OffsetX * k, Y = baseline + g.OffsetY * k, W = g.Width * k, H = g.Height * k,
                                U0 = g.X * inv, V0 = g.Y * inv, U1 = (g.X + g.Width) * inv, V1 = (g.Y + g.Height) * inv,
                                Page = g.Page,
                            });
                        }
                    }
                    pen += face.Advance(glyph) * size;
                }
            }
            list.Sort((a, b) => a.Page.CompareTo(b.Page));
            Quads = list.ToArray();
            var pages = new List<(int, int, int)>();
            for (var q = 0; q < Quads.Length;)
            {
                var e = q;
                while (e < Quads.Length && Quads[e].Page == Quads[q].Page) e++;
                pages.Add((Quads[q].Page, q, e));
                q = e;
            }
            Pages = pages.ToArray();
            PageCount = Pages.Length;
        }
    }
}
