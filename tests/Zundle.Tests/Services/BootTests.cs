/*
 * Runs the game's start-up in a headless TestGame and checks which scene it reaches, what it saves
 * and which platform services it sets up. Each test builds a game, swaps services through the
 * before hook where it needs scripted ones, and then steps frames by hand, so nothing in the boot
 * happens until the first Step. The results are read from the scene history, the save, the
 * notification file or the ad network object. Work on other threads is waited for with Patience as
 * the limit, so a hang becomes a failure.
 */
using System.Text.Json;
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.Device;
using Zundle.Platform.Notifications;
using Zundle.Tests.Support;

namespace Zundle.Tests.Services;

public class BootTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void The_first_launch_of_a_version_passes_through_push_and_the_next_goes_straight_to_the_tank()
    {
        using var game = new TestGame();
        game.Step();
        Assert.Equal("push", game.ActiveScene);
        // The flag is already saved while the push scene still shows, so a run that ends here
        // counts as launched.
        Assert.Equal(1, SaveWrapper.GetInt("INIT_BOOT_SAVE_KEY1.7", 0));

        game.Step(3); // 0.05 s of the 0.1 s
        Assert.Equal("push", game.ActiveScene);
        game.RunFor(0.1);
        Assert.Equal("default", game.ActiveScene);
        Assert.Equal(new[] { "boot", "push", "default" }, game.Engine.Scenes.History);

        // The relaunch finds the flag of the first run, so its history has no "push" between
        // "boot" and "default".
        using var second = game.Relaunch();
        second.Step();
        Assert.Equal(new[] { "boot", "default" }, second.Engine.Scenes.History);
        second.RunFor(1);
        Assert.Equal("default", second.ActiveScene);
    }

    [Theory]
    [InlineData(true, 10000)]
    [InlineData(false, 0)]
    public void Only_a_development_build_starts_with_points(bool development, int balance)
    {
        using var game = new TestGame(options: o => o with { DevelopmentBuild = development });
        game.Step();
        Assert.Equal(balance, GameMoney.Get());
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "ズンドル", "ja")]
    [InlineData(SystemLanguage.Korean, "Zundle", null)]
    public void The_push_scene_shows_the_title_of_the_system_language(SystemLanguage language, string title, string? fontLanguage)
    {
        using var game = new TestGame(before: e => e.SetService<IDeviceInfo>(new ScriptedDevice { SystemLanguage = language }));
        game.Step();
        var label = game.Engine.Scenes.Find("Title")?.GetComponent<Zundle.Platform.UI.Text>();
        Assert.NotNull(label);
        Assert.Equal(title, label.Value);
        Assert.Equal(fontLanguage, label.Language);
        // A warning or error logged while the scene is built fails the test too, even when the
        // label is right.
        Assert.DoesNotContain(game.Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_flag_of_another_version_does_not_count()
    {
        Assert.Equal("INIT_BOOT_SAVE_KEY1.7", FirstSceneManager.BootSaveKey(Define.BUNDLE_VERSION));
        Assert.NotEqual(FirstSceneManager.BootSaveKey("1.6"), FirstSceneManager.BootSaveKey(Define.BUNDLE_VERSION));

        using var game = new TestGame();
        // Written after the game is built but before its first Step, so the boot already sees it.
        // It looks under the key ending in 1.7, finds nothing and still goes to push.
        SaveWrapper.SetInt(FirstSceneManager.BootSaveKey("1.6"), 1, false);
        game.Step();
        Assert.Equal("push", game.ActiveScene);
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "ズンドル")]
    [InlineData(SystemLanguage.English, "Zundle")]
    [InlineData(SystemLanguage.ChineseTraditional, "Zundle")]
    public async Task The_boot_registers_the_channel_under_the_title_of_the_system_language(SystemLanguage language, string title)
    {
        using var game = new TestGame(before: e => e.SetService<IDeviceInfo>(new ScriptedDevice { SystemLanguage = language }));
        game.Step();
        // The notification file is written in the background; reading it before the service is
        // idle could find it missing or incomplete.
        await game.Engine.GetService<LocalNotificationService>().Idle().WaitAsync(Patience);

        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDirectory, LocalNotificationService.FileName)));
        var channel = Assert.Single(doc.RootElement.GetProperty("channels").EnumerateArray());
        Assert.Equal("channel_0", channel.GetProperty("id").GetString());
        Assert.Equal(title, channel.GetProperty("name").GetString());
        Assert.Equal(title, channel.GetProperty("description").GetString());
        Assert.Equal(4, channel.GetProperty("importance").GetInt32());
    }

    [Fact]
    public void The_ad_network_initialises_on_its_own_thread_and_the_partner_settings_are_made_when_the_main_loop_hears_it()
    {
        var network = new AdNetwork(new AdNetworkSettings { InitialisationDelay = TimeSpan.FromMilliseconds(20) });
        using var game = new TestGame(before: e => e.SetService(network));
        int? heardOn = null;
        SdkConfiguration? config = null;
        // Subscribed before the first Step, because that Step starts the initialisation.
        network.Initialised += c => { heardOn = Environment.CurrentManagedThreadId; config = c; };
        var main = Environment.CurrentManagedThreadId;

        game.Step();
        Assert.Equal(Define.MAX_SDK_KEY, network.SdkKey);
        // Spinning blocks the main thread without stepping a frame, so the SDK's thread can finish
        // while nothing handed to the main loop gets run.
        Assert.True(SpinWait.SpinUntil(() => network.SdkThreadId != 0 && network.PendingCallbacks == 0, Patience));
        Assert.Null(heardOn); // produced on the SDK's thread, raised only at the next frame
        Assert.Null(network.AudienceNetwork.AdvertiserTrackingEnabled);

        game.Step();
        Assert.Equal(main, heardOn);
        // The configuration carries the id of the thread that made it, which shows that only the
        // event was moved to the main loop.
        Assert.NotEqual(main, config!.ThreadId);
        Assert.True(network.AudienceNetwork.AdvertiserTrackingEnabled);
        Assert.Empty(network.AudienceNetwork.DataProcessingOptions!);
    }
}
