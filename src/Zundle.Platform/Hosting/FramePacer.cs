using System.Diagnostics;

namespace Zundle.Platform.Hosting;

/// <summary>
/// The window's loop: the world steps a fixed 60 times a second of real time, whatever is drawn, and the main
/// thread sleeps until the next step is due instead of spinning. A frame is drawn after the steps unless the
/// window asks for few frames (no focus, or the game's watch mode) or none (minimised). The bench's bare window
/// runs the same loop, so it is a fair floor.
/// <para>
/// Few frames means a share of a core, not a frame rate: a window left open in the background runs for hours,
/// and what one frame costs ranges from a millisecond on a graphics card to twenty on a software rasteriser. So
/// the next frame waits until the whole process, world steps, music and drawing together, has spent no more than
/// <see cref="LowRateCpuShare"/> of a core since the last one began, between <see cref="LeastLowDrawRate"/> and
/// <see cref="LowDrawRate"/> frames a second: a glance at the window still finds the scene moving, and on a
/// machine where frames are cheap the watch mode stays smooth.
/// </para>
/// </summary>
public sealed class FramePacer
{
    public const double StepsPerSecond = 60;

    /// <summary>Frames a second drawn at most while nobody is looking closely.</summary>
    public const double LowDrawRate = 15;

    /// <summary>
    /// Frames a second drawn at least while nobody is looking closely, however dear a frame: under this the motion
    /// reads as a slide show. A world that costs the whole share without drawing (a busy machine, the JIT still
    /// compiling) draws at this rate and goes over the share by these frames only.
    /// </summary>
    public const double LeastLowDrawRate = 3;

    /// <summary>The share of one core the whole process spends while the window draws at its low rate, frames included.</summary>
    public const double LowRateCpuShare = 0.08;

    /// <summary>Steps run at most in one go after a stall; the rest of the stall is dropped, as the engine caps a frame's time.</summary>
    public const int MaxCatchUpSteps = 6;

    private readonly Stopwatch _clock = new();
    private readonly Func<double>? _now;
    private readonly Func<double> _cpuNow;
    private readonly Action<int> _sleep;
    private bool _started;
    private long _stepsRun;
    private double _lastDraw = double.NegativeInfinity;
    private double _cpuAtLastDraw;
    private double _dropped;

    /// <summary>A pacer on the real clock that sleeps the main thread between steps.</summary>
#pragma warning disable RS0030 // the one place the main thread may sleep: the loop waits for its next step
    public FramePacer()
    {
        _sleep = Thread.Sleep;
        _cpuNow = ProcessCpuSeconds;
    }
#pragma warning restore RS0030

    /// <summary>
    /// A pacer on a clock of its own (seconds since the loop started) that sleeps by the given milliseconds, with the
    /// process's CPU seconds read from <paramref name="cpuNow"/> (tests; none: the process spends nothing).
    /// </summary>
    internal FramePacer(Func<double> now, Action<int> sleep, Func<double>? cpuNow = null)
    {
        _now = now;
        _sleep = sleep;
        _cpuNow = cpuNow ?? (() => 0);
    }

    // every thread's, the rasteriser's and the music's included: they are what a frame and a second cost
    private static double ProcessCpuSeconds() => Environment.CpuUsage.TotalTime.TotalSeconds;

    /// <summary>Seconds of one world step.</summary>
    public static float StepSeconds => (float)(1 / StepsPerSecond);

    /// <summary>Real seconds since the loop started.</summary>
    public double Now => _now?.Invoke() ?? _clock.Elapsed.TotalSeconds;

    /// <summary>Sleeps until at least one step is due, then returns how many are (at most <see cref="MaxCatchUpSteps"/>).</summary>
    public int WaitForSteps()
    {
        // the clock starts with the first step, so the time the window took to open is no backlog to catch up
        if (!_started)
        {
            _started = true;
            _clock.Start();
            _stepsRun = 1;
            return 1;
        }
        while (true)
        {
            // step k (from 0) is due k / StepsPerSecond after the clock started, when the first one ran
            var due = (long)Math.Floor((Now - _dropped) * StepsPerSecond) + 1 - _stepsRun;
            if (due > MaxCatchUpSteps)
            {
                _dropped += (due - MaxCatchUpSteps) / StepsPerSecond;
                due = MaxCatchUpSteps;
            }
            if (due > 0)
            {
                _stepsRun += due;
                return (int)due;
            }
            var wait = _stepsRun / StepsPerSecond + _dropped - Now;
            _sleep(Math.Max(1, (int)Math.Ceiling(wait * 1000)));
        }
    }

    /// <summary>
    /// True when this pass of the loop draws a frame; false skips the draw (and the present). Not to be asked on
    /// MonoGame's first update, which runs before its loop and is never followed by a draw: a skip asked for there
    /// is kept for the loop's first pass, which then draws nothing.
    /// </summary>
    public bool ShouldDraw(bool lowRate, bool minimised)
    {
        if (minimised) return false;
        var now = Now;
        var cpu = _cpuNow();
        if (lowRate)
        {
            // half a step of slack, so a frame due on this step is not put off to the next
            const double slack = 0.5 / StepsPerSecond;
            var since = now - _lastDraw;
            if (since < 1 / LowDrawRate - slack) return false;
            // what the last frame and the steps since have cost, against the share of the time since it began
            if (since < 1 / LeastLowDrawRate - slack && cpu - _cpuAtLastDraw > LowRateCpuShare * since) return false;
        }
        _lastDraw = now;
        _cpuAtLastDraw = cpu;
        return true;
    }
}
