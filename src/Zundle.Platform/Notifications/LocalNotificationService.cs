using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zundle.Platform.Notifications;

/// <summary>A notification channel as the platform keeps it. Importance: 0 none, 2 low, 3 default, 4 high.</summary>
public sealed record NotificationChannel(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("importance")] int Importance);

/// <summary>One scheduled notification: what it shows, when it fires (local time) and on which channel.</summary>
public sealed record ScheduledNotification(
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("text")] string Text,
    [property: JsonPropertyName("small_icon")] string SmallIcon,
    [property: JsonPropertyName("large_icon")] string LargeIcon,
    [property: JsonPropertyName("fire_time")] DateTime FireTime,
    [property: JsonPropertyName("number")] int Number,
    [property: JsonPropertyName("channel")] string Channel);

/// <summary>The schedule file: the registered channels and the pending notifications.</summary>
public sealed record NotificationSchedule
{
    [JsonPropertyName("channels")] public List<NotificationChannel> Channels { get; init; } = new();
    [JsonPropertyName("scheduled")] public List<ScheduledNotification> Scheduled { get; init; } = new();
}

/// <summary>
/// The desktop's local-notification service. The schedule lives in a JSON file in the data folder, which is
/// the source of truth (it outlives the run, as a device's pending notifications do). Changes are made to the
/// copy in memory at once and written off the main loop, one write after another, each to a temporary file
/// renamed over the old one, so the file is always either the old or the new schedule, never a torn one.
/// </summary>
public sealed class LocalNotificationService
{
    public const string FileName = "notifications.json";

    /// <summary>Importance level "high" of the platform's scale.</summary>
    public const int ImportanceHigh = 4;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object _lock = new();
    private readonly object _fileLock = new();
    private readonly SerialWorkQueue _writes = new("notification schedule");
    private NotificationSchedule _schedule;
    private long _version;
    private long _written;

    public LocalNotificationService(string dataDirectory)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _schedule = Read(Path);
    }

    /// <summary>The schedule file.</summary>
    public string Path { get; }

    /// <summary>A copy of the schedule as it stands in memory (the file follows shortly).</summary>
    public NotificationSchedule Snapshot()
    {
        lock (_lock) return Copy(_schedule);
    }

    /// <summary>Registers a channel (replacing one with the same id) and writes the schedule.</summary>
    public void RegisterChannel(string id, string name, string description, int importance = ImportanceHigh)
    {
        Change(s =>
        {
            var channel = new NotificationChannel(id, name, description, importance);
            var at = s.Channels.FindIndex(c => c.Id == id);
            if (at >= 0) s.Channels[at] = channel; else s.Channels.Add(channel);
        });
    }

    /// <summary>Completes when every change so far is on disk.</summary>
    public Task Idle() => _writes.Idle();

    /// <summary>
    /// Writes the latest schedule now, on the calling thread, unless it is already on disk. The engine's
    /// shutdown calls it so that a schedule made while quitting is not lost with the background writer.
    /// </summary>
    public void FlushNow()
    {
        long version;
        lock (_lock) version = _version;
        try { Write(version); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("notification schedule not written: " + e.Message); }
    }

    // Every change bumps a version; a queued write that finds a newer one already written skips itself,
    // so a burst of changes costs at most one write behind the last.
    private void Change(Action<NotificationSchedule> change)
    {
        long version;
        lock (_lock)
        {
            change(_schedule);
            version = ++_version;
        }
        _writes.Enqueue(() => Write(version));
    }

    private void Write(long version)
    {
        lock (_fileLock)
        {
            string text;
            lock (_lock)
            {
                if (version < _version || version <= _written) return;
                text = JsonSerializer.Serialize(_schedule, Json);
            }
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = Path + ".tmp";
            File.WriteAllText(tmp, text + "\n");
            File.Move(tmp, Path, overwrite: true);
            lock (_lock) _written = Math.Max(_written, version);
        }
    }

    private static NotificationSchedule Read(string path)
    {
        try
        {
            if (!File.Exists(path)) return new NotificationSchedule();
            var s = JsonSerializer.Deserialize<NotificationSchedule>(File.ReadAllText(path), Json);
            return s is null ? new NotificationSchedule() : Copy(s);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"notification schedule unreadable, starting empty: {e.Message}");
            return new NotificationSchedule();
        }
    }

    private static NotificationSchedule Copy(NotificationSchedule s) => new()
    {
        Channels = (s.Channels ?? new()).ToList(),
        Scheduled = (s.Scheduled ?? new()).ToList(),
    };
}
