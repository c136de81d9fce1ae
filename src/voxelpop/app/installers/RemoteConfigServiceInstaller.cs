/*
 * Registers a single RemoteConfigService that can be requested by its class or its interfaces.
 */
using Platform.Di;
using Services.RemoteConfig;

namespace App.Installers;

public sealed class RemoteConfigServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() => Container.Single<RemoteConfigService>().AsOwnTypeAndInterfaces();
}
