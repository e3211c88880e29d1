using Zundle.Platform;
using Zundle.Platform.Ads;

namespace Zundle.Services;

/// <summary>
/// The MAX banner: created for its unit at the bottom centre with a white background when its object starts, and
/// shown at once, so it stays on the screen from then on. It goes with its object.
/// </summary>
public sealed class MaxBanner : Component
{
    /// <summary>The Android unit id (scene data).</summary>
    public string anAdId { get; init; } = "";

    /// <summary>The iOS unit id (scene data; the desktop plays the Android build).</summary>
    public string iOSAdId { get; init; } = "";

    /// <summary>The unit in use; empty until the object starts.</summary>
    public string adId { get; private set; } = "";

    public bool isBannerShowing { get; private set; }

    private AdNetwork? _network;

    protected override void Start()
    {
        adId = anAdId;
        _network = GameObject.Engine.TryGetService<AdNetwork>();
        if (_network is null) { Log.Warning("[MaxBanner] no ad network; no banner"); return; }
        _network.Banner.LoadFailed += OnLoadFailed;
        _network.Banner.Create(adId, BannerPosition.BottomCenter, Color.White);
        Show();
    }

    public void Show()
    {
        if (_network is null) return;
        _network.Banner.Show(adId);
        isBannerShowing = true;
    }

    public void Hide()
    {
        if (_network is null || !isBannerShowing) return;
        _network.Banner.Hide(adId);
        isBannerShowing = false;
    }

    // A banner that found no ad stays empty (nothing is drawn); the network fills it at its next refresh.
    private void OnLoadFailed(string unit, AdError error)
    {
        if (unit == adId) Log.Info($"[MaxBanner] no banner ad: {error.Code} {error.Message}");
    }

    protected override void OnDestroy()
    {
        if (_network is null) return;
        _network.Banner.LoadFailed -= OnLoadFailed;
        _network.Banner.Destroy(adId);
    }
}
