using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Scenes;

/// <summary>
/// The advertising of the main scene: the templates of the MAX banner and interstitial and of the video's loading
/// cover, the native-ad panel under the status bar, and the advertising manager that starts them. The unit and spot
/// ids are the scene's data; the desktop's simulated network serves any id.
/// </summary>
public static class AdScene
{
    public const string MaxBannerPath = "Prefab/MaxBanner";
    public const string MaxInterstitialPath = "Prefab/MaxInterstitial";
    public const string VideoAdLoadingCoverPath = "Prefab/VideoAdLoadingCover";

    public const string BannerUnitAndroid = "zundle-banner-android";
    public const string BannerUnitIos = "zundle-banner-ios";
    public const string InterstitialUnitAndroid = "zundle-interstitial-android";
    public const string InterstitialUnitIos = "zundle-interstitial-ios";
    public const string NativeSpotAndroid = "zundle-native-android";
    public const string NativeSpotIos = "zundle-native-ios";

    /// <summary>The native-ad panel asks for its ad this long after the tank opens, once the scene has settled.</summary>
    public const float NativeAdDelaySeconds = 1f;

    public static void Register(Engine engine)
    {
        engine.Templates.Register(MaxBannerPath, parent => Holder("MaxBanner", parent,
            new MaxBanner { anAdId = BannerUnitAndroid, iOSAdId = BannerUnitIos }));
        engine.Templates.Register(MaxInterstitialPath, parent => Holder("MaxInterstitial", parent,
            new MaxInterstitial { anAdId = InterstitialUnitAndroid, iOSAdId = InterstitialUnitIos }));
        engine.Templates.Register(VideoAdLoadingCoverPath, VideoAdLoadingCover.Build);
    }

    private static GameObject Holder(string name, Transform? parent, Component format)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.AddComponent(format);
        return go;
    }

    /// <summary>Places the native-ad panel on the main screen (<paramref name="stage"/>) and the advertising manager.</summary>
    public static AdManager Place(Canvas stage)
    {
        var native = IMobileNativeAd.Build("NativeAd", stage.Transform, new IMobileNativeAd
        {
            AnIMobileAdIds = new IMobileAdIds { spotId = NativeSpotAndroid },
            iOSIMobileAdIds = new IMobileAdIds { spotId = NativeSpotIos },
            initDelaySec = NativeAdDelaySeconds,
            isUseImageEffect = true,
            isUseTextEffect = true,
        });
        // just under the status bar, in the open water above the pets' heads
        StageUi.Pin(native.GameObject, new Vector2(0.5f, 1),
            new Vector2(0, -StageUi.StatusBarBottom - UiStyle.Gap / 2 - IMobileNativeAd.Size.Y / 2));
        var templates = Engine.Current.Templates;
        return new GameObject("AdManager").AddComponent(new AdManager
        {
            maxBannerPrefab = templates.Find(MaxBannerPath),
            maxInstPrefab = templates.Find(MaxInterstitialPath),
            videoAdLoadingCoverPrefab = templates.Find(VideoAdLoadingCoverPath),
            nativeAdObjList = { native.GameObject },
        });
    }
}
