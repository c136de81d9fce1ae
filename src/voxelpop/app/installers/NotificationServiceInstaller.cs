/*
 * Registers a single NotificationService that can be requested by its class or its interfaces.
 */
using Platform.Di;
using Services.Notifications;

namespace App.Installers;

public sealed class NotificationServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() => Container.Single<NotificationService>().AsOwnTypeAndInterfaces();
}
