/*
 * Registers the ad adapter under its interfaces only, and the ads service under both its class and
 * its interfaces.
 */
using Platform.Di;
using Services.Ads;
using Services.Ads.Adapters;

namespace App.Installers;

public sealed class AdsServicesInstaller(DiContainer container) : Installer(container)
{
    public override void InstallBindings()
    {
        Container.Single<ApplovinAdsAdapter>().AsInterfacesOnly();
        Container.Single<AdsService>().AsOwnTypeAndInterfaces();
    }
}
