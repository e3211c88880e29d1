namespace Zundle.Platform.Ads;

/// <summary>In which order a rewarded video reports the reward and its closing (real networks differ).</summary>
public enum RewardOrder
{
    /// <summary>The reward is reported when it is earned, before the video is closed.</summary>
    RewardThenHidden,

    /// <summary>The reward is reported only after the hidden event of the closing.</summary>
    HiddenThenReward,
}

/// <summary>
/// How the simulated ad network behaves: its timings, its fill and its failures. Every value can come from
/// the deployment's settings; the defaults are a network that always fills after a short load.
/// </summary>
public sealed record AdNetworkSettings
{
    /// <summary>Time between <see cref="AdNetwork.InitializeSdk"/> and the initialised event.</summary>
    public TimeSpan InitialisationDelay { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Seconds of game time an ad takes to load (banner, interstitial, video, native data).</summary>
    public float LoadDelaySeconds { get; init; } = 1f;

    /// <summary>Share of the loads that fill (0 to 1); the others report a load failure ("No fill").</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>When true every full-screen show reports a display failure instead of showing.</summary>
    public bool FailDisplays { get; init; }

    /// <summary>Order of the rewarded video's reward and hidden events.</summary>
    public RewardOrder RewardOrder { get; init; } = RewardOrder.RewardThenHidden;

    /// <summary>
    /// With <see cref="RewardOrder.HiddenThenReward"/>, how long after the hidden event the reward is reported (a
    /// network that confirms the reward from its server reports it a while after the video has gone).
    /// </summary>
    public float LateRewardSeconds { get; init; }

    /// <summary>Seconds before the interstitial's close button appears.</summary>
    public float InterstitialCloseDelaySeconds { get; init; } = 3f;

    /// <summary>Length of a rewarded video: the reward is earned when its countdown reaches zero.</summary>
    public float RewardedVideoSeconds { get; init; } = 10f;

    /// <summary>What the rewarded video's reward event names and counts.</summary>
    public string RewardLabel { get; init; } = "coins";

    public int RewardAmount { get; init; } = 1;

    /// <summary>Seed of the fill draws; null draws from the machine's generator. The game's own generator is never used.</summary>
    public int? FillSeed { get; init; }

    /// <summary>The keys a deployment's settings may give, each with its meaning.</summary>
    public static readonly IReadOnlyDictionary<string, string> Keys = new Dictionary<string, string>
    {
        ["ad_load_delay_seconds"] = "seconds an ad takes to load",
        ["ad_fill_rate"] = "share of loads that fill, 0 to 1",
        ["ad_fail_displays"] = "true makes every full-screen show fail",
        ["ad_reward_order"] = "reward_then_hidden or hidden_then_reward",
        ["ad_interstitial_close_delay_seconds"] = "seconds before the interstitial can be closed",
        ["ad_rewarded_video_seconds"] = "length of a rewarded video",
    };

    /// <summary>
    /// Settings from a deployment's text values (<see cref="Keys"/>; <paramref name="get"/> answers null for an
    /// absent key). A value that does not read is logged and leaves the default; numbers are kept in range.
    /// </summary>
    public static AdNetworkSettings FromValues(Func<string, string?> get)
    {
        var d = new AdNetworkSettings();
        float Number(string key, float fallback, float min, float max)
        {
            var v = get(key);
            if (string.IsNullOrWhiteSpace(v)) return fallback;
            if (float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
                return Math.Clamp(f, min, max);
            Log.Warning($"ad settings: {key} is not a number: {v}");
            return fallback;
        }
        var fail = get("ad_fail_displays");
        var order = get("ad_reward_order")?.Trim();
        var settings = d with
        {
            LoadDelaySeconds = Number("ad_load_delay_seconds", d.LoadDelaySeconds, 0f, 600f),
            FillRate = Number("ad_fill_rate", d.FillRate, 0f, 1f),
            FailDisplays = bool.TryParse(fail, out var b) ? b : d.FailDisplays,
            InterstitialCloseDelaySeconds = Number("ad_interstitial_close_delay_seconds", d.InterstitialCloseDelaySeconds, 0f, 60f),
            RewardedVideoSeconds = Number("ad_rewarded_video_seconds", d.RewardedVideoSeconds, 0f, 600f),
            RewardOrder = order switch
            {
                "hidden_then_reward" => RewardOrder.HiddenThenReward,
                "reward_then_hidden" => RewardOrder.RewardThenHidden,
                _ => d.RewardOrder,
            },
        };
        if (!string.IsNullOrWhiteSpace(fail) && !bool.TryParse(fail, out _)) Log.Warning($"ad settings: ad_fail_displays is not true or false: {fail}");
        if (!string.IsNullOrWhiteSpace(order) && order is not ("hidden_then_reward" or "reward_then_hidden"))
            Log.Warning($"ad settings: unknown ad_reward_order {order}");
        return settings;
    }
}

/// <summary>What the network reports with its initialised event.</summary>
public sealed record SdkConfiguration(string SdkKey, int ThreadId);

/// <summary>
/// Settings of the Audience Network mediation partner that the game sets once the network is up: the
/// data-processing options (an empty list means none apply) and the advertiser-tracking flag.
/// Thread-safe: the network reads them from its own threads.
/// </summary>
public sealed class AudienceNetworkSettings
{
    private readonly object _lock = new();
    private IReadOnlyList<string>? _dataProcessingOptions;
    private bool? _advertiserTracking;

    /// <summary>The data-processing options, or null while none have been set.</summary>
    public IReadOnlyList<string>? DataProcessingOptions { get { lock (_lock) return _dataProcessingOptions; } }

    /// <summary>The advertiser-tracking flag, or null while it has not been set.</summary>
    public bool? AdvertiserTrackingEnabled { get { lock (_lock) return _advertiserTracking; } }

    public void SetDataProcessingOptions(IEnumerable<string> options)
    {
        var list = options.ToArray();
        lock (_lock) _dataProcessingOptions = list;
    }

    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        lock (_lock) _advertiserTracking = enabled;
    }
}

/// <summary>
/// The desktop's stand-in for the mobile ad SDK. It is shaped like the SDK the game was written for: a key is
/// set, the SDK is initialised without waiting, and the SDK inside works on a thread of its own, exactly as a
/// real one does. Its public events are raised on the main loop: each is produced on the SDK's thread and
/// handed through the engine's dispatcher, so no handler of the game ever runs on a worker thread and none
/// needs a wrapper. The ad formats (<see cref="Banner"/>, <see cref="Interstitial"/>, <see cref="Rewarded"/>)
/// hang off this object and report the same way; the two secondary networks (<see cref="IMobile"/>,
/// <see cref="Maio"/>) answer on the main loop too. Loads and shows run in game time: the network is attached
/// to an engine (the host does it) and steps with its frames; what it shows is drawn with the interface toolkit.
/// </summary>
public class AdNetwork
{
    private readonly object _lock = new();
    private readonly List<(double Due, Action Action)> _timers = new();
    // events produced before any engine was attached: a main loop is needed to deliver them
    private readonly List<(Component? Owner, Action Action)> _undelivered = new();
    private int _sdkThread;
    private readonly SerialWorkQueue _callbacks = new("ad network callbacks");
    private readonly IRandom _fill;
    private string? _sdkKey;
    private bool _initialising;
    private Engine? _engine;
    private double _now;

    public AdNetwork(AdNetworkSettings? settings = null)
    {
        Settings = settings ?? new AdNetworkSettings();
        _fill = Settings.FillSeed is { } seed ? new SystemRandom(seed) : new SystemRandom();
        Banner = new BannerAds(this);
        Interstitial = new InterstitialAds(this);
        Rewarded = new RewardedAds(this);
        IMobile = new IMobileAds(this);
        Maio = new MaioAds(this);
    }

    public AdNetworkSettings Settings { get; }

    /// <summary>What the network advertises and how its views look: the game's catalogue, handed over at set-up (main loop).</summary>
    public HouseAdCatalogue HouseAds { get; set; } = new();

    /// <summary>The partner settings of the Audience Network mediation adapter.</summary>
    public AudienceNetworkSettings AudienceNetwork { get; } = new();

    public BannerAds Banner { get; }
    public InterstitialAds Interstitial { get; }
    public RewardedAds Rewarded { get; }

    /// <summary>The i-mobile network: native ads, its banner and its full-screen spot.</summary>
    public IMobileAds IMobile { get; }

    /// <summary>The maio network's rewarded video.</summary>
    public MaioAds Maio { get; }

    /// <summary>Raised once, on the main loop, when the SDK has initialised (on its own thread, named in the configuration).</summary>
    public event Action<SdkConfiguration>? Initialised;

    /// <summary>The key given to the SDK, or null.</summary>
    public string? SdkKey { get { lock (_lock) return _sdkKey; } }

    /// <summary>True once the initialised event has been raised.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>
    /// Events the SDK's thread has not yet handed to the main loop (tests wait for 0 before the next frame, whose
    /// start then raises them).
    /// </summary>
    public int PendingCallbacks => _callbacks.Pending;

    /// <summary>The managed thread the SDK last produced an event on (0 before any); never the main loop's.</summary>
    public int SdkThreadId => Volatile.Read(ref _sdkThread);

    /// <summary>The engine whose frames move the network's loads and shows, or null before it is attached.</summary>
    public Engine? Engine { get { lock (_lock) return _engine; } }

    public void SetSdkKey(string sdkKey)
    {
        lock (_lock) _sdkKey = sdkKey;
    }

    /// <summary>Starts the initialisation and returns at once; the outcome is the <see cref="Initialised"/> event.</summary>
    public void InitializeSdk()
    {
        string key;
        lock (_lock)
        {
            if (_initialising) return;
            if (string.IsNullOrWhiteSpace(_sdkKey))
            {
                Log.Error("ad network: InitializeSdk before SetSdkKey; not initialised");
                return;
            }
            _initialising = true;
            key = _sdkKey;
        }
        _ = Task.Run(async () =>
        {
            await Task.Delay(Settings.InitialisationDelay).ConfigureAwait(false);
            IsInitialised = true;
            var config = new SdkConfiguration(key, Environment.CurrentManagedThreadId);
            Raise("initialised", () => Initialised?.Invoke(config));
        });
    }

    /// <summary>
    /// Lets the engine's frames drive the network (its loads, shows and on-screen ads). A network moved to a
    /// new engine (a new run) forgets what was on the old one's screen.
    /// </summary>
    public void Attach(Engine engine)
    {
        List<(Component? Owner, Action Action)> held;
        lock (_lock)
        {
            if (_engine == engine) return;
            _engine = engine;
            _timers.Clear();
            _now = 0;
            _openShows = 0;
            held = new(_undelivered);
            _undelivered.Clear();
        }
        Banner.Forget();
        engine.AddSystem(new AdFrames(this));
        foreach (var (owner, action) in held) Deliver(engine, owner, action);
    }

    // ---- the machinery the formats share ----

    /// <summary>True when the next load fills.</summary>
    internal bool DrawFill()
    {
        var rate = Settings.FillRate;
        if (rate >= 1f) return true;
        if (rate <= 0f) return false;
        lock (_lock) return _fill.Range(0f, 1f) < rate;
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main loop after <paramref name="seconds"/> of game time (0: this
    /// frame's end); false (and logged) when no engine drives the network.
    /// </summary>
    internal bool After(float seconds, Action action)
    {
        lock (_lock)
        {
            if (_engine is null)
            {
                Log.Error("ad network: not attached to an engine; the request is dropped");
                return false;
            }
            _timers.Add((_now + Math.Max(0f, seconds), action));
            return true;
        }
    }

    private int _openShows;

    /// <summary>True while a full-screen ad (of any format or network) is on the screen.</summary>
    public bool IsShowingFullScreen { get { lock (_lock) return _openShows > 0; } }

    /// <summary>Marks a full-screen ad open until the show closes; false when one is open already (one at a time, as on a phone).</summary>
    internal bool BeginShow(FullScreenShow show)
    {
        lock (_lock)
        {
            if (_openShows > 0) return false;
            _openShows++;
        }
        show.Ended = () => { lock (_lock) _openShows = Math.Max(0, _openShows - 1); };
        return true;
    }

    /// <summary>
    /// Raises an SDK event: the SDK produces it on its own thread, after those produced before it (so events keep
    /// their order), and that thread hands it to the main loop, where its subscribers hear it in the next frame.
    /// </summary>
    internal void Raise(string what, Action raise) => _callbacks.Enqueue(() =>
    {
        Volatile.Write(ref _sdkThread, Environment.CurrentManagedThreadId);
        OnMainLoop(what, raise);
    });

    /// <summary>
    /// Runs a callback or raises an event on the main loop, in a later frame, through the engine's dispatcher; not at
    /// all once <paramref name="owner"/> (the component that asked, when one did) is destroyed. Thread-safe. Before
    /// any engine is attached it is held and delivered by the first one.
    /// </summary>
    internal void OnMainLoop(string what, Action callback, Component? owner = null)
    {
        void Guarded()
        {
            try { callback(); }
            catch (Exception e) when (Engine is not { RethrowExceptions: true }) { Log.Error($"ad network: a {what} handler failed: {e}"); }
        }
        Engine? engine;
        lock (_lock)
        {
            engine = _engine;
            if (engine is null) { _undelivered.Add((owner, Guarded)); return; }
        }
        Deliver(engine, owner, Guarded);
    }

    private static void Deliver(Engine engine, Component? owner, Action action) => engine.Dispatcher.Post(owner, action);

    /// <summary>Decides how a load ends. The scripted network overrides it.</summary>
    protected internal virtual LoadOutcome DecideLoad(AdFormat format, string adUnitId) =>
        DrawFill() ? LoadOutcome.Fill : LoadOutcome.NoFill;

    /// <summary>False makes a show of a loaded ad report a display failure. The scripted network overrides it.</summary>
    protected internal virtual bool CanDisplay(AdFormat format, string adUnitId) => true;

    /// <summary>The reward order of a rewarded show. The scripted network overrides it.</summary>
    protected internal virtual RewardOrder RewardOrderFor(string adUnitId) => Settings.RewardOrder;

    /// <summary>
    /// Shows a loaded full-screen ad (an interstitial or a rewarded video; main loop). The real network puts a
    /// card on the screen; the scripted one plays its script with no screen.
    /// </summary>
    protected internal virtual void Present(FullScreenShow show)
    {
        var engine = Engine!;
        if (show.Format == AdFormat.Interstitial)
            InterstitialCard.Open(engine, HouseAds, HouseAds.Pick(show.Sequence), Settings.InterstitialCloseDelaySeconds, show);
        else
            RewardedCard.Open(engine, HouseAds, HouseAds.Pick(show.Sequence + 1), Settings.RewardedVideoSeconds, show);
    }

    // Main loop: the due timers, in the order they were set.
    internal void Step(float dt)
    {
        List<Action>? due = null;
        lock (_lock)
        {
            _now += dt;
            for (var i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].Due > _now + 1e-6) continue;
                (due ??= new()).Add(_timers[i].Action);
                _timers.RemoveAt(i--);
            }
        }
        if (due is null) return;
        foreach (var a in due)
        {
            try { a(); }
            catch (Exception e) when (Engine is not { RethrowExceptions: true }) { Log.Error("ad network: " + e); }
        }
    }

    private sealed class AdFrames(AdNetwork network) : IFrameSystem
    {
        public void AfterUpdate(Engine engine, float dt)
        {
            if (network.Engine == engine) network.Step(dt);
        }
    }
}

/// <summary>How a load ends.</summary>
public enum LoadOutcome
{
    /// <summary>An ad arrives: loaded, and ready to show.</summary>
    Fill,

    /// <summary>The network has no ad: the load fails with "No fill".</summary>
    NoFill,

    /// <summary>The load never answers: the ad stays not ready and no event comes.</summary>
    NeverAnswers,
}
