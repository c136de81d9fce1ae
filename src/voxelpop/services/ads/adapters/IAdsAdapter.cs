namespace Services.Ads.Adapters;

/// <summary>The ad-mediation SDK as the ads service uses it.</summary>
public interface IAdsAdapter
{
    Task Initialize();
    Task<bool> TryShowInterstitial();
    bool IsInterstitialAvailable();
    Task<bool> TryShowRewarded();
    bool IsRewardedAvailable();
    void ShowBanner();
    void HideBanner();
    void ShowDebugMenu();
    bool HasUserConsent();
}
