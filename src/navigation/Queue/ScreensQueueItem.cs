namespace Velomi.Navigation.Queue;

/// <summary>A queued screen with the key it got when it was added.</summary>
public sealed class ScreensQueueItem(string key, QueueScreen screen)
{
    public readonly string Key = key;
    public readonly QueueScreen Screen = screen;
}
