/*
 * Plays whole games on a headless TestGame and checks which part of the screen a key press
 * reaches. Press pushes a key and runs a frame, so the assertions after it see the game's
 * managers, panels and log once the key has been handled. The first test covers the care keys and
 * the state they need, the next two the order in which Escape closes things, and the last the keys
 * while a text field has the keyboard. App, Roster and the managers are reached statically, so
 * each test starts its own game before touching them.
 */
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Presentation;

/// <summary>The care keys, delivered as the window delivers them (through the engine's input queue).</summary>
public class KeyboardCareTests
{
    /// <summary>
    /// The key waits in the input queue until a frame reads it. One frame per key also keeps two
    /// presses from being handled together, which the Escape order depends on.
    /// </summary>
    private static void Press(TestEngine t, Key key)
    {
        t.Engine.Input.PushKey(key);
        t.Step();
    }

    /// <summary>
    /// Inactive objects are included because a hidden panel switches its object off after its fade,
    /// and the tests also ask about the menu while it is closed. Single throws unless exactly one
    /// menu exists.
    /// </summary>
    private static OptionsMenuPanel Menu => EngineObject.FindObjectsOfType<OptionsMenuPanel>(includeInactive: true).Single();

    // a window opened over the menu, fading out as the menu does
    private sealed class Window : MenuPanel
    {
        /// <summary>
        /// Without a fade the window would be gone a frame after hiding, leaving no closing
        /// interval for a second Escape to fall into.
        /// </summary>
        public void Use(TweenAlpha fade) => FadeIn(fade);
    }

    [Fact]
    public void Each_care_key_acts_as_its_button_and_only_in_the_normal_state()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var config = EngineObject.FindObjectOfType<ConfigManager>()!;

        // Outside NORMAL the five keys must do nothing. S has no assertion of its own here, but a
        // press that got through would add a sound entry to the exact log list checked at the end.
        App.state = AppManager.STATE.WAITING;
        foreach (var key in new[] { Key.F, Key.W, Key.M, Key.B, Key.S }) Press(game, key);
        Assert.Empty(FoodManager.Instance.foodObjList);
        Assert.Equal(BgmManager.DEFAULT_BGM_ID, BgmManager.Instance.GetCurrentBgmId());
        Assert.False(Menu.IsOpen);
        App.state = AppManager.STATE.NORMAL;

        Press(game, Key.F);
        Assert.Single(FoodManager.Instance.foodObjList);
        Press(game, Key.B);
        Assert.Equal(2, BgmManager.Instance.GetCurrentBgmId());
        Press(game, Key.S);
        Assert.True(config.GetConfigFlag(ConfigManager.TYPE.SOUND));
        Press(game, Key.M);
        Assert.True(Menu.IsOpen);
        Press(game, Key.Escape);
        Assert.False(Menu.IsOpen);
        // W comes last because it leaves the state at WAITING, where the other care keys are
        // ignored.
        Press(game, Key.W);
        Assert.Equal(AppManager.STATE.WAITING, App.state);
        // The list is exact and in press order: B, S, M, Escape, W. Escape appears as menu_close,
        // the entry of the menu's close button, while F writes no entry under this prefix.
        Assert.Equal(new[] { "/Button/bgm", "/Button/sound", "/Button/menu", "/Button/menu_close", "/Button/water" },
            game.Logs.Entries.Where(e => e.Message.StartsWith("/Button/", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void Escape_closes_the_newest_dialog_by_its_last_button_then_the_older_one_then_the_name_labels_then_panels_from_the_top()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var answers = new List<string>();
        // Each callback records its dialog's name with the answer, so the list shows both which
        // dialog Escape reached and that it answered False.
        Dialog.ShowSelectDialog("older", ok => answers.Add("older " + ok));
        Dialog.ShowSelectDialog("newer", ok => answers.Add("newer " + ok));
        game.Step();
        Press(game, Key.Escape);
        Assert.Equal(new[] { "newer False" }, answers);
        Assert.Equal("older", TopDialogBody());
        Press(game, Key.Escape);
        Assert.Equal(new[] { "newer False", "older False" }, answers);
        Assert.Empty(Dialogs());
        game.RunFor(1);

        game.Click("name");
        Assert.True(Roster.playerNameCanvasObj!.ActiveSelf);
        Press(game, Key.Escape);
        Assert.False(Roster.playerNameCanvasObj.ActiveSelf);
        // The stage's own interface must survive: one Escape takes away the name labels and
        // nothing beneath them.
        Assert.True(game.Engine.Scenes.Find("StageUICanvas")!.ActiveSelf);

        // a window over the open menu goes first; a second Escape during its fade closes the menu
        game.Click("menu");
        var window = Ui.CreateCanvas("Window").GameObject.AddComponent<Window>();
        window.Use(UiStyle.Fade(window.GameObject));
        var closes = 0;
        window.Hiding += () => closes++;
        window.Show();
        // This is the precondition for what follows: Escape goes by sorting order, so the window
        // has to stand above the menu to be closed first.
        Assert.True(window.SortingOrder > Menu.SortingOrder);
        game.RunFor(1);
        Press(game, Key.Escape);
        Assert.Equal(1, closes);
        Assert.True(Menu.IsOpen);
        // Only one frame has passed since the window began to fade. The count staying at 1 shows
        // that a window already closing does not take the key again, so it falls through to the
        // menu.
        Press(game, Key.Escape);
        Assert.Equal(1, closes);
        Assert.False(Menu.IsOpen);
        game.RunFor(1);
        Assert.False(window.GameObject.ActiveSelf);

        // Ctrl+Q needs no question: it is the window's own way out
        Press(game, Key.Quit);
        Assert.True(game.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_leaves_the_species_panel_open_and_cancels_its_question()
    {
        using var game = new TestGame();
        game.OpenTank();
        var panel = EngineObject.FindObjectOfType<PlayerSelectPanel>()!;
        // No dialog is open yet, so this press has nothing to cancel, and the panel must not count
        // as something Escape may close.
        Press(game, Key.Escape);
        Assert.True(panel.IsOpen);
        game.Click(PlayerManager.PLAYER_TYPE.nuppo_zebu.ToString());
        Assert.Single(Dialogs());
        Press(game, Key.Escape);
        Assert.Empty(Dialogs());
        Assert.True(panel.IsOpen);
        Assert.Equal(0, Roster.GetPlayerCount());
        // Choosing again after the cancelled question shows that the panel still works; it goes
        // only once a pet has joined the roster.
        game.ChooseSpecies(PlayerManager.PLAYER_TYPE.nuppo_zebu);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(1, Roster.GetPlayerCount());
    }

    [Fact]
    public void While_a_name_is_typed_only_escape_and_ctrl_q_act_and_escape_cancels_the_rename_box()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        // Kept so that the end of the test can show the typed "x" was thrown away.
        var name = Roster.GetPlayerData(1)!.name;
        game.Click("name");
        game.Click(PlayerNameContainer.ObjectName(1));
        var box = EngineObject.FindObjectOfType<NameInputPanel>()!;
        var field = box.GetComponentInChildren<InputField>()!;
        Assert.Same(field, game.Engine.GetSystem<PointerRouter>()!.Focused); // the box opens with the keyboard
        game.TypeText("x");

        // The state is NORMAL, so only the focused field holds these keys back. W would otherwise
        // have moved the state to WAITING, as it does in the first test.
        foreach (var key in new[] { Key.F, Key.W, Key.M, Key.B, Key.S }) Press(game, key);
        Assert.Empty(FoodManager.Instance.foodObjList);
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        Assert.Equal(BgmManager.DEFAULT_BGM_ID, BgmManager.Instance.GetCurrentBgmId());
        Assert.True(box.IsOpen);

        // Escape reaches the box while its field has the keyboard: it is the box's Cancel
        Press(game, Key.Escape);
        game.Step();
        Assert.True(box.IsDestroyed);
        Assert.Null(game.Engine.GetSystem<PointerRouter>()!.Focused);
        Assert.Equal(name, Roster.GetPlayerData(1)!.name);
        Assert.True(Roster.playerNameCanvasObj!.ActiveSelf); // only the box went

        // the way out is there while typing, as the window's close button is
        game.Click(PlayerNameContainer.ObjectName(1));
        game.Step();
        // Guards the last step: without a focused field, the quit key would not be tested while
        // typing.
        Assert.NotNull(game.Engine.GetSystem<PointerRouter>()!.Focused);
        Assert.False(game.Engine.QuitRequested);
        Press(game, Key.Quit);
        Assert.True(game.Engine.QuitRequested);
    }
}
