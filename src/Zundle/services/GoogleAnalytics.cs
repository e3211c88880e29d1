using Zundle.Platform;
using Zundle.Platform.Analytics;

namespace Zundle.Services;

/// <summary>
/// The one scene object that reports screen paths to Google Analytics. The first one of a run is kept across
/// scene changes; any later one placed by a scene removes itself, so the connection is made once.
/// </summary>
public sealed class GoogleAnalytics : Component
{
    private static GoogleAnalytics? instance;

    static GoogleAnalytics() => Engine.OnNewProcess(() => instance = null);

    /// <summary>The tracking id (scene data).</summary>
    public string profileId = "";

    /// <summary>The application name reported (scene data).</summary>
    public string appname = "";

    /// <summary>The version reported; the analytics property's own numbering, not the bundle version.</summary>
    public string appversion = "0.0.1";

    /// <summary>The Measurement Protocol client, once connected.</summary>
    public AnalyticsTracker? m_ga;

    /// <summary>The object in use, or null.</summary>
    public static GoogleAnalytics? Instance => IsAlive(instance) ? instance : null;

    protected override void Awake()
    {
        if (IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
        if (m_ga is null)
        {
            var service = GameObject.Engine.TryGetService<MeasurementProtocol>();
            if (service is null) Log.Warning("GoogleAnalytics: no analytics service; reports are dropped");
            else m_ga = service.CreateTracker(profileId, appname, appversion);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Reports a screen path when a GoogleAnalytics object exists; otherwise nothing.</summary>
    public static void Send(string screenTitle)
    {
        if (!IsAlive(instance)) return;
        instance!.SendScreenTitle(screenTitle);
        Log.Info(screenTitle);
    }

    /// <summary>One path costs three hits: session start, the app view, session end.</summary>
    public void SendScreenTitle(string screenTitle)
    {
        if (m_ga is null) return;
        m_ga.StartSession();
        m_ga.SendAppView(screenTitle);
        m_ga.EndSession();
    }

    /// <summary>An event hit inside its own session.</summary>
    public void SendEvent(string categoryName, string labelName, string actionName, int value)
    {
        if (m_ga is null) return;
        m_ga.StartSession();
        m_ga.SendEvent(categoryName, actionName, labelName, value);
        m_ga.EndSession();
    }
}
