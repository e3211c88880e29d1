using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zundle.Platform.Hosting;

namespace Zundle.Platform.Notifications;

/// <summary>The programs the user scheduler needs, as absolute paths.</summary>
public sealed record SchedulerTools(string SystemdRun, string Systemctl, string NotifySend);

/// <summary>
/// Hands scheduled notifications to the desktop's user scheduler: one transient systemd timer per entry that
/// runs notify-send at the fire time. Every text goes to the programs as an argument of its own (through
/// <see cref="IProcessRunner"/>, never a shell), after a "--" so that a text starting with a dash is not taken
/// for an option. Units are named after the data folder as well as the entry, so two players' folders (a test
/// run and the real game) never cancel each other's reminders. Called off the main loop only.
/// </summary>
public sealed class UserScheduler
{
    private readonly IProcessRunner _runner;
    private readonly Func<SchedulerTools?> _detect;
    private readonly Lazy<SchedulerTools?> _tools;

    /// <param name="dataDirectory">The player's folder; it names the units.</param>
    /// <param name="runner">Starts the programs (a recorder in tests).</param>
    /// <param name="detect">Finds the programs and the session bus; <see cref="Detect"/> by default. Asked once, on first use.</param>
    public UserScheduler(string dataDirectory, IProcessRunner runner, Func<SchedulerTools?>? detect = null)
    {
        _runner = runner;
        _detect = detect ?? (() => Detect());
        _tools = new Lazy<SchedulerTools?>(() => _detect(), LazyThreadSafetyMode.ExecutionAndPublication);
        // named on first use: the hash loads the system's crypto library (some 5 MB), which the game's start does not need
        _unitPrefix = new Lazy<string>(() => "zundle-notify-" + FolderTag(dataDirectory) + "-", LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private readonly Lazy<string> _unitPrefix;

    /// <summary>Every unit of this data folder's entries starts with this.</summary>
    public string UnitPrefix => _unitPrefix.Value;

    /// <summary>The programs, or null when the desktop has no user scheduler (detected once).</summary>
    public SchedulerTools? Tools => _tools.Value;

    /// <summary>The unit name of an entry.</summary>
    public string UnitName(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The calendar time systemd fires at: local time, rounded up to the next whole second.</summary>
    public static string CalendarTime(DateTime fireTime)
    {
        var local = fireTime.Kind == DateTimeKind.Utc ? fireTime.ToLocalTime() : fireTime;
        var whole = local.Ticks % TimeSpan.TicksPerSecond == 0 ? local : new DateTime(local.Ticks - local.Ticks % TimeSpan.TicksPerSecond + TimeSpan.TicksPerSecond, local.Kind);
        return whole.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The arguments of systemd-run for one entry.</summary>
    public IReadOnlyList<string> StartArguments(SchedulerTools tools, ScheduledNotification entry, string summary, string? appName, string? iconPath)
    {
        var args = new List<string>
        {
            "--user",
            "--on-calendar=" + CalendarTime(entry.FireTime),
            "--unit=" + UnitName(entry.Id),
            "--timer-property=AccuracySec=1s",
            "--",
            tools.NotifySend,
        };
        if (!string.IsNullOrEmpty(appName)) args.Add("--app-name=" + appName);
        if (!string.IsNullOrEmpty(iconPath)) args.Add("--icon=" + iconPath);
        args.Add("--");
        args.Add(summary);
        args.Add(entry.Text);
        return args;
    }

    /// <summary>The arguments of systemctl that stop every pending timer of this folder.</summary>
    public IReadOnlyList<string> StopArguments() => new[] { "--user", "stop", UnitPrefix + "*.timer" };

    /// <summary>Hands one entry over; false when systemd-run reported a failure.</summary>
    public bool Add(SchedulerTools tools, ScheduledNotification entry, string summary, string? appName, string? iconPath) =>
        _runner.Run(tools.SystemdRun, StartArguments(tools, entry, summary, appName, iconPath)) == 0;

    /// <summary>Stops every pending timer of this folder; false when systemctl reported a failure.</summary>
    public bool StopAll(SchedulerTools tools) => _runner.Run(tools.Systemctl, StopArguments()) == 0;

    /// <summary>
    /// The desktop's user scheduler: systemd-run, systemctl and notify-send on the PATH, and a user session
    /// bus to reach the user's service manager (the bus address, or the bus socket in the runtime folder).
    /// </summary>
    public static SchedulerTools? Detect(string? path = null, string? busAddress = null, string? runtimeDirectory = null)
    {
        path ??= Environment.GetEnvironmentVariable("PATH");
        busAddress ??= Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        runtimeDirectory ??= Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var hasBus = !string.IsNullOrEmpty(busAddress) ||
                     (!string.IsNullOrEmpty(runtimeDirectory) && File.Exists(Path.Combine(runtimeDirectory, "bus")));
        if (!hasBus) return null;
        var run = FindOnPath("systemd-run", path);
        var ctl = FindOnPath("systemctl", path);
        var send = FindOnPath("notify-send", path);
        return run is null || ctl is null || send is null ? null : new SchedulerTools(run, ctl, send);
    }

    /// <summary>The first executable file of that name in the PATH's folders.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever lies in the current folder
            var candidate = Path.Combine(dir, name);
            try
            {
                if (!File.Exists(candidate)) continue;
                if (!OperatingSystem.IsWindows() &&
                    (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0)
                    continue;
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private static string FolderTag(string dataDirectory)
    {
        var full = Path.GetFullPath(dataDirectory).TrimEnd(Path.DirectorySeparatorChar);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(full));
        return Convert.ToHexStringLower(hash.AsSpan(0, 4));
    }
}
