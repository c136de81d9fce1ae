namespace Configs.RemoteConfig.Data.Offers;

/// <summary>A named bundle of features the game can grant, free or for a rewarded ad.</summary>
public sealed class Offer
{
    public string id { get; set; } = "";
    public OfferType type { get; set; }
    /// <summary>Null when the member is missing: such an offer can be found but not granted.</summary>
    public Feature[]? features { get; set; }
}
