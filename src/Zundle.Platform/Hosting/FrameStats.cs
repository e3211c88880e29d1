using System.Diagnostics;
using System.Text.Json;

namespace Zundle.Platform.Hosting;

/// <summary>
/// Frame timings of a window run, for the benchmarks: how long the start took to the first drawn frame,
/// and the cost of each update and draw. Written as JSON when the run ends (ZUNDLE_FRAME_STATS=file.json).
/// </summary>
internal sealed class FrameStats
{
    private readonly string _path;
    private readonly List<double> _update = new(4096);
    private readonly List<double> _draw = new(4096);
    private readonly Stopwatch _watch = new();
    private double _firstFrameMs = -1;

    private FrameStats(string path) => _path = path;

    /// <summary>The recorder asked for by the environment, or null.</summary>
    public static FrameStats? FromEnvironment() =>
        Environment.GetEnvironmentVariable("ZUNDLE_FRAME_STATS") is { Length: > 0 } p ? new FrameStats(p) : null;

    public void BeginPhase() => _watch.Restart();

    public void EndUpdate() => _update.Add(_watch.Elapsed.TotalMilliseconds);

    public void EndDraw()
    {
        _draw.Add(_watch.Elapsed.TotalMilliseconds);
        if (_firstFrameMs < 0)
        {
            using var self = Process.GetCurrentProcess();
#pragma warning disable RS0030 // the host loop compares with the process's own start time
            _firstFrameMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
#pragma warning restore RS0030
        }
    }

    public void Write()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        var report = new
        {
            first_frame_ms = Math.Round(_firstFrameMs, 1),
            frames = _draw.Count,
            // the first second is start-up (JIT, first rasterisations); the steady state is what a player feels
            update_ms = Summary(_update.Skip(60).ToList()),
            draw_ms = Summary(_draw.Skip(60).ToList()),
            peak_working_set_mb = Math.Round(self.PeakWorkingSet64 / 1048576.0, 1),
            gc_heap_mb = Math.Round(GC.GetTotalMemory(false) / 1048576.0, 1),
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
