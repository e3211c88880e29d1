/*
 * Checks how notification channels reach disk, how a damaged schedule is handled, and that the ad
 * network refuses to start without a key. The schedule tests write through one
 * LocalNotificationService and judge the result from notifications.json or from a second service
 * opened on the same directory. Writing finishes in the background, so a test awaits Idle before
 * it reads the file. The shutdown test leaves that wait out on purpose and relies on the end of
 * the run instead.
 */
using System.Text.Json;
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.Notifications;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class StandInTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task A_registered_channel_is_in_the_schedule_file_and_survives_a_new_run()
    {
        var dir = TestEngine.NewDataDirectory();
        var service = new LocalNotificationService(dir);
        service.RegisterChannel("channel_0", "Zundle", "Zundle");
        // The same id again replaces the name and description but keeps the entry's place, so
        // three calls leave two channels.
        service.RegisterChannel("channel_0", "ズンドル", "ズンドル");
        service.RegisterChannel("other", "O", "o", 2);
        await service.Idle().WaitAsync(Patience);

        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "notifications.json"))))
        {
            var channels = doc.RootElement.GetProperty("channels");
            Assert.Equal(2, channels.GetArrayLength());
            // The 4 is the importance a channel gets when the call leaves that argument out.
            Assert.Equal(("channel_0", "ズンドル", "ズンドル", 4), (channels[0].GetProperty("id").GetString(), channels[0].GetProperty("name").GetString(),
                channels[0].GetProperty("description").GetString(), channels[0].GetProperty("importance").GetInt32()));
            Assert.Equal(0, doc.RootElement.GetProperty("scheduled").GetArrayLength());
        }
        Assert.False(File.Exists(Path.Combine(dir, "notifications.json.tmp")));

        var again = new LocalNotificationService(dir).Snapshot();
        Assert.Equal(new[] { "channel_0", "other" }, again.Channels.Select(c => c.Id));
    }

    [Fact]
    public async Task A_damaged_schedule_file_starts_empty_and_is_replaced_on_the_next_write()
    {
        var dir = TestEngine.NewDataDirectory();
        // The array is never closed, so parsing must fail.
        File.WriteAllText(Path.Combine(dir, "notifications.json"), "{\"channels\": [");
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        var service = new LocalNotificationService(dir);
        Assert.Empty(service.Snapshot().Channels);
        Assert.True(logs.Contains("notification schedule unreadable", LogLevel.Warning));

        service.RegisterChannel("channel_0", "Zundle", "Zundle");
        await service.Idle().WaitAsync(Patience);
        Assert.Single(new LocalNotificationService(dir).Snapshot().Channels);
    }

    [Fact]
    public void The_ad_network_does_not_start_without_a_key()
    {
        var logs = new CapturingLogSink();
        Log.Sink = logs;
        var network = new AdNetwork();
        network.InitializeSdk();
        Assert.True(logs.Contains("InitializeSdk before SetSdkKey", LogLevel.Error));
        Assert.False(network.IsInitialised);
    }
}

public class ScheduleShutdownTests
{
    [Fact]
    public void A_change_made_just_before_the_game_ends_is_on_disk_when_it_has_ended()
    {
        using var game = new TestGame();
        game.Step();
        // Nothing waits for Idle here: if EndRun returned before the pending write was done,
        // "late" would be missing below. The game itself registers channel_0.
        game.Engine.GetService<LocalNotificationService>().RegisterChannel("late", "L", "l");
        game.EndRun();
        var schedule = new LocalNotificationService(game.DataDirectory).Snapshot();
        Assert.Equal(new[] { "channel_0", "late" }, schedule.Channels.Select(c => c.Id));
    }
}
