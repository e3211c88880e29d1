namespace Zundle.Platform.Analytics;

/// <summary>The platform's own analytics: an event name and its named values.</summary>
public interface ICustomEventService
{
    void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> values);
}
