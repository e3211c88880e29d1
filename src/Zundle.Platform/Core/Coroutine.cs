using System.Collections;

namespace Zundle.Platform;

/// <summary>What a delayed step may yield besides null (one frame) and a nested iterator.</summary>
public abstract class Wait
{
    /// <summary>Waits the given seconds of game time.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Waits the given number of frames.</summary>
    public static Wait Frames(int frames) => new WaitFrames(frames);

    /// <summary>Waits until the condition holds (tested once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>Waits until the task completes (tested once per frame; never blocks).</summary>
    public static Wait ForTask(Task task) => new WaitUntil(() => task.IsCompleted);

    internal abstract bool KeepWaiting(float dt);

    private sealed class WaitSeconds(float seconds) : Wait
    {
        private float _left = seconds;
        // A small tolerance so that six 1/60 s frames make 0.1 s despite float rounding.
        internal override bool KeepWaiting(float dt) { _left -= dt; return _left > 1e-4f; }
    }

    private sealed class WaitFrames(int frames) : Wait
    {
        private int _left = frames;
        internal override bool KeepWaiting(float dt) => --_left > 0;
    }

    private sealed class WaitUntil(Func<bool> condition) : Wait
    {
        internal override bool KeepWaiting(float dt) => !condition();
    }
}

/// <summary>Handle of a running delayed step.</summary>
public sealed class Coroutine
{
    private readonly Component _owner;
    private readonly Stack<IEnumerator> _stack = new();
    private Wait? _wait;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        _owner = owner;
        _stack.Push(routine);
        StartFrame = owner.GameObject.Engine.Time.FrameCount;
    }

    /// <summary>The frame in which the step was started; it next advances in a later frame.</summary>
    internal long StartFrame { get; }

    /// <summary>True while the step has not finished and has not been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the step; it never runs again.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _owner.Coroutines.Remove(this);
    }

    /// <summary>Advances by one frame (or runs its first part when <paramref name="first"/>).</summary>
    internal void Advance(float dt, bool first = false)
    {
        if (!IsRunning) return;
        if (!first && _wait is not null)
        {
            if (_wait.KeepWaiting(dt)) return;
            _wait = null;
        }
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) when (!_owner.GameObject.Engine.RethrowExceptions)
            {
                Log.Error($"delayed step of {_owner} failed: {e}");
                Stop();
                return;
            }
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return; // one frame
                case Wait w:
                    _wait = w;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Coroutine other:
                    _wait = Wait.Until(() => !other.IsRunning);
                    return;
                default:
                    return; // anything else counts as one frame
            }
        }
        if (_stack.Count == 0) Stop();
    }
}
