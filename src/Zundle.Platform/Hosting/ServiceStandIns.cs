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
}

/// <summary>
/// Puts the desktop stand-ins of the mobile platform services on a new engine. A test may replace any of them
/// afterwards with <see cref="Engine.SetService{T}"/>.
/// </summary>
public static class ServiceStandIns
{
    public static void Install(Engine engine, PlatformServiceOptions options)
    {
        engine.SetService(MeasurementProtocol.Create(engine.DataDirectory, engine.Clock, options.AnalyticsCollectorUrl));
        engine.SetService<ICustomEventService>(new LocalCustomEventService(engine.DataDirectory, engine.Clock));
        engine.SetService(new AdNetwork(options.AdNetwork));
        engine.SetService(new LocalNotificationService(engine.DataDirectory));
    }
}
