using System.Collections.Concurrent;

namespace Zundle.Platform;

/// <summary>
/// Actions queued from any thread (SDK events, HTTP completions) and run on the main loop,
/// all of them once per frame before the frame's updates.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Engine _engine;
    internal MainThreadDispatcher(Engine engine) => _engine = engine;

    /// <summary>Queues an action for the next frame. Thread-safe.</summary>
    public void Enqueue(Action action) => _queue.Enqueue(action);

    /// <summary>Number of actions waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; actions queued while draining wait for the next frame.</summary>
    internal void Drain()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) when (!_engine.RethrowExceptions) { Log.Error("dispatched action failed: " + e); }
        }
    }
}
