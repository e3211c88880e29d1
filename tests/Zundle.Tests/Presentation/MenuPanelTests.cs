/*
 * Checks the shared window and scroll list behaviour on a bare engine with only the menu templates
 * registered, without a game. Two small subclasses pass tweens and a list to their base classes,
 * as real panels do. The first test follows show and hide against the clock, so its run times are
 * chosen around the tween durations. The second builds rows, presses them, pulses one and deletes
 * them all.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Presentation;

/// <summary>The window widgets the options menu and the shop are made of.</summary>
public class MenuPanelTests
{
    private static TestEngine Engine() => new(MenuTemplates.Register);

    // a window as a panel builds one: it hands its tweens and its list over itself
    private sealed class Window : MenuPanel
    {
        /// <summary>
        /// A null slide is skipped, so a window can be given fades alone.
        /// </summary>
        public void Use(TweenPosition? slide, params TweenAlpha[] fades)
        {
            if (slide is not null) SlideIn(slide);
            foreach (var fade in fades) FadeIn(fade);
        }
    }

    private sealed class List : ScrollMenuPanel
    {
        public void Use(ScrollRect scroll, Template rows, bool canScroll) => UseList(scroll, rows, canScroll);
    }

    [Fact]
    public void A_window_fades_in_hides_after_its_longest_tween_and_a_show_during_the_wait_keeps_it()
    {
        using var t = Engine();
        var canvas = Ui.CreateCanvas("Canvas");
        var window = Ui.CreateObject("Window", canvas.Transform, new Vector2(300, 200), new Vector2(40, 40));
        var slide = window.AddComponent<TweenPosition>();
        // The slide ends at the origin although the window was created at (40, 40), so the zero
        // position checked below comes from the tween and not from where the window was placed.
        slide.From = new Vector3(0, -100, 0);
        slide.Duration = 0.2f;
        var panel = window.AddComponent<Window>();
        // The fade lasts 0.5 s against the slide's 0.2 s, which makes the fade the one that hiding
        // has to wait for.
        panel.Use(slide, UiStyle.Fade(window, 0.5f));
        var closed = 0;
        panel.Hiding += () => closed++;

        panel.Show();
        t.RunFor(0.6);
        Assert.Equal(Vector3.Zero, window.Transform.LocalPosition);
        Assert.Equal(1f, panel.Alpha);

        panel.Hide();
        Assert.Equal(1, closed); // at once, not after the wait
        // 0.4 s is past the slide but short of the fade, so the window must still be active; the
        // next 0.2 s bring the total to 0.6 s and it must be gone.
        t.RunFor(0.4);
        Assert.True(window.ActiveSelf);
        t.RunFor(0.2);
        Assert.False(window.ActiveSelf);

        panel.Show();
        panel.Hide();
        // The second show comes 0.3 s into the 0.5 s wait. Running on to 0.9 s passes the moment
        // the earlier hide would have switched the window off, so a wait that was not cancelled
        // would show here.
        t.RunFor(0.3);
        panel.Show();
        t.RunFor(0.6);
        Assert.True(window.ActiveSelf);
        Assert.Equal(1f, panel.Alpha);

        // without a slide the window stands at the origin; without tweens it goes on the next frame
        var bare = Ui.CreateObject("Bare", canvas.Transform, new Vector2(100, 100), new Vector2(90, -90)).AddComponent<Window>();
        bare.Show();
        Assert.Equal(Vector3.Zero, bare.Transform.Position);
        bare.OnCloseButtonClick();
        t.Step(2);
        Assert.False(bare.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_scroll_list_makes_rows_from_its_template_hands_their_ids_on_and_pulses_one()
    {
        using var t = Engine();
        var canvas = Ui.CreateCanvas("Canvas");
        var scroll = Ui.CreateScrollList("List", canvas.Transform, new Vector2(600, 400), Vector2.Zero, new Vector2(10, 10));
        var template = t.Engine.Templates.Find(MenuTemplates.ScrollItemContainerPath)!;
        var grid = scroll.Content!.GameObject.GetComponent<GridLayoutGroup>()!;
        var list = scroll.GameObject.AddComponent<List>();
        list.Use(scroll, template, canScroll: false);
        Assert.False(scroll.Vertical);
        Assert.Equal(MenuTemplates.RowSize, grid.CellSize);

        list.CreateMenuItems(3);
        // Adds to the same list instead of replacing it: three rows and one more make four, all
        // under the scroll's content.
        list.CreateOtherMenuItems(template, 1);
        Assert.Equal(4, list.MenuItems.Count);
        Assert.All(list.MenuItems, row => Assert.Same(scroll.Content, row.Transform.Parent));
        var clicked = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var row = list.MenuItems[i].GetComponent<ScrollItemContainer>()!;
            // Ids start at 10 so that they differ from the row indexes; the callback must receive
            // the id.
            row.id = 10 + i;
            // The fourth row is left without a callback, and pressing it must neither fail nor add
            // to the list.
            if (i != 3) row.mainButtonClickCallback = clicked.Add;
        }
        foreach (var row in list.MenuItems) row.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { 10, 11, 12 }, clicked);

        list.SetButtonTween(1);
        // With four rows the valid indexes are 0 to 3, so 4 and -1 must be ignored without an
        // exception, leaving a single pulse on row 1.
        list.SetButtonTween(4);
        list.SetButtonTween(-1);
        var pulse = Assert.Single(list.MenuItems.SelectMany(r => r.GetComponents<TweenScale>()));
        Assert.Same(list.MenuItems[1], pulse.GameObject);
        Assert.Equal((new Vector3(1.02f, 1.02f, 1), Vector3.One, 0.5f, EaseType.QuadIn, LoopStyle.PingPong),
            (pulse.From, pulse.To, pulse.Duration, pulse.Easing, pulse.Style));
        // At 0.5 s a leg this is more than six legs, so a pulse that ended after one run or one
        // return would have stopped.
        t.RunFor(3.2);
        Assert.True(pulse.IsPlaying);

        // A copy is needed because deleting empties MenuItems, and the old rows are checked for
        // destruction afterwards.
        var rows = list.MenuItems.ToList();
        list.DeleteAllMenuItemObjs();
        t.Step();
        Assert.Empty(list.MenuItems);
        Assert.All(rows, r => Assert.True(r.IsDestroyed));
    }
}
