using SkiaSharp;
using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Window;

/// <summary>
/// The colony in the real window: the species panel of a first launch, the message of a lost pet over the tank,
/// and the name labels over the pets. The languages are the headless host's (LayoutMatrixTests): what a window
/// adds is the pictures, which no language changes.
/// </summary>
public class RosterWindowTests
{
    private static readonly Dictionary<string, string> Window = new()
    {
        ["ZUNDLE_WINDOW_SIZE"] = "540x720",
    };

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

    [WindowFact]
    public async Task The_species_panel_shows_the_five_species()
    {
        using var run = new WindowRun(["--lang", "en"], Window);
        // the panel is up once its species can be chosen; the picture with the report of the same frame
        await run.WaitForButton("nuppo_whit", settled: true);
        var (shot, report) = await run.CaptureWithReport("panel.png");
        using var _ = shot;
        Assert.DoesNotContain("[error]", run.Output);
        // each species' preview in its own button: the orange one, the dark one, and neither in the other's
        (int, int, int, int) Box(Type type)
        {
            var b = report.Single(e => e.Kind == UiReport.ButtonKind && e.Path.EndsWith("/" + type, StringComparison.Ordinal));
            // the preview stands above the species' name (whose ink would pass for the dark one)
            return ((int)b.X, (int)b.Y, (int)(b.X + b.Width), (int)(b.Y + b.Height * 0.7f));
        }
        var (orange, dark) = (Box(Type.nuppo_nish), Box(Type.nuppo_blac));
        Assert.True(shot.Count(orange.Item1, orange.Item2, orange.Item3, orange.Item4, IsTangerine) > 200, "the orange species' preview");
        Assert.True(shot.Count(dark.Item1, dark.Item2, dark.Item3, dark.Item4, IsStarry) > 200, "the dark species' preview");
        Assert.True(shot.Count(orange.Item1, orange.Item2, orange.Item3, orange.Item4, IsStarry) < 50, "the dark colour in the orange species' button");
        Assert.True(shot.Count(dark.Item1, dark.Item2, dark.Item3, dark.Item4, IsTangerine) < 50, "the orange colour in the dark species' button");
    }

    [WindowFact]
    public async Task The_tank_shows_the_message_of_a_lost_pet_over_the_five_left()
    {
        using var run = new WindowRun(["--lang", "en"], Window, dir => SeedTank(dir, "en", hungry: true));
        // the message's card stands over the tank once its button takes a press; the picture with the report of that frame
        await run.WaitForButton("1", settled: true);
        var (shot, report) = await run.CaptureWithReport("tank.png");
        using var _ = shot;
        Assert.DoesNotContain("[error]", run.Output);
        // the message names the lost pet, on its cream card, and the status bar counts the five left
        // (that the pets are drawn is the pets' and the names' window tests')
        var message = report.FirstOrDefault(e => e.Kind == UiReport.LabelKind && e.Text is { } t && t.Contains("little star", StringComparison.Ordinal));
        Assert.True(message is not null, "no message of the lost pet; labels: " + string.Join(" | ", report.Where(e => e.Kind == UiReport.LabelKind).Select(e => e.Text)));
        var (x0, y0, x1, y1) = ((int)message!.X, (int)message.Y, (int)(message.X + message.Width), (int)(message.Y + message.Height));
        Assert.True(shot.Count(x0, y0, x1, y1, c => c.Red > 245 && c.Green > 240 && c.Blue > 230) > 0.5 * (x1 - x0) * (y1 - y0), "the message's card");
        Assert.Equal("5", report.Single(e => e.Kind == UiReport.LabelKind && e.Path.EndsWith("/PlayerCount", StringComparison.Ordinal)).Text);
    }

    // the labels' cream pill over the water
    private static bool IsLabelCream(SKColor c) => c.Red > 235 && c.Green > 230 && c.Blue > 215;

    [WindowFact]
    public async Task The_names_button_shows_a_label_over_every_pet()
    {
        using var run = new WindowRun(["--lang", "en"], Window, dir => SeedTank(dir, "en", hungry: false));
        var window = await run.FindWindow();
        Assert.NotNull(window);
        static List<UiReport.Entry> Labels(IReadOnlyList<UiReport.Entry> report) =>
            report.Where(e => e.Kind == UiReport.ButtonKind && System.Text.RegularExpressions.Regex.IsMatch(e.Path, "/PlayerName[0-9]+$")).ToList();
        await run.WaitForButton("name");
        Assert.Empty(Labels(await run.Buttons()));
        await run.ClickButton(window!, "name");
        // the five labels once they have come in, each with its pet's name; the picture of the same frame
        await run.WaitForReport(r => Labels(r).Count == 5 && Labels(r).All(l => l.Reachable), "five name labels");
        var (shot, report) = await run.CaptureWithReport("names.png");
        using var _ = shot;
        var names = report.Where(e => e.Kind == UiReport.LabelKind && System.Text.RegularExpressions.Regex.IsMatch(e.Path, "/PlayerName[0-9]+/Name$")).Select(e => e.Text).ToList();
        Assert.Equal(5, names.Distinct().Count(n => n is { Length: > 0 }));
        Assert.Equal(5, Labels(report).Count);
        Assert.DoesNotContain("[error]", run.Output);
        // each label's pill is drawn where the game says it is, over the tank (a pet at the side may take its
        // label partly past the window's edge: the part in the window is counted)
        foreach (var label in Labels(report))
        {
            var centre = UiReport.Centre(label);
            Assert.True(centre.X is > 0 and < 540 && centre.Y is > 0 and < 720, $"{label.Path} centred at {centre}");
            var (x0, y0) = (Math.Max(0, (int)label.X), Math.Max(0, (int)label.Y));
            var (x1, y1) = (Math.Min(540, (int)(label.X + label.Width)), Math.Min(720, (int)(label.Y + label.Height)));
            var cream = shot.Count(x0, y0, x1, y1, IsLabelCream);
            Assert.True(cream > 0.4 * (x1 - x0) * (y1 - y0), $"{label.Path}: {cream} cream pixels of {(x1 - x0) * (y1 - y0)} at {x0},{y0} to {x1},{y1}");
        }
    }
}
