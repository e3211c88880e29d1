namespace Zundle.Platform.Ads;

/// <summary>How the simulated ad network behaves: its timings (and, for the ad formats, fill and failures).</summary>
public sealed record AdNetworkSettings
{
    /// <summary>Time between <see cref="AdNetwork.InitializeSdk"/> and the initialised event.</summary>
    public TimeSpan InitialisationDelay { get; init; } = TimeSpan.FromMilliseconds(300);
}

/// <summary>What the network reports with its initialised event.</summary>
public sealed record SdkConfiguration(string SdkKey, int ThreadId);

/// <summary>
/// Settings of the Audience Network mediation partner that the game sets once the network is up: the
/// data-processing options (an empty list means none apply) and the advertiser-tracking flag.
/// Thread-safe: the network reads them from its own threads.
/// </summary>
public sealed class AudienceNetworkSettings
{
    private readonly object _lock = new();
    private IReadOnlyList<string>? _dataProcessingOptions;
    private bool? _advertiserTracking;

    /// <summary>The data-processing options, or null while none have been set.</summary>
    public IReadOnlyList<string>? DataProcessingOptions { get { lock (_lock) return _dataProcessingOptions; } }

    /// <summary>The advertiser-tracking flag, or null while it has not been set.</summary>
    public bool? AdvertiserTrackingEnabled { get { lock (_lock) return _advertiserTracking; } }

    public void SetDataProcessingOptions(IEnumerable<string> options)
    {
        var list = options.ToArray();
        lock (_lock) _dataProcessingOptions = list;
    }

    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        lock (_lock) _advertiserTracking = enabled;
    }
}

/// <summary>
/// The desktop's stand-in for the mobile ad SDK. It is shaped like the SDK the game was written for: a key is
/// set, the SDK is initialised without waiting, and its events arrive on a worker thread, exactly as a real
/// SDK's would, so the game must move them onto its main loop itself (through the engine's dispatcher).
/// The ad formats (banner, interstitial, rewarded video) hang off this object and report the same way.
/// </summary>
public sealed class AdNetwork
{
    private readonly object _lock = new();
    private string? _sdkKey;
    private bool _initialising;

    public AdNetwork(AdNetworkSettings? settings = null) => Settings = settings ?? new AdNetworkSettings();

    public AdNetworkSettings Settings { get; }

    /// <summary>The partner settings of the Audience Network mediation adapter.</summary>
    public AudienceNetworkSettings AudienceNetwork { get; } = new();

    /// <summary>Raised once, on a worker thread, when the SDK has initialised.</summary>
    public event Action<SdkConfiguration>? Initialised;

    /// <summary>The key given to the SDK, or null.</summary>
    public string? SdkKey { get { lock (_lock) return _sdkKey; } }

    /// <summary>True once the initialised event has been raised.</summary>
    public bool IsInitialised { get; private set; }

    public void SetSdkKey(string sdkKey)
    {
        lock (_lock) _sdkKey = sdkKey;
    }

    /// <summary>Starts the initialisation and returns at once; the outcome is the <see cref="Initialised"/> event.</summary>
    public void InitializeSdk()
    {
        string key;
        lock (_lock)
        {
            if (_initialising) return;
            if (string.IsNullOrWhiteSpace(_sdkKey))
            {
                Log.Error("ad network: InitializeSdk before SetSdkKey; not initialised");
                return;
            }
            _initialising = true;
            key = _sdkKey;
        }
        _ = Task.Run(async () =>
        {
            await Task.Delay(Settings.InitialisationDelay).ConfigureAwait(false);
            IsInitialised = true;
            try { Initialised?.Invoke(new SdkConfiguration(key, Environment.CurrentManagedThreadId)); }
            catch (Exception e) { Log.Error("ad network: an initialised handler failed: " + e); }
        });
    }
}
