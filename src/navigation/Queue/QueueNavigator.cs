using Platform;

namespace Velomi.Navigation.Queue;

/// <summary>
/// One screen at a time, first in, first out: a screen added while another shows waits hidden until every screen
/// before it has been closed. The bookkeeping changes at once; only activation waits for the animations.
/// </summary>
public sealed class QueueNavigator : INavigator<QueueScreen>
{
    private readonly ScreensQueue _screensQueue = new();
    private readonly IScreensInstancesManager<QueueScreen> _screensInstancesManager;
    private readonly RectTransform _navigatorRoot;

    public QueueNavigator(IScreensInstancesManager<QueueScreen> screensInstancesManager, RectTransform navigatorRoot)
    {
        _screensInstancesManager = screensInstancesManager;
        _navigatorRoot = navigatorRoot;
    }

    public QueueScreen? Current => _screensQueue.Current?.Screen;

    public int Count => _screensQueue.Count;

    public T Enqueue<T>() where T : QueueScreen
    {
        var screen = _screensInstancesManager.GetInstanceFor<T>();
        screen.SetNavigator(this);
        screen.Transform.SetAsLastSibling();
        var previous = _screensQueue.Current?.Screen;
        _screensQueue.Enqueue(screen);
        if (previous == null)
        {
            screen.GameObject.SetActive(true);
            screen.OnAppear(screen.OnBecameActive);
        }
        else screen.GameObject.SetActive(false);
        return screen;
    }

    public void Dequeue()
    {
        var screen = _screensQueue.Dequeue();
        screen.OnDisappear(() =>
        {
            screen.OnBecameInactive();
            _screensInstancesManager.ReleaseInstance(screen);
        });
        if (_screensQueue.Current?.Screen is not { } next) return;
        next.GameObject.SetActive(true);
        next.OnAppear(next.OnBecameActive);
    }

    public T NavigateTo<T>() where T : QueueScreen => Enqueue<T>();

    public void Back() => Dequeue();
}
