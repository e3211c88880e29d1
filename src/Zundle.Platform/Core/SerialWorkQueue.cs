namespace Zundle.Platform;

/// <summary>
/// Work run off the main loop, one item at a time in the order it was queued (file appends, HTTP sends,
/// schedule writes). A failing item is logged and the next one runs. The main loop never waits for it.
/// </summary>
public sealed class SerialWorkQueue
{
    private readonly object _lock = new();
    private readonly string _name;
    private Task _tail = Task.CompletedTask;
    private int _pending;

    public SerialWorkQueue(string name) => _name = name;

    /// <summary>Number of items queued and not yet finished.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Queues asynchronous work. Thread-safe.</summary>
    public void Enqueue(Func<Task> work)
    {
        Interlocked.Increment(ref _pending);
        lock (_lock)
            _tail = _tail.ContinueWith(_ => Run(work), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Queues synchronous work. Thread-safe.</summary>
    public void Enqueue(Action work) => Enqueue(() => { work(); return Task.CompletedTask; });

    /// <summary>A task that completes when everything queued so far has finished (it never faults).</summary>
    public Task Idle()
    {
        lock (_lock) return _tail;
    }

    private async Task Run(Func<Task> work)
    {
        try { await work().ConfigureAwait(false); }
        catch (Exception e) { Log.Error($"{_name}: {e.Message}"); }
        finally { Interlocked.Decrement(ref _pending); }
    }
}
