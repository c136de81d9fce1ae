using Platform;
using Platform.Di;

namespace Velomi.Navigation.Base;

/// <summary>
/// Sits on the root object of a navigator's screens. Registers the navigator under its id, made in a private
/// sub-container that holds the navigator, its instances manager and this object's rectangle transform; only
/// the navigator is visible to the rest of the scene.
/// </summary>
public abstract class BaseNavigatorInstaller<TNavigator, TScreen> : ComponentInstaller
    where TNavigator : class
    where TScreen : BaseScreen
{
    private string _navigatorId = "";

    /// <summary>The id the navigator is registered under (editor data).</summary>
    public string NavigatorId
    {
        get => _navigatorId;
        set => _navigatorId = value;
    }

    public override void InstallBindings()
    {
        if (string.IsNullOrEmpty(_navigatorId))
            throw new InvalidOperationException($"The navigator installer on '{GameObject.Name}' has no navigator id.");
        Container.Single<TNavigator>().WithId(_navigatorId).FromSubContainer(Install).Eager();
    }

    /// <summary>The installer's object, where the screens are placed.</summary>
    protected RectTransform Root => Transform as RectTransform
        ?? throw new InvalidOperationException($"The navigator installer on '{GameObject.Name}' needs a UI object (a rectangle transform).");

    private void Install(DiContainer container)
    {
        container.Instance(Root);
        InstallDeps(container);
    }

    protected abstract void InstallDeps(DiContainer container);
}
