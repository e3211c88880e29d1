using Zundle.Platform.Ads;
using Zundle.Platform.Analytics;
using Zundle.Platform.Notifications;

namespace Zundle.Platform.Hosting;

/// <summary>What the platform services of a run are set up with (the deployment's values).</summary>
public sealed record PlatformServiceOptions
{
    /// <summary>Where analytics hits are sent; null or empty keeps them in analytics.log in the data folder.</summary>
    public string? AnalyticsCollectorUrl { get; init; }

    /// <summary>Behaviour of the simulated ad network.</summary>
    public AdNetworkSettings AdNetwork { get; init; } = new();

    /// <summary>What the simulated ad network advertises and how its views look (the game's copy, pictures and colours).</summary>
    public HouseAdCatalogue? HouseAds { get; init; }

    /// <summary>The share panel's colours.</summary>
    public Share.ShareSheetLook? ShareSheetLook { get; init; }

    /// <summary>The share panel's sizes and timings.</summary>
    public Share.ShareSheetMetrics? ShareSheetMetrics { get; init; }
}

/// <summary>
/// Puts the desktop stand-ins of the mobile platform services (analytics, custom events, the ad network, local
/// notifications) on a new engine, with the game's content for them (house advertisements, the share panel's colours and sizes). A stand-in already present (a test's fake, set before the game's set-up)
/// is kept.
/// </summary>
public static class ServiceStandIns
{
    public static void Install(Engine engine, PlatformServiceOptions options)
    {
        if (engine.TryGetService<MeasurementProtocol>() is null)
            engine.SetService(MeasurementProtocol.Create(engine.DataDirectory, engine.Clock, options.AnalyticsCollectorUrl));
        if (engine.TryGetService<ICustomEventService>() is null)
            engine.SetService<ICustomEventService>(new LocalCustomEventService(engine.DataDirectory, engine.Clock));
        if (engine.TryGetService<AdNetwork>() is not { } ads) engine.SetService(ads = new AdNetwork(options.AdNetwork));
        // the network's loads and shows move with this engine's frames
        ads.Attach(engine);
        // a test's own network shows the game's advertisements too, unless the game hands none over
        if (options.HouseAds is { } house) ads.HouseAds = house;
        if (engine.TryGetService<Share.IShareSheet>() is Share.ShareSheet sheet)
        {
            if (options.ShareSheetLook is { } look) sheet.Look = look;
            if (options.ShareSheetMetrics is { } metrics) sheet.Metrics = metrics;
        }
        if (engine.TryGetService<LocalNotificationService>() is null)
        {
            // the host decides whether helper programs really start (the window) or are only recorded (headless)
            var runner = engine.TryGetService<IProcessRunner>() ?? new RecordingProcessRunner();
            var resources = engine.Resources;
            var notifications = new LocalNotificationService(engine.DataDirectory, engine.Clock,
                new UserScheduler(engine.DataDirectory, runner),
                icon => icon.Length == 0 ? null : resources.Resolve("Icon/" + icon, ".png", ".svg"));
            engine.SetService(notifications);
            // A schedule made while quitting must reach the disk before the background writer is gone.
            engine.ShuttingDown += notifications.FlushNow;
        }
    }
}
