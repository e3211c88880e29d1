/*
 * Opens dialogs over a small fixture tank and presses them by pointer or Escape, then checks the
 * answers, the stacking and the layout. A press reports its number or a bool to the callback and,
 * unless auto-hide is off, starts closing the dialog. A closing dialog is no longer open but
 * exists until its fade has run, so the tests look at Open() straight after a press and at
 * IsDestroyed only after Fade. Clicks find buttons by object name, which is the button's number,
 * so dialogs shown together can share names. The layout tests collect a frame before measuring,
 * because sizes are settled by that pass.
 */
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Presentation;

/// <summary>The dialogs over the fixture tank, pressed through the pointer as a player would.</summary>
public class DialogTests
{
    // the fixture tank in English: its labels read "OK" and "Cancel"
    internal static TestEngine Tank(string lang = "en") => new(
        e =>
        {
            GameSetup.Configure(e, new GameOptions { DataDirectory = e.DataDirectory, ResourceDirectory = e.Resources.Root, Language = lang });
            FixtureScenes.Register(e);
        },
        FixtureScenes.Prefix + "tank");

    /// <summary>
    /// Dialogs that are fading out still exist but are left out, so an empty list means closed, not
    /// destroyed.
    /// </summary>
    private static List<DefaultDialog> Open() => EngineObject.FindObjectsOfType<DefaultDialog>().Where(d => d.IsOpen).ToList();

    /// <summary>
    /// The canvas with the higher order is drawn on top and takes the pointer first.
    /// </summary>
    private static int Order(Component dialog) => dialog.GetComponent<Canvas>()!.SortingOrder;

    // the buttons in the row, left to right, by their names and labels
    private static List<string> Children(DefaultDialog d) =>
        d.GameObject.FindChild("Buttons")!.Transform.Children.Select(c => c.GameObject.Name + ":" + c.GameObject.GetComponentInChildren<Text>()!.Value).ToList();

    // a part of the dialog's tree, found by its name
    private static bool Shown(Component dialog, string part) => dialog.GameObject.FindChild(part)!.ActiveInHierarchy;

    /// <summary>
    /// The extra tenth of a second carries the run safely past the end of the fade, after which a
    /// closed dialog is destroyed.
    /// </summary>
    private static void Fade(TestEngine t) => t.RunFor(UiStyle.CloseSeconds + 0.1);

    /// <summary>
    /// The number is the label's place in the list counted from 1, while the row runs in reverse.
    /// For OK, Cancel the leftmost button is therefore 2:Cancel and the rightmost 1:OK.
    /// </summary>
    public static TheoryData<string[], string[]> Numbering => new()
    {
        { ["A"], ["1:A"] },
        { ["OK", "Cancel"], ["2:Cancel", "1:OK"] },
        { ["A", "B", "C"], ["3:C", "2:B", "1:A"] },
    };

    [Theory]
    [MemberData(nameof(Numbering))]
    public void Buttons_are_created_last_label_first_and_each_reports_its_place_in_the_list(string[] labels, string[] children)
    {
        using var t = Tank();
        // A press uses the dialog up, so each label gets a newly created one.
        for (var pressed = 1; pressed <= labels.Length; pressed++)
        {
            int? number = null;
            var dialog = DefaultDialog.CreateInstance();
            dialog.SetData("Title", "Body", labels.ToList());
            dialog.Show(n => number = n);
            t.Step();
            Assert.Equal(children, Children(dialog));
            Assert.Equal(labels, dialog.ButtonLabels);

            // The pointer looks for the button's object name, which is its number and not its
            // label.
            t.Click(pressed.ToString());
            Assert.Equal(pressed, number);
            Assert.Empty(Open());
            Fade(t);
            Assert.True(dialog.IsDestroyed);
        }
    }

    // opens a dialog with the callback given; the title, body and labels it should show
    public static TheoryData<string, Func<Action<bool>, DefaultDialog>, string, string, string[]> Operations => new()
    {
        { "title", cb => Dialog.ShowTitleDialog("T", cb), "T", "", ["OK"] },
        { "normal", cb => Dialog.ShowNormalDialog("T", "B", cb), "T", "B", ["OK"] },
        { "normal without title", cb => Dialog.ShowNormalDialog("", "B", cb), "", "B", ["OK"] },
        { "select question", cb => Dialog.ShowSelectDialog("Q?", cb), "", "Q?", ["OK", "Cancel"] },
        { "select", cb => Dialog.ShowSelectDialog("T", "B", cb), "T", "B", ["OK", "Cancel"] },
        { "select own labels", cb => Dialog.ShowSelectDialog("T", "B", "Rate", "Later", cb), "T", "B", ["Rate", "Later"] },
        { "single button", cb => Dialog.ShowSingleButtonDialog("T", "B", "Go", cb), "T", "B", ["Go"] },
        { "any list", cb => Dialog.ShowDialog("T", "B", ["x", "y", "z"], cb), "T", "B", ["x", "y", "z"] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_operation_shows_its_areas_and_reports_true_only_for_the_first_label(string name, Func<Action<bool>, DefaultDialog> open,
        string title, string body, string[] labels)
    {
        using var t = Tank();
        // For OK and Cancel the first pass expects true and the second false; with three labels,
        // both 2 and 3 give false.
        for (var pressed = 1; pressed <= labels.Length; pressed++)
        {
            var answers = new List<bool>();
            var dialog = open(answers.Add);
            t.Step();
            // an empty title hides the band with it; an empty body hides its area
            Assert.Equal(title.Length > 0, Shown(dialog, "Title"));
            Assert.Equal(title.Length > 0, Shown(dialog, "TitleBase"));
            Assert.Equal(body.Length > 0, Shown(dialog, "Body"));
            var shown = t.Texts();
            foreach (var text in new[] { title, body }.Concat(labels).Where(x => x.Length > 0)) Assert.Contains(text, shown);
            t.Click(pressed.ToString());
            // Comparing the whole list also proves that the callback ran exactly once.
            Assert.Equal([pressed == 1], answers);
            Fade(t);
        }

        // without a callback the press still closes the dialog
        var silent = open(null!);
        t.Step();
        t.Click("1");
        Fade(t);
        Assert.True(silent.IsDestroyed, name);
    }

    [Fact]
    public void The_callback_runs_while_the_dialog_is_still_there_and_a_dialog_it_opens_lands_on_top()
    {
        using var t = Tank();
        DefaultDialog? first = null, second = null;
        // The callback runs inside Click, so it records what it sees in captured locals that are
        // asserted afterwards.
        var aliveInCallback = false;
        first = Dialog.ShowNormalDialog("T", "B", _ =>
        {
            aliveInCallback = EngineObject.IsAlive(first) && first!.GameObject.ActiveInHierarchy;
            second = Dialog.ShowNormalDialog("Next", "B", null);
        });
        t.Step();
        var firstOrder = Order(first);
        t.Click("1");
        Assert.True(aliveInCallback);
        // The first dialog is fading but still drawn, so the new one needs a higher order to be
        // seen and pressed.
        Assert.True(Order(second!) > firstOrder);
        Assert.Equal([second!], Open());
        Fade(t);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void With_auto_hide_off_the_dialog_stays_after_the_press_until_its_owner_hides_it()
    {
        using var t = Tank();
        var presses = new List<int>();
        var dialog = DefaultDialog.CreateInstance();
        // Set before the dialog is shown; with it off, a press only calls back and closing is left
        // to Hide.
        dialog.isAutoHide = false;
        dialog.SetData("T", "B", ["A", "B"]);
        dialog.Show(presses.Add);
        t.Step();
        t.Click("2");
        t.Click("1");
        t.Step();
        // Both presses arrive in the order they were made, 2 before 1, since the first did not
        // close the dialog.
        Assert.Equal([2, 1], presses);
        Assert.False(dialog.IsDestroyed);
        dialog.Hide();
        Fade(t);
        Assert.True(dialog.IsDestroyed);
    }

    [Fact]
    public void A_second_dialog_of_the_same_step_covers_the_first_and_closing_it_reveals_the_first_unchanged()
    {
        using var t = Tank();
        var answers = new List<string>();
        var first = Dialog.ShowSelectDialog("First", "Keep me", ok => answers.Add("first " + ok));
        var second = Dialog.ShowNormalDialog("Second", "On top", ok => answers.Add("second " + ok));
        t.Step();
        Assert.True(Order(second) > Order(first));

        // the first's Cancel is under the second dialog; its OK shares the name of the second's, which takes the press
        var covered = Assert.Throws<InvalidOperationException>(() => t.Click("2"));
        Assert.Contains("cannot be reached", covered.Message);
        t.Click("1");
        Assert.Equal(["second True"], answers);

        // while the second fades, the first takes the presses again
        Assert.Equal([first], Open());
        // The buttons and texts are compared again to show that being covered changed nothing in
        // the first dialog.
        Assert.Equal(["2:Cancel", "1:OK"], Children(first));
        Assert.Equal(("First", "Keep me"), (first.Title, first.Body));
        t.Click("2");
        Assert.Equal(["second True", "first False"], answers);
    }

    [Fact]
    public void Each_dialog_shown_draws_over_the_ones_still_drawn_from_the_panels_layer_and_escape_closes_the_top_one_once_while_it_fades()
    {
        using var t = Tank();
        var answers = new List<string>();
        var a = Dialog.ShowSelectDialog("A", ok => answers.Add("A " + ok));
        var b = Dialog.ShowNormalDialog("B", "", ok => answers.Add("B " + ok));
        // The first dialog takes the panel layer's own order, and each later one goes above those
        // still drawn.
        Assert.Equal(UiStyle.Layer.Panels, Order(a));
        Assert.True(Order(b) > Order(a));
        Assert.Same(Camera.Main, a.GetComponent<Canvas>()!.WorldCamera);
        var reward = RewardDialog.CreateInstance();
        reward.Show(5, "Prize", true, doubled => answers.Add("reward " + doubled));
        Assert.True(Order(reward) > Order(b));

        // Escape presses the top dialog's way out (the reward's plain button), once: the next press is the next dialog's
        t.Engine.Input.PushKey(Key.Escape);
        // One step per key press, so each Escape is handled on its own while the dialog closed
        // before it is still fading.
        t.Step();
        Assert.Equal(["reward False"], answers);
        Assert.True(reward.IsClosing);
        t.Engine.Input.PushKey(Key.Escape);
        t.Step();
        // A dialog with a single button answers true on Escape, because that button is also its
        // first label.
        Assert.Equal(["reward False", "B True"], answers);
        t.Engine.Input.PushKey(Key.Escape);
        t.Step();
        // With OK and Cancel, Escape counts as Cancel and the answer is false.
        Assert.Equal(["reward False", "B True", "A False"], answers);
        Fade(t);
        Assert.Empty(EngineObject.FindObjectsOfType<DefaultDialog>());

        // with every dialog gone the orders start again from the panels' layer
        Assert.Equal(UiStyle.Layer.Panels, Order(Dialog.ShowTitleDialog("C", null)));
    }

    [Fact]
    public void Show_plays_the_scale_in_and_the_body_grows_the_card_without_any_text_leaving_its_box()
    {
        using var t = Tank();
        var dialog = DefaultDialog.CreateInstance();
        dialog.SetData("A title long enough to need the whole band and then some more words", "Short.");
        var pop = dialog.GameObject.FindChild("Card")!.GetComponent<Zundle.Platform.Tween.TweenScale>()!;
        // Thirty steps without Show prove that the pop-in does not start on creation: the scale
        // factor stays 0 until the dialog is shown.
        t.Step(30);
        Assert.False(pop.IsPlaying);
        Assert.Equal(0f, pop.Factor); // built, not yet opened
        dialog.Show(null);
        t.RunFor(UiStyle.PopInSeconds + 0.1);
        Assert.Equal(1f, pop.Factor);

        var titleText = dialog.GameObject.FindChild("Title")!.GetComponent<Text>()!;
        var bodyText = dialog.GameObject.FindChild("Body")!.GetComponent<Text>()!;
        // The card is two levels above the body text in the tree.
        var card = bodyText.Transform.Parent!.Parent as RectTransform;
        // The layout has to be brought up to date first, or the short card's height would be no
        // sound base for the comparison.
        SceneFrame.Collect(t.Engine);
        var shortCard = card!.Size.Y;
        // Eight copies of the sentence are long enough to wrap over several lines and force the
        // card to grow.
        bodyText.Value = string.Join(" ", Enumerable.Repeat("The pets are settling into their burrows.", 8));
        SceneFrame.Collect(t.Engine); // lays the frame out as a draw would
        // The card must gain more than four times the body's font size, so a small change in
        // padding would not pass.
        Assert.True(card.Size.Y > shortCard + 4 * UiStyle.BodySize, $"card {shortCard} → {card.Size.Y}");
        foreach (var text in new[] { titleText, bodyText })
        {
            var box = ((RectTransform)text.Transform).Size;
            // Half a unit of tolerance absorbs rounding in the text measurement.
            Assert.True(text.PreferredSize.Y <= box.Y + 0.5f, $"{text.Name} needs {text.PreferredSize} in {box}");
        }
    }

    /// <summary>
    /// Text lengths and glyph widths differ by language, so each one gets its own tank and its own
    /// measurements.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    [InlineData("ko")]
    [InlineData("tc")]
    [InlineData("sc")]
    public void Every_text_of_every_dialog_stays_inside_its_box_in_every_language(string lang)
    {
        using var t = Tank(lang);
        // Strings are fetched after the tank exists, since the language is chosen in its
        // configuration.
        var strings = StringMasterManager.Instance;
        var dialogs = new List<Component>
        {
            Dialog.ShowSelectDialog(strings.Get("DIALOG_REVIEW_TITLE"), strings.Get("DIALOG_REVIEW_BODY"), strings.Get("BUTTON_CHEER"),
                strings.Get("BUTTON_DECLINE"), null),
            Dialog.ShowDialog(strings.Get("UI_DIALOG_REWARD_GET"), strings.Get("DIALOG_VIDEO_NOT_READY"),
                [Dialog.OkLabel, Dialog.CancelLabel, strings.Get("BUTTON_CLOSE")], null),
        };
        var reward = RewardDialog.CreateInstance();
        reward.Show(123456, strings.Get("UI_DIALOG_WATER_BONUS"), true, _ => { });
        dialogs.Add(reward);
        var modal = EngineObject.Instantiate(DialogTemplates.ModalDialogPath)!.GetComponent<ModalDialog>()!;
        // The title and body are joined by a line break because this dialog takes one message.
        modal.Show(strings.Get("DIALOG_WATER_TITLE") + "\n" + strings.Get("DIALOG_WATER_BODY"), null);
        dialogs.Add(modal);
        SceneFrame.Collect(t.Engine);

        foreach (var text in dialogs.SelectMany(d => d.GetComponentsInChildren<Text>()))
        {
            // An empty text would fit any box, so it must fail here instead of passing the size
            // check below.
            Assert.NotEqual("", text.Value);
            var need = text.PreferredSize;
            var box = ((RectTransform)text.Transform).Size;
            // Height is checked for all texts, but width only for those that do not wrap, as a
            // wrapping text turns extra width into extra lines.
            Assert.True(need.Y > 0 && need.Y <= box.Y + 0.5f && (text.Wrap || need.X <= box.X + 0.5f), $"{lang} {text.Name} \"{text.Value}\" needs {need} in {box}");
        }
    }
}
