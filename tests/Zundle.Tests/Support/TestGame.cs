using Zundle.Platform;

namespace Zundle.Tests.Support;

/// <summary>
/// The real game on the headless host: the set-up a player's window runs, over a temporary player folder,
/// with a manual clock and a scripted generator. Start another TestGame over the same folder (and clock)
/// to play the next launch.
/// </summary>
public sealed class TestGame : TestEngine
{
    public TestGame(string? dataDirectory = null, ManualClock? clock = null, ScriptedRandom? random = null,
        Func<GameOptions, GameOptions>? options = null, Action<Engine>? before = null, (int, int)? screen = null)
        : base(e =>
            {
                before?.Invoke(e);
                var o = new GameOptions { DataDirectory = e.DataDirectory, ResourceDirectory = ResourceDirectory };
                GameSetup.Configure(e, options?.Invoke(o) ?? o);
            },
            GameSetup.BootScene, dataDirectory, clock, random, screen)
    {
    }

    /// <summary>The next launch of the game over the same player folder and clock.</summary>
    public TestGame Relaunch(ScriptedRandom? random = null, Func<GameOptions, GameOptions>? options = null)
    {
        EndRun();
        return new TestGame(DataDirectory, Clock, random, options);
    }

    public string ActiveScene => Engine.Scenes.Active.Name;
}
