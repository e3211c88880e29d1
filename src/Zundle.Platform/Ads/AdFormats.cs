namespace Zundle.Platform.Ads;

/// <summary>The ad formats of the network.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>Where a banner sits: centred at the bottom or at the top of the window.</summary>
public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>What the network tells about an ad with its events.</summary>
public sealed record AdInfo(string AdUnitId, AdFormat Format, string NetworkName, string Placement, double Revenue);

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public static readonly AdError NoFill = new(204, "No fill");
    public static readonly AdError NotReady = new(-24, "Ad not ready");
    public static readonly AdError DisplayFailed = new(-4205, "Ad display failed");
    public static readonly AdError AlreadyShowing = new(-23, "Another full-screen ad is showing");
}

/// <summary>The reward of a rewarded video.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>
/// The banner format: a banner is created for an ad unit at a position with a background colour, loads by
/// itself, and is shown, hidden and destroyed by its unit id. Its events are produced on the SDK's thread and raised on the main loop.
/// </summary>
public sealed class BannerAds
{
    private readonly AdNetwork _network;
    private readonly object _lock = new();
    private readonly Dictionary<string, BannerState> _banners = new();

    internal BannerAds(AdNetwork network) => _network = network;

    internal AdNetwork Network => _network;

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? RevenuePaid;

    /// <summary>Raised when a tap on the banner opens its full advertisement; <see cref="Collapsed"/> when that closes.</summary>
    public event Action<string, AdInfo>? Expanded;

    public event Action<string, AdInfo>? Collapsed;

    internal sealed class BannerState(string unit, BannerPosition position, Color background)
    {
        public string Unit { get; } = unit;
        public BannerPosition Position { get; } = position;
        public Color Background { get; } = background;
        public bool Visible { get; set; }
        public bool Loaded { get; set; }
        public bool Destroyed { get; set; }
        public BannerView? View { get; set; }
    }

    /// <summary>Creates the banner of <paramref name="adUnitId"/> (hidden) and starts its load; a second create replaces the first.</summary>
    public void Create(string adUnitId, BannerPosition position, Color background)
    {
        var state = new BannerState(adUnitId, position, background);
        BannerState? old;
        lock (_lock)
        {
            _banners.TryGetValue(adUnitId, out old);
            if (old is not null) old.Destroyed = true;
            _banners[adUnitId] = state;
        }
        _network.After(0, () =>
        {
            old?.View?.Remove();
            if (state.Destroyed || _network.Engine is not { } engine) return;
            state.View = BannerView.Create(engine, this, state);
        });
        _network.After(_network.Settings.LoadDelaySeconds, () =>
        {
            if (state.Destroyed) return;
            var outcome = _network.DecideLoad(AdFormat.Banner, adUnitId);
            if (outcome == LoadOutcome.NeverAnswers) return;
            var info = Info(adUnitId);
            if (outcome == LoadOutcome.Fill)
            {
                state.Loaded = true;
                _network.Raise("banner loaded", () => Loaded?.Invoke(adUnitId, info));
                _network.Raise("banner revenue", () => RevenuePaid?.Invoke(adUnitId, info));
            }
            else _network.Raise("banner load failed", () => LoadFailed?.Invoke(adUnitId, AdError.NoFill));
        });
    }

    public void Show(string adUnitId) => SetVisible(adUnitId, true);

    public void Hide(string adUnitId) => SetVisible(adUnitId, false);

    /// <summary>Removes the banner; a later show of the unit needs a new create.</summary>
    public void Destroy(string adUnitId)
    {
        BannerState? state;
        lock (_lock)
        {
            if (!_banners.Remove(adUnitId, out state)) return;
            state.Destroyed = true;
        }
        _network.After(0, () => state.View?.Remove());
    }

    /// <summary>True while the banner of the unit is set to show (it draws once its ad has loaded).</summary>
    public bool IsShowing(string adUnitId)
    {
        lock (_lock) return _banners.TryGetValue(adUnitId, out var s) && s.Visible;
    }

    /// <summary>True once the banner of the unit has an ad.</summary>
    public bool IsLoaded(string adUnitId)
    {
        lock (_lock) return _banners.TryGetValue(adUnitId, out var s) && s.Loaded;
    }

    private void SetVisible(string adUnitId, bool visible)
    {
        lock (_lock)
        {
            if (_banners.TryGetValue(adUnitId, out var s)) { s.Visible = visible; return; }
        }
        Log.Warning($"ad network: banner {adUnitId} was not created; {(visible ? "show" : "hide")} ignored");
    }

    // The views of an old engine went with it.
    internal void Forget()
    {
        lock (_lock)
        {
            foreach (var s in _banners.Values) s.Destroyed = true;
            _banners.Clear();
        }
    }

    internal void OnTapped(BannerState state)
    {
        var info = Info(state.Unit);
        _network.Raise("banner clicked", () => Clicked?.Invoke(state.Unit, info));
        _network.Raise("banner expanded", () => Expanded?.Invoke(state.Unit, info));
        if (_network.Engine is { } engine)
            InterstitialCard.Open(engine, _network.HouseAds, _network.HouseAds.Pick(0), 0f,
                FullScreenShow.Detached(() => _network.Raise("banner collapsed", () => Collapsed?.Invoke(state.Unit, info))));
    }

    private AdInfo Info(string unit) => new(unit, AdFormat.Banner, _network.HouseAds.NetworkName, "", 0.0004);
}

/// <summary>
/// What a full-screen card reports while it is shown. Each step is reported once; the format turns the steps
/// into its events (and the rewarded video orders its reward and hidden events here).
/// </summary>
public sealed class FullScreenShow
{
    private readonly Action? _displayed, _clicked, _earned;
    private readonly Action<bool, float>? _closed;
    private bool _wasDisplayed, _wasEarned, _wasClosed;

    internal FullScreenShow(AdFormat format, string adUnitId, int sequence, Action? displayed, Action? clicked, Action? earned,
        Action<bool, float>? closed)
    {
        Format = format;
        AdUnitId = adUnitId;
        Sequence = sequence;
        _displayed = displayed;
        _clicked = clicked;
        _earned = earned;
        _closed = closed;
    }

    // A card that reports to no format (a tapped banner or native ad opening its advertisement).
    internal static FullScreenShow Detached(Action closed) =>
        new(AdFormat.Interstitial, "", 0, null, null, null, (_, _) => closed());

    public AdFormat Format { get; }
    public string AdUnitId { get; }

    /// <summary>Number of the show (it picks the house advertisement).</summary>
    public int Sequence { get; }

    /// <summary>True once the reward has been earned (the countdown reached zero).</summary>
    public bool IsEarned => _wasEarned;

    public bool IsClosed => _wasClosed;

    /// <summary>Run once when the show closes, after its own report (the network's bookkeeping).</summary>
    internal Action? Ended { get; set; }

    /// <summary>Runs <see cref="Ended"/> once (also for a show that never reached the screen).</summary>
    internal void Release()
    {
        var ended = Ended;
        Ended = null;
        ended?.Invoke();
    }

    public void Displayed()
    {
        if (_wasDisplayed || _wasClosed) return;
        _wasDisplayed = true;
        _displayed?.Invoke();
    }

    public void Clicked() { if (!_wasClosed) _clicked?.Invoke(); }

    public void Earned()
    {
        if (_wasEarned || _wasClosed) return;
        _wasEarned = true;
        _earned?.Invoke();
    }

    /// <summary>The player closed the ad after <paramref name="watchedSeconds"/>.</summary>
    public void Closed(float watchedSeconds)
    {
        if (_wasClosed) return;
        _wasClosed = true;
        _closed?.Invoke(_wasEarned, watchedSeconds);
        Release();
    }
}

/// <summary>
/// A full-screen format (interstitial or rewarded video) of the network: an ad is loaded for a unit, asked
/// whether it is ready and shown once. Its events are produced on the SDK's thread and raised on the main loop.
/// </summary>
public abstract class FullScreenAds
{
    private protected readonly AdNetwork Network;
    private readonly object _lock = new();
    private readonly Dictionary<string, SlotState> _slots = new();
    private int _shows;

    private enum SlotState { Empty, Loading, Ready }

    private protected FullScreenAds(AdNetwork network, AdFormat format)
    {
        Network = network;
        Format = format;
    }

    public AdFormat Format { get; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;

    /// <summary>Asks for an ad of the unit; nothing happens while one is loading or ready. Thread-safe.</summary>
    public void Load(string adUnitId)
    {
        lock (_lock)
        {
            if (_slots.TryGetValue(adUnitId, out var s) && s != SlotState.Empty) return;
            _slots[adUnitId] = SlotState.Loading;
        }
        var asked = Network.After(Network.Settings.LoadDelaySeconds, () =>
        {
            var outcome = Network.DecideLoad(Format, adUnitId);
            lock (_lock) _slots[adUnitId] = outcome == LoadOutcome.Fill ? SlotState.Ready : SlotState.Empty;
            if (outcome == LoadOutcome.NeverAnswers) return; // a lost request: the next load asks again
            var info = Info(adUnitId);
            if (outcome == LoadOutcome.Fill) Network.Raise(Format + " loaded", () => Loaded?.Invoke(adUnitId, info));
            else Network.Raise(Format + " load failed", () => LoadFailed?.Invoke(adUnitId, AdError.NoFill));
        });
        if (!asked) lock (_lock) _slots[adUnitId] = SlotState.Empty;
    }

    /// <summary>True when an ad of the unit has loaded and has not been shown. Thread-safe.</summary>
    public bool IsReady(string adUnitId)
    {
        lock (_lock) return _slots.TryGetValue(adUnitId, out var s) && s == SlotState.Ready;
    }

    /// <summary>Shows the loaded ad of the unit (it is used up); without one, the display-failed event answers.</summary>
    public void Show(string adUnitId)
    {
        var info = Info(adUnitId);
        int sequence;
        lock (_lock)
        {
            if (!_slots.TryGetValue(adUnitId, out var s) || s != SlotState.Ready)
            {
                Network.Raise(Format + " display failed", () => DisplayFailed?.Invoke(adUnitId, AdError.NotReady, info));
                return;
            }
            _slots[adUnitId] = SlotState.Empty;
            sequence = ++_shows;
        }
        var show = NewShow(adUnitId, sequence, info);
        Network.After(0, () =>
        {
            if (!Network.BeginShow(show))
            {
                Network.Raise(Format + " display failed", () => DisplayFailed?.Invoke(adUnitId, AdError.AlreadyShowing, info));
                return;
            }
            if (Network.Settings.FailDisplays || !Network.CanDisplay(Format, adUnitId))
            {
                show.Release();
                Network.Raise(Format + " display failed", () => DisplayFailed?.Invoke(adUnitId, AdError.DisplayFailed, info));
                return;
            }
            Network.Present(show);
        });
    }

    private protected abstract FullScreenShow NewShow(string adUnitId, int sequence, AdInfo info);

    private protected void RaiseDisplayed(string unit, AdInfo info) => Network.Raise(Format + " displayed", () => Displayed?.Invoke(unit, info));
    private protected void RaiseClicked(string unit, AdInfo info) => Network.Raise(Format + " clicked", () => Clicked?.Invoke(unit, info));
    private protected void RaiseHidden(string unit, AdInfo info) => Network.Raise(Format + " hidden", () => Hidden?.Invoke(unit, info));

    private protected AdInfo Info(string unit) => new(unit, Format, Network.HouseAds.NetworkName, "", Format == AdFormat.Rewarded ? 0.012 : 0.006);
}

/// <summary>The interstitial format: a full-screen card whose close button appears after a short delay.</summary>
public sealed class InterstitialAds : FullScreenAds
{
    internal InterstitialAds(AdNetwork network) : base(network, AdFormat.Interstitial) { }

    private protected override FullScreenShow NewShow(string adUnitId, int sequence, AdInfo info) =>
        new(Format, adUnitId, sequence, () => RaiseDisplayed(adUnitId, info), () => RaiseClicked(adUnitId, info), null,
            (_, _) => RaiseHidden(adUnitId, info));
}

/// <summary>
/// The rewarded-video format: a full-screen animated card with a countdown; the reward is earned when the
/// countdown ends, and a video closed before that earns nothing. Whether the reward event comes before or after
/// the hidden event is <see cref="AdNetworkSettings.RewardOrder"/>.
/// </summary>
public sealed class RewardedAds : FullScreenAds
{
    internal RewardedAds(AdNetwork network) : base(network, AdFormat.Rewarded) { }

    public event Action<string, AdReward, AdInfo>? ReceivedReward;

    private protected override FullScreenShow NewShow(string adUnitId, int sequence, AdInfo info)
    {
        var reward = new AdReward(Network.Settings.RewardLabel, Network.Settings.RewardAmount);
        var order = Network.RewardOrderFor(adUnitId);
        void RaiseReward() => Network.Raise("rewarded reward", () => ReceivedReward?.Invoke(adUnitId, reward, info));
        return new FullScreenShow(Format, adUnitId, sequence, () => RaiseDisplayed(adUnitId, info), () => RaiseClicked(adUnitId, info),
            () => { if (order == RewardOrder.RewardThenHidden) RaiseReward(); },
            (earned, _) =>
            {
                RaiseHidden(adUnitId, info);
                if (earned && order == RewardOrder.HiddenThenReward) Network.After(Network.Settings.LateRewardSeconds, RaiseReward);
            });
    }
}
