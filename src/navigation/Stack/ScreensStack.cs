namespace Velomi.Navigation.Stack;

/// <summary>Screens last in, first out; each item gets a fresh random key.</summary>
public sealed class ScreensStack
{
    private Stack<ScreensStackItem> _stack = new();

    public int Count => _stack.Count;

    /// <summary>The top item, or none when empty.</summary>
    public ScreensStackItem? Current => _stack.TryPeek(out var top) ? top : null;

    public ScreensStackItem Push(StackScreen screen)
    {
        var item = new ScreensStackItem(Guid.NewGuid().ToString(), screen);
        _stack.Push(item);
        return item;
    }

    /// <summary>Removes the top and returns its screen; an empty stack raises the collection's error.</summary>
    public StackScreen Pop() => _stack.Pop().Screen;

    /// <summary>Every screen, top first, leaving a new empty stack.</summary>
    public StackScreen[] Reset()
    {
        var screens = _stack.Select(i => i.Screen).ToArray();
        _stack = new Stack<ScreensStackItem>();
        return screens;
    }
}
