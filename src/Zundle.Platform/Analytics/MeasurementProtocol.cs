namespace Zundle.Platform.Analytics;

/// <summary>
/// Google Analytics through the classic Measurement Protocol (version 1, the /collect form). It owns the
/// install's client id and the transport; trackers made from it build the hits on the main loop and hand them
/// to the transport, which delivers them off it.
/// </summary>
public sealed class MeasurementProtocol
{
    /// <summary>File in the data folder that keeps the client id across runs.</summary>
    public const string ClientIdFileName = "analytics_cid.txt";

    /// <summary>File in the data folder that keeps the hits when no collector is configured.</summary>
    public const string LocalLogFileName = "analytics.log";

    public MeasurementProtocol(IHitTransport transport, string clientId)
    {
        Transport = transport;
        ClientId = clientId;
    }

    public IHitTransport Transport { get; }

    /// <summary>The anonymous id of this install (a random UUID), sent with every hit.</summary>
    public string ClientId { get; }

    /// <summary>
    /// The service for a data folder: hits go to <paramref name="collectorUrl"/> over HTTP, or, when it is empty,
    /// to analytics.log in the folder.
    /// </summary>
    public static MeasurementProtocol Create(string dataDirectory, IClock clock, string? collectorUrl)
    {
        IHitTransport transport = !string.IsNullOrWhiteSpace(collectorUrl) && Uri.TryCreate(collectorUrl, UriKind.Absolute, out var uri)
            ? new HttpCollectorTransport(uri)
            : new LocalHitLog(Path.Combine(dataDirectory, LocalLogFileName), clock);
        return new MeasurementProtocol(transport, LoadOrCreateClientId(dataDirectory));
    }

    /// <summary>A tracker for one property (tracking id) and application.</summary>
    public AnalyticsTracker CreateTracker(string trackingId, string appName, string appVersion) =>
        new(this, trackingId, appName, appVersion);

    /// <summary>The stored client id, or a new random one written beside the save.</summary>
    public static string LoadOrCreateClientId(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, ClientIdFileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var stored)) return stored.ToString("D");
        }
        catch (IOException e) { Log.Warning("analytics client id unreadable: " + e.Message); }
        var id = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, id + "\n");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("analytics client id not stored: " + e.Message);
        }
        return id;
    }
}

/// <summary>
/// The analytics client of one tracking id: session start and end, app-view (screenview) and event hits.
/// Nothing here throws into the game; a hit that cannot be built or sent is logged.
/// </summary>
public sealed class AnalyticsTracker
{
    private readonly MeasurementProtocol _service;
    private string? _screenName;

    internal AnalyticsTracker(MeasurementProtocol service, string trackingId, string appName, string appVersion)
    {
        _service = service;
        TrackingId = trackingId;
        AppName = appName;
        AppVersion = appVersion;
    }

    public string TrackingId { get; }
    public string AppName { get; }
    public string AppVersion { get; }

    /// <summary>Starts an analytics session (a session-control hit with sc=start).</summary>
    public void StartSession()
    {
        InSession = true;
        _screenName = null;
        SendSessionControl("start");
    }

    /// <summary>Ends the analytics session (a session-control hit with sc=end, on the session's last screen).</summary>
    public void EndSession()
    {
        SendSessionControl("end");
        InSession = false;
        _screenName = null;
    }

    /// <summary>An app-view hit: the screen name is also carried by the hits that follow it in the session.</summary>
    public void SendAppView(string screenName)
    {
        _screenName = screenName;
        Send(Hit("screenview"));
    }

    /// <summary>An event hit with category, action, label and value.</summary>
    public void SendEvent(string category, string action, string label, long value)
    {
        var hit = Hit("event");
        hit.Add(new("ec", category));
        hit.Add(new("ea", action));
        hit.Add(new("el", label));
        hit.Add(new("ev", value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Send(hit);
    }

    // The session-control hits are non-interaction events, so they count neither as screens nor as the player's actions.
    private void SendSessionControl(string control)
    {
        var hit = Hit("event");
        hit.Add(new("ec", "session"));
        hit.Add(new("ea", control));
        hit.Add(new("ni", "1"));
        hit.Add(new("sc", control));
        Send(hit);
    }

    private List<KeyValuePair<string, string>> Hit(string type)
    {
        var p = new List<KeyValuePair<string, string>>
        {
            new("v", "1"),
            new("tid", TrackingId),
            new("cid", _service.ClientId),
            new("t", type),
            new("ds", "app"),
            new("an", AppName),
            new("av", AppVersion),
        };
        if (_screenName is not null) p.Add(new("cd", _screenName));
        return p;
    }

    private void Send(List<KeyValuePair<string, string>> parameters)
    {
        try { _service.Transport.Send(new AnalyticsHit(parameters)); }
        catch (Exception e) { Log.Warning("analytics hit dropped: " + e.Message); }
    }

    /// <summary>True between a session start and its end.</summary>
    public bool InSession { get; private set; }
}
