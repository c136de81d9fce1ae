/*
 * Creates each service's installer by hand and runs it at once against the same container, so the
 * order of the rows is the order of registration. A new service takes effect only when its
 * installer gets a row here, below whatever it relies on.
 */
using Platform.Di;

namespace App.Installers;

/// <summary>
/// Fills the application-wide container, one installer per service, in a fixed order: later services rely on
/// the signals and services of earlier rows.
/// </summary>
public sealed class ServicesInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings()
    {
        // Goes first because installers below declare signals, and services such as ScenesService
        // take the SignalBus in their constructors.
        SignalBusInstaller.Install(Container);
        new BootstrapServiceInstaller(Container).InstallBindings();
        new AppSessionServiceInstaller(Container).InstallBindings();
        new AppStateServiceInstaller(Container).InstallBindings();
        new AssetsServiceInstaller(Container).InstallBindings();
        new AdsServicesInstaller(Container).InstallBindings();
        new AnalyticsServiceInstaller(Container).InstallBindings();
        new RemoteConfigServiceInstaller(Container).InstallBindings();
        new OffersServiceInstaller(Container).InstallBindings();
        new NotificationServiceInstaller(Container).InstallBindings();
        new VibrationServiceInstaller(Container).InstallBindings();
        new AudioServiceInstaller(Container).InstallBindings();
        new SettingsServiceInstaller(Container).InstallBindings();
        new InputServiceInstaller(Container).InstallBindings();
        new GameServiceInstaller(Container).InstallBindings();
        new ScenesServiceInstaller(Container).InstallBindings();
    }
}
