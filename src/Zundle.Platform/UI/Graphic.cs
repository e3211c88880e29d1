using System.Numerics;

namespace Zundle.Platform.UI;

/// <summary>What an interface element is given to draw itself.</summary>
/// <param name="Context">The frame's drawing surface.</param>
/// <param name="Text">The host's text service, when it has one.</param>
/// <param name="ToPixels">The element's local coordinates (canvas units, y up) to back-buffer pixels.</param>
/// <param name="Rect">The element's rectangle in its local coordinates.</param>
/// <param name="Alpha">Product of the group alphas above the element.</param>
/// <param name="Time">Game time in seconds (for blinking carets).</param>
public readonly record struct CanvasDrawArgs(IDrawContext Context, Matrix3x2 ToPixels, Rect Rect, float Alpha, ITextService? Text, double Time);

/// <summary>Anything on an interface object that draws when its canvas draws (images, texts, an input's caret).</summary>
public interface ICanvasDrawable
{
    void DrawOnCanvas(in CanvasDrawArgs args);
}

/// <summary>
/// Base of the visible interface elements. A raycast target takes pointer presses over its rectangle,
/// so whatever lies behind it does not get them.
/// </summary>
public abstract class Graphic : Component, ICanvasDrawable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>True when pointer presses over this element stop here.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint of the element's control state (a pressed or disabled button), multiplied into <see cref="Color"/>.</summary>
    internal Color StateTint { get; set; } = Color.White;

    public RectTransform? RectTransform => GameObject.Transform as RectTransform;

    /// <summary>The colour drawn: own colour × state tint × the group alpha.</summary>
    protected Color EffectiveColor(in CanvasDrawArgs args)
    {
        var c = Color * StateTint;
        return c.WithAlpha(c.A * args.Alpha);
    }

    /// <summary>True when a point in local coordinates hits this element.</summary>
    public virtual bool HitTest(Vector2 local, Rect rect) => rect.Contains(local);

    void ICanvasDrawable.DrawOnCanvas(in CanvasDrawArgs args) => Draw(args);

    protected internal abstract void Draw(in CanvasDrawArgs args);
}

/// <summary>A sprite, or a plain (optionally rounded) colour panel.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in canvas units for plain-colour panels and buttons; 0 is square.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Keeps the sprite's width-to-height ratio inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Draws the colour when there is no sprite (false: draws nothing without a sprite).</summary>
    public bool DrawColorWithoutSprite { get; set; } = true;

    /// <summary>How much of the image shows, filling from the left (meters and bars); 1 shows all.</summary>
    public float FillAmount { get; set; } = 1f;

    protected internal override void Draw(in CanvasDrawArgs args)
    {
        var color = EffectiveColor(args);
        var fill = Math.Clamp(FillAmount, 0f, 1f);
        if (color.A <= 0f || fill <= 0f) return;
        var rect = args.Rect;
        if (Sprite is { } sprite)
        {
            if (PreserveAspect) rect = FitAspect(rect, sprite.Size);
            if (fill >= 1f) { DrawHelpers.DrawSprite(args.Context, sprite, rect, args.ToPixels, color); return; }
            // the texture is asked for at the full size, and only its left part is shown
            var scale = DrawHelpers.AxisScale(args.ToPixels);
            var tex = sprite.GetTexture(args.Context.Device, DrawHelpers.QuantizeTextureSize(rect.Width * scale.X),
                DrawHelpers.QuantizeTextureSize(rect.Height * scale.Y));
            if (tex is not null)
                DrawHelpers.DrawTexture(args.Context, tex, rect with { Width = rect.Width * fill }, args.ToPixels, new Rect(0, 0, fill, 1), color);
            return;
        }
        rect = rect with { Width = rect.Width * fill };
        if (!DrawColorWithoutSprite) return;
        if (CornerRadius > 0f) DrawHelpers.FillRoundedRect(args.Context, rect, CornerRadius, args.ToPixels, color);
        else DrawHelpers.FillRect(args.Context, rect, args.ToPixels, color);
    }

    internal static Rect FitAspect(Rect rect, Vector2 natural)
    {
        if (natural.X <= 0 || natural.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var s = MathF.Min(rect.Width / natural.X, rect.Height / natural.Y);
        var w = natural.X * s; var h = natural.Y * s;
        return new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}

/// <summary>A texture (a downloaded picture, a capture) or a sprite drawn over the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public ITexture? Texture { get; set; }
    public Sprite? Sprite { get; set; }

    /// <summary>The region of the texture shown, in fractions (v = 0 at the top).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(in CanvasDrawArgs args)
    {
        var color = EffectiveColor(args);
        if (color.A <= 0f) return;
        if (Texture is { } tex) DrawHelpers.DrawTexture(args.Context, tex, args.Rect, args.ToPixels, UvRect, color);
        else if (Sprite is { } sprite) DrawHelpers.DrawSprite(args.Context, sprite, args.Rect, args.ToPixels, color);
    }
}
