/*
 * Covers LocalNotificationService, which keeps scheduled notifications in a file and hands them to
 * the desktop's user scheduler as systemd-run commands. Writing and handing over happen off the
 * calling thread, so a test schedules, awaits Idle (or calls FlushNow), and only then looks at the
 * file and the recorded commands. RecordingProcessRunner notes commands instead of starting them,
 * and ManualClock decides what is due. A relaunch is played by opening a second service on the
 * same directory and clock.
 */
using System.Text.Json;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.Notifications;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class NotificationTests
{
    /// <summary>
    /// A ceiling for waits on background work; a wait that exceeds it throws instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly SchedulerTools Tools = new("/usr/bin/systemd-run", "/usr/bin/systemctl", "/usr/bin/notify-send");

    /// <summary>
    /// Each call makes a fresh runner, so after a relaunch its list holds only the commands of the
    /// new service. With available set to false the tool lookup returns null, as on a machine
    /// without a user scheduler.
    /// </summary>
    private static (LocalNotificationService Service, RecordingProcessRunner Runner, ManualClock Clock, List<int> WriteThreads) Open(
        string dir, ManualClock? clock = null, SchedulerTools? tools = null, bool available = true, Func<string, string?>? icons = null)
    {
        clock ??= new ManualClock();
        var runner = new RecordingProcessRunner();
        var service = new LocalNotificationService(dir, clock, new UserScheduler(dir, runner, () => available ? tools ?? Tools : null), icons);
        var threads = new List<int>();
        // Written is raised on the writing thread, so the list is locked while adding.
        service.Written += id => { lock (threads) threads.Add(id); };
        return (service, runner, clock, threads);
    }

    /// <summary>
    /// Reads the file itself rather than asking the service, so that the tests see what is on disk
    /// and not what is in memory.
    /// </summary>
    private static List<(int Id, string Text, DateTime FireTime)> FileEntries(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, LocalNotificationService.FileName)));
        return doc.RootElement.GetProperty("scheduled").EnumerateArray()
            .Select(e => (e.GetProperty("id").GetInt32(), e.GetProperty("text").GetString()!, e.GetProperty("fire_time").GetDateTime())).ToList();
    }

    // texts a shell would act on: each must reach notify-send as one untouched argument
    private static readonly string[] Texts =
    [
        "Feed \"Pochi\"; it's hungry $(rm -rf ~) `id` && echo",
        "-u critical --icon=/etc/passwd",
        "ズンドルがおなかをすかせています\nそろそろごはん",
    ];

    [Fact]
    public async Task A_schedule_reaches_the_file_and_the_user_scheduler_verbatim_off_the_main_thread_and_survives_a_relaunch()
    {
        var dir = TestEngine.NewDataDirectory();
        // The lookup knows only icon_1, so the command must carry the large icon's path even
        // though icon_0 is passed as well.
        var (service, runner, clock, writeThreads) = Open(dir, icons: name => name == "icon_1" ? "/data/Icon/icon_1.png" : null);
        var main = Environment.CurrentManagedThreadId;
        var start = clock.Now;
        service.RegisterChannel("channel_0", "Zundle", "Zundle");
        var ids = Texts.Select((t, i) => service.Schedule("channel_0", "", t, start.AddSeconds(10.25 + i * 3600), "icon_0", "icon_1")).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, ids);
        await service.Idle().WaitAsync(Patience);

        Assert.Equal(Texts, FileEntries(dir).Select(e => e.Text));
        // The file keeps the quarter second, whereas the calendar argument below has whole seconds
        // and gives :11 for the delay of 10.25 s, never early.
        Assert.Equal(start.AddSeconds(10.25), FileEntries(dir)[0].FireTime);
        // A separate UserScheduler on the same directory arrives at the same prefix, which lets a
        // later run find the timers of an earlier one.
        var prefix = new UserScheduler(dir, runner).UnitPrefix;
        Assert.Matches("^zundle-notify-[0-9a-f]{8}-$", prefix);
        // The first -- ends the options of systemd-run and the second those of notify-send.
        // Without the second, a text starting with a dash could be taken for an option. The empty
        // title comes out as Zundle.
        var expected = Texts.Select((t, i) => (IReadOnlyList<string>)new[]
        {
            "--user", $"--on-calendar=2026-04-01 {9 + i:00}:00:11", $"--unit={prefix}{i}", "--timer-property=AccuracySec=1s", "--",
            "/usr/bin/notify-send", "--app-name=Zundle", "--icon=/data/Icon/icon_1.png", "--", "Zundle", t,
        }).ToList();
        Assert.All(runner.Runs, r => Assert.Equal("/usr/bin/systemd-run", r.FileName));
        Assert.Equal(expected, runner.Runs.Select(r => r.Arguments));
        Assert.DoesNotContain(main, runner.Runs.Select(r => r.ThreadId));
        Assert.NotEmpty(writeThreads);
        Assert.DoesNotContain(main, writeThreads);

        // the next run finds the schedule; its entries are already with the scheduler, and ids never repeat
        var (again, runner2, _, _) = Open(dir, clock);
        Assert.Equal(Texts, again.Pending().Select(n => n.Text));
        // Ids go on from the file's entries (0, 1, 2), so the new unit name cannot collide with a
        // timer that is still waiting.
        Assert.Equal(3, again.Schedule("channel_0", "Hello", "later", start.AddDays(1)));
        await again.Idle().WaitAsync(Patience);
        var single = Assert.Single(runner2.Runs);
        Assert.Equal($"--unit={prefix}3", single.Arguments[2]);
        Assert.Equal(new[] { "--", "Hello", "later" }, single.Arguments.TakeLast(3));

        again.AllClear();
        await again.Idle().WaitAsync(Patience);
        Assert.Empty(FileEntries(dir));
        var stop = runner2.Runs[^1];
        Assert.Equal("/usr/bin/systemctl", stop.FileName);
        // No shell is involved; systemctl matches the pattern itself. The prefix confines the stop
        // to the timers belonging to this directory.
        Assert.Equal(new[] { "--user", "stop", prefix + "*.timer" }, stop.Arguments);
        Assert.Empty(new LocalNotificationService(dir, clock).Pending());
    }

    [Fact]
    public async Task A_clear_then_a_new_schedule_stops_the_old_timers_before_handing_over_only_the_new_entries()
    {
        var dir = TestEngine.NewDataDirectory();
        var (service, runner, clock, _) = Open(dir);
        service.Schedule("c", "t", "old", clock.Now.AddHours(1));
        await service.Idle().WaitAsync(Patience);
        // what a departure does: clear, then the whole new schedule, in one frame
        service.AllClear();
        for (var i = 0; i < 5; i++) service.Schedule("c", "t", "new " + i, clock.Now.AddHours(2 + i));
        await service.Idle().WaitAsync(Patience);

        // Skips the command that handed over "old".
        var after = runner.Runs.Skip(1).ToList();
        // The stop has to come first: its pattern matches the new timers too, so a late stop would
        // cancel what had just been scheduled.
        Assert.Equal("/usr/bin/systemctl", after[0].FileName);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "new " + i), after.Skip(1).Select(r => r.Arguments[^1]));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "new " + i), FileEntries(dir).Select(e => e.Text));
    }

    [Fact]
    public void A_schedule_made_while_quitting_is_on_disk_and_with_the_scheduler_when_the_flush_returns()
    {
        var dir = TestEngine.NewDataDirectory();
        var (service, runner, clock, _) = Open(dir);
        service.AllClear();
        for (var i = 0; i < 3; i++) service.Schedule("c", "", "bye " + i, clock.Now.AddDays(14 + 7 * i));
        // Called without awaiting Idle, because a quitting process has no later moment to wait in;
        // the work must be done on return.
        service.FlushNow();
        Assert.Equal(new[] { "bye 0", "bye 1", "bye 2" }, FileEntries(dir).Select(e => e.Text));
        // Filtered by program, so a stop command caused by the clear does not disturb the
        // comparison.
        Assert.Equal(new[] { "bye 0", "bye 1", "bye 2" }, runner.Runs.Where(r => r.FileName.EndsWith("systemd-run")).Select(r => r.Arguments[^1]));
    }

    [Fact]
    public async Task Entries_whose_time_has_passed_are_dropped_at_the_next_write_and_never_handed_over()
    {
        var dir = TestEngine.NewDataDirectory();
        var (service, runner, clock, _) = Open(dir, available: false);
        service.Schedule("c", "", "soon", clock.Now.AddSeconds(5));
        service.Schedule("c", "", "later", clock.Now.AddHours(1));
        await service.Idle().WaitAsync(Patience);
        Assert.Equal(new[] { "soon", "later" }, FileEntries(dir).Select(e => e.Text));

        clock.AdvanceSeconds(10);
        // Pending goes by the clock, so the expired entry vanishes here before the file has been
        // rewritten.
        Assert.Equal(new[] { "later" }, service.Pending().Select(n => n.Text));
        var (scheduled, runner2, _, _) = Open(dir, clock);
        // No entry is added here, yet the file is written again and loses "soon".
        scheduled.RegisterChannel("c", "C", "c");
        await scheduled.Idle().WaitAsync(Patience);
        Assert.Equal(new[] { "later" }, FileEntries(dir).Select(e => e.Text));
        scheduled.Schedule("c", "", "already gone", clock.Now.AddSeconds(-1));
        await scheduled.Idle().WaitAsync(Patience);
        // Neither the entry read back from the file nor the one already a second late starts a
        // command.
        Assert.Empty(runner2.Runs);
        Assert.Empty(runner.Runs);
    }

    [Fact]
    public async Task Without_a_user_scheduler_the_schedule_is_kept_in_the_file_and_one_line_says_so()
    {
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        var dir = TestEngine.NewDataDirectory();
        var (service, runner, clock, _) = Open(dir, available: false);
        service.Schedule("c", "", "one", clock.Now.AddHours(1));
        await service.Idle().WaitAsync(Patience);
        service.Schedule("c", "", "two", clock.Now.AddHours(2));
        service.AllClear();
        service.Schedule("c", "", "three", clock.Now.AddHours(3));
        await service.Idle().WaitAsync(Patience);

        Assert.Equal(new[] { "three" }, FileEntries(dir).Select(e => e.Text));
        Assert.Empty(runner.Runs);
        // Two rounds of writing and three schedules still leave a single line in the log.
        Assert.Equal(1, logs.Count("no desktop user scheduler"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_scheduler_is_found_only_with_all_three_programs_and_a_session_bus()
    {
        var bin = TestEngine.NewDataDirectory();
        foreach (var name in new[] { "systemd-run", "systemctl", "notify-send" })
        {
            File.WriteAllText(Path.Combine(bin, name), "#!/bin/sh\n");
            // The execute bit matters as much as the name: the check further down removes it from
            // one program and detection fails.
            File.SetUnixFileMode(Path.Combine(bin, name), UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var runtime = TestEngine.NewDataDirectory();
        // The relative entry in the search path contributes nothing; the tools are found through
        // the absolute one after it.
        Assert.Equal(new SchedulerTools(Path.Combine(bin, "systemd-run"), Path.Combine(bin, "systemctl"), Path.Combine(bin, "notify-send")),
            UserScheduler.Detect("relative:" + bin, "unix:path=/run/user/1000/bus", ""));
        Assert.Null(UserScheduler.Detect(bin, "", runtime)); // no bus
        // With no bus address given, a file named bus in the runtime directory is enough.
        File.WriteAllText(Path.Combine(runtime, "bus"), "");
        Assert.NotNull(UserScheduler.Detect(bin, "", runtime));
        File.SetUnixFileMode(Path.Combine(bin, "notify-send"), UnixFileMode.UserRead);
        Assert.Null(UserScheduler.Detect(bin, "bus", "")); // not executable
        Assert.Null(UserScheduler.Detect("", "bus", ""));
    }
}

/// <summary>
/// Goes through the static LocalNotification calls inside a running TestGame, to check what the
/// wrapper adds to a schedule: the icon names and a fire time counted from the game's clock.
/// </summary>
public class LocalNotificationWrapperTests
{
    [Fact]
    public async Task The_games_wrapper_schedules_with_the_apps_icons_at_now_plus_the_delay_and_clears()
    {
        using var game = new TestGame();
        game.Step(3);
        var service = game.Engine.GetService<LocalNotificationService>();
        var now = game.Clock.Now;
        LocalNotification.AllClear();
        LocalNotification.AddSchedule("", "feed me", 0, 0, 1.5, "channel_0");
        // 1209600 seconds are 14 days of 86400.
        LocalNotification.AddSchedule("", "come back", 1, 0, 1209600, "channel_0");
        var pending = service.Pending();
        Assert.Equal(new[] { ("feed me", now.AddSeconds(1.5)), ("come back", now.AddDays(14)) }, pending.Select(n => (n.Text, n.FireTime)));
        Assert.All(pending, n => Assert.Equal(("", "icon_0", "icon_1", 0, "channel_0"), (n.Title, n.SmallIcon, n.LargeIcon, n.Number, n.Channel)));
        LocalNotification.AllClear();
        await service.Idle().WaitAsync(TimeSpan.FromSeconds(20));
        // A second service on the same directory reads the file, so this shows that the clear
        // reached the disk; awaiting Idle first is what makes the write certain to be finished.
        Assert.Empty(new LocalNotificationService(game.DataDirectory).Snapshot().Scheduled);
        // the headless host starts no program, whatever the machine offers
        Assert.IsType<RecordingProcessRunner>(game.Engine.GetService<IProcessRunner>());
    }
}
