using System.Text.Json;
using Zundle.Platform;

namespace Zundle.Services;

/// <summary>
/// The values that belong to a deployment rather than to the game (server root, store and policy pages, ad ids,
/// the analytics tracking id and collector). They are read once per run from the resource "settings" (a JSON
/// object of text values); an environment variable ZUNDLE_ + the key in capitals overrides each, and the
/// command line's --server-url overrides the server root. A missing or unreadable file leaves the built-in
/// defaults, which point at the local app server and at harmless placeholders.
/// </summary>
public sealed class DeploymentSettings
{
    /// <summary>Resource path of the settings file (data/settings.json).</summary>
    public const string ResourcePath = "settings";

    /// <summary>Prefix of the environment variable that overrides a key.</summary>
    public const string EnvironmentPrefix = "ZUNDLE_";

    public const string DefaultServerUrl = "http://127.0.0.1:5080/";

    private static DeploymentSettings? _current;
    private static string? _serverUrlOverride;

    static DeploymentSettings() => Engine.OnNewProcess(() => { _current = null; _serverUrlOverride = null; });

    public string ServerUrl { get; private init; } = DefaultServerUrl;
    public string PolicyUrl { get; private init; } = DefaultServerUrl + "policy";
    public string IosStoreUrlPrefix { get; private init; } = "https://apps.apple.com/app/id";
    public string IosStoreId { get; private init; } = "0000000000";
    public string AndroidStoreUrl { get; private init; } = "https://play.google.com/store/apps/details?id=com.example.zundle";
    public string MaxSdkKey { get; private init; } = new('0', 86);
    public string MaxRewardId { get; private init; } = "0000000000000000";
    public string ImobilePartnerId { get; private init; } = "00000";
    public string ImobileMediaId { get; private init; } = "000000";
    public string MaioId { get; private init; } = "m" + new string('0', 32);
    public string GaTrackingId { get; private init; } = "UA-00000000-1";
    public string GaAppName { get; private init; } = "Zundle";

    /// <summary>How the desktop's simulated ad network behaves (keys "ad_…", see <see cref="Zundle.Platform.Ads.AdNetworkSettings.Keys"/>).</summary>
    public Zundle.Platform.Ads.AdNetworkSettings AdNetwork { get; private init; } = new();

    /// <summary>How long one request to the app server (or for a notice picture) may take before it fails (key "http_timeout_seconds").</summary>
    public TimeSpan HttpTimeout { get; private init; } = Zundle.Platform.Net.HttpService.DefaultTimeout;

    /// <summary>Where analytics hits are sent; empty (the default) keeps them in the local log.</summary>
    public string AnalyticsCollectorUrl { get; private init; } = "";

    /// <summary>The settings of this run, read on first use.</summary>
    public static DeploymentSettings Current => _current ??= Load(Engine.Current.Resources, Environment.GetEnvironmentVariable, _serverUrlOverride);

    /// <summary>
    /// The server root chosen on the command line for this run (null: none). Set it before the first read
    /// of a setting; it is forgotten when a new run starts.
    /// </summary>
    public static void OverrideServerUrl(string? url)
    {
        _serverUrlOverride = string.IsNullOrWhiteSpace(url) ? null : url;
        _current = null;
    }

    /// <summary>Reads the settings file, then the environment, then the command line's server root.</summary>
    public static DeploymentSettings Load(Resources resources, Func<string, string?> environment, string? serverUrlOverride)
    {
        var file = new Dictionary<string, string>(StringComparer.Ordinal);
        if (resources.Exists(ResourcePath, ".json"))
        {
            var text = resources.LoadText(ResourcePath, ".json");
            if (text is not null) file = Parse(text);
        }
        else Log.Warning("settings.json not found; using the built-in settings");

        var defaults = new DeploymentSettings();
        string Get(string key, string fallback)
        {
            var env = environment(EnvironmentPrefix + key.ToUpperInvariant());
            if (!string.IsNullOrWhiteSpace(env)) return env.Trim();
            return file.TryGetValue(key, out var v) ? v.Trim() : fallback;
        }

        var server = serverUrlOverride ?? Get("server_url", defaults.ServerUrl);
        return new DeploymentSettings
        {
            ServerUrl = NormaliseServerUrl(server, "server_url") ?? DefaultServerUrl,
            PolicyUrl = Get("policy_url", defaults.PolicyUrl),
            IosStoreUrlPrefix = Get("ios_store_url_prefix", defaults.IosStoreUrlPrefix),
            IosStoreId = Get("ios_store_id", defaults.IosStoreId),
            AndroidStoreUrl = Get("an_store_url", defaults.AndroidStoreUrl),
            MaxSdkKey = Get("max_sdk_key", defaults.MaxSdkKey),
            MaxRewardId = Get("max_reward_id", defaults.MaxRewardId),
            ImobilePartnerId = Get("imobile_partner_id", defaults.ImobilePartnerId),
            ImobileMediaId = Get("imobile_media_id", defaults.ImobileMediaId),
            MaioId = Get("maio_id", defaults.MaioId),
            GaTrackingId = Get("ga_tracking_id", defaults.GaTrackingId),
            GaAppName = Get("ga_app_name", defaults.GaAppName),
            AnalyticsCollectorUrl = NormaliseCollectorUrl(Get("analytics_collector_url", "")),
            HttpTimeout = ParseTimeout(Get("http_timeout_seconds", ""), defaults.HttpTimeout),
            AdNetwork = Zundle.Platform.Ads.AdNetworkSettings.FromValues(key => Get(key, "") is { Length: > 0 } v ? v : null),
        };
    }

    // Every request URL is built by appending to the root, so it must be an absolute http(s) address that ends in "/".
    internal static string? NormaliseServerUrl(string value, string key)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            Log.Error($"{key} is not an absolute http or https address without a query: {value}; using {DefaultServerUrl}");
            return null;
        }
        return value.EndsWith('/') ? value : value + "/";
    }

    // A player waits for a notice or a code, so a stalled server must not hold a request for minutes.
    private const double MaxTimeoutSeconds = 120;

    private static TimeSpan ParseTimeout(string value, TimeSpan fallback)
    {
        if (value.Length == 0) return fallback;
        if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s)
            && s > 0 && s <= MaxTimeoutSeconds)
            return TimeSpan.FromSeconds(s);
        Log.Error($"http_timeout_seconds is not a number of seconds above 0 and at most {MaxTimeoutSeconds}: {value}; using {fallback.TotalSeconds} s");
        return fallback;
    }

    private static string NormaliseCollectorUrl(string value)
    {
        if (value.Length == 0) return "";
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return value;
        Log.Error($"analytics_collector_url is not an absolute http or https address: {value}; hits stay in the local log");
        return "";
    }

    private static Dictionary<string, string> Parse(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("settings.json is not a JSON object; using the built-in settings");
                return map;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) map[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False) map[p.Name] = p.Value.GetRawText();
            }
        }
        catch (JsonException e)
        {
            Log.Error("settings.json is not valid JSON; using the built-in settings: " + e.Message);
        }
        return map;
    }
}
