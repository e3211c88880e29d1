using Zundle.Platform.Ads;
using Zundle.Platform.Analytics;
using Zundle.Platform.Notifications;
using Zundle.Platform.Rendering;
using Zundle.Platform.Text;

namespace Zundle.Platform.Hosting;

/// <summary>What the stand-ins of the mobile services are set up with (the deployment's values).</summary>
public sealed record MobileServiceOptions
{
    /// <summary>Where analytics hits are sent; null or empty keeps them in analytics.log in the data folder.</summary>
    public string? AnalyticsCollectorUrl { get; init; }

    /// <summary>Behaviour of the simulated ad network.</summary>
    public AdNetworkSettings AdNetwork { get; init; } = new();
}

/// <summary>The platform services both hosts give a new engine before the game's own set-up runs.</summary>
public static class PlatformServices
{
    public static void Install(Engine engine, IClipboard clipboard)
    {
        SpriteResources.Register(engine.Resources);
        engine.SetService<ITextService>(TextService.FromResources(engine.Resources));
        engine.SetService(clipboard);
    }

    /// <summary>
    /// The desktop stand-ins of the mobile platform services (analytics, custom events, the ad network, local
    /// notifications), installed by the game's set-up with the deployment's values. A stand-in already present
    /// (a test's fake) is kept.
    /// </summary>
    public static void InstallMobileStandIns(Engine engine, MobileServiceOptions options)
    {
        if (engine.TryGetService<MeasurementProtocol>() is null)
            engine.SetService(MeasurementProtocol.Create(engine.DataDirectory, engine.Clock, options.AnalyticsCollectorUrl));
        if (engine.TryGetService<ICustomEventService>() is null)
            engine.SetService<ICustomEventService>(new LocalCustomEventService(engine.DataDirectory, engine.Clock));
        if (engine.TryGetService<AdNetwork>() is null) engine.SetService(new AdNetwork(options.AdNetwork));
        if (engine.TryGetService<LocalNotificationService>() is null)
        {
            var notifications = new LocalNotificationService(engine.DataDirectory);
            engine.SetService(notifications);
            engine.ShuttingDown += notifications.FlushNow;
        }
    }
}
