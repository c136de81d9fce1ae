using Platform.Di;
using Services.Offers;
using Services.Offers.Features;

namespace App.Installers;

/// <summary>The offers service and its appliers' factory live in a sub-container of their own.</summary>
public sealed class OffersServiceInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings() =>
        Container.Single<OffersService>().AsInterfacesOnly().FromSubContainer(InstallOffersService).Eager();

    private static void InstallOffersService(DiContainer container)
    {
        container.Single<FeaturesAppliersFactory>().FromMethod(sub => new FeaturesAppliersFactory(sub)).Eager();
        container.Single<OffersService>().Eager();
    }
}
