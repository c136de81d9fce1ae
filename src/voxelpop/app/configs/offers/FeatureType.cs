namespace Configs.RemoteConfig.Data.Offers;

/// <summary>Which applier grants a feature.</summary>
public enum FeatureType
{
    NoAds = 0,
}
