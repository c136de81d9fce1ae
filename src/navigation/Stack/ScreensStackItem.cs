namespace Velomi.Navigation.Stack;

/// <summary>A stacked screen with the key it got when it was added.</summary>
public sealed class ScreensStackItem(string key, StackScreen screen)
{
    public readonly string Key = key;
    public readonly StackScreen Screen = screen;
}
