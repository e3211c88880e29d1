using System.Numerics;
using Zundle.Platform.UI;

namespace Zundle.Platform;

/// <summary>One thing a canvas draws, with where it is on screen.</summary>
/// <param name="Drawable">What draws.</param>
/// <param name="Component">The component that is the drawable.</param>
/// <param name="Rect">The element's rectangle in its local coordinates.</param>
/// <param name="Alpha">Product of the group alphas above it.</param>
/// <param name="ToPixels">Local coordinates to screen pixels.</param>
/// <param name="Clip">Screen rectangle the element is clipped to (by scrolling views above it), or null.</param>
/// <param name="BlocksRaycasts">False when a group above lets presses through.</param>
public readonly record struct CanvasItem(ICanvasDrawable Drawable, Component Component, Matrix3x2 ToPixels, Rect Rect, float Alpha,
    PixelRect? Clip, bool BlocksRaycasts)
{
    /// <summary>True when the screen point lies on this element and inside its clip.</summary>
    public bool Hits(Vector2 screen)
    {
        if (Clip is { } c && !DrawHelpers.Contains(c, screen)) return false;
        if (!Matrix3x2.Invert(ToPixels, out var inv)) return false;
        var local = Vector2.Transform(screen, inv);
        return Component is Graphic g ? g.HitTest(local, Rect) : Rect.Contains(local);
    }
}

/// <summary>A canvas that draws as a layer of its own, with its items in draw order.</summary>
public sealed class CanvasLayer
{
    internal CanvasLayer(Canvas canvas, int walkIndex) { Canvas = canvas; WalkIndex = walkIndex; }
    public Canvas Canvas { get; private set; }
    public int SortingOrder => Canvas.SortingOrder;
    internal int WalkIndex { get; private set; }
    public List<CanvasItem> Items { get; } = new();

    internal void Reset(Canvas canvas, int walkIndex)
    {
        Canvas = canvas;
        WalkIndex = walkIndex;
        Items.Clear();
    }
}

/// <summary>A world renderer found in the scene, with its world matrix and group alpha.</summary>
public readonly record struct WorldItem(Renderer Renderer, Matrix3x2 World, float Alpha, int WalkIndex);

/// <summary>
/// One walk over the loaded scenes that finds the cameras, the world renderers and the canvas layers in
/// hierarchy order, lays out the interface on the way (layout groups, scrolling views) and works out every
/// element's screen matrix, group alpha and clip. The render pipeline draws from it and pointer routing hit-tests it.
/// </summary>
public sealed class SceneFrame
{
    public List<Camera> Cameras { get; } = new();
    public List<WorldItem> Renderers { get; } = new();

    /// <summary>Canvas layers in drawing order (by sorting order, then hierarchy order).</summary>
    public List<CanvasLayer> Layers { get; } = new();

    private int _walk;
    private readonly List<CanvasLayer> _layerPool = new();
    private int _layersUsed;

    /// <summary>A new walk of the loaded scenes.</summary>
    public static SceneFrame Collect(Engine engine)
    {
        var f = new SceneFrame();
        f.Refill(engine);
        return f;
    }

    /// <summary>Walks the scenes again into this frame's lists (which are kept, so a frame allocates little).</summary>
    public void Refill(Engine engine)
    {
        Cameras.Clear();
        Renderers.Clear();
        Layers.Clear();
        _layersUsed = 0;
        _walk = 0;
        var screen = Canvas.MatrixFor(engine.ScreenSize);
        WalkRoots(engine.Scenes.Persistent.RootObjects, screen);
        WalkRoots(engine.Scenes.Active.RootObjects, screen);
        Layers.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.WalkIndex.CompareTo(b.WalkIndex));
    }

    private void WalkRoots(IReadOnlyList<GameObject> roots, Matrix3x2 screen)
    {
        for (var i = 0; i < roots.Count; i++) WalkWorld(roots[i], Matrix3x2.Identity, 1f, screen);
    }

    private CanvasLayer NewLayer(Canvas canvas)
    {
        CanvasLayer layer;
        if (_layersUsed < _layerPool.Count)
        {
            layer = _layerPool[_layersUsed];
            layer.Reset(canvas, _walk++);
        }
        else
        {
            layer = new CanvasLayer(canvas, _walk++);
            _layerPool.Add(layer);
        }
        _layersUsed++;
        Layers.Add(layer);
        return layer;
    }

    private static bool Visible(GameObject go) => go.ActiveSelf && !go.IsDestroyed;

    private static float GroupAlpha(GameObject go, float alpha, ref bool blocks)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
            }
        return alpha;
    }

    private void WalkWorld(GameObject go, Matrix3x2 parent, float alpha, Matrix3x2 screen)
    {
        if (!Visible(go)) return;
        var blocks = true;
        alpha = GroupAlpha(go, alpha, ref blocks);
        if (go.GetComponent<Canvas>() is { Enabled: true } canvas)
        {
            WalkCanvas(go, screen, alpha, null, blocks, NewLayer(canvas), isLayerRoot: true);
            return;
        }
        var world = go.Transform.LocalMatrix * parent;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is Renderer r) Renderers.Add(new WorldItem(r, world, alpha, _walk++));
            else if (c is Camera cam) Cameras.Add(cam);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) WalkWorld(children[i].GameObject, world, alpha, screen);
    }

    private void WalkCanvas(GameObject go, Matrix3x2 parent, float alpha, PixelRect? clip, bool blocks, CanvasLayer layer, bool isLayerRoot)
    {
        if (!Visible(go)) return;
        if (!isLayerRoot)
        {
            alpha = GroupAlpha(go, alpha, ref blocks);
            if (go.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true } nested) layer = NewLayer(nested);
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController { } lc && comps[i].Enabled && !comps[i].IsDestroyed) lc.ApplyLayout();
        var m = go.Transform.LocalMatrix * parent;
        var rect = go.Transform is RectTransform rt ? rt.Rect : default;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ICanvasDrawable d || c.IsDestroyed || !c.Enabled) continue;
            layer.Items.Add(new CanvasItem(d, c, m, rect, alpha, clip, blocks));
        }
        if (go.GetComponent<RectMask>() is { Enabled: true })
        {
            var own = DrawHelpers.PixelBounds(rect, m);
            clip = clip is { } outer ? DrawHelpers.Intersect(outer, own) : own;
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) WalkCanvas(children[i].GameObject, m, alpha, clip, blocks, layer, false);
    }

    /// <summary>The topmost item under a screen point that takes presses (highest layer, then last drawn), or null.</summary>
    public CanvasItem? Raycast(Vector2 screen)
    {
        for (var l = Layers.Count - 1; l >= 0; l--)
        {
            var items = Layers[l].Items;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (!it.BlocksRaycasts || it.Component is not Graphic { RaycastTarget: true }) continue;
                if (it.Hits(screen)) return it;
            }
        }
        return null;
    }
}
