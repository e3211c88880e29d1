using System.Numerics;

namespace Zundle.Platform;

/// <summary>What a world renderer is given to draw itself for one camera.</summary>
/// <param name="Context">The frame's drawing surface.</param>
/// <param name="Camera">The camera drawing.</param>
/// <param name="WorldToPixels">World coordinates to back-buffer pixels for this camera.</param>
/// <param name="ToPixels">The renderer's local coordinates to back-buffer pixels.</param>
/// <param name="Alpha">Product of the group alphas above the renderer (alpha tweens over a subtree).</param>
/// <param name="Text">The host's text service, when it has one.</param>
public readonly record struct WorldDrawArgs(IDrawContext Context, Camera Camera, Matrix3x2 WorldToPixels, Matrix3x2 ToPixels, float Alpha, ITextService? Text);

/// <summary>
/// Base of everything drawn in the world by the cameras. Renderers draw in order of
/// <see cref="SortingOrder"/>, and in hierarchy order among equals; a camera draws those whose object's
/// layer is in its culling mask.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Higher orders draw later, over lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Tint multiplied into what is drawn; its alpha fades the renderer.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Draws for one camera; called only while the renderer is enabled on an active object.</summary>
    protected internal abstract void Draw(in WorldDrawArgs args);

    /// <summary>
    /// What this renderer would draw with these arguments, in a few values that change whenever the picture does,
    /// so the render pipeline can keep it in a cached layer while they stay the same. The default says nothing,
    /// and such a renderer is drawn anew every frame, never cached: a renderer whose drawing depends on more than
    /// it can describe must keep that default.
    /// </summary>
    protected internal virtual bool TryDescribe(in WorldDrawArgs args, out RendererLook look)
    {
        look = default;
        return false;
    }

    /// <summary>The back-buffer pixels the renderer may touch, or null when that is not known.</summary>
    protected internal virtual PixelRect? PixelBounds(in WorldDrawArgs args) => null;

    /// <summary>True when what it draws fills the whole of <paramref name="area"/> with fully opaque pixels (false when not known).</summary>
    protected internal virtual bool CoversOpaquely(in WorldDrawArgs args, PixelRect area) => false;
}

/// <summary>
/// The few values that decide a renderer's picture (see <see cref="Renderer.TryDescribe"/>): equal looks draw
/// the same pixels.
/// </summary>
/// <param name="Picture">What is drawn (the sprite, the point array).</param>
/// <param name="ToPixels">Local coordinates to back-buffer pixels.</param>
/// <param name="Color">The colour drawn, group alpha included.</param>
/// <param name="Shape">The local rectangle, or other numbers of the shape.</param>
/// <param name="Version">Anything else that changes the picture (flips, a count of edits).</param>
public readonly record struct RendererLook(object? Picture, Matrix3x2 ToPixels, Color Color, Vector4 Shape, int Version);

/// <summary>Draws a sprite over a rectangle of the object's local space.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Sprite pixels per world unit when no <see cref="Size"/> is set.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite? Sprite { get; set; }

    /// <summary>Size in world units; null takes the sprite's natural size at <see cref="PixelsPerUnit"/>.</summary>
    public Vector2? Size { get; set; }

    public float PixelsPerUnit { get; set; } = DefaultPixelsPerUnit;

    /// <summary>Point of the sprite at the object's position, as a fraction of its size from the bottom left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Mirrors the picture without touching the transform (a negative scale mirrors too).</summary>
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The size drawn, in world units.</summary>
    public Vector2 DrawSize => Size ?? (Sprite is null ? Vector2.Zero : Sprite.Size / MathF.Max(PixelsPerUnit, 0.0001f));

    /// <summary>The drawn rectangle in local coordinates.</summary>
    public Rect LocalRect
    {
        get
        {
            var s = DrawSize;
            return new Rect(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    protected internal override void Draw(in WorldDrawArgs args)
    {
        if (Sprite is null) return;
        var c = Color.WithAlpha(Color.A * args.Alpha);
        DrawHelpers.DrawSprite(args.Context, Sprite, LocalRect, args.ToPixels, c, FlipX, FlipY);
    }

    protected internal override bool TryDescribe(in WorldDrawArgs args, out RendererLook look)
    {
        var r = LocalRect;
        look = new RendererLook(Sprite, args.ToPixels, Color.WithAlpha(Color.A * args.Alpha), new Vector4(r.X, r.Y, r.Width, r.Height),
            (FlipX ? 1 : 0) | (FlipY ? 2 : 0));
        return true;
    }

    protected internal override PixelRect? PixelBounds(in WorldDrawArgs args) =>
        Sprite is null ? new PixelRect(0, 0, 0, 0) : DrawHelpers.PixelBounds(LocalRect, args.ToPixels);

    protected internal override bool CoversOpaquely(in WorldDrawArgs args, PixelRect area)
    {
        if (Sprite is not { } sprite || Color.A * args.Alpha < 1f) return false;
        var m = args.ToPixels;
        // turned even slightly, its corners leave gaps
        if (m.M12 != 0f || m.M21 != 0f) return false;
        var local = LocalRect;
        var bounds = DrawHelpers.PixelBounds(local, m);
        if (bounds.X > area.X || bounds.Y > area.Y || bounds.Right < area.Right || bounds.Bottom < area.Bottom) return false;
        // the texture of the size DrawSprite asks for
        var (w, h) = DrawHelpers.SpriteTextureSize(local, m);
        return sprite.IsOpaque(args.Context.Device, w, h);
    }
}

public enum ShapeMode
{
    /// <summary>The points outline one filled polygon (convex or not).</summary>
    Polygon,

    /// <summary>Each point after the second makes a triangle with the two before it.</summary>
    TriangleStrip,

    /// <summary>Every three points make a triangle.</summary>
    TriangleList,
}

/// <summary>
/// Filled polygons and triangle strips in local coordinates with a colour for each point (water gradients,
/// light rays, sand). The triangulation is kept until the points change.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    private Vector2[] _points = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private List<int>? _indices;
    private int _edits;

    public ShapeMode Mode { get; set; } = ShapeMode.Polygon;

    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>Colours by point; missing ones take the last given (or white).</summary>
    public IReadOnlyList<Color> Colors => _colors;

    /// <summary>Sets the shape; <paramref name="colors"/> may hold one colour for all points.</summary>
    public void SetShape(IReadOnlyList<Vector2> points, IReadOnlyList<Color>? colors = null, ShapeMode? mode = null)
    {
        _points = points.ToArray();
        _colors = colors?.ToArray() ?? Array.Empty<Color>();
        if (mode is { } m) Mode = m;
        _indices = null;
        _edits++;
    }

    /// <summary>A rectangle filled with a vertical gradient from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public void SetGradientRect(Rect rect, Color bottom, Color top) =>
        SetShape(new[] { new Vector2(rect.X, rect.Y), new Vector2(rect.XMax, rect.Y), new Vector2(rect.XMax, rect.YMax), new Vector2(rect.X, rect.YMax) },
            new[] { bottom, bottom, top, top }, ShapeMode.Polygon);

    private Color ColorAt(int i) => _colors.Length == 0 ? Color.White : _colors[Math.Min(i, _colors.Length - 1)];

    protected internal override void Draw(in WorldDrawArgs args)
    {
        if (_points.Length < 3) return;
        var tint = Color.WithAlpha(Color.A * args.Alpha);
        if (tint.A <= 0f) return;
        var indices = _indices ??= BuildIndices();
        var v = DrawHelpers.Scratch(indices.Count);
        var m = args.ToPixels;
        for (var i = 0; i < indices.Count; i++)
        {
            var k = indices[i];
            v[i] = new DrawVertex(Vector2.Transform(_points[k], m), Vector2.Zero, ColorAt(k) * tint);
        }
        args.Context.DrawTriangles(null, v.AsSpan(0, indices.Count));
    }

    protected internal override bool TryDescribe(in WorldDrawArgs args, out RendererLook look)
    {
        look = new RendererLook(_points, args.ToPixels, Color.WithAlpha(Color.A * args.Alpha), new Vector4((int)Mode, _points.Length, 0, 0), _edits);
        return true;
    }

    protected internal override PixelRect? PixelBounds(in WorldDrawArgs args)
    {
        if (_points.Length == 0) return new PixelRect(0, 0, 0, 0);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in _points)
        {
            var q = Vector2.Transform(p, args.ToPixels);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        var x0 = (int)MathF.Floor(min.X); var y0 = (int)MathF.Floor(min.Y);
        return new PixelRect(x0, y0, (int)MathF.Ceiling(max.X) - x0, (int)MathF.Ceiling(max.Y) - y0);
    }

    private List<int> BuildIndices()
    {
        switch (Mode)
        {
            case ShapeMode.Polygon:
                return DrawHelpers.Triangulate(_points);
            case ShapeMode.TriangleStrip:
            {
                var list = new List<int>();
                for (var i = 2; i < _points.Length; i++) { list.Add(i - 2); list.Add(i - 1); list.Add(i); }
                return list;
            }
            default:
            {
                var list = new List<int>();
                for (var i = 0; i + 2 < _points.Length; i += 3) { list.Add(i); list.Add(i + 1); list.Add(i + 2); }
                return list;
            }
        }
    }
}

/// <summary>A text in the world (labels over objects), sized in world units and laid out by the host's text service.</summary>
public sealed class TextRenderer : Renderer
{
    private TextLayout? _layout;
    private (string, float, float, TextAlign, int, string) _key;

    public string Text { get; set; } = "";

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.3f;

    public int FontId { get; set; } = 1;
    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Wrap width in world units; 0 breaks only at line breaks.</summary>
    public float MaxWidth { get; set; }

    /// <summary>Point of the text block at the object's position, as a fraction of its size from the bottom left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    protected internal override void Draw(in WorldDrawArgs args)
    {
        if (args.Text is null || string.IsNullOrEmpty(Text)) return;
        var m = args.ToPixels;
        var scale = DrawHelpers.AxisScale(m).Y;
        if (scale <= 0f) return;
        var px = FontSize * scale;
        var key = (Text, MathF.Round(px, 1), MathF.Round(MaxWidth * scale), Alignment, FontId, args.Text.CurrentLanguage);
        if (_layout is null || key != _key)
        {
            _layout = args.Text.Layout(Text, new TextStyle(key.Item2, FontId), key.Item3, Alignment);
            _key = key;
        }
        var size = _layout.Size;
        // The layout is in pixels with y down; put its pivot at the object's position, upright on screen.
        var origin = Vector2.Transform(Vector2.Zero, m);
        var toPixels = Matrix3x2.CreateTranslation(origin.X - Pivot.X * size.X, origin.Y - (1 - Pivot.Y) * size.Y);
        args.Text.Draw(args.Context, _layout, toPixels, Color.WithAlpha(Color.A * args.Alpha));
    }
}
