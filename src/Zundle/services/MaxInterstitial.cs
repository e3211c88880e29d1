using Zundle.Platform;
using Zundle.Platform.Ads;

namespace Zundle.Services;

/// <summary>
/// The MAX interstitial: when its object starts it loads one ad, and each ad that is shown and closed loads the
/// next. A show with no ad ready does nothing and starts no load, so after a failed load none is shown for the
/// rest of the object's life.
/// </summary>
public sealed class MaxInterstitial : Component
{
    /// <summary>The Android unit id (scene data).</summary>
    public string anAdId { get; init; } = "";

    /// <summary>The iOS unit id (scene data; the desktop plays the Android build).</summary>
    public string iOSAdId { get; init; } = "";

    /// <summary>The unit in use; empty until the object starts.</summary>
    public string adId { get; private set; } = "";

    private AdNetwork? _network;

    protected override void Start()
    {
        adId = anAdId;
        _network = GameObject.Engine.TryGetService<AdNetwork>();
        if (_network is null) { Log.Warning("[MaxInterstitial] no ad network; no interstitial"); return; }
        _network.Interstitial.Hidden += OnHidden;
        _network.Interstitial.Load(adId);
    }

    /// <summary>Shows the loaded ad, if the network has one ready.</summary>
    public void Show()
    {
        if (_network is not null && _network.Interstitial.IsReady(adId)) _network.Interstitial.Show(adId);
    }

    private void OnHidden(string unit, AdInfo _)
    {
        if (unit == adId) _network?.Interstitial.Load(adId);
    }

    protected override void OnDestroy()
    {
        if (_network is not null) _network.Interstitial.Hidden -= OnHidden;
    }
}
