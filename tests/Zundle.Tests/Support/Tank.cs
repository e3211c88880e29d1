using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Tests.Support;

/// <summary>Steps of the tank that many flows share: reaching the main scene, choosing a pet, reading the dialogs.</summary>
public static class Tank
{
    /// <summary>Boots into the tank and runs its first frames (the controller has decided the kind of launch).</summary>
    public static void OpenTank(this TestGame game)
    {
        Assert.True(game.RunUntil(() => game.ActiveScene == GameSetup.MainScene, 120), "the game never reached the tank");
        game.Step(2);
    }

    /// <summary>Picks a species on the open species panel and confirms it with the dialog's first button.</summary>
    public static void ChooseSpecies(this TestGame game, PlayerManager.PLAYER_TYPE type)
    {
        game.Click(type.ToString());
        game.Click("1");
        game.Step();
    }

    /// <summary>Plays a first launch up to the first pet, and closes the two welcome messages.</summary>
    public static void StartWithFirstPet(this TestGame game, PlayerManager.PLAYER_TYPE type = PlayerManager.PLAYER_TYPE.nuppo_dreb)
    {
        game.OpenTank();
        game.ChooseSpecies(type);
        game.Click("1");
        game.Click("1");
        game.Step();
    }

    public static AppManager App => AppManager.Instance;
    public static PlayerManager Roster => PlayerManager.Instance;

    /// <summary>The open dialogs (not those fading away), oldest first.</summary>
    public static List<DefaultDialog> Dialogs() =>
        EngineObject.FindObjectsOfType<DefaultDialog>().Where(d => d.IsOpen).OrderBy(d => d.SortingOrder).ToList();

    /// <summary>The body of the newest open dialog.</summary>
    public static string? TopDialogBody() => Dialogs().LastOrDefault()?.Body;

    public static string Text(string key, params string[] args) => StringMasterManager.Instance.Get(key, args.Length == 0 ? null : args);
}
