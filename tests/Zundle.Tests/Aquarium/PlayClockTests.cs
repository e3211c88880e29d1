using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Aquarium;

/// <summary>The day count from the first launch, and what a clock set back does to the tank.</summary>
public class PlayClockTests
{
    private static GrowManager Grow => EngineObject.FindObjectOfType<GrowManager>()!;

    private static DateTime FirstLaunch => SaveWrapper.GetDate(TimeManager.firstSaveDateSaveKey, false);

    // the status bar's day label; a label of the test's own stands in where the scene has not wired one
    private static Text DayLabel()
    {
        if (Grow.dayText is null)
            Grow.dayText = Ui.CreateObject("DayLabel", Ui.CreateCanvas("TestLabels", 0).Transform).AddComponent<Text>();
        return Grow.dayText;
    }

    [Fact]
    public void Day_two_starts_86400_seconds_after_the_first_launch_and_the_label_shows_it_after_a_return()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var label = DayLabel();
        game.Clock.Now = FirstLaunch.AddSeconds(86399);
        Assert.Equal(1, Grow.getDay());
        Grow.updateDayText();
        Assert.Equal(Text("UI_DAY", "1"), label.Value);

        game.Clock.Now = FirstLaunch.AddSeconds(86400);
        Assert.Equal(2, Grow.getDay());
        // open across the boundary, the label keeps its number
        game.RunFor(15);
        Assert.Equal(Text("UI_DAY", "1"), label.Value);
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        game.Step();
        Assert.Equal(Text("UI_DAY", "2"), label.Value);

        // a later launch counts on from the same first launch
        game.Clock.Now = FirstLaunch.AddSeconds(3 * 86400 + 5);
        using var next = game.Relaunch();
        next.OpenTank();
        Assert.Equal(4, Grow.getDay());
        Assert.Contains("/Boot/Day4", next.Logs.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// A launch with the clock set back, then one with it put right: stored dates never move back, so the tank
    /// reads as it was at them while the clock is behind, a meal then counts, and the corrected launch costs
    /// nothing for the trip. Thirty days back is a whole death span of hunger and of water.
    /// </summary>
    [Theory]
    [InlineData("a time-zone trip west", 8 * 3600.0)]
    [InlineData("a day back", 86400.0)]
    [InlineData("thirty days back", 30 * 86400.0)]
    public void A_clock_set_back_and_put_right_costs_the_tank_nothing(string trip, double back)
    {
        using var first = new TestGame();
        first.StartWithFirstPet();
        Roster.AddNewPlayer(Type.nuppo_blac);
        first.Clock.AdvanceSeconds(3600);
        SaveWrapper.SetInt(FoodManager.hungryParamSaveKey, 85, false);
        SaveWrapper.SetDateNow(FoodManager.lastHungryParamUpdateDateSaveKey);
        SaveWrapper.SetDateNow(WaterManager.lastWaterChangeDateSaveKey);
        var launched = FirstLaunch;
        var rightTime = first.Clock.Now;
        first.Clock.AdvanceSeconds(-back);

        using var behind = first.Relaunch();
        behind.OpenTank();
        behind.RunFor(12);
        var label = DayLabel();
        Grow.updateDayText();
        Assert.True(2 == Roster.GetPlayerCount(), $"{trip}: a pet was lost while the clock was behind");
        Assert.Equal(Text("UI_DAY", "1"), label.Value);
        Assert.Equal(100, WaterManager.Instance.GetWaterQuality());
        Assert.Equal("100%", WaterManager.Instance.waterText!.Value);
        Assert.Equal(85, FoodManager.Instance._getHungryParam());
        // a meal while behind counts (two pets: 10 points) and keeps the later stored date
        FoodManager.Instance.EatFood();
        Assert.Equal(95, FoodManager.Instance._getHungryParam());

        behind.Clock.Now = rightTime.AddSeconds(60);
        using var corrected = behind.Relaunch();
        corrected.OpenTank();
        corrected.RunFor(12);
        Assert.True(2 == Roster.GetPlayerCount(), $"{trip}: the corrected clock removed a pet");
        Assert.True(95 == FoodManager.Instance._getHungryParam(), $"{trip}: the hunger cost {95 - FoodManager.Instance._getHungryParam()} points");
        Assert.Equal(100, WaterManager.Instance.GetWaterQuality());
        Assert.Equal(launched, FirstLaunch);
        Assert.DoesNotContain(corrected.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
