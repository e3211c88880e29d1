using System.Diagnostics;
using System.Text;
using SkiaSharp;

namespace Zundle.Tests.Window;

/// <summary>A test that needs a display: skipped, with the reason, when none is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: the window tests run inside a virtual screen through scripts/test.sh (xvfb-run)";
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

/// <summary>A window test with cases: skipped, with the reason, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = new WindowFactAttribute().Skip;
}

/// <summary>
/// The real game executable in a child process on the test's display, with a temporary data folder;
/// its log is kept for the test to read, and the process is killed if the test leaves it running.
/// </summary>
public sealed class WindowRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    /// <param name="prepare">Runs on the new player folder before the game starts (to seed a save).</param>
    public WindowRun(string[] arguments, IDictionary<string, string>? environment = null, Action<string>? prepare = null)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "zundle-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        prepare?.Invoke(DataDirectory);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameExecutable());
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDirectory);
        psi.ArgumentList.Add("--verbose");
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        _process = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string DataDirectory { get; }

    public int ProcessId => _process.Id;

    public string Output { get { lock (_output) return _output.ToString(); } }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The game built beside the tests: src/Zundle/bin/&lt;configuration&gt;/net10.0/Zundle.dll.</summary>
    public static string GameExecutable()
    {
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(here);
        var configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        var repo = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", ".."));
        var built = Path.Combine(repo, "src", "Zundle", "bin", configuration, framework, "Zundle.dll");
        return File.Exists(built) ? built : Path.Combine(here, "Zundle.dll");
    }

    /// <summary>Waits until the condition holds or the process ends or the deadline passes; the condition's last value.</summary>
    public async Task<bool> WaitFor(Func<bool> condition, double seconds = 60)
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

    public async Task<bool> WaitForExit(double seconds = 60)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try { await _process.WaitForExitAsync(cts.Token); return true; }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>Runs xdotool with the arguments; its standard output.</summary>
    public static async Task<string> XDoTool(params string[] arguments)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return output;
    }

    /// <summary>The game's window (by its title and this run's process, never an earlier test's), once it is mapped.</summary>
    public async Task<string?> FindWindow()
    {
        string? id = null;
        await WaitFor(() =>
        {
            id = XDoTool("search", "--onlyvisible", "--pid", _process.Id.ToString(), "--name", "^Zundle$").GetAwaiter().GetResult()
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            return id is not null;
        }, 60);
        return id;
    }

    /// <summary>A click as a person makes it: press, a short hold, release (so both do not land in one frame).</summary>
    public static async Task Click(string window, int x, int y)
    {
        await XDoTool("mousemove", "--window", window, x.ToString(), y.ToString());
        await Task.Delay(100);
        await XDoTool("mousedown", "1");
        await Task.Delay(50);
        await XDoTool("mouseup", "1");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // the window must be gone before the next test looks for its own
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
        // ZUNDLE_KEEP_WINDOW_TEST_FILES=1 keeps the captures for a person to look at
        if (Environment.GetEnvironmentVariable("ZUNDLE_KEEP_WINDOW_TEST_FILES") != "1")
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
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
