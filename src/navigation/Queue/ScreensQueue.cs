namespace Velomi.Navigation.Queue;

/// <summary>Screens first in, first out; each item gets a fresh random key.</summary>
public sealed class ScreensQueue
{
    private readonly Queue<ScreensQueueItem> _queue = new();

    public int Count => _queue.Count;

    /// <summary>The head item, or none when empty.</summary>
    public ScreensQueueItem? Current => _queue.TryPeek(out var head) ? head : null;

    public ScreensQueueItem Enqueue(QueueScreen screen)
    {
        var item = new ScreensQueueItem(Guid.NewGuid().ToString(), screen);
        _queue.Enqueue(item);
        return item;
    }

    /// <summary>Removes the head and returns its screen; an empty queue raises the collection's error.</summary>
    public QueueScreen Dequeue() => _queue.Dequeue().Screen;
}
