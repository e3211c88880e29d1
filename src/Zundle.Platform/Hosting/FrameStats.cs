using System.Diagnostics;
using System.Text.Json;

namespace Zundle.Platform.Hosting;

/// <summary>
/// What a window run costs, for the benchmarks: how long the start took to the first drawn frame, then, after a
/// warm-up (ZUNDLE_BENCH_WARMUP seconds after that frame, so the JIT has settled), the whole process's CPU time
/// (user and system, so the rasteriser, the present and the threads of the libraries count) against the frames
/// drawn and the world steps run, and the peak memory. Written as JSON when the run ends (ZUNDLE_FRAME_STATS=file.json).
/// Both the game's window and the bench's bare MonoGame window record through it, so their rows compare.
/// </summary>
public sealed class FrameStats
{
    private readonly string _path;
    private readonly double _warmUpSeconds;
    private readonly Stopwatch _sinceFirstFrame = new();
    private readonly Stopwatch _phase = new();
    private readonly List<double> _update = new(8192);
    private readonly List<double> _draw = new(8192);
    private double _firstFrameMs = -1;
    private bool _measuring;
    private long _frames, _updates;
    private double _worldSeconds;
    private TimeSpan _cpuAtStart;
    private double _wallAtStart;

    public FrameStats(string path, double warmUpSeconds)
    {
        _path = path;
        _warmUpSeconds = Math.Max(0, warmUpSeconds);
    }

    /// <summary>The recorder asked for by the environment, or null.</summary>
    public static FrameStats? FromEnvironment()
    {
        if (Environment.GetEnvironmentVariable("ZUNDLE_FRAME_STATS") is not { Length: > 0 } path) return null;
        var warm = double.TryParse(Environment.GetEnvironmentVariable("ZUNDLE_BENCH_WARMUP"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var w) ? w : 1.0;
        return new FrameStats(path, warm);
    }

    /// <summary>Seconds since the first frame was drawn (0 before it).</summary>
    public double SecondsSinceFirstFrame => _sinceFirstFrame.Elapsed.TotalSeconds;

    public void BeginPhase() => _phase.Restart();

    /// <summary>One world step of <paramref name="seconds"/> ran.</summary>
    public void EndUpdate(double seconds)
    {
        if (!_measuring) return;
        _update.Add(_phase.Elapsed.TotalMilliseconds);
        _updates++;
        _worldSeconds += seconds;
    }

    /// <summary>A frame was drawn (call it after the draw calls are sent).</summary>
    public void EndDraw()
    {
        if (_firstFrameMs < 0)
        {
            using var self = Process.GetCurrentProcess();
#pragma warning disable RS0030 // start-up is measured from the process's own start time, which only the wall clock gives
            _firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
#pragma warning restore RS0030
            _sinceFirstFrame.Start();
        }
        if (!_measuring)
        {
            if (_sinceFirstFrame.Elapsed.TotalSeconds < _warmUpSeconds) return;
            using var self = Process.GetCurrentProcess();
            _cpuAtStart = self.TotalProcessorTime;
            _wallAtStart = _sinceFirstFrame.Elapsed.TotalSeconds;
            _measuring = true;
            return;
        }
        _draw.Add(_phase.Elapsed.TotalMilliseconds);
        _frames++;
    }

    private readonly Dictionary<string, double> _notes = new();
    private long _layerRedrawsAtStart;

    /// <summary>The cached layers' redraw count now, at the start of the measured time and at its end.</summary>
    public void LayerRedraws(long redraws)
    {
        if (!_measuring) _layerRedrawsAtStart = redraws;
        else _notes["layer_redraws_per_second"] = Math.Round((redraws - _layerRedrawsAtStart) / Math.Max(1e-9, _sinceFirstFrame.Elapsed.TotalSeconds - _wallAtStart), 2);
    }

    /// <summary>A further number for the report (layers shown, renderers drawn directly).</summary>
    public void Note(string key, double value) => _notes[key] = value;

    public void Write()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var wall = _sinceFirstFrame.Elapsed.TotalSeconds - _wallAtStart;
        var cpuMs = _measuring ? (self.TotalProcessorTime - _cpuAtStart).TotalMilliseconds : 0;
        var report = new
        {
            first_frame_ms = Math.Round(_firstFrameMs, 1),
            measured_seconds = Math.Round(_measuring ? wall : 0, 3),
            frames = _frames,
            fps = Math.Round(_measuring && wall > 0 ? _frames / wall : 0, 2),
            updates_per_second = Math.Round(_measuring && wall > 0 ? _updates / wall : 0, 2),
            // seconds of game time the world moved per second of real time: 1 means its clock keeps pace
            world_clock_rate = Math.Round(_measuring && wall > 0 ? _worldSeconds / wall : 0, 3),
            cpu_ms_per_frame = Math.Round(_frames > 0 ? cpuMs / _frames : 0, 3),
            cpu_percent_of_core = Math.Round(_measuring && wall > 0 ? cpuMs / wall / 10.0 : 0, 2),
            update_ms = Summary(_update),
            draw_ms = Summary(_draw),
            peak_working_set_mb = Math.Round(self.PeakWorkingSet64 / 1048576.0, 1),
            gc_heap_mb = Math.Round(GC.GetTotalMemory(false) / 1048576.0, 1),
            // what the collector holds from the system at the end, beside what is alive in it
            gc_committed_mb = Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1),
            gc_allocated_mb = Math.Round(GC.GetTotalAllocatedBytes() / 1048576.0, 1),
            gc_count = GC.CollectionCount(0),
            // methods the JIT compiled, beside those compiled ahead: each costs start-up and code memory
            jit_methods = System.Runtime.JitInfo.GetCompiledMethodCount(),
            jit_ms = Math.Round(System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds, 1),
            drawing = _notes,
        };
        File.WriteAllText(_path, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static object Summary(List<double> values)
    {
        if (values.Count == 0) return new { mean = 0.0, p50 = 0.0, p95 = 0.0, max = 0.0 };
        values.Sort();
        double At(double q) => values[Math.Min(values.Count - 1, (int)(q * values.Count))];
        return new { mean = Math.Round(values.Average(), 3), p50 = Math.Round(At(0.5), 3), p95 = Math.Round(At(0.95), 3), max = Math.Round(values[^1], 3) };
    }
}
