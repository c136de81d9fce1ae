/*
 * Puts two rules in front of the ad adapter: a switch for interstitials and banners, and a pause
 * in interstitials after an earned reward. Bootstrap reads the pause length once, before it starts
 * the adapter, so remote config has to hold its values by then. Rewarded ads ignore both rules.
 */
using Platform;
using Platform.Social;
using Services.Ads.Adapters;
using Services.RemoteConfig;

namespace Services.Ads;

/// <summary>
/// The game-facing ads service: holds the ads-enabled switch that the no-ads feature turns off, and refuses
/// interstitials for a remotely configured number of seconds after a rewarded ad ended with its reward.
/// </summary>
public sealed class AdsService : IAdsService
{
    private readonly IAdsAdapter _adsAdapter;
    private readonly RemoteConfigService _remoteConfigService;
    private int _interAfterRewardDelay;
    private DateTimeOffset _rewardedLastShowTime = DateTimeOffset.MinValue;

    public AdsService(IAdsAdapter adsAdapter, RemoteConfigService remoteConfigService)
    {
        _adsAdapter = adsAdapter;
        _remoteConfigService = remoteConfigService;
    }

    public bool IsAdsEnabled { get; private set; } = true;
    /// <summary>
    /// Asks the adapter alone; the switch and the pause are tested in TryShowInterstitial, which
    /// can still return false.
    /// </summary>
    public bool IsInterstitialAvailable => _adsAdapter.IsInterstitialAvailable();
    public bool IsRewardedAvailable => _adsAdapter.IsRewardedAvailable();

    public async Task Bootstrap()
    {
        _interAfterRewardDelay = unchecked((int)_remoteConfigService.GetValue("interDelayAfterRewardInSeconds").LongValue);
        await _adsAdapter.Initialize();
        if (SocialSdk.IsInitialized) SocialSdk.SetAdvertiserTrackingEnabled(_adsAdapter.HasUserConsent());
    }

    public Task<bool> TryShowInterstitial()
    {
        // With a delay of 30 and a reward 12 seconds ago, 12 < 30 gives false without reaching the
        // adapter; from 30 on the request goes through.
        var sinceReward = Clock.Provider.GetLocalNow() - _rewardedLastShowTime;
        if (sinceReward.TotalSeconds < _interAfterRewardDelay || !IsAdsEnabled) return Task.FromResult(false);
        return _adsAdapter.TryShowInterstitial();
    }

    public async Task<bool> TryShowRewarded()
    {
        var rewarded = await _adsAdapter.TryShowRewarded();
        // Taken when the ad's task ends, so time spent watching does not count toward the pause.
        if (rewarded) _rewardedLastShowTime = Clock.Provider.GetLocalNow();
        return rewarded;
    }

    public void ShowDebugMenu() => _adsAdapter.ShowDebugMenu();

    public void ShowBanner()
    {
        if (IsAdsEnabled) _adsAdapter.ShowBanner();
    }

    public void HideBanner() => _adsAdapter.HideBanner();

    public void SetAdsEnabled(bool state)
    {
        IsAdsEnabled = state;
        // Switching back on does not bring the banner back; ShowBanner has to be called again.
        if (!state) HideBanner();
    }
}
