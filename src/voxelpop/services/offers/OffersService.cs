using Configs.RemoteConfig.Data.Offers;
using Platform;
using Services.Ads;
using Services.Offers.Features;
using Services.RemoteConfig;

namespace Services.Offers;

/// <summary>
/// Grants offers from the remote "offers" list: a free offer's features at once, an ads offer's after a
/// rewarded ad that ended with its reward. Granted features are not recorded; each process starts afresh.
/// </summary>
public sealed class OffersService : IOffersService
{
    private readonly IAdsService _adsService;
    private readonly RemoteConfigService _remoteConfigService;
    private readonly FeaturesAppliersFactory _featuresAppliersFactory;
    private List<Offer>? _offers;

    public OffersService(IAdsService adsService, RemoteConfigService remoteConfigService, FeaturesAppliersFactory featuresAppliersFactory)
    {
        _adsService = adsService;
        _remoteConfigService = remoteConfigService;
        _featuresAppliersFactory = featuresAppliersFactory;
    }

    public void Bootstrap() => ParseRemoteConfigValues();

    public async Task<bool> TryReceiveOffer(string offerId)
    {
        var offer = GetOfferById(offerId);
        if (offer == null)
        {
            Log.Error("Offer " + offerId + " not found");
            return false;
        }
        switch (offer.type)
        {
            case OfferType.Free:
                await ReceiveFeatures(offer);
                return true;
            case OfferType.Ads:
                return await TryReceiveOfferByAds(offer);
            default:
                // A missing or unknown type is a malformed offer, not a request for an ad.
                Log.Error($"Offer {offerId} has no known type ({(int)offer.type}); it is not granted");
                return false;
        }
    }

    private Offer? GetOfferById(string offerId) => _offers?.FirstOrDefault(o => string.Equals(o.id, offerId, StringComparison.Ordinal));

    private async Task<bool> TryReceiveOfferByAds(Offer offer)
    {
        if (!await _adsService.TryShowRewarded()) return false;
        await ReceiveFeatures(offer);
        return true;
    }

    private Task ReceiveFeatures(Offer offer)
    {
        var features = offer.features ?? throw new InvalidOperationException($"Offer {offer.id} has no features to grant.");
        var applying = new List<Task>();
        foreach (var feature in features)
            if (_featuresAppliersFactory.Create(feature) is { } applier) applying.Add(applier.Apply());
        return Task.WhenAll(applying);
    }

    private void ParseRemoteConfigValues()
    {
        try
        {
            var text = _remoteConfigService.GetValue("offers").StringValue;
            // An empty remote value holds no list at all; it is as malformed as any other text that is not one.
            _offers = OffersJson.Parse(text) ?? throw new FormatException("The \"offers\" value holds no list of offers.");
        }
        catch (Exception e)
        {
            Log.Error(Log.Describe(e));
            _offers = new List<Offer>();
        }
    }
}
