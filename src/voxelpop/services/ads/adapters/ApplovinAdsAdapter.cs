/*
 * Wraps callback-style ad calls as tasks, one completion source per full-screen format. Initialize
 * subscribes to the SDK's ready event; its handler attaches the ad callbacks, starts the first
 * loads, creates the banner and only then completes the returned task. A show call installs a
 * fresh completion source, which a later hide or display-failure callback resolves. Those same
 * callbacks request the next ad, so loading continues without the caller asking. Initialize must
 * run before the rest, because it picks the ad unit ids the other calls pass to the SDK.
 */
using Configs.Ads;
using Platform;
using Platform.Ads;
using Services.Analytics;

namespace Services.Ads.Adapters;

/// <summary>
/// The mediation SDK behind the ads service: initialises it, keeps one interstitial and one rewarded ad loading
/// (failed loads retry after n² seconds, at most 60), turns the show callbacks into awaitable results and
/// reports every step to analytics under "applovin".
/// </summary>
public sealed class ApplovinAdsAdapter : IAdsAdapter
{
    private const string Category = "applovin";
    private const int MaxRetryDelaySeconds = 60;

    /// <summary>The game has no coins: a rewarded ad earns a break from the ads.</summary>
    public static readonly AdReward Reward = new("a break from ads", 1);

    private readonly AdsConfig _config;
    private readonly IAnalyticsService _analyticsService;
    /// <summary>
    /// Holds default ids until Initialize replaces it, so availability checks made earlier don't
    /// dereference null.
    /// </summary>
    private AdsUnitsIds _adsUnit = new();
    private TaskCompletionSource<bool>? _initCompletion;
    /// <summary>
    /// Callbacks resolve whichever source is stored here, so callers should await one interstitial
    /// before requesting another. The initial instance gives callbacks a target even when no show
    /// has been requested.
    /// </summary>
    private TaskCompletionSource<bool> _interCompletion = new();
    private TaskCompletionSource<bool> _rewardCompletion = new();
    /// <summary>
    /// Carries the reward callback's outcome over to the hide callback, which turns it into the
    /// result of the show.
    /// </summary>
    private bool _isRewarded;
    /// <summary>
    /// Consecutive load failures: each failed load adds one, a successful load resets it to zero,
    /// and display failures leave it alone.
    /// </summary>
    private int _interLoadErrorsCount;
    private int _rewardedLoadErrorsCount;

    public ApplovinAdsAdapter(AdsConfig config, IAnalyticsService analyticsService)
    {
        _config = config;
        _analyticsService = analyticsService;
    }

    /// <summary>
    /// The returned task completes from OnSdkInitialized, not when InitializeSdk returns, and
    /// doesn't wait for any ad to load.
    /// </summary>
    public Task Initialize()
    {
        _adsUnit = _config.UnitsIdsInUse;
        Log.Info("ApplovinAdsAdapter: initializing start");
        _initCompletion = new TaskCompletionSource<bool>();
        // Subscribed before InitializeSdk, with the completion source already in place, so an
        // event raised during that call is still handled.
        MediationSdk.OnSdkInitializedEvent += OnSdkInitialized;
        MediationSdk.SetSdkKey(_config.MAXSdkKey);
        MediationSdk.InitializeSdk();
        return _initCompletion.Task;
    }

    /// <summary>
    /// Yields false at once when no ad is ready, without tracking a show; otherwise the task stays
    /// pending until the ad is hidden or fails to display.
    /// </summary>
    public Task<bool> TryShowInterstitial()
    {
        _interCompletion = new TaskCompletionSource<bool>();
        if (!MediationSdk.Interstitial.IsReady(_adsUnit.interstitialId))
        {
            _interCompletion.TrySetResult(false);
            return _interCompletion.Task;
        }
        Track("inter_show");
        MediationSdk.Interstitial.Show(_adsUnit.interstitialId);
        return _interCompletion.Task;
    }

    public bool IsInterstitialAvailable() => MediationSdk.Interstitial.IsReady(_adsUnit.interstitialId);

    /// <summary>
    /// Differs from the interstitial in its result: closing the ad is not enough, the reward
    /// callback must have come before the hide.
    /// </summary>
    public Task<bool> TryShowRewarded()
    {
        _rewardCompletion = new TaskCompletionSource<bool>();
        if (!MediationSdk.Rewarded.IsReady(_adsUnit.rewardedId))
        {
            _rewardCompletion.TrySetResult(false);
            return _rewardCompletion.Task;
        }
        Track("rewarded_show");
        MediationSdk.Rewarded.Show(_adsUnit.rewardedId);
        return _rewardCompletion.Task;
    }

    public bool IsRewardedAvailable() => MediationSdk.Rewarded.IsReady(_adsUnit.rewardedId);

    public void ShowBanner()
    {
        // Bypasses Track, so this event's category is "banner". It is sent before the show call
        // and doesn't confirm that a banner appeared.
        _analyticsService.TrackEvent("banner", "complete");
        MediationSdk.Banner.Show(_adsUnit.bannerId);
    }

    public void HideBanner() => MediationSdk.Banner.Hide(_adsUnit.bannerId);

    public void ShowDebugMenu() => MediationSdk.ShowMediationDebugger();

    public bool HasUserConsent() => MediationSdk.HasUserConsent;

    private void OnSdkInitialized(MediationConfiguration configuration)
    {
        // Unsubscribing keeps a repeated ready event from attaching the ad callbacks twice, which
        // would double the tracking and reloads.
        MediationSdk.OnSdkInitializedEvent -= OnSdkInitialized;

        var interstitial = MediationSdk.Interstitial;
        interstitial.OnAdLoaded += OnInterLoaded;
        interstitial.OnAdLoadFailed += OnInterLoadFailed;
        interstitial.OnAdDisplayFailed += OnInterDisplayFailed;
        interstitial.OnAdClicked += OnInterClicked;
        interstitial.OnAdHidden += OnInterHidden;
        // Started after the handlers are attached, so the outcome of the first load is not missed.
        LoadInterstitial().Forget();

        var rewarded = MediationSdk.Rewarded;
        // What a reward does here: interstitials pause for a while after it (and the rewarded offer ends them).
        rewarded.Reward = Reward;
        rewarded.OnAdLoaded += OnRewardedLoaded;
        rewarded.OnAdLoadFailed += OnRewardedLoadFailed;
        rewarded.OnAdDisplayFailed += OnRewardedDisplayFailed;
        rewarded.OnAdDisplayed += OnRewardedDisplayed;
        rewarded.OnAdClicked += OnRewardedClicked;
        rewarded.OnAdHidden += OnRewardedHidden;
        rewarded.OnAdReceivedReward += OnRewardReceived;
        LoadRewarded().Forget();

        MediationSdk.Banner.Create(_adsUnit.bannerId, BannerPosition.BottomCenter);
        MediationSdk.Banner.SetBackgroundColor(_adsUnit.bannerId, new Color32(255, 255, 255, 255));

        // Comes last so that code awaiting Initialize resumes with the callbacks attached and the
        // banner created.
        _initCompletion?.TrySetResult(true);
        Log.Info("ApplovinAdsAdapter: initializing completed");
    }

    private async Task LoadInterstitial()
    {
        Log.Info("ApplovinAdsAdapter: inter loading start");
        // Tracked before any retry delay, so the event marks when an attempt is scheduled, not
        // when the SDK receives the request.
        Track("inter_load_start");
        // With no failures the load goes out immediately. Three failures give 9 * 1000 = 9000 ms;
        // eight give 64, capped to 60, hence 60000 ms.
        if (_interLoadErrorsCount > 0) await GameTask.Delay(RetryDelayMs(_interLoadErrorsCount));
        MediationSdk.Interstitial.Load(_adsUnit.interstitialId);
    }

    private async Task LoadRewarded()
    {
        Log.Info("ApplovinAdsAdapter: rewarded loading start");
        Track("rewarded_load_start");
        if (_rewardedLoadErrorsCount > 0) await GameTask.Delay(RetryDelayMs(_rewardedLoadErrorsCount));
        MediationSdk.Rewarded.Load(_adsUnit.rewardedId);
    }

    /// <summary>n² seconds after n failures in a row, at most a minute.</summary>
    internal static int RetryDelayMs(int failures) => (int)Math.Min((long)failures * failures, MaxRetryDelaySeconds) * 1000;

    private void OnInterLoaded(string unit)
    {
        Log.Info("ApplovinAdsAdapter: inter loading completed");
        Track("inter_load_success");
        _interLoadErrorsCount = 0;
    }

    private void OnInterLoadFailed(string unit, int code)
    {
        Log.Info($"ApplovinAdsAdapter: inter loading failed with code {code}");
        Track("inter_load_fail");
        // Must be raised before LoadInterstitial, which reads the count synchronously to choose
        // its delay; the first failure thus waits one second.
        _interLoadErrorsCount++;
        LoadInterstitial().Forget();
    }

    private void OnInterDisplayFailed(string unit, int code)
    {
        Log.Info($"ApplovinAdsAdapter: inter failed to display with code {code}");
        // TrySetResult, unlike SetResult, doesn't throw if the source is already resolved, so a
        // repeated callback is harmless to the task.
        _interCompletion.TrySetResult(false);
        LoadInterstitial().Forget();
    }

    private void OnInterClicked(string unit)
    {
        Log.Info("ApplovinAdsAdapter: inter clicked");
        Track("inter_clicked");
    }

    private void OnInterHidden(string unit)
    {
        Log.Info("ApplovinAdsAdapter: inter dismissed");
        // Sent on dismissal, whereas "rewarded_shown" is sent on display, so the two events mark
        // different moments.
        Track("inter_shown");
        _interCompletion.TrySetResult(true);
        LoadInterstitial().Forget();
    }

    private void OnRewardedLoaded(string unit)
    {
        Log.Info("ApplovinAdsAdapter: rewarded loading completed");
        Track("rewarded_load_success");
        _rewardedLoadErrorsCount = 0;
    }

    private void OnRewardedLoadFailed(string unit, int code)
    {
        Log.Info($"ApplovinAdsAdapter: rewarded loading failed with code {code}");
        Track("rewarded_load_fail");
        _rewardedLoadErrorsCount++;
        LoadRewarded().Forget();
    }

    private void OnRewardedDisplayFailed(string unit, int code)
    {
        Log.Info($"ApplovinAdsAdapter: rewarded failed to display with code {code}");
        _rewardCompletion.TrySetResult(false);
        LoadRewarded().Forget();
    }

    private void OnRewardedDisplayed(string unit)
    {
        Log.Info("ApplovinAdsAdapter: rewarded displayed");
        Track("rewarded_shown");
    }

    private void OnRewardedClicked(string unit)
    {
        Log.Info("ApplovinAdsAdapter: rewarded clicked");
        Track("rewarded_clicked");
    }

    private void OnRewardedHidden(string unit)
    {
        Log.Info("ApplovinAdsAdapter: rewarded dismissed");
        Track("rewarded_closed");
        // The flag must be read before it is cleared below, and clearing it keeps this reward from
        // counting towards the next ad.
        _rewardCompletion.TrySetResult(_isRewarded);
        LoadRewarded().Forget();
        _isRewarded = false;
    }

    /// <summary>
    /// Only records that a reward came; the show task stays pending until the ad is hidden, and the
    /// amount doesn't affect the result.
    /// </summary>
    private void OnRewardReceived(string unit, AdReward reward)
    {
        Log.Info($"ApplovinAdsAdapter: reward received {reward}");
        _isRewarded = true;
    }

    private void Track(string action) => _analyticsService.TrackEvent(Category, action);
}
