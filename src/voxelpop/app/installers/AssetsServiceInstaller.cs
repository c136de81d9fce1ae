/*
 * Registers a single AssetsService, available by its class or its interfaces.
 */
using Platform.Di;
using Services.Assets;

namespace App.Installers;

public sealed class AssetsServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() => Container.Single<AssetsService>().AsOwnTypeAndInterfaces();
}
