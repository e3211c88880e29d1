using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.Ads;

namespace Zundle.Services;

/// <summary>
/// The maio rewarded video, with the same promise as the MAX one: a show answers its caller once, true when the
/// video was watched without skipping, false when it could not start or failed. Nothing in the game starts it today.
/// </summary>
public sealed class MaioManager : Component
{
    /// <summary>The caller of the current show, until it has been answered.</summary>
    private Action<bool>? showCallback;

    /// <summary>The result of the last finished show.</summary>
    public bool showResult { get; private set; }

    private MaioAds? _network;

    public static MaioManager Instance => ClassInstance<MaioManager>.Get();

    protected override void Awake() => ClassInstance<MaioManager>.Register(this);

    /// <summary>Hears the network's events and starts it with the media id.</summary>
    public void Init(string maioId)
    {
        var network = GameObject.Engine.TryGetService<AdNetwork>()?.Maio;
        if (network is null) { Log.Warning("[MaioManager] no ad network; no video"); return; }
        if (!ReferenceEquals(_network, network))
        {
            Unsubscribe();
            _network = network;
            // the network raises these on the main loop
            network.Finished += OnFinishedAd;
            network.Failed += OnFailed;
        }
        network.Start(maioId);
    }

    public bool IsReady() => _network?.CanShow() == true;

    /// <summary>Plays the video; <paramref name="callback"/> hears true once when it was watched without skipping, false otherwise.</summary>
    public void Show(Action<bool> callback)
    {
        if (!IsReady()) { callback(false); return; }
        showCallback = callback;
        _network!.Show();
    }

    private void OnFinishedAd(string zone, int playtime, bool skipped, string rewardParam)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Maio.OnFinishedAd('{0}', {1}, {2}, '{3}')", zone, playtime, skipped, rewardParam));
        showResult = !skipped;
        Answer(showResult);
    }

    private void OnFailed(string zone, MaioFailReason reason)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Maio.OnFailed('{0}', {1}", zone, reason));
        Answer(false);
    }

    private void Answer(bool result)
    {
        var callback = showCallback;
        showCallback = null;
        callback?.Invoke(result);
    }

    private void Unsubscribe()
    {
        if (_network is null) return;
        _network.Finished -= OnFinishedAd;
        _network.Failed -= OnFailed;
        _network = null;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        ClassInstance<MaioManager>.Unregister(this);
    }
}
