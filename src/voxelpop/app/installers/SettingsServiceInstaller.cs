/*
 * Registers one SettingsService in the container, resolvable through its interfaces only and
 * marked eager.
 */
using Platform.Di;
using Services.Settings;

namespace App.Installers;

public sealed class SettingsServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() => Container.Single<SettingsService>().AsInterfacesOnly().Eager();
}
