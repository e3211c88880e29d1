using Zundle.Platform;
using Zundle.Platform.Ads;

namespace Zundle.Services;

/// <summary>
/// The i-mobile full-screen ad: when its object starts it registers and starts its spot; <see cref="Show"/> shows
/// it. It runs wherever the scene places it; nothing in the game calls it today.
/// </summary>
public sealed class IMobileInterstitial : Component
{
    /// <summary>The Android spot (scene data).</summary>
    public IMobileAdIds AnIMobileAdIds { get; init; } = new();

    /// <summary>The iOS spot (scene data; the desktop plays the Android build).</summary>
    public IMobileAdIds iOSIMobileAdIds { get; init; } = new();

    /// <summary>The spot in use.</summary>
    public IMobileAdIds ids { get; private set; } = new();

    private IMobileAds? _network;

    protected override void Start()
    {
        ids = AnIMobileAdIds;
        _network = GameObject.Engine.TryGetService<AdNetwork>()?.IMobile;
        if (_network is null) { Log.Warning("[IMobileInterstitial] no ad network; no full-screen ad"); return; }
        _network.RegisterFullScreen(Define.IMOBILE_DIALOG_PERTNER_ID, Define.IMOBILE_DIALOG_MEDIA_ID, ids.spotId);
        _network.Start(ids.spotId);
    }

    public void Show() => _network?.ShowFullScreen(ids.spotId);
}
