/*
 * Registers a single GameService, created eagerly, under its class and interfaces.
 */
using Platform.Di;

namespace App.Installers;

public sealed class GameServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() => Container.Single<GameService>().AsOwnTypeAndInterfaces().Eager();
}
