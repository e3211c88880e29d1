/*
 * Checks the login bonus from the offer to the saved points, with the game's own clock standing
 * for the time away. A test writes the last collection date, calls CheckLoginBonus and steps a
 * frame so that the offer can appear; the launch test lets a relaunch do this instead. Collecting
 * at once pays the plain bonus, while a watched video replaces the offer with a second dialog that
 * pays double. Points and date change together, when the paying dialog closes.
 */
using Zundle.Platform;
using Zundle.Platform.Ads;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using static Zundle.Tests.Rewards.RewardsFixtures;

namespace Zundle.Tests.Rewards;

/// <summary>The points for coming back: when they are offered, how many, and the doubling by a video.</summary>
public class LoginBonusTests
{
    private const string DateKey = LoginBonusManager.LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY;

    /// <summary>
    /// The newest reward dialog, or null when none is open. It is looked up afresh on each call, so
    /// a test that needs the same dialog later has to keep the reference.
    /// </summary>
    private static RewardDialog? Offer() => Dialogs().OfType<RewardDialog>().LastOrDefault();

    // seconds since the last collection, and the bonus offered (0: none)
    public static TheoryData<double, int> Absences => new()
    {
        { 3599, 0 },
        { 3600, 2 },
        { 3600 + 29 * 60, 2 },
        { 3600 + 30 * 60, 3 },
        { 86400 - 60, 47 },
        { 86400, 48 },
        { 7 * 86400, 48 },
        { -60, 0 },
    };

    /// <summary>
    /// The bonus is the whole half hours away, from 3600 s and capped at 48. So 5340 s gives 2,
    /// 5400 s gives 3, and 86340 s gives 47 because the last half hour isn't full. A date 60 s in
    /// the future gives none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Absences))]
    public void One_point_per_half_hour_from_an_hour_to_a_day_and_none_before_or_with_the_clock_set_back(double away, int bonus)
    {
        using var game = Playing();
        var last = game.Clock.Now.AddSeconds(-away);
        SaveWrapper.SetDate(DateKey, last);
        var called = 0;
        LoginBonusManager.Instance.CheckLoginBonus(() => called++);
        game.Step();
        if (bonus == 0)
        {
            // Without a bonus the callback still runs, so whatever waits on it goes on. The date
            // stays as it was, so the time away keeps adding up towards the first hour.
            Assert.Equal((1, null), (called, Offer()));
            Assert.Equal(last, LoginBonusManager.Instance.GetLastGetDate());
            return;
        }
        Assert.Equal((0, bonus.ToString(System.Globalization.CultureInfo.InvariantCulture)), (called, Offer()!.Title));
        Assert.True(Offer()!.OffersVideo);
        // These five seconds part the offer from the collection, so the date check below shows
        // that the moment of collecting is what gets saved.
        game.Clock.AdvanceSeconds(5);
        game.Click("1");
        Assert.Equal((1, bonus, game.Clock.Now), (called, GameMoney.Get(), LoginBonusManager.Instance.GetLastGetDate()));
        Assert.Null(Offer());
        Assert.Equal(new[] { "/LoginBonus/is_double/false" }, Reports(game, "/LoginBonus/"));
    }

    [Fact]
    public void The_first_launch_stamps_the_date_and_a_later_one_offers_the_bonus_after_the_notices_have_answered()
    {
        using var first = new TestGame();
        first.OpenTank();
        // stamped at the first frame (the headless clock moves on with the frames)
        Assert.InRange(SaveWrapper.GetDate(DateKey, false), first.Clock.Now.AddSeconds(-1), first.Clock.Now);
        first.ChooseSpecies(PlayerManager.PLAYER_TYPE.nuppo_dreb);
        // Two hours are four half hours, hence the title "4" below; the few frames the relaunch
        // adds are far from a fifth.
        first.Clock.AdvanceSeconds(2 * 3600);
        using var game = first.Relaunch();
        // the notices' request answers from another thread, in real time
        Assert.True(game.RunUntilDone(() => Offer() is not null), "no bonus offered");
        Assert.Equal("4", Offer()!.Title);
        // offered on a frame after the launch checks ran, with the notices answered first
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
    }

    [Fact]
    public void A_doubled_bonus_of_48_is_announced_as_96_and_added_only_when_that_dialog_closes()
    {
        using var game = Playing();
        // The earliest date there is gives the full 48, and also serves as a mark: while it is
        // still read back, nothing has been collected.
        SaveWrapper.SetDate(DateKey, DateTime.MinValue);
        LoginBonusManager.Instance.CheckLoginBonus(() => { });
        game.Step();
        game.Click(RewardDialog.VIDEO_BUTTON_NO.ToString());
        Play(game, 0.5);
        // Single also shows that the first dialog has gone, so the undoubled 48 can't be collected
        // as well.
        var second = Assert.Single(Dialogs().OfType<RewardDialog>());
        Assert.Equal(("96", Text("UI_DIALOG_LOGIN_BONUS_DOUBLE_DONE")), (second.Title, second.Body));
        Assert.False(second.OffersVideo);
        Assert.Equal(0, GameMoney.Get());
        Assert.Equal(DateTime.MinValue, LoginBonusManager.Instance.GetLastGetDate());
        game.Click("1");
        Assert.Equal(96, GameMoney.Get());
        Assert.Equal(game.Clock.Now, LoginBonusManager.Instance.GetLastGetDate());
        Assert.Equal(new[] { "/LoginBonus/is_double/true" }, Reports(game, "/LoginBonus/"));

        // the points survive a kill right after
        using var next = LaunchAfterKill(game);
        Assert.Equal(96, GameMoney.Get());
    }

    public static TheoryData<string, LoadOutcome, ScriptedShow, string?> Failures => new()
    {
        // the video fails to show: a notice over the offer
        { "display fails", LoadOutcome.Fill, ScriptedShow.DisplayFails, "DIALOG_VIDEO_FAILURE" },
        // closed before its reward: no answer, nothing shown
        { "closed early", LoadOutcome.Fill, ScriptedShow.ClosedEarly, null },
        // none ever loads: after the last look the advertising says so
        { "none ready", LoadOutcome.NeverAnswers, ScriptedShow.WatchedToEnd, "DIALOG_VIDEO_NOT_READY" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_video_that_gives_no_reward_leaves_the_first_dialog_open_to_collect_undoubled(string name, LoadOutcome loads, ScriptedShow show,
        string? notice)
    {
        using var game = Playing(new ScriptedAdNetwork { Loads = loads, Shows = show });
        // Three hours make a bonus of 6, so the final check tells the plain bonus from a doubled
        // 12.
        SaveWrapper.SetDate(DateKey, game.Clock.Now.AddHours(-3));
        LoginBonusManager.Instance.CheckLoginBonus(() => { });
        game.Step();
        var offer = Offer()!;
        game.Click(RewardDialog.VIDEO_BUTTON_NO.ToString());
        Play(game, 5 * AdManager.VIDEO_READY_WAIT_SEC);
        Assert.True(EngineObject.IsAlive(offer), name);
        // More than one dialog means that a notice lies over the offer. With the offer alone there
        // is no notice text to compare, so null is expected.
        Assert.Equal(notice is null ? null : Text(notice), Dialogs().Count > 1 ? TopDialogBody() : null);
        // Both dialogs answer to "1". The click has to reach the notice on top, which the next
        // check confirms by finding the offer still open.
        if (notice is not null) game.Click("1");
        Assert.Same(offer, Assert.Single(Dialogs()));
        game.Click("1");
        Assert.Equal(6, GameMoney.Get());
        Assert.Empty(Dialogs());
    }
}
