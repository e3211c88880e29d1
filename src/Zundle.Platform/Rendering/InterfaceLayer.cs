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
/// </summary>
public sealed class InterfaceLayer
{
    private Recording _now = new();
    private Recording _last = new();
    private IRenderTarget? _target;
    private bool _targetHoldsLast;
    private int _changes;

    /// <summary>Times the layer was drawn into since the start.</summary>
    public long Redraws { get; private set; }

    /// <summary>True when the last frame showed the interface from the layer.</summary>
    public bool Shown { get; private set; }

    internal void Draw(IDrawContext screen, Action<IDrawContext> drawCanvases)
    {
        var now = _now;
        now.Begin(screen);
        drawCanvases(now);
        var same = now.SameAs(_last);
        _changes = ((_changes << 1) | (same ? 0 : 1)) & ((1 << StillLayers.WindowFrames) - 1);
        var still = BitOperations.PopCount((uint)_changes) < StillLayers.MovingChanges;
        Shown = false;
        if (still && now.OnlyBlends && now.Worth(out var bounds) && Target(screen) is { } target)
        {
            if (!(same && _targetHoldsLast))
            {
                screen.SetRenderTarget(target);
                screen.SetClip(null);
                screen.Clear(Color.Clear, bounds);
                now.Play(screen);
                screen.SetRenderTarget(null);
                screen.SetClip(null);
                Redraws++;
            }
            StillLayers.ShowTarget(screen, target, bounds, opaque: false);
            _targetHoldsLast = true;
            Shown = true;
        }
        else
        {
            now.Play(screen);
            screen.SetClip(null);
            _targetHoldsLast = false;
        }
        (_now, _last) = (_last, now);
    }

    private IRenderTarget? Target(IDrawContext screen)
    {
        if (_target is { ContentLost: false } t && t.Width == screen.Width && t.Height == screen.Height) return t;
        _target?.Dispose();
        _targetHoldsLast = false;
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
        private bool _opaque;
        private IGraphicsDevice _device = null!;

        public int Width { get; private set; }
        public int Height { get; private set; }
        public IGraphicsDevice Device => _device;

        /// <summary>False once anything but blended triangles was drawn.</summary>
        public bool OnlyBlends { get; private set; }

        public void Begin(IDrawContext screen)
        {
            Width = screen.Width;
            Height = screen.Height;
            _device = screen.Device;
            _commands.Clear();
            _count = 0;
            _clip = null;
            _opaque = false;
            OnlyBlends = true;
        }

        public void Clear(Color color, PixelRect? area = null)
        {
            OnlyBlends = false;
            _commands.Add(new Command(Kind.Clear, null, _clip, 0, 0, color, area, false));
        }

        public void SetClip(PixelRect? rect) => _clip = rect;

        public void SetOpaque(bool opaque)
        {
            if (opaque) OnlyBlends = false;
            _opaque = opaque;
            _commands.Add(new Command(Kind.Opaque, null, _clip, 0, 0, default, null, opaque));
        }

        public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices)
        {
            if (vertices.Length == 0) return;
            if (_count + vertices.Length > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + vertices.Length));
            vertices.CopyTo(_vertices.AsSpan(_count));
            _commands.Add(new Command(Kind.Triangles, texture, _clip, _count, vertices.Length, default, null, false));
            _count += vertices.Length;
        }

        public bool SameAs(Recording other) =>
            Width == other.Width && Height == other.Height && _count == other._count &&
            CollectionsMarshal.AsSpan(_commands).SequenceEqual(CollectionsMarshal.AsSpan(other._commands)) &&
            MemoryMarshal.AsBytes(_vertices.AsSpan(0, _count)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(0, other._count)));

        public void Play(IDrawContext target)
        {
            PixelRect? clip = null;
            foreach (var c in _commands)
            {
                if (c.Clip != clip) target.SetClip(clip = c.Clip);
                switch (c.Kind)
                {
                    case Kind.Triangles: target.DrawTriangles(c.Texture, _vertices.AsSpan(c.Start, c.Count)); break;
                    case Kind.Clear: target.Clear(c.Color, c.Area); break;
                    case Kind.Opaque: target.SetOpaque(c.Flag); break;
                }
            }
            if (_opaque) target.SetOpaque(false);
        }

        /// <summary>
        /// True when the pixels the triangles cover add up to clearly more than the rectangle around them, which is
        /// then what the layer's quad fills. Fully clear triangles count for nothing: they change no pixel.
        /// </summary>
        public bool Worth(out PixelRect bounds)
        {
            var screen = new PixelRect(0, 0, Width, Height);
            double sum = 0;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in _commands)
            {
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
