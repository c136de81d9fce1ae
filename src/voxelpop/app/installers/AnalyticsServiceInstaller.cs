/*
 * Registers a single AnalyticsService that can be requested by its class or its interfaces.
 */
using Platform.Di;
using Services.Analytics;

namespace App.Installers;

public sealed class AnalyticsServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() => Container.Single<AnalyticsService>().AsOwnTypeAndInterfaces();
}
