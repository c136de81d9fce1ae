using Services.Ads;

namespace Services.Offers.Features.Appliers;

/// <summary>Switches advertising off for the rest of the process; its value is not used.</summary>
public sealed class NoAdsApplier : IFeatureApplier
{
    private readonly IAdsService _adsService;

    public NoAdsApplier(IAdsService adsService) => _adsService = adsService;

    public void SetValue(object? value) { }

    public Task Apply()
    {
        _adsService.SetAdsEnabled(false);
        return Task.CompletedTask;
    }
}
