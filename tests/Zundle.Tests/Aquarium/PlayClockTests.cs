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

    [Fact]
    public void A_clock_set_back_a_day_loses_no_pet_and_the_values_follow_the_rules()
    {
        using var first = new TestGame();
        first.StartWithFirstPet();
        Roster.AddNewPlayer(Type.nuppo_blac);
        first.Clock.AdvanceSeconds(3600);
        SaveWrapper.SetInt(FoodManager.hungryParamSaveKey, 90, false);
        SaveWrapper.SetDateNow(FoodManager.lastHungryParamUpdateDateSaveKey);
        SaveWrapper.SetDateNow(WaterManager.lastWaterChangeDateSaveKey);
        var launched = FirstLaunch;
        first.Clock.AdvanceSeconds(-86400);

        using var game = first.Relaunch();
        game.OpenTank();
        game.RunFor(12);
        Assert.Equal(2, Roster.GetPlayerCount());
        Assert.Empty(Dialogs());
        Assert.DoesNotContain(game.Logs.Entries, e => e.Level >= LogLevel.Error);
        // a day before the change: the water reads 114 and the tint is clear (its factor is below zero)
        Assert.Equal(114, WaterManager.Instance.GetWaterQuality());
        Assert.True(WaterManager.Instance.watarColorCoverImage!.Color.A <= 0f);
        // the hunger rises by the day's 25 points but is never stored above 100
        Assert.Equal(100, SaveWrapper.GetInt(FoodManager.hungryParamSaveKey, 0));
        // 23 hours before the first launch is still day 1, and the first launch keeps its date
        Assert.Equal(1, Grow.getDay());
        Assert.Equal(launched, FirstLaunch);
    }
}
