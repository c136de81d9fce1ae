using Platform;

namespace Velomi.Navigation.Stack;

/// <summary>
/// A stack of screens, last in, first out: a pushed screen shows on top of the others, which stay visible
/// underneath in sibling order; the top one is active. The bookkeeping changes at once; only activation waits
/// for the animations.
/// </summary>
public sealed class StackNavigator : INavigator<StackScreen>
{
    private readonly ScreensStack _screensStack = new();
    private readonly IScreensInstancesManager<StackScreen> _screensInstancesManager;
    private readonly RectTransform _navigatorRoot;

    public StackNavigator(IScreensInstancesManager<StackScreen> screensInstancesManager, RectTransform navigatorRoot)
    {
        _screensInstancesManager = screensInstancesManager;
        _navigatorRoot = navigatorRoot;
    }

    public StackScreen? Current => _screensStack.Current?.Screen;

    public int Count => _screensStack.Count;

    public T Push<T>() where T : StackScreen
    {
        var screen = _screensInstancesManager.GetInstanceFor<T>();
        var previous = _screensStack.Current?.Screen;
        AddScreenToStack(screen);
        screen.OnAppear(() =>
        {
            previous?.OnBecameInactive();
            screen.OnBecameActive();
        });
        return screen;
    }

    public void Pop()
    {
        var screen = _screensStack.Pop();
        screen.OnDisappear(() =>
        {
            screen.OnBecameInactive();
            _screensInstancesManager.ReleaseInstance(screen);
            _screensStack.Current?.Screen.OnBecameActive();
        });
    }

    public T ReplaceWith<T>() where T : StackScreen
    {
        var replaced = _screensStack.Pop();
        replaced.OnDisappear(() =>
        {
            replaced.OnBecameInactive();
            _screensInstancesManager.ReleaseInstance(replaced);
        });
        var screen = _screensInstancesManager.GetInstanceFor<T>();
        AddScreenToStack(screen);
        screen.OnAppear(screen.OnBecameActive);
        return screen;
    }

    /// <summary>Releases every screen at once, top first and without animation, then pushes the new one.</summary>
    public T ResetTo<T>() where T : StackScreen
    {
        foreach (var screen in _screensStack.Reset())
        {
            screen.OnBecameInactive();
            _screensInstancesManager.ReleaseInstance(screen);
        }
        return Push<T>();
    }

    public T NavigateTo<T>() where T : StackScreen => Push<T>();

    public void Back() => Pop();

    private void AddScreenToStack(StackScreen screen)
    {
        screen.SetNavigator(this);
        screen.Transform.SetSiblingIndex(_screensStack.Count);
        _screensStack.Push(screen);
    }
}
