using Zundle.Platform;

namespace Zundle.Rewards;

/// <summary>
/// How the shop's video row and the login bonus reach a rewarded video: ask whether one is ready, then show it;
/// each answers once through its callback (true: ready, or watched to its reward). The advertising manager
/// answers both; until it is part of the game the two hooks say no video is ready, and tests set their own.
/// </summary>
internal static class RewardedVideo
{
    /// <summary>Asks whether a video can be shown (the advertising manager's first check, with no retries used).</summary>
    internal static Action<Action<bool>> IsReady = NoNetwork;

    /// <summary>Shows the video; the callback hears true only once it was watched to its reward and closed.</summary>
    internal static Action<Action<bool>> Show = NoNetwork;

    static RewardedVideo() => Engine.OnNewProcess(Reset);

    /// <summary>Back to the game's own answers.</summary>
    internal static void Reset()
    {
        IsReady = NoNetwork;
        Show = NoNetwork;
    }

    private static void NoNetwork(Action<bool> callback)
    {
        Log.Info("[RewardedVideo] no advertising manager in this build: no video to show");
        callback(false);
    }
}
