using Zundle.Platform.Hosting;

namespace Zundle.Tests.Platform;

public class FramePacerTests
{
    // A loop on a clock the test moves: sleeping moves it by the time slept.
    private sealed class Loop
    {
        public double Time;
        public readonly FramePacer Pacer;
        public Loop() => Pacer = new FramePacer(() => Time, ms => Time += ms / 1000.0);
    }

    [Fact]
    public void Each_step_is_due_one_sixtieth_after_the_one_before_from_the_first()
    {
        var loop = new Loop();
        Assert.Equal(1, loop.Pacer.WaitForSteps()); // the first runs at once
        loop.Time += 0.002; // the first frame's work
        Assert.Equal(1, loop.Pacer.WaitForSteps());
        // the second step waited for 1/60 s after the first, not for 2/60 s
        Assert.InRange(loop.Time, 1 / 60.0, 1 / 60.0 + 0.0015);
        for (var i = 0; i < 58; i++) Assert.Equal(1, loop.Pacer.WaitForSteps());
        Assert.InRange(loop.Time, 59 / 60.0, 59 / 60.0 + 0.0015); // 60 steps in the first second
    }

    [Fact]
    public void A_stall_catches_up_a_few_steps_and_drops_the_rest()
    {
        var loop = new Loop();
        loop.Pacer.WaitForSteps();
        loop.Time += 1.0;
        Assert.Equal(FramePacer.MaxCatchUpSteps, loop.Pacer.WaitForSteps());
        // the dropped time is not owed later: the next step waits for its own time again
        var before = loop.Time;
        Assert.Equal(1, loop.Pacer.WaitForSteps());
        Assert.InRange(loop.Time - before, 0.0005, 1 / 60.0 + 0.0015);
    }
}
