/*
 * Checks which element a pointer press reaches and what comes of it: a button click, a scroll, a
 * tap on the free area, or nothing. Each test starts a TestEngine first, because the Ui helpers
 * are called without being given an engine, then builds canvases and feeds presses in screen
 * pixels. Results are read from a list of names that the buttons' click listeners fill, from the
 * free area's taps, or from the list's scroll offset.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class PointerRoutingTests
{
    // 750 × 1000 screen: canvas units are pixels and the canvas origin is the screen centre (375, 500).
    private static TestEngine NewEngine() => new(screen: (750, 1000));

    /// <summary>
    /// The button writes its own name to the log when clicked. Passing one log to several buttons
    /// records the order of clicks across them; with null a fresh list is made and returned.
    /// </summary>
    private static (Button Button, List<string> Log) LoggedButton(string name, Transform parent, Vector2 pos, List<string>? log = null)
    {
        log ??= new List<string>();
        var b = Ui.CreateButton(name, parent, new Vector2(200, 80), pos, name);
        var l = log;
        b.OnClick.AddListener(() => l.Add(name));
        return (b, log);
    }

    [Fact]
    public void Topmost_element_takes_the_press_across_canvases_and_siblings()
    {
        using var t = NewEngine();
        var log = new List<string>();
        var high = Ui.CreateCanvas("high", 5);
        var low = Ui.CreateCanvas("low", 1);
        LoggedButton("under", low.Transform, Vector2.Zero, log);
        LoggedButton("over", high.Transform, Vector2.Zero, log);
        LoggedButton("first", low.Transform, new Vector2(0, 300), log);
        LoggedButton("second", low.Transform, new Vector2(0, 300), log); // later sibling draws on top

        t.ClickAt(new Vector2(375, 500));
        // Canvas y points up and screen y points down, so the buttons at canvas y 300 are pressed
        // at pixel 500 - 300 = 200.
        t.ClickAt(new Vector2(375, 200));
        Assert.Equal(new[] { "over", "second" }, log);

        // Clicking by name fails when another element would take the press, and the message names
        // that element. The failed call logs nothing, so the list below grows by one entry only.
        var ex = Assert.Throws<InvalidOperationException>(() => t.Click("under"));
        Assert.Contains("over", ex.Message);
        t.Click("over");
        Assert.Equal(new[] { "over", "second", "over" }, log);
    }

    [Fact]
    public void A_panel_over_a_button_absorbs_the_press_and_free_area_gets_only_open_taps()
    {
        using var t = NewEngine();
        var free = t.Engine.GetService<FreeAreaInput>();
        var taps = new List<Vector2>();
        free.Tapped += taps.Add;
        var canvas = Ui.CreateCanvas("c");
        var (_, log) = LoggedButton("covered", canvas.Transform, Vector2.Zero);
        // Covers x 225..525 and y 350..650, the whole 200 × 80 button. Its alpha of 0.2 leaves the
        // button visible, yet the press still stops here.
        Ui.CreatePanel("blocker", canvas.Transform, new Vector2(300, 300), Vector2.Zero, new Color(1, 1, 1, 0.2f));
        var label = Ui.CreateText("label", canvas.Transform, "not a target", 20, new Vector2(300, 60), new Vector2(0, 400));

        t.ClickAt(new Vector2(375, 500)); // on the blocker
        t.ClickAt(new Vector2(375, 100)); // on the label, which takes no presses
        t.ClickAt(new Vector2(20, 20));   // open screen
        Assert.Empty(log);
        Assert.Equal(new[] { new Vector2(375, 100), new Vector2(20, 20) }, taps);

        t.Drag(new Vector2(20, 900), new Vector2(300, 900)); // a swipe is no tap
        Assert.Equal(2, taps.Count);
        Assert.NotNull(label);
    }

    [Fact]
    public void Disabled_inactive_and_locked_buttons_take_no_clicks()
    {
        using var t = NewEngine();
        var canvas = Ui.CreateCanvas("c");
        var log = new List<string>();
        var (off, _) = LoggedButton("off", canvas.Transform, new Vector2(0, 300), log);
        off.Interactable = false;
        var (gone, _) = LoggedButton("gone", canvas.Transform, new Vector2(0, 0), log);
        gone.GameObject.SetActive(false);
        // The group fills the canvas but is no target itself: the press at the centre still
        // reaches the open screen through it. Its CanvasGroup switches off the button below it,
        // whose own Interactable is left alone.
        var group = Ui.CreateObject("group", canvas.Transform);
        group.Rect().Stretch();
        group.AddComponent<CanvasGroup>().Interactable = false;
        LoggedButton("locked", group.Transform, new Vector2(0, -300), log);
        var free = t.Engine.GetService<FreeAreaInput>();

        t.ClickAt(new Vector2(375, 200));
        t.ClickAt(new Vector2(375, 500)); // inactive: the press reaches the open screen
        t.ClickAt(new Vector2(375, 800));
        Assert.Empty(log);
        // Only the press at the inactive button's place gets through. The disabled and the locked
        // button do not click, but they still absorb their presses.
        Assert.Equal(1, free.TapCount);
        Assert.Throws<InvalidOperationException>(() => t.Click("off"));
        Assert.Throws<InvalidOperationException>(() => t.Click("gone"));
    }

    [Fact]
    public void A_click_needs_press_and_release_on_the_same_button()
    {
        using var t = NewEngine();
        var canvas = Ui.CreateCanvas("c");
        var log = new List<string>();
        var (a, _) = LoggedButton("a", canvas.Transform, new Vector2(-200, 0), log);
        LoggedButton("b", canvas.Transform, new Vector2(200, 0), log);
        // Button a spans x 75..275 and b spans 475..675. Down and up go in separate frames so that
        // the pressed state can be read between them.
        t.Engine.Input.PushPointer(new PointerEvent(PointerEventKind.Down, new Vector2(175, 500)));
        t.Step();
        Assert.True(a.IsPressed);
        t.Engine.Input.PushPointer(new PointerEvent(PointerEventKind.Up, new Vector2(575, 500)));
        t.Step();
        Assert.False(a.IsPressed);
        Assert.Empty(log);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_cancels_the_row_click_while_a_tap_clicks()
    {
        using var t = NewEngine();
        var canvas = Ui.CreateCanvas("c");
        // a 400 × 300 view at the screen centre (x 175..575, y 350..650) over ten 100-high rows
        var list = Ui.CreateScrollList("list", canvas.Transform, new Vector2(400, 300), Vector2.Zero, new Vector2(400, 100));
        var log = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            // A fresh variable for each pass: the listener runs after the loop, when a captured i
            // would be 10 for every row.
            var n = "row" + i;
            // The size and position given here do not place the row. The list lays the rows out in
            // 100-high steps, which the click on row 2 below relies on.
            Ui.CreateButton(n, list.Content!, new Vector2(10, 10), Vector2.Zero, n).OnClick.AddListener(() => log.Add(n));
        }
        list.Inertia = false;
        t.Step();
        // Ten rows of 100 less the 300-high view leave 700 to scroll.
        Assert.Equal(700f, list.ScrollRange, 0.01f);
        Assert.Contains("row2", t.Texts());
        Assert.DoesNotContain("row3", t.Texts()); // below the view

        t.Drag(new Vector2(375, 600), new Vector2(375, 450)); // up by 150 px
        Assert.Empty(log);
        Assert.Equal(150f, list.Content!.AnchoredPosition.Y, 0.5f);

        t.ClickAt(new Vector2(375, 400)); // 50 px below the view's top → 200 into the content: row 2
        Assert.Equal(new[] { "row2" }, log);

        // With the content moved up by 150, row 1 spans y 300..400, so its upper half lies outside
        // the view and must not take the press.
        t.ClickAt(new Vector2(375, 300)); // above the view: clipped rows are not there
        Assert.Single(log);

        t.Wheel(new Vector2(375, 500), -100); // far past the end stops at the end
        Assert.Equal(700f, list.Content.AnchoredPosition.Y, 0.5f);
        // The normalized position runs from 1 at the top to 0 at the end, opposite to the
        // content's offset, which grows from 0 to 700.
        Assert.Equal(0f, list.VerticalNormalizedPosition, 0.001f);
        t.Wheel(new Vector2(375, 500), 100);
        Assert.Equal(1f, list.VerticalNormalizedPosition, 0.001f);
        t.Drag(new Vector2(375, 400), new Vector2(375, 640)); // dragging down at the top stays at the top
        t.Step(30);
        Assert.Equal(0f, list.Content.AnchoredPosition.Y, 0.5f);

        list.Inertia = true; // a flick coasts on after the release, and stops inside the list
        t.Drag(new Vector2(375, 600), new Vector2(375, 450));
        var atRelease = list.Content.AnchoredPosition.Y;
        t.Step(120);
        Assert.InRange(list.Content.AnchoredPosition.Y, atRelease + 1, 700.01f);
    }
}
