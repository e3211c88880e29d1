using Zundle.Platform;
using Zundle.Tests.Support;

namespace Zundle.Tests.Rewards;

/// <summary>What the shop, bonus and roulette tests share: a scripted rewarded video and a launch after a killed process.</summary>
internal static class RewardsFixtures
{
    /// <summary>The rewarded video answers as scripted: whether one is ready, and whether it was watched to its reward (null: closed early, no answer).</summary>
    public static void ScriptVideo(bool ready, bool? watched)
    {
        RewardedVideo.IsReady = callback => callback(ready);
        RewardedVideo.Show = callback => { if (watched is { } w) callback(w); };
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
