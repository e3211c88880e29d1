using SkiaSharp;
using Zundle.Platform;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Window;

/// <summary>
/// The colony in the real window, in every language: the species panel of a first launch, the tank with the five
/// species and a dialog over it, and the name labels.
/// </summary>
public class RosterWindowTests
{
    public static readonly TheoryData<string> Languages = new() { "en", "ja", "ko", "sc", "tc" };

    private static readonly Dictionary<string, string> Window = new()
    {
        ["ZUNDLE_WINDOW_SIZE"] = "540x720",
        ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
    };

    private static Dictionary<string, string> Capture(string file, double after) => new(Window) { ["ZUNDLE_CAPTURE"] = $"{file}@{after.ToString(System.Globalization.CultureInfo.InvariantCulture)}" };

    // A save made now (the window plays on the real clock): one pet of each species, and a sixth that the launch
    // loses when <paramref name="hungry"/>, so that its message shows over the five.
    internal static void SeedTank(string dir, string lang, bool hungry)
    {
        using var game = new TestGame(dir, new ManualClock(DateTime.Now), options: o => o with { Language = lang });
        game.StartWithFirstPet(Type.nuppo_dreb);
        foreach (var type in new[] { Type.nuppo_blac, Type.nuppo_zebu, Type.nuppo_nish, Type.nuppo_whit }) Roster.AddNewPlayer(type);
        if (hungry)
        {
            Roster.AddNewPlayer(Type.nuppo_dreb);
            SaveWrapper.SetInt(FoodManager.hungryParamSaveKey, 0, false);
        }
        game.EndRun();
    }

    // the skins' body colours: orange bands, the dark one, the spotted cream
    private static bool IsTangerine(SKColor c) => c.Red > 220 && c.Green is > 110 and < 170 && c.Blue < 100;
    private static bool IsStarry(SKColor c) => c.Red is > 45 and < 90 && c.Green is > 40 and < 85 && c.Blue is > 60 and < 110 && c.Blue > c.Green + 8;

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public async Task The_species_panel_shows_the_five_species_in_every_language(string lang)
    {
        using var run = new WindowRun(["--lang", lang], Capture("panel.png", 3));
        Assert.True(await run.WaitForExit(), "the game did not end after its capture:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        using var shot = new Picture(Path.Combine(run.DataDirectory, "panel.png"));
        Assert.True(shot.Count(0, 150, 540, 600, IsTangerine) > 200, "the orange species' preview");
        Assert.True(shot.Count(0, 150, 540, 600, IsStarry) > 200, "the dark species' preview");
    }

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public async Task The_tank_shows_the_five_species_with_the_message_of_a_lost_pet_over_them(string lang)
    {
        using var run = new WindowRun(["--lang", lang], Capture("tank.png", 3.5), dir => SeedTank(dir, lang, hungry: true));
        Assert.True(await run.WaitForExit(), "the game did not end after its capture:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        using var shot = new Picture(Path.Combine(run.DataDirectory, "tank.png"));
        // the message's card stands in the middle; the pets show around it
        Assert.True(shot.Count(0, 0, 540, 720, IsTangerine) + shot.Count(0, 0, 540, 720, IsStarry) > 150, "the pets");
    }

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public async Task The_names_button_shows_a_label_over_every_pet(string lang)
    {
        using var run = new WindowRun(["--lang", lang], Capture("names.png", 6), dir => SeedTank(dir, lang, hungry: false));
        var window = await run.FindWindow();
        Assert.NotNull(window);
        await Task.Delay(2500);
        // the names button sits in the bottom left corner: 0.72 pixels a canvas unit at this size
        await run.Click(window!, (int)((UiStyle.Padding + UiStyle.ButtonWidth / 2) * 0.72f), 720 - (int)((UiStyle.Padding + UiStyle.ButtonHeight / 2) * 0.72f));
        Assert.True(await run.WaitForExit(), "the game did not end after its capture:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        using var shot = new Picture(Path.Combine(run.DataDirectory, "names.png"));
        // five cream labels over the water, and the main buttons gone
        Assert.True(shot.Count(0, 0, 540, 720, c => c.Red > 245 && c.Green > 240 && c.Blue > 225) > 5 * 600, "the name labels");
    }
}
