namespace Platform;

/// <summary>
/// The main thread's synchronisation context: continuations posted by awaits run in the frame's update
/// phase (two passes: before the components' updates and after the routines), on the main thread, in the
/// order they were posted.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly object _gate = new();
    private readonly int _threadId = Environment.CurrentManagedThreadId;

    public MainThreadContext() => Main = this;

    /// <summary>The running engine's context, for work that must come back to the main thread whatever context posted it.</summary>
    internal static MainThreadContext? Main { get; private set; }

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

    /// <summary>
    /// Runs what was posted before this pass began. What those posts post in turn waits for the next pass, so
    /// `await Task.Yield()` really yields and a continuation that re-posts itself cannot hold up the frame.
    /// </summary>
    internal void RunPending()
    {
        int due;
        lock (_gate) due = _queue.Count;
        for (; due > 0; due--)
        {
            (SendOrPostCallback Callback, object? State) item;
            lock (_gate) item = _queue.Dequeue();
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
