using Zundle.Platform;
using Zundle.Platform.Ads;

namespace Zundle.Services;

/// <summary>
/// The i-mobile banner: when its object starts it registers and starts its spot and shows it centred at the
/// bottom. It runs by itself wherever the scene places it; no other code calls it.
/// </summary>
public sealed class IMobileBanner : Component
{
    /// <summary>The Android spot (scene data).</summary>
    public IMobileAdIds AnIMobileAdIds { get; init; } = new();

    /// <summary>The iOS spot (scene data; the desktop plays the Android build).</summary>
    public IMobileAdIds iOSIMobileAdIds { get; init; } = new();

    /// <summary>The spot in use.</summary>
    public IMobileAdIds ids { get; private set; } = new();

    /// <summary>The network's id of the banner view; −1 until it is shown.</summary>
    public int adViewId { get; private set; } = -1;

    public bool isBannerShowing { get; private set; }

    private IMobileAds? _network;

    protected override void Start()
    {
        ids = AnIMobileAdIds;
        _network = GameObject.Engine.TryGetService<AdNetwork>()?.IMobile;
        if (_network is null) { Log.Warning("[IMobileBanner] no ad network; no banner"); return; }
        _network.RegisterInline(Define.IMOBILE_DIALOG_PERTNER_ID, Define.IMOBILE_DIALOG_MEDIA_ID, ids.spotId);
        _network.Start(ids.spotId);
        adViewId = _network.ShowBanner(ids.spotId, IMobileAdAlignment.BottomCenter);
        isBannerShowing = adViewId >= 0;
    }

    public void Show()
    {
        if (_network is null || adViewId < 0) return;
        _network.SetViewVisibility(adViewId, true);
        isBannerShowing = true;
    }

    public void Hide()
    {
        if (_network is null || !isBannerShowing) return;
        _network.SetViewVisibility(adViewId, false);
        isBannerShowing = false;
    }
}
