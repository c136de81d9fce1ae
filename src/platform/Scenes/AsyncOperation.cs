namespace Platform;

/// <summary>An engine operation that finishes on a later frame, such as a scene load.</summary>
public sealed class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public Exception? Error { get; private set; }

    /// <summary>Called when the operation finishes; at once if it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Finish(Exception? error = null)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
        var callbacks = _completed;
        _completed = null;
        callbacks?.Invoke(this);
    }
}
