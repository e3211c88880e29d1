using Zundle.Platform.UI;

namespace Zundle.Platform;

/// <summary>
/// Draws a frame: the cameras by depth (each clears its viewport when it clears to a colour, then draws the
/// world renderers of its layers, clipped to its viewport, by sorting order and then hierarchy order), then
/// the canvas layers by sorting order, children after parents.
/// <para>
/// It draws each pixel about once. What an opaque renderer covers (the clear, the renderers below it, a
/// camera whose whole viewport a later one paints over) is not drawn, and the cover is drawn without blending.
/// Runs of renderers that stand still are kept in cached layers (<see cref="StillLayers"/>) and redrawn only
/// when one of them changes or the window is resized. A renderer the cache cannot describe is simply drawn
/// every frame, so anything new draws correctly without knowing about it. The interface over the world is kept
/// in a layer of its own while it stands still (<see cref="InterfaceLayer"/>), or, when the world's first layer and
/// the interface both stand still and little of what moves meets the interface, laid over that layer in one target
/// shown in its place (<see cref="ScreenLayer"/>). <see cref="DrawDirectly"/> turns all of
/// this off and paints every clear and every renderer in order (what the window tests compare against).
/// </para>
/// </summary>
public sealed class ScenePipeline : IRenderPipeline
{
    private readonly List<Camera> _cameras = new();
    private readonly List<CameraPass> _passes = new();
    private readonly SceneFrame _frame = new();
    private readonly StillLayers _still = new();
    private readonly InterfaceLayer _canvas = new();
    private readonly ScreenLayer _screen = new();
    private readonly BoundsProbe _probe = new();

    /// <summary>The pipeline and pointer routing the hosts install on a new engine.</summary>
    public static ScenePipeline Create() => new();

    /// <summary>The scene walk of the last frame drawn (for tests and tools).</summary>
    public SceneFrame? LastFrame { get; private set; }

    /// <summary>True paints every clear and renderer in order, with no cache and no skipping (the reference picture).</summary>
    public bool DrawDirectly { get; set; }

    /// <summary>The cache of still layers (for tests and the benchmarks: how often it redraws).</summary>
    public StillLayers StillLayers => _still;

    /// <summary>The cached layer of the interface over the world (for tests and the benchmarks).</summary>
    public InterfaceLayer InterfaceLayer => _canvas;

    /// <summary>The layer of the still world with the still interface over it (for tests and the benchmarks).</summary>
    public ScreenLayer ScreenLayer => _screen;

    /// <summary>The colour of the pixels no camera paints.</summary>
    public static readonly Color Backdrop = Color.Black;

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

        var passes = Plan(frame, context, screen, text);
        PrepareArt(context, passes);
        // every layer is brought up to date before anything of the frame reaches the screen: coming back from a
        // target may wipe it
        var layered = !DrawDirectly && context.SupportsRenderTargets;
        if (layered) _canvas.Record(context, c => DrawCanvases(engine, c, frame, text));
        if (DrawDirectly) DrawAllInOrder(context, screen, passes);
        else
        {
            Arrange(passes);
            if (layered)
            {
                _still.Prepare(context, screen, _passes, passes);
                var sole = SolePass(passes);
                var under = sole?.Camera is { ClearFlags: CameraClearFlags.SolidColor } c ? c.BackgroundColor : Backdrop;
                var laidOver = _screen.Prepare(context, screen, _still, sole, under, _canvas, _boundsOf ??= Reach);
                _canvas.Prepare(context, laidOver);
                context.SetClip(null);
            }
            DrawOnce(context, screen, passes, layered);
        }
        context.SetClip(null);
        if (layered) _canvas.Show(context);
        else DrawCanvases(engine, context, frame, text);
    }

    private Func<CameraPass, int, PixelRect?>? _boundsOf;

    // The pixels a renderer of the pass may reach this frame: what it says, or else what it draws.
    private PixelRect? Reach(CameraPass pass, int i) =>
        pass.Items[i].Renderer.PixelBounds(pass.Args[i]) ?? _probe.Measure(pass.Items[i].Renderer, pass.Args[i]);

    // The one camera whose drawing shows, when only one does.
    private CameraPass? SolePass(int passes)
    {
        CameraPass? sole = null;
        for (var p = 0; p < passes; p++)
        {
            if (_passes[p].Hidden) continue;
            if (sole is not null) return null;
            sole = _passes[p];
        }
        return sole;
    }

    // Each camera's viewport and its renderers in drawing order.
    private int Plan(SceneFrame frame, IDrawContext context, PixelRect screen, ITextService? text)
    {
        var n = 0;
        foreach (var cam in _cameras)
        {
            var vp = DrawHelpers.Intersect(cam.PixelViewport, screen);
            if (vp.Width <= 0 || vp.Height <= 0) continue;
            if (n == _passes.Count) _passes.Add(new CameraPass());
            var pass = _passes[n++];
            pass.Camera = cam;
            pass.Viewport = vp;
            pass.Items.Clear();
            pass.Args.Clear();
            pass.Cover = -1;
            if (cam.CullingMask == 0) continue;
            foreach (var item in frame.Renderers)
                if ((cam.CullingMask & (1 << (item.Renderer.GameObject.Layer & 31))) != 0) pass.Items.Add(item);
            pass.Items.Sort(static (a, b) => a.Renderer.SortingOrder != b.Renderer.SortingOrder
                ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
                : a.WalkIndex.CompareTo(b.WalkIndex));
            var toPixels = cam.WorldToPixels;
            foreach (var item in pass.Items)
                pass.Args.Add(new WorldDrawArgs(context, cam, toPixels, item.World * toPixels, item.Alpha, text));
        }
        for (var i = n; i < _passes.Count; i++) { _passes[i].Items.Clear(); _passes[i].Args.Clear(); }
        return n;
    }

    private readonly List<(Rendering.SvgSprite, int, int)> _art = new();

    // The sprites' textures at the sizes this frame draws them, rasterised side by side when several are new.
    private void PrepareArt(IDrawContext context, int passes)
    {
        if (!context.Device.IsReal) return;
        _art.Clear();
        for (var p = 0; p < passes; p++)
        {
            var pass = _passes[p];
            for (var i = 0; i < pass.Args.Count; i++)
                if (pass.Items[i].Renderer is SpriteRenderer { Sprite: Rendering.SvgSprite svg } sr)
                {
                    var (w, h) = DrawHelpers.SpriteTextureSize(sr.LocalRect, pass.Args[i].ToPixels);
                    _art.Add((svg, w, h));
                }
                else if (pass.Items[i].Renderer is Skeleton.SkeletonAnimation skeleton) skeleton.WantedArt(pass.Args[i], _art);
        }
        if (_art.Count > 1) Rendering.SvgSprite.Prepare(context.Device, _art);
    }

    private void DrawAllInOrder(IDrawContext context, PixelRect screen, int passes)
    {
        context.Clear(Backdrop);
        for (var p = 0; p < passes; p++)
        {
            var pass = _passes[p];
            if (pass.Camera.ClearFlags == CameraClearFlags.SolidColor) context.Clear(pass.Camera.BackgroundColor, pass.Viewport);
            context.SetClip(pass.Viewport);
            for (var i = 0; i < pass.Args.Count; i++) pass.Items[i].Renderer.Draw(pass.Args[i]);
        }
    }

    // What hides what: each camera's cover, and the cameras another paints over.
    private void Arrange(int passes)
    {
        // the last renderer of each camera that hides its whole viewport: nothing below it shows
        for (var p = 0; p < passes; p++)
        {
            var pass = _passes[p];
            for (var i = pass.Args.Count - 1; i >= 0; i--)
                if (pass.Items[i].Renderer.CoversOpaquely(pass.Args[i], pass.Viewport)) { pass.Cover = i; break; }
        }
        // a camera whose viewport a later camera paints all over draws nothing that shows
        for (var p = 0; p < passes; p++)
        {
            var pass = _passes[p];
            pass.Hidden = false;
            for (var q = p + 1; q < passes && !pass.Hidden; q++)
                pass.Hidden = _passes[q].PaintsViewport && Inside(pass.Viewport, _passes[q].Viewport);
        }
    }

    private void DrawOnce(IDrawContext context, PixelRect screen, int passes, bool cache)
    {
        var first = -1;
        for (var p = 0; p < passes && first < 0; p++)
            if (!_passes[p].Hidden && _passes[p].PaintsViewport) first = p;

        // The frame's one clear, of the whole screen (a fill of memory, which also lets the surface forget the last
        // frame): in the colour of the first camera when it clears all of it, else the backdrop's, which shows where
        // no camera paints.
        var opening = first >= 0 && _passes[first].Viewport == screen && _passes[first].Camera.ClearFlags == CameraClearFlags.SolidColor;
        context.Clear(opening ? _passes[first].Camera.BackgroundColor : Backdrop, screen);
        for (var p = 0; p < passes; p++)
        {
            var pass = _passes[p];
            if (pass.Hidden) continue;
            if (pass.Cover < 0 && pass.Camera.ClearFlags == CameraClearFlags.SolidColor && !(opening && p == first))
                context.Clear(pass.Camera.BackgroundColor, pass.Viewport);
            context.SetClip(pass.Viewport);
            if (cache) _still.Draw(context, pass, _screen);
            else
                for (var i = Math.Max(0, pass.Cover); i < pass.Args.Count; i++)
                    DrawItem(context, pass, i);
        }
        if (cache && _screen.Shown) _screen.ShowOver(context, _canvas);
        if (cache) _still.EndFrame();
    }

    internal static void DrawItem(IDrawContext context, CameraPass pass, int i)
    {
        var opaque = i == pass.Cover;
        if (opaque) context.SetOpaque(true);
        pass.Items[i].Renderer.Draw(pass.Args[i]);
        if (opaque) context.SetOpaque(false);
    }

    private static bool Inside(PixelRect a, PixelRect b) => a.X >= b.X && a.Y >= b.Y && a.Right <= b.Right && a.Bottom <= b.Bottom;

    private static void DrawCanvases(Engine engine, IDrawContext context, SceneFrame frame, ITextService? text)
    {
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

/// <summary>One camera's part of a frame: its viewport, its renderers in drawing order and what hides what.</summary>
public sealed class CameraPass
{
    internal Camera Camera { get; set; } = null!;
    internal PixelRect Viewport { get; set; }
    internal List<WorldItem> Items { get; } = new();
    internal List<WorldDrawArgs> Args { get; } = new();

    /// <summary>Index of the renderer that hides the viewport (drawn without blending, nothing below it drawn), or −1.</summary>
    internal int Cover { get; set; } = -1;

    /// <summary>True when a later camera paints over the whole of this one's viewport.</summary>
    internal bool Hidden { get; set; }

    /// <summary>True when every pixel of the viewport ends up painted by this camera (a clear, or a cover).</summary>
    internal bool PaintsViewport => Cover >= 0 || Camera.ClearFlags == CameraClearFlags.SolidColor;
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
