using Zundle.Platform;
using Zundle.Platform.Storage;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Presentation;

/// <summary>The developer's tools over the tank: only in a development build, each button doing what it says, the reset as a new install.</summary>
public class DebugPanelTests
{
    private const string LoginBonusDateKey = LoginBonusManager.LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY;

    // a setting a new install never writes by itself
    private static readonly string SoundKey = ConfigManager.GetConfigSaveKey(ConfigManager.TYPE.SOUND);

    private static TestGame Playing(bool development = true)
    {
        var game = new TestGame(options: o => o with { DevelopmentBuild = development });
        game.StartWithFirstPet();
        Assert.Equal(AppManager.STATE.NORMAL, App.state);
        return game;
    }

    private static DebugPanel Tools => EngineObject.FindObjectOfType<DebugPanel>()!;

    private static ButtonManager Dispatcher => EngineObject.FindObjectOfType<ButtonManager>()!;

    private static IReadOnlyList<string> SavedNames(TestGame game) =>
        game.Engine.GetService<IKeyValueStore>().ListNames(SaveWrapper.FOLDER_PATH).Order(StringComparer.Ordinal).ToList();

    // what the pointer reaches at the centre of a button: the button itself, or the name of what covers it
    private static string? Covering(TestGame game, string buttonName)
    {
        var button = EngineObject.FindObjectsOfType<Button>().Single(b => b.Name == buttonName && b.IsActiveAndEnabled);
        var hit = SceneFrame.Collect(game.Engine).Raycast(((RectTransform)button.Transform).ScreenCenter)?.Component.Transform;
        for (var t = hit; t is not null; t = t.Parent) if (t == button.Transform) return null;
        return hit?.GameObject.Name ?? "nothing";
    }

    [Fact]
    public void A_players_build_has_no_trace_of_the_tools()
    {
        using var game = Playing(development: false);
        Assert.Empty(EngineObject.FindObjectsOfType<DebugPanel>(includeInactive: true));
        Assert.Null(game.Engine.Scenes.Find(nameof(DebugPanel)));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Button>(includeInactive: true), b => b.Name.StartsWith("debug_", StringComparison.Ordinal));
        Assert.False(Dispatcher.IsAnswered(OptionsMenuPanel.TEST_SUITE));
    }

    [Fact]
    public void The_tab_shows_the_card_the_card_hides_itself_and_neither_covers_a_main_button()
    {
        using var game = Playing();
        Assert.False(Tools.IsShown);
        game.Click(DebugPanel.HANDLE);
        Assert.True(Tools.IsShown);
        foreach (var (name, _, _) in StageUi.MainButtons) Assert.Null(Covering(game, name));
        game.Click("food"); // the tools are no panel on the stack: the bar acts beside them
        Assert.Single(FoodManager.Instance.foodObjList);

        game.Click(DebugPanel.HIDE);
        Assert.False(Tools.IsShown);
        Assert.Null(game.FindText(DebugPanel.AddPetText));

        // the options menu's developer button makes the menu step aside for the card
        game.Click(OptionsMenuPanel.MENU);
        game.Click(OptionsMenuPanel.TEST_SUITE);
        game.RunFor(1);
        Assert.True(Tools.IsShown);
        Assert.False(EngineObject.FindObjectsOfType<OptionsMenuPanel>(includeInactive: true).Single().IsOpen);
        Assert.NotNull(game.FindText(DebugPanel.AddPetText));

        // the watch mode leaves the tank alone on the screen, the tools included
        App.SetWatchMode(true);
        Assert.Null(game.FindText(DebugPanel.AddPetText));
        App.SetWatchMode(false);
        Assert.NotNull(game.FindText(DebugPanel.AddPetText));
    }

    [Fact]
    public void Each_button_does_what_it_says()
    {
        using var game = Playing();
        game.Click(DebugPanel.HANDLE);

        var balance = GameMoney.Get();
        game.Click(DebugPanel.ADD_PET);
        Assert.Equal(2, Roster.GetPlayerCount());
        var record = Roster.GetPlayerData(2);
        Assert.NotNull(record);
        Assert.Equal(PlayerManager.GenericName(2), record.name);
        Assert.Equal(2, Roster.playerList.Count);
        Assert.Equal("2", Roster.playerCountText!.Value);

        game.Click(DebugPanel.ADD_POINTS);
        Assert.Equal(balance + DebugPanel.AddPointsAmount, GameMoney.Get());

        SaveWrapper.SetDateNow(LoginBonusDateKey);
        game.Click(DebugPanel.RESET_LOGIN_BONUS);
        Assert.True(game.Engine.GetService<IKeyValueStore>().TryLoad<DateTime>(SaveWrapper.FOLDER_PATH + LoginBonusDateKey, out var stored));
        Assert.Equal(DateTime.MinValue, stored);

        // all of it is in the store: the next launch has it
        using var next = game.Relaunch(options: o => o with { DevelopmentBuild = true });
        next.OpenTank();
        Assert.Equal((2, DateTime.MinValue), (Roster.GetPlayerCount(), SaveWrapper.GetDate(LoginBonusDateKey, true)));
        Assert.Equal(2, Roster.playerList.Count);
    }

    private sealed class WritesOnItsWayOut : Component
    {
        public const string Key = "LAST_WORDS";

        protected internal override void OnDestroy() => SaveWrapper.SetInt(Key, 1, false);
    }

    [Fact]
    public void Reset_all_asks_first_cancel_keeps_everything_and_ok_starts_again_as_a_new_install()
    {
        using var game = Playing();
        game.Click(DebugPanel.HANDLE);
        game.Click(DebugPanel.ADD_PET);
        game.Click(DebugPanel.ADD_POINTS);
        var saved = SavedNames(game);
        var balance = GameMoney.Get();

        game.Click(DebugPanel.RESET_ALL);
        Assert.Equal(DebugPanel.ResetAllQuestionBody, TopDialogBody());
        Assert.False(Tools.IsShown); // out of the answers' way
        game.Click("2");
        game.RunFor(1);
        Assert.Empty(Dialogs());
        Assert.True(Tools.IsShown);
        Assert.Equal((2, balance), (Roster.GetPlayerCount(), GameMoney.Get()));
        Assert.Equal(Array.Empty<string>(), saved.Except(SavedNames(game)).ToArray()); // the tank may have written more meanwhile
        Assert.Equal(GameSetup.MainScene, game.ActiveScene);

        // a deferred write still waiting, and a part of the tank that writes as its scene goes, leave nothing behind
        SaveWrapper.SetInt(SoundKey, 1, true);
        new GameObject("LastWords").AddComponent<WritesOnItsWayOut>();
        game.Click(DebugPanel.RESET_ALL);
        var reset = game.Clock.Now;
        game.Click("1");
        Assert.Equal(GameSetup.BootScene, game.ActiveScene);
        Assert.Empty(SavedNames(game));

        game.OpenTank();
        Assert.Equal(new[] { "boot", "push", "default", "boot", "push", "default" }, game.Engine.Scenes.History);
        Assert.Equal(AppManager.STATE.PLAYER_SELECT, App.state);
        Assert.NotNull(EngineObject.FindObjectOfType<PlayerSelectPanel>());
        Assert.Equal((0, 0), (Roster.GetPlayerCount(), Roster.playerList.Count));
        Assert.Equal(10000, GameMoney.Get()); // what a development build starts with
        game.RunFor(SaveWrapper.LAZY_SECOND + 1);
        Assert.DoesNotContain(SaveWrapper.FOLDER_PATH + SoundKey, SavedNames(game));
        // the new first launch stamps the bonus date afresh, as any first launch does
        Assert.True(LoginBonusManager.Instance.GetLastGetDate() >= reset, "the bonus date is the old install's");
        Assert.False(AudioManager.Instance.MuteMode);
        Assert.False(Tools.IsShown);

        // the new install plays on: a first pet, and the next launch is a later one
        game.ChooseSpecies(PlayerManager.PLAYER_TYPE.nuppo_zebu);
        Assert.Equal(PlayerManager.PLAYER_TYPE.nuppo_zebu, Roster.GetPlayerData(1)!.type);
        Assert.DoesNotContain(game.Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
