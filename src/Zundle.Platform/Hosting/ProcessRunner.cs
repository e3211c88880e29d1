using System.Diagnostics;

namespace Zundle.Platform.Hosting;

/// <summary>
/// Starts the desktop's helper programs (the user scheduler, the file opener). Every argument is handed to the
/// program as one argument of its own, never through a shell, so a text with quotes, semicolons or "$()" is
/// data and nothing else. Blocks until the program ends: call it off the main loop.
/// </summary>
public interface IProcessRunner
{
    /// <summary>Runs <paramref name="fileName"/> with <paramref name="arguments"/>; its exit code, or -1 when it could not be started or did not end in time.</summary>
    int Run(string fileName, IReadOnlyList<string> arguments);
}

/// <summary>The real runner: a process per call, arguments through <see cref="ProcessStartInfo.ArgumentList"/>.</summary>
public sealed class ProcessRunner : IProcessRunner
{
    private readonly TimeSpan _timeout;

    public ProcessRunner(TimeSpan? timeout = null) => _timeout = timeout ?? TimeSpan.FromSeconds(10);

    public int Run(string fileName, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(fileName)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null) return -1;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            // left running when slow: an opener may stay with the program it opened, which must not be killed with it
            if (!process.WaitForExit(_timeout))
            {
                Log.Warning($"{Path.GetFileName(fileName)} did not end within {_timeout.TotalSeconds:0} s");
                return -1;
            }
            process.WaitForExit();
            _ = output.GetAwaiter().GetResult();
            var message = error.GetAwaiter().GetResult().Trim();
            if (process.ExitCode != 0 && message.Length > 0) Log.Warning($"{Path.GetFileName(fileName)}: {message}");
            return process.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"{Path.GetFileName(fileName)} could not be started: {e.Message}");
            return -1;
        }
    }
}

/// <summary>
/// Starts nothing and remembers what it was asked to run (the headless host, where no desktop is, and tests).
/// Thread-safe.
/// </summary>
public sealed class RecordingProcessRunner : IProcessRunner
{
    private readonly object _lock = new();
    private readonly List<RecordedProcess> _runs = new();

    /// <summary>The exit code every run reports.</summary>
    public int ExitCode { get; set; }

    /// <summary>What was asked so far, in order.</summary>
    public IReadOnlyList<RecordedProcess> Runs
    {
        get { lock (_lock) return _runs.ToList(); }
    }

    public int Run(string fileName, IReadOnlyList<string> arguments)
    {
        lock (_lock) _runs.Add(new RecordedProcess(fileName, arguments.ToArray(), Environment.CurrentManagedThreadId));
        return ExitCode;
    }
}

/// <summary>One recorded run: the program, its arguments and the managed thread that asked for it.</summary>
public sealed record RecordedProcess(string FileName, IReadOnlyList<string> Arguments, int ThreadId);
