using Zundle.Platform;
using Zundle.Platform.Analytics;

namespace Zundle.Services;

/// <summary>
/// The general event facade: an event name with up to four parameters, reported as a screen path to
/// Google Analytics, as a custom event, or both. Reporting never disturbs the game.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public enum SEND_TYPE { ALL = 0, CUSTOM = 1, GOOGLE = 2 }

    /// <summary>The parameters of the event being sent, in the order they were given; reused for every event.</summary>
    private readonly OrderedDictionary<string, object> tempDic = new();

    private bool _isDuplicate;

    public static AnalyticsManager Instance => ClassInstance<AnalyticsManager>.Get(persistent: true);

    protected override void Awake()
    {
        // One for the whole run: a second one brought in by scene data removes itself.
        if (!ClassInstance<AnalyticsManager>.Register(this)) { _isDuplicate = true; Destroy(GameObject); return; }
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (!_isDuplicate) ClassInstance<AnalyticsManager>.Unregister(this);
    }

    public void SendEvent(string eventName, SEND_TYPE sendType)
    {
        tempDic.Clear();
        SendEvent(eventName, tempDic, sendType);
    }

    public void SendEvent(string eventName, string paramName, object param, SEND_TYPE sendType)
    {
        tempDic.Clear();
        tempDic[paramName] = param;
        SendEvent(eventName, tempDic, sendType);
    }

    public void SendEvent(string eventName, string paramName1, object param1, string paramName2, object param2, SEND_TYPE sendType)
    {
        tempDic.Clear();
        tempDic[paramName1] = param1;
        tempDic[paramName2] = param2;
        SendEvent(eventName, tempDic, sendType);
    }

    public void SendEvent(string eventName, string paramName1, object param1, string paramName2, object param2,
        string paramName3, object param3, SEND_TYPE sendType)
    {
        tempDic.Clear();
        tempDic[paramName1] = param1;
        tempDic[paramName2] = param2;
        tempDic[paramName3] = param3;
        SendEvent(eventName, tempDic, sendType);
    }

    public void SendEvent(string eventName, string paramName1, object param1, string paramName2, object param2,
        string paramName3, object param3, string paramName4, object param4, SEND_TYPE sendType)
    {
        tempDic.Clear();
        tempDic[paramName1] = param1;
        tempDic[paramName2] = param2;
        tempDic[paramName3] = param3;
        tempDic[paramName4] = param4;
        SendEvent(eventName, tempDic, sendType);
    }

    private static void SendEvent(string eventName, OrderedDictionary<string, object> eventData, SEND_TYPE sendType)
    {
        if (sendType is SEND_TYPE.ALL or SEND_TYPE.GOOGLE)
        {
            try { GoogleAnalytics.Send(GetGoogleAnalyticsScreenTitle(eventName, eventData)); }
            catch (Exception e) { Log.Error("[AnalyticsManager] " + e); }
        }
        if (sendType is SEND_TYPE.ALL or SEND_TYPE.CUSTOM)
        {
            try
            {
                Engine.Current.TryGetService<ICustomEventService>()?.Send(eventName,
                    eventData.Select(p => new KeyValuePair<string, object>(p.Key, p.Value)).ToList());
            }
            catch (Exception e) { Log.Error("[AnalyticsManager] " + e); }
        }
    }

    /// <summary>The screen path of an event: the name, then "/" + name + "/" + value for each parameter in order.</summary>
    public static string GetGoogleAnalyticsScreenTitle(string eventName, IEnumerable<KeyValuePair<string, object>> eventData)
    {
        var sb = new System.Text.StringBuilder(eventName);
        foreach (var (name, value) in eventData)
            sb.Append('/').Append(name).Append('/').Append(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
