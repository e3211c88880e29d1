using System.Diagnostics;
using System.Text;
using SkiaSharp;
using Zundle.Platform.Hosting;

namespace Zundle.Tests.Window;

/// <summary>A test that needs a window: skipped, with the reason, when no virtual screen can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    internal static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    public WindowFactAttribute()
    {
        if (!OnPath("Xvfb"))
            Skip = "Xvfb is not installed: each window test opens its own virtual screen (scripts/deps.sh test installs it)";
        else if (!OnPath("xdotool"))
            Skip = "xdotool is not installed (scripts/deps.sh test installs it)";
    }

    /// <summary>Another program the test runs (sox, ...); the test is skipped, with the reason, when it is missing.</summary>
    public string? Needs
    {
        get => null;
        init
        {
            if (Skip is null && value is not null && !OnPath(value)) Skip = $"{value} is not installed (scripts/deps.sh test installs it)";
        }
    }
}

/// <summary>
/// The window tests that measure in real time (frame rates, the sound device's stream): scripts/test.sh runs them
/// on their own, before the other window tests start, so that none of its own games takes their cores.
/// </summary>
public static class RealTime
{
    public const string Category = "Category";
    public const string Value = "RealTime";
}

/// <summary>A window test with cases: skipped, with the reason, when no virtual screen can be started.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = new WindowFactAttribute().Skip;
}

/// <summary>
/// The real game in a child process on a virtual screen of its own (so window tests can run side by side: no
/// test sees another's window, pointer or focus), with a temporary data folder; its log is kept for the test to
/// read, and the process and its screen are ended when the test is done. A run with "--fixture NAME" runs the
/// developer build, which carries the developer scenes; any other runs the game as a player gets it.
/// </summary>
public sealed class WindowRun : IDisposable
{
    // The seeds of the saves run the game on the headless host in this process, whose game state is one engine's
    // at a time: one seed after another, however many window tests run at once.
    private static readonly object SeedLock = new();

    private readonly VirtualScreen _screen;
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    /// <param name="prepare">Runs on the new player folder before the game starts (to seed a save).</param>
    public WindowRun(string[] arguments, IDictionary<string, string>? environment = null, Action<string>? prepare = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "zundle-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        if (prepare is not null) lock (SeedLock) prepare(DataDirectory);
        _screen = VirtualScreen.Start();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(arguments.Contains("--fixture") ? DevExecutable() : GameExecutable());
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDirectory);
        psi.ArgumentList.Add("--verbose");
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _screen.Display;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // the interface's buttons are reported to the test (see UiReport), never to a player
        psi.Environment[UiReport.Variable] = "1";
        // the simulated network fills nothing unless a test asks for ads: a banner or a card over the tank would
        // stand in front of what the other tests look at
        psi.Environment[AdFillRateVariable] = "0";
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        _process = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The share of ad loads that fill; a test that looks at ads sets it to "1".</summary>
    public const string AdFillRateVariable = "ZUNDLE_AD_FILL_RATE";

    public string DataDirectory { get; }

    /// <summary>The DISPLAY of this run's own screen, for a test that talks to its X server itself.</summary>
    public string Display => _screen.Display;

    public int ProcessId => _process.Id;

    public string Output { get { lock (_output) return _output.ToString(); } }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The game built beside the tests: src/Zundle/bin/&lt;configuration&gt;/net10.0/Zundle.dll.</summary>
    public static string GameExecutable() => Built(Path.Combine("src", "Zundle"), "Zundle.dll");

    /// <summary>The developer build beside the tests: dev/Zundle.Dev/bin/&lt;configuration&gt;/net10.0/Zundle.Dev.dll.</summary>
    public static string DevExecutable() => Built(Path.Combine("dev", "Zundle.Dev"), "Zundle.Dev.dll");

    private static string Built(string project, string file)
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(here);
        var configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        var repo = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        var built = Path.Combine(repo, project, "bin", configuration, framework, file);
        return File.Exists(built) ? built : Path.Combine(here, file);
    }

    /// <summary>
    /// Waits until the condition holds or the process ends or the deadline passes; the condition's last value.
    /// The deadline only bounds a failing test: a busy machine may take long to start the game.
    /// </summary>
    public async Task<bool> WaitFor(Func<bool> condition, double seconds = 120)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            if (_process.HasExited) return condition();
            await Task.Delay(50);
        }
        return condition();
    }

    /// <summary>Waits until the game's log has a line containing <paramref name="text"/> (one more than <paramref name="seen"/> of them).</summary>
    public Task<bool> WaitForLine(string text, int seen = 0, double seconds = 120) =>
        WaitFor(() => Lines(text) > seen, seconds);

    /// <summary>How many lines of the game's log contain <paramref name="text"/>.</summary>
    public int Lines(string text) => Output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    public async Task<bool> WaitForExit(double seconds = 120)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await _process.WaitForExitAsync(cts.Token); return true; }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>Runs xdotool on this run's screen with the arguments; its standard output.</summary>
    public Task<string> XDoTool(params string[] arguments) => _screen.XDoTool(arguments);

    /// <summary>The game's window (by its title and this run's process), once it is mapped.</summary>
    public async Task<string?> FindWindow()
    {
        string? id = null;
        await WaitFor(() =>
        {
            id = XDoTool("search", "--onlyvisible", "--pid", _process.Id.ToString(), "--name", "^Zundle$").GetAwaiter().GetResult()
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            return id is not null;
        });
        return id;
    }

    /// <summary>A click as a person makes it: press, a short hold, release (so both do not land in one frame).</summary>
    public async Task Click(string window, int x, int y)
    {
        // --sync: back once the pointer has arrived, so the press lands where it was sent
        await XDoTool("mousemove", "--sync", "--window", window, x.ToString(), y.ToString());
        await XDoTool("mousedown", "1");
        await Task.Delay(50);
        await XDoTool("mouseup", "1");
    }

    /// <summary>
    /// The buttons and labels the game shows now, as it reports them (a fresh report, written after this call): each
    /// one's path, its rectangle in window pixels, and for a button whether a press at its centre reaches it.
    /// </summary>
    public Task<IReadOnlyList<UiReport.Entry>> Buttons() => Report(null);

    private async Task<IReadOnlyList<UiReport.Entry>> Report(string? capture)
    {
        var seen = Lines(UiReport.WrittenLine);
        var request = Path.Combine(DataDirectory, UiReport.RequestFile);
        // written whole and then moved in place, so the game never reads half a request
        File.WriteAllText(request + ".tmp", capture ?? "");
        File.Move(request + ".tmp", request, overwrite: true);
        Assert.True(await WaitForLine(UiReport.WrittenLine, seen), "the game wrote no report of its interface:\n" + Output);
        return UiReport.Read(Path.Combine(DataDirectory, UiReport.ReportFile));
    }

    private static bool Named(UiReport.Entry e, string name) => e.Path == name || e.Path.EndsWith("/" + name, StringComparison.Ordinal);

    /// <summary>
    /// Asks for reports until one shows the button whose path ends in <paramref name="name"/> where a press reaches
    /// it (the screen that holds it is up and nothing covers it), and with <paramref name="settled"/> once it has
    /// faded fully in and stopped moving; that report's entry. Fails naming what covers it.
    /// </summary>
    public async Task<UiReport.Entry> WaitForButton(string name, bool settled = false, double seconds = 120)
    {
        var clock = Stopwatch.StartNew();
        IReadOnlyList<UiReport.Entry> shown = [];
        UiReport.Entry? before = null;
        while (clock.Elapsed.TotalSeconds < seconds && !_process.HasExited)
        {
            shown = await Buttons();
            var found = shown.FirstOrDefault(b => b.Kind == UiReport.ButtonKind && b.Reachable && Named(b, name));
            // settled: fully faded in, and where the report before found it (done growing or sliding in)
            if (found is not null && (!settled || (found.Alpha >= 0.999f && found == before))) return found;
            before = found;
        }
        var named = shown.Where(b => b.Kind == UiReport.ButtonKind && Named(b, name)).ToList();
        Assert.Fail(named.Count == 0
            ? $"no button \"{name}\" on the screen; shown: {string.Join(", ", shown.Where(b => b.Kind == UiReport.ButtonKind).Select(b => b.Path))}\n{Output}"
            : $"button \"{name}\" cannot be reached: a press at its centre reaches {named[0].CentreHits ?? "nothing"}\n{Output}");
        throw new InvalidOperationException();
    }

    /// <summary>Asks for reports until <paramref name="holds"/> holds for one; that report.</summary>
    public async Task<IReadOnlyList<UiReport.Entry>> WaitForReport(Func<IReadOnlyList<UiReport.Entry>, bool> holds, string what, double seconds = 120)
    {
        var clock = Stopwatch.StartNew();
        IReadOnlyList<UiReport.Entry> shown = [];
        while (clock.Elapsed.TotalSeconds < seconds && !_process.HasExited)
        {
            shown = await Buttons();
            if (holds(shown)) return shown;
        }
        Assert.Fail($"the screen never showed {what}; the last report:\n{string.Join("\n", shown.Select(e => $"{e.Kind} {e.Path} \"{e.Text}\" {e.X},{e.Y} {e.Width}x{e.Height}"))}\n{Output}");
        throw new InvalidOperationException();
    }

    /// <summary>Clicks the middle of the reachable button whose path ends in <paramref name="name"/>, found by the rectangle the game reports.</summary>
    public async Task ClickButton(string window, string name)
    {
        var target = await WaitForButton(name);
        var at = UiReport.Centre(target);
        await Click(window, (int)MathF.Round(at.X), (int)MathF.Round(at.Y));
    }

    /// <summary>Captures the next frame into the data folder as <paramref name="file"/>; the picture, once written.</summary>
    public async Task<Picture> Capture(string file) => (await CaptureWithReport(file)).Picture;

    /// <summary>A capture of the next frame into the data folder as <paramref name="file"/>, with the report of that same frame.</summary>
    public async Task<(Picture Picture, IReadOnlyList<UiReport.Entry> Report)> CaptureWithReport(string file)
    {
        var path = Path.Combine(DataDirectory, file);
        var report = await Report(file);
        Assert.True(await WaitForLine("capture written: " + path), $"no capture {file}:\n" + Output);
        return (new Picture(path), report);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
        _screen.Dispose();
        // ZUNDLE_KEEP_WINDOW_TEST_FILES=1 keeps the captures for a person to look at
        if (Environment.GetEnvironmentVariable("ZUNDLE_KEEP_WINDOW_TEST_FILES") != "1")
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// An X server of its own (Xvfb) for one window run: it picks a free display number itself and says which
/// (-displayfd), so runs side by side never race for one.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The DISPLAY value of this screen (":N").</summary>
    public string Display { get; }

    public static VirtualScreen Start()
    {
        // a server that said its number but takes no client (gone already, or its socket taken over) is replaced
        for (var attempt = 1; ; attempt++)
        {
            var screen = StartServer();
            if (screen.Answers() || attempt == 3) return screen;
            screen.Dispose();
        }
    }

    // true once a client can open the display and read its size
    private bool Answers()
    {
        for (var i = 0; i < 20; i++)
        {
            if (XDoTool("getdisplaygeometry").GetAwaiter().GetResult().Trim().Length > 0) return true;
            if (_server.HasExited) return false;
            Thread.Sleep(100);
        }
        return false;
    }

    private static VirtualScreen StartServer()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // 1280 × 1024 holds the largest window a test asks for; no TCP, local clients only
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // the server writes its display number once it accepts clients
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result is not { Length: > 0 } number)
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb gave no display number");
        }
        return new VirtualScreen(server, ":" + number.Trim());
    }

    /// <summary>Runs xdotool on this screen with the arguments; its standard output.</summary>
    public async Task<string> XDoTool(params string[] arguments)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return await output;
    }

    public void Dispose()
    {
        // asked to end first, so the server removes its lock file and socket; killed if it does not
        try
        {
            if (!_server.HasExited)
            {
                using var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", _server.Id.ToString()]) { UseShellExecute = false });
                term?.WaitForExit(5_000);
                if (!_server.WaitForExit(5_000)) _server.Kill();
            }
        }
        catch (InvalidOperationException) { }
        _server.WaitForExit(10_000);
        _server.Dispose();
    }
}

/// <summary>A captured PNG, read back for pixel checks.</summary>
public sealed class Picture : IDisposable
{
    private readonly SKBitmap _bitmap;

    public Picture(string path)
    {
        _bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
    }

    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    public SKColor this[int x, int y] => _bitmap.GetPixel(x, y);

    /// <summary>True when the pixel is within <paramref name="tolerance"/> of the colour in every channel.</summary>
    public bool Near(int x, int y, string hex, int tolerance = 24)
    {
        return Alike(this[x, y], SKColor.Parse(hex), tolerance);
    }

    /// <summary>True when two colours are within <paramref name="tolerance"/> of each other in every channel.</summary>
    public static bool Alike(SKColor a, SKColor b, int tolerance = 24) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance;

    /// <summary>How many pixels of a rectangle satisfy a test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (test(_bitmap.GetPixel(x, y))) n++;
        return n;
    }

    public void Dispose() => _bitmap.Dispose();
}
