/*
 * Checks the care forecast by moving a test clock and comparing each predicted second with what
 * the food and water managers then report. The first test walks from one forecast level to the
 * next, using each forecast's own seconds to advance the clock, then goes on to the predicted loss
 * and a relaunch. The second changes the state by hand and checks that the forecast follows, then
 * checks the wording of time spans. Both work on the singletons of the running TestGame, so the
 * game must be started before any manager is read.
 */
using Zundle.Platform;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Presentation;

/// <summary>The care forecast against what the clock then does to the tank.</summary>
public class CareForecastTests
{
    private static int HungerNow(TestGame game) => FoodManager.HungerAt(game.Clock.Now, store: false);

    private static string Shown(Zundle.Platform.UI.Text? label) => label!.Value;

    [Fact]
    public void Each_forecast_time_is_the_second_the_value_reaches_its_level_on_the_clock()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var food = FoodManager.Instance;
        var water = WaterManager.Instance;
        // part of a hunger point has gone by, so the crossing comes before the whole points say
        game.Clock.AdvanceSeconds(1000);

        var seen = new List<(int Hunger, int Water)>();
        // Each pass advances the clock to the nearer crossing, so the next forecast starts from
        // there. Six is an upper bound; the loop ends early once neither value has a level ahead.
        for (var step = 0; step < 6; step++)
        {
            var o = CareForecast.Compute();
            if (o.HungerLevel is null && o.WaterLevel is null) break;
            var start = game.Clock.Now;
            if (o.HungerLevel is { } h)
            {
                // Checking both sides of the boundary pins the exact second: one second earlier
                // hunger is still above the level, and at the forecast it equals it.
                Assert.True(FoodManager.HungerAt(start.AddSeconds(o.HungerSeconds - 1), false) > h, $"hunger already at {h} before the forecast");
                Assert.Equal(h, FoodManager.HungerAt(start.AddSeconds(o.HungerSeconds), false));
            }
            if (o.WaterLevel is { } w)
            {
                // QualityAfter takes the seconds since the last water change, not a date, so the
                // change date is subtracted first.
                Assert.True(WaterManager.QualityAfter((start.AddSeconds(o.WaterSeconds - 1) - water.GetLastChangeDate()).TotalSeconds) > w);
                Assert.Equal(w, WaterManager.QualityAfter((start.AddSeconds(o.WaterSeconds) - water.GetLastChangeDate()).TotalSeconds));
            }
            // the tank itself, as the player sees it once the clock gets there
            var soonest = new[] { o.HungerLevel is null ? double.MaxValue : o.HungerSeconds, o.WaterLevel is null ? double.MaxValue : o.WaterSeconds }.Min();
            game.Clock.AdvanceSeconds(soonest);
            // The labels are refreshed explicitly here before their text is read back.
            food.updateFoodText();
            water.updateWaterColor();
            var shown = (int.Parse(Shown(food.foodText).TrimEnd('%')), int.Parse(Shown(water.waterText).TrimEnd('%')));
            // Only the sooner crossing has been reached, so one matching value is enough.
            Assert.True(shown.Item1 == o.HungerLevel || shown.Item2 == o.WaterLevel, $"the tank shows {shown} at the forecast of {o}");
            seen.Add(shown);
        }
        Assert.Contains(seen, s => s.Hunger == 50);
        Assert.Contains(seen, s => s.Water == 15);

        // the loss: one second short, both still above 0; at the forecast, one of them is gone
        var loss = CareForecast.Compute().LossSeconds;
        Assert.True(loss > 0);
        game.Clock.AdvanceSeconds(loss - 1);
        Assert.True(HungerNow(game) > 0 && water.GetWaterQuality() > 0);
        game.Clock.AdvanceSeconds(1);
        Assert.True(HungerNow(game) == 0 || water.GetWaterQuality() == 0);
        // Once a value has reached 0 the remaining time is 0, and the description is the "now"
        // text alone.
        Assert.Equal(0, CareForecast.Compute().LossSeconds);
        Assert.Equal(Text("UI_FORECAST_NOW"), CareForecast.Describe(CareForecast.Compute()));

        // and the next launch loses a pet, as the forecast said
        using var next = game.Relaunch();
        next.OpenTank();
        Assert.Equal(0, Roster.GetPlayerCount());
    }

    [Fact]
    public void A_change_of_water_and_a_meal_move_the_forecast_and_the_spans_read_in_words()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var before = CareForecast.Compute();
        // the hunger (70 points, 241920 s) runs out before the water (50, 302400 s)
        Assert.Equal((50, 15), (before.HungerLevel, before.WaterLevel));
        // With a span of 345600 s for 100 points, 70 points give 70 * 345600 / 100 = 241920 s.
        Assert.Equal(70 * FoodManager.DeathSpanSeconds / 100, before.LossSeconds);
        // Stamping the change date with the present moment renews the water, so its next level
        // becomes 50 instead of 15.
        SaveWrapper.SetDateNow(WaterManager.lastWaterChangeDateSaveKey);
        FoodManager.Instance.EatFood();
        var after = CareForecast.Compute();
        Assert.Equal((50, 50), (after.HungerLevel, after.WaterLevel));
        Assert.Equal(WaterManager.HalfQualitySeconds, after.WaterSeconds);
        // The meal added 10 points: 80 * 345600 / 100 = 276480 s, and hunger still runs out first.
        Assert.Equal(80 * FoodManager.DeathSpanSeconds / 100, after.LossSeconds);

        // A started minute counts as a whole one, so 20 s reads as 0 hours 1 minute.
        Assert.Equal(Text("UI_TIME_HOURS_MINUTES", "0", "1"), CareForecast.Duration(20));
        Assert.Equal(Text("UI_TIME_HOURS_MINUTES", "5", "7"), CareForecast.Duration(5 * 3600 + 7 * 60));
        // Rounding comes before the choice of format: half a second short of a day already reads
        // as 1 day 0 hours.
        Assert.Equal(Text("UI_TIME_DAYS_HOURS", "1", "0"), CareForecast.Duration(86399.5));
        Assert.Equal(Text("UI_TIME_DAYS_HOURS", "3", "12"), CareForecast.Duration(3.5 * 86400 + 59));
        Assert.Equal(string.Join("\n", Text("UI_FORECAST_HUNGER_WARN", CareForecast.Duration(after.HungerSeconds)),
            Text("UI_FORECAST_WATER_WARN", CareForecast.Duration(after.WaterSeconds)), Text("UI_FORECAST_LOSS", CareForecast.Duration(after.LossSeconds))),
            CareForecast.Describe(after));
    }
}
