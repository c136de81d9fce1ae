/*
 * Declares the application's state, quit and network signals, each allowed to fire with no
 * subscribers, and registers the single AppStateService under its class and interfaces.
 */
using Platform.Di;
using Services.AppState;
using Services.AppState.Signals;

namespace App.Installers;

public sealed class AppStateServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings()
    {
        Container.DeclareSignal<AppStateChangeSignal>(optionalSubscribers: true);
        Container.DeclareSignal<AppQuitSignal>(optionalSubscribers: true);
        Container.DeclareSignal<AppNetworkStatusChangeSignal>(optionalSubscribers: true);
        Container.Single<AppStateService>().AsOwnTypeAndInterfaces();
    }
}
