using System.Globalization;
using Zundle.Platform;

namespace Zundle.Aquarium;

/// <summary>
/// When the colony will next need care, read off the game's own rules: the hunger and water values are asked for
/// at moments ahead of now (<see cref="FoodManager.HungerAt"/>, <see cref="WaterManager.QualityAfter"/>), so the
/// forecast cannot drift from what the clock then does. Each time is the first whole second at which the value
/// has come down to the level; the game's own notice seconds bound the search.
/// </summary>
public static class CareForecast
{
    /// <summary>The levels the hunger reminders warn at, highest first.</summary>
    public static readonly int[] HungerLevels = { 50, 25, 10, 5 };

    /// <summary>The levels the water reminders warn at: half quality and near death.</summary>
    public static readonly int[] WaterLevels = { 50, 15 };

    /// <summary>A pet is lost at the launch after either value has reached this.</summary>
    public const int LossLevel = 0;

    private const double SecondsPerHour = 3600;
    private const double SecondsPerDay = 86400;

    /// <summary>
    /// What lies ahead: the next hunger level and the seconds until it (none when the hunger is already at or below
    /// the last level), the same for the water, and the seconds until the first of the two reaches 0 (0 when one
    /// already has: a pet goes at the next launch).
    /// </summary>
    public readonly record struct Outlook(int? HungerLevel, double HungerSeconds, int? WaterLevel, double WaterSeconds, double LossSeconds);

    public static Outlook Compute()
    {
        var now = Engine.Current.Clock.Now;
        var food = FoodManager.Instance;
        var water = WaterManager.Instance;
        var lastChange = water.GetLastChangeDate();
        int Hunger(double s) => FoodManager.HungerAt(now.AddSeconds(s), store: false);
        int Water(double s) => WaterManager.QualityAfter((now.AddSeconds(s) - lastChange).TotalSeconds);

        var hunger = Hunger(0);
        var quality = Water(0);
        int? hungerLevel = NextLevel(HungerLevels, hunger);
        int? waterLevel = NextLevel(WaterLevels, quality);
        var hungerSeconds = hungerLevel is { } h ? SecondsUntil(Hunger, h, food.getHungryNoticeSeconds(h)) : 0;
        var waterSeconds = waterLevel is { } w
            ? SecondsUntil(Water, w, w == WaterLevels[0] ? water.getHalfWaterQualitySeconds() : water.getNearDeathWaterQualitySeconds())
            : 0;
        var loss = Math.Min(SecondsUntil(Hunger, LossLevel, food.getHungryNoticeSeconds(LossLevel)),
            SecondsUntil(Water, LossLevel, WaterManager.DeathSpanSeconds - (now - lastChange).TotalSeconds));
        return new Outlook(hungerLevel, hungerSeconds, waterLevel, waterSeconds, loss);
    }

    // the highest level still below the value
    private static int? NextLevel(int[] levels, int value)
    {
        foreach (var level in levels)
            if (value > level) return level;
        return null;
    }

    /// <summary>
    /// The first whole second from now at which <paramref name="valueAfter"/> is at or below <paramref name="level"/>.
    /// Both values only fall with time, so a halving search over [0, bound] finds it; the bound (the game's notice
    /// seconds) is widened should it fall short (a clock set back leaves the stored values above their usual range).
    /// </summary>
    internal static double SecondsUntil(Func<double, int> valueAfter, int level, double bound)
    {
        if (valueAfter(0) <= level) return 0;
        var hi = Math.Max(Math.Ceiling(bound), 1);
        for (var i = 0; i < 16 && valueAfter(hi) > level; i++) hi *= 2;
        double lo = 0;
        while (hi - lo > 1)
        {
            var mid = Math.Floor((lo + hi) / 2);
            if (valueAfter(mid) <= level) hi = mid;
            else lo = mid;
        }
        return hi;
    }

    /// <summary>The forecast in words, one line each, in the current language.</summary>
    public static string Describe(Outlook o)
    {
        var strings = StringMasterManager.Instance;
        if (o.LossSeconds <= 0) return strings.Get("UI_FORECAST_NOW");
        var lines = new List<string>();
        if (o.HungerLevel is not null) lines.Add(strings.Get("UI_FORECAST_HUNGER_WARN", new[] { Duration(o.HungerSeconds) }));
        if (o.WaterLevel is not null) lines.Add(strings.Get("UI_FORECAST_WATER_WARN", new[] { Duration(o.WaterSeconds) }));
        lines.Add(strings.Get("UI_FORECAST_LOSS", new[] { Duration(o.LossSeconds) }));
        return string.Join("\n", lines);
    }

    /// <summary>
    /// A span as hours and minutes under a day, else days and hours. Minutes round up, so a span of seconds never
    /// reads "0 h 0 min"; hours under days round down (the day count says the rest).
    /// </summary>
    public static string Duration(double seconds)
    {
        var strings = StringMasterManager.Instance;
        string N(double v) => ((long)v).ToString(CultureInfo.InvariantCulture);
        if (seconds < SecondsPerDay)
        {
            var minutes = Math.Max(1, Math.Ceiling(seconds / 60));
            if (minutes >= 24 * 60) return strings.Get("UI_TIME_DAYS_HOURS", new[] { "1", "0" });
            return strings.Get("UI_TIME_HOURS_MINUTES", new[] { N(minutes / 60), N(minutes % 60) });
        }
        var days = Math.Floor(seconds / SecondsPerDay);
        return strings.Get("UI_TIME_DAYS_HOURS", new[] { N(days), N((seconds - days * SecondsPerDay) / SecondsPerHour) });
    }
}
