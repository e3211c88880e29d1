using Zundle.Platform;
using Zundle.Platform.Ads;

namespace Zundle.Services;

/// <summary>
/// The MAX rewarded video, kept at class level for the whole run. A show answers its caller once: true when the
/// player has both earned the reward and closed the video (the network reports these in either order), false when
/// the video cannot be shown or fails; a video closed before its reward answers nothing. Once a show has answered,
/// its handlers are dropped, so a later load failure cannot report that finished show as failed again.
/// </summary>
public static class MaxReward
{
    /// <summary>Run on a load or a display failure; set by each show.</summary>
    public static Action? OnAdLoadFailed;

    /// <summary>Run when the network grants the reward; set by each show.</summary>
    public static Action? OnAdRewarded;

    /// <summary>Run when the video is closed; set by each show.</summary>
    public static Action? OnAdClosed;

    private static string _unitId = "";
    private static bool _isRewarded;
    private static bool _isClosed;

    // The network the handlers are registered with: once per run (a new run takes them off the old one).
    private static AdNetwork? _setCallback;

    static MaxReward() => Engine.OnNewProcess(Forget);

    private static AdNetwork? Network => Engine.HasCurrent ? Engine.Current.TryGetService<AdNetwork>() : null;

    /// <summary>Takes the unit id, registers the handlers on first use and asks for a video.</summary>
    public static void Init(string unitId)
    {
        _unitId = unitId;
        var network = Network;
        if (network is null) { Log.Warning("[MaxReward] no ad network; no video"); return; }
        if (!ReferenceEquals(_setCallback, network))
        {
            Unregister();
            // the network raises these on the main loop
            var video = network.Rewarded;
            video.LoadFailed += LoadFailed;
            video.DisplayFailed += DisplayFailed;
            video.ReceivedReward += Rewarded;
            video.Hidden += Hidden;
            _setCallback = network;
        }
        SendRequest();
    }

    private static void LoadFailed(string unit, AdError error) { if (unit == _unitId) OnFailed("load", error); }

    private static void DisplayFailed(string unit, AdError error, AdInfo _) { if (unit == _unitId) OnFailed("display", error); }

    private static void Rewarded(string unit, AdReward reward, AdInfo _) { if (unit == _unitId) OnAdRewarded?.Invoke(); }

    // The closing is handled one frame after the others, so a reward reported together with it counts first.
    private static void Hidden(string unit, AdInfo _)
    {
        if (unit == _unitId) _setCallback?.Engine?.Dispatcher.Enqueue(OnHidden);
    }

    private static void Unregister()
    {
        if (_setCallback is not { } old) return;
        old.Rewarded.LoadFailed -= LoadFailed;
        old.Rewarded.DisplayFailed -= DisplayFailed;
        old.Rewarded.ReceivedReward -= Rewarded;
        old.Rewarded.Hidden -= Hidden;
        _setCallback = null;
    }

    /// <summary>Asks the network to load one video (nothing happens while one is loading or ready).</summary>
    public static void SendRequest()
    {
        if (_unitId.Length > 0) Network?.Rewarded.Load(_unitId);
    }

    public static bool IsReady() => _unitId.Length > 0 && Network?.Rewarded.IsReady(_unitId) == true;

    /// <summary>Shows the video; <paramref name="callback"/> hears true once after the reward and the close, false on failure.</summary>
    public static void Show(Action<bool> callback)
    {
        _isRewarded = false;
        _isClosed = false;
        ClearShow();
        if (!IsReady()) { callback(false); return; }
        void Answer(bool watched)
        {
            ClearShow();
            callback(watched);
        }
        OnAdLoadFailed = () => Answer(false);
        OnAdRewarded = () => { _isRewarded = true; CallReward(Answer); };
        OnAdClosed = () =>
        {
            _isClosed = true;
            // a video closed early has not failed: a later load failure is no answer to it (a late reward still is)
            if (!_isRewarded) OnAdLoadFailed = null;
            CallReward(Answer);
        };
        Network!.Rewarded.Show(_unitId);
    }

    private static void CallReward(Action<bool> answer)
    {
        if (_isClosed && _isRewarded) answer(true);
    }

    private static void OnFailed(string what, AdError error)
    {
        Log.Info($"[MaxReward] {what} failed: {error.Code} {error.Message}");
        OnAdLoadFailed?.Invoke();
    }

    private static void OnHidden()
    {
        OnAdClosed?.Invoke();
        SendRequest();
    }

    private static void ClearShow()
    {
        OnAdLoadFailed = null;
        OnAdRewarded = null;
        OnAdClosed = null;
    }

    private static void Forget()
    {
        ClearShow();
        _unitId = "";
        _isRewarded = _isClosed = false;
        Unregister();
    }
}
