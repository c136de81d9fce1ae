/*
 * Registers one VibrationService in the container, resolvable by its own type and its interfaces.
 */
using Platform.Di;
using Services.Vibration;

namespace App.Installers;

public sealed class VibrationServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() => Container.Single<VibrationService>().AsOwnTypeAndInterfaces();
}
