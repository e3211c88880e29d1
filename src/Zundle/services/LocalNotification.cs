using Zundle.Platform;
using Zundle.Platform.Notifications;

namespace Zundle;

/// <summary>The game's class-level wrapper over the platform's local notifications.</summary>
public static class LocalNotification
{
    /// <summary>Registers the channel with that id, name and description, at high importance.</summary>
    public static void RegisterChannel(string channelId, string title, string description)
    {
        var service = Engine.Current.TryGetService<LocalNotificationService>();
        if (service is null) { Log.Warning("LocalNotification: no notification service; channel not registered"); return; }
        service.RegisterChannel(channelId, title, description, LocalNotificationService.ImportanceHigh);
    }
}
