namespace Configs.RemoteConfig.Data.Offers;

/// <summary>How an offer is obtained.</summary>
public enum OfferType
{
    /// <summary>Granted after a rewarded ad.</summary>
    Ads = 1,
    /// <summary>Granted at once.</summary>
    Free = 2,
}
