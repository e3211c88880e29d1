using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// The window tests' look at the simulated ad network ("--fixture ads"): the tank with the banner at the
/// bottom; the interstitial opens at <see cref="InterstitialAt"/> s, its close button appears after the
/// network's delay and is pressed at <see cref="CloseAt"/> s, then the rewarded video plays to its reward.
/// </summary>
public static class AdsFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "ads";
    public const string BannerUnit = "fixture-banner";
    public const string InterstitialUnit = "fixture-interstitial";
    public const string RewardedUnit = "fixture-rewarded";
    public const float InterstitialAt = 2f;
    public const float CloseAt = 6f;
    public const float RewardedAt = 6.5f;

    public static void Build(Scene scene)
    {
        FixtureScenes.BuildTank();
        new GameObject("AdsFixture").AddComponent<AdsFixture>();
    }
}

/// <summary>Drives the fixture's timeline and logs the network's events as they reach the main loop.</summary>
public sealed class AdsFixture : Component
{
    private AdNetwork? _ads;
    private float _time;
    private int _step;

    protected override void Start()
    {
        var engine = GameObject.Engine;
        _ads = engine.TryGetService<AdNetwork>();
        if (_ads is null) { Log.Error("ads fixture: no ad network"); return; }
        void Report(string what) => engine.Dispatcher.Enqueue(() => Log.Info("ads fixture: " + what));
        _ads.Banner.Loaded += (u, _) => Report("banner loaded " + u);
        _ads.Interstitial.Displayed += (u, _) => Report("interstitial displayed " + u);
        _ads.Interstitial.Hidden += (u, _) => Report("interstitial hidden " + u);
        _ads.Rewarded.Displayed += (u, _) => Report("rewarded displayed " + u);
        _ads.Rewarded.ReceivedReward += (u, r, _) => Report($"reward {r.Amount} {r.Label}");
        _ads.Rewarded.Hidden += (u, _) => Report("rewarded hidden " + u);
        _ads.Banner.Create(AdsFixtureScene.BannerUnit, BannerPosition.BottomCenter, Color.White);
        _ads.Banner.Show(AdsFixtureScene.BannerUnit);
        _ads.Interstitial.Load(AdsFixtureScene.InterstitialUnit);
        _ads.Rewarded.Load(AdsFixtureScene.RewardedUnit);
    }

    protected override void Update(float dt)
    {
        if (_ads is null) return;
        _time += dt;
        if (_step == 0 && _time >= AdsFixtureScene.InterstitialAt) { _step++; _ads.Interstitial.Show(AdsFixtureScene.InterstitialUnit); }
        if (_step == 1 && _time >= AdsFixtureScene.CloseAt)
        {
            _step++;
            // pressed as a player would, once it is there
            foreach (var b in EngineObject.FindObjectsOfType<Button>())
                if (b.Name == InterstitialCard.CloseButtonName) b.Press();
        }
        if (_step == 2 && _time >= AdsFixtureScene.RewardedAt) { _step++; _ads.Rewarded.Show(AdsFixtureScene.RewardedUnit); }
    }
}
