using Platform.Di;
using Velomi.Navigation.Base;

namespace Velomi.Navigation.Queue;

/// <summary>Installs a queue navigator with its instances manager and templates in its private sub-container.</summary>
public sealed class QueueNavigatorInstaller : BaseNavigatorInstaller<QueueNavigator, QueueScreen>
{
    private QueueNavigatorSettings _settings = new();

    public QueueNavigatorSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    protected override void InstallDeps(DiContainer container)
    {
        container.Single<QueueNavigator>();
        var prefabs = _settings.ScreensPrefabs;
        var root = Root;
        // The templates go to the instances manager alone.
        container.Single<QueueScreensInstancesManager>().As<IScreensInstancesManager<QueueScreen>>()
            .FromMethod(c => new QueueScreensInstancesManager(c, prefabs, root));
    }
}
