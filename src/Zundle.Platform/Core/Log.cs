namespace Zundle.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Where log lines go.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes to standard error with a level tag; information lines only when verbose.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _verbose;
    public ConsoleLogSink(bool verbose) => _verbose = verbose;
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info && !_verbose) return;
        WriteLine(Console.Error, level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + message);
    }

    /// <summary>
    /// Writes one line and swallows whatever the stream throws: a closed, full or broken standard error (the game
    /// started from a launcher that went away) must cost the log line, never a frame of the game.
    /// </summary>
    public static void WriteLine(TextWriter writer, string line)
    {
        try { writer.WriteLine(line); }
        catch (Exception) { }
    }
}

/// <summary>Keeps every line, for tests to read.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (_entries) _entries.Add(new LogEntry(level, message)); }
    public bool Contains(string text, LogLevel? level = null) =>
        Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));
    public int Count(string text) => Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() { lock (_entries) _entries.Clear(); }
}

/// <summary>The platform's debug log with three levels. Safe to call from any thread.</summary>
public static class Log
{
    private static ILogSink _sink = new ConsoleLogSink(false);

    /// <summary>Replaces where lines go (the host sets it at start).</summary>
    public static ILogSink Sink { get => _sink; set => _sink = value; }

    public static void Info(string message) => _sink.Write(LogLevel.Info, message);
    public static void Warning(string message) => _sink.Write(LogLevel.Warning, message);
    public static void Error(string message) => _sink.Write(LogLevel.Error, message);
}
