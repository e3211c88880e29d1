/*
 * Starts whole games on a scripted clock, random source and device, then reads what the controller
 * leaves behind: the top dialog, the saved flags and the log messages that begin with a slash. The
 * review tests get their tank from TankOnDay and queue the coin toss just before the call that
 * draws it, so that starting the game cannot use it up. The launch tests run one game, change its
 * roster or clock, and call Relaunch on it, so the second game meets the state and the time the
 * first one left.
 */
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Aquarium;

/// <summary>The controller's one-time messages, the review request and the launches at the edges of the colony.</summary>
public class ControllerTests
{
    /// <summary>
    /// The argument pair of the review's coin toss as the scripted generator records it. Counting
    /// calls with this pair tells the toss apart from draws made with other ranges.
    /// </summary>
    private static readonly (int, int) ReviewDraw = (0, AppManager.ReviewOdds);

    /// <summary>
    /// Keeps the order of logging, which the launch test relies on when it expects the death line
    /// before the boot line.
    /// </summary>
    private static List<string> Paths(TestGame game) =>
        game.Logs.Entries.Where(e => e.Message.StartsWith('/')).Select(e => e.Message).ToList();

    // A tank on its given day with one pet, the device's browser recorded.
    private static TestGame TankOnDay(int day, out ScriptedRandom random, out ScriptedDevice device)
    {
        // The second local is needed because a lambda cannot capture an out parameter.
        var d = device = new ScriptedDevice();
        random = new ScriptedRandom(5);
        var game = new TestGame(random: random, before: e => e.SetService<IDeviceInfo>(d));
        game.StartWithFirstPet();
        // Day 1 is the day of the start, so day 1 adds no time and day 3 adds two whole days.
        game.Clock.AdvanceSeconds(GrowManager.SecondsPerDay * (day - 1));
        return game;
    }

    [Theory]
    [InlineData(0, 1, null, false)] // the first day: not asked, and nothing drawn
    [InlineData(1, 3, null, false)] // answered before: not asked again
    [InlineData(0, 2, 1, false)]    // from day 2 a coin is tossed ...
    [InlineData(0, 2, 0, true)]     // ... and a 0 asks
    public void The_review_request_waits_for_day_two_and_half_the_draws(int flag, int day, int? draw, bool shown)
    {
        // The caller owns the game that TankOnDay returns and has to dispose of it.
        using var game = TankOnDay(day, out var random, out _);
        SaveWrapper.SetInt(AppManager.reviewFlagSaveKey, flag, false);
        if (draw is { } d) random.QueueInt(d);
        // Start-up may already have drawn with the same range, so the test compares against this
        // baseline instead of expecting an absolute count.
        var drawsBefore = random.IntCalls.Count(c => c == ReviewDraw);

        Assert.Equal(shown, App.ShowReviewDialog());
        // A null draw stands for a request turned down before the toss. The count must then stay
        // unchanged, which shows that the day and the flag are checked before the generator is
        // touched.
        Assert.Equal(draw is null ? 0 : 1, random.IntCalls.Count(c => c == ReviewDraw) - drawsBefore);
        Assert.Equal(shown ? Text("DIALOG_REVIEW_BODY") : null, TopDialogBody());
    }

    [Theory]
    [InlineData("1", "yes")]
    [InlineData("2", "no")]
    public void An_answered_review_request_is_never_asked_again_and_yes_opens_the_store_page(string button, string answer)
    {
        using var game = TankOnDay(2, out var random, out var device);
        // A 0 wins the toss, so the request is sure to appear.
        random.QueueInt(0);
        Assert.True(App.ShowReviewDialog());
        var dialog = Dialogs().Last();
        Assert.Equal(Text("DIALOG_REVIEW_TITLE"), dialog.Title);
        Assert.Equal(new[] { Text("BUTTON_CHEER"), Text("BUTTON_DECLINE") }, dialog.ButtonLabels);

        game.Click(button);
        game.Step();
        Assert.Empty(Dialogs());
        // Both answers store the same 1; the yes and the no differ in the logged path and in the
        // opened page.
        Assert.Equal(1, SaveWrapper.GetInt(AppManager.reviewFlagSaveKey, 0));
        Assert.Contains("/ReviewDialog/" + answer, Paths(game));
        Assert.Equal(answer == "yes" ? new[] { Define.AN_STORE_URL } : Array.Empty<string>(), device.OpenedUrls);

        // This 0 would win the toss again, so the refusal below can come from the stored answer
        // and not from an unlucky draw.
        random.QueueInt(0);
        Assert.False(App.ShowReviewDialog());
    }

    [Fact]
    public void The_water_tutorial_waits_for_a_full_meal_in_water_that_is_not_spotless_and_the_shop_tutorial_shows_once()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var food = FoodManager.Instance;

        // spotless water: the full meals say nothing, and the tutorial stays pending
        SaveWrapper.SetDateNow(WaterManager.lastWaterChangeDateSaveKey);
        // The change date was just set to the present, so no time has passed and the quality reads
        // exactly 100.
        Assert.Equal(100, WaterManager.Instance.GetWaterQuality());
        for (var i = 0; i < 4; i++) food.EatFood();
        Assert.Empty(Dialogs());
        Assert.False(SaveWrapper.GetBool(AppManager.TUTO_WATER_FLAG_SAVE_KEY));

        game.Clock.AdvanceSeconds(WaterManager.DeathSpanSeconds / 100);
        food.EatFood();
        Assert.Equal(Text("TUTO_CLEAN_BODY"), TopDialogBody());
        Assert.Equal(Text("TUTO_CLEAN_TITLE"), Dialogs().Last().Title);
        game.Click("1");
        // The same meal in the same water stays silent now, so the tutorial has been marked as
        // shown.
        food.EatFood();
        Assert.Empty(Dialogs());

        App.ShowShopTuto();
        Assert.Equal(Text("TUTO_SHOP_BODY"), TopDialogBody());
        game.Click("1");
        App.ShowShopTuto();
        Assert.Empty(Dialogs());
        Assert.True(SaveWrapper.GetBool(AppManager.TUTO_SHOP_FLAG_SAVE_KEY));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_later_launch_with_no_pets_left_mourns_only_when_the_tank_has_died(bool dead)
    {
        // The first game stays undisposed until the test ends; using declarations are disposed in
        // reverse order, so the relaunched game goes first.
        using var first = new TestGame();
        first.StartWithFirstPet();
        Roster.MinusPlayer(); // as if the player had left with the species panel open after a loss
        if (dead) first.Clock.AdvanceSeconds(FoodManager.DeathSpanSeconds);

        using var game = first.Relaunch();
        game.OpenTank();
        Assert.Equal(0, Roster.GetPlayerCount());
        Assert.Empty(Roster.playerList);
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        Assert.Equal(dead ? Text("DIALOG_DIE", Text("DEFAULT_NAME")) : null, TopDialogBody());
        // The death is logged before the boot, and both carry day 5: by the count used in
        // TankOnDay, the food's death span covers four whole days. Without the wait the relaunch
        // is still on day 1.
        Assert.Equal(dead ? new[] { "/Die/Day5", "/Boot/Day5" } : new[] { "/Boot/Day1" }, Paths(game));
        // The death dialog exists in the dead case alone, and closing it is what leads to the
        // species panel checked below.
        if (dead) game.Click("1");
        game.Step();
        Assert.Equal(dead, EngineObject.FindObjectOfType<PlayerSelectPanel>() is not null);
        Assert.Equal(0, Roster.GetPlayerCount());
    }

    [Fact]
    public void Leaving_during_the_first_choice_makes_the_next_launch_a_first_launch_again()
    {
        using var first = new TestGame();
        first.OpenTank();
        Assert.Equal(AppManager.STATE.PLAYER_SELECT, App.state);
        first.Clock.AdvanceSeconds(GrowManager.SecondsPerDay);
        // The water must have aged before the relaunch. Otherwise the equality with the initial
        // quality at the end would hold even if the launch reset nothing.
        Assert.True(WaterManager.Instance.GetWaterQuality() < WaterManager.INIT_WATER_QUALITY);

        using var game = first.Relaunch();
        game.OpenTank();
        Assert.Equal(AppManager.STATE.PLAYER_SELECT, App.state);
        Assert.NotNull(EngineObject.FindObjectOfType<PlayerSelectPanel>());
        Assert.Equal(WaterManager.INIT_WATER_QUALITY, WaterManager.Instance.GetWaterQuality());
        // Unlike a launch with a colony behind it, this one logs no boot line.
        Assert.Empty(Paths(game));
    }

    [Fact]
    public void Quitting_ends_the_game()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        App.QuitApp();
        // The request is visible as a flag on the engine, so the test can go on running after the
        // quit.
        Assert.True(game.Engine.QuitRequested);
    }
}
