using System.Numerics;

namespace Zundle.Platform.UI;

/// <summary>
/// Makes its rectangle the whole window, in its canvas's units. A canvas keeps the design's 3:4 area and its scale on
/// every window, so a window of another shape has room round that area; what is anchored to this rectangle's edges
/// sits at the window's edges instead (a bar along the top of a tall window), at the same scale as the rest. It is
/// fitted before every draw and hit test, so it follows a resize in the frame it happens, and when it is shown.
/// </summary>
public sealed class ScreenRect : Component, ILayoutController
{
    protected internal override void OnEnable() => ApplyLayout();

    public void ApplyLayout()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent || rt.RootCanvas is null) return;
        var (w, h) = GameObject.Engine.ScreenSize;
        if (w <= 0 || h <= 0) return;
        // the window's corners in the parent's coordinates
        if (!Matrix3x2.Invert(parent.ToScreenMatrix(), out var toParent)) return;
        var a = Vector2.Transform(Vector2.Zero, toParent);
        var b = Vector2.Transform(new Vector2(w, h), toParent);
        var min = Vector2.Min(a, b);
        var size = Vector2.Max(a, b) - min;
        var centre = parent.Rect;
        var anchor = new Vector2(0.5f, 0.5f);
        var position = min + size * rt.Pivot - (centre.Min + (centre.Max - centre.Min) * anchor);
        if (rt.AnchorMin == anchor && rt.AnchorMax == anchor && Near(rt.SizeDelta, size) && Near(rt.AnchoredPosition, position)) return;
        rt.SetAnchors(anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f;
}
