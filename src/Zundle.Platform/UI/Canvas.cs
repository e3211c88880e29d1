using System.Numerics;

namespace Zundle.Platform.UI;

/// <summary>
/// A screen-space layer of interface elements. A top-level canvas is a rectangle of the reference
/// resolution (750 × 1000 canvas units, origin at its centre, y up) scaled by
/// min(screen width ÷ 750, screen height ÷ 1000) and centred on the screen, so the interface always sits
/// over the 3:4 design area. Canvases draw after the cameras, by <see cref="SortingOrder"/>; a canvas
/// inside another draws with its parent unless it has its own sorting.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 750f;
    public const float ReferenceHeight = 1000f;

    private int _sortingOrder;

    /// <summary>The reference rectangle in canvas units.</summary>
    public Rect ReferenceRect => new(-ReferenceWidth / 2, -ReferenceHeight / 2, ReferenceWidth, ReferenceHeight);

    /// <summary>Higher orders draw later, over lower ones. Setting it on a nested canvas gives it its own sorting.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; OverrideSorting = true; }
    }

    /// <summary>For a nested canvas: draw by its own order rather than inside its parent's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The camera the canvas is bound to (used by point conversions that name no camera).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>True when the canvas draws as a layer of its own.</summary>
    internal bool DrawsSeparately => OverrideSorting || IsRootCanvas;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(GameObject.Engine.ScreenSize);

    public static float ScaleFor((int Width, int Height) screen) =>
        MathF.Max(0.0001f, MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight));

    /// <summary>Canvas units (y up, origin at the centre) to screen pixels (y down, origin top left).</summary>
    public Matrix3x2 CanvasToScreen => MatrixFor(GameObject.Engine.ScreenSize);

    public static Matrix3x2 MatrixFor((int Width, int Height) screen)
    {
        var s = ScaleFor(screen);
        return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(screen.Width / 2f, screen.Height / 2f);
    }

    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        Matrix3x2.Invert(CanvasToScreen, out var inv);
        return Vector2.Transform(screen, inv);
    }

    public Vector2 CanvasToScreenPoint(Vector2 canvas) => Vector2.Transform(canvas, CanvasToScreen);

    protected internal override void Awake() => RefreshRects();
    protected internal override void OnDestroy() => RefreshRects();

    // Rectangles below cache which canvas is on top; adding or removing one changes that.
    private void RefreshRects()
    {
        if (Transform is RectTransform rt) rt.Invalidate();
        else foreach (var c in Transform.Children) if (c is RectTransform crt) crt.Invalidate();
    }
}

/// <summary>
/// Fades and locks a subtree: its alpha multiplies into every image, text and sprite renderer below it
/// (alpha tweens drive it), and it can stop the subtree taking pointer presses.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False makes the buttons and inputs below ignore presses (they still block what is behind them).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets presses pass through the subtree to what is behind it.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>An interface event with listeners (a button's click, an input's value change).</summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

/// <summary>An interface event that carries a value.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;
    public void Invoke(T value) { foreach (var l in _listeners.ToArray()) l(value); }
}
