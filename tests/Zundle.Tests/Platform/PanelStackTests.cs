using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class PanelStackTests
{
    private sealed class Fading : Panel
    {
        public const float Seconds = 0.25f;
        public bool Refuses;
        public bool OneOff;
        public int Backs;
        public override bool ClosesOnBack => !Refuses;
        protected override bool DestroyOnClose => OneOff;
        protected internal override void OnBack() { Backs++; if (ClosesOnBack) Close(); }
        protected override float OnClose() => Seconds;
    }

    private static Fading NewPanel(string name) => new GameObject(name).AddComponent<Fading>();

    private static void PressEscape(TestEngine t) { t.Engine.Input.PushKey(Key.Escape); t.Step(); }

    [Fact]
    public void Each_panel_opened_draws_over_the_ones_before_and_escape_closes_only_the_top_one_once()
    {
        using var t = new TestEngine();
        var stack = PanelStack.Of(t.Engine);
        var menu = NewPanel("menu");
        var dialog = NewPanel("dialog");
        menu.Open();
        dialog.Open();
        Assert.True(dialog.SortingOrder > menu.SortingOrder);
        Assert.Same(dialog, stack.Top);
        Assert.True(stack.BlocksMainControls);

        PressEscape(t);
        Assert.Equal(1, dialog.Backs);
        Assert.Equal(0, menu.Backs);
        // off the stack at once, still drawn while it fades
        Assert.False(dialog.IsOpen);
        Assert.True(dialog.IsClosing && dialog.GameObject.ActiveSelf);
        Assert.False(dialog.GetComponent<CanvasGroup>()!.BlocksRaycasts); // presses reach what it uncovers
        Assert.Same(menu, stack.Top);

        // a second press while the dialog fades is the menu's, not the dialog's again
        PressEscape(t);
        Assert.Equal(1, dialog.Backs);
        Assert.Equal(1, menu.Backs);
        t.RunFor(Fading.Seconds + 0.1);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.False(stack.BlocksMainControls);

        // opened again it is on top of everything opened before, even of a panel opened after it the first time
        var later = NewPanel("later");
        later.Open();
        dialog.Open();
        Assert.True(dialog.SortingOrder > later.SortingOrder);
    }

    [Fact]
    public void A_panel_that_refuses_back_stays_and_keeps_the_ones_under_it_open()
    {
        using var t = new TestEngine();
        var stack = PanelStack.Of(t.Engine);
        var under = NewPanel("under");
        var question = NewPanel("question");
        question.Refuses = true;
        under.Open();
        question.Open();
        PressEscape(t);
        Assert.True(question.IsOpen && under.IsOpen);
        Assert.Equal(0, under.Backs);

        var heard = 0;
        stack.BackWithNoPanel += () => heard++;
        question.Close();
        under.Close();
        PressEscape(t);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Reopened_while_closing_it_stays_and_a_one_off_panel_is_destroyed_when_closed()
    {
        using var t = new TestEngine();
        var panel = NewPanel("menu");
        var closed = 0;
        panel.Closed += () => closed++;
        panel.Open();
        panel.Close();
        panel.Open();
        t.RunFor(Fading.Seconds + 0.1);
        Assert.True(panel.IsOpen && panel.GameObject.ActiveSelf);
        Assert.Equal(0, closed);

        var dialog = NewPanel("dialog");
        dialog.OneOff = true;
        dialog.Open();
        dialog.Close();
        t.RunFor(Fading.Seconds + 0.1);
        Assert.True(dialog.GameObject.IsDestroyed);
        // with nothing left drawn, the next panel takes the first order again: the orders stay in the panels' room
        panel.Close();
        t.RunFor(Fading.Seconds + 0.1);
        var next = NewPanel("next");
        next.Open();
        Assert.Equal(PanelStack.Of(t.Engine).FirstOrder, next.SortingOrder);

        // destroyed while open (its scene went): it leaves the stack
        var gone = NewPanel("gone");
        gone.Open();
        Component.Destroy(gone.GameObject);
        t.Step();
        Assert.DoesNotContain(gone, PanelStack.Of(t.Engine).Open);
    }
}
