using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.Device;
using Zundle.Tests.Support;

namespace Zundle.Tests.Rewards;

/// <summary>What the shop, bonus and roulette tests share: the game over a scripted ad network, and a launch after a killed process.</summary>
internal static class RewardsFixtures
{
    /// <summary>The game over a scripted ad network (a video ready and watched to its reward unless told otherwise), online.</summary>
    public static TestGame NewGame(ScriptedAdNetwork? network = null) => new(before: e =>
    {
        e.SetService<AdNetwork>(network ?? new ScriptedAdNetwork());
        e.SetService<IDeviceInfo>(new ScriptedDevice());
    });

    /// <summary>Game time over the network's thread: see <see cref="AdHandover.Play"/>.</summary>
    public static void Play(TestGame game, double seconds) => AdHandover.Play(game, seconds);

    /// <summary>A first launch up to the first pet, with the first video loaded.</summary>
    public static TestGame Playing(ScriptedAdNetwork? network = null, int points = 0)
    {
        var game = NewGame(network);
        game.StartWithFirstPet();
        Play(game, 0.5);
        GameMoney.Set(points);
        game.Step();
        return game;
    }

    /// <summary>
    /// The next launch after the process was killed right now: the save files are copied as they lie on disk while
    /// the game's connection is still open (no clean shutdown, no checkpoint), and a new game starts on the copy.
    /// </summary>
    public static TestGame LaunchAfterKill(TestGame game)
    {
        var copy = TestEngine.NewDataDirectory();
        foreach (var file in Directory.GetFiles(game.DataDirectory, "save.db*"))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        Assert.True(File.Exists(Path.Combine(copy, "save.db")), "no save.db to copy");
        game.EndRun();
        var next = new TestGame(copy, game.Clock);
        next.OpenTank();
        return next;
    }

    public static List<string> Reports(TestEngine t, string prefix) =>
        t.Logs.Entries.Where(e => e.Level == LogLevel.Info && e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message).ToList();
}
