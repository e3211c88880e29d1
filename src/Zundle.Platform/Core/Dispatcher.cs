using System.Collections.Concurrent;

namespace Zundle.Platform;

/// <summary>
/// The one way a worker thread (an SDK event, an HTTP completion, a file or capture finished) reaches the game:
/// actions queued from any thread run on the main loop, all of them once per frame before the frame's updates.
/// An action posted for an owner is dropped when that component is destroyed before its frame comes, so no
/// handler runs after its component is gone. To subscribe to an event raised off the main loop, wrap the handler
/// with <see cref="OnMainLoop{T}(Component?, Action{T})"/> (in a component: <see cref="Component.OnMainLoop{T}(Action{T})"/>).
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<(Component? Owner, Action Action)> _queue = new();
    private readonly Engine _engine;
    internal MainThreadDispatcher(Engine engine) => _engine = engine;

    /// <summary>Queues an action that belongs to no component (a service's own completion) for the next frame. Thread-safe.</summary>
    public void Enqueue(Action action) => Post(null, action);

    /// <summary>
    /// Queues an action for the next frame; it does not run if <paramref name="owner"/> has been destroyed by then
    /// (a null owner: it always runs). Thread-safe.
    /// </summary>
    public void Post(Component? owner, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue((owner, action));
    }

    /// <summary>
    /// Wraps a handler for an event raised on another thread: each raise posts <paramref name="handler"/> for
    /// <paramref name="owner"/>, so it runs on the main loop in a later frame, and not at all once the owner is
    /// destroyed. A null owner suits only work that belongs to the whole run, not to a scene.
    /// </summary>
    public Action OnMainLoop(Component? owner, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return () => Post(owner, handler);
    }

    /// <inheritdoc cref="OnMainLoop(Component?, Action)"/>
    public Action<T> OnMainLoop<T>(Component? owner, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return a => Post(owner, () => handler(a));
    }

    /// <inheritdoc cref="OnMainLoop(Component?, Action)"/>
    public Action<T1, T2> OnMainLoop<T1, T2>(Component? owner, Action<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return (a, b) => Post(owner, () => handler(a, b));
    }

    /// <summary>Number of actions waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; actions queued while draining wait for the next frame.</summary>
    internal void Drain()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            // the owner's object may have gone with its scene or by Destroy since the action was queued
            if (item.Owner is { IsDestroyed: true }) continue;
            try { item.Action(); }
            catch (Exception e) when (!_engine.RethrowExceptions) { Log.Error("dispatched action failed: " + e); }
        }
    }
}
