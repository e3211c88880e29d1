using System.Numerics;

namespace Zundle.Platform.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed in its parent's rectangle by anchors.
/// Anchors are fractions of the parent's rectangle (0,0 bottom left to 1,1 top right); where the two anchors
/// differ the element stretches with its parent. The pivot is the point of the element (as a fraction of
/// its size) that sits at the anchored position; <see cref="AnchoredPosition"/> is the pivot's offset from
/// the anchor point, and <see cref="SizeDelta"/> what the size adds to the anchors' span. Units are canvas
/// units (the reference resolution's pixels), y up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private float _z;

    private int _cacheVersion = -1;
    private Transform? _cacheParent;
    private Rect _rect;
    private Vector2 _anchorRef;
    private Canvas? _rootCanvas;
    private bool _isCanvasRoot;

    internal RectTransform(GameObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Touch(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Touch(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Touch(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Touch(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Touch(); } } }

    /// <summary>The pivot's position in the parent's coordinates, following the anchors.</summary>
    public override Vector3 LocalPosition
    {
        get { Refresh(); return _isCanvasRoot ? new Vector3(0, 0, _z) : new Vector3(_anchorRef + _anchoredPosition, _z); }
        set
        {
            Refresh();
            var ap = new Vector2(value.X, value.Y) - _anchorRef;
            if (ap == _anchoredPosition && value.Z == _z) return;
            _anchoredPosition = ap;
            _z = value.Z;
            Touch();
        }
    }

    /// <summary>The top canvas's own rectangle stands still: the canvas places it on the screen.</summary>
    public override Matrix3x2 LocalMatrix
    {
        get
        {
            Refresh();
            return _isCanvasRoot ? Matrix3x2.Identity : base.LocalMatrix;
        }
    }

    /// <summary>The element's rectangle in its own coordinates (the pivot at the origin).</summary>
    public Rect Rect { get { Refresh(); return _rect; } }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => Rect.Max - Rect.Min;

    /// <summary>The canvas at the top of this element's hierarchy, or null when it is on none.</summary>
    public Canvas? RootCanvas { get { Refresh(); return _rootCanvas; } }

    /// <summary>True when this is the rectangle of a top-level canvas.</summary>
    public bool IsCanvasRoot { get { Refresh(); return _isCanvasRoot; } }

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Stretches over the whole parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2(left * (1 - Pivot.X) - right * Pivot.X, bottom * (1 - Pivot.Y) - top * Pivot.Y);
    }

    /// <summary>Sets the size in canvas units (with anchors together, the size delta is the size).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect();
        var span = (parent.Max - parent.Min) * (_anchorMax - _anchorMin);
        SizeDelta = size - span;
    }

    /// <summary>The rectangle a child's anchors refer to.</summary>
    private Rect ParentRect()
    {
        var p = Parent;
        if (p is RectTransform prt) return prt.Rect;
        if (p is not null && p.GameObject.GetComponent<Canvas>() is { } c) return c.ReferenceRect;
        return new Rect(0, 0, 0, 0);
    }

    private void Refresh()
    {
        // A new parent moves the anchors' reference before the transform hears of it.
        if (_cacheVersion == Version && _cacheParent == Parent) return;
        _cacheVersion = Version;
        _cacheParent = Parent;
        _rootCanvas = null;
        for (Transform? t = this; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c && !c.IsDestroyed) _rootCanvas = c;
        _isCanvasRoot = _rootCanvas is not null && _rootCanvas.GameObject == GameObject;
        if (_isCanvasRoot)
        {
            _rect = _rootCanvas!.ReferenceRect;
            _anchorRef = Vector2.Zero;
            return;
        }
        var parent = ParentRect();
        var pmin = parent.Min;
        var psize = parent.Max - parent.Min;
        var amin = pmin + psize * _anchorMin;
        var amax = pmin + psize * _anchorMax;
        var size = amax - amin + _sizeDelta;
        _anchorRef = amin + (amax - amin) * _pivot;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Forgets the cached rectangle (after a canvas was added or removed above).</summary>
    internal void Invalidate() => Touch();

    /// <summary>This element's coordinates to its top canvas's coordinates.</summary>
    public Matrix3x2 ToCanvasMatrix()
    {
        var m = Matrix3x2.Identity;
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (t is RectTransform { IsCanvasRoot: true }) break;
            m *= t.LocalMatrix;
        }
        return m;
    }

    /// <summary>This element's coordinates to screen pixels (origin top left); identity-like when on no canvas.</summary>
    public Matrix3x2 ToScreenMatrix()
    {
        var canvas = RootCanvas;
        return canvas is null ? ToCanvasMatrix() : ToCanvasMatrix() * canvas.CanvasToScreen;
    }

    /// <summary>Centre of the rectangle in screen pixels.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(Rect.Center, ToScreenMatrix());
}
