using SkiaSharp;
using Zundle.Tests.Support;

namespace Zundle.Tests.Window;

/// <summary>
/// The main screen in the real window, in each of the five languages: the tank with its status bar and button bar over
/// five pets, the options menu opened from its key, a care key held down and Ctrl+Q (the window's own key mapping).
/// </summary>
public class ScreenWindowTests
{
    public static readonly TheoryData<string> Languages = new() { "en", "ja", "ko", "tc", "sc" };

    private static Dictionary<string, string> Capture(string file, double after) => new()
    {
        ["ZUNDLE_WINDOW_SIZE"] = "540x720",
        ["ZUNDLE_EXIT_AFTER_CAPTURE"] = "1",
        ["ZUNDLE_CAPTURE"] = $"{file}@{after.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
    };

    // the bars' sand plate and the menu's cream card
    private static bool IsSand(SKColor c) => c.Red > 235 && c.Green is > 222 and < 240 && c.Blue is > 195 and < 218;
    private static bool IsCream(SKColor c) => c.Red > 250 && c.Green > 244 && c.Blue is > 235 and < 248;

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public async Task The_tank_shows_the_status_bar_on_top_and_the_buttons_below_with_the_middle_free(string lang)
    {
        using var run = new WindowRun(["--lang", lang], Capture("screen.png", 3.5), dir => RosterWindowTests.SeedTank(dir, lang, hungry: false));
        Assert.True(await run.WaitForExit(), "the game did not end after its capture:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        using var shot = new Picture(Path.Combine(run.DataDirectory, "screen.png"));
        // 0.72 pixels a canvas unit: the status bar is the top 137 rows, the button bar the bottom 117
        Assert.True(shot.Count(0, 0, 540, 130, IsSand) > 540 * 130 / 3, "the status bar's plate");
        Assert.True(shot.Count(0, 610, 540, 720, IsSand) > 540 * 110 / 4, "the button bar's plate");
        Assert.True(shot.Count(0, 160, 540, 590, IsSand) < 540 * 430 / 50, "the middle of the tank is left to the pets");
    }

    [WindowTheory]
    [MemberData(nameof(Languages))]
    public async Task The_menu_key_opens_the_options_menu_over_the_tank(string lang)
    {
        using var run = new WindowRun(["--lang", lang], Capture("menu.png", 5), dir => RosterWindowTests.SeedTank(dir, lang, hungry: false));
        var window = await run.FindWindow();
        Assert.NotNull(window);
        await Task.Delay(2500);
        await run.XDoTool("key", "--window", window!, "m");
        Assert.True(await run.WaitForExit(), "the game did not end after its capture:\n" + run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.Contains("/Button/menu", run.Output);
        using var shot = new Picture(Path.Combine(run.DataDirectory, "menu.png"));
        // the menu's cream card covers most of the screen
        Assert.True(shot.Count(0, 0, 540, 720, IsCream) > 540 * 720 / 3, "the menu's card");
    }

    [WindowFact]
    public async Task A_care_key_held_down_acts_once_and_again_after_it_is_let_go_and_ctrl_q_quits()
    {
        using var run = new WindowRun(["--lang", "en"], new Dictionary<string, string> { ["ZUNDLE_WINDOW_SIZE"] = "540x720" },
            dir => RosterWindowTests.SeedTank(dir, "en", hungry: false));
        var window = await run.FindWindow();
        Assert.NotNull(window);
        await Task.Delay(2500);
        await run.XDoTool("keydown", "--window", window!, "b");
        await Task.Delay(1500);
        await run.XDoTool("keyup", "--window", window!, "b");
        await Task.Delay(300);
        // once let go, the next press counts again
        await run.XDoTool("key", "--window", window!, "b");
        await Task.Delay(500);
        Assert.Equal(2, run.Output.Split('\n').Count(l => l.Contains("/Button/bgm", StringComparison.Ordinal)));

        // Ctrl+Q ends the game as the window's close button does
        await run.XDoTool("key", "--window", window!, "ctrl+q");
        Assert.True(await run.WaitForExit(), "Ctrl+Q did not end the game:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[error]", run.Output);
    }
}
