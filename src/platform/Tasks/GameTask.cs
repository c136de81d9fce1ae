namespace Platform;

/// <summary>
/// Awaitables fed by the frame loop: game-time delays (scaled by the time scale), next-frame and end-of-frame
/// waits. Completions happen on the main thread; continuations resume there through its context.
/// </summary>
public static class GameTask
{
    private static readonly List<(double Due, TaskCompletionSource Source)> Delays = new();
    private static List<TaskCompletionSource> _nextFrame = new();
    private static List<TaskCompletionSource> _endOfFrame = new();

    internal static void Reset()
    {
        Delays.Clear();
        _nextFrame = new();
        _endOfFrame = new();
    }

    /// <summary>Completes once this many milliseconds of game time have passed.</summary>
    public static Task Delay(int milliseconds)
    {
        var source = new TaskCompletionSource();
        if (milliseconds <= 0) { source.SetResult(); return source.Task; }
        Delays.Add((Time.GameTime + milliseconds / 1000.0, source));
        return source.Task;
    }

    /// <summary>Completes in the update phase of the next frame.</summary>
    public static Task NextFrame()
    {
        var source = new TaskCompletionSource();
        _nextFrame.Add(source);
        return source.Task;
    }

    /// <summary>Completes after the current frame has been rendered.</summary>
    public static Task EndOfFrame()
    {
        var source = new TaskCompletionSource();
        _endOfFrame.Add(source);
        return source.Task;
    }

    /// <summary>A task that completes in the update phase after the operation has finished.</summary>
    public static async Task ToTask(this AsyncOperation operation)
    {
        while (!operation.IsDone) await NextFrame();
        if (operation.Error != null) throw operation.Error;
    }

    /// <summary>Lets a task run without awaiting it; an error it ends with is logged as unhandled.</summary>
    public static void Forget(this Task task) =>
        task.ContinueWith(static t => Log.Exception(t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);

    internal static void RunUpdate()
    {
        var due = _nextFrame;
        _nextFrame = new();
        foreach (var source in due) source.TrySetResult();

        if (Delays.Count == 0) return;
        var expired = Delays.Where(d => d.Due <= Time.GameTime).ToList();
        Delays.RemoveAll(d => d.Due <= Time.GameTime);
        foreach (var (_, source) in expired) source.TrySetResult();
    }

    internal static void RunEndOfFrame()
    {
        var due = _endOfFrame;
        _endOfFrame = new();
        foreach (var source in due) source.TrySetResult();
    }
}
