namespace Velomi.Navigation;

/// <summary>Shows screens of one kind under a root object, in the navigator's own order.</summary>
public interface INavigator<TBaseScreen> where TBaseScreen : class
{
    /// <summary>The active screen, or none.</summary>
    TBaseScreen? Current { get; }

    TScreen NavigateTo<TScreen>() where TScreen : TBaseScreen;

    void Back();
}
