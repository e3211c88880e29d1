using System.Numerics;
using Zundle.Platform;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using MODE = Zundle.Aquarium.Player.MODE;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Aquarium;

/// <summary>The pets' modes, timers and sparring, with the random draws scripted.</summary>
public class PetBehaviourTests
{
    private static float Duration(string trigger) => MotionMasterManager.Instance.Get(trigger).duration;

    // A tank whose only draws are the pets' own: the rising bubbles, which draw as they start again, are taken
    // out, so a draw a test queues goes to the pet it is meant for.
    private static TestGame TankWith(int pets, out ScriptedRandom random)
    {
        random = new ScriptedRandom(3);
        var game = new TestGame(random: random);
        game.StartWithFirstPet();
        for (var i = 1; i < pets; i++) Roster.AddNewPlayer(Type.nuppo_nish);
        foreach (var bubble in EngineObject.FindObjectsOfType<TankBubble>()) EngineObject.Destroy(bubble);
        game.Step();
        return game;
    }

    // keeps a pet in its step for the rest of the test, so it draws nothing
    private static void Hold(Player pet) => pet.actionTimer = 1000f;

    private static void Place(Player pet, float x, float y) => pet.Transform.Position = new Vector3(x, y, 0);

    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(-0.1f, 6)]
    [InlineData(-0.1001f, 11)]
    [InlineData(-1.0f, 11)]
    [InlineData(-1.0001f, 16)]
    [InlineData(-1.9f, 16)]
    [InlineData(-1.9001f, 21)]
    [InlineData(-2.8f, 21)]
    public void The_row_of_a_pet_follows_from_its_height(float y, int order) => Assert.Equal(order, PetRows.OrderFor(y));

    [Fact]
    public void A_new_pet_takes_its_spot_facing_and_first_mode_from_the_draws()
    {
        using var game = TankWith(1, out var random);
        Hold(Roster.playerList[0]);
        var pet = EngineObject.Instantiate(game.Engine.Templates.Find(TankTemplates.PlayerPath)!).GetComponent<Player>()!;
        // x, then the row, the offset on it, the facing (0: right) and the idle choice (r < 30: duck)
        random.QueueFloat(1.25f, -0.1f);
        random.QueueInt(0, 0, 12, 0);
        pet.SetData(9, new PlayerData { name = "x", type = Type.nuppo_zebu });
        Assert.Equal(new Vector2(1.25f, -0.1f), pet.GetPos());
        Assert.Equal(PetRows.BackOrder, pet.orderInLayer);
        Assert.Equal(PetRows.BackOrder, pet.skeletonAnimation!.SortingOrder);
        Assert.Equal(Player.DIR.RIGHT, pet.currentDir);
        Assert.True(pet.Transform.LocalScale.X < 0);
        Assert.Equal(MODE.HIKKOMI, pet.currentMode);
        Assert.Equal(Duration("nuppo_hikkomi_start"), pet.actionTimer, 3);
    }

    [Theory]
    [InlineData(2.6f, 0f, true)]
    [InlineData(2.5f, 0f, false)]
    [InlineData(3.0f, 0f, false)]
    [InlineData(2.9f, 0.99f, true)]
    [InlineData(2.7f, 1.0f, false)]
    [InlineData(-2.75f, -0.9f, true)]
    public void Sparring_needs_a_neighbour_at_the_right_distance(float dx, float dy, bool spars)
    {
        using var game = TankWith(2, out _);
        var (a, b) = (Roster.playerList[0], Roster.playerList[1]);
        a.currentMode = b.currentMode = MODE.WAIT;
        Place(a, 0f, -1.8f);
        Place(b, dx, -1.8f + dy);
        Roster.StartBattleIfCan(a);
        Assert.Equal(spars ? MODE.BATTLE : MODE.WAIT, a.currentMode);
        Assert.Equal(spars ? MODE.BATTLE : MODE.WAIT, b.currentMode);
        if (!spars) return;
        // they face each other
        var aOnRight = a.GetPos().X >= b.GetPos().X;
        Assert.Equal(aOnRight ? Player.DIR.LEFT : Player.DIR.RIGHT, a.currentDir);
        Assert.Equal(aOnRight ? Player.DIR.RIGHT : Player.DIR.LEFT, b.currentDir);
    }

    [Fact]
    public void A_single_pet_never_spars()
    {
        using var game = TankWith(1, out _);
        var pet = Roster.playerList[0];
        pet.currentMode = MODE.WAIT;
        Roster.StartBattleIfCan(pet);
        Assert.Equal(MODE.WAIT, pet.currentMode);
    }

    [Fact]
    public void A_ducked_pet_stays_hidden_until_a_draw_below_30_brings_it_out_and_then_it_idles()
    {
        using var game = TankWith(1, out var random);
        var pet = Roster.playerList[0];
        pet.currentMode = MODE.HIKKOMI;
        pet.currentAnimName = "";
        pet.InitCurrentModeAction();
        var ducking = pet.actionTimer;
        Assert.True(ducking > 0);

        game.RunFor(ducking - 0.05);
        Assert.Equal(MODE.HIKKOMI, pet.currentMode);
        random.QueueInt(0); // the hidden step drawn: wait_a
        game.RunFor(0.1);
        Assert.Equal(MODE.HIKKOMI_WAIT, pet.currentMode);

        random.QueueInt(75, 1); // stays inside, peeks next
        game.RunFor(pet.actionTimer + 0.02);
        Assert.Equal(MODE.HIKKOMI_WAIT, pet.currentMode);
        random.QueueInt(10, 0); // out: then its one step
        game.RunFor(pet.actionTimer + 0.02);
        Assert.Equal(MODE.HIKKOMI_BACK, pet.currentMode);
        random.QueueInt(3); // back to idling with the fourth idle step
        game.RunFor(pet.actionTimer + 0.02);
        Assert.Equal(MODE.WAIT, pet.currentMode);
    }

    [Fact]
    public void A_battle_goes_on_until_a_draw_below_30_ends_it()
    {
        using var game = TankWith(2, out var random);
        var (a, b) = (Roster.playerList[0], Roster.playerList[1]);
        Place(a, -1.4f, -0.9f);
        Place(b, 1.4f, -0.9f);
        random.QueueInt(0, 1);
        Roster.StartBattleIfCan(a);
        Assert.Equal((MODE.BATTLE, MODE.BATTLE), (a.currentMode, b.currentMode));
        Hold(b);
        random.QueueInt(80, 1);
        game.RunFor(a.actionTimer + 0.02);
        Assert.Equal(MODE.BATTLE, a.currentMode);
        random.QueueInt(29, 0);
        game.RunFor(a.actionTimer + 0.02);
        Assert.Equal(MODE.WAIT, a.currentMode);
        Assert.Equal(MODE.BATTLE, b.currentMode);
    }

    [Fact]
    public void While_a_pellet_is_in_the_water_every_pet_waits_for_food_and_only_its_target_eats()
    {
        using var game = TankWith(3, out _);
        var pets = Roster.playerList;
        pets[0].currentMode = MODE.HIKKOMI_WAIT;
        pets[1].currentMode = MODE.BATTLE;
        Roster.foodTargetPlayerIndex = 0;
        FoodManager.Instance.PostFood(); // aimed at the second pet
        game.Step();
        Assert.All(pets, p => Assert.Equal(MODE.FOOD_WAIT, p.currentMode));
        // a second pellet, for the third pet, a second behind the first: all wait on until it too is gone
        game.RunFor(1);
        FoodManager.Instance.PostFood();
        var (first, second) = (pets[1], pets[2]);
        // the same height for both, so the second pellet is still sinking when the first is eaten
        Place(second, second.Transform.Position.X, first.Transform.Position.Y);

        Assert.True(game.RunUntil(() => first.currentMode == MODE.FOOD_EAT_WAIT, 60 * 20), "the pellet never reached its pet");
        Assert.Equal(MODE.FOOD_WAIT, pets[0].currentMode);
        Assert.Equal(MODE.FOOD_WAIT, second.currentMode);
        Assert.True(FoodManager.Instance.IsFoodExist());
        game.RunFor(0.5);
        Assert.Equal(MODE.FOOD_WAIT, pets[0].currentMode);

        Assert.True(game.RunUntil(() => second.currentMode == MODE.FOOD_EAT_WAIT, 60 * 5), "the second pellet never reached its pet");
        Assert.Equal(MODE.FOOD_WAIT, pets[0].currentMode);
        Assert.False(FoodManager.Instance.IsFoodExist());
        game.Step(2);
        Assert.Equal(MODE.WAIT, pets[0].currentMode);
    }

    [Fact]
    public void A_step_the_motion_table_does_not_know_changes_nothing()
    {
        using var game = TankWith(1, out _);
        var pet = Roster.playerList[0];
        var (name, timer) = (pet.currentAnimName, pet.actionTimer);
        pet.SetPlayerAnimation("nuppo_no_such_step", true);
        Assert.Equal((name, timer), (pet.currentAnimName, pet.actionTimer));
        Assert.True(game.Logs.Contains("nuppo_no_such_step", LogLevel.Error));
        game.Logs.Clear();
    }
}
