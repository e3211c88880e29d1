using System.Numerics;

namespace Zundle.Platform.UI;

/// <summary>Creates interface objects (objects whose transform is a <see cref="RectTransform"/>).</summary>
public static class Ui
{
    /// <summary>A new interface object under <paramref name="parent"/> (or at the root).</summary>
    public static GameObject CreateObject(string name, Transform? parent = null) =>
        new(name, parent, static go => new RectTransform(go));

    /// <summary>The object's rectangle transform (it must have been made by <c>CreateObject</c>).</summary>
    public static RectTransform Rect(this GameObject go) =>
        go.Transform as RectTransform ?? throw new InvalidOperationException($"{go.Name} is not an interface object");

    /// <summary>A top-level canvas drawn at <paramref name="sortingOrder"/>.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = CreateObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (parent is null) canvas.OverrideSorting = false;
        return canvas;
    }

    /// <summary>An object placed by anchors, pivot, size and position in its parent.</summary>
    public static GameObject CreateObject(string name, Transform parent, Vector2 size, Vector2 anchoredPosition,
        Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = CreateObject(name, parent);
        var rt = go.Rect();
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.SetAnchors(a, a);
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return go;
    }

    /// <summary>A plain-colour (optionally rounded) panel.</summary>
    public static Image CreatePanel(string name, Transform parent, Vector2 size, Vector2 position, Color color, float cornerRadius = 0f)
    {
        var img = CreateObject(name, parent, size, position).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A text label filling its rectangle.</summary>
    public static Text CreateText(string name, Transform parent, string value, float fontSize, Vector2 size, Vector2 position,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = CreateObject(name, parent, size, position).AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color ?? Color.Black;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a centred label (child "Text"); the button is known by <paramref name="name"/>.</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 size, Vector2 position, string label = "",
        Color? color = null, float cornerRadius = 16f, float fontSize = 30f)
    {
        var img = CreatePanel(name, parent, size, position, color ?? Color.White, cornerRadius);
        var button = img.GameObject.AddComponent<Button>();
        var text = CreateText("Text", img.Transform, label, fontSize, size, Vector2.Zero);
        text.Rect().Stretch();
        return button;
    }

    private static RectTransform Rect(this Component c) => c.GameObject.Rect();

    /// <summary>A one-line input with a text child, a placeholder and a character limit.</summary>
    public static InputField CreateInputField(string name, Transform parent, Vector2 size, Vector2 position, int characterLimit = 0,
        string placeholder = "", float fontSize = 30f)
    {
        var bg = CreatePanel(name, parent, size, position, Color.White, 8f);
        var text = CreateText("Text", bg.Transform, "", fontSize, size, Vector2.Zero, Color.Black, TextAnchor.MiddleLeft);
        text.Rect().Stretch(12, 0, 12, 0);
        var ph = CreateText("Placeholder", bg.Transform, placeholder, fontSize, size, Vector2.Zero, new Color(0.5f, 0.5f, 0.5f), TextAnchor.MiddleLeft);
        ph.Rect().Stretch(12, 0, 12, 0);
        var field = bg.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CharacterLimit = characterLimit;
        return field;
    }

    /// <summary>
    /// A vertically scrolling list: a clipped viewport filling <paramref name="size"/> and a content object
    /// ("Content", anchored to the top, full width) that holds the rows under a grid.
    /// </summary>
    public static ScrollRect CreateScrollList(string name, Transform parent, Vector2 size, Vector2 position, Vector2 cellSize,
        int columns = 1, Vector2? spacing = null)
    {
        var view = CreateObject(name, parent, size, position);
        view.AddComponent<Image>().Color = Color.Clear; // catches drags between rows
        var content = CreateObject("Content", view.Transform).Rect();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.Spacing = spacing ?? Vector2.Zero;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        return scroll;
    }
}

/// <summary>
/// Conversions between world, screen and canvas points. Screen points are pixels with the origin at the top
/// left (as pointer events are). Canvases are screen layers, so the camera a conversion names is used only for
/// world points; a canvas point needs none.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point of a world point seen by <paramref name="camera"/> (the main camera when null).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        var cam = camera ?? Camera.Main;
        return cam is null ? new Vector2(world.X, world.Y) : cam.WorldToScreen(world);
    }

    /// <summary>The world point under a screen point for <paramref name="camera"/> (the main camera when null).</summary>
    public static Vector3 ScreenToWorldPoint(Camera? camera, Vector2 screen)
    {
        var cam = camera ?? Camera.Main;
        return cam is null ? new Vector3(screen, 0) : new Vector3(cam.ScreenToWorld(screen), 0);
    }

    /// <summary>The point of <paramref name="rect"/>'s own coordinates under a screen point; false when it cannot be mapped.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        if (!Matrix3x2.Invert(rect.ToScreenMatrix(), out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>The interface world point (the top canvas's coordinates) under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector3 world)
    {
        var canvas = rect.RootCanvas;
        if (canvas is null) { world = default; return false; }
        world = new Vector3(canvas.ScreenToCanvasPoint(screen), 0);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point as a point of <paramref name="rect"/>'s own coordinates (labels over world objects).</summary>
    public static Vector2 WorldToLocalPoint(Camera? camera, Vector3 world, RectTransform rect)
    {
        ScreenPointToLocalPointInRectangle(rect, WorldToScreenPoint(camera, world), camera, out var local);
        return local;
    }

    /// <summary>The screen rectangle an element covers (its axis-aligned bounds).</summary>
    public static PixelRect ScreenRect(RectTransform rect) => DrawHelpers.PixelBounds(rect.Rect, rect.ToScreenMatrix());
}
