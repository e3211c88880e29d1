using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Platform.Hosting;
using Zundle.Platform.Device;
using Zundle.Platform.Net;
using Zundle.Platform.Storage;

namespace Zundle;

/// <summary>
/// The one set-up shared by the window and the headless host: services, templates and scenes.
/// A test runs exactly what a player runs.
/// </summary>
public static class GameSetup
{
    /// <summary>Name of the first scene.</summary>
    public const string BootScene = "boot";

    /// <summary>The short scene shown once per version on the way to the main scene.</summary>
    public const string PushScene = "push";

    /// <summary>The main scene: the tank.</summary>
    public const string MainScene = "default";

    /// <summary>Registers everything the game needs on a new engine.</summary>
    public static void Configure(Engine engine, GameOptions options)
    {
        // A test may have put its own stand-in in place first.
        if (engine.TryGetService<IKeyValueStore>() is null) SqliteKeyValueStore.OpenFor(engine);
        if (engine.TryGetService<IPreferenceStore>() is null) JsonPreferenceStore.OpenFor(engine);
        if (engine.TryGetService<IDeviceInfo>() is null) engine.SetService<IDeviceInfo>(new DesktopDevice(options.DevelopmentBuild));
        engine.SetService(options);
        // Text is set in the font chain of the game's language until the language setting takes over.
        var known = options.Language is "ja" or "en" or "ko" or "sc" or "tc";
        if (options.Language is { Length: > 0 } asked && !known)
            Log.Warning($"unknown language \"{asked}\" (ja, en, ko, sc or tc); using the system's");
        if (engine.TryGetService<ITextService>() is { } text)
            text.CurrentLanguage = known ? options.Language! : engine.GetService<IDeviceInfo>().SystemLanguageCode;
        DeploymentSettings.OverrideServerUrl(options.ServerUrl);
        if (engine.TryGetService<IHttpService>() is null) HttpService.OpenFor(engine, DeploymentSettings.Current.HttpTimeout);
        ServiceStandIns.Install(engine, new PlatformServiceOptions
        {
            AnalyticsCollectorUrl = Define.ANALYTICS_COLLECTOR_URL,
            AdNetwork = DeploymentSettings.Current.AdNetwork,
            HouseAds = HouseAdCopy.Catalogue,
            ShareSheetLook = PlatformLooks.ShareSheet,
            ShareSheetMetrics = PlatformLooks.ShareSheetMetrics,
        });

        GameTemplates.Register(engine);
        // the panels draw over the game's screens and under its developer panels and fades
        PanelStack.Of(engine).FirstOrder = UiStyle.Layer.Panels;
        engine.Scenes.Register(BootScene, BootSceneBuilder.Build);
        engine.Scenes.Register(PushScene, PushSceneBuilder.Build);
        engine.Scenes.Register(MainScene, scene =>
        {
            KeptServices.PlaceGoogleAnalytics();
            DefaultScene.Build(scene);
        });
        SaveWarning.Place();
    }

    /// <summary>
    /// Host options for a run of the game; <paramref name="save"/> is a store opened before the host starts. A tool
    /// built on the game (the developer scenes) registers its own scenes after the game's with
    /// <paramref name="extraScenes"/> and opens <paramref name="firstScene"/> instead of the boot scene.
    /// </summary>
    public static HostOptions HostOptions(GameOptions options, IClock? clock = null, IRandom? random = null, SqliteKeyValueStore? save = null,
        Action<Engine>? extraScenes = null, string firstScene = BootScene) => new()
    {
        DataDirectory = options.DataDirectory,
        ResourceDirectory = options.ResourceDirectory,
        Clock = clock ?? new SystemClock(),
        Random = random ?? new SystemRandom(),
        Configure = engine =>
        {
            save?.RegisterWith(engine);
            Configure(engine, options);
            extraScenes?.Invoke(engine);
        },
        FirstScene = firstScene,
    };
}
