using Zundle.Platform;
using Zundle.Platform.Hosting;

namespace Zundle.Tests.Support;

/// <summary>
/// A headless engine over a fresh temporary player folder, with a manual clock, a scripted generator and a
/// captured log. Scenes are whatever the test registers; <see cref="TestGame"/> runs the real game instead.
/// </summary>
public class TestEngine : IDisposable
{
    private static readonly string RepoData = FindRepoData();

    public TestEngine(Action<Engine>? configure = null, string firstScene = "test", string? dataDirectory = null,
        ManualClock? clock = null, ScriptedRandom? random = null, (int, int)? screen = null)
    {
        DataDirectory = dataDirectory ?? NewDataDirectory();
        Clock = clock ?? new ManualClock();
        Random = random ?? new ScriptedRandom();
        Log.Sink = Logs;
        Host = new HeadlessHost(new HostOptions
        {
            DataDirectory = DataDirectory,
            ResourceDirectory = ResourceDirectory,
            Clock = Clock,
            Random = Random,
            ScreenSize = screen ?? (540, 720),
            FirstScene = firstScene,
            Configure = e =>
            {
                if (!e.Scenes.IsRegistered(firstScene)) e.Scenes.Register(firstScene, _ => { });
                configure?.Invoke(e);
            },
        });
    }

    public static string NewDataDirectory()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zundle-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The game's resources: the copy next to the test binaries.</summary>
    public static string ResourceDirectory => RepoData;

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public string DataDirectory { get; }
    public ManualClock Clock { get; }
    public ScriptedRandom Random { get; }
    public CapturingLogSink Logs { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(double seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time have
    /// passed: for work done on another thread (a file read, a decode), which takes real time however fast
    /// headless frames run, so a frame budget alone fails on a busy machine.
    /// </summary>
    public bool RunUntilDone(Func<bool> condition, double seconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Step();
            if (!condition()) System.Threading.Thread.Yield();
        }
        return true;
    }

    /// <summary>Ends this run and keeps the player folder, so the next launch can start over it.</summary>
    public void EndRun() => Host.Dispose();

    public virtual void Dispose()
    {
        Host.Dispose();
    }

    private static string FindRepoData()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "data");
        return Directory.Exists(beside) ? beside : Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "data");
    }
}
