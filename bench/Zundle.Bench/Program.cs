using System.Diagnostics;
using Zundle;
using Zundle.Platform;
using Zundle.Platform.Hosting;

// The CPU cost of one frame (update and the render pipeline's work down to the drawing surface, which here
// discards the triangles) of the full tank against an empty frame in the same run, with allocations per frame.
// The window run (bench/run.sh) adds the GPU side, the start-up time and the peak memory.

const int Warm = 240, Measured = 1200;
var data = Path.Combine(Path.GetTempPath(), "zundle-bench-" + Environment.ProcessId);
Directory.CreateDirectory(data);
Log.Sink = new ConsoleLogSink(false);
try
{
    var options = new GameOptions { DataDirectory = data, ResourceDirectory = GameOptions.DefaultResourceDirectory() };
    var clock = new ManualClock();
    var host = new HeadlessHost(GameSetup.HostOptions(options, clock, new SystemRandom(1)));
    host.RunUntil(() => host.Engine.Scenes.Active.Name == GameSetup.MainScene, 600);
    var surface = new CountingSurface(540, 720);

    var tank = Measure(host, surface, "tank (" + GameSetup.MainScene + ")");
    host.Engine.Scenes.LoadScene(FixtureScenes.Prefix + "empty");
    host.Step();
    var empty = Measure(host, surface, "empty frame");
    Console.WriteLine($"tank frame costs {tank / Math.Max(empty, 1e-9):0.0}x the empty frame (CPU side)");
    using var self = Process.GetCurrentProcess();
    Console.WriteLine($"peak working set: {self.PeakWorkingSet64 / 1048576.0:0.0} MB");
    host.Dispose();
}
finally
{
    try { Directory.Delete(data, true); } catch (IOException) { }
}

static double Measure(HeadlessHost host, CountingSurface surface, string label)
{
    for (var i = 0; i < Warm; i++) Frame(host, surface);
    var times = new double[Measured];
    surface.Triangles = 0;
    var before = GC.GetAllocatedBytesForCurrentThread();
    var w = new Stopwatch();
    for (var i = 0; i < Measured; i++)
    {
        w.Restart();
        Frame(host, surface);
        times[i] = w.Elapsed.TotalMilliseconds;
    }
    var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
    var beforeTick = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < 100; i++) host.Step();
    var tickAlloc = (GC.GetAllocatedBytesForCurrentThread() - beforeTick) / 100.0;
    Array.Sort(times);
    var mean = times.Average();
    Console.WriteLine($"{label,-20} mean {mean:0.000} ms  p50 {times[Measured / 2]:0.000}  p95 {times[(int)(Measured * 0.95)]:0.000}  " +
                      $"max {times[^1]:0.000}  {surface.Triangles / (double)Measured / 3:0} triangles/frame  {allocated:0} B allocated/frame ({tickAlloc:0} B in the update)");
    return mean;
}

static void Frame(HeadlessHost host, CountingSurface surface)
{
    host.Step();
    host.Engine.Render(surface);
}

/// <summary>A drawing surface that counts what it is given and draws nothing.</summary>
sealed class CountingSurface(int width, int height) : IDrawContext
{
    public long Triangles;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public IGraphicsDevice Device { get; } = new HeadlessGraphicsDevice();
    public void Clear(Color color, PixelRect? area = null) { }
    public void SetClip(PixelRect? rect) { }
    public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices) => Triangles += vertices.Length;
}
