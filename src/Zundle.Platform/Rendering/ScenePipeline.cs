using Zundle.Platform.UI;

namespace Zundle.Platform;

/// <summary>
/// Draws a frame: the cameras by depth (each clears its viewport when it clears to a colour, then draws the
/// world renderers of its layers, clipped to its viewport, by sorting order and then hierarchy order), then
/// the canvas layers by sorting order, children after parents.
/// </summary>
public sealed class ScenePipeline : IRenderPipeline
{
    private readonly List<WorldItem> _sorted = new();
    private readonly List<Camera> _cameras = new();
    private readonly SceneFrame _frame = new();

    /// <summary>The pipeline and pointer routing the hosts install on a new engine.</summary>
    public static ScenePipeline Create() => new();

    /// <summary>The scene walk of the last frame drawn (for tests and tools).</summary>
    public SceneFrame? LastFrame { get; private set; }

    public void Render(Engine engine, IDrawContext context)
    {
        var frame = _frame;
        frame.Refill(engine);
        LastFrame = frame;
        var text = engine.TryGetService<ITextService>();
        var screen = new PixelRect(0, 0, context.Width, context.Height);

        // by depth; equal depths keep hierarchy order (an insertion sort is stable, and there are few cameras)
        _cameras.Clear();
        _cameras.AddRange(frame.Cameras);
        for (var i = 1; i < _cameras.Count; i++)
            for (var j = i; j > 0 && _cameras[j - 1].Depth > _cameras[j].Depth; j--)
                (_cameras[j - 1], _cameras[j]) = (_cameras[j], _cameras[j - 1]);
        foreach (var cam in _cameras)
        {
            var vp = DrawHelpers.Intersect(cam.PixelViewport, screen);
            if (vp.Width <= 0 || vp.Height <= 0) continue;
            if (cam.ClearFlags == CameraClearFlags.SolidColor) context.Clear(cam.BackgroundColor, vp);
            if (cam.CullingMask == 0) continue;
            context.SetClip(vp);
            _sorted.Clear();
            foreach (var item in frame.Renderers)
                if ((cam.CullingMask & (1 << (item.Renderer.GameObject.Layer & 31))) != 0) _sorted.Add(item);
            _sorted.Sort(static (a, b) => a.Renderer.SortingOrder != b.Renderer.SortingOrder
                ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
                : a.WalkIndex.CompareTo(b.WalkIndex));
            var toPixels = cam.WorldToPixels;
            foreach (var item in _sorted)
            {
                var args = new WorldDrawArgs(context, cam, toPixels, item.World * toPixels, item.Alpha, text);
                item.Renderer.Draw(args);
            }
        }
        context.SetClip(null);

        PixelRect? clip = null;
        var time = engine.Time.TimeSinceStart;
        foreach (var layer in frame.Layers)
        {
            foreach (var item in layer.Items)
            {
                if (item.Clip != clip)
                {
                    clip = item.Clip;
                    context.SetClip(clip);
                }
                item.Drawable.DrawOnCanvas(new CanvasDrawArgs(context, item.ToPixels, item.Rect, item.Alpha, text, time));
            }
        }
        if (clip is not null) context.SetClip(null);
    }
}

/// <summary>Sets up the platform's drawing and interface on a new engine; both hosts call it.</summary>
public static class PlatformUi
{
    /// <summary>Installs the render pipeline, pointer routing and the free-screen-area service (once).</summary>
    public static void Install(Engine engine)
    {
        engine.RenderPipeline ??= ScenePipeline.Create();
        if (engine.GetSystem<PointerRouter>() is null) engine.AddSystem(new PointerRouter());
        if (engine.TryGetService<FreeAreaInput>() is null) engine.SetService(new FreeAreaInput());
    }
}
