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
}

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
