namespace Zundle.Platform.Ads;

/// <summary>How a scripted full-screen show goes.</summary>
public enum ScriptedShow
{
    /// <summary>Displayed, watched to the end (a video earns its reward), then closed.</summary>
    WatchedToEnd,

    /// <summary>Displayed and closed before the end: no reward.</summary>
    ClosedEarly,

    /// <summary>The show fails: a display-failed event and nothing on the screen.</summary>
    DisplayFails,
}

/// <summary>
/// The network for tests: the same formats and events as the real one, produced on the same SDK thread and raised on the main loop, but loads and shows
/// follow a script instead of fill draws and the player: ready or not ready (a load that never answers),
/// load failure, display failure, reward before or after close, closed early. Nothing is put on the screen.
/// Each outcome is taken from its queue while one is queued, else from the standing value.
/// </summary>
public sealed class ScriptedAdNetwork : AdNetwork
{
    private readonly object _lock = new();
    private readonly Queue<LoadOutcome> _loads = new();
    private readonly Queue<ScriptedShow> _shows = new();
    private readonly Queue<RewardOrder> _orders = new();

    public ScriptedAdNetwork(AdNetworkSettings? settings = null)
        : base(settings ?? new AdNetworkSettings { LoadDelaySeconds = 0f, InitialisationDelay = TimeSpan.Zero }) { }

    /// <summary>How loads end when none is queued.</summary>
    public LoadOutcome Loads { get; set; } = LoadOutcome.Fill;

    /// <summary>How shows go when none is queued.</summary>
    public ScriptedShow Shows { get; set; } = ScriptedShow.WatchedToEnd;

    /// <summary>The reward order when none is queued.</summary>
    public RewardOrder Order { get; set; } = RewardOrder.RewardThenHidden;

    /// <summary>Frames a scripted show stays open before it is closed (the reward comes at its last frame).</summary>
    public int ShowFrames { get; set; } = 2;

    /// <summary>Number of loads asked for so far (of every format).</summary>
    public int LoadRequests { get; private set; }

    public ScriptedAdNetwork QueueLoads(params LoadOutcome[] outcomes) { lock (_lock) foreach (var o in outcomes) _loads.Enqueue(o); return this; }
    public ScriptedAdNetwork QueueShows(params ScriptedShow[] shows) { lock (_lock) foreach (var s in shows) _shows.Enqueue(s); return this; }
    public ScriptedAdNetwork QueueOrders(params RewardOrder[] orders) { lock (_lock) foreach (var o in orders) _orders.Enqueue(o); return this; }

    protected internal override LoadOutcome DecideLoad(AdFormat format, string adUnitId)
    {
        lock (_lock)
        {
            LoadRequests++;
            return _loads.Count > 0 ? _loads.Dequeue() : Loads;
        }
    }

    private ScriptedShow? _current;

    protected internal override bool CanDisplay(AdFormat format, string adUnitId)
    {
        lock (_lock)
        {
            _current = _shows.Count > 0 ? _shows.Dequeue() : Shows;
            return _current != ScriptedShow.DisplayFails;
        }
    }

    protected internal override RewardOrder RewardOrderFor(string adUnitId)
    {
        lock (_lock) return _orders.Count > 0 ? _orders.Dequeue() : Order;
    }

    protected internal override void Present(FullScreenShow show)
    {
        ScriptedShow how;
        lock (_lock) how = _current ?? Shows;
        show.Displayed();
        var frame = Engine is { } e ? 1f / Math.Max(1, e.Time.TargetFrameRate) : 0f;
        After(frame * Math.Max(0, ShowFrames - 1), () =>
        {
            if (how == ScriptedShow.WatchedToEnd) show.Earned();
            show.Closed(how == ScriptedShow.WatchedToEnd ? Settings.RewardedVideoSeconds : 1f);
        });
    }
}
