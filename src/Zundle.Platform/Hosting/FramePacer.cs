using System.Diagnostics;

namespace Zundle.Platform.Hosting;

/// <summary>
/// The window's loop: the world steps a fixed 60 times a second of real time, whatever is drawn, and the main
/// thread sleeps until the next step is due instead of spinning. A frame is drawn after the steps unless the
/// window asks for few frames (no focus, or the game's watch mode: at most <see cref="LowDrawRate"/> a second)
/// or none (minimised). The bench's bare window runs the same loop, so it is a fair floor.
/// </summary>
public sealed class FramePacer
{
    public const double StepsPerSecond = 60;

    /// <summary>Frames a second drawn at most while nobody is looking closely.</summary>
    public const double LowDrawRate = 15;

    /// <summary>Steps run at most in one go after a stall; the rest of the stall is dropped, as the engine caps a frame's time.</summary>
    public const int MaxCatchUpSteps = 6;

    private readonly Stopwatch _clock = new();
    private readonly Func<double>? _now;
    private readonly Action<int> _sleep;
    private bool _started;
    private long _stepsRun;
    private double _lastDraw = double.NegativeInfinity;
    private double _dropped;

    /// <summary>A pacer on the real clock that sleeps the main thread between steps.</summary>
#pragma warning disable RS0030 // the one place the main thread may sleep: the loop waits for its next step
    public FramePacer() => _sleep = Thread.Sleep;
#pragma warning restore RS0030

    /// <summary>A pacer on a clock of its own (seconds since the loop started) that sleeps by the given milliseconds (tests).</summary>
    internal FramePacer(Func<double> now, Action<int> sleep)
    {
        _now = now;
        _sleep = sleep;
    }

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
        // half a step of slack, so a frame due on this step is not put off to the next
        if (lowRate && now - _lastDraw < 1 / LowDrawRate - 0.5 / StepsPerSecond) return false;
        _lastDraw = now;
        return true;
    }
}
