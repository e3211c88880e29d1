using System.Numerics;
using System.Runtime.InteropServices;

namespace Zundle.Platform;

/// <summary>
/// The world's first layer with the still part of the interface laid over it, in one target shown with one opaque
/// quad: bars and buttons round the screen, or a panel's dim and card over a world that stands still, then cost
/// what the world's picture costs. The renderers drawn after that layer (skeletons at play, a falling sprite) belong
/// under the interface; where one of them meets a command of the interface the target holds, the pixels of that
/// meeting are put right: the world's layer is shown there again before those renderers draw, and the commands are
/// played there again after them, so every pixel is what drawing it all in order makes. When the meetings would
/// cover much of the screen (a dim over skeletons at play) the layer is not used that frame. The target follows its
/// sources: where the world's layer was redrawn (scenery swaying in steps) that part is copied again and the interface
/// laid over it there; when a command it holds changes, or the screen's size, or the world's layer is another, it
/// is composed anew.
/// </summary>
public sealed class ScreenLayer
{
    /// <summary>Pixels of the meetings to put right, as a share of the screen, beyond which the layer is not used.</summary>
    public const float MostMended = 0.2f;

    // meetings kept apart (each costs a few draw calls); beyond them a meeting joins the one it grows least
    private const int MostMeetings = 24;

    // parts of the world's layer to copy again, kept apart
    private const int MostMissed = 8;

    private IRenderTarget? _target;
    // what the frame's clear leaves under a world's layer that does not hide it
    private Color _under;
    // the world's layer it was composed from (no target: none), and how often that had been drawn into when it was
    // last followed
    private StillLayers.FirstLayer _first;
    private long _worldVersion;
    // pixels of the world's layer redrawn since they were copied
    private readonly List<PixelRect> _missed = new();
    // leading commands of the interface it holds; 0 when it holds nothing that can be shown
    private int _holds;
    // frames in a row on which a different number of commands could have been laid over than it holds
    private int _differs;
    // this frame's meetings of later renderers with held commands: disjoint rectangles
    private readonly List<PixelRect> _meetings = new();
    private readonly List<PixelRect> _inBounds = new();
    private readonly List<PixelRect> _area = new();

    /// <summary>Times the target was composed whole since the start.</summary>
    public long Redraws { get; private set; }

    /// <summary>Times a part of it was brought up to date since the start.</summary>
    public long PartRedraws { get; private set; }

    /// <summary>True when the last frame showed the world from this layer, with part of the interface over it.</summary>
    public bool Shown { get; private set; }

    /// <summary>Meetings put right in the last frame.</summary>
    public int Mended => Shown ? _meetings.Count : 0;

    /// <summary>
    /// Follows what changed in the world's first layer and the interface, and returns how many leading commands of
    /// the interface the layer lays over the world this frame (0: it is not shown). <paramref name="pass"/> is the
    /// one camera whose drawing shows, or null, and <paramref name="under"/> the colour the frame is cleared to under
    /// it; <paramref name="bounds"/> gives the pixels a renderer drawn after the world's first layer may reach.
    /// </summary>
    internal int Prepare(IDrawContext context, PixelRect screen, StillLayers still, CameraPass? pass, Color under, InterfaceLayer ui,
        Func<CameraPass, int, PixelRect?> bounds)
    {
        Shown = false;
        if (pass is null || pass.Viewport != screen || !still.TryFirstLayer(pass, out var first))
        {
            _first = default;
            _holds = 0;
            return 0;
        }
        if (!ReferenceEquals(first.Target, _first.Target) || under != _under || _target is not { ContentLost: false } t || t.Width != screen.Width || t.Height != screen.Height)
            _holds = 0;
        else if (first.Version == _worldVersion + 1)
            foreach (var r in first.LastAreas) DrawHelpers.AddApart(_missed, r, MostMissed);
        else if (first.Version != _worldVersion)
        {
            _missed.Clear();
            _missed.Add(screen);
        }
        if (ui.SameAsLastFrame < _holds) _holds = 0;
        _first = first;
        _under = under;
        _worldVersion = first.Version;

        var can = ui.StillCommands();
        if (_holds > 0 && can != _holds)
        {
            // more of the interface stood still, or less: the layer is composed again once that has lasted
            if (++_differs >= StillLayers.WindowFrames) _holds = 0;
            else if (can > _holds) can = _holds;
            else return 0;
        }
        else _differs = 0;
        if (can == 0 || !Meetings(pass, first.End, can, ui, screen, bounds)) return 0;
        if (_holds == 0)
        {
            // a device without render targets: the world and the interface are drawn as they are
            if (!Compose(context, ui, can, screen, screen)) return 0;
            _holds = can;
            _differs = 0;
            _missed.Clear();
            Redraws++;
        }
        if (_missed.Count > 0)
        {
            foreach (var part in _missed)
                if (DrawHelpers.Intersect(part, screen) is { Width: > 0, Height: > 0 } area) Compose(context, ui, _holds, area, screen);
            _missed.Clear();
            PartRedraws++;
        }
        Shown = true;
        return _holds;
    }

    /// <summary>Shows the layer in place of the world's first layer, and the world's own pixels where a later renderer meets the interface.</summary>
    internal void ShowUnder(IDrawContext context, PixelRect viewport)
    {
        StillLayers.ShowTarget(context, _target!, viewport, opaque: true);
        if (_meetings.Count == 0) return;
        var rects = CollectionsMarshal.AsSpan(_meetings);
        if (_first.Opaque)
        {
            StillLayers.ShowTarget(context, _first.Target, rects, opaque: true);
            return;
        }
        // a layer that does not hide what is under it is shown over the frame's clear, and holds nothing beyond its bounds
        StillLayers.ShowTarget(context, null, rects, opaque: true, fill: _under);
        _inBounds.Clear();
        foreach (var m in _meetings)
            if (DrawHelpers.Intersect(m, _first.Bounds) is { Width: > 0, Height: > 0 } r) _inBounds.Add(r);
        StillLayers.ShowTarget(context, _first.Target, CollectionsMarshal.AsSpan(_inBounds), opaque: false);
    }

    /// <summary>Plays the held commands again where a renderer drawn since met them, each command cut to the meetings in one draw.</summary>
    internal void ShowOver(IDrawContext context, InterfaceLayer ui)
    {
        if (_meetings.Count > 0) ui.PlayCut(context, _holds, _meetings);
        context.SetClip(null);
    }

    // The rectangles where a renderer drawn after the world's first layer meets one of the first commands; false
    // when they cover too much of the screen for putting them right to cost less than the layer saves.
    private bool Meetings(CameraPass pass, int from, int commands, InterfaceLayer ui, PixelRect screen, Func<CameraPass, int, PixelRect?> bounds)
    {
        _meetings.Clear();
        long area = 0;
        var most = (long)(MostMended * screen.Width * screen.Height);
        for (var i = from; i < pass.Args.Count; i++)
        {
            var r = bounds(pass, i) is { } b ? DrawHelpers.Intersect(b, screen) : screen;
            if (r.Width <= 0 || r.Height <= 0) continue;
            for (var k = 0; k < commands; k++)
            {
                var meet = DrawHelpers.Intersect(r, ui.Reach(k));
                if (meet.Width <= 0 || meet.Height <= 0) continue;
                area = DrawHelpers.AddApart(_meetings, meet, MostMeetings);
                if (area > most) return false;
            }
        }
        return true;
    }

    // The world's layer over the area, as the frame shows it: over the frame's clear when it does not hide what is under it.
    private void ShowWorld(IDrawContext context, PixelRect area)
    {
        if (!_first.Opaque) context.Clear(_under, area);
        var shown = DrawHelpers.Intersect(area, _first.Bounds);
        if (shown.Width > 0 && shown.Height > 0) StillLayers.ShowTarget(context, _first.Target, shown, _first.Opaque);
    }

    // The world's layer copied into the target over the area, and the interface's first commands laid over it there.
    private bool Compose(IDrawContext context, InterfaceLayer ui, int commands, PixelRect area, PixelRect screen)
    {
        if (_target is not { ContentLost: false } t || t.Width != screen.Width || t.Height != screen.Height)
        {
            _target?.Dispose();
            _target = context.Device.CreateRenderTarget(screen.Width, screen.Height);
        }
        if (_target is null) return false;
        context.SetRenderTarget(_target);
        context.SetClip(area);
        ShowWorld(context, area);
        _area.Clear();
        _area.Add(area);
        ui.PlayCut(context, commands, _area);
        context.SetRenderTarget(null);
        context.SetClip(null);
        return true;
    }


}

/// <summary>
/// A drawing surface that draws nothing and notes the box of the pixels a renderer's triangles would reach, for a
/// renderer that cannot say beforehand (a skeleton at play). Fully clear triangles reach nothing.
/// </summary>
internal sealed class BoundsProbe : IDrawContext
{
    private IDrawContext _real = null!;
    private PixelRect? _clip;
    private Vector2 _min, _max;

    public int Width => _real.Width;
    public int Height => _real.Height;
    public IGraphicsDevice Device => _real.Device;

    /// <summary>The pixels <paramref name="renderer"/> reaches drawn with <paramref name="args"/>, within the screen.</summary>
    public PixelRect Measure(Renderer renderer, in WorldDrawArgs args)
    {
        _real = args.Context;
        _clip = null;
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
        renderer.Draw(args with { Context = this });
        _real = null!;
        return DrawHelpers.Outward(_min, _max);
    }

    public void Clear(Color color, PixelRect? area = null) => Reach(area ?? new PixelRect(0, 0, Width, Height));

    public void SetClip(PixelRect? rect) => _clip = rect;

    public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices)
    {
        for (var i = 0; i + 2 < vertices.Length; i += 3)
        {
            if (!DrawHelpers.TriangleBox(vertices[i], vertices[i + 1], vertices[i + 2], out var lo, out var hi)) continue;
            if (_clip is { } k)
            {
                lo = Vector2.Max(lo, new Vector2(k.X, k.Y));
                hi = Vector2.Min(hi, new Vector2(k.Right, k.Bottom));
                if (hi.X <= lo.X || hi.Y <= lo.Y) continue;
            }
            _min = Vector2.Min(_min, lo);
            _max = Vector2.Max(_max, hi);
        }
    }

    private void Reach(PixelRect r)
    {
        if (_clip is { } k) r = DrawHelpers.Intersect(r, k);
        if (r.Width <= 0 || r.Height <= 0) return;
        _min = Vector2.Min(_min, new Vector2(r.X, r.Y));
        _max = Vector2.Max(_max, new Vector2(r.Right, r.Bottom));
    }
}
