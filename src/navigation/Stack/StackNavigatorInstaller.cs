using Platform.Di;
using Velomi.Navigation.Base;

namespace Velomi.Navigation.Stack;

/// <summary>Installs a stack navigator with its instances manager and templates in its private sub-container.</summary>
public sealed class StackNavigatorInstaller : BaseNavigatorInstaller<StackNavigator, StackScreen>
{
    private StackNavigatorSettings _settings = new();

    public StackNavigatorSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected override void InstallDeps(DiContainer container)
    {
        container.Single<StackNavigator>();
        var prefabs = _settings.ScreensPrefabs;
        var root = Root;
        // The templates go to the instances manager alone.
        container.Single<StackScreensInstancesManager>().As<IScreensInstancesManager<StackScreen>>()
            .FromMethod(c => new StackScreensInstancesManager(c, prefabs, root));
    }
}
