using Zundle.Platform;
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

    private static ButtonManager Dispatcher => EngineObject.FindObjectOfType<ButtonManager>()!;

    private static List<string> Reports(TestEngine t) =>
        t.Logs.Entries.Where(e => e.Level == LogLevel.Info && e.Message.StartsWith("/Button/", StringComparison.Ordinal)).Select(e => e.Message).ToList();

    private static TestGame Playing()
    {
        var game = new TestGame();
        game.StartWithFirstPet();
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        return game;
    }

    private static bool MenuOpen => Dispatcher.menuPanel!.ActiveSelf;

    [Fact]
    public void Every_press_outside_the_normal_state_is_dropped_without_a_trace()
    {
        using var game = Playing();
        var config = EngineObject.FindObjectOfType<ConfigManager>()!;
        foreach (var state in Enum.GetValues<AppManager.STATE>().Where(s => s != AppManager.STATE.NORMAL))
        {
            App.state = state;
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
        using var game = Playing();
        // each name has its button on the screen or in the menu (the developer's one only in a development build)
        var buttons = new[] { "StageUICanvas", "MenuCanvas" }
            .SelectMany(c => game.Engine.Scenes.Find(c)!.GetComponentsInChildren<Button>(includeInactive: true)).Select(b => b.Name).ToHashSet();
        Assert.Equal(Array.Empty<string>(), Names.Where(n => n != "test_suite" && !buttons.Contains(n)).ToArray());
        foreach (var name in Names.Append("option").Append("no_such_button"))
        {
            game.Logs.Clear();
            Dispatcher.OnButtonInput(name);
            Assert.Equal(name == "food" ? Array.Empty<string>() : new[] { "/Button/" + name }, Reports(game));
            if (ButtonManager.NotYetWired.Contains(name)) Assert.True(game.Logs.Contains($"\"{name}\" has no action yet", LogLevel.Info), name);
            switch (name)
            {
                case "food": Assert.Single(FoodManager.Instance.foodObjList); break;
                case "water": Assert.Equal(AppManager.STATE.WAITING, App.state); break;
                case "name": Assert.True(Roster.playerNameCanvasObj!.ActiveSelf); Roster.HideNameCanvas(); break;
                case "menu": Assert.True(MenuOpen); Assert.False(Dispatcher.menuLoadingTextObj!.ActiveSelf); break;
                case "menu_close": Assert.False(MenuOpen); break;
                case "quit": Assert.Equal(Text("DIALOG_QUT_APP"), TopDialogBody()); Dialogs().ForEach(d => d.Hide()); break;
            }
            App.state = AppManager.STATE.NORMAL;
        }
        Assert.False(game.Engine.QuitRequested);
    }

    [Fact]
    public void Sound_twice_mutes_and_stops_the_music_then_unmutes_without_restarting_it()
    {
        using var game = Playing();
        var audio = AudioManager.Instance;
        Assert.True(audio.CurrentAudioSource is { IsPlaying: true }, "the music plays in the tank");
        game.Click("menu");
        var label = Dispatcher.soundConfigButtonText!;
        Assert.Equal(Text("BUTTON_SOUND_ON"), label.Value);

        game.Click("sound");
        Assert.True(audio.MuteMode);
        Assert.DoesNotContain(audio.AudioSources, s => s.IsPlaying);
        Assert.Equal(Text("BUTTON_SOUND_OFF"), label.Value);

        game.Click("sound");
        Assert.False(audio.MuteMode);
        game.RunFor(1);
        Assert.DoesNotContain(audio.AudioSources, s => s.IsPlaying);
        Assert.Equal(Text("BUTTON_SOUND_ON"), label.Value);
        Assert.Equal(new[] { "/Button/menu", "/Button/sound", "/Button/sound" }, Reports(game).TakeLast(3));

        // the next music press brings it back
        game.Click("bgm");
        Assert.True(audio.CurrentAudioSource is { IsPlaying: true });
    }

    [Fact]
    public void Music_presses_step_through_the_open_tracks_to_off_and_back_and_both_labels_follow()
    {
        using var game = Playing();
        var audio = AudioManager.Instance;
        var bar = Dispatcher.bgmConfigButtonText!;
        var menu = Dispatcher.menuBgmButtonText!;
        string Label(string track) => Text("BUTTON_BGM", track);
        Assert.Equal(Label(Text("BGM_NAME_TIDEPOOL")), bar.Value);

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
            Assert.Equal((Label(trackName), Label(trackName)), (bar.Value, menu.Value));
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
        Assert.True(d.menuPanelBgUT!.IsPlaying && d.menuPanelBgUT.IsForward);
        Assert.Contains(Text("UI_FORECAST_LOSS", CareForecast.Duration(CareForecast.Compute().LossSeconds)), d.careForecastText!.Value);
        Assert.Equal(LangManager.Languages.Length, EngineObject.FindObjectsOfType<Button>().Count(b => b.Name.StartsWith("lang_", StringComparison.Ordinal)));
        Assert.Null(EngineObject.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.Name == "test_suite"));
        // left open, the forecast follows the clock
        var opened = d.careForecastText.Value;
        game.Clock.AdvanceSeconds(5 * 3600);
        game.RunFor(FoodManager.UPDATE_INTERVAL_SEC * 1.5);
        Assert.NotEqual(opened, d.careForecastText.Value);
        Assert.Equal(CareForecast.Describe(CareForecast.Compute()), d.careForecastText.Value);
        game.Click("menu_close");
        Assert.False(MenuOpen);

        game.Click("menu");
        game.RunFor(1);
        d.CloseMenuPanel();
        game.RunFor(d.menuPanelBgUT.Duration / 2);
        Assert.True(MenuOpen);
        game.RunFor(d.menuPanelBgUT.Duration);
        Assert.False(MenuOpen);

        game.Click("menu");
        d.CloseMenuPanel();
        game.Step();
        d.OnButtonInput("menu"); // the fading menu still covers the bar: the key's way

        game.RunFor(1);
        Assert.True(MenuOpen);
        Assert.Equal(1f, d.menuPanelButtonUT!.Alpha);
    }

    [Fact]
    public void A_tap_on_the_open_tank_toggles_the_watch_mode_in_every_state()
    {
        using var game = Playing();
        var middle = new System.Numerics.Vector2(game.Engine.ScreenSize.Width / 2f, game.Engine.ScreenSize.Height / 2f);
        // (the picture state lasts one frame: the share sheet then covers the tank)
        foreach (var state in new[] { AppManager.STATE.NORMAL, AppManager.STATE.WAITING, AppManager.STATE.CANT_UPDATE_WAITING })
        {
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
                (d.bgmConfigButtonText!.Value, d.menuBgmButtonText!.Value, d.soundConfigButtonText!.Value, d.careForecastText!.Value));
            var checkedLabels = 0;
            foreach (var label in roots.SelectMany(r => r.GetComponentsInChildren<Text>()).Where(l => l.Value.Length > 0))
            {
                var where = $"{code}: \"{label.Value}\" ({label.Name})";
                Assert.True(service.MissingCharacters(label.Value, label.Language, label.FontId).Length == 0, where + " lacks glyphs");
                Assert.True(label.Language is not null, where + " draws in no language's chain");
                var box = label.GameObject.Rect().Size;
                var size = label.PreferredSize;
                Assert.True(size.X <= box.X + 0.5f && size.Y <= box.Y + 0.5f, $"{where} needs {size} in a box of {box}");
                var fill = Fill(label);
                Assert.True(Legibility.Contrast(label.Color, fill) >= Legibility.MinimumContrast,
                    $"{where} in {label.Color} on {fill}: contrast {Legibility.Contrast(label.Color, fill):0.00}");
                checkedLabels++;
            }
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
