/*
 * Checks the water quality, which is worked out from the stored date of the last change and the
 * game's clock, and the tint drawn over the tank for it. Tests move the stored date into the past
 * instead of letting time run. The change itself is followed in order: fade to black, clean water,
 * flash, notice, interstitial, bonus. Money is paid at the last of these, so a test has to close
 * each one before it to reach the payment.
 */
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Aquarium;

/// <summary>The water on the injected clock: its fall from the last change, the tint, the change with its notice and bonus.</summary>
public class WaterQualityTests
{
    private static WaterManager Water => WaterManager.Instance;

    private static Color Tint => Water.watarColorCoverImage!.Color;

    /// <summary>
    /// The tint is scaled in all four channels, alpha included, by the share of quality lost: 100
    /// gives a fully clear cover, 50 half of FoulTint, 0 the whole of it.
    /// </summary>
    private static Color ExpectedTint(int quality)
    {
        var a = 1f - quality / 100f;
        var t = WaterManager.FoulTint;
        return new Color(t.R * a, t.G * a, t.B * a, t.A * a);
    }

    /// <summary>
    /// Writes the date straight to the save. The quality follows at the next read, but the tint
    /// needs updateWaterColor.
    /// </summary>
    private static void ChangedAgo(TestGame game, double seconds) =>
        SaveWrapper.SetDate(WaterManager.lastWaterChangeDateSaveKey, game.Clock.Now.AddSeconds(-seconds));

    [Fact]
    public void A_new_game_shows_half_clean_water_under_half_the_tint_on_its_first_frame()
    {
        using var game = new TestGame();
        // Stops as soon as the app has left NONE, so the label and tint are read before later
        // frames could correct them.
        Assert.True(game.RunUntil(() => ClassInstance<AppManager>.Current is { state: not AppManager.STATE.NONE }, 120));
        Assert.Equal(WaterManager.INIT_WATER_QUALITY, Water.GetWaterQuality());
        Assert.Equal("50%", Water.waterText!.Value);
        Assert.Equal(ExpectedTint(50), Tint);
        Assert.Equal(0.5f * WaterManager.FoulTint.A, Tint.A, 5);
    }

    /// <summary>
    /// Seconds since the change, and the quality expected: 100 less the whole spans of 6048 s. The
    /// pairs sit on either side of a step: 6047 s still reads 100 and 6048 s reads 99. Seven days
    /// are 604800 s, or 100 spans, and a longer time stays at 0.
    /// </summary>
    public static TheoryData<double, int> SinceChange => new()
    {
        { 0, 100 },
        { 6047, 100 },
        { 6048, 99 },
        { 302400, 50 },
        { 604799, 1 },
        { 604800, 0 },
        { 900000, 0 },
    };

    [Theory]
    [MemberData(nameof(SinceChange))]
    public void The_water_falls_a_point_per_6048_seconds_to_zero_after_exactly_seven_days(double seconds, int quality)
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        ChangedAgo(game, seconds);
        Water.updateWaterColor();
        Assert.Equal(quality, Water.GetWaterQuality());
        Assert.Equal(quality > 0, Water.isAlive());
        Assert.Equal(ExpectedTint(quality), Tint);
    }

    public static TheoryData<int, int> Changes => new()
    {
        // quality at the change, points paid
        { 37, 63 },
        { 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_pays_the_points_it_restores_when_the_bonus_after_its_notice_is_closed(int quality, int paid)
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        // For a quality of 37 this is 63 * 6048 + 100 = 381124 s ago. The extra 100 s keep the
        // time off the edge of a point, with 5948 s to go before the next one falls.
        ChangedAgo(game, (100 - quality) * 6048 + 100);
        Assert.Equal(quality, Water.GetWaterQuality());
        var money = GameMoney.Get();
        var fade = EngineObject.FindObjectOfType<CameraFade>()!;

        Water.ChangeWater();
        Assert.Equal(AppManager.STATE.WAITING, App.state);
        // The quality must switch while the screen is black, between 0.45 s and 0.55 s, so that
        // the player does not see the water jump.
        game.RunFor(0.45);
        Assert.Equal(quality, Water.GetWaterQuality());
        Assert.True(fade.currentColor.A > 0.8f && fade.currentColor.R < 0.01f, $"not fading to black: {fade.currentColor}");
        game.RunFor(0.1);
        // the water is clean from the black on; then the bright flash
        Assert.Equal(100, Water.GetWaterQuality());
        Assert.Equal(ExpectedTint(100), Tint);
        game.RunFor(0.35);
        Assert.True(fade.currentColor.A == 1f && fade.currentColor.G > 0.5f, $"no flash: {fade.currentColor}");

        Assert.True(game.RunUntil(() => EngineObject.FindObjectOfType<ModalDialog>() is not null, 120), "no notice after the change");
        var notice = EngineObject.FindObjectOfType<ModalDialog>()!;
        Assert.Equal(Text("DIALOG_WATER_TITLE") + "\n" + Text("DIALOG_WATER_BODY"), notice.bodyText.Value);
        Assert.Equal(AppManager.STATE.WAITING, App.state);
        // Waits out the notice's alpha tween before its button is clicked.
        game.RunFor(notice.utAlpha.Duration + 0.05);
        game.Click("Close");
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        game.RunFor(2.5);
        Assert.Equal(0f, fade.currentColor.A);
        CloseInterstitial(game);

        var bonus = EngineObject.FindObjectOfType<RewardDialog>();
        Assert.Equal(paid > 0, bonus is not null);
        // The open bonus dialog has not paid anything yet; the money arrives with the click on its
        // button.
        Assert.Equal(money, GameMoney.Get());
        if (paid == 0)
        {
            // nothing after a change of clean water: no bonus, no review request, no shop tutorial
            Assert.Empty(Dialogs());
            return;
        }
        Assert.Equal(paid.ToString(), bonus!.titleText.Value);
        Assert.Contains(Text("UI_DIALOG_WATER_BONUS"), game.Texts());
        game.Click("1");
        Assert.Equal(money + paid, GameMoney.Get());
        // on the first day there is no review request, so the shop tutorial follows
        game.Step();
        Assert.Equal(Text("TUTO_SHOP_BODY"), TopDialogBody());
    }

    [Fact]
    public void Coming_back_from_the_background_during_a_change_frees_the_buttons_and_the_change_goes_on()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        ChangedAgo(game, 63 * 6048 + 100);
        var money = GameMoney.Get();
        Water.ChangeWater();
        // 0.2 s is before the black, so the pause falls while the water is still the old one.
        game.RunFor(0.2);
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        Assert.Equal(AppManager.STATE.RESUME, App.state);
        game.Step();
        Assert.Equal(AppManager.STATE.NORMAL, App.state);

        Assert.True(game.RunUntil(() => EngineObject.FindObjectOfType<ModalDialog>() is not null, 180), "the change stopped");
        Assert.Equal(100, Water.GetWaterQuality());
        // The rest of the change must not set WAITING again, or the buttons freed by the return
        // would be locked once more.
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        game.RunFor(1);
        game.Click("Close");
        game.RunFor(0.5);
        CloseInterstitial(game);
        game.Click("1");
        Assert.Equal(money + 63, GameMoney.Get());
    }

    // Each change is followed by an interstitial over everything; the player closes it to reach the bonus.
    private static void CloseInterstitial(TestGame game)
    {
        // Waits until the card can be closed, not just until it is there.
        Assert.True(game.RunUntil(() => EngineObject.FindObjectOfType<InterstitialCard>() is { CanClose: true }, 600),
            "no interstitial after the water change");
        game.Click(InterstitialCard.CloseButtonName);
        game.Step(2);
    }

    [Fact]
    public void A_damaged_water_date_reads_as_a_new_game_s_water_and_costs_no_pet()
    {
        using var first = new TestGame();
        first.StartWithFirstPet();
        first.EndRun();
        // The first run has ended before its save is altered, and the second game opens the same
        // directory on the same clock, so the unreadable date is all that differs.
        RawSave.Put(first.DataDirectory, "kvs/" + WaterManager.lastWaterChangeDateSaveKey, "text", "not a date");

        using var game = new TestGame(first.DataDirectory, first.Clock);
        game.OpenTank();
        // An unreadable date must not count as a very old one: that would read as 0 and take the
        // pet.
        Assert.Equal(WaterManager.INIT_WATER_QUALITY, Water.GetWaterQuality());
        Assert.Equal(1, Roster.GetPlayerCount());
        Assert.Empty(Dialogs());
        Assert.Equal(ExpectedTint(50), Tint);
    }
}
