using Platform;

namespace PellarSdk.Core.Utils;

/// <summary>
/// Runs an action a fixed delay of game time after it was dispatched, unless a different action was dispatched
/// since. A store that dispatches one shared action gets one run per dispatch; a store that dispatches a new
/// action each time gets only the last one of a burst.
/// </summary>
public sealed class DebounceDispatcher
{
    // Dispatchers holding dispatches that have not run yet; the application's quit runs them at once.
    private static readonly List<DebounceDispatcher> WithPendingDispatches = new();

    private readonly int _debounceMs;
    // Due times only grow, so the queue stays in time order and one waiting pump serves a whole burst.
    private readonly Queue<(double DueTime, Action Action)> _pending = new();
    private Action? _prevDebouncedAction;
    private bool _pumping;

    public DebounceDispatcher(int debounceMs)
    {
        if (debounceMs < 0) throw new ArgumentOutOfRangeException(nameof(debounceMs), "The delay cannot be negative.");
        _debounceMs = debounceMs;
    }

    public void Dispatch(Action debouncedAction)
    {
        ArgumentNullException.ThrowIfNull(debouncedAction);
        _prevDebouncedAction = debouncedAction;
        if (_pending.Count == 0) WithPendingDispatches.Add(this);
        _pending.Enqueue((Time.GameTime + _debounceMs / 1000.0, debouncedAction));
        if (_pumping) return;
        _pumping = true;
        Pump().Forget();
    }

    /// <summary>Runs now what the pending dispatches would run later: the last dispatched action, once.</summary>
    public void Flush()
    {
        if (_pending.Count == 0) return;
        _pending.Clear();
        WithPendingDispatches.Remove(this);
        RunGuarded(_prevDebouncedAction!);
    }

    /// <summary>Flushes every dispatcher that has dispatches pending, so nothing scheduled is lost at quit.</summary>
    public static void FlushAll()
    {
        foreach (var dispatcher in WithPendingDispatches.ToArray()) dispatcher.Flush();
    }

    internal bool HasPending => _pending.Count > 0;

    internal static void Reset() => WithPendingDispatches.Clear();

    private async Task Pump()
    {
        // Nothing awaits the pump; its awaits resume on the main thread's context. A task rather than async void,
        // so no caller's context (a test runner's, say) is told of it and waits for it to finish.
        try
        {
            while (_pending.Count > 0)
            {
                var (dueTime, action) = _pending.Peek();
                var waitMs = (int)Math.Ceiling((dueTime - Time.GameTime) * 1000.0);
                if (waitMs > 0)
                {
                    await GameTask.Delay(waitMs);
                    continue;
                }
                _pending.Dequeue();
                if (_pending.Count == 0) WithPendingDispatches.Remove(this);
                if (Equals(_prevDebouncedAction, action)) RunGuarded(action);
            }
        }
        finally
        {
            _pumping = false;
        }
    }

    // An action's failure is the store's, reported like any unhandled error; later dispatches still run.
    private static void RunGuarded(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
