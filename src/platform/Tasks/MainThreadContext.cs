namespace Platform;

/// <summary>
/// The main thread's synchronisation context: continuations posted by awaits run in the frame's update
/// phase, on the main thread, in the order they were posted.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly object _gate = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == _threadId) d(state);
        else throw new InvalidOperationException("Work for the main thread must be posted, not sent, from another thread.");
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs everything posted so far, and what those posts post in turn, then returns.</summary>
    internal void RunPending()
    {
        // A bound keeps a continuation that re-posts itself forever from freezing the frame.
        for (var budget = 100_000; budget > 0; budget--)
        {
            (SendOrPostCallback Callback, object? State) item;
            lock (_gate)
            {
                if (_queue.Count == 0) return;
                item = _queue.Dequeue();
            }
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
