namespace Zundle.Platform.Text;

/// <summary>Where a rasterised glyph sits in the atlas, and its box relative to the pen on the baseline (pixels).</summary>
internal readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// Glyph bitmaps packed into square textures of one graphics device, in rows ("shelves"), a page made when the
/// last is full. When every page is full the atlas starts over (its generation changes, so cached runs rebuild).
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    // A screen's text (a panel of choices, a dialog) takes a tenth of a 1024 page, which held 4 MB of
    // texture and asked for a 4 MB array to clear it: a page of 512 holds such a screen, and the pages together
    // hold as many glyphs as six of 1024 did before the atlas starts over.
    public const int PageSize = 512;
    private const int MaxPages = 24;
    private const int Pad = 1;
    // a new page is cleared in bands of this many rows, from an array small enough to stay out of the large-object heap
    private const int ClearRows = 16;
    private static readonly byte[] ClearBand = new byte[PageSize * ClearRows * 4];

    private readonly IGraphicsDevice _device;
    private readonly List<ITexture> _pages = new();
    private readonly Dictionary<(FontFace, int, int), AtlasGlyph> _glyphs = new();
    private int _page = -1, _shelfX, _shelfY, _shelfHeight;
    private byte[] _coverage = new byte[64 * 64];
    private byte[] _rgba = new byte[64 * 64 * 4];

    public GlyphAtlas(IGraphicsDevice device) => _device = device;

    public int Generation { get; private set; }

    public ITexture Page(int i) => _pages[i];

    /// <summary>The glyph drawn with an em of <paramref name="quarterPixels"/> quarters of a pixel, rasterised on first use.</summary>
    public AtlasGlyph Get(FontFace face, int glyphId, int quarterPixels)
    {
        var key = (face, glyphId, quarterPixels);
        if (_glyphs.TryGetValue(key, out var g)) return g;
        var pixelSize = quarterPixels / 4f;
        face.GlyphBox(glyphId, pixelSize, out var x0, out var y0, out var x1, out var y1);
        var w = Math.Max(0, x1 - x0);
        var h = Math.Max(0, y1 - y0);
        if (w == 0 || h == 0 || w + 2 * Pad > PageSize || h + 2 * Pad > PageSize)
        {
            g = new AtlasGlyph(0, 0, 0, 0, 0, x0, y0);
            _glyphs[key] = g;
            return g;
        }
        if (!Reserve(w, h, out var page, out var px, out var py))
        {
            Reset();
            Reserve(w, h, out page, out px, out py);
        }
        if (_device.IsReal)
        {
            var n = w * h;
            if (_coverage.Length < n) _coverage = new byte[n * 2];
            if (_rgba.Length < n * 4) _rgba = new byte[n * 8];
            Array.Clear(_coverage, 0, n);
            face.Rasterize(glyphId, pixelSize, _coverage, w, h);
            // white with the coverage as alpha, premultiplied: the vertex colour tints it
            for (var i = 0; i < n; i++)
            {
                var a = _coverage[i];
                var o = i * 4;
                _rgba[o] = a; _rgba[o + 1] = a; _rgba[o + 2] = a; _rgba[o + 3] = a;
            }
            _pages[page].SetData(new PixelRect(px, py, w, h), _rgba);
        }
        g = new AtlasGlyph(page, px, py, w, h, x0, y0);
        _glyphs[key] = g;
        return g;
    }

    private bool Reserve(int w, int h, out int page, out int x, out int y)
    {
        x = y = 0;
        if (_page < 0) NextPage();
        if (_shelfX + w + Pad > PageSize)
        {
            _shelfY += _shelfHeight + Pad;
            _shelfX = Pad;
            _shelfHeight = 0;
        }
        if (_shelfY + h + Pad > PageSize)
        {
            if (_page + 1 >= MaxPages) { page = _page; return false; }
            NextPage();
        }
        page = _page;
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + Pad;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private void NextPage()
    {
        _page++;
        if (_page == _pages.Count) _pages.Add(_device.CreateTexture(PageSize, PageSize));
        // a new texture's pixels are undefined, and a reused one holds old glyphs: the padding must be clear
        if (_device.IsReal)
            for (var y = 0; y < PageSize; y += ClearRows)
                _pages[_page].SetData(new PixelRect(0, y, PageSize, ClearRows), ClearBand);
        _shelfX = Pad;
        _shelfY = Pad;
        _shelfHeight = 0;
    }

    // The pages are kept (quads of this frame may still point at them) and packed again from the first.
    private void Reset()
    {
        Log.Info("glyph atlas full; starting over");
        _glyphs.Clear();
        _page = -1;
        Generation++;
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
        _glyphs.Clear();
    }
}
