using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.Device;

namespace Zundle.Services;

/// <summary>
/// The application's constants. The fixed ones are compile-time constants; the ones a deployment supplies come
/// from <see cref="DeploymentSettings"/> (data/settings.json, each overridable by ZUNDLE_ + key in capitals):
/// <list type="bullet">
/// <item>server_url (ZUNDLE_SERVER_URL, or --server-url): <see cref="SERVER_NOTICE_ROOT_URL"/></item>
/// <item>policy_url (ZUNDLE_POLICY_URL): <see cref="POLICY_URL"/></item>
/// <item>ios_store_url_prefix, ios_store_id (ZUNDLE_IOS_STORE_URL_PREFIX, ZUNDLE_IOS_STORE_ID): <see cref="IOS_STORE_URL"/></item>
/// <item>an_store_url (ZUNDLE_AN_STORE_URL): <see cref="AN_STORE_URL"/></item>
/// <item>max_sdk_key, max_reward_id (ZUNDLE_MAX_SDK_KEY, ZUNDLE_MAX_REWARD_ID)</item>
/// <item>imobile_partner_id, imobile_media_id, maio_id (ZUNDLE_IMOBILE_PARTNER_ID, ZUNDLE_IMOBILE_MEDIA_ID, ZUNDLE_MAIO_ID)</item>
/// <item>ga_tracking_id, ga_app_name, analytics_collector_url (ZUNDLE_GA_TRACKING_ID, ZUNDLE_GA_APP_NAME, ZUNDLE_ANALYTICS_COLLECTOR_URL)</item>
/// </list>
/// They are read once per run, on first use, and do not change while the game runs.
/// </summary>
public static class Define
{
    /// <summary>Debug aids of a debug build (fixed user id, video shown as watched, ...). Off in a release.</summary>
    public const bool DEBUG_MODE = false;

    /// <summary>The application version.</summary>
    public const string BUNDLE_VERSION = "1.7";

    /// <summary>The application id sent to the app server; also the last part of the Android package id.</summary>
    public const string APP_ID = "zundle";

    /// <summary>The platform name sent to the app server.</summary>
    public const string OS_NAME = "android";

    /// <summary>The id of the one local-notification channel.</summary>
    public const string NOTIFICATION_CHANNEL = "channel_0";

    /// <summary>The query every app-server request carries: "?appid=zundle&amp;osname=android&amp;version=1.7".</summary>
    public const string DEFAULT_SERVAER_PARAM = "?appid=" + APP_ID + "&osname=" + OS_NAME + "&version=" + BUNDLE_VERSION;

    private static DeploymentSettings Settings => DeploymentSettings.Current;

    public static string IOS_STORE_ID => Settings.IosStoreId;
    public static string MAX_REWARD_ID => Settings.MaxRewardId;
    public static string IMOBILE_DIALOG_PERTNER_ID => Settings.ImobilePartnerId;
    public static string IMOBILE_DIALOG_MEDIA_ID => Settings.ImobileMediaId;
    public static string MAIO_ID => Settings.MaioId;

    /// <summary>The AppLovin MAX SDK key given to the ad network at boot.</summary>
    public static string MAX_SDK_KEY => Settings.MaxSdkKey;

    /// <summary>The Google Analytics tracking id and the application name it reports.</summary>
    public static string GA_TRACKING_ID => Settings.GaTrackingId;
    public static string GA_APP_NAME => Settings.GaAppName;

    /// <summary>Where analytics hits go; empty keeps them in analytics.log in the data folder.</summary>
    public static string ANALYTICS_COLLECTOR_URL => Settings.AnalyticsCollectorUrl;

    /// <summary>The app server's root URL: absolute http(s), ending in "/".</summary>
    public static string SERVER_NOTICE_ROOT_URL => Settings.ServerUrl;

    public static string SERVER_NOTICE_URL => SERVER_NOTICE_ROOT_URL + DEFAULT_SERVAER_PARAM;
    public static string SERVER_ADTYPE_URL => SERVER_NOTICE_ROOT_URL + "adType_index" + DEFAULT_SERVAER_PARAM;
    public static string DATA_TRANSFER_GET_URL => SERVER_NOTICE_ROOT_URL + "dataTransfer_get" + DEFAULT_SERVAER_PARAM;
    public static string DATA_TRANSFER_ADD_URL => SERVER_NOTICE_ROOT_URL + "dataTransfer_add" + DEFAULT_SERVAER_PARAM;
    public static string OTHER_APPS_URL => SERVER_NOTICE_ROOT_URL + "redirect_otherapps" + DEFAULT_SERVAER_PARAM;

    public static string POLICY_URL => Settings.PolicyUrl;
    public static string IOS_STORE_URL => Settings.IosStoreUrlPrefix + IOS_STORE_ID;
    public static string AN_STORE_URL => Settings.AndroidStoreUrl;

    /// <summary>The store lines of the share text.</summary>
    public static string SHARE_URL_TEXT => "[iPhone] " + IOS_STORE_URL + "\n[Android] " + AN_STORE_URL;

    /// <summary>The application's title in the device's system language (not the in-game language).</summary>
    public static string APP_TITLE => SystemLanguageOfDevice() == SystemLanguage.Japanese ? "ズンドル" : "Zundle";

    private static SystemLanguage SystemLanguageOfDevice() =>
        (Engine.HasCurrent ? Engine.Current.TryGetService<IDeviceInfo>()?.SystemLanguage : null)
        ?? DeviceLanguage.FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>The JSON test of the app server's replies.</summary>
    public static bool IsJson(string? input) => JsonReply.IsJson(input);
}
