using System.Collections;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// The shop, the roulette and the login bonus over the tank in the real window ("--fixture rewards", in the
/// language of --lang). The shop opens over a few points with one decoration owned; the roulette spins over it;
/// once it has stopped its prize is announced; then the login bonus is offered with its video button. The
/// fixture captures each moment itself (the files of <see cref="Captures"/>, in the data folder) and quits.
/// </summary>
public static class RewardsFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "rewards";

    /// <summary>The moments captured, in order.</summary>
    public static readonly string[] Captures = { "rewards-shop.png", "rewards-spinning.png", "rewards-stopped.png", "rewards-prize.png", "rewards-bonus.png" };

    public const int Points = 650;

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
        new GameObject("RewardsFixture").AddComponent<RewardsFixture>();
    }
}

/// <summary>Plays the fixture's moments one after another and captures each.</summary>
public sealed class RewardsFixture : Component
{
    /// <summary>How long each moment stands before it is captured, so its opening has played.</summary>
    private const float Settle = 1.2f;

    /// <summary>The roulette is captured this far into its spin-up.</summary>
    private const float IntoSpin = 1f;

    protected override void Start()
    {
        GameMoney.Set(RewardsFixtureScene.Points);
        ShopManager.SetShopPurchaseState(RewardsFixtureScene.OwnedShopId, true);
        StartCoroutine(Play());
    }

    private IEnumerator Play()
    {
        var shots = RewardsFixtureScene.Captures;
        ShopManager.Instance.ShowMenuPanel();
        yield return Wait.Seconds(Settle);
        yield return Shoot(shots[0]);

        VideoRouletteManager.Instance.StartRoulette(prize =>
            RewardDialog.CreateInstance().Show(prize.reward, StringMasterManager.Instance.Get("UI_DIALOG_REWARD_GET"), () => GameMoney.Add(prize.reward)));
        var roulette = FindObjectOfType<VideoRewardRouletteCanvas>()!;
        yield return Wait.Seconds(IntoSpin);
        yield return Shoot(shots[1]);
        yield return Wait.Until(() => roulette.IsStopped);
        yield return Wait.Seconds(Settle);
        yield return Shoot(shots[2]);

        Press(VideoRewardRouletteCanvas.CloseButtonName);
        yield return Wait.Seconds(Settle);
        yield return Shoot(shots[3]);
        Press(RewardDialog.PLAIN_BUTTON_NO.ToString());
        Log.Info("rewards fixture: points " + GameMoney.Get());

        ShopManager.Instance.shopMenuPanel!.Close();
        SaveWrapper.SetDate(LoginBonusManager.LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY, GameObject.Engine.Clock.Now.AddDays(-1));
        LoginBonusManager.Instance.CheckLoginBonus(() => Log.Info("rewards fixture: bonus collected"));
        yield return Wait.Seconds(Settle);
        yield return Shoot(shots[4]);
        GameObject.Engine.Quit();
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
