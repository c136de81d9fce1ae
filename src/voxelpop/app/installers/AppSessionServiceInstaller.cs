/*
 * Registers a single AppSessionService that can be requested by its class or its interfaces.
 */
using Platform.Di;
using Services.AppSession;

namespace App.Installers;

public sealed class AppSessionServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() => Container.Single<AppSessionService>().AsOwnTypeAndInterfaces();
}
