using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Presentation;

/// <summary>The care keys, delivered as the window delivers them (through the engine's input queue).</summary>
public class KeyboardCareTests
{
    private static void Press(TestEngine t, Key key)
    {
        t.Engine.Input.PushKey(key);
        t.Step();
    }

    private static ButtonManager Dispatcher => EngineObject.FindObjectOfType<ButtonManager>()!;

    [Fact]
    public void Each_care_key_acts_as_its_button_and_only_in_the_normal_state()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var config = EngineObject.FindObjectOfType<ConfigManager>()!;

        App.state = AppManager.STATE.WAITING;
        foreach (var key in new[] { Key.F, Key.W, Key.M, Key.B, Key.S }) Press(game, key);
        Assert.Empty(FoodManager.Instance.foodObjList);
        Assert.Equal(BgmManager.DEFAULT_BGM_ID, BgmManager.Instance.GetCurrentBgmId());
        Assert.False(Dispatcher.IsMenuOpen);
        App.state = AppManager.STATE.NORMAL;

        Press(game, Key.F);
        Assert.Single(FoodManager.Instance.foodObjList);
        Press(game, Key.B);
        Assert.Equal(2, BgmManager.Instance.GetCurrentBgmId());
        Press(game, Key.S);
        Assert.True(config.GetConfigFlag(ConfigManager.TYPE.SOUND));
        Press(game, Key.M);
        Assert.True(Dispatcher.IsMenuOpen);
        Press(game, Key.Escape);
        Assert.False(Dispatcher.IsMenuOpen);
        Press(game, Key.W);
        Assert.Equal(AppManager.STATE.WAITING, App.state);
        Assert.Equal(new[] { "/Button/bgm", "/Button/sound", "/Button/menu", "/Button/menu_close", "/Button/water" },
            game.Logs.Entries.Where(e => e.Message.StartsWith("/Button/", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void Escape_closes_the_newest_dialog_by_its_last_button_then_the_older_one_then_the_name_labels_then_windows_from_the_top()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var answers = new List<string>();
        Dialog.ShowSelectDialog("older", ok => answers.Add("older " + ok));
        Dialog.ShowSelectDialog("newer", ok => answers.Add("newer " + ok));
        game.Step();
        Press(game, Key.Escape);
        Assert.Equal(new[] { "newer False" }, answers);
        Assert.Equal("older", TopDialogBody());
        Press(game, Key.Escape);
        Assert.Equal(new[] { "newer False", "older False" }, answers);
        game.Step();
        Assert.Empty(Dialogs());

        game.Click("name");
        Assert.True(Roster.playerNameCanvasObj!.ActiveSelf);
        Press(game, Key.Escape);
        Assert.False(Roster.playerNameCanvasObj.ActiveSelf);
        Assert.True(game.Engine.Scenes.Find("StageUICanvas")!.ActiveSelf);

        // a window over the open menu goes first, by its own close; a second Escape during its fade closes the menu
        game.Click("menu");
        var window = Ui.CreateCanvas("Window", UiStyle.Layer.Menu + 1).GameObject.AddComponent<MenuPanel>();
        window.utAlphaList.Add(UiStyle.Fade(window.GameObject));
        var closes = 0;
        window.OnCloseCallback = () => closes++;
        window.Show();
        game.RunFor(1);
        Press(game, Key.Escape);
        Assert.Equal(1, closes);
        Assert.True(Dispatcher.IsMenuOpen);
        Press(game, Key.Escape);
        Assert.Equal(1, closes);
        Assert.False(Dispatcher.IsMenuOpen);
        game.RunFor(1);
        Assert.False(window.GameObject.ActiveSelf);

        // Ctrl+Q needs no question: it is the window's own way out
        Press(game, Key.Quit);
        Assert.True(game.Engine.QuitRequested);
    }

    [Fact]
    public void Only_ctrl_q_acts_while_a_text_input_has_the_keyboard()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        game.Click("name");
        game.Click(PlayerNameContainer.ObjectName(1));
        var field = EngineObject.FindObjectOfType<NameInputPanel>()!.inputField!;
        field.ActivateInputField();
        game.Step();
        Assert.Same(field, game.Engine.GetSystem<PointerRouter>()!.Focused);

        foreach (var key in new[] { Key.F, Key.W, Key.M, Key.B, Key.S, Key.Escape }) Press(game, key);
        Assert.Empty(FoodManager.Instance.foodObjList);
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        Assert.Equal(BgmManager.DEFAULT_BGM_ID, BgmManager.Instance.GetCurrentBgmId());
        Assert.NotNull(EngineObject.FindObjectOfType<NameInputPanel>());

        // once the box lets go of the keyboard, Escape cancels it
        field.DeactivateInputField();
        Press(game, Key.Escape);
        game.Step();
        Assert.Null(EngineObject.FindObjectOfType<NameInputPanel>());

        // the way out is there while typing, as the window's close button is
        game.Click(PlayerNameContainer.ObjectName(1));
        EngineObject.FindObjectOfType<NameInputPanel>()!.inputField!.ActivateInputField();
        game.Step();
        Assert.False(game.Engine.QuitRequested);
        Press(game, Key.Quit);
        Assert.True(game.Engine.QuitRequested);
    }
}
