/*
 * Plays whole launches of the tank through TestGame, mostly by clicking named buttons and reading
 * the dialogs, roster and save afterwards. A test opens a fresh game or one with its first pet,
 * and gets a later launch from Relaunch, which carries the save and the clock over to a new game.
 * App and Roster come from the Tank helper and stand for the game now running, so after a relaunch
 * the same names read the new tank. Dialogs and state changes often need a step before they can be
 * seen.
 */
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Aquarium;

/// <summary>The launches of the tank as a player lives them: the first pet, later launches, names, a loss.</summary>
public class TankFlowTests
{
    [Fact]
    public void A_first_launch_asks_for_a_species_and_a_confirmed_one_becomes_the_first_pet()
    {
        using var game = new TestGame();
        game.OpenTank();
        Assert.Equal(AppManager.STATE.PLAYER_SELECT, App.state);
        var panel = EngineObject.FindObjectOfType<PlayerSelectPanel>();
        Assert.NotNull(panel);
        Assert.Equal(Text("SELECT_PANEL_TITLE", Text("DEFAULT_NAME")), panel.Title);
        Assert.Equal(50, WaterManager.Instance.GetWaterQuality());
        Assert.Equal(Text("UI_DAY", "1"), EngineObject.FindObjectOfType<GrowManager>()!.dayText!.Value);

        // the confirmation's Cancel keeps the panel for another choice
        game.Click(nameof(Type.nuppo_zebu));
        // Dialog buttons are clicked by their names: here "2" cancels and leaves the panel and the
        // empty roster as they were, while "1" confirms a message further down.
        Assert.Equal(Text("SELECT_PANEL_CONFIRM"), TopDialogBody());
        game.Click("2");
        Assert.True(EngineObject.IsAlive(panel));
        Assert.Equal(0, Roster.GetPlayerCount());

        game.ChooseSpecies(Type.nuppo_zebu);
        Assert.False(EngineObject.IsAlive(panel));
        Assert.Equal(1, Roster.GetPlayerCount());
        var data = Roster.GetPlayerData(1)!;
        // Just the day of the creation date is compared, so time that passes between the choice
        // and this check cannot fail the test.
        Assert.Equal((Text("DEFAULT_NAME"), Type.nuppo_zebu, game.Clock.Now.Date), (data.name, data.type, data.createdDate.Date));
        Assert.Single(Roster.playerList);
        // The default of 0 makes a missing key fail here: the flag has to be stored by the time
        // the first pet exists.
        Assert.Equal(1, SaveWrapper.GetInt(AppManager.firstBootFlagSaveKey, 0));
        Assert.Equal(AppManager.STATE.NORMAL, App.state);

        // the two welcome messages follow each other, the generic name in both
        var name = Text("DEFAULT_NAME");
        Assert.Equal(Text("TUTO_INIT_BODY", name), TopDialogBody());
        Assert.Equal(Text("TUTO_INIT_TITLE", name), Dialogs().Last().Title);
        game.Click("1");
        Assert.Equal(Text("TUTO_FEED_BODY", name), TopDialogBody());
        game.Click("1");
        game.Step();
        Assert.Empty(Dialogs());
        Assert.Equal("1", game.Engine.Scenes.Find("PlayerCount")!.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void A_later_launch_places_every_stored_pet_at_a_random_spot_on_a_row()
    {
        using var first = new TestGame();
        first.StartWithFirstPet();
        Roster.AddNewPlayer(Type.nuppo_blac);
        Roster.AddNewPlayer(Type.nuppo_whit);
        // Positions are noted before the relaunch so that the last assertion can show that pets
        // are placed anew and not put back where they were.
        var before = Roster.playerList.Select(p => p.GetPos()).ToList();

        using var game = first.Relaunch(new ScriptedRandom(7));
        game.OpenTank();
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        Assert.Null(EngineObject.FindObjectOfType<PlayerSelectPanel>());
        Assert.Equal(new[] { 1, 2, 3 }, Roster.playerList.Select(p => p.playerNo));
        Assert.Equal(new[] { Type.nuppo_dreb, Type.nuppo_blac, Type.nuppo_whit }, Roster.playerList.Select(p => p.playerData!.type));
        foreach (var pet in Roster.playerList)
        {
            var at = pet.GetPos();
            Assert.InRange(at.X, PetRows.MinX, PetRows.MaxX);
            // The row is not stored on the pet, so the nearest row height is taken as its row, and
            // the offset from it must stay within the jitter. The extra 1e-4 absorbs float
            // rounding. The drawing order is checked against the actual height, jitter included.
            var row = Enumerable.Range(0, PetRows.Count).MinBy(r => MathF.Abs(PetRows.RowY(r) - at.Y));
            Assert.InRange(at.Y - PetRows.RowY(row), -PetRows.Jitter - 1e-4f, PetRows.Jitter + 1e-4f);
            Assert.Equal(PetRows.OrderFor(at.Y), pet.orderInLayer);
            // A species' enum name is also the name of its skin in the skeleton data, so renaming
            // an enum member would break the look of the pet.
            Assert.Equal(pet.playerData!.type.ToString(), pet.skeleton!.Skin.Name);
        }
        Assert.NotEqual(before, Roster.playerList.Select(p => p.GetPos()).ToList());
    }

    [Fact]
    public void Names_count_up_and_the_number_of_a_lost_pet_is_given_again()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        Roster.AddNewPlayer(Type.nuppo_nish);
        Roster.AddNewPlayer(Type.nuppo_blac);
        var name = Text("DEFAULT_NAME");
        // The first pet has the bare default name; later ones get their number appended, so the
        // second ends in "2".
        Assert.Equal(new[] { name, name + "2", name + "3" }, Enumerable.Range(1, 3).Select(n => Roster.GetPlayerData(n)!.name));

        // The pet with the highest number goes, which keeps the numbers 1 to count without a gap.
        // Count and record are checked at once, the Player objects after a step.
        Roster.MinusPlayer();
        Assert.Equal(2, Roster.GetPlayerCount());
        Assert.Null(Roster.GetPlayerData(3));
        game.Step();
        Assert.Equal(2, EngineObject.FindObjectsOfType<Player>().Count);

        Roster.AddNewPlayer(Type.nuppo_whit);
        // With two pets left the new number is 2 + 1 = 3, and the default name follows from it,
        // with nothing of the lost pet's record carried over.
        Assert.Equal(3, Roster.playerList.Last().playerNo);
        Assert.Equal((name + "3", Type.nuppo_whit), (Roster.GetPlayerData(3)!.name, Roster.GetPlayerData(3)!.type));
    }

    [Fact]
    public void Pellets_are_aimed_at_the_pets_in_turn_starting_with_the_second()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        // With a single pet the turn wraps straight back to it.
        Assert.Same(Roster.playerList[0], Roster.GetFoodTargetPlayer());
        Roster.AddNewPlayer(Type.nuppo_nish);
        Roster.AddNewPlayer(Type.nuppo_blac);
        // Sets a known start for the turn. The index moves on before a pet is picked, so from 0
        // three pets give 1, 2, then 0 by wrapping, then 1 again.
        Roster.foodTargetPlayerIndex = 0;
        var targets = Enumerable.Range(0, 4).Select(_ => Roster.playerList.IndexOf(Roster.GetFoodTargetPlayer()!));
        Assert.Equal(new[] { 1, 2, 0, 1 }, targets);
    }

    [Fact]
    public void Renaming_drops_line_breaks_and_an_empty_name_or_cancel_keeps_the_old_one()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        game.Click(DefaultScene.NameButton);
        Assert.False(game.Engine.Scenes.Find("StageUICanvas")!.ActiveSelf);
        var label = EngineObject.FindObjectOfType<PlayerNameContainer>()!;
        Assert.Equal(Text("DEFAULT_NAME"), label.nameText!.Value);

        // Opens the box from the pet's label, replaces its text and closes it with the given
        // button. The field is emptied first so that the typed text is all it holds, and both
        // buttons must leave no box behind, or the next call could find the old one.
        void Rename(string typed, string button)
        {
            game.Click(label.GameObject.Name);
            var field = EngineObject.FindObjectOfType<NameInputPanel>()!.GetComponentInChildren<InputField>()!;
            field.Value = "";
            game.TypeText(typed);
            game.Step(3);
            Assert.DoesNotContain('\n', field.Value);
            game.Click(button);
            game.Step();
            Assert.Null(EngineObject.FindObjectOfType<NameInputPanel>());
        }

        // The carriage return is typed in the middle of the name, so the two halves must join
        // without a gap or a cut.
        Rename("Po\rchi", "ok");
        Assert.Equal("Pochi", Roster.GetPlayerData(1)!.name);
        Assert.Equal("Pochi", label.nameText.Value);
        Rename("", "ok");
        Assert.Equal("Pochi", Roster.GetPlayerData(1)!.name);
        Rename("Tama", "cancel");
        Assert.Equal("Pochi", Roster.GetPlayerData(1)!.name);

        game.Click(DefaultScene.NameCloseButton);
        game.Step();
        Assert.True(game.Engine.Scenes.Find("StageUICanvas")!.ActiveSelf);
        Assert.Empty(EngineObject.FindObjectsOfType<PlayerNameContainer>());
    }

    [Fact]
    public void A_launch_after_four_days_away_loses_the_last_pet_once_and_says_so()
    {
        using var first = new TestGame();
        first.StartWithFirstPet();
        Roster.AddNewPlayer(Type.nuppo_blac);
        // Four days are 345600 s. The water of a new game starts at 50 and loses a point per 6048
        // s, so it is empty after 302400 s, before the hunger runs out. Both causes of death are
        // therefore due at the same launch.
        first.Clock.AdvanceSeconds(FoodManager.DeathSpanSeconds);

        using var game = first.Relaunch();
        game.OpenTank();
        // hunger and water are both at 0: one pet, one message
        Assert.Equal(1, Roster.GetPlayerCount());
        Assert.Equal(new[] { 1 }, Roster.playerList.Select(p => p.playerNo));
        Assert.Single(Dialogs());
        Assert.Equal(Text("DIALOG_DIE", Text("DEFAULT_NAME")), TopDialogBody());
        var paths = game.Logs.Entries.Where(e => e.Message.StartsWith('/')).Select(e => e.Message).ToList();
        // Four full days since the first launch make it day 5, and the loss is logged before the
        // boot.
        Assert.Equal(new[] { "/Die/Day5", "/Boot/Day5" }, paths);
        game.Click("1");
        Assert.Null(EngineObject.FindObjectOfType<PlayerSelectPanel>());

        // the next launch the same: the last pet goes, and closing the message asks for a new one
        using var third = game.Relaunch();
        // The clock has not moved, but nobody fed the pet or changed the water, so both are still
        // at 0 and this launch takes a pet as well.
        third.OpenTank();
        Assert.Equal(0, Roster.GetPlayerCount());
        third.Click("1");
        third.Step();
        Assert.NotNull(EngineObject.FindObjectOfType<PlayerSelectPanel>());
    }

    [Fact]
    public void A_tap_on_the_open_tank_toggles_the_watch_mode_in_every_state()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var texts = App.texts!;
        var buttons = App.buttons!;
        var water = new System.Numerics.Vector2(270, 300);
        // (the picture state lasts one frame: the share sheet then covers the tank)
        foreach (var state in Enum.GetValues<AppManager.STATE>().Where(s => s != AppManager.STATE.PICTURE))
        {
            App.state = state;
            game.ClickAt(water);
            Assert.True(App.isWatchMode, state.ToString());
            Assert.True(game.Engine.LowDrawRateWanted, "the watch mode asks the window for few frames");
            Assert.False(texts.ActiveSelf || buttons.ActiveSelf);
            // The state is set again so that the second tap meets the same state as the first,
            // whatever the first one did to it.
            App.state = state;
            game.ClickAt(water);
            Assert.False(App.isWatchMode, state.ToString());
            Assert.False(game.Engine.LowDrawRateWanted);
            Assert.True(texts.ActiveSelf && buttons.ActiveSelf);
        }
        // The wish for few frames is held by the engine, which lives on when the scene is
        // replaced, so leaving the tank has to withdraw it.
        App.SetWatchMode(true);
        game.Engine.Scenes.LoadScene(GameSetup.MainScene);
        game.Step(2);
        Assert.False(game.Engine.LowDrawRateWanted, "a watch mode outlived its tank");
    }

    [Fact]
    public void Coming_back_from_the_background_refreshes_and_returns_to_play_except_during_the_first_choice()
    {
        using var game = new TestGame();
        game.OpenTank();
        // No pet exists yet, so a return to play here would leave the player without the species
        // panel's state.
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        game.Step();
        Assert.Equal(AppManager.STATE.PLAYER_SELECT, App.state);

        game.ChooseSpecies(Type.nuppo_dreb);
        App.state = AppManager.STATE.WAITING;
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        // RESUME is set by the unpausing itself and lasts until the next step, which turns it into
        // NORMAL. The WAITING from before the pause is not restored.
        Assert.Equal(AppManager.STATE.RESUME, App.state);
        game.Step();
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
    }
}
