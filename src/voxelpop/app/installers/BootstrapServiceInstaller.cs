/*
 * Declares the bootstrapped signal, which may fire with no subscribers, and registers the
 * bootstrap service for eager creation.
 */
using Platform.Di;
using Services.Bootstrap;
using Services.Bootstrap.Signals;

namespace App.Installers;

public sealed class BootstrapServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings()
    {
        Container.DeclareSignal<AppBootstrappedSignal>(optionalSubscribers: true);
        Container.Single<BootstrapService>().AsOwnTypeAndInterfaces().Eager();
    }
}
