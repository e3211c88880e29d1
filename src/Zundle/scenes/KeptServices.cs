using Zundle.Platform;

namespace Zundle.Scenes;

/// <summary>The scene objects that every scene carries and that outlive it (the first of each is kept).</summary>
public static class KeptServices
{
    /// <summary>Places the Google Analytics object; a later scene's copy removes itself.</summary>
    public static GoogleAnalytics PlaceGoogleAnalytics() =>
        new GameObject("GoogleAnalytics").AddComponent(new GoogleAnalytics
        {
            profileId = Define.GA_TRACKING_ID,
            appname = Define.GA_APP_NAME,
        });
}
