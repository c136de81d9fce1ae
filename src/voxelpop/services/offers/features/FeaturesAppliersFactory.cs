using Configs.RemoteConfig.Data.Offers;
using Platform.Di;
using Services.Ads;
using Services.Offers.Features.Appliers;

namespace Services.Offers.Features;

/// <summary>Creates a fresh applier for each feature granted, with its dependencies from the container.</summary>
public sealed class FeaturesAppliersFactory
{
    private readonly DiContainer _container;

    public FeaturesAppliersFactory(DiContainer container) => _container = container;

    /// <summary>The feature's applier with its value set, or null for a feature type without one.</summary>
    public IFeatureApplier? Create(Feature feature)
    {
        IFeatureApplier? applier = feature.type switch
        {
            FeatureType.NoAds => new NoAdsApplier(_container.Resolve<IAdsService>()),
            _ => null,
        };
        applier?.SetValue(feature.Value);
        return applier;
    }
}
