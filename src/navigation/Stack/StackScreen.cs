using Velomi.Navigation.Base;

namespace Velomi.Navigation.Stack;

/// <summary>A screen that a stack navigator shows.</summary>
public abstract class StackScreen : BaseScreen, IScreen
{
    public StackNavigator Navigator { get; protected set; } = null!;

    public void SetNavigator(StackNavigator navigator) => Navigator = navigator;
}
