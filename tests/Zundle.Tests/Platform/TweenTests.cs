/*
 * Drives tweens, easing curves and the screen fader on a TestEngine and compares values at chosen
 * moments. A test creates the engine before its objects, starts playback, lets time pass with
 * RunFor and reads the transform, the colour or the recorded draws. RunFor calls add up, so an
 * expected value depends on all the time since playback began. Checks in mid-movement allow a
 * tolerance, while end values are compared exactly because a finished tween must land on its
 * target.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;
using Zundle.Tests.Support;

namespace Zundle.Tests.Platform;

public class TweenTests
{
    /// <summary>
    /// The object travels 10 units along x, so with the default duration its position is ten times
    /// the seconds played. The tween is returned at rest and needs PlayForward.
    /// </summary>
    private static TweenPosition Move(LoopStyle style, float duration = 1f, float delay = 0f)
    {
        var tw = new GameObject("moved").AddComponent<TweenPosition>();
        tw.From = Vector3.Zero;
        tw.To = new Vector3(10, 0, 0);
        tw.Duration = duration;
        tw.Delay = delay;
        tw.Style = style;
        return tw;
    }

    private static float X(Tweener tw) => tw.Transform.LocalPosition.X;

    [Fact]
    public void Once_ends_at_to_and_reports_once_and_reverse_returns_to_from()
    {
        using var t = new TestEngine();
        var tw = Move(LoopStyle.Once);
        var finished = 0;
        tw.OnFinished.AddListener(() => finished++);
        t.Step(); // nothing moves until played
        Assert.Equal(0f, X(tw));
        tw.PlayForward();
        t.RunFor(0.5);
        // The tolerance of 0.2 units is 0.02 seconds of movement, room for time advancing in
        // steps.
        Assert.Equal(5f, X(tw), 0.2f);
        t.RunFor(1.0);
        Assert.Equal(10f, X(tw));
        Assert.Equal(1, finished);
        Assert.False(tw.IsPlaying);

        tw.PlayReverse();
        // A quarter of the way back from 10 is 7.5. Reaching the start also counts as finishing,
        // hence the second report below.
        t.RunFor(0.25);
        Assert.Equal(7.5f, X(tw), 0.2f);
        t.RunFor(1);
        Assert.Equal(0f, X(tw));
        Assert.Equal(2, finished);

        tw.PlayForward();
        t.RunFor(0.5);
        tw.ResetToBeginning(); // rewinds and plays on from the start
        Assert.Equal(0f, X(tw));
        // Without the rewind, another half second would have brought it to 10 instead of 5.
        t.RunFor(0.5);
        Assert.Equal(5f, X(tw), 0.2f);
    }

    [Fact]
    public void Loop_restarts_and_ping_pong_comes_back_without_finishing()
    {
        using var t = new TestEngine();
        var loop = Move(LoopStyle.Loop);
        var pong = Move(LoopStyle.PingPong);
        var finished = 0;
        loop.OnFinished.AddListener(() => finished++);
        pong.OnFinished.AddListener(() => finished++);
        loop.PlayForward();
        pong.PlayForward();
        // After 1.25 seconds both are a quarter into their second pass: the loop has jumped back
        // to 0 and climbed to 2.5, the ping-pong has come down from 10 to 7.5.
        t.RunFor(1.25);
        Assert.Equal(2.5f, X(loop), 0.2f);  // started over
        Assert.Equal(7.5f, X(pong), 0.2f);  // on its way back
        // At 2.25 seconds the ping-pong is on its third pass, outward again, so for this moment it
        // agrees with the loop.
        t.RunFor(1.0);
        Assert.Equal(2.5f, X(loop), 0.2f);
        Assert.Equal(2.5f, X(pong), 0.2f);
        t.RunFor(0.5);
        Assert.Equal(7.5f, X(pong), 0.2f);  // and out again
        Assert.True(loop.IsPlaying && pong.IsPlaying);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void Delay_holds_the_start_value_and_inactive_objects_pause()
    {
        using var t = new TestEngine();
        var tw = Move(LoopStyle.Once, duration: 1f, delay: 0.5f);
        tw.PlayForward();
        t.RunFor(0.4);
        Assert.Equal(0f, X(tw));
        // One second has passed in all. Less the delay of 0.5, that is half of the movement.
        t.RunFor(0.6);
        Assert.Equal(5f, X(tw), 0.2f);
        tw.GameObject.SetActive(false);
        // Two seconds are more than the half second left to play, so a tween that kept counting
        // while inactive would stand at 10 afterwards.
        t.RunFor(2);
        tw.GameObject.SetActive(true);
        Assert.Equal(5f, X(tw), 0.2f);
        t.RunFor(1);
        Assert.Equal(10f, X(tw));
    }

    [Theory]
    [InlineData(EaseType.Linear, 0.25f, 0.25f)]
    [InlineData(EaseType.QuadIn, 0.5f, 0.25f)]
    [InlineData(EaseType.QuadOut, 0.5f, 0.75f)]
    [InlineData(EaseType.QuadInOut, 0.25f, 0.125f)]
    [InlineData(EaseType.QuadInOut, 0.75f, 0.875f)]
    [InlineData(EaseType.BounceOut, 1f, 1f)]
    public void Easings_pass_through_known_points(EaseType type, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(type, t), 0.001f);

    [Fact]
    public void Back_out_overshoots_then_settles_and_every_easing_starts_at_0_and_ends_at_1()
    {
        Assert.True(Easing.Evaluate(EaseType.BackOut, 0.7f) > 1f);
        // Going through the enum brings a newly added easing under this check without a change
        // here.
        foreach (var e in Enum.GetValues<EaseType>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 0.0001f);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 0.0001f);
        }
    }

    [Fact]
    public void Alpha_tween_fades_the_whole_subtree_and_scale_tween_scales()
    {
        using var t = new TestEngine(screen: (750, 1000));
        // The label is found below by its string in the recorded draws, so the fake is in place
        // before any text is made.
        t.Engine.SetService<ITextService>(new FakeTextService());
        var canvas = Ui.CreateCanvas("c");
        var panel = Ui.CreatePanel("panel", canvas.Transform, new Vector2(200, 200), Vector2.Zero, new Color(1, 0, 0));
        Ui.CreateText("label", panel.Transform, "hi", 20, new Vector2(100, 40), Vector2.Zero);
        var world = new GameObject("world");
        // The renderer sits on a child while the fade goes on the parent, so the shape fades only
        // if alpha passes down the tree. It is also outside the canvas, unlike the panel and
        // label.
        var shape = new GameObject("shape", world.Transform).AddComponent<ShapeRenderer>();
        shape.SetShape(new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, new[] { new Color(0, 1, 0) });
        new GameObject("cam").AddComponent<Camera>();

        var fade = panel.GameObject.AddComponent<TweenAlpha>();
        fade.From = 1; fade.To = 0; fade.Duration = 1;
        var worldFade = world.AddComponent<TweenAlpha>();
        worldFade.From = 1; worldFade.To = 0; worldFade.Duration = 1;
        var scale = panel.GameObject.AddComponent<TweenScale>();
        // At 0.4 seconds the scale is over before the check at 0.5, and despite the overshoot of
        // BackOut it must rest at exactly one.
        scale.From = Vector3.Zero; scale.To = Vector3.One; scale.Duration = 0.4f; scale.Easing = EaseType.BackOut;
        fade.PlayForward(); worldFade.PlayForward(); scale.PlayForward();
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale); // shown at its start at once, no flash at full size
        t.RunFor(0.5);

        var ctx = new RecordingDrawContext(750, 1000);
        t.Engine.Render(ctx);
        // The search uses the opaque colour although the draw is half faded, so it has to match on
        // red, green and blue alone.
        Assert.Equal(0.5f, ctx.FirstWithColor(new Color(1, 0, 0))!.Color.A, 0.05f);
        Assert.Equal(0.5f, ctx.Draws.Single(o => o.Text == "hi").Color.A, 0.05f);
        Assert.Equal(0.5f, ctx.FirstWithColor(new Color(0, 1, 0))!.Color.A, 0.05f);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        t.RunFor(0.6);
        Assert.Equal(0f, fade.Alpha);
        // After 1.1 seconds the alpha is 0, and text that can't be seen is no longer drawn at all.
        Assert.DoesNotContain("hi", t.Texts());
    }

    [Fact]
    public void Screen_fader_covers_everything_past_the_edges_and_calls_back()
    {
        using var t = new TestEngine(screen: (540, 720));
        // The high order puts this canvas above ordinary ones, so the fader has to come out later
        // still to cover it.
        var top = Ui.CreateCanvas("dialog", 500);
        Ui.CreatePanel("panel", top.Transform, new Vector2(100, 100), Vector2.Zero, new Color(1, 0, 0));
        var fader = ScreenFader.Instance;
        var done = 0;
        fader.FadeTo(Color.Black, 0.5f, () => done++);
        t.RunFor(0.25);
        Assert.Equal(0.5f, fader.Color.A, 0.05f);
        t.RunFor(0.5);
        // The run went a quarter second past the end of the fade, and the callback still came only
        // once.
        Assert.Equal(1, done);
        Assert.Equal(Color.Black, fader.Color);
        Assert.Same(fader, ScreenFader.Instance);

        var ctx = new RecordingDrawContext(540, 720);
        t.Engine.Render(ctx);
        var last = ctx.Draws.Last();
        Assert.Equal(Color.Black, last.Color);
        // The cover reaches 10 units past the 540 by 720 screen on all sides: from -10 to 550 and
        // from -10 to 730.
        Assert.Equal((new Vector2(-10, -10), new Vector2(550, 730)), last.Bounds);

        // A duration of 0 takes effect inside the call. No step runs before the next render, which
        // must already be without the cover.
        fader.FadeTo(0f, 0f);
        var again = new RecordingDrawContext(540, 720);
        t.Engine.Render(again);
        Assert.Equal(new Color(1, 0, 0), again.Draws.Last().Color); // transparent at rest: nothing drawn over
    }
}
