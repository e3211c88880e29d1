namespace Zundle.Platform;

/// <summary>The local wall clock. The game reads "now" only through this.</summary>
public interface IClock
{
    /// <summary>The device's local date and time.</summary>
    DateTime Now { get; }
}

/// <summary>The real clock of the machine.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // the one real clock
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>A clock that moves only when told: tests run days of game time in milliseconds.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => Now = start;
    public ManualClock() : this(new DateTime(2026, 4, 1, 9, 0, 0, DateTimeKind.Local)) { }
    public DateTime Now { get; set; }
    public void Advance(TimeSpan span) => Now += span;
    public void AdvanceSeconds(double seconds) => Now += TimeSpan.FromSeconds(seconds);
}
