using Zundle.Platform;
using Zundle.Platform.Hosting;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Presentation;

/// <summary>
/// The roster's screens in every language and window shape, on the headless host and drawn by the software
/// surface: the species panel of a first launch, the message of a lost pet over the tank, and the name labels.
/// Each shown label has its glyphs, fits its box and stands in the window; each button a screen offers takes a
/// press at its centre; and the name labels' pills are drawn where the interface says they are.
/// </summary>
public class LayoutMatrixTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var cases = new TheoryData<string, int, int>();
        foreach (var (lang, _) in LangManager.Languages)
            foreach (var (w, h) in new[] { (540, 720), (960, 720), (540, 1000) })
                cases.Add(lang, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_species_panel_the_lost_pet_message_and_the_name_labels_stand_in_the_window_in_every_language_and_shape(string lang, int w, int h)
    {
        using var game = new TestGame(options: o => o with { Language = lang }, screen: (w, h));
        game.OpenTank();
        CheckScreen(game, lang, w, h, "the species panel", Enumerable.Range(0, 5).Select(i => ((Type)i).ToString()).ToArray());

        game.StartWithFirstPet(Type.nuppo_dreb);
        foreach (var type in new[] { Type.nuppo_blac, Type.nuppo_zebu, Type.nuppo_nish, Type.nuppo_whit }) Roster.AddNewPlayer(type);
        Roster.AddNewPlayer(Type.nuppo_dreb);
        SaveWrapper.SetInt(FoodManager.hungryParamSaveKey, 0, false);
        game.EndRun();
        using var later = new TestGame(game.DataDirectory, game.Clock, options: o => o with { Language = lang }, screen: (w, h));
        later.OpenTank();
        later.RunFor(2);
        CheckScreen(later, lang, w, h, "the lost pet's message", "1");
        later.Click("1");
        later.RunFor(1);

        later.Click("name");
        later.RunFor(1);
        var report = CheckScreen(later, lang, w, h, "the name labels", "name_close");
        var pills = report.Where(e => e.Kind == UiReport.ButtonKind && System.Text.RegularExpressions.Regex.IsMatch(e.Path, "/PlayerName[0-9]+$")).ToList();
        Assert.Equal(5, pills.Count);
        var picture = Draw(later, w, h);
        foreach (var pill in pills)
        {
            // inside the pill, above its text (the pill is as wide as its name): its cream over the water
            var (x, y) = ((int)(pill.X + pill.Width / 2), (int)(pill.Y + PillRim));
            if (x < 0 || x >= w || y < 0 || y >= h) continue; // a pet at the side takes its label past the edge
            var c = picture.Pixel(x, y);
            Assert.True(c.R > 0.9f && c.G > 0.88f && c.B > 0.84f, $"{lang} {w}x{h}: {pill.Path} at {x},{y} is {c}");
        }
    }

    /// <summary>How far in from a name pill's top edge its cream shows clear of the name's letters, in pixels.</summary>
    private const float PillRim = 3f;

    // The screen as drawn: every label shown has its glyphs, fits its box and lies in the window; each button named
    // takes a press at its centre. The report of what is shown.
    private static IReadOnlyList<UiReport.Entry> CheckScreen(TestGame game, string lang, int w, int h, string what, params string[] buttons)
    {
        Draw(game, w, h);
        var report = UiReport.Collect(game.Engine);
        var service = (Zundle.Platform.Text.TextService)game.Engine.GetService<ITextService>();
        var labels = SceneFrame.Collect(game.Engine).Layers.SelectMany(l => l.Items)
            .Where(i => i.Component is Text { Value.Length: > 0 } t && t.Color.A * i.Alpha > 0f).Select(i => (Text)i.Component).ToList();
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var where = $"{lang} {w}x{h}, {what}: \"{label.Value}\" ({label.Name})";
            Assert.True(service.MissingCharacters(label.Value, label.Language, label.FontId).Length == 0, where + " lacks glyphs");
            var box = label.GameObject.Rect().Size;
            var size = label.PreferredSize;
            Assert.True(size.X <= box.X + 0.5f && size.Y <= box.Y + 0.5f, $"{where} needs {size} in a box of {box}");
        }
        // a name label rides on its pet and may reach past the side; everything else stands in the window
        foreach (var e in report.Where(e => e.Kind == UiReport.LabelKind && !e.Path.Contains("/PlayerName", StringComparison.Ordinal)))
            Assert.True(e.X >= 0 && e.Y >= 0 && e.X + e.Width <= w + 0.5f && e.Y + e.Height <= h + 0.5f,
                $"{lang} {w}x{h}, {what}: \"{e.Text}\" ({e.Path}) spans {e.X},{e.Y} {e.Width}x{e.Height}");
        foreach (var name in buttons)
        {
            var button = report.FirstOrDefault(e => e.Kind == UiReport.ButtonKind && e.Path.EndsWith("/" + name, StringComparison.Ordinal));
            Assert.True(button is not null, $"{lang} {w}x{h}, {what}: no button {name}");
            Assert.True(button!.Reachable, $"{lang} {w}x{h}, {what}: a press on {name} reaches {button.CentreHits}");
        }
        Assert.DoesNotContain(game.Logs.Entries, e => e.Level == LogLevel.Error);
        return report;
    }

    private static SoftwareDrawContext Draw(TestGame game, int w, int h)
    {
        var picture = new SoftwareDrawContext(w, h);
        game.Engine.Render(picture);
        // ZUNDLE_KEEP_TEST_PICTURES=1 keeps the pictures for a person to look at
        if (Environment.GetEnvironmentVariable("ZUNDLE_KEEP_TEST_PICTURES") == "1")
            picture.SavePng(Path.Combine(game.DataDirectory, $"frame-{Guid.NewGuid():N}.png"));
        return picture;
    }
}
