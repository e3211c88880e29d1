using Zundle.Platform;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Aquarium;

/// <summary>The colony's hunger on the injected clock: its fall by whole points, meals, the water tutorial, a loss.</summary>
public class FeedingTests
{
    private static FoodManager Food => FoodManager.Instance;

    private static DateTime StoredDate => SaveWrapper.GetDate(FoodManager.lastHungryParamUpdateDateSaveKey, false);
    private static int StoredValue => SaveWrapper.GetInt(FoodManager.hungryParamSaveKey, FoodManager.INIT_HUNGRY_PARAM);

    // the colony at a given hunger, stored now (as a meal or a read would leave it)
    private static void SetHunger(TestGame game, int value)
    {
        SaveWrapper.SetInt(FoodManager.hungryParamSaveKey, value, false);
        SaveWrapper.SetDate(FoodManager.lastHungryParamUpdateDateSaveKey, game.Clock.Now);
    }

    [Fact]
    public void Hunger_loses_a_point_per_3456_seconds_and_each_lost_point_restarts_the_date()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        Assert.Equal(FoodManager.INIT_HUNGRY_PARAM, Food._getHungryParam());
        var start = StoredDate;

        game.Clock.Now = start.AddSeconds(3455);
        Assert.Equal(70, Food._getHungryParam());
        Assert.Equal((70, start), (StoredValue, StoredDate));

        game.Clock.Now = start.AddSeconds(3456);
        Assert.Equal(69, Food._getHungryParam());
        Assert.Equal((69, game.Clock.Now), (StoredValue, StoredDate));

        // the fraction of a point gathered before the store is dropped: the next point is 3456 s from the store
        var stored = StoredDate;
        game.Clock.Now = stored.AddSeconds(3455);
        Assert.Equal(69, Food._getHungryParam());
        game.Clock.Now = stored.AddSeconds(3456);
        Assert.Equal(68, Food._getHungryParam());

        // running, the refresh stores each point as it goes: three points in three spans and the few seconds each
        // refresh waits for (long frames: the engine caps a frame at 0.1 s of game time, so a refresh comes every
        // 5.5 s of the clock), never a fourth
        game.Host.FrameTime = 0.5f;
        stored = StoredDate;
        game.Clock.Now = stored;
        game.RunFor(3 * 3456 - 1);
        Assert.Equal(66, StoredValue);
        game.RunFor(18);
        Assert.Equal(65, StoredValue);
        Assert.InRange((StoredDate - stored).TotalSeconds, 3 * 3456, 3 * 3456 + 17);
    }

    public static TheoryData<int, double, int, int> Absences => new()
    {
        // hunger when leaving, seconds away, hunger on return, pets after the launch (of two)
        { 100, 345599, 1, 2 },
        { 100, 345600, 0, 1 },
        { 5, 345600, 0, 1 },
        { 40, 3456 * 40 - 1, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void Four_days_away_empty_any_hunger_and_the_next_launch_loses_a_pet(int leaving, double away, int back, int pets)
    {
        using var first = new TestGame();
        first.StartWithFirstPet();
        Roster.AddNewPlayer(Type.nuppo_blac);
        SetHunger(first, leaving);
        // clean water, so only the hunger can cost a pet
        SaveWrapper.SetDate(WaterManager.lastWaterChangeDateSaveKey, first.Clock.Now);
        first.Clock.AdvanceSeconds(away);

        using var game = first.Relaunch();
        game.OpenTank();
        Assert.Equal(back, StoredValue);
        Assert.Equal(pets, Roster.GetPlayerCount());
        // a launch that loses no pet offers the login bonus instead, once the notices' request has answered
        Assert.True(game.RunUntilDone(() => TopDialogBody() is not null), "no dialog after the launch");
        Assert.Equal(Text(pets == 1 ? "DIALOG_DIE" : "UI_DIALOG_LOGIN_BONUS", Text("DEFAULT_NAME")), TopDialogBody());
    }

    [Fact]
    public void A_meal_gives_ten_with_up_to_five_pets_and_a_shrinking_share_with_more()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var gains = new List<int>();
        for (var pets = 1; pets <= 12; pets++)
        {
            if (pets > 1) Roster.AddNewPlayer(Type.nuppo_nish);
            SetHunger(game, 20);
            Food.EatFood();
            gains.Add(StoredValue - 20);
        }
        Assert.Equal(new[] { 10, 10, 10, 10, 10, 8, 7, 6, 5, 5, 4, 4 }, gains);
    }

    [Fact]
    public void A_full_meal_opens_the_water_tutorial_once_but_not_while_the_water_is_spotless()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        Assert.Empty(Dialogs());

        // spotless water: full, no tutorial, and it is still to come
        SaveWrapper.SetDate(WaterManager.lastWaterChangeDateSaveKey, game.Clock.Now);
        SetHunger(game, 95);
        Food.EatFood();
        Assert.Equal(100, StoredValue);
        Assert.Empty(Dialogs());
        Assert.False(SaveWrapper.GetBool(AppManager.TUTO_WATER_FLAG_SAVE_KEY));

        // a pellet reaching its pet at 95 with the water at 99: the meal fills the colony and the tutorial opens
        game.Clock.AdvanceSeconds(6048);
        SetHunger(game, 95);
        Food.PostFood();
        Assert.True(game.RunUntil(() => Dialogs().Count > 0, 60 * 20), "no tutorial after a full meal");
        Assert.Equal(100, StoredValue);
        Assert.Equal(Text("TUTO_CLEAN_BODY"), TopDialogBody());
        game.Click("1");
        game.Step();

        // at 100 a meal stores 100 again and is a full meal too, but the tutorial has been shown
        Food.EatFood();
        Assert.Equal(100, StoredValue);
        game.Step();
        Assert.Empty(Dialogs());
    }

    public static TheoryData<bool, double, int> Spans => new()
    {
        // development build, seconds, hunger from 70
        { true, 0.59, 70 },
        { true, 0.61, 69 },
        { true, 42, 0 },
        { false, 0.6, 70 },
        { false, 42, 70 },
        { false, 3456, 69 },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Only_a_development_build_starves_in_a_minute(bool development, double seconds, int hunger)
    {
        using var game = new TestGame(options: o => o with { DevelopmentBuild = development });
        game.StartWithFirstPet();
        SetHunger(game, 70);
        game.Clock.Now = StoredDate.AddSeconds(seconds);
        Assert.Equal(hunger, Food._getHungryParam());
    }

    /// <summary>
    /// A pellet is dropped at its fixed height and sinks at its fixed speed; the camera frames the water so that it
    /// comes out from under the status bar within a second of the press, in the design's shape and in a wide window.
    /// </summary>
    [Theory]
    [InlineData(540, 720)]
    [InlineData(1280, 720)]
    [InlineData(540, 1000)]
    public void A_dropped_pellet_comes_out_from_under_the_status_bar_within_a_second(int width, int height)
    {
        using var game = new TestGame(screen: (width, height));
        game.StartWithFirstPet();
        game.Step();
        var bar = EngineObject.FindObjectsOfType<Zundle.Platform.UI.RectTransform>().Single(r => r.GameObject.Name == "StatusBar");
        var barBottom = Zundle.Platform.UI.RectTransformUtility.ScreenRect(bar).Bottom;
        var camera = Camera.Main!;

        game.Engine.Input.PushKey(Key.F);
        game.Step();
        var pellet = EngineObject.FindObjectOfType<Food>()!;
        Assert.True(pellet is not null, "F dropped no pellet");
        Assert.Equal(FoodManager.DropHeight, pellet.Transform.Position.Y, 0.02f);
        double? seenAfter = null;
        for (var frame = 1; frame <= 600 && seenAfter is null; frame++)
        {
            var p = pellet.Transform.Position;
            var lowest = camera.WorldToScreen(new System.Numerics.Vector3(p.X, p.Y - TankTemplates.PelletSize / 2, 0));
            if (lowest.Y > barBottom) seenAfter = frame * game.Host.FrameTime;
            else game.Step();
        }
        Assert.True(seenAfter is not null, "the pellet never came out from under the status bar");
        Assert.True(seenAfter <= 1.0, $"the pellet came out from under the status bar {seenAfter:0.00} s after the press");
        // still the fixed sinking speed
        Assert.Equal(FoodManager.DropHeight - FoodManager.FOOD_MOVE_SPEED * seenAfter!.Value, pellet.Transform.Position.Y, 0.03f);
    }
}
