using System.Collections;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.Net;

namespace Zundle.Services;

/// <summary>
/// The one object the game talks to about advertising. At start it learns which networks to use (from the app
/// server for Japanese players, fixed for everyone else), places the banner and the interstitial, keeps or removes
/// the native-ad panels, and gets a rewarded video loading. The game asks it for an interstitial after each water
/// change, and for a rewarded video always in two calls: <see cref="IsVideoAdReady"/>, and when that answers true,
/// <see cref="ShowVideoAd"/>.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>How many times a video is looked for before the player is told none is ready, and the wait between looks.</summary>
    public const int VIDEO_READY_CHECKS = 5;
    public const float VIDEO_READY_WAIT_SEC = 5f;

    /// <summary>The template of the banner object (carries a <see cref="MaxBanner"/>; scene data).</summary>
    public Template? maxBannerPrefab { get; init; }

    /// <summary>The template of the interstitial object (carries a <see cref="MaxInterstitial"/>; scene data).</summary>
    public Template? maxInstPrefab { get; init; }

    /// <summary>The native-ad panels of the scene (scene data); emptied when native ads are off.</summary>
    public List<GameObject> nativeAdObjList { get; init; } = new();

    /// <summary>The cover shown while a video is awaited (scene data; builds a <see cref="VideoAdLoadingCover"/>).</summary>
    public Template? videoAdLoadingCoverPrefab { get; init; }

    /// <summary>The ad types in force: the defaults until the start has settled them.</summary>
    public AdTypeData adTypeData { get; private set; } = new();

    /// <summary>Interstitial requests since the last show.</summary>
    public int interstitialShowCount { get; private set; }

    /// <summary>True once the formats are placed.</summary>
    public bool initEnd { get; private set; }

    /// <summary>True once the rewarded video has been set up.</summary>
    public bool isFirstVideoAdInitDone { get; private set; }

    public MaxInterstitial? maxInst { get; private set; }
    public MaxBanner? maxBanner { get; private set; }

    public static AdManager Instance => ClassInstance<AdManager>.Get();

    private static bool DebugMode => Define.DEBUG_MODE;

    protected override void Awake() => ClassInstance<AdManager>.Register(this);

    protected override void OnDestroy() => ClassInstance<AdManager>.Unregister(this);

    protected override void Start()
    {
        if (StringMasterManager.Instance.GetCurrentLangName() == "ja") RequestAdType(InitAll);
        else InitAll(AdTypeData.WithoutNativeAds());
    }

    /// <summary>
    /// Asks the app server for the ad types. <paramref name="callback"/> runs once with what the server said, or with
    /// the defaults when the request fails or the reply is not an object of texts (the failure is logged).
    /// </summary>
    public void RequestAdType(Action<AdTypeData> callback)
    {
        var answered = false;
        void Answer(AdTypeData data)
        {
            if (answered) return;
            answered = true;
            callback(data);
        }
        var http = GameObject.Engine.TryGetService<IHttpService>();
        if (http is null) { Log.Warning("[AdManager] no HTTP service; ad types are the defaults"); Answer(new AdTypeData()); return; }
        http.GetText(Define.SERVER_ADTYPE_URL, this, reply => Answer(ReadAdTypes(reply)));
    }

    /// <summary>The ad types of a reply; the defaults, with a log line, for anything that cannot be used.</summary>
    public static AdTypeData ReadAdTypes(HttpReply reply)
    {
        string? problem = null;
        AdTypeData? data = null;
        if (!reply.Success) problem = reply.Error;
        else if (!Define.IsJson(reply.Text)) problem = "the reply is not JSON";
        else if (reply.Text.Trim() == "[]") problem = "the reply is empty";
        else if (!JsonMapper.TryFromJson(reply.Text, out data) || data is null) problem = "the reply is not an object of texts";
        if (problem is null) return data!.WithDefaultsForNulls();
        Log.Warning("[AdManager] ad types unusable, the defaults apply: " + problem);
        return new AdTypeData();
    }

    /// <summary>Puts the formats in place for <paramref name="data"/>.</summary>
    public void InitAll(AdTypeData data)
    {
        adTypeData = data;
        InitBanner();
        InitInst();
        SetNativeAd();
        InitVideoAd();
        initEnd = true;
    }

    private void InitBanner()
    {
        if (maxBanner is not null) return;
        maxBanner = Create<MaxBanner>(maxBannerPrefab, "banner");
    }

    private void InitInst()
    {
        if (maxInst is not null) return;
        maxInst = Create<MaxInterstitial>(maxInstPrefab, "interstitial");
    }

    private static T? Create<T>(Template? template, string what) where T : Component
    {
        if (template is null) { Log.Error($"[AdManager] no {what} template"); return null; }
        var made = Instantiate(template).GetComponent<T>();
        if (made is null) Log.Error($"[AdManager] the {what} template holds no {typeof(T).Name}");
        return made;
    }

    private void SetNativeAd()
    {
        if (adTypeData.KeepsNativeAds) return;
        foreach (var panel in nativeAdObjList) panel.SetActive(false);
        nativeAdObjList.Clear();
    }

    private void InitVideoAd()
    {
        MaxReward.Init(Define.MAX_REWARD_ID);
        isFirstVideoAdInitDone = true;
    }

    public void ShowBanner()
    {
        if (initEnd) maxBanner?.Show();
    }

    public void HideBanner()
    {
        if (initEnd) maxBanner?.Hide();
    }

    /// <summary>Counts a request and shows an interstitial at every <paramref name="perCount"/>-th, <paramref name="delay"/> seconds later.</summary>
    public void ShowInst(int perCount, float delay)
    {
        interstitialShowCount++;
        if (interstitialShowCount < perCount) return;
        Invoke(() =>
        {
            maxInst?.Show();
            interstitialShowCount = 0;
        }, delay);
    }

    /// <summary>
    /// Answers whether a rewarded video can be shown. While none is ready it asks for one and looks again every
    /// <see cref="VIDEO_READY_WAIT_SEC"/> s under the loading cover, up to <see cref="VIDEO_READY_CHECKS"/> looks in
    /// all; after the last it tells the player and answers false. Callers pass <paramref name="tryCount"/> 0.
    /// </summary>
    public void IsVideoAdReady(Action<bool> resultCallback, int tryCount = 0)
    {
        if (DebugMode) { resultCallback(true); return; }
        if (GameObject.Engine.TryGetService<IDeviceInfo>()?.InternetReachability == NetworkReachability.NotReachable)
        {
            resultCallback(false);
            return;
        }
        if (!isFirstVideoAdInitDone)
        {
            // the ad types have not come yet: set the video up now, and count that as a look
            InitVideoAd();
            tryCount--;
        }
        if (MaxReward.IsReady()) { resultCallback(true); return; }
        if (tryCount < VIDEO_READY_CHECKS - 1)
        {
            var cover = OpenCover();
            InitVideoAd();
            StartCoroutine(LookAgain(cover, resultCallback, tryCount + 1));
            return;
        }
        DefaultDialog.SimpleShow(StringMasterManager.Instance.Get("DIALOG_VIDEO_NOT_READY"), null);
        resultCallback(false);
    }

    private IEnumerator LookAgain(VideoAdLoadingCover? cover, Action<bool> resultCallback, int tryCount)
    {
        yield return Wait.Seconds(VIDEO_READY_WAIT_SEC);
        cover?.Close();
        IsVideoAdReady(resultCallback, tryCount);
    }

    private VideoAdLoadingCover? OpenCover()
    {
        var cover = Create<VideoAdLoadingCover>(videoAdLoadingCoverPrefab, "loading cover");
        cover?.Open();
        return cover;
    }

    /// <summary>Shows the rewarded video; <paramref name="callback"/> hears true once it was watched to the reward and closed, false on failure.</summary>
    public void ShowVideoAd(Action<bool> callback)
    {
        if (DebugMode) { callback(true); return; }
        MaxReward.Show(callback);
    }
}
