using System.Numerics;
using System.Runtime.InteropServices;

namespace Zundle.Platform;

/// <summary>
/// The interface drawn over the world, kept in one cached layer while it stands still. Each frame the canvases
/// draw into a recording (their triangles by texture and clip: cheap, an interface is a few hundred triangles);
/// when it is the same as the last frame's, the layer drawn then is shown with one quad, else the recording is
/// drawn into the layer first. Equal triangles draw equal pixels, so nothing needs to know what a canvas element
/// is or when it changes. The layer is only used where it saves drawing: when the interface's triangles cover
/// clearly more pixels than the layer's quad (a dialog over a dimmed screen), when the recording has held still
/// over the last frames (a pop-in, or a preview at play, is drawn straight), and when it only blends (a clear or
/// an unblended draw does not move into a layer); else the recording is played straight onto the screen.
/// When only a later part of the interface keeps changing (previews at play in a panel), the part before the
/// first change that has held still over the last frames is kept in the layer on the same terms, and the rest
/// is played over it: blending over is associative, so the pixels are those of playing it all. When the screen's
/// layer holds the world with the still part of the interface laid over it, only the rest is played here.
/// </summary>
public sealed class InterfaceLayer
{
    private Recording _now = new();
    private Recording _last = new();
    private IRenderTarget? _target;
    // how many leading commands of the last frame's recording the layer holds; -1 when it holds none of them
    private int _targetHolds = -1;
    private int _changes;
    // the leading commands each of the last frames had in common with the frame before it
    private readonly int[] _stillPrefixes = new int[StillLayers.WindowFrames];
    private int _frames;

    /// <summary>Times the layer was drawn into since the start.</summary>
    public long Redraws { get; private set; }

    /// <summary>True when the last frame showed the interface from the layer.</summary>
    public bool Shown { get; private set; }

    /// <summary>True when the last frame showed the still part of the interface from the layer and played the rest.</summary>
    public bool ShownInPart { get; private set; }

    // what Prepare chose for this frame: how many leading commands the layer shows, over which pixels, and the
    // commands the screen's layer holds instead (shown with the world, not here)
    private int _cached;
    private PixelRect _bounds;
    private int _from;
    private int _common;

    /// <summary>Records this frame's interface and notes how much of it is the same as the last frame's.</summary>
    internal void Record(IDrawContext screen, Action<IDrawContext> drawCanvases)
    {
        var now = _now;
        now.Begin(screen);
        drawCanvases(now);
        _common = now.CommonPrefix(_last);
        var same = _common == now.Count && _common == _last.Count;
        _changes = ((_changes << 1) | (same ? 0 : 1)) & ((1 << StillLayers.WindowFrames) - 1);
        _stillPrefixes[_frames++ % _stillPrefixes.Length] = _common;
    }

    /// <summary>
    /// When the layer is to show the interface <see cref="Record"/> recorded and no longer holds it, draws it into
    /// the layer, leaving out the first <paramref name="laidOver"/> commands, which the screen's layer holds
    /// (<see cref="ScreenLayer"/>). Called before anything of the frame reaches the screen: a device may wipe the
    /// back buffer when the drawing comes back to it from a target (MonoGame's default for the back buffer), which
    /// after the world was drawn would leave the interface over black.
    /// </summary>
    internal void Prepare(IDrawContext screen, int laidOver = 0)
    {
        var now = _now;
        _from = laidOver;
        var still = BitOperations.PopCount((uint)_changes) < StillLayers.MovingChanges;
        var cached = 0;
        var bounds = default(PixelRect);
        if (laidOver > 0) { }
        else if (still && now.OnlyBlends(now.Count) && now.Worth(now.Count, out bounds)) cached = now.Count;
        else if (StillPrefix() is > 0 and var part && part < now.Count && now.OnlyBlends(part) && now.Worth(part, out bounds)) cached = part;
        if (cached > 0 && Target(screen) is { } target)
        {
            // the layer still holds these commands when it held them last frame and they have not changed since
            if (!(_targetHolds == cached && _common >= cached))
            {
                screen.SetRenderTarget(target);
                screen.SetClip(null);
                screen.Clear(Color.Clear, bounds);
                now.Play(screen, 0, cached);
                screen.SetRenderTarget(null);
                screen.SetClip(null);
                Redraws++;
            }
            _targetHolds = cached;
        }
        else
        {
            cached = 0;
            _targetHolds = -1;
        }
        _cached = cached;
        _bounds = bounds;
    }

    /// <summary>Commands recorded this frame.</summary>
    internal int Count => _now.Count;

    /// <summary>
    /// The leading commands that have stood still over the last frames and only blend: what may be kept in a
    /// layer. All of them once the whole interface stands still.
    /// </summary>
    internal int StillCommands()
    {
        var now = _now;
        var n = BitOperations.PopCount((uint)_changes) < StillLayers.MovingChanges ? now.Count : Math.Min(StillPrefix(), now.Count);
        return now.OnlyBlends(n) ? n : now.LeadingBlends(n);
    }

    /// <summary>How many leading commands of this frame are those of the last one.</summary>
    internal int SameAsLastFrame => _common;

    /// <summary>The box of the pixels command <paramref name="k"/> of this frame may reach (empty when it reaches none).</summary>
    internal PixelRect Reach(int k) => _now.Reach(k);

    /// <summary>
    /// Plays the first <paramref name="count"/> commands, which only blend, into another surface only within
    /// <paramref name="areas"/> (apart from each other): each command's triangles are cut to the areas, so a command
    /// is one draw however many of them it reaches.
    /// </summary>
    internal void PlayCut(IDrawContext target, int count, List<PixelRect> areas) => _now.PlayCut(target, count, areas);

    /// <summary>Draws the interface <see cref="Prepare"/> recorded onto the screen: from the layer, in part or not at all.</summary>
    internal void Show(IDrawContext screen)
    {
        // the recording of this frame: Prepare swapped nothing yet
        var now = _now;
        Shown = false;
        ShownInPart = false;
        if (_from > 0)
        {
            Shown = _from == now.Count;
            ShownInPart = !Shown;
            now.Play(screen, _from, now.Count);
        }
        else if (_cached > 0 && _target is { } target)
        {
            StillLayers.ShowTarget(screen, target, _bounds, opaque: false);
            Shown = _cached == now.Count;
            ShownInPart = !Shown;
            if (ShownInPart) now.Play(screen, _cached, now.Count);
        }
        else now.Play(screen, 0, now.Count);
        screen.SetClip(null);
        (_now, _last) = (_last, now);
    }

    // The leading commands that stood still over the last frames (none until there have been that many).
    private int StillPrefix()
    {
        if (_frames < _stillPrefixes.Length) return 0;
        var least = int.MaxValue;
        foreach (var p in _stillPrefixes) least = Math.Min(least, p);
        return least;
    }

    private IRenderTarget? Target(IDrawContext screen)
    {
        if (_target is { ContentLost: false } t && t.Width == screen.Width && t.Height == screen.Height) return t;
        _target?.Dispose();
        _targetHolds = -1;
        _target = screen.Device.CreateRenderTarget(screen.Width, screen.Height);
        return _target;
    }

    /// <summary>What the canvases drew in one frame, in order, to compare with the next and to play back.</summary>
    private sealed class Recording : IDrawContext
    {
        private enum Kind { Triangles, Clear, Opaque }

        private readonly record struct Command(Kind Kind, ITexture? Texture, PixelRect? Clip, int Start, int Count, Color Color, PixelRect? Area, bool Flag);

        private readonly List<Command> _commands = new();
        private DrawVertex[] _vertices = new DrawVertex[1024];
        private int _count;
        private PixelRect? _clip;
        private IGraphicsDevice _device = null!;

        public int Width { get; private set; }
        public int Height { get; private set; }
        public IGraphicsDevice Device => _device;

        /// <summary>Commands recorded this frame.</summary>
        public int Count => _commands.Count;

        public void Begin(IDrawContext screen)
        {
            Width = screen.Width;
            Height = screen.Height;
            _device = screen.Device;
            _commands.Clear();
            _count = 0;
            _clip = null;
            _reachKnown = 0;
        }

        public void Clear(Color color, PixelRect? area = null) =>
            _commands.Add(new Command(Kind.Clear, null, _clip, 0, 0, color, area, false));

        public void SetClip(PixelRect? rect) => _clip = rect;

        public void SetOpaque(bool opaque) => _commands.Add(new Command(Kind.Opaque, null, _clip, 0, 0, default, null, opaque));

        public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices)
        {
            if (vertices.Length == 0) return;
            if (_count + vertices.Length > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + vertices.Length));
            vertices.CopyTo(_vertices.AsSpan(_count));
            _commands.Add(new Command(Kind.Triangles, texture, _clip, _count, vertices.Length, default, null, false));
            _count += vertices.Length;
        }

        private DrawVertex[] _cut = new DrawVertex[256];

        public void PlayCut(IDrawContext target, int count, List<PixelRect> areas)
        {
            target.SetClip(null);
            for (var k = 0; k < count; k++)
            {
                var c = _commands[k];
                if (c.Kind != Kind.Triangles) continue;
                var reach = Reach(k);
                var n = 0;
                foreach (var area in areas)
                {
                    var box = c.Clip is { } clip ? DrawHelpers.Intersect(area, clip) : area;
                    if (!DrawHelpers.Overlap(box, reach)) continue;
                    for (var i = c.Start; i + 2 < c.Start + c.Count; i += 3)
                    {
                        if (n + 3 * TriangleCut.MostTriangles > _cut.Length) Array.Resize(ref _cut, _cut.Length * 2);
                        n += TriangleCut.Cut(_vertices[i], _vertices[i + 1], _vertices[i + 2], box, _cut.AsSpan(n));
                    }
                }
                if (n > 0) target.DrawTriangles(c.Texture, _cut.AsSpan(0, n));
            }
        }

        /// <summary>How many of the first <paramref name="count"/> commands draw only blended triangles before the first that does not.</summary>
        public int LeadingBlends(int count)
        {
            for (var i = 0; i < count; i++)
                if (_commands[i].Kind != Kind.Triangles) return i;
            return count;
        }

        private PixelRect[] _reach = new PixelRect[64];
        private int _reachKnown;

        /// <summary>
        /// The box of the pixels command <paramref name="k"/> may reach: its triangles that are not fully clear, within
        /// its clip (a clear reaches its area). Worked out once a frame, as far as it is asked for.
        /// </summary>
        public PixelRect Reach(int k)
        {
            if (_reach.Length < _commands.Count) Array.Resize(ref _reach, _commands.Count * 2);
            var screen = new PixelRect(0, 0, Width, Height);
            for (; _reachKnown <= k; _reachKnown++) _reach[_reachKnown] = Box(_commands[_reachKnown], screen);
            return _reach[k];
        }

        private PixelRect Box(in Command c, PixelRect screen)
        {
            var area = c.Clip is { } clip ? DrawHelpers.Intersect(clip, screen) : screen;
            if (c.Kind == Kind.Clear) return c.Area is { } a ? DrawHelpers.Intersect(a, area) : area;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = c.Start; i + 2 < c.Start + c.Count; i += 3)
                if (DrawHelpers.TriangleBox(_vertices[i], _vertices[i + 1], _vertices[i + 2], out var lo, out var hi))
                {
                    min = Vector2.Min(min, lo);
                    max = Vector2.Max(max, hi);
                }
            return DrawHelpers.Intersect(DrawHelpers.Outward(min, max), area);
        }

        /// <summary>True when the first <paramref name="count"/> commands draw only blended triangles (no clear, no unblended draw).</summary>
        public bool OnlyBlends(int count)
        {
            for (var i = 0; i < count; i++)
                if (_commands[i].Kind != Kind.Triangles) return false;
            return true;
        }

        /// <summary>How many leading commands, with their triangles, are the same as the other recording's.</summary>
        public int CommonPrefix(Recording other)
        {
            if (Width != other.Width || Height != other.Height) return 0;
            var n = Math.Min(_commands.Count, other._commands.Count);
            for (var i = 0; i < n; i++)
            {
                var c = _commands[i];
                if (c != other._commands[i]) return i;
                if (c.Count > 0 && !MemoryMarshal.AsBytes(_vertices.AsSpan(c.Start, c.Count)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(c.Start, c.Count))))
                    return i;
            }
            return n;
        }

        /// <summary>Plays the commands from <paramref name="from"/> up to <paramref name="to"/> into another surface.</summary>
        public void Play(IDrawContext target, int from, int to)
        {
            PixelRect? clip = null;
            var opaque = false;
            target.SetClip(null);
            for (var i = from; i < to; i++)
            {
                var c = _commands[i];
                if (c.Clip != clip) target.SetClip(clip = c.Clip);
                switch (c.Kind)
                {
                    case Kind.Triangles: target.DrawTriangles(c.Texture, _vertices.AsSpan(c.Start, c.Count)); break;
                    case Kind.Clear: target.Clear(c.Color, c.Area); break;
                    case Kind.Opaque: target.SetOpaque(opaque = c.Flag); break;
                }
            }
            if (opaque) target.SetOpaque(false);
        }

        /// <summary>
        /// True when the pixels the triangles of the first <paramref name="count"/> commands cover add up to clearly
        /// more than the rectangle around them, which is then what the layer's quad fills. Fully clear triangles
        /// count for nothing: they change no pixel.
        /// </summary>
        public bool Worth(int count, out PixelRect bounds)
        {
            var screen = new PixelRect(0, 0, Width, Height);
            double sum = 0;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (var k = 0; k < count; k++)
            {
                var c = _commands[k];
                if (c.Kind != Kind.Triangles) continue;
                var area = c.Clip is { } clip ? DrawHelpers.Intersect(clip, screen) : screen;
                for (var i = c.Start; i + 2 < c.Start + c.Count; i += 3)
                {
                    ref readonly var a = ref _vertices[i];
                    ref readonly var b = ref _vertices[i + 1];
                    ref readonly var d = ref _vertices[i + 2];
                    if (a.Color.A <= 0f && b.Color.A <= 0f && d.Color.A <= 0f) continue;
                    var lx = MathF.Max(area.X, MathF.Min(a.Position.X, MathF.Min(b.Position.X, d.Position.X)));
                    var ly = MathF.Max(area.Y, MathF.Min(a.Position.Y, MathF.Min(b.Position.Y, d.Position.Y)));
                    var hx = MathF.Min(area.Right, MathF.Max(a.Position.X, MathF.Max(b.Position.X, d.Position.X)));
                    var hy = MathF.Min(area.Bottom, MathF.Max(a.Position.Y, MathF.Max(b.Position.Y, d.Position.Y)));
                    if (hx <= lx || hy <= ly) continue;
                    var whole = MathF.Abs((b.Position.X - a.Position.X) * (d.Position.Y - a.Position.Y) -
                                          (d.Position.X - a.Position.X) * (b.Position.Y - a.Position.Y)) / 2;
                    sum += MathF.Min(whole, (hx - lx) * (hy - ly));
                    x0 = MathF.Min(x0, lx); y0 = MathF.Min(y0, ly);
                    x1 = MathF.Max(x1, hx); y1 = MathF.Max(y1, hy);
                }
            }
            bounds = default;
            if (sum <= 0) return false;
            var bx = (int)MathF.Floor(x0);
            var by = (int)MathF.Floor(y0);
            bounds = new PixelRect(bx, by, (int)MathF.Ceiling(x1) - bx, (int)MathF.Ceiling(y1) - by);
            return sum >= StillLayers.OverlapWorthCaching * bounds.Width * bounds.Height;
        }
    }
}

/// <summary>
/// A triangle cut to a pixel rectangle, as the scissor test would cut it, into at most
/// <see cref="MostTriangles"/> triangles: the corners' texture places and colours are carried along each edge as
/// the rasteriser blends them (colours premultiplied), so the pixels drawn inside are those of the whole triangle.
/// </summary>
internal static class TriangleCut
{
    public const int MostTriangles = 5;

    /// <summary>Writes the cut triangles into <paramref name="into"/> and returns how many vertices it wrote.</summary>
    public static int Cut(in DrawVertex a, in DrawVertex b, in DrawVertex c, PixelRect r, Span<DrawVertex> into)
    {
        if (r.Width <= 0 || r.Height <= 0) return 0;
        // most of a command's triangles lie wholly outside a small rectangle
        DrawHelpers.TriangleBox(a, b, c, out var min, out var max);
        if (max.X <= r.X || min.X >= r.Right || max.Y <= r.Y || min.Y >= r.Bottom) return 0;
        Span<Corner> p = stackalloc Corner[9];
        Span<Corner> q = stackalloc Corner[9];
        p[0] = new Corner(a); p[1] = new Corner(b); p[2] = new Corner(c);
        var n = 3;
        n = Keep(p, n, q, 0, r.X, true);
        n = Keep(q, n, p, 0, r.Right, false);
        n = Keep(p, n, q, 1, r.Y, true);
        n = Keep(q, n, p, 1, r.Bottom, false);
        if (n < 3) return 0;
        var w = 0;
        for (var i = 1; i + 1 < n; i++)
        {
            into[w++] = p[0].Vertex();
            into[w++] = p[i].Vertex();
            into[w++] = p[i + 1].Vertex();
        }
        return w;
    }

    // The polygon's part on the inner side of the line x (axis 0) or y (axis 1) = at.
    private static int Keep(Span<Corner> from, int n, Span<Corner> to, int axis, float at, bool above)
    {
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var s = from[i];
            var e = from[(i + 1) % n];
            var sIn = Inside(s, axis, at, above);
            var eIn = Inside(e, axis, at, above);
            if (sIn) to[m++] = s;
            if (sIn != eIn)
            {
                var sv = axis == 0 ? s.Position.X : s.Position.Y;
                var ev = axis == 0 ? e.Position.X : e.Position.Y;
                to[m++] = Corner.Lerp(s, e, (at - sv) / (ev - sv));
            }
        }
        return m;
    }

    private static bool Inside(in Corner v, int axis, float at, bool above)
    {
        var x = axis == 0 ? v.Position.X : v.Position.Y;
        return above ? x >= at : x <= at;
    }

    private readonly record struct Corner(Vector2 Position, Vector2 UV, Vector4 Premultiplied)
    {
        public Corner(in DrawVertex v) : this(v.Position, v.UV, new Vector4(v.Color.R * v.Color.A, v.Color.G * v.Color.A, v.Color.B * v.Color.A, v.Color.A)) { }

        public static Corner Lerp(in Corner s, in Corner e, float t) =>
            new(Vector2.Lerp(s.Position, e.Position, t), Vector2.Lerp(s.UV, e.UV, t), Vector4.Lerp(s.Premultiplied, e.Premultiplied, t));

        public DrawVertex Vertex()
        {
            var a = Premultiplied.W;
            var colour = a > 0f ? new Color(Premultiplied.X / a, Premultiplied.Y / a, Premultiplied.Z / a, a) : new Color(0f, 0f, 0f, 0f);
            return new DrawVertex(Position, UV, colour);
        }
    }
}
