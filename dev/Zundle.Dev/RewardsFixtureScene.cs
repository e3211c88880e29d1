using System.Collections;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// The shop, the roulette and the login bonus over the tank in the real window ("--fixture rewards", in the
/// language of --lang). The shop opens over a few points with one decoration owned; the roulette spins over it;
/// once it has stopped its prize is announced; then the login bonus is offered with its video button. In Japanese
/// the native-ad strip shows over the tank first, as on the main screen. The fixture captures each moment itself
/// (the files of <see cref="Captures"/>, in the data folder) and quits. Driven by a window test (the interface
/// reported, <see cref="UiReport.Variable"/>), it captures nothing: it holds each moment until the test's own
/// capture of it (the same file name) is in the data folder, and after the bonus it waits for the test to answer
/// the dialog (the video button plays the rewarded video) and quits once the bonus is collected.
/// </summary>
public static class RewardsFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "rewards";

    /// <summary>The moments captured, in order.</summary>
    public static readonly string[] Captures = { "rewards-shop.png", "rewards-spinning.png", "rewards-stopped.png", "rewards-prize.png", "rewards-bonus.png" };

    public const int Points = 650;

    /// <summary>The native-ad strip's moment (Japanese only), before the others.</summary>
    public const string NativeCapture = "rewards-native.png";

    /// <summary>The decoration shown as owned (the clownfish's row).</summary>
    public const int OwnedShopId = 3;

    public static void Build(Scene scene)
    {
        FixtureScenes.BuildTank();
        // no pets on this tank (its roster has no templates to place them with): the shop offers the first for nothing
        SaveWrapper.SetInt(PlayerManager.PLAYER_COUNT_SAVE_KEY, 0, false);
        new GameObject("ShopManager").AddComponent(new ShopManager { shopMenuPanel = ShopPanel.Build() });
        new GameObject("VideoRouletteManager").AddComponent(new VideoRouletteManager { videoRewardRouletteCanvasPrefab = VideoRewardRouletteCanvas.Template });
        new GameObject("LoginBonusManager").AddComponent<LoginBonusManager>();
        IMobileNativeAd? native = null;
        if (StringMasterManager.Instance.GetCurrentLangName() == "ja")
        {
            // the main screen's strip, with its settings, where the main screen pins it
            var canvas = Ui.CreateCanvas("NativeAdCanvas", UiStyle.Layer.Stage);
            native = IMobileNativeAd.Build("NativeAd", canvas.Transform, new IMobileNativeAd
            {
                AnIMobileAdIds = new IMobileAdIds { spotId = AdScene.NativeSpotAndroid },
                initDelaySec = AdScene.NativeAdDelaySeconds,
                isUseImageEffect = true,
                isUseTextEffect = true,
            });
            var strip = native.GameObject.Rect();
            strip.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            strip.AnchoredPosition = new Vector2(0, -StageUi.StatusBarBottom - UiStyle.Gap / 2 - IMobileNativeAd.Size.Y / 2);
        }
        new GameObject("RewardsFixture").AddComponent(new RewardsFixture { native = native });
    }
}

/// <summary>Plays the fixture's moments one after another and captures each.</summary>
public sealed class RewardsFixture : Component
{
    /// <summary>How long each moment stands before it is captured, so its opening has played.</summary>
    private const float Settle = 1.2f;

    /// <summary>The roulette is captured this far into its spin-up.</summary>
    private const float IntoSpin = 1f;

    /// <summary>The native-ad strip, in Japanese.</summary>
    internal IMobileNativeAd? native;

    // a window test takes the captures itself
    private static bool Watched => Environment.GetEnvironmentVariable(UiReport.Variable) == "1";

    private bool _collected;

    protected override void Start()
    {
        GameMoney.Set(RewardsFixtureScene.Points);
        ShopManager.SetShopPurchaseState(RewardsFixtureScene.OwnedShopId, true);
        // the ad types as the server gives them, so the video is loading before the bonus asks for it
        AdManager.Instance.InitAll(new AdTypeData());
        StartCoroutine(Play());
    }

    private IEnumerator Play()
    {
        var shots = RewardsFixtureScene.Captures;
        if (native is not null)
        {
            yield return Wait.Until(() => native.IsShowingAd);
            yield return Moment(RewardsFixtureScene.NativeCapture);
        }
        ShopManager.Instance.ShowMenuPanel();
        yield return Moment(shots[0]);

        VideoRouletteManager.Instance.StartRoulette(prize =>
            RewardDialog.CreateInstance().Show(prize.reward, StringMasterManager.Instance.Get("UI_DIALOG_REWARD_GET"), () => GameMoney.Add(prize.reward)));
        var roulette = FindObjectOfType<VideoRewardRouletteCanvas>()!;
        if (!Watched)
        {
            yield return Wait.Seconds(IntoSpin);
            yield return Shoot(shots[1]);
        }
        yield return Wait.Until(() => roulette.IsStopped);
        yield return Moment(shots[2]);

        Press(VideoRewardRouletteCanvas.CloseButtonName);
        yield return Moment(shots[3]);
        Press(RewardDialog.PLAIN_BUTTON_NO.ToString());
        Log.Info("rewards fixture: points " + GameMoney.Get());

        ShopManager.Instance.shopMenuPanel!.Close();
        SaveWrapper.SetDate(LoginBonusManager.LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY, GameObject.Engine.Clock.Now.AddDays(-1));
        LoginBonusManager.Instance.CheckLoginBonus(() =>
        {
            Log.Info("rewards fixture: bonus collected, points " + GameMoney.Get());
            _collected = true;
        });
        yield return Moment(shots[4]);
        if (Watched) yield return Wait.Until(() => _collected);
        GameObject.Engine.Quit();
    }

    // a moment stands until its opening has played, then is captured (by the test, when one watches)
    private IEnumerator Moment(string file)
    {
        yield return Wait.Seconds(Settle);
        if (!Watched)
        {
            yield return Shoot(file);
            yield break;
        }
        var path = Path.Combine(GameObject.Engine.DataDirectory, file);
        yield return Wait.Until(() => File.Exists(path));
    }

    private static void Press(string name) =>
        FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == name && b.IsActiveAndEnabled)?.Press();

    private IEnumerator Shoot(string file)
    {
        if (GameObject.Engine.TryGetService<IScreenCapture>() is not { } capture) yield break;
        var done = false;
        capture.Capture(file, this, ok =>
        {
            Log.Info($"rewards fixture: captured {file}" + (ok ? "" : " (failed)"));
            done = true;
        });
        yield return Wait.Until(() => done);
    }
}
