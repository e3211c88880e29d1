/*
 * Uses the quiet-hours row through its buttons and compares the labels it shows with what
 * QuietHours.Load returns. The first test changes the setting by clicks and carries it over a
 * relaunch, the second writes damaged entries straight into the preference store, and the third
 * measures every label in every language with the switch off and on. Place puts the row over a
 * running tank, so a game must have been opened first.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Text;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;

namespace Zundle.Tests.Presentation;

/// <summary>The quiet-hours row as the player uses it, on a canvas of its own over the tank.</summary>
public class QuietHoursRowTests
{
    /// <summary>
    /// The frame after building lets the new row take its place in the scene before a test clicks
    /// or reads it. Every call makes a new canvas and row, which is why a relaunched game needs
    /// another call.
    /// </summary>
    private static QuietHoursRow Place(TestGame game)
    {
        var canvas = Ui.CreateCanvas("QuietHoursTest", UiStyle.Layer.Panels);
        var row = QuietHoursRow.Build(canvas.Transform, Vector2.Zero);
        game.Step();
        return row;
    }

    private static List<Text> Labels(QuietHoursRow row) => row.GameObject.GetComponentsInChildren<Text>().ToList();

    [Fact]
    public void The_switch_and_the_hour_buttons_store_the_choice_at_once_and_the_next_launch_finds_it()
    {
        // Not a using variable, because Relaunch replaces it further down; the last game is
        // disposed at the end of the test.
        var game = new TestGame();
        game.StartWithFirstPet();
        var row = Place(game);
        Assert.Equal(QuietHours.Default, QuietHours.Load());
        Assert.Contains(Text("UI_QUIET_HOURS_OFF"), Labels(row).Select(l => l.Value));

        game.Click(QuietHoursRow.SwitchButton);
        Assert.Equal(new QuietHours(true, 22, 8), QuietHours.Load());
        Assert.Contains(Text("UI_QUIET_HOURS_ON"), Labels(row).Select(l => l.Value));
        // The start goes 22, 23, 0, 1, so the third click shows that the hour wraps to 0 after 23.
        // The single click on the end takes 8 to 7.
        for (var i = 0; i < 3; i++) game.Click(QuietHoursRow.StartLaterButton); // round midnight
        game.Click(QuietHoursRow.EndEarlierButton);
        Assert.Equal(new QuietHours(true, 1, 7), QuietHours.Load());
        Assert.Equal(new[] { Text("UI_QUIET_HOURS_TIME", "1"), Text("UI_QUIET_HOURS_TIME", "7") },
            Labels(row).Where(l => l.Name is "Start" or "End").Select(l => l.Value));

        game = game.Relaunch();
        game.OpenTank();
        // Read before a row is placed in the new game, so the value comes from the saved entries
        // and not from anything the row writes.
        Assert.Equal(new QuietHours(true, 1, 7), QuietHours.Load());
        // switched off, the hours are kept for the next time
        row = Place(game);
        game.Click(QuietHoursRow.SwitchButton);
        Assert.Equal(new QuietHours(false, 1, 7), QuietHours.Load());
        game.Dispose();
    }

    [Fact]
    public void A_damaged_entry_reads_as_off_with_the_usual_night()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var prefs = game.Engine.GetService<Zundle.Platform.Storage.IPreferenceStore>();
        // The two entries are judged apart. "yes" with sound hours reads as off, while "1" with
        // "25-8" stays on but falls back to the default hours, as do a missing end and a negative
        // start.
        foreach (var (enabled, hours) in new[] { ("yes", "22-8"), ("1", "25-8"), ("1", "22"), ("1", "-1-8"), ("1", "") })
        {
            prefs.SetString(QuietHours.ENABLED_SAVE_KEY, enabled);
            prefs.SetString(QuietHours.HOURS_SAVE_KEY, hours);
            var read = QuietHours.Load();
            // Allows both switch positions but only the default hours; the next assertion settles
            // which position it must be.
            Assert.True(read == QuietHours.Default || read == QuietHours.Default with { Enabled = true }, $"{enabled} {hours}: {read}");
            Assert.Equal(enabled == "1", read.Enabled);
        }
    }

    [Fact]
    public void Every_label_of_the_row_fits_its_box_reads_on_its_fill_and_has_its_glyphs_in_every_language_switched_on_and_off()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        var row = Place(game);
        var service = (TextService)game.Engine.GetService<ITextService>();
        Assert.True(QuietHoursRow.RowSize.X <= LangManager.RowSize.X, "the row is wider than the menu's language row");
        // Starts from off, as the loop below expects, with two digits in both hours where the
        // default end has only one.
        new QuietHours(false, 23, 10).Save();
        // The variable only names the state in failure messages. The state itself changes by the
        // click at the end of each pass, so false has to come first.
        foreach (var on in new[] { false, true })
        {
            foreach (var (code, _) in LangManager.Languages)
            {
                StringMasterManager.Instance.ChangeCurrentLangName(code);
                // The row stays open while the language changes, so its text replacers are
                // refreshed by hand before the labels are measured.
                foreach (var r in EngineObject.FindObjectsOfType<TextStringReplacer>()) r.Refresh();
                game.Step();
                SceneFrame.Collect(game.Engine);
                foreach (var label in Labels(row))
                {
                    var where = $"{code}, {(on ? "on" : "off")}: \"{label.Value}\" ({label.Name})";
                    Assert.True(label.Value.Length > 0, where + " is empty");
                    Assert.True(service.MissingCharacters(label.Value, label.Language, label.FontId).Length == 0, where + " lacks glyphs");
                    var box = label.GameObject.Rect().Size;
                    var size = label.PreferredSize;
                    // Half a pixel of slack keeps rounding in the text measurement from failing a
                    // label that fits.
                    Assert.True(size.X <= box.X + 0.5f && size.Y <= box.Y + 0.5f, $"{where} needs {size} in a box of {box}");
                    var fill = FillBehind(label);
                    Assert.True(Legibility.Contrast(label.Color, fill) >= Legibility.MinimumContrast, $"{where} in {label.Color} on {fill}");
                }
            }
            game.Click(QuietHoursRow.SwitchButton);
        }
    }

    // the nearest solid fill behind a label: a button's face, or the menu's cream card the row stands on
    private static Color FillBehind(Text label)
    {
        // The walk begins at the parent and takes the first image more than half opaque, so faint
        // overlays are passed over in favour of the fill beneath them.
        for (var t = label.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Image>() is { } image && image.Color.A > 0.5f) return image.Color;
        // Reached when no ancestor has such a fill. The row stands here on a canvas of its own, so
        // the card's colour is given directly.
        return UiStyle.Cream;
    }
}
