using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.Device;

namespace Zundle.Services;

/// <summary>
/// Controller of the boot scene: it starts the ad SDK, registers the notification channel and opens the main
/// scene, passing once per application version through the scene "push".
/// </summary>
public sealed class FirstSceneManager : Component
{
    /// <summary>Prefix of the first-boot flag; the flag of a version is this + the version ("INIT_BOOT_SAVE_KEY1.7").</summary>
    public const string INIT_BOOT_SAVE_KEY = "INIT_BOOT_SAVE_KEY";

    /// <summary>The save key of the first-boot flag of <paramref name="bundleVersion"/>.</summary>
    public static string BootSaveKey(string bundleVersion) => INIT_BOOT_SAVE_KEY + bundleVersion;

    protected override void Start()
    {
        // A development build starts with points to spend; DEBUG_MODE plays no part in this.
        if (GameObject.Engine.TryGetService<IDeviceInfo>()?.IsDevelopmentBuild == true) GameMoney.Set(10000);
        RequestTrackingConsent();
    }

    // The desktop asks nothing: tracking is allowed at once, in the same frame.
    private void RequestTrackingConsent() => InitializeAds(true);

    /// <summary>Starts the ad SDK without waiting for it, opens the next scene and registers the notification channel.</summary>
    public void InitializeAds(bool isTrackEnabled)
    {
        var engine = GameObject.Engine;
        var network = engine.TryGetService<AdNetwork>();
        if (network is null) Log.Warning("FirstSceneManager: no ad network; ads stay off");
        else
        {
            // The network raises its events on the main loop. The partner settings belong to the run, not to the
            // boot scene (the SDK may answer after this scene has gone), so the handler is not tied to this component.
            network.Initialised += _ =>
            {
                network.AudienceNetwork.SetDataProcessingOptions(Array.Empty<string>());
                network.AudienceNetwork.SetAdvertiserTrackingEnabled(isTrackEnabled);
            };
            network.SetSdkKey(Define.MAX_SDK_KEY);
            network.InitializeSdk();
        }
        LoadScene();
        LocalNotification.RegisterChannel(Define.NOTIFICATION_CHANNEL, Define.APP_TITLE, Define.APP_TITLE);
    }

    /// <summary>Opens "push" on the first boot of this version (and marks it booted), else "default".</summary>
    public void LoadScene()
    {
        var key = BootSaveKey(Define.BUNDLE_VERSION);
        if (SaveWrapper.GetInt(key, 0) != 0)
        {
            GameObject.Engine.Scenes.LoadScene(GameSetup.MainScene);
            return;
        }
        SaveWrapper.SetInt(key, 1, false);
        GameObject.Engine.Scenes.LoadScene(GameSetup.PushScene);
    }
}
