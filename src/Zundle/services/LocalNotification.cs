using Zundle.Platform;
using Zundle.Platform.Notifications;

namespace Zundle.Services;

/// <summary>The game's class-level wrapper over the platform's local notifications.</summary>
public static class LocalNotification
{
    /// <summary>The app resource of the small icon every notification carries.</summary>
    public const string SMALL_ICON = "icon_0";

    /// <summary>The app resource of the large icon every notification carries.</summary>
    public const string LARGE_ICON = "icon_1";

    /// <summary>Registers the channel with that id, name and description, at high importance.</summary>
    public static void RegisterChannel(string channelId, string title, string description)
    {
        if (Service("channel not registered") is not { } service) return;
        service.RegisterChannel(channelId, title, description, LocalNotificationService.ImportanceHigh);
    }

    /// <summary>Cancels every scheduled notification of the app.</summary>
    public static void AllClear() => Service("nothing cleared")?.AllClear();

    /// <summary>
    /// Schedules one notification <paramref name="elapsedTime"/> seconds from now. The id is the game's own
    /// count; the platform tells its notifications apart by ids of its own.
    /// </summary>
    public static void AddSchedule(string title, string message, int id, int badgeCount, double elapsedTime, string channelId) =>
        SetAndroidNotification(title, message, badgeCount, elapsedTime, channelId);

    /// <summary>
    /// The platform half of <see cref="AddSchedule"/>: the notification with the app's icons, fired at now +
    /// <paramref name="elapsedTime"/> seconds, or at the end of the player's quiet hours when that falls inside them.
    /// </summary>
    public static void SetAndroidNotification(string title, string message, int badgeCount, double elapsedTime, string channelId)
    {
        if (Service("notification not scheduled") is not { } service) return;
        var fireTime = QuietHours.Load().Adjust(Engine.Current.Clock.Now + TimeSpan.FromSeconds(elapsedTime));
        service.Schedule(channelId, title, message, fireTime, SMALL_ICON, LARGE_ICON, badgeCount);
    }

    private static LocalNotificationService? Service(string consequence)
    {
        var service = Engine.Current.TryGetService<LocalNotificationService>();
        if (service is null) Log.Warning("LocalNotification: no notification service; " + consequence);
        return service;
    }
}
