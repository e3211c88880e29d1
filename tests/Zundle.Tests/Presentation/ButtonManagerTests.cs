/*
 * Drives the main screen of a running game and checks what each button name does, when a press is
 * dropped, and how the menu, dialogs and other panels hold back the buttons behind them. Playing
 * starts a game with its first pet in the NORMAL state. Presses then come in as clicks, as keys or
 * straight into ButtonManager.OnButtonInput, which takes the panel a press comes from as an
 * optional second argument. Results are read from the managers, from the log lines starting with
 * "/Button/" and from the texts on screen. The last test goes through the languages and measures
 * the labels in each.
 */
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Presentation;

/// <summary>The main screen's dispatcher as the player reaches it: the buttons of the bar and the options menu.</summary>
public class ButtonManagerTests
{
    /// <summary>Every name the screen and the menu send.</summary>
    private static readonly string[] Names =
    {
        "food", "water", "bgm", "sound", "name", "shop", "menu", "menu_close", "picture", "review", "policy", "other_apps",
        "data_transfer_add", "data_transfer_get", "quit", "test_suite",
    };

    /// <summary>
    /// Looked up at each use, so it belongs to the game the running test has started.
    /// </summary>
    private static ButtonManager Dispatcher => EngineObject.FindObjectOfType<ButtonManager>()!;

    /// <summary>
    /// Picks out the press reports by their "/Button/" prefix, in the order they were logged. A
    /// press dropped by the dispatcher leaves none, and neither does "food".
    /// </summary>
    private static List<string> Reports(TestEngine t) =>
        t.Logs.Entries.Where(e => e.Level == LogLevel.Info && e.Message.StartsWith("/Button/", StringComparison.Ordinal)).Select(e => e.Message).ToList();

    // the pages the menu opens are recorded, not opened in a browser of the machine
    private static TestGame Playing(ScriptedDevice? device = null)
    {
        // The scripted device goes in before the game starts, so that pages are opened on it; a
        // test that wants to read OpenedUrls passes its own. The caller disposes the game. The
        // state is checked below because presses in any other state are dropped.
        var game = new TestGame(before: e => e.SetService<IDeviceInfo>(device ?? new ScriptedDevice()));
        game.StartWithFirstPet();
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        return game;
    }

    /// <summary>
    /// A closed menu is inactive and would be missed without includeInactive. Single also fails if
    /// the menu existed twice.
    /// </summary>
    private static OptionsMenuPanel Menu => EngineObject.FindObjectsOfType<OptionsMenuPanel>(includeInactive: true).Single();

    private static bool MenuOpen => Menu.IsOpen;

    /// <summary>The names nobody answers yet: a press is reported and logged.</summary>
    private static readonly string[] NotYetWired =
        { "test_suite" };

    /// <summary>
    /// Tells which names are pressed from the open menu. "bgm" is left out because the bar has a
    /// button of that name too, while MENU_CLOSE and TEST_SUITE are added next to the MenuButtons
    /// list.
    /// </summary>
    private static bool IsMenus(string name) => name == OptionsMenuPanel.MENU_CLOSE || name == OptionsMenuPanel.TEST_SUITE ||
                                                OptionsMenuPanel.MenuButtons.Any(b => b.Name == name && name != ButtonManager.BGM);

    /// <summary>
    /// PushKey only queues the key; the step lets the game read it.
    /// </summary>
    private static void Press(TestEngine t, Key key)
    {
        t.Engine.Input.PushKey(key);
        t.Step();
    }

    [Fact]
    public void Every_press_outside_the_normal_state_is_dropped_without_a_trace()
    {
        using var game = Playing();
        var config = EngineObject.FindObjectOfType<ConfigManager>()!;
        foreach (var state in Enum.GetValues<AppManager.STATE>().Where(s => s != AppManager.STATE.NORMAL))
        {
            App.state = state;
            // "option" and "no_such_button" have no action even in the NORMAL state, where they
            // are still reported. That no report appears here shows that the state is tested
            // before the name is looked at.
            foreach (var name in Names.Append("option").Append("no_such_button")) Dispatcher.OnButtonInput(name);
            Assert.Equal(state, App.state);
            Assert.Empty(FoodManager.Instance.foodObjList);
            Assert.Equal(BgmManager.DEFAULT_BGM_ID, BgmManager.Instance.GetCurrentBgmId());
            Assert.False(config.GetConfigFlag(ConfigManager.TYPE.SOUND));
            Assert.False(MenuOpen);
            Assert.False(Roster.playerNameCanvasObj!.ActiveSelf);
            Assert.Empty(Dialogs());
            Assert.Empty(Reports(game));
        }
    }

    [Fact]
    public void Every_name_but_food_is_reported_and_each_starts_its_action()
    {
        var device = new ScriptedDevice();
        using var game = Playing(device);
        // each name has its button on the screen or in the menu (the developer's one only in a development build)
        var buttons = new[] { "StageUICanvas", "MenuCanvas" }
            .SelectMany(c => game.Engine.Scenes.Find(c)!.GetComponentsInChildren<Button>(includeInactive: true)).Select(b => b.Name).ToHashSet();
        Assert.Equal(Array.Empty<string>(), Names.Where(n => n != "test_suite" && !buttons.Contains(n)).ToArray());
        foreach (var name in Names.Append("option").Append("no_such_button"))
        {
            // the menu's own names are pressed in the open menu, the others on the main screen
            if (IsMenus(name)) Dispatcher.OnButtonInput(OptionsMenuPanel.MENU);
            // Opening the menu above leaves its own "/Button/menu" report, which must not count
            // for the name under test.
            game.Logs.Clear();
            if (IsMenus(name)) Dispatcher.OnButtonInput(name, Menu);
            else Dispatcher.OnButtonInput(name);
            Assert.Equal(name == "food" ? Array.Empty<string>() : new[] { "/Button/" + name }, Reports(game));
            // These presses are reported like others but have no action, which the dispatcher says
            // in the log. The check works both ways: a name with an action must not produce that
            // line.
            var unanswered = NotYetWired.Contains(name) || name is "option" or "no_such_button";
            Assert.Equal(unanswered, game.Logs.Contains($"\"{name}\" has no action yet", LogLevel.Info));
            // "bgm", "sound" and the unanswered names have no case: here only their report and log
            // line are checked.
            switch (name)
            {
                case "food": Assert.Single(FoodManager.Instance.foodObjList); break;
                case "water": Assert.Equal(AppManager.STATE.WAITING, App.state); break;
                case "name": Assert.True(Roster.playerNameCanvasObj!.ActiveSelf); Roster.HideNameCanvas(); break;
                case "menu": Assert.True(MenuOpen); Assert.Null(game.FindText(Text("UI_MENU_LOADING"))); break;
                case "menu_close": Assert.False(MenuOpen); break;
                case "quit": Assert.Equal(Text("DIALOG_QUT_APP"), TopDialogBody()); Dialogs().ForEach(d => d.Hide()); break;
                case "picture": Assert.Equal(AppManager.STATE.PICTURE, App.state); break;
                case "shop": Assert.True(ShopManager.Instance.shopMenuPanel!.IsOpen); ShopManager.Instance.shopMenuPanel.Close(); break;
                // The constant goes through Uri first, because the recorded address is in Uri's
                // normal form, which may differ from the text as written, for instance by a slash
                // after a bare host.
                case "review": Assert.Equal(new Uri(Define.AN_STORE_URL).AbsoluteUri, device.OpenedUrls[^1]); break;
                case "policy": Assert.Equal(new Uri(Define.POLICY_URL).AbsoluteUri, device.OpenedUrls[^1]); break;
                case "other_apps": Assert.Equal(new Uri(Define.OTHER_APPS_URL).AbsoluteUri, device.OpenedUrls[^1]); break;
                case "data_transfer_add": Assert.Equal(Text("DIALOG_DATA_UP_BODY"), TopDialogBody()); Dialogs().ForEach(d => d.Hide()); break;
                case "data_transfer_get":
                    Assert.True(PanelStack.Of(game.Engine).TopOf<DataTransferCodeInputPanel>() is { IsOpen: true });
                    Assert.False(MenuOpen);
                    PanelStack.Of(game.Engine).TopOf<DataTransferCodeInputPanel>()!.OnButtonClick(DataTransferCodeInputPanel.CANCEL);
                    break;
            }
            // Leaves a clean start for the next name. An open menu would hold back the main
            // screen's names, and after "water" or "picture" the state is no longer NORMAL, so the
            // next press would be dropped.
            if (Menu.IsOpen) Menu.Hide();
            App.state = AppManager.STATE.NORMAL;
        }
        // "quit" was pressed above but its dialog was hidden without an answer, so no quit may be
        // pending.
        Assert.False(game.Engine.QuitRequested);
    }

    [Fact]
    public void Sound_twice_mutes_and_stops_the_music_then_unmutes_without_restarting_it()
    {
        using var game = Playing();
        var audio = AudioManager.Instance;
        Assert.True(audio.CurrentAudioSource is { IsPlaying: true }, "the music plays in the tank");
        game.Click("menu");
        Assert.Equal(Text("BUTTON_SOUND_ON"), game.ButtonLabel("sound"));

        game.Click("sound");
        Assert.True(audio.MuteMode);
        Assert.DoesNotContain(audio.AudioSources, s => s.IsPlaying);
        Assert.Equal(Text("BUTTON_SOUND_OFF"), game.ButtonLabel("sound"));

        game.Click("sound");
        Assert.False(audio.MuteMode);
        // The second of running time gives a delayed restart the chance to show before the
        // channels are checked.
        game.RunFor(1);
        Assert.DoesNotContain(audio.AudioSources, s => s.IsPlaying);
        Assert.Equal(Text("BUTTON_SOUND_ON"), game.ButtonLabel("sound"));
        Assert.Equal(new[] { "/Button/menu", "/Button/sound", "/Button/sound" }, Reports(game).TakeLast(3));

        // the next music press (the menu's) brings it back
        game.Click("bgm");
        Assert.True(audio.CurrentAudioSource is { IsPlaying: true });
    }

    [Fact]
    public void Music_presses_step_through_the_open_tracks_to_off_and_back_and_both_labels_follow()
    {
        using var game = Playing();
        var audio = AudioManager.Instance;
        var bar = Dispatcher.bgmConfigButtonText!;
        string Label(string track) => Text("BUTTON_BGM", track);
        Assert.Equal(Label(Text("BGM_NAME_TIDEPOOL")), bar.Value);

        // The game starts on track 1, so the first press goes to 2, the next to 0, which is off,
        // and the third back to 1. With the music off there is no clip, hence null.
        var steps = new (int Id, string Name, string? Clip)[]
        {
            (2, Text("BGM_NAME_MOONLIT_REEF"), "bgm_moonlit_reef"),
            (0, BgmManager.OFF_NAME, null),
            (1, Text("BGM_NAME_TIDEPOOL"), "bgm_tidepool"),
        };
        foreach (var (id, trackName, clip) in steps)
        {
            game.Click("bgm"); // the bar's button (the menu's is closed)
            Assert.Equal(id, BgmManager.Instance.GetCurrentBgmId());
            Assert.Equal(clip, audio.CurrentAudioSource?.Clip?.Name);
            // The menu is closed here, yet its label must already be right for when it opens.
            Assert.Equal((Label(trackName), Label(trackName)), (bar.Value, Menu.BgmLabel));
        }
        // the menu's own music button steps the same choice
        game.Click("menu");
        game.Click("bgm");
        Assert.Equal(2, BgmManager.Instance.GetCurrentBgmId());
    }

    [Fact]
    public void Quit_asks_first_cancel_keeps_the_game_running_and_ok_quits()
    {
        using var game = Playing();
        game.Click("menu");
        game.Click("quit");
        Assert.Equal(Text("DIALOG_QUT_APP"), TopDialogBody());
        // The dialog's buttons are named by number: "2" cancels and "1" confirms. The menu stays
        // open behind the dialog, so "quit" can be clicked again below.
        game.Click("2");
        game.Step();
        Assert.Empty(Dialogs());
        Assert.False(game.Engine.QuitRequested);

        game.Click("quit");
        game.Click("1");
        Assert.True(game.Engine.QuitRequested);
    }

    [Fact]
    public void The_menu_opens_with_its_fades_and_forecast_closes_at_once_or_after_its_fade_and_stays_when_reopened_meanwhile()
    {
        using var game = Playing();
        var d = Dispatcher;
        game.Click("menu");
        Assert.True(MenuOpen);
        var fade = Menu.GameObject.FindChild("Backdrop")!.GetComponent<Zundle.Platform.Tween.TweenAlpha>()!;
        Assert.True(fade.IsPlaying && fade.IsForward);
        Assert.Contains(Text("UI_FORECAST_LOSS", CareForecast.Duration(CareForecast.Compute().LossSeconds)), Menu.Forecast);
        Assert.Equal(LangManager.Languages.Length, EngineObject.FindObjectsOfType<Button>().Count(b => b.Name.StartsWith("lang_", StringComparison.Ordinal)));
        Assert.Null(EngineObject.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.Name == "test_suite"));
        // left open, the forecast follows the clock
        var opened = Menu.Forecast;
        game.Clock.AdvanceSeconds(5 * 3600);
        // One and a half update intervals are sure to contain one update, whatever the moment at
        // which the menu was opened.
        game.RunFor(FoodManager.UPDATE_INTERVAL_SEC * 1.5);
        Assert.NotEqual(opened, Menu.Forecast);
        Assert.Equal(CareForecast.Describe(CareForecast.Compute()), Menu.Forecast);
        game.Click("menu_close");
        Assert.False(MenuOpen);

        game.Click("menu");
        game.RunFor(1);
        Menu.Hide();
        game.RunFor(fade.Duration / 2);
        // Halfway through the fade the menu counts as closing but its object is still active; a
        // further full duration passes the end, and by then it must be switched off.
        Assert.True(Menu.IsClosing && Menu.GameObject.ActiveSelf);
        game.RunFor(fade.Duration);
        Assert.False(Menu.GameObject.ActiveSelf);

        game.Click("menu");
        Menu.Hide();
        // One frame into the closing fade the menu is opened again. The close must then be given
        // up, or the object would be switched off when the fade ends.
        game.Step();
        d.OnButtonInput("menu"); // the fading menu still covers the bar: the key's way

        game.RunFor(1);
        Assert.True(MenuOpen && Menu.GameObject.ActiveSelf);
        Assert.Equal(1f, Menu.Alpha);
    }

    [Fact]
    public void The_main_buttons_and_care_keys_wait_while_a_dialog_or_the_menu_is_open_and_the_menus_own_buttons_act()
    {
        using var game = Playing();
        var config = EngineObject.FindObjectOfType<ConfigManager>()!;
        // The menu is not checked here, because one caller expects it shut and the other open. A
        // water press would show as a state other than NORMAL.
        void NothingHappened()
        {
            Assert.Equal(AppManager.STATE.NORMAL, App.state);
            Assert.Empty(FoodManager.Instance.foodObjList);
            Assert.Equal(BgmManager.DEFAULT_BGM_ID, BgmManager.Instance.GetCurrentBgmId());
            Assert.False(config.GetConfigFlag(ConfigManager.TYPE.SOUND));
            Assert.False(Roster.playerNameCanvasObj!.ActiveSelf);
            Assert.Empty(Reports(game));
        }

        Dialog.ShowNormalDialog("T", "B", null);
        foreach (var name in new[] { "food", "water", "bgm", "name", "menu", "sound", "shop" }) Dispatcher.OnButtonInput(name);
        foreach (var key in new[] { Key.F, Key.W, Key.M, Key.B, Key.S }) Press(game, key);
        NothingHappened();
        Assert.False(MenuOpen);

        game.Click("1");
        Press(game, Key.M);
        Assert.True(MenuOpen);
        // Opening the menu by key was itself a press, so its report has to go before
        // NothingHappened looks for an empty list.
        game.Logs.Clear();
        foreach (var key in new[] { Key.F, Key.W, Key.B, Key.M }) Press(game, key);
        Dispatcher.OnButtonInput("food");
        NothingHappened();
        Assert.True(MenuOpen);

        // the open menu's own buttons act
        game.Click("sound");
        Assert.True(config.GetConfigFlag(ConfigManager.TYPE.SOUND));
        game.Click("bgm");
        Assert.Equal(2, BgmManager.Instance.GetCurrentBgmId());
        Assert.Equal(new[] { "/Button/sound", "/Button/bgm" }, Reports(game));
    }

    // a panel written in its own file, as the shop will be: it registers the names it answers, no central list changes
    private sealed class ShopPanel : Panel
    {
        /// <summary>
        /// Counts the answered "buy" presses, so a press that was held back shows as no change.
        /// </summary>
        public int Bought;

        public static ShopPanel Build(ButtonManager dispatcher)
        {
            var canvas = Ui.CreateCanvas("ShopCanvas");
            UiStyle.Backdrop(canvas.Transform);
            var shop = canvas.GameObject.AddComponent<ShopPanel>();
            var buy = UiStyle.Button("buy", canvas.Transform, "Buy", UiStyle.Coral);
            // The shop passes itself as the source; the dispatcher then lets the press act
            // although the main screen is covered.
            buy.OnClick.AddListener(() => dispatcher.OnButtonInput("buy", shop));
            // Each name is registered with the shop as its owner, and the name goes free when the
            // owner is destroyed. "shop" opens the panel and is pressed from the main screen,
            // while "buy" is pressed from within the open panel.
            dispatcher.Register("shop", shop, shop.Open);
            dispatcher.Register("buy", shop, () => shop.Bought++);
            canvas.GameObject.SetActive(false);
            return shop;
        }
    }

    [Fact]
    public void A_new_panel_answers_the_names_it_registers_for_as_long_as_it_lives_and_a_name_has_one_answer()
    {
        using var game = Playing();
        // the game's own shop answers the name; once it is gone, the name is free for this one
        Component.Destroy(ShopManager.Instance.GameObject);
        game.Step();
        game.Click("shop");
        Assert.True(game.Logs.Contains("\"shop\" has no action yet", LogLevel.Info));

        var shop = ShopPanel.Build(Dispatcher);
        // Without this the earlier "no action yet" line would still be found below.
        game.Logs.Clear();
        game.Click("shop");
        Assert.True(shop.IsOpen);
        Assert.False(game.Logs.Contains("has no action yet", LogLevel.Info));
        Dispatcher.OnButtonInput("food"); // the bar waits while the shop is open
        Assert.Empty(FoodManager.Instance.foodObjList);
        game.Click("buy");
        Assert.Equal(1, shop.Bought);
        Assert.Equal(new[] { "/Button/shop", "/Button/buy" }, Reports(game));
        Dispatcher.OnButtonInput("buy"); // its name is its own: from the main screen it waits
        Assert.Equal(1, shop.Bought);
        Press(game, Key.Escape);
        Assert.False(shop.IsOpen);
        Dispatcher.OnButtonInput("buy", shop); // nor does a closed panel's button act
        Assert.Equal(1, shop.Bought);

        // a second answer for a name is a fault of the build: refused, the first one stays
        var other = new GameObject("OtherShop").AddComponent<ShopPanel>();
        Dispatcher.Register("shop", other, other.Open);
        // The refusal is logged at Error level and names the object that holds the name. The press
        // that follows proves that the first owner still answers.
        Assert.True(game.Logs.Contains("\"shop\" is answered by ShopCanvas already", LogLevel.Error));
        Dispatcher.OnButtonInput("shop");
        Assert.True(shop.IsOpen && !other.IsOpen);
        shop.Close();

        // gone, the panel no longer answers
        Component.Destroy(shop.GameObject);
        game.Step();
        game.Logs.Clear();
        Dispatcher.OnButtonInput("shop");
        Assert.True(game.Logs.Contains("\"shop\" has no action yet", LogLevel.Info));
        Assert.False(Dispatcher.IsAnswered("shop"));
    }

    [Fact]
    public void A_tap_on_the_open_tank_toggles_the_watch_mode_in_every_state()
    {
        using var game = Playing();
        // The middle of the screen is open tank, with no button in the way.
        var middle = new System.Numerics.Vector2(game.Engine.ScreenSize.Width / 2f, game.Engine.ScreenSize.Height / 2f);
        // (the picture state lasts one frame: the share sheet then covers the tank)
        foreach (var state in new[] { AppManager.STATE.NORMAL, AppManager.STATE.WAITING, AppManager.STATE.CANT_UPDATE_WAITING })
        {
            // The second tap of each round puts the watch mode back, so each state starts with it
            // off.
            App.state = state;
            game.ClickAt(middle);
            Assert.True(App.isWatchMode);
            Assert.False(App.buttons!.ActiveSelf);
            Assert.False(App.texts!.ActiveSelf);
            game.ClickAt(middle);
            Assert.False(App.isWatchMode);
            Assert.True(App.buttons.ActiveSelf);
        }
    }

    // what a label is drawn on: the nearest solid fill behind it
    private static Color Fill(Text label)
    {
        // Starts at the parent and stops at the first Image with more than half opacity; fainter
        // ones are passed over, as they do not decide what colour the text is seen on. Without
        // such an Image the label's contrast cannot be judged, so it throws.
        for (var t = label.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Image>() is { } image && image.Color.A > 0.5f) return image.Color;
        throw new InvalidOperationException(label.Name + " stands on no fill");
    }

    [Fact]
    public void Every_label_of_the_screen_and_the_menu_fits_its_box_reads_on_its_fill_and_has_its_glyphs_in_every_language()
    {
        using var game = Playing();
        // the widest values: full hunger and water, a balance of seven digits
        GameMoney.Set(9_999_999);
        // Both values are worked out from saved dates as well, so the dates are set to now and
        // hunger to 100; the update calls then bring the labels to "100%".
        SaveWrapper.SetDateNow(WaterManager.lastWaterChangeDateSaveKey);
        SaveWrapper.SetInt(FoodManager.hungryParamSaveKey, 100, false);
        SaveWrapper.SetDateNow(FoodManager.lastHungryParamUpdateDateSaveKey);
        FoodManager.Instance.updateFoodText();
        WaterManager.Instance.updateWaterColor();
        game.RunFor(5);
        Assert.Equal(("100%", "100%", "9999999"), (FoodManager.Instance.foodText!.Value, WaterManager.Instance.waterText!.Value,
            game.Engine.Scenes.Find("Points")!.GetComponent<Text>()!.Value));
        game.Click("menu");
        var service = (Zundle.Platform.Text.TextService)game.Engine.GetService<ITextService>();
        var roots = new[] { "StageUICanvas", "MenuCanvas" }.Select(n => game.Engine.Scenes.Find(n)!).ToList();
        foreach (var (code, _) in LangManager.Languages.Reverse())
        {
            game.Click(LangManager.ButtonName(code));
            game.Step();
            SceneFrame.Collect(game.Engine); // lays the frame out as a draw would
            // the labels written from code follow the switch at once
            var d = Dispatcher;
            var music = Text("BUTTON_BGM", BgmManager.Instance.GetCurrentBgmName());
            Assert.Equal((music, music, Text("BUTTON_SOUND_ON"), CareForecast.Describe(CareForecast.Compute())),
                (d.bgmConfigButtonText!.Value, Menu.BgmLabel, Menu.SoundLabel, Menu.Forecast));
            var checkedLabels = 0;
            foreach (var label in roots.SelectMany(r => r.GetComponentsInChildren<Text>()).Where(l => l.Value.Length > 0))
            {
                var where = $"{code}: \"{label.Value}\" ({label.Name})";
                Assert.True(service.MissingCharacters(label.Value, label.Language, label.FontId).Length == 0, where + " lacks glyphs");
                Assert.True(label.Language is not null, where + " draws in no language's chain");
                var box = label.GameObject.Rect().Size;
                var size = label.PreferredSize;
                // Half a unit of tolerance keeps rounding in the text measure from failing a label
                // that just fits. The box is read after Collect, because groups and fitters size
                // it there.
                Assert.True(size.X <= box.X + 0.5f && size.Y <= box.Y + 0.5f, $"{where} needs {size} in a box of {box}");
                var fill = Fill(label);
                Assert.True(Legibility.Contrast(label.Color, fill) >= Legibility.MinimumContrast,
                    $"{where} in {label.Color} on {fill}: contrast {Legibility.Contrast(label.Color, fill):0.00}");
                checkedLabels++;
            }
            // Without a minimum count the loop above would also pass if it found no labels.
            Assert.True(checkedLabels > 40, $"{code}: only {checkedLabels} labels");
            // the menu grows with its texts: it must still stand on the screen, and the bars stay on it too
            var screen = game.Engine.ScreenSize;
            foreach (var panel in new[] { roots[1].FindChild("Card")!, roots[0].FindChild("StatusBar")!, roots[0].FindChild("ButtonBar")! })
            {
                var r = RectTransformUtility.ScreenRect(panel.Rect());
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= screen.Width && r.Y + r.Height <= screen.Height,
                    $"{code}: the {panel.Name} spans {r} on a screen of {screen.Width}x{screen.Height}");
            }
        }
        Assert.DoesNotContain(game.Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
