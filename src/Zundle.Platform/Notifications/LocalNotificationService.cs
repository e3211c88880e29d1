using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zundle.Platform.Notifications;

/// <summary>A notification channel as the platform keeps it. Importance: 0 none, 2 low, 3 default, 4 high.</summary>
public sealed record NotificationChannel(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("importance")] int Importance);

/// <summary>
/// One scheduled notification: the platform's id (it names the entry in the user scheduler), what it shows,
/// when it fires (local time, once: no repeat) and on which channel.
/// </summary>
public sealed record ScheduledNotification(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("text")] string Text,
    [property: JsonPropertyName("small_icon")] string SmallIcon,
    [property: JsonPropertyName("large_icon")] string LargeIcon,
    [property: JsonPropertyName("fire_time")] DateTime FireTime,
    [property: JsonPropertyName("number")] int Number,
    [property: JsonPropertyName("channel")] string Channel);

/// <summary>The schedule file: the registered channels, the pending notifications and the next free id.</summary>
public sealed record NotificationSchedule
{
    [JsonPropertyName("channels")] public List<NotificationChannel> Channels { get; init; } = new();
    [JsonPropertyName("scheduled")] public List<ScheduledNotification> Scheduled { get; init; } = new();

    /// <summary>Ids only grow, across runs too, so a new entry never takes the unit name of one still pending in the user scheduler.</summary>
    [JsonPropertyName("next_id")] public int NextId { get; set; }
}

/// <summary>
/// The desktop's local-notification service. The schedule lives in a JSON file in the data folder, which is
/// the source of truth (it outlives the run, as a device's pending notifications do). Changes are made to the
/// copy in memory at once and written off the main loop, one write after another, each to a temporary file
/// renamed over the old one, so the file is always either the old or the new schedule, never a torn one.
/// Entries whose time has passed are dropped at the next write. Where the desktop has a user scheduler, the
/// same background step hands each new entry to it and stops the handed ones after <see cref="AllClear"/>;
/// a whole new schedule (a clear and fifty-odd entries) therefore costs the main loop a few list operations.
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
    private readonly object _syncLock = new();
    private readonly SerialWorkQueue _writes = new("notification schedule");
    private readonly IClock _clock;
    private readonly UserScheduler? _scheduler;
    private readonly Func<string, string?>? _iconPath;
    private readonly NotificationSchedule _schedule;
    // ids in the user scheduler (entries of an earlier run were handed over then), and whether they must be stopped
    private readonly HashSet<int> _handed = new();
    private bool _clearPending;
    private bool _reportedNoScheduler;
    private long _version;
    private long _written;

    /// <param name="dataDirectory">The player's folder; the schedule file lives there.</param>
    /// <param name="clock">The local clock that decides which entries have fired; the system's when null.</param>
    /// <param name="scheduler">The desktop's user scheduler; none keeps the schedule in the file only.</param>
    /// <param name="iconPath">Finds the file of an icon name for the desktop notification (null: no icon).</param>
    public LocalNotificationService(string dataDirectory, IClock? clock = null, UserScheduler? scheduler = null,
        Func<string, string?>? iconPath = null)
    {
        Path = System.IO.Path.Combine(dataDirectory, FileName);
        _clock = clock ?? new SystemClock();
        _scheduler = scheduler;
        _iconPath = iconPath;
        _schedule = Read(Path);
        foreach (var n in _schedule.Scheduled) _handed.Add(n.Id);
        var max = _schedule.Scheduled.Count == 0 ? -1 : _schedule.Scheduled.Max(n => n.Id);
        _schedule.NextId = Math.Max(_schedule.NextId, max + 1);
    }

    /// <summary>The schedule file.</summary>
    public string Path { get; }

    /// <summary>Runs after each write of the file with the writing thread's id (tests check it is not the main loop's).</summary>
    internal event Action<int>? Written;

    /// <summary>A copy of the schedule as it stands in memory (the file follows shortly).</summary>
    public NotificationSchedule Snapshot()
    {
        lock (_lock) return Copy(_schedule);
    }

    /// <summary>The notifications still to fire, in the order they were scheduled.</summary>
    public IReadOnlyList<ScheduledNotification> Pending()
    {
        var now = _clock.Now;
        lock (_lock) return _schedule.Scheduled.Where(n => n.FireTime > now).ToList();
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

    /// <summary>
    /// Schedules one notification at <paramref name="fireTime"/> (local time) on <paramref name="channel"/>; returns
    /// the platform's id of the entry. The file and the user scheduler follow off the main loop.
    /// </summary>
    public int Schedule(string channel, string title, string text, DateTime fireTime, string smallIcon = "", string largeIcon = "", int number = 0)
    {
        var id = 0;
        Change(s =>
        {
            if (!s.Channels.Exists(c => c.Id == channel)) Log.Warning($"notification scheduled on the unregistered channel \"{channel}\"");
            id = s.NextId++;
            s.Scheduled.Add(new ScheduledNotification(id, title ?? "", text ?? "", smallIcon ?? "", largeIcon ?? "", fireTime, number, channel));
        });
        return id;
    }

    /// <summary>Cancels every scheduled notification (the file at once in memory, the user scheduler's timers off the main loop).</summary>
    public void AllClear()
    {
        Change(s =>
        {
            s.Scheduled.Clear();
            _clearPending = true;
        });
    }

    /// <summary>Completes when every change so far is on disk and with the user scheduler.</summary>
    public Task Idle() => _writes.Idle();

    /// <summary>
    /// Writes the latest schedule now, on the calling thread, unless it is already on disk, and hands what is
    /// still due to the user scheduler. The engine's shutdown calls it so that a schedule made while quitting is
    /// not lost with the background writer.
    /// </summary>
    public void FlushNow()
    {
        long version;
        lock (_lock) version = _version;
        try { Sync(version); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("notification schedule not written: " + e.Message); }
    }

    // Every change bumps a version; a queued step that finds a newer one already done skips itself,
    // so a burst of changes costs at most one write (and one hand-over) behind the last.
    private void Change(Action<NotificationSchedule> change)
    {
        long version;
        lock (_lock)
        {
            change(_schedule);
            version = ++_version;
        }
        _writes.Enqueue(() => Sync(version));
    }

    private void Sync(long version)
    {
        lock (_syncLock)
        {
            string text;
            bool clear;
            List<(ScheduledNotification Entry, string? AppName)> fresh;
            lock (_lock)
            {
                if (version < _version || version <= _written) return;
                var now = _clock.Now;
                _schedule.Scheduled.RemoveAll(n => n.FireTime <= now);
                text = JsonSerializer.Serialize(_schedule, Json);
                version = _version;
                clear = _clearPending;
                _clearPending = false;
                if (clear) _handed.Clear();
                fresh = _schedule.Scheduled.Where(n => !_handed.Contains(n.Id))
                    .Select(n => (n, _schedule.Channels.Find(c => c.Id == n.Channel)?.Name)).ToList();
                foreach (var (n, _) in fresh) _handed.Add(n.Id);
            }
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = Path + ".tmp";
            File.WriteAllText(tmp, text + "\n");
            File.Move(tmp, Path, overwrite: true);
            lock (_lock) _written = Math.Max(_written, version);
            Written?.Invoke(Environment.CurrentManagedThreadId);
            HandOver(clear, fresh);
        }
    }

    private void HandOver(bool clear, List<(ScheduledNotification Entry, string? AppName)> fresh)
    {
        if (_scheduler is null || (!clear && fresh.Count == 0)) return;
        if (_scheduler.Tools is not { } tools)
        {
            if (!_reportedNoScheduler)
            {
                _reportedNoScheduler = true;
                Log.Info("no desktop user scheduler (systemd-run, systemctl and notify-send with a session bus): notifications stay in " + FileName);
            }
            return;
        }
        if (clear && !_scheduler.StopAll(tools)) Log.Warning("the user scheduler did not stop the pending notifications");
        var failed = 0;
        foreach (var (entry, appName) in fresh)
        {
            // A past entry cannot be a one-shot timer any more; it is dropped from the file at the next write.
            if (entry.FireTime <= _clock.Now) continue;
            var summary = entry.Title.Length > 0 ? entry.Title : appName ?? entry.Channel;
            var icon = _iconPath?.Invoke(entry.LargeIcon.Length > 0 ? entry.LargeIcon : entry.SmallIcon);
            if (!_scheduler.Add(tools, entry, summary, appName, icon)) failed++;
        }
        if (failed > 0) Log.Warning($"the user scheduler refused {failed} of {fresh.Count} notifications");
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
        // a hand-edited file may lack fields: they read as empty texts, never as nulls
        Scheduled = (s.Scheduled ?? new()).Where(n => n is not null).Select(n => n with
        {
            Title = n.Title ?? "", Text = n.Text ?? "", SmallIcon = n.SmallIcon ?? "", LargeIcon = n.LargeIcon ?? "", Channel = n.Channel ?? "",
        }).ToList(),
        NextId = Math.Max(0, s.NextId),
    };
}
