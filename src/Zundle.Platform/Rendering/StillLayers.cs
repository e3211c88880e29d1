using System.Numerics;

namespace Zundle.Platform;

/// <summary>
/// Cached layers of the world: a run of renderers (in drawing order) that stand still is drawn once into a
/// render target and then shown with one quad a frame, until one of them changes, the run gains or loses a
/// member, or the window is resized. A renderer that changed on two of the last four frames counts as moving
/// and is drawn directly, between the layers, so a sprite falling through the scene or a skeleton at play never
/// makes its neighbours redraw; once it rests it joins a layer again. Scenery that sways in steps a few
/// times a second stays in its layer, which is then redrawn at that pace. A run is only cached when that
/// saves drawing: the run that hides the viewport (drawn into its layer without blending) and runs whose
/// pictures overlap, so its quad fills fewer pixels than its members would. When some members of a layer changed
/// and the rest did not, only the pixels the changed ones covered before or cover now are drawn again (the members
/// that reach them, clipped to them): one swaying sprite's step does not repaint the backdrop across the whole screen.
/// </summary>
public sealed class StillLayers
{
    /// <summary>Changes within <see cref="WindowFrames"/> frames that make a renderer count as moving.</summary>
    public const int MovingChanges = 2;

    public const int WindowFrames = 4;

    /// <summary>A run is cached when its members cover this many times the pixels of its layer's quad (or it hides the viewport).</summary>
    public const float OverlapWorthCaching = 1.25f;

    // frames a layer or a renderer's record is kept after it was last used
    private const int KeepFrames = 120;

    private sealed class Track
    {
        public RendererLook Look;
        public int Changes;
        public long Seen;
    }

    private sealed class Layer
    {
        // each member as the layer holds it: how it looked and which pixels it covered when it was drawn in
        public readonly List<Member> Members = new();
        public IRenderTarget? Target;
        public PixelRect Bounds;
        public bool Opaque;
        // the camera's clear colour drawn under the members, when the layer holds it
        public Color? Under;
        public long Used;
        public int Start, End;
        // drawn into this many times, the last time over these pixels (all of Bounds when it was drawn whole)
        public long Version;
        public readonly List<PixelRect> LastAreas = new();
    }

    /// <summary>A pass's first layer (see <see cref="TryFirstLayer"/>).</summary>
    internal readonly record struct FirstLayer(IRenderTarget Target, PixelRect Bounds, bool Opaque, int End, long Version, IReadOnlyList<PixelRect> LastAreas);

    private readonly record struct Member(Renderer Renderer, RendererLook Look, PixelRect? Bounds);

    private sealed class CameraLayers
    {
        public readonly Dictionary<Renderer, Track> Tracks = new(ReferenceEqualityComparer.Instance);
        public readonly List<Layer> Layers = new();
        public int LayersThisFrame;
        public long Seen;
    }

    private readonly Dictionary<Camera, CameraLayers> _cameras = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> _scratchRenderers = new();
    private bool[] _still = new bool[64];
    private RendererLook[] _looks = new RendererLook[64];
    // each still run's members' pixels this frame, as Worth found them (null: not known)
    private PixelRect?[] _bounds = new PixelRect?[64];
    private bool[] _stale = new bool[64];
    private readonly List<PixelRect> _areas = new();
    private long _frame;

    /// <summary>Layers drawn into since the start (a measure of how often the cache is redrawn).</summary>
    public long Redraws { get; private set; }

    /// <summary>Of <see cref="Redraws"/>, those that drew only the pixels of the members that changed.</summary>
    public long PartRedraws { get; private set; }

    /// <summary>Cached layers shown in the last frame.</summary>
    public int LayersShown { get; private set; }

    /// <summary>Renderers drawn directly in the last frame.</summary>
    public int DrawnDirectly { get; private set; }

    /// <summary>Sorts this frame's renderers into still runs and moving ones, and redraws the layers that changed.</summary>
    internal void Prepare(IDrawContext context, PixelRect screen, List<CameraPass> passes, int count)
    {
        _frame++;
        LayersShown = 0;
        DrawnDirectly = 0;
        var switched = false;
        for (var p = 0; p < count; p++)
        {
            var pass = passes[p];
            if (!_cameras.TryGetValue(pass.Camera, out var cl)) _cameras[pass.Camera] = cl = new CameraLayers();
            cl.Seen = _frame;
            cl.LayersThisFrame = 0;
            if (pass.Hidden) continue;
            var start = Math.Max(0, pass.Cover);
            var n = pass.Args.Count;
            if (_still.Length < n) { _still = new bool[n * 2]; _looks = new RendererLook[n * 2]; _bounds = new PixelRect?[n * 2]; _stale = new bool[n * 2]; }
            for (var i = start; i < n; i++) Classify(cl, pass, i);

            for (var a = start; a < n;)
            {
                if (!_still[a]) { a++; continue; }
                var b = a;
                while (b < n && _still[b]) b++;
                if (Worth(pass, a, b, out var bounds))
                    switched |= Keep(context, screen, cl, pass, a, b, bounds);
                a = b;
            }
        }
        if (switched)
        {
            context.SetRenderTarget(null);
            context.SetClip(null);
        }
    }

    private void Classify(CameraLayers cl, CameraPass pass, int i)
    {
        var r = pass.Items[i].Renderer;
        var described = r.TryDescribe(pass.Args[i], out var look);
        var changed = !cl.Tracks.TryGetValue(r, out var track);
        if (track is null)
        {
            // a newcomer counts as moving until it has stood still for a few frames: what appears and moves at
            // once (a sprite dropped in) never costs its neighbours a redraw, and a scene that has just opened is
            // drawn directly over its first frames
            cl.Tracks[r] = track = new Track { Look = look, Changes = 1 };
        }
        changed |= !described || look != track.Look;
        track.Look = look;
        _looks[i] = look;
        track.Seen = _frame;
        track.Changes = ((track.Changes << 1) | (changed ? 1 : 0)) & ((1 << WindowFrames) - 1);
        _still[i] = described && BitOperations.PopCount((uint)track.Changes) < MovingChanges;
    }

    private bool Worth(CameraPass pass, int a, int b, out PixelRect bounds)
    {
        var vp = pass.Viewport;
        bounds = default;
        if (b - a < 2) return false;
        long sum = 0;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (var i = a; i < b; i++)
        {
            _bounds[i] = pass.Items[i].Renderer.PixelBounds(pass.Args[i]);
            var r = _bounds[i] is { } own ? DrawHelpers.Intersect(own, vp) : vp;
            if (r.Width <= 0 || r.Height <= 0) continue;
            sum += (long)r.Width * r.Height;
            x0 = Math.Min(x0, r.X); y0 = Math.Min(y0, r.Y);
            x1 = Math.Max(x1, r.Right); y1 = Math.Max(y1, r.Bottom);
        }
        if (sum == 0) return false;
        bounds = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        return a == pass.Cover || sum >= OverlapWorthCaching * bounds.Width * bounds.Height;
    }

    // Matches the run with this camera's next layer and redraws it, all of it or where members changed, when it
    // no longer holds the run as it looks now; true when it drew. A member is compared with how the layer holds it,
    // not with the last frame: a run that was broken up while one of its members moved and then rested finds the
    // layer as it was drawn before.
    private bool Keep(IDrawContext context, PixelRect screen, CameraLayers cl, CameraPass pass, int a, int b, PixelRect bounds)
    {
        if (cl.LayersThisFrame == cl.Layers.Count) cl.Layers.Add(new Layer());
        var layer = cl.Layers[cl.LayersThisFrame];
        // the first run of a camera that clears its viewport to a solid colour holds that colour under its members
        // and hides what is under it too: shown without blending, as a cover's run is
        var under = a == 0 && pass.Cover < 0 && pass.Camera is { ClearFlags: CameraClearFlags.SolidColor, BackgroundColor: { A: >= 1f } bg } ? bg : (Color?)null;
        if (under is not null) bounds = pass.Viewport;
        var opaque = a == pass.Cover || under is not null;
        var whole = layer.Target is not { ContentLost: false } t || t.Width != screen.Width || t.Height != screen.Height ||
                    layer.Opaque != opaque || layer.Under != under || layer.Bounds != bounds || layer.Members.Count != b - a;
        for (var i = a; i < b && !whole; i++) whole = layer.Members[i - a].Renderer != pass.Items[i].Renderer;
        var stale = whole;
        for (var i = a; i < b; i++) stale |= _stale[i] = !whole && layer.Members[i - a].Look != _looks[i];
        if (stale)
        {
            if (layer.Target is { } old && (old.ContentLost || old.Width != screen.Width || old.Height != screen.Height))
            {
                old.Dispose();
                layer.Target = null;
            }
            layer.Target ??= context.Device.CreateRenderTarget(screen.Width, screen.Height);
            // a device without render targets: the run is drawn directly
            if (layer.Target is null) return false;
            _areas.Clear();
            var part = !whole && Stale(layer, a, b, _areas);
            if (!part) { _areas.Clear(); _areas.Add(bounds); }
            if (_areas.Count > 0)
            {
                context.SetRenderTarget(layer.Target);
                // each area is drawn afresh (cleared, or from the opaque first member up): where two overlap, the
                // second draws the same pixels again
                foreach (var area in _areas)
                {
                    context.SetClip(null);
                    if (under is { } colour) context.Clear(colour, area);
                    else if (!opaque) context.Clear(Color.Clear, area);
                    var clip = DrawHelpers.Intersect(area, pass.Viewport);
                    context.SetClip(part ? clip : pass.Viewport);
                    for (var i = a; i < b; i++)
                        if (!part || Meets(_bounds[i], clip))
                            ScenePipeline.DrawItem(context, pass, i);
                }
                Redraws++;
                if (part) PartRedraws++;
                layer.Version++;
                layer.LastAreas.Clear();
                layer.LastAreas.AddRange(_areas);
            }
            layer.Members.Clear();
            for (var i = a; i < b; i++)
                layer.Members.Add(new Member(pass.Items[i].Renderer, _looks[i], _bounds[i]));
            layer.Opaque = opaque;
            layer.Under = under;
            layer.Bounds = bounds;
        }
        layer.Start = a;
        layer.End = b;
        layer.Used = _frame;
        cl.LayersThisFrame++;
        return stale;
    }

    // The pixels of the layer that the stale members covered when it was drawn and cover now, one rectangle a
    // member (those that overlap joined): a sprite swaying at each side does not repaint the backdrop between them.
    // False when one of them does not say, or the rectangles are too many: the whole layer is drawn.
    private bool Stale(Layer layer, int a, int b, List<PixelRect> into)
    {
        for (var i = a; i < b; i++)
        {
            if (!_stale[i]) continue;
            if (layer.Members[i - a].Bounds is not { } before || _bounds[i] is not { } now) return false;
            var r = DrawHelpers.Intersect(DrawHelpers.Union(before, now), layer.Bounds);
            if (r.Width > 0 && r.Height > 0) DrawHelpers.AddApart(into, r);
        }
        return into.Count <= MostStaleAreas;
    }

    // rectangles of a part redraw; more and the layer is drawn whole
    private const int MostStaleAreas = 8;



    // a member with no bounds may draw anywhere
    private static bool Meets(PixelRect? own, PixelRect clip) =>
        own is not { } r || (r.X < clip.Right && clip.X < r.Right && r.Y < clip.Bottom && clip.Y < r.Bottom);

    /// <summary>
    /// The layer this frame shows first in the pass when nothing of the pass is drawn before it: its target, the
    /// pixels it holds, whether it hides what is under it (drawn without blending), the index after its last member,
    /// and how often and where it was last drawn into.
    /// </summary>
    internal bool TryFirstLayer(CameraPass pass, out FirstLayer first)
    {
        first = default;
        if (!_cameras.TryGetValue(pass.Camera, out var cl) || cl.LayersThisFrame == 0) return false;
        var layer = cl.Layers[0];
        if (layer.Start != Math.Max(0, pass.Cover) || layer.Target is not { ContentLost: false } target) return false;
        first = new FirstLayer(target, layer.Bounds, layer.Opaque, layer.End, layer.Version, layer.LastAreas);
        return true;
    }

    /// <summary>
    /// Draws a camera's part of the frame: its layers' quads and, between them, the renderers drawn directly. When
    /// the screen's layer is shown, it stands in for the first layer.
    /// </summary>
    internal void Draw(IDrawContext context, CameraPass pass, ScreenLayer? screen = null)
    {
        _cameras.TryGetValue(pass.Camera, out var cl);
        var k = 0;
        for (var i = Math.Max(0, pass.Cover); i < pass.Args.Count;)
        {
            if (cl is not null && k < cl.LayersThisFrame && cl.Layers[k].Start == i)
            {
                var layer = cl.Layers[k++];
                if (k == 1 && screen is { Shown: true }) screen.ShowUnder(context, pass.Viewport);
                else Show(context, layer);
                LayersShown++;
                i = layer.End;
                continue;
            }
            ScenePipeline.DrawItem(context, pass, i++);
            DrawnDirectly++;
        }
    }

    private static void Show(IDrawContext context, Layer layer) => ShowTarget(context, layer.Target!, layer.Bounds, layer.Opaque);

    /// <summary>Draws the rectangle <paramref name="r"/> of a cached layer onto the same pixels of the surface.</summary>
    internal static void ShowTarget(IDrawContext context, IRenderTarget t, PixelRect r, bool opaque) =>
        ShowTarget(context, t, [r], opaque);

    /// <summary>Draws rectangles of a cached layer onto the same pixels of the surface, in one batch.</summary>
    internal static void ShowTarget(IDrawContext context, IRenderTarget? t, ReadOnlySpan<PixelRect> rects, bool opaque, Color? fill = null)
    {
        var v = DrawHelpers.Scratch(6 * rects.Length);
        // WriteQuad takes a local rectangle with y up; pixels have y down, so the rectangle is given upside down
        var flip = new Matrix3x2(1, 0, 0, -1, 0, 0);
        var n = 0;
        foreach (var r in rects)
        {
            var uv = t is null ? default : new Rect(r.X / (float)t.Width, r.Y / (float)t.Height, r.Width / (float)t.Width, r.Height / (float)t.Height);
            DrawHelpers.WriteQuad(v, n, new Rect(r.X, -r.Bottom, r.Width, r.Height), flip, uv, fill ?? Color.White);
            n += 6;
        }
        if (opaque) context.SetOpaque(true);
        context.DrawTriangles(t, v.AsSpan(0, n));
        if (opaque) context.SetOpaque(false);
    }

    /// <summary>Lets go of layers, cameras and renderers that have not been drawn for a while.</summary>
    internal void EndFrame()
    {
        if (_frame % KeepFrames != 0) return;
        List<Camera>? gone = null;
        foreach (var (cam, cl) in _cameras)
        {
            if (_frame - cl.Seen > KeepFrames) { (gone ??= new()).Add(cam); continue; }
            for (var i = cl.Layers.Count - 1; i >= cl.LayersThisFrame; i--)
                if (_frame - cl.Layers[i].Used > KeepFrames)
                {
                    cl.Layers[i].Target?.Dispose();
                    cl.Layers.RemoveAt(i);
                }
            _scratchRenderers.Clear();
            foreach (var (r, track) in cl.Tracks)
                if (_frame - track.Seen > KeepFrames) _scratchRenderers.Add(r);
            foreach (var r in _scratchRenderers) cl.Tracks.Remove(r);
        }
        if (gone is null) return;
        foreach (var cam in gone)
        {
            foreach (var layer in _cameras[cam].Layers) layer.Target?.Dispose();
            _cameras.Remove(cam);
        }
    }
}
