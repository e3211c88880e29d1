using System.Numerics;

namespace Zundle.Platform.UI;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. It is laid out by the host's text service (absent on a bare engine: then it keeps its text
/// and draws nothing) at the pixel size it is drawn at, so it stays crisp at every window size.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private TextLayout? _layout;
    private LayoutKey _key;

    private readonly record struct LayoutKey(string Text, float Size, float Width, float Height, int FontId, string? Language,
        float LineSpacing, TextAlign Align, bool Wrap, bool BestFit, float MinSize, string CurrentLanguage, float Scale);

    public Text() => RaycastTarget = false;

    /// <summary>The label's text.</summary>
    public string Value { get => _text; set => _text = value ?? ""; }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    /// <summary>1 regular, 2 bold.</summary>
    public int FontId { get; set; } = 1;

    /// <summary>The language whose fonts draw the text; null follows the text service's current language.</summary>
    public string? Language { get; set; }

    public float LineSpacing { get; set; } = 1f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Breaks lines at the rectangle's width; false breaks only at line breaks.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>Colour of an outline around the letters (labels over a busy picture); clear for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Sets size and font from a style.</summary>
    public TextStyle Style
    {
        get => new(FontSize, FontId, Language, LineSpacing);
        set { FontSize = value.Size; FontId = value.FontId; Language = value.Language; LineSpacing = value.LineSpacing; }
    }

    /// <summary>The size used by the last layout, in canvas units (smaller than <see cref="FontSize"/> after a best fit).</summary>
    public float AppliedFontSize { get; private set; }

    internal TextAlign HorizontalAlign => ((int)Alignment % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };
    internal float VerticalFactor => (int)Alignment / 3 * 0.5f;

    /// <summary>Size of the text in canvas units as laid out in the current rectangle; zero without a text service.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var svc = GameObject.Engine.TryGetService<ITextService>();
            var rect = RectTransform?.Rect ?? default;
            var layout = svc is null ? null : GetLayout(svc, rect, 1f);
            return layout?.Size ?? Vector2.Zero;
        }
    }

    /// <summary>
    /// Size of the text at its own font size (no best fit) with lines broken at <paramref name="width"/> canvas
    /// units, or only at line breaks when the width is 0 or the text does not wrap; zero without a text service.
    /// Kept until something changes, since content-sized boxes ask every frame.
    /// </summary>
    public Vector2 Measure(float width)
    {
        if (_text.Length == 0 || GameObject.Engine.TryGetService<ITextService>() is not { } svc) return Vector2.Zero;
        var w = Wrap ? MathF.Max(0f, width) : 0f;
        var key = new LayoutKey(_text, FontSize, w, 0, FontId, Language, LineSpacing, HorizontalAlign, Wrap, false, 0, svc.CurrentLanguage, 1f);
        if (_measured is { } m && m.Key == key) return m.Size;
        var size = svc.Layout(_text, new TextStyle(FontSize, FontId, Language, LineSpacing), w, HorizontalAlign).Size;
        _measured = (key, size);
        return size;
    }

    private (LayoutKey Key, Vector2 Size)? _measured;

    /// <summary>The laid-out lines at <paramref name="scale"/> pixels per canvas unit (cached until something changes).</summary>
    internal TextLayout? GetLayout(ITextService svc, Rect rect, float scale)
    {
        if (_text.Length == 0 || scale <= 0) return null;
        var key = new LayoutKey(_text, FontSize, rect.Width, rect.Height, FontId, Language, LineSpacing, HorizontalAlign, Wrap,
            BestFit, MinFontSize, svc.CurrentLanguage, scale);
        if (_layout is not null && key == _key) return _layout;
        _key = key;
        var width = Wrap ? rect.Width * scale : 0f;
        var size = FontSize;
        var layout = svc.Layout(_text, new TextStyle(size * scale, FontId, Language, LineSpacing), width, HorizontalAlign);
        if (BestFit)
        {
            while (size > MinFontSize && (layout.Size.Y > rect.Height * scale + 0.5f || (!Wrap && layout.Size.X > rect.Width * scale + 0.5f)))
            {
                size = MathF.Max(MinFontSize, size - 1f);
                layout = svc.Layout(_text, new TextStyle(size * scale, FontId, Language, LineSpacing), width, HorizontalAlign);
            }
        }
        AppliedFontSize = size;
        _layout = Align(layout, rect.Width * scale);
        return _layout;
    }

    // Lines are placed in the rectangle by this element, whatever offsets the service gave them.
    private TextLayout Align(TextLayout layout, float boxWidth)
    {
        var factor = HorizontalAlign switch { TextAlign.Left => 0f, TextAlign.Center => 0.5f, _ => 1f };
        var lines = new TextLine[layout.Lines.Count];
        for (var i = 0; i < lines.Length; i++)
        {
            var l = layout.Lines[i];
            lines[i] = l with { X = (boxWidth - l.Width) * factor };
        }
        return new TextLayout(layout.Style, lines, layout.Size, layout.LineHeight) { Ascent = layout.Ascent };
    }

    protected internal override void Draw(in CanvasDrawArgs args)
    {
        if (args.Text is null || _text.Length == 0) return;
        var color = EffectiveColor(args);
        if (color.A <= 0f) return;
        var m = args.ToPixels;
        var drawn = DrawHelpers.AxisScale(m).Y;
        if (drawn <= 0f) return;
        // Laid out at a whole pixel size, so a scale tween relays the text only when that size changes;
        // the matrix carries the small rest of the scale.
        var scale = MathF.Max(1f, MathF.Round(FontSize * drawn)) / FontSize;
        var rect = args.Rect;
        var layout = GetLayout(args.Text, rect, scale);
        if (layout is null) return;
        var top = (rect.Height * scale - layout.Size.Y) * VerticalFactor;
        // layout pixels (y down from the rectangle's top left) → local units → screen
        var toPixels = Matrix3x2.CreateTranslation(0, top) * Matrix3x2.CreateScale(1 / scale, -1 / scale) *
                       Matrix3x2.CreateTranslation(rect.X, rect.YMax) * m;
        if (OutlineColor.A > 0f && OutlineWidth > 0f)
        {
            var oc = OutlineColor.WithAlpha(OutlineColor.A * args.Alpha * StateTint.A);
            var d = OutlineWidth * scale;
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4;
                var offset = Matrix3x2.CreateTranslation(MathF.Round(MathF.Cos(a) * d), MathF.Round(MathF.Sin(a) * d));
                args.Text.Draw(args.Context, layout, offset * toPixels, oc);
            }
        }
        args.Text.Draw(args.Context, layout, toPixels, color);
    }
}
