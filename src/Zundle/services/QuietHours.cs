using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.Storage;

namespace Zundle.Services;

/// <summary>
/// The hours of the night in which no reminder should wake the player: a reminder that would fire inside them
/// fires at their end instead. Off until the player turns them on. The window runs from <see cref="StartHour"/>
/// (inclusive) to <see cref="EndHour"/> (exclusive) in local time and may span midnight (22 to 8); equal hours
/// make an empty window, which moves nothing.
/// <para>
/// They are kept in the preference store, not in the save: they are the player's wish for this machine, like the
/// language, and a tank moved to another machine with a transfer code does not bring its owner's night along.
/// </para>
/// </summary>
public sealed record QuietHours(bool Enabled, int StartHour, int EndHour)
{
    /// <summary>"1" while quiet hours are on; anything else (or nothing) is off.</summary>
    public const string ENABLED_SAVE_KEY = "QUIET_HOURS_ENABLED";

    /// <summary>The window as "start-end" in whole hours, kept while they are off so that turning them on restores it.</summary>
    public const string HOURS_SAVE_KEY = "QUIET_HOURS";

    public const int DefaultStartHour = 22;
    public const int DefaultEndHour = 8;
    public const int HoursPerDay = 24;

    /// <summary>What a first start has: off, with the usual night ready for when they are turned on.</summary>
    public static readonly QuietHours Default = new(false, DefaultStartHour, DefaultEndHour);

    private static IPreferenceStore? Preferences => Engine.HasCurrent ? Engine.Current.TryGetService<IPreferenceStore>() : null;

    /// <summary>The stored choice; a damaged entry reads as the default.</summary>
    public static QuietHours Load()
    {
        if (Preferences is not { } prefs) return Default;
        var enabled = prefs.GetString(ENABLED_SAVE_KEY, "0") == "1";
        var (start, end) = ParseHours(prefs.GetString(HOURS_SAVE_KEY, "")) ?? (DefaultStartHour, DefaultEndHour);
        return new QuietHours(enabled, start, end);
    }

    /// <summary>Stores this choice.</summary>
    public void Save()
    {
        if (Preferences is not { } prefs)
        {
            Log.Warning("QuietHours: no preference store; the choice lasts this run only");
            return;
        }
        prefs.SetString(ENABLED_SAVE_KEY, Enabled ? "1" : "0");
        prefs.SetString(HOURS_SAVE_KEY, FormatHours(StartHour, EndHour));
    }

    /// <summary>The same window with the start moved by <paramref name="steps"/> hours, round the clock.</summary>
    public QuietHours WithStartStepped(int steps) => this with { StartHour = Wrap(StartHour + steps) };

    /// <summary>The same window with the end moved by <paramref name="steps"/> hours, round the clock.</summary>
    public QuietHours WithEndStepped(int steps) => this with { EndHour = Wrap(EndHour + steps) };

    /// <summary>True when <paramref name="time"/> falls inside the window (and quiet hours are on).</summary>
    public bool Contains(DateTime time)
    {
        if (!Enabled || StartHour == EndHour) return false;
        var hour = time.Hour;
        return StartHour < EndHour ? hour >= StartHour && hour < EndHour : hour >= StartHour || hour < EndHour;
    }

    /// <summary>
    /// When a reminder due at <paramref name="fireTime"/> should fire: at the window's next end when it falls inside,
    /// otherwise unchanged.
    /// </summary>
    public DateTime Adjust(DateTime fireTime)
    {
        if (!Contains(fireTime)) return fireTime;
        var end = fireTime.Date.AddHours(EndHour);
        return end > fireTime ? end : end.AddDays(1);
    }

    internal static (int Start, int End)? ParseHours(string text)
    {
        var parts = text.Split('-');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var start)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var end)
            && start < HoursPerDay && end < HoursPerDay)
            return (start, end);
        return null;
    }

    internal static string FormatHours(int start, int end) =>
        start.ToString(CultureInfo.InvariantCulture) + "-" + end.ToString(CultureInfo.InvariantCulture);

    private static int Wrap(int hour) => ((hour % HoursPerDay) + HoursPerDay) % HoursPerDay;
}
