using Zundle.Platform.Hosting;

namespace Zundle.Tests.Platform;

public class FramePacerTests
{
    // A loop on a clock the test moves: sleeping moves it by the time slept.
    private sealed class Loop
    {
        public double Time;
        public double Cpu;
        public readonly FramePacer Pacer;
        public Loop() => Pacer = new FramePacer(() => Time, ms => Time += ms / 1000.0, () => Cpu);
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

    [Theory]
    // frames that cost nothing: the low rate's ceiling
    [InlineData(0.0, 0.0, FramePacer.LowDrawRate, FramePacer.LowDrawRate)]
    // a software rasteriser's frames: as many as the share buys, and the share kept
    [InlineData(10.0, 0.25, FramePacer.LeastLowDrawRate + 1, FramePacer.LowDrawRate - 1)]
    // frames dearer than the share allows at any rate worth watching: the floor, and no lower
    [InlineData(40.0, 0.25, FramePacer.LeastLowDrawRate, FramePacer.LeastLowDrawRate)]
    public void At_the_low_rate_frames_wait_until_the_process_is_within_its_share_of_a_core(double frameMs, double stepMs, double leastFps, double mostFps)
    {
        var loop = new Loop();
        var frames = 0;
        const double seconds = 20;
        while (loop.Time < seconds)
        {
            var steps = loop.Pacer.WaitForSteps();
            loop.Cpu += steps * stepMs / 1000;
            loop.Time += steps * stepMs / 1000;
            if (!loop.Pacer.ShouldDraw(lowRate: true, minimised: false)) continue;
            frames++;
            loop.Cpu += frameMs / 1000;
            loop.Time += frameMs / 1000;
        }
        var fps = frames / seconds;
        Assert.InRange(fps, leastFps * 0.97, mostFps * 1.03);
        if (fps > FramePacer.LeastLowDrawRate * 1.03)
            Assert.True(loop.Cpu / seconds <= FramePacer.LowRateCpuShare * 1.02, $"{loop.Cpu / seconds:P1} of a core at {fps} frames a second");
    }

    [Fact]
    public void The_full_rate_draws_after_every_pass_and_a_minimised_window_never()
    {
        var loop = new Loop();
        loop.Pacer.WaitForSteps();
        for (var i = 0; i < 10; i++)
        {
            loop.Pacer.WaitForSteps();
            loop.Cpu += 0.05; // however dear the frames: the share is the low rate's
            Assert.True(loop.Pacer.ShouldDraw(lowRate: false, minimised: false));
            Assert.False(loop.Pacer.ShouldDraw(lowRate: false, minimised: true));
            Assert.False(loop.Pacer.ShouldDraw(lowRate: true, minimised: true));
        }
    }
}
