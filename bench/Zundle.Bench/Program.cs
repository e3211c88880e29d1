using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zundle;
using Zundle.Bench;
using Zundle.Platform;
using Zundle.Platform.Hosting;

// What a frame costs the player's machine, side by side in one run:
//   - in the real window (needs DISPLAY; bench/run.sh opens a virtual screen when there is none): a bare MonoGame
//     window that only clears and presents, with the game's loop settings (the floor), the empty fixture, the
//     full tank focused and unfocused, and the game's own start through the boot scene; each in its own process,
//     measured for a fixed time after a warm-up, as whole-process CPU (user + system) per drawn frame, frames
//     per second, the world's clock and peak memory, each row the run of median CPU of --repeats N runs (3 by
//     default) with the spread of all of them; start-up to the first drawn frame is the median of further
//     launches that end just after that frame (--launches N, 5 by default);
//     The fixture rows run the developer build (--dev-build path/to/Zundle.Dev.dll, which carries "--fixture"),
//     the game's start the game itself (--game path/to/Zundle.dll).
//     With --before-game path/to/Zundle.dll (and --before-dev for its developer build; an earlier game that still
//     carried its fixtures serves for both) an earlier build is measured as well, each run turn about with this
//     one's, and a before → after table follows;
//   - headless: the CPU cost of a frame's update and render walk down to a drawing surface that discards the
//     triangles, with the allocations.
// "--bare-window", "--picture-floor" and "--picture-floor-dim" are the floors' own processes.

if (args.Contains("--bare-window")) return BareWindow.RunAlone();
if (args.Contains("--picture-floor")) return BareWindow.RunAlone(BareWindow.Floor.Picture);
if (args.Contains("--picture-floor-dim")) return BareWindow.RunAlone(BareWindow.Floor.PictureWithDim);

var seconds = Option("--seconds", 10);
var warmUp = Option("--warmup", 4);
var launches = Option("--launches", 5);
var repeats = Math.Max(1, Option("--repeats", 3));
var repo = RepoRoot();
var culture = CultureInfo.InvariantCulture;

Console.WriteLine($"== headless: CPU side of one frame (update + render walk), {HeadlessBench.Measured} frames after {HeadlessBench.Warm} of warm-up");
HeadlessBench.Run();

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.WriteLine("== window: skipped (no DISPLAY; bench/run.sh opens a virtual screen)");
    return 0;
}
Console.WriteLine($"== window 540x720: {warmUp} s warm-up after the first drawn frame, then {seconds} s measured; one process each, {repeats} for each row");
// the game as the player's build runs it (bench/run.sh passes the one it published), else the plain build; with
// --before-game an earlier build is measured too, turn about with this one, so that both see the same machine
var game = Text("--game") ?? Path.Combine(repo, "src", "Zundle", "bin", "Release", "net10.0", "Zundle.dll");
var devBuild = Text("--dev-build") ?? Path.Combine(repo, "dev", "Zundle.Dev", "bin", "Release", "net10.0", "Zundle.Dev.dll");
var builds = Text("--before-game") is { } earlier
    ? new[] { ("before", (Game: earlier, Dev: Text("--before-dev") ?? earlier)), ("after", (Game: game, Dev: devBuild)) }
    : new[] { ("", (Game: game, Dev: devBuild)) };
var self = typeof(BareWindow).Assembly.Location;
var rows = builds.ToDictionary(b => b.Item1, _ => new List<(string Name, JsonElement Stats, double Least, double Most)>());
// start-up varies from launch to launch (disk cache, the scheduler): it is the median of several launches of its own
var starts = builds.ToDictionary(b => b.Item1, _ => new Dictionary<string, double>());
// a run's CPU a frame wanders by a tenth from run to run on a shared machine (the scheduler, the rasteriser's threads
// waking) and drifts over minutes: a row is the run of median CPU of several, taken turn about with the other build,
// and the spread says how far one run could be trusted
void Row(string name, string[] arguments, bool unfocus = false, bool bare = false)
{
    // a fixture is a developer scene: it runs in the developer build
    var fixture = arguments.Contains("--fixture");
    var runs = builds.ToDictionary(b => b.Item1, _ => new List<JsonElement>());
    for (var i = 0; i < repeats; i++)
        foreach (var (build, dlls) in builds)
        {
            var dll = fixture ? dlls.Dev : dlls.Game;
            // the floor is the bench's own window: the first build's runs serve every build
            if (bare && build != builds[0].Item1) continue;
            if (WindowBench.Run(bare ? self : dll, arguments, warmUp, seconds, unfocus) is { } s) runs[build].Add(s);
        }
    foreach (var (build, dlls) in builds)
    {
        var dll = fixture ? dlls.Dev : dlls.Game;
        if (bare) runs[build] = runs[builds[0].Item1];
        if (runs[build].Count == 0) Console.WriteLine($"{build} {name}: no stats written");
        else
        {
            var byCpu = runs[build].OrderBy(CpuPerFrame).ToList();
            rows[build].Add((name, byCpu[(byCpu.Count - 1) / 2], CpuPerFrame(byCpu[0]), CpuPerFrame(byCpu[^1])));
        }
        if (bare && build != builds[0].Item1) starts[build][name] = starts[builds[0].Item1][name];
        else if (!unfocus) starts[build][name] = WindowBench.StartUp(bare ? self : dll, arguments, launches);
    }
}
static double CpuPerFrame(JsonElement stats) => stats.GetProperty("cpu_ms_per_frame").GetDouble();
Row("bare window", ["--bare-window"], bare: true);
Row("picture floor", ["--picture-floor"], bare: true);
Row("picture floor with a dim", ["--picture-floor-dim"], bare: true);
Row("empty fixture", ["--fixture", "empty"]);
Row("everyday tank", ["--fixture", "everyday-tank"]);
Row("full tank", ["--fixture", "full-tank"]);
Row("full tank unfocused", ["--fixture", "full-tank"], unfocus: true);
// a first launch: the species panel over the tank
Row("game start", []);

foreach (var (build, _) in builds) Report(build);
if (builds.Length > 1)
{
    Console.WriteLine();
    Console.WriteLine("before → after, CPU ms/frame (spread) and start-up ms");
    Console.WriteLine("| run | before | after | change | start-up before → after |");
    Console.WriteLine("|---|---|---|---|---|");
    foreach (var after in rows["after"])
    {
        var before = rows["before"].FirstOrDefault(r => r.Name == after.Name);
        if (before.Name is null) continue;
        double b = CpuPerFrame(before.Stats), a = CpuPerFrame(after.Stats);
        starts["before"].TryGetValue(after.Name, out var sb);
        starts["after"].TryGetValue(after.Name, out var sa);
        Console.WriteLine(string.Format(culture, "| {0} | {1:0.00} ({2:0.00}–{3:0.00}) | {4:0.00} ({5:0.00}–{6:0.00}) | {7:+0;−0;0} % | {8} |",
            after.Name, b, before.Least, before.Most, a, after.Least, after.Most, 100 * (a - b) / b,
            sb > 0 && sa > 0 ? string.Format(culture, "{0:0} → {1:0}", sb, sa) : "–"));
    }
}
return 0;

void Report(string build)
{
    double Get(string row, string key) => rows[build].FirstOrDefault(r => r.Name == row).Stats is { ValueKind: JsonValueKind.Object } s ? s.GetProperty(key).GetDouble() : double.NaN;
    var floor = Get("bare window", "cpu_ms_per_frame");
    var empty = Get("empty fixture", "cpu_ms_per_frame");
    double Start(string row) => starts[build].TryGetValue(row, out var ms) ? ms : double.NaN;
    var floorStart = Start("bare window");
    Console.WriteLine();
    if (build.Length > 0) Console.WriteLine($"== {build}");
    Console.WriteLine($"start-up: process start to the first drawn frame, median of {launches} launches");
    Console.WriteLine($"CPU ms/frame: the run of median CPU of {repeats}; spread: the least and the most of them");
    var picture = Get("picture floor", "cpu_ms_per_frame");
    var pictureDim = Get("picture floor with a dim", "cpu_ms_per_frame");
    Console.WriteLine("| run | CPU ms/frame | spread | × bare | × picture | × picture with a dim | CPU % of a core | fps | world clock | start-up ms | × bare | peak MB |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
    foreach (var (name, s, least, most) in rows[build])
    {
        var cpu = CpuPerFrame(s);
        // the unfocused run starts as the focused one does: its start is not measured again
        var start = Start(name);
        Console.WriteLine(string.Format(culture, "| {0} | {1:0.00} | {10:0.00}–{11:0.00} | {2:0.00} | {3:0.00} | {12:0.00} | {4:0} | {5:0.0} | {6:0.000} | {7} | {8} | {9:0} |",
            name, cpu, cpu / floor, cpu / picture, s.GetProperty("cpu_percent_of_core").GetDouble(), s.GetProperty("fps").GetDouble(),
            s.GetProperty("world_clock_rate").GetDouble(), double.IsNaN(start) ? "–" : start.ToString("0", culture),
            double.IsNaN(start) ? "–" : (start / floorStart).ToString("0.00", culture), s.GetProperty("peak_working_set_mb").GetDouble(), least, most,
            cpu / pictureDim));
    }
    Console.WriteLine();
    void Target(string what, double value, double limit, string unit = "") =>
        Console.WriteLine(string.Format(culture, "{0,-56} {1,8:0.00}{3} (target ≤ {2:0.##}{3}) {4}", what, value, limit, unit, value <= limit ? "met" : "NOT met"));
    Target("everyday tank CPU per frame ÷ picture floor", Get("everyday tank", "cpu_ms_per_frame") / picture, 1.5);
    Target("species panel (game start) CPU per frame ÷ picture floor", Get("game start", "cpu_ms_per_frame") / picture, 1.5);
    Target("full tank with its dialog ÷ picture floor with a dim", Get("full tank", "cpu_ms_per_frame") / pictureDim, 2);
    Target("full tank unfocused, % of a core", Get("full tank unfocused", "cpu_percent_of_core"), 10, " %");
    Console.WriteLine(string.Format(culture, "{0,-56} {1,8:0.000} (1 = the world keeps its 60 updates a second)", "unfocused tank's world clock", Get("full tank unfocused", "world_clock_rate")));
    Target("game start-up to first drawn frame ÷ bare window", Start("game start") / floorStart, 2);
    Target("peak memory, game start", Get("game start", "peak_working_set_mb"), 200, " MB");
    Target("peak memory, full tank", Get("full tank", "peak_working_set_mb"), 200, " MB");
    Console.WriteLine(string.Format(culture, "ratios to the bare window: everyday tank {0:0.00}, full tank {1:0.00}, empty fixture {2:0.00}",
        Get("everyday tank", "cpu_ms_per_frame") / floor, Get("full tank", "cpu_ms_per_frame") / floor, empty / floor));
}

string? Text(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? Path.GetFullPath(args[i + 1]) : null;
}

int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Zundle.slnx"))) return dir.FullName;
    throw new InvalidOperationException("the bench runs from inside the repository");
}

namespace Zundle.Bench
{
    /// <summary>One window run in its own process: starts it, takes its focus away when asked, reads its stats.</summary>
    internal static class WindowBench
    {
        public static JsonElement? Run(string dll, string[] arguments, int warmUp, int seconds, bool unfocus)
        {
            var dir = Directory.CreateTempSubdirectory("zundle-bench-");
            try
            {
                var stats = Path.Combine(dir.FullName, "stats.json");
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add(dll);
                if (dll.EndsWith("Zundle.dll", StringComparison.Ordinal) || dll.EndsWith("Zundle.Dev.dll", StringComparison.Ordinal)) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(Path.Combine(dir.FullName, "data")); }
                foreach (var a in arguments) psi.ArgumentList.Add(a);
                psi.Environment["ALSOFT_DRIVERS"] = "null";
                psi.Environment["ZUNDLE_WINDOW_SIZE"] = "540x720";
                // the same world in every run: which pets are out, hiding or sparring sets much of a frame's cost
                psi.Environment["ZUNDLE_RANDOM_SEED"] = "1";
                psi.Environment["ZUNDLE_FRAME_STATS"] = stats;
                psi.Environment["ZUNDLE_BENCH_WARMUP"] = warmUp.ToString(CultureInfo.InvariantCulture);
                // a launch measured for its start alone ends just after its first frame (0 would mean never)
                psi.Environment["ZUNDLE_EXIT_AFTER"] = Math.Max(warmUp + seconds, 0.05).ToString(CultureInfo.InvariantCulture);
                using var p = Process.Start(psi)!;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                if (unfocus) Unfocus(p, warmUp);
                if (!p.WaitForExit(TimeSpan.FromSeconds(warmUp + seconds + 60))) { p.Kill(true); return null; }
                if (!File.Exists(stats)) return null;
                using var doc = JsonDocument.Parse(File.ReadAllText(stats));
                return doc.RootElement.Clone();
            }
            finally
            {
                try { dir.Delete(true); } catch (IOException) { }
            }
        }

        /// <summary>The median time from the process's start to its first drawn frame over <paramref name="launches"/> launches that end at once.</summary>
        public static double StartUp(string dll, string[] arguments, int launches)
        {
            var times = new List<double>();
            for (var i = 0; i < Math.Max(1, launches); i++)
                if (Run(dll, arguments, 0, 0, false) is { } s && s.GetProperty("first_frame_ms").GetDouble() is var ms and > 0) times.Add(ms);
            if (times.Count == 0) return double.NaN;
            times.Sort();
            return times[times.Count / 2];
        }

        // Without a window manager the focus goes where it is set: to the root window, as when the player clicks elsewhere.
        private static void Unfocus(Process p, int warmUp)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < warmUp + 20 && !p.HasExited)
            {
                var id = XDoTool("search", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Zundle$").Trim();
                if (id.Length > 0)
                {
                    var root = XDoTool("search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                    if (root is not null) XDoTool("windowfocus", root);
                    return;
                }
                Thread.Sleep(100);
            }
        }

        private static string XDoTool(params string[] arguments)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in arguments) psi.ArgumentList.Add(a);
            using var x = Process.Start(psi)!;
            var output = x.StandardOutput.ReadToEnd();
            x.WaitForExit();
            return output;
        }
    }

    /// <summary>The CPU side of a frame on the headless host: the update and the render walk, with the allocations.</summary>
    internal static class HeadlessBench
    {
        // long enough for tiered compilation to promote the hot paths (it waits for calls and a quiet spell)
        public const int Warm = 1800, Measured = 3600;

        public static void Run()
        {
            var data = Path.Combine(Path.GetTempPath(), "zundle-bench-" + Environment.ProcessId);
            Directory.CreateDirectory(data);
            Log.Sink = new ConsoleLogSink(false);
            try
            {
                var options = new GameOptions { DataDirectory = data, ResourceDirectory = GameOptions.DefaultResourceDirectory() };
                var clock = new ManualClock();
                var host = new HeadlessHost(GameSetup.HostOptions(options, clock, new SystemRandom(1),
                    extraScenes: FixtureScenes.Register, firstScene: BenchTankScene.Name));
                var surface = new CountingSurface(540, 720);
                var tank = Measure(host, surface, "full tank");
                host.Engine.Scenes.LoadScene(FixtureScenes.Prefix + "empty");
                host.Step();
                var empty = Measure(host, surface, "empty fixture");
                Console.WriteLine($"full tank frame costs {tank / Math.Max(empty, 1e-9):0.0}x the empty frame (CPU side, headless)");
                host.Dispose();
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }

        private static double Measure(HeadlessHost host, CountingSurface surface, string label)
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
            Array.Sort(times);
            var mean = times.Average();
            Console.WriteLine($"{label,-16} mean {mean:0.000} ms  p50 {times[Measured / 2]:0.000}  p95 {times[(int)(Measured * 0.95)]:0.000}  " +
                              $"max {times[^1]:0.000}  {surface.Triangles / (double)Measured / 3:0} triangles/frame  {allocated:0} B allocated/frame");
            return mean;
        }

        private static void Frame(HeadlessHost host, CountingSurface surface)
        {
            host.Step();
            host.Engine.Render(surface);
        }
    }

    /// <summary>A drawing surface that counts what it is given and draws nothing.</summary>
    internal sealed class CountingSurface(int width, int height) : IDrawContext
    {
        public long Triangles;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public IGraphicsDevice Device { get; } = new HeadlessGraphicsDevice();
        public void Clear(Color color, PixelRect? area = null) { }
        public void SetClip(PixelRect? rect) { }
        public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices) => Triangles += vertices.Length;
    }
}
