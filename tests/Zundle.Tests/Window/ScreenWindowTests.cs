using SkiaSharp;
using Zundle.Platform.Hosting;
using Zundle.Tests.Support;

namespace Zundle.Tests.Window;

/// <summary>
/// The main screen in the real window, in one run: the tank with its status bar and button bar over five pets, the
/// options menu opened from its key and its language buttons switching the running game through the five
/// languages, Escape closing it, a care key held down and Ctrl+Q (the window's own key mapping).
/// </summary>
public class ScreenWindowTests
{
    // the bars' sand plate and the menu's cream card
    private static bool IsSand(SKColor c) => c.Red > 235 && c.Green is > 222 and < 240 && c.Blue is > 195 and < 218;
    private static bool IsCream(SKColor c) => c.Red > 250 && c.Green > 244 && c.Blue is > 235 and < 248;

    // the language pills: ink for the chosen language, foam for the others
    private const string ChosenPill = "#2f4858", OtherPill = "#e3f4f7";

    [WindowFact]
    public async Task The_tank_its_menu_in_every_language_a_held_care_key_and_ctrl_q()
    {
        using var run = new WindowRun(["--lang", "en"], new Dictionary<string, string> { ["ZUNDLE_WINDOW_SIZE"] = "540x720" },
            dir => RosterWindowTests.SeedTank(dir, "en", hungry: false));
        var window = await run.FindWindow();
        Assert.NotNull(window);

        // the tank, once its menu button takes a press: the status bar on top, the buttons below, the middle free
        await run.WaitForButton("menu", settled: true);
        using (var shot = await run.Capture("screen.png"))
        {
            // 0.72 pixels a canvas unit: the status bar is the top 137 rows, the button bar the bottom 117
            Assert.True(shot.Count(0, 0, 540, 130, IsSand) > 540 * 130 / 3, "the status bar's plate");
            Assert.True(shot.Count(0, 610, 540, 720, IsSand) > 540 * 110 / 4, "the button bar's plate");
            Assert.True(shot.Count(0, 160, 540, 590, IsSand) < 540 * 430 / 50, "the middle of the tank is left to the pets");
        }

        // the menu key opens the options menu over the tank
        await run.XDoTool("key", "--window", window!, "m");
        await run.WaitForButton(LangManager.ButtonName("ja"), settled: true);
        Assert.Contains("/Button/menu", run.Output);
        using (var shot = await run.Capture("menu.png"))
            Assert.True(shot.Count(0, 0, 540, 720, IsCream) > 540 * 720 / 3, "the menu's card");

        // each language button switches every text of the running game; English last, so every switch is a change
        var texts = Texts(await run.Buttons());
        foreach (var code in new[] { "ja", "ko", "tc", "sc", "en" })
        {
            await run.ClickButton(window!, LangManager.ButtonName(code));
            var report = await run.WaitForReport(r => !Texts(r).SetEquals(texts) && Pill(r, code).Reachable, $"the texts in {code}");
            var (shot, now) = await run.CaptureWithReport($"menu-{code}.png");
            using (shot)
            {
                texts = Texts(now);
                foreach (var (other, _) in LangManager.Languages)
                {
                    // the pill's edge, beside its label
                    var pill = Pill(now, other);
                    var (x, y) = ((int)(pill.X + pill.Width * 0.14f), (int)(pill.Y + pill.Height / 2));
                    Assert.True(shot.Near(x, y, other == code ? ChosenPill : OtherPill, 12), $"{code}: the {other} button is {shot[x, y]} at {x},{y}");
                }
                Assert.True(shot.Count(0, 0, 540, 720, IsCream) > 540 * 720 / 3, $"{code}: the menu's card");
            }
        }

        // Escape closes the menu: the tank's buttons take presses again
        await run.XDoTool("key", "--window", window!, "Escape");
        await run.WaitForButton("bgm");

        // a care key held down acts once; once let go, the next press counts again
        await run.XDoTool("keydown", "--window", window!, "b");
        Assert.True(await run.WaitForLine("/Button/bgm"), "the held key did nothing:\n" + run.Output);
        // held on until the system has repeated it, which the window drops (and says so once)
        Assert.True(await run.WaitForLine(DesktopHost.RepeatDroppedLine), "the held key was never repeated:\n" + run.Output);
        await run.XDoTool("keyup", "--window", window!, "b");
        Assert.Equal(1, run.Lines("/Button/bgm"));
        await run.XDoTool("key", "--window", window!, "b");
        Assert.True(await run.WaitForLine("/Button/bgm", seen: 1), "the press after the release did nothing:\n" + run.Output);

        // Ctrl+Q ends the game as the window's close button does
        await run.XDoTool("key", "--window", window!, "ctrl+q");
        Assert.True(await run.WaitForExit(), "Ctrl+Q did not end the game:\n" + run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("[error]", run.Output);
    }

    private static HashSet<string> Texts(IReadOnlyList<UiReport.Entry> report) =>
        report.Where(e => e.Kind == UiReport.LabelKind).Select(e => e.Text ?? "").ToHashSet();

    private static UiReport.Entry Pill(IReadOnlyList<UiReport.Entry> report, string code) =>
        report.Single(e => e.Kind == UiReport.ButtonKind && e.Path.EndsWith("/" + LangManager.ButtonName(code), StringComparison.Ordinal));
}
