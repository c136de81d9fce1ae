namespace Services.Offers;

/// <summary>Grants the remotely configured offers: free ones at once, others after a rewarded ad.</summary>
public interface IOffersService
{
    /// <summary>True when the offer's features were granted.</summary>
    Task<bool> TryReceiveOffer(string offerId);

    /// <summary>Reads the offer list from remote configuration; run after the remote-config service's bootstrap.</summary>
    void Bootstrap();
}
