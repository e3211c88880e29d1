using System.Numerics;

namespace Zundle.Platform.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Arranges the active children of its object. Layout runs before every draw and every hit test, so
/// rows added or removed this frame are in place at once; children are moved only when their place changes.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Size the children need, padding included, in canvas units.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>
    /// Sizes this object first when it also carries a <see cref="ContentSizeFitter"/> (so a content-sized panel is
    /// arranged at its new size in the same frame), then arranges the children.
    /// </summary>
    public void ApplyLayout()
    {
        if (GameObject.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter) fitter.Fit();
        Arrange();
    }

    /// <summary>Places the active children in this object's rectangle.</summary>
    protected abstract void Arrange();

    /// <summary>
    /// A child's size for arranging. A content-sized child is fitted first: layout walks from the top down, so
    /// without this a fitter inside a group would be measured at last frame's size and settle a frame late.
    /// </summary>
    protected static Vector2 Measure(RectTransform child)
    {
        if (child.GameObject.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter) fitter.Fit();
        return child.Size;
    }

    protected List<RectTransform> ActiveChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Transform.Children)
            if (c is RectTransform rt && c.GameObject.ActiveSelf && !c.IsDestroyed) list.Add(rt);
        return list;
    }

    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;
    protected float AlignY => (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Puts a child's top-left corner at (x, y) below the parent's top-left corner, with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * size.X, -(y + (1 - child.Pivot.Y) * size.Y));
    }

    protected Vector2 OwnSize => Transform is RectTransform rt ? rt.Size : Vector2.Zero;
}

public enum GridConstraint { Flexible, FixedColumnCount }

/// <summary>Places children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    public int ConstraintCount { get; set; } = 1;

    private int Columns(int count)
    {
        if (Constraint == GridConstraint.FixedColumnCount) return Math.Max(1, ConstraintCount);
        var width = OwnSize.X - Padding.Horizontal;
        var cols = (int)MathF.Floor((width + Spacing.X) / MathF.Max(1f, CellSize.X + Spacing.X));
        return Math.Clamp(cols, 1, Math.Max(1, count));
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var n = ActiveChildren().Count;
            return SizeFor(n, Columns(n));
        }
    }

    private Vector2 SizeFor(int n, int cols)
    {
        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        var usedCols = Math.Min(n, cols);
        var w = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        var h = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
    }

    protected override void Arrange()
    {
        var children = ActiveChildren();
        if (children.Count == 0) return;
        var cols = Columns(children.Count);
        var block = SizeFor(children.Count, cols) - new Vector2(Padding.Horizontal, Padding.Vertical);
        var own = OwnSize;
        var offX = MathF.Max(0, own.X - Padding.Horizontal - block.X) * AlignX;
        var offY = MathF.Max(0, own.Y - Padding.Vertical - block.Y) * AlignY;
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            Place(children[i], Padding.Left + offX + col * (CellSize.X + Spacing.X), Padding.Top + offY + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

/// <summary>Places children side by side from the left, each at its own size.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    public override Vector2 PreferredSize
    {
        get
        {
            var children = ActiveChildren();
            float w = 0, h = 0;
            foreach (var c in children) { var s = Measure(c); w += s.X; h = MathF.Max(h, s.Y); }
            w += Math.Max(0, children.Count - 1) * Spacing;
            return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
        }
    }

    protected override void Arrange()
    {
        var children = ActiveChildren();
        if (children.Count == 0) return;
        var sizes = children.Select(Measure).ToArray();
        var pref = new Vector2(sizes.Sum(z => z.X) + Math.Max(0, children.Count - 1) * Spacing, sizes.Max(z => z.Y));
        var own = OwnSize;
        var x = Padding.Left + MathF.Max(0, own.X - Padding.Horizontal - pref.X) * AlignX;
        var inner = own.Y - Padding.Vertical;
        for (var i = 0; i < children.Count; i++)
        {
            var y = Padding.Top + MathF.Max(0, inner - sizes[i].Y) * AlignY;
            Place(children[i], x, y, sizes[i]);
            x += sizes[i].X + Spacing;
        }
    }
}

/// <summary>
/// Stacks children from the top down, each at its own height, with <see cref="Spacing"/> between them: the body
/// of a dialog or a menu. Each child keeps its own width and sits by <see cref="LayoutGroup.ChildAlignment"/>,
/// unless <see cref="StretchChildWidth"/> gives every child the group's inner width.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Every child takes the width inside the padding (a content-sized text then wraps at that width).</summary>
    public bool StretchChildWidth { get; set; }

    private Vector2[] Sizes(List<RectTransform> children)
    {
        var inner = OwnSize.X - Padding.Horizontal;
        var sizes = new Vector2[children.Count];
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // the width is set before the child is measured, since its height may follow from it
            if (StretchChildWidth && MathF.Abs(child.Size.X - inner) > 0.01f) child.SetSize(new Vector2(inner, child.Size.Y));
            var size = Measure(child);
            sizes[i] = StretchChildWidth ? new Vector2(inner, size.Y) : size;
        }
        return sizes;
    }

    private float Height(Vector2[] sizes) => sizes.Sum(z => z.Y) + Math.Max(0, sizes.Length - 1) * Spacing;

    public override Vector2 PreferredSize
    {
        get
        {
            var sizes = Sizes(ActiveChildren());
            var w = sizes.Length == 0 ? 0 : sizes.Max(z => z.X);
            return new Vector2(w + Padding.Horizontal, Height(sizes) + Padding.Vertical);
        }
    }

    protected override void Arrange()
    {
        var children = ActiveChildren();
        if (children.Count == 0) return;
        var sizes = Sizes(children);
        var own = OwnSize;
        var inner = own.X - Padding.Horizontal;
        var y = Padding.Top + MathF.Max(0, own.Y - Padding.Vertical - Height(sizes)) * AlignY;
        for (var i = 0; i < children.Count; i++)
        {
            var x = Padding.Left + MathF.Max(0, inner - sizes[i].X) * AlignX;
            Place(children[i], x, y, sizes[i]);
            y += sizes[i].Y + Spacing;
        }
    }
}

/// <summary>How a <see cref="ContentSizeFitter"/> sizes one axis.</summary>
public enum FitMode
{
    /// <summary>The axis keeps the size it is given.</summary>
    Unconstrained,

    /// <summary>The axis takes the content's preferred size.</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its rectangle to its content: the preferred size of the layout group on the same object, or else of its
/// text (lines broken at the current width when only the height is fitted, unbroken when the width is too). It is
/// fitted before draw and hit test, and by the group it sits in before that group arranges it, so a panel that
/// grows with its text is in place in the frame its text changes.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    public void ApplyLayout() => Fit();

    /// <summary>Sets the rectangle's fitted axes to the content's preferred size now.</summary>
    public void Fit()
    {
        if (Transform is not RectTransform rt) return;
        var fitX = HorizontalFit == FitMode.PreferredSize;
        var fitY = VerticalFit == FitMode.PreferredSize;
        if (!fitX && !fitY) return;
        var size = rt.Size;
        Vector2 preferred;
        if (GameObject.GetComponent<LayoutGroup>() is { Enabled: true } group) preferred = group.PreferredSize;
        else if (GameObject.GetComponent<Text>() is { Enabled: true } text) preferred = text.Measure(fitX ? 0f : size.X);
        else return;
        var want = new Vector2(fitX ? preferred.X : size.X, fitY ? preferred.Y : size.Y);
        if (MathF.Abs(want.X - size.X) > 0.01f || MathF.Abs(want.Y - size.Y) > 0.01f) rt.SetSize(want);
    }
}

/// <summary>
/// A vertically scrolling view: <see cref="Content"/> moves inside <see cref="Viewport"/> (which clips it)
/// by dragging and by the mouse wheel, and never further than its ends. When the content carries a layout
/// group, its height follows the group's preferred height.
/// </summary>
public sealed class ScrollRect : Component, IDragHandler, IScrollHandler, ILayoutController
{
    private Vector2 _dragStart;
    private float _velocity;
    private bool _dragging;
    private float _lastY;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping area; its own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>True while a drag moves the content.</summary>
    public bool IsDragging => _dragging;

    private RectTransform? View => Viewport ?? Transform as RectTransform;

    protected internal override void Awake()
    {
        if (View is { } v && v.GameObject.GetComponent<RectMask>() is null) v.GameObject.AddComponent<RectMask>();
    }

    /// <summary>How far the content can move, in canvas units (0 when it fits).</summary>
    public float ScrollRange
    {
        get
        {
            ApplyLayout();
            var (view, content) = Bounds();
            return MathF.Max(0, content.Height - view.Height);
        }
    }

    /// <summary>1 at the top, 0 at the bottom (1 when the content fits).</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            ApplyLayout();
            var (view, content) = Bounds();
            var range = content.Height - view.Height;
            if (range <= 0.001f) return 1f;
            return 1f - Math.Clamp((content.YMax - view.YMax) / range, 0f, 1f);
        }
        set
        {
            ApplyLayout();
            var (view, content) = Bounds();
            var range = content.Height - view.Height;
            if (range <= 0 || Content is null) return;
            var wantTop = view.YMax + (1f - Math.Clamp(value, 0f, 1f)) * range;
            Content.AnchoredPosition += new Vector2(0, wantTop - content.YMax);
        }
    }

    // The view's and the content's rectangles, both in the view's coordinates.
    private (Rect View, Rect Content) Bounds()
    {
        var view = View;
        if (view is null || Content is null) return (default, default);
        var m = Matrix3x2.Identity;
        for (Transform? t = Content; t is not null && t != view; t = t.Parent) m *= t.LocalMatrix;
        var r = Content.Rect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        return (view.Rect, Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)));
    }

    public void ApplyLayout()
    {
        if (Content is null) return;
        if (Content.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            var size = Content.Size;
            var h = group.PreferredSize.Y;
            if (MathF.Abs(size.Y - h) > 0.01f) Content.SetSize(new Vector2(size.X, h));
        }
        Clamp();
    }

    /// <summary>Keeps the content between its ends: its top at the view's top at most, its bottom at the view's bottom at least.</summary>
    private void Clamp()
    {
        if (Content is null) return;
        var (view, content) = Bounds();
        float delta;
        if (content.Height <= view.Height) delta = view.YMax - content.YMax;
        else if (content.YMax < view.YMax) delta = view.YMax - content.YMax;
        else if (content.Y > view.Y) delta = view.Y - content.Y;
        else return;
        if (MathF.Abs(delta) < 0.001f) return;
        Content.AnchoredPosition += new Vector2(0, delta);
        _velocity = 0;
    }

    private Vector2 ScreenToLocalDelta(Vector2 screenDelta)
    {
        var parent = Content?.Parent as RectTransform;
        if (parent is null) return Vector2.Zero;
        Matrix3x2.Invert(parent.ToScreenMatrix(), out var inv);
        return Vector2.TransformNormal(screenDelta, inv);
    }

    void IDragHandler.OnBeginDrag(PointerEventData e)
    {
        if (Content is null || !Vertical) return;
        _dragging = true;
        _dragStart = Content.AnchoredPosition;
        _lastY = _dragStart.Y;
        _velocity = 0;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        var d = ScreenToLocalDelta(e.Position - e.PressPosition);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _dragStart.Y + d.Y);
        Clamp();
    }

    void IDragHandler.OnEndDrag(PointerEventData e) => _dragging = false;

    void IScrollHandler.OnScroll(PointerEventData e)
    {
        if (Content is null || !Vertical) return;
        Content.AnchoredPosition += new Vector2(0, -e.WheelDelta * ScrollSensitivity);
        _velocity = 0;
        Clamp();
    }

    protected internal override void Update(float dt)
    {
        if (Content is null || dt <= 0) return;
        var y = Content.AnchoredPosition.Y;
        if (_dragging)
        {
            _velocity = (y - _lastY) / dt;
            _lastY = y;
            return;
        }
        if (!Inertia || MathF.Abs(_velocity) < 1f) { _velocity = 0; return; }
        _velocity *= MathF.Pow(DecelerationRate, dt);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, y + _velocity * dt);
        Clamp();
    }
}
