namespace Services.Ads;

/// <summary>The game's ads: interstitials kept away for a while after a rewarded ad, rewarded ads, a banner.</summary>
public interface IAdsService
{
    bool IsAdsEnabled { get; }
    bool IsInterstitialAvailable { get; }
    bool IsRewardedAvailable { get; }
    Task Bootstrap();
    /// <summary>True when the ad was shown to its end.</summary>
    Task<bool> TryShowInterstitial();
    /// <summary>True when the ad was shown to its end and the reward was granted.</summary>
    Task<bool> TryShowRewarded();
    void ShowDebugMenu();
    void ShowBanner();
    void HideBanner();
    void SetAdsEnabled(bool state);
}
