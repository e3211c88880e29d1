namespace Zundle.Platform.Analytics;

/// <summary>
/// The desktop's custom-event analytics: each event is one JSON line ({"time", "name", "values"}) appended to a
/// log in the data folder, off the main loop.
/// </summary>
public sealed class LocalCustomEventService : ICustomEventService
{
    public const string FileName = "events.log";

    private readonly IClock _clock;
    private readonly SerialWorkQueue _queue = new("custom events");

    public LocalCustomEventService(string dataDirectory, IClock clock)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _clock = clock;
    }

    public string Path { get; }

    public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> values)
    {
        var line = JsonLines.Line(_clock.Now, "values", values.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)), eventName);
        _queue.Enqueue(() => JsonLines.Append(Path, line));
    }

    /// <summary>Completes when every event so far has been written.</summary>
    public Task Idle() => _queue.Idle();
}
