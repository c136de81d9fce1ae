/*
 * Registers a single ScenesService under IScenesService, the type consumers should request.
 */
using Platform.Di;

namespace App.Installers;

public sealed class ScenesServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() => Container.Single<ScenesService>().As<IScenesService>();
}
