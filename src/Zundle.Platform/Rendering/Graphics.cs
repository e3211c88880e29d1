using System.Numerics;

namespace Zundle.Platform;

/// <summary>A pixel rectangle, origin at the top left of the back buffer.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>A vertex in back-buffer pixels (origin top left), with texture coordinates and a straight-alpha colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;

    public DrawVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}

/// <summary>A texture on the graphics device; pixel data is RGBA with premultiplied alpha.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>Replaces the pixels of a region (RGBA, premultiplied, row by row); the array may be longer than the region needs.</summary>
    void SetData(PixelRect region, byte[] rgbaPremultiplied);
}

/// <summary>
/// A texture that can be drawn into (a cached layer of the picture). Its pixels line up one to one with the
/// back buffer's while it is the drawing target.
/// </summary>
public interface IRenderTarget : ITexture
{
    /// <summary>True when the device dropped the pixels (a lost context): whatever was drawn into it must be drawn again.</summary>
    bool ContentLost { get; }
}

/// <summary>Creates textures; the window's device, or a memory-only one on the headless host.</summary>
public interface IGraphicsDevice
{
    ITexture CreateTexture(int width, int height);

    /// <summary>A texture to draw into, holding premultiplied RGBA; null when the device has none.</summary>
    IRenderTarget? CreateRenderTarget(int width, int height) => null;

    /// <summary>True when real pixels are drawn (false on the headless host).</summary>
    bool IsReal { get; }
}

/// <summary>
/// The drawing surface of one frame. Everything is in back-buffer pixels; the render pipeline turns world
/// and canvas coordinates into pixels before it calls these. Draw calls are kept in order.
/// </summary>
public interface IDrawContext
{
    /// <summary>Back-buffer size in pixels.</summary>
    int Width { get; }
    int Height { get; }

    IGraphicsDevice Device { get; }

    /// <summary>Fills a pixel rectangle (or the whole back buffer) with a colour.</summary>
    void Clear(Color color, PixelRect? area = null);

    /// <summary>Limits later draws to a pixel rectangle; null lifts the limit.</summary>
    void SetClip(PixelRect? rect);

    /// <summary>Draws a triangle list; with no texture the vertex colours fill the triangles.</summary>
    void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices);

    /// <summary>True when <see cref="SetRenderTarget"/> sends the draws into a render target (false: it must not be called).</summary>
    bool SupportsRenderTargets => false;

    /// <summary>
    /// Sends the later draws, clears and clips into <paramref name="target"/> (back-buffer pixel coordinates, as
    /// ever), or back to the back buffer with null. A target keeps what was drawn into it until drawn into again.
    /// </summary>
    void SetRenderTarget(IRenderTarget? target) { }

    /// <summary>
    /// Says that the later draws are opaque (every pixel they touch has alpha 1) until set back to false, so the
    /// surface may replace pixels instead of blending them; the picture is the same either way.
    /// </summary>
    void SetOpaque(bool opaque) { }
}

/// <summary>A picture that can be drawn at any size: an SVG document, or a bitmap.</summary>
public abstract class Sprite
{
    /// <summary>Natural size in pixels (the SVG's view box, or the bitmap's size).</summary>
    public abstract Vector2 Size { get; }

    /// <summary>Resource path or a descriptive name.</summary>
    public virtual string Name => GetType().Name;

    /// <summary>A texture of the picture drawn at (about) the given pixel size; null when it cannot be drawn.</summary>
    public abstract ITexture? GetTexture(IGraphicsDevice device, int pixelWidth, int pixelHeight);

    /// <summary>
    /// True when the texture <see cref="GetTexture"/> gives for this size has no pixel that is not fully opaque, so what
    /// lies beneath it need not be drawn; false when that is not known.
    /// </summary>
    public virtual bool IsOpaque(IGraphicsDevice device, int pixelWidth, int pixelHeight) => false;
}

public enum TextAlign { Left, Center, Right }

/// <summary>How a text is set: the language picks the font chain, the font id its weight (1 regular, 2 bold).</summary>
public sealed record TextStyle(float Size, int FontId = 1, string? Language = null, float LineSpacing = 1f);

/// <summary>One laid-out line: its text, its offset from the layout's top left, its width.</summary>
public readonly record struct TextLine(string Text, float X, float Y, float Width);

/// <summary>A text broken into lines for a width.</summary>
public sealed class TextLayout
{
    public TextLayout(TextStyle style, IReadOnlyList<TextLine> lines, Vector2 size, float lineHeight)
    {
        Style = style;
        Lines = lines;
        Size = size;
        LineHeight = lineHeight;
    }

    public TextStyle Style { get; }
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; }

    public float LineHeight { get; }

    /// <summary>Distance from a line's top to its baseline.</summary>
    public float Ascent { get; init; }

    /// <summary>What the text service keeps to draw this layout again cheaply (its glyph quads).</summary>
    internal object? RenderCache { get; set; }
}

/// <summary>Lays out and draws text in the five languages (the window's and the headless host's alike).</summary>
public interface ITextService
{
    /// <summary>The language whose font chain is used when a style names none ("ja", "en", "ko", "sc", "tc").</summary>
    string CurrentLanguage { get; set; }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (0 or less: only at line breaks).</summary>
    TextLayout Layout(string text, TextStyle style, float maxWidth, TextAlign align = TextAlign.Left);

    /// <summary>Draws a layout; <paramref name="toPixels"/> maps layout coordinates (y down) to back-buffer pixels.</summary>
    void Draw(IDrawContext context, TextLayout layout, Matrix3x2 toPixels, Color color);
}
