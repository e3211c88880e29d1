using Zundle.Platform;
using Zundle.Platform.Notifications;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Services;

/// <summary>The reminders a departure leaves behind, read from the platform's schedule.</summary>
public class ReminderTests
{
    private const double Day = 86400;
    private const double Hunger1Point = FoodManager.DeathSpanSeconds / 100;

    private static LocalNotificationService Service(TestEngine t) => t.Engine.GetService<LocalNotificationService>();

    // what was scheduled (a past entry too), as seconds from now (to the millisecond) and text
    private static List<(double Delay, string Text)> Pending(TestEngine t) =>
        Service(t).Snapshot().Scheduled.Select(n => (Math.Round((n.FireTime - t.Clock.Now).TotalSeconds, 3), n.Text)).ToList();

    // the file the next run reads, as the shutdown left it
    private static List<ScheduledNotification> OnDisk(TestEngine t) => new LocalNotificationService(t.DataDirectory, t.Clock).Pending().ToList();

    private static (double, string)[] Comebacks() =>
        Enumerable.Range(0, AppManager.ComebackReminderCount)
            .Select(k => (1209600 + k * 604800.0, Text("NOTIFICATION_REMEMBER", Text("DEFAULT_NAME")))).ToArray();

    private static TestGame Playing()
    {
        var game = new TestGame();
        game.StartWithFirstPet();
        return game;
    }

    private static void SetHunger(TestEngine t, int value)
    {
        SaveWrapper.SetInt(FoodManager.hungryParamSaveKey, value, false);
        SaveWrapper.SetDate(FoodManager.lastHungryParamUpdateDateSaveKey, t.Clock.Now);
    }

    private static void SetWaterChanged(TestEngine t, double daysAgo) =>
        SaveWrapper.SetDate(WaterManager.lastWaterChangeDateSaveKey, t.Clock.Now.AddSeconds(-daysAgo * Day));

    private static void SetDay(TestEngine t, int day) =>
        SaveWrapper.SetDate(TimeManager.firstSaveDateSaveKey, t.Clock.Now.AddSeconds(-(day - 1) * Day));

    private static List<(double Delay, string Text)> Depart(TestGame game)
    {
        game.Host.SetPaused(true);
        var schedule = Pending(game);
        game.Host.SetPaused(false);
        game.Step(2);
        return schedule;
    }

    [Fact]
    public void Hunger_and_water_reminders_come_only_for_the_levels_still_ahead_and_the_49_comebacks_always_follow()
    {
        using var game = Playing();
        string T(string key) => Text(key, Text("DEFAULT_NAME"));

        // hunger at 40: the first level (50) is behind, so its row is skipped and the next three come first
        SetHunger(game, 40);
        SetWaterChanged(game, 0);
        var schedule = Depart(game);
        Assert.Equal(new (double, string)[]
        {
            (15 * Hunger1Point, T("NOTIFICATION_FEED_2")),
            (30 * Hunger1Point, T("NOTIFICATION_FEED_3")),
            (35 * Hunger1Point, T("NOTIFICATION_FEED_4")),
            (302400, T("NOTIFICATION_WATER_1")),
            (514080, T("NOTIFICATION_WATER_2")),
        }.Concat(Comebacks()), schedule);
        // one id after another from the first: no row's id was used up by the skipped one
        var ids = Service(game).Pending().Select(n => n.Id).ToList();
        Assert.Equal(Enumerable.Range(ids[0], ids.Count), ids);

        // the water changed four days ago: half quality is behind, near-death 1.95 days ahead
        SetHunger(game, 100);
        SetWaterChanged(game, 4);
        schedule = Depart(game);
        Assert.Equal(new (double, string)[]
        {
            (50 * Hunger1Point, T("NOTIFICATION_FEED_1")),
            (75 * Hunger1Point, T("NOTIFICATION_FEED_2")),
            (90 * Hunger1Point, T("NOTIFICATION_FEED_3")),
            (95 * Hunger1Point, T("NOTIFICATION_FEED_4")),
            (514080 - 4 * Day, T("NOTIFICATION_WATER_2")),
        }.Concat(Comebacks()), schedule);
        Assert.Equal(350 * Day, schedule[^1].Delay);

        // a pet at death's door: nothing but the comebacks
        SetHunger(game, 3);
        SetWaterChanged(game, 6.5);
        Assert.Equal(Comebacks(), Depart(game));
    }

    [Fact]
    public void The_next_anniversary_is_announced_in_japanese_only_and_only_when_it_is_less_than_a_week_ahead()
    {
        using var game = Playing();
        var cases = new (int Day, double? Delay, string? Key, string? Number)[]
        {
            (3, null, null, null),                 // day 10 is seven days ahead: not yet
            (4, 6 * Day, "NOTIFICATION_ANNIVERSARY_DAY", "10"),
            (29, Day, "NOTIFICATION_ANNIVERSARY_MONTH", null),
            (364, Day, "NOTIFICATION_ANNIVERSARY_YEAR", null),
            (365, null, null, null),               // the next is day 400, 35 days ahead
            (394, 6 * Day, "NOTIFICATION_ANNIVERSARY_DAY", "400"),
        };
        var anniversaryTexts = new[] { "NOTIFICATION_ANNIVERSARY_DAY", "NOTIFICATION_ANNIVERSARY_MONTH", "NOTIFICATION_ANNIVERSARY_YEAR" };

        foreach (var lang in StringMasterManager.LNAG_NAME_LIST)
        {
            StringMasterManager.Instance.ChangeCurrentLangName(lang);
            var name = Text("DEFAULT_NAME");
            // this language's anniversary texts, whatever the number in them
            var prefixes = anniversaryTexts.Select(k => Text(k, name, "\u0001").Split('\u0001')[0]).ToArray();
            foreach (var (day, delay, key, number) in cases)
            {
                SetDay(game, day);
                var schedule = Depart(game);
                var found = schedule.Where(e => prefixes.Any(p => e.Text.StartsWith(p, StringComparison.Ordinal))).ToList();
                var expected = lang == "ja" && key is not null
                    ? new[] { (delay!.Value, number is null ? Text(key, name) : Text(key, name, number)) }
                    : Array.Empty<(double, string)>();
                Assert.True(expected.SequenceEqual(found), $"{lang}, day {day}: [{string.Join("; ", found)}]");
                // the anniversary comes after the care reminders and before the comebacks
                Assert.Equal(Comebacks().Select(c => c.Item2), schedule.TakeLast(AppManager.ComebackReminderCount).Select(e => e.Text));
            }
        }
    }

    [Fact]
    public void Quiet_hours_move_a_reminder_due_inside_them_to_their_end_and_are_off_until_turned_on()
    {
        using var game = Playing();
        game.Clock.Now = game.Clock.Now.Date.AddHours(9);
        SetHunger(game, 40);
        SetWaterChanged(game, 0);
        var due = game.Clock.Now.AddSeconds(15 * Hunger1Point); // 23:24 the same day
        Assert.Equal(23, due.Hour);

        game.Host.SetPaused(true);
        Assert.Equal(due, Service(game).Pending()[0].FireTime);
        game.Host.SetPaused(false);

        new QuietHours(true, 22, 8).Save();
        game.Host.SetPaused(true);
        var pending = Service(game).Pending();
        Assert.Equal(due.Date.AddDays(1).AddHours(8), pending[0].FireTime);
        // the next one, at 13:48 the day after, is outside them
        Assert.Equal(game.Clock.Now.AddSeconds(30 * Hunger1Point), pending[1].FireTime);
    }

    [Fact]
    public void A_quiet_window_holds_from_its_start_to_its_end_across_midnight_and_an_empty_or_switched_off_one_moves_nothing()
    {
        var day = new DateTime(2026, 4, 1, 0, 0, 0, DateTimeKind.Local);
        var cases = new (QuietHours Hours, double At, double Expected)[]
        {
            (new(true, 22, 8), 21.99, 21.99),
            (new(true, 22, 8), 22, 32),     // its start is inside: the next morning
            (new(true, 22, 8), 23.5, 32),
            (new(true, 22, 8), 3.25, 8),    // after midnight: the same morning
            (new(true, 22, 8), 8, 8),       // its end is outside
            (new(true, 1, 6), 5.5, 6),
            (new(true, 1, 6), 23, 23),
            (new(true, 7, 7), 7.5, 7.5),    // an empty window
            (new(false, 22, 8), 23.5, 23.5),
        };
        foreach (var (hours, at, expected) in cases)
            Assert.Equal(day.AddHours(expected), hours.Adjust(day.AddHours(at)));
        Assert.False(QuietHours.Default.Enabled);
        Assert.Equal((23, 0), (new QuietHours(true, 0, 1).WithStartStepped(-1).StartHour, new QuietHours(true, 0, 23).WithEndStepped(1).EndHour));
    }

    [Fact]
    public void Every_way_of_leaving_schedules_the_reminders_and_the_next_start_of_the_tank_clears_them()
    {
        var game = Playing();
        Assert.Empty(Service(game).Pending());

        // the window loses the focus; coming back without a new start keeps them
        game.Host.SetPaused(true);
        var left = Service(game).Pending();
        Assert.Equal(Comebacks().Select(c => c.Item2), left.TakeLast(AppManager.ComebackReminderCount).Select(n => n.Text));
        game.Host.SetPaused(false);
        game.Step(2);
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        Assert.Equal(left, Service(game).Pending());

        // the menu's quit: made from the values at that moment, and on disk when the run has ended
        SetHunger(game, 40);
        SetWaterChanged(game, 0);
        game.Click("menu");
        game.Click("quit");
        game.Click("1");
        Assert.True(game.Engine.QuitRequested);
        Assert.Equal(Text("NOTIFICATION_FEED_2", Text("DEFAULT_NAME")), Service(game).Pending()[0].Text);
        game.EndRun();
        Assert.Equal(Comebacks().Length + 5, OnDisk(game).Count); // three hunger rows, two water rows

        // the tank's next start clears them; Ctrl+Q makes them again
        game = game.Relaunch();
        game.OpenTank();
        Assert.Empty(Service(game).Pending());
        game.Engine.Input.PushKey(Key.Quit);
        game.Step();
        Assert.True(game.Engine.QuitRequested);
        game.EndRun();
        Assert.NotEmpty(OnDisk(game));

        // the window's close button (or a logout's signal, which takes the same way) ends the engine without a quit first
        game = game.Relaunch();
        game.OpenTank();
        Assert.Empty(Service(game).Pending());
        game.EndRun();
        Assert.Equal(Comebacks().Select(c => c.Item2), OnDisk(game).TakeLast(AppManager.ComebackReminderCount).Select(n => n.Text));
        game.Dispose();
    }
}
