using Velomi.Navigation.Base;

namespace Velomi.Navigation.Queue;

/// <summary>A screen that a queue navigator shows.</summary>
public abstract class QueueScreen : BaseScreen, IScreen
{
    public QueueNavigator Navigator { get; protected set; } = null!;

    public void SetNavigator(QueueNavigator navigator) => Navigator = navigator;
}
