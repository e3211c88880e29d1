using Zundle.Platform;

namespace Zundle.Scenes;

/// <summary>Builds the first scene: its controller starts the services and moves on at once.</summary>
public static class BootSceneBuilder
{
    public static void Build(Scene scene)
    {
        KeptServices.PlaceGoogleAnalytics();
        new GameObject("FirstSceneManager").AddComponent<FirstSceneManager>();
        BgmManager.WarmUpCurrentBgm();
    }
}
