using Zundle.Platform.UI;

namespace Zundle.Platform.Ads;

/// <summary>Where an i-mobile banner sits.</summary>
public enum IMobileAdAlignment { BottomCenter, TopCenter }

/// <summary>
/// One native ad of the i-mobile network: texts and a picture that the game draws with its own screen
/// elements. <see cref="AddClickListener"/> makes one of those elements open the ad when tapped.
/// </summary>
public sealed class NativeAd
{
    private readonly IMobileAds _owner;

    internal NativeAd(IMobileAds owner, string spotId, string title, string description, string sponsored, string imagePath, Sprite? image)
    {
        _owner = owner;
        SpotId = spotId;
        Title = title;
        Description = description;
        SponsoredText = sponsored;
        ImagePath = imagePath;
        Image = image;
    }

    public string SpotId { get; }
    public string Title { get; }
    public string Description { get; }

    /// <summary>The sponsor line ("Sponsored by …").</summary>
    public string SponsoredText { get; }

    /// <summary>Resource path of the picture (an SVG under the data folder).</summary>
    public string ImagePath { get; }

    /// <summary>The picture, loaded on the main loop; null when its file is missing.</summary>
    public Sprite? Image { get; }

    /// <summary>Number of times the ad was opened by a tap.</summary>
    public int ClickCount { get; private set; }

    /// <summary>Makes a tap on <paramref name="target"/> (an interface object) open the ad. Main loop.</summary>
    public void AddClickListener(GameObject target)
    {
        var tap = target.GetComponent<NativeAdTap>() ?? target.AddComponent<NativeAdTap>();
        tap.Ad = this;
        // the picture must take presses for the tap to reach it
        if (target.GetComponent<Graphic>() is { } g) g.RaycastTarget = true;
    }

    internal void Open()
    {
        ClickCount++;
        Log.Info($"i-mobile: native ad of spot {SpotId} opened");
        _owner.OpenAdvertisement(_owner.HouseAds.ForNative(this));
    }
}

/// <summary>Opens its native ad when the object it sits on is tapped.</summary>
public sealed class NativeAdTap : Component, IPointerClickHandler
{
    public NativeAd? Ad { get; internal set; }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Ad?.Open();
}

/// <summary>
/// The i-mobile network: spots are registered (inline for banners and native ads, full-screen for the
/// interstitial) with the partner, media and spot ids and started; a banner is shown at an alignment and
/// answers with a view id; native-ad data are requested for a spot. Results reach the game on the main loop,
/// a frame or more later, as the network's plugin delivers them.
/// </summary>
public sealed class IMobileAds
{
    private readonly AdNetwork _network;
    private readonly object _lock = new();
    private readonly Dictionary<string, (bool FullScreen, string PartnerId, string MediaId)> _spots = new();
    private readonly HashSet<string> _started = new();
    private readonly Dictionary<int, string> _bannerUnits = new();
    private int _nextView;
    private int _requests;

    internal IMobileAds(AdNetwork network) => _network = network;

    internal HouseAdCatalogue HouseAds => _network.HouseAds;

    public void RegisterInline(string partnerId, string mediaId, string spotId) => Register(partnerId, mediaId, spotId, false);

    public void RegisterFullScreen(string partnerId, string mediaId, string spotId) => Register(partnerId, mediaId, spotId, true);

    /// <summary>Starts a registered spot; an unregistered one is logged and stays off.</summary>
    public void Start(string spotId)
    {
        lock (_lock)
        {
            if (!_spots.ContainsKey(spotId)) { Log.Warning($"i-mobile: spot {spotId} is not registered; not started"); return; }
            _started.Add(spotId);
        }
    }

    public bool IsStarted(string spotId)
    {
        lock (_lock) return _started.Contains(spotId);
    }

    /// <summary>Shows the spot as a banner (it loads by itself) and returns its view id; −1 when the spot was not started.</summary>
    public int ShowBanner(string spotId, IMobileAdAlignment alignment)
    {
        if (!IsStarted(spotId)) { Log.Warning($"i-mobile: banner of spot {spotId} shown before its start"); return -1; }
        int view;
        lock (_lock) view = ++_nextView;
        var unit = "imobile-" + spotId + "-" + view;
        lock (_lock) _bannerUnits[view] = unit;
        _network.Banner.Create(unit, alignment == IMobileAdAlignment.TopCenter ? BannerPosition.TopCenter : BannerPosition.BottomCenter, Color.White);
        _network.Banner.Show(unit);
        return view;
    }

    /// <summary>Shows or hides a banner view by the id <see cref="ShowBanner"/> returned.</summary>
    public void SetViewVisibility(int viewId, bool visible)
    {
        string? unit;
        lock (_lock) _bannerUnits.TryGetValue(viewId, out unit);
        if (unit is null) { Log.Warning($"i-mobile: no banner view {viewId}"); return; }
        if (visible) _network.Banner.Show(unit); else _network.Banner.Hide(unit);
    }

    public bool IsViewVisible(int viewId)
    {
        string? unit;
        lock (_lock) _bannerUnits.TryGetValue(viewId, out unit);
        return unit is not null && _network.Banner.IsShowing(unit);
    }

    /// <summary>Shows the full-screen spot (a house card with a delayed close button); false when the spot is not a started full-screen one.</summary>
    public bool ShowFullScreen(string spotId)
    {
        lock (_lock)
        {
            if (!_started.Contains(spotId) || !_spots[spotId].FullScreen)
            {
                Log.Warning($"i-mobile: spot {spotId} is not a started full-screen spot");
                return false;
            }
        }
        _network.After(0, () => OpenAdvertisement(HouseAds.Pick(++_requests)));
        return true;
    }

    /// <summary>
    /// Asks for the native ads of a started inline spot. After the load delay either <paramref name="onAds"/>
    /// gets the list (never empty) or <paramref name="onFailed"/> the reason; both on the main loop, and neither once
    /// <paramref name="owner"/> (the component that shows the ads) is destroyed.
    /// </summary>
    public void RequestNativeAds(string spotId, Action<IReadOnlyList<NativeAd>> onAds, Action<string>? onFailed = null,
        Component? owner = null)
    {
        if (!IsStarted(spotId))
        {
            _network.OnMainLoop("native ad failure", () => onFailed?.Invoke("spot not started"), owner);
            return;
        }
        _network.After(_network.Settings.LoadDelaySeconds, () =>
        {
            var outcome = _network.DecideLoad(AdFormat.Banner, spotId);
            if (outcome == LoadOutcome.NeverAnswers) return;
            if (outcome == LoadOutcome.NoFill)
            {
                _network.OnMainLoop("native ad failure", () => onFailed?.Invoke("no fill"), owner);
                return;
            }
            // the picture is made here, on the main loop, where resources are loaded
            var house = HouseAds.PickNative(_requests++);
            var image = _network.Engine?.Resources.Load<Sprite>(house.ImagePath);
            var ad = new NativeAd(this, spotId, house.Title, house.Body, house.Sponsored, house.ImagePath, image);
            _network.OnMainLoop("native ads", () => onAds(new[] { ad }), owner);
        });
    }

    internal void OpenAdvertisement(HouseAd ad)
    {
        if (_network.Engine is { } engine)
            InterstitialCard.Open(engine, HouseAds, ad, _network.Settings.InterstitialCloseDelaySeconds, FullScreenShow.Detached(() => { }));
    }

    private void Register(string partnerId, string mediaId, string spotId, bool fullScreen)
    {
        if (string.IsNullOrWhiteSpace(spotId)) { Log.Warning("i-mobile: a spot without an id is not registered"); return; }
        lock (_lock) _spots[spotId] = (fullScreen, partnerId, mediaId);
    }
}

/// <summary>Why a maio show failed.</summary>
public enum MaioFailReason { Unknown, AdStockOut, NetworkConnection, NetworkClient, NetworkServer, Sdk, DownloadCancelled, VideoPlayback }

/// <summary>
/// The maio network's rewarded video: started once with the media id, it keeps one video loaded; a show plays
/// the rewarded card, and its end is the finished event (zone, seconds played, skipped, reward parameter) or
/// the failed event (zone, reason). Events reach the game on the main loop, as the network's plugin delivers them.
/// </summary>
public sealed class MaioAds
{
    public const string DefaultZone = "default";

    private readonly AdNetwork _network;
    private readonly object _lock = new();
    private string? _mediaId;
    private bool _loading, _ready;
    private int _shows;

    internal MaioAds(AdNetwork network) => _network = network;

    public event Action<string, int, bool, string>? Finished;
    public event Action<string, MaioFailReason>? Failed;

    public string? MediaId { get { lock (_lock) return _mediaId; } }

    /// <summary>Starts the SDK (once) and loads the first video.</summary>
    public void Start(string mediaId)
    {
        lock (_lock)
        {
            if (_mediaId is not null) return;
            _mediaId = mediaId;
        }
        Load();
    }

    /// <summary>True when a video is loaded.</summary>
    public bool CanShow()
    {
        lock (_lock) return _ready;
    }

    /// <summary>Plays the loaded video; without one, the failed event answers.</summary>
    public void Show()
    {
        int sequence;
        lock (_lock)
        {
            if (!_ready)
            {
                _network.OnMainLoop("maio failed", () => Failed?.Invoke(DefaultZone, MaioFailReason.AdStockOut));
                return;
            }
            _ready = false;
            sequence = ++_shows;
        }
        var show = new FullScreenShow(AdFormat.Rewarded, DefaultZone, sequence, null, null, null, (earned, played) =>
        {
            _network.OnMainLoop("maio finished", () => Finished?.Invoke(DefaultZone, (int)MathF.Round(played), !earned, ""));
            Load();
        });
        _network.After(0, () =>
        {
            var began = _network.BeginShow(show);
            if (!began || _network.Settings.FailDisplays || !_network.CanDisplay(AdFormat.Rewarded, DefaultZone))
            {
                if (began) show.Release();
                _network.OnMainLoop("maio failed", () => Failed?.Invoke(DefaultZone, MaioFailReason.VideoPlayback));
                Load();
                return;
            }
            _network.Present(show);
        });
    }

    private void Load()
    {
        lock (_lock)
        {
            if (_mediaId is null || _loading || _ready) return;
            _loading = true;
        }
        _network.After(_network.Settings.LoadDelaySeconds, () =>
        {
            var outcome = _network.DecideLoad(AdFormat.Rewarded, DefaultZone);
            lock (_lock)
            {
                _loading = false;
                _ready = outcome == LoadOutcome.Fill;
            }
        });
    }
}
