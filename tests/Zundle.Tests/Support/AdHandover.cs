using Zundle.Platform.Ads;

namespace Zundle.Tests.Support;

/// <summary>Game time over the ad network, whose simulated SDK works on a thread of its own.</summary>
public static class AdHandover
{
    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Runs <paramref name="seconds"/> of game time, each frame waiting for the network's own thread to hand over what
    /// it produced, so every event reaches the game in the frame after it happened however busy the machine is.
    /// </summary>
    public static void Play(TestGame game, double seconds)
    {
        var network = game.Engine.GetService<AdNetwork>();
        var frames = (int)Math.Round(seconds * game.Engine.Time.TargetFrameRate);
        void Handover() => Assert.True(SpinWait.SpinUntil(() => network.PendingCallbacks == 0, Patience), "the network's thread did not hand over its events");
        for (var i = 0; i < frames; i++)
        {
            Handover();
            game.Step();
            Handover();
        }
    }
}
