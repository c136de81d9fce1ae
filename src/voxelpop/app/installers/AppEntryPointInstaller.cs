using Platform.Di;

namespace App.Installers;

/// <summary>The start scene's installer: creates the entry point, from a sub-container of its own, eagerly.</summary>
public sealed class AppEntryPointInstaller : ComponentInstaller
{
    public override void InstallBindings() =>
        Container.Single<AppEntryPoint>().AsOwnTypeAndInterfaces().FromSubContainer(InstallEntryPoint).Eager();

    private static void InstallEntryPoint(DiContainer container) =>
        container.Single<AppEntryPoint>().AsOwnTypeAndInterfaces();
}
