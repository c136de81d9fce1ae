using Platform.Ads;

namespace VoxelPop.Tests.Ads;

public sealed class AdsServiceTests : IDisposable
{
    /// <summary>
    /// Ads load without latency and a rewarded ad runs for one second, the length FinishRewarded
    /// counts its frames against. xUnit creates the class anew for each test, so no fixture is
    /// shared.
    /// </summary>
    private readonly AdsFixture _ads = new(new MediationSettings { LoadLatencySeconds = 0f, RewardedSeconds = 1f });

    public void Dispose() => _ads.Dispose();

    private void FinishRewarded(bool withReward)
    {
        // The fixture counts 3600 frames as a minute, or 60 a second. So 70 frames pass the
        // one-second mark and earn the reward, while 10 frames, about 0.17 s, close the ad too
        // early.
        _ads.RunFrames(withReward ? 70 : 10);
        MediationSdk.CloseAd();
        _ads.RunFrames(1);
    }

    [Fact]
    public void Bootstrap_reads_the_delay_initialises_the_adapter_and_loads_both_kinds()
    {
        _ads.Bootstrap();

        Assert.True(MediationSdk.IsInitialized);
        Assert.Equal("test-key", MediationSdk.SdkKey);
        Assert.True(_ads.Service.IsInterstitialAvailable);
        Assert.True(_ads.Service.IsRewardedAvailable);
        Assert.Contains("ApplovinAdsAdapter: initializing start", _ads.Logged);
        Assert.Contains("ApplovinAdsAdapter: initializing completed", _ads.Logged);
        Assert.False(MediationSdk.Banner.IsShown("banner-d"));
    }

    [Fact]
    public void After_a_rewarded_ad_interstitials_wait_the_remote_delay()
    {
        _ads.Bootstrap();
        var rewarded = _ads.Service.TryShowRewarded();
        FinishRewarded(withReward: true);
        Assert.True(_ads.Await(rewarded));
        // Clears what the rewarded ad recorded, so the event checks below concern interstitials
        // alone.
        _ads.Analytics.Events.Clear();

        _ads.Time.Advance(TimeSpan.FromSeconds(20));
        Assert.False(_ads.Await(_ads.Service.TryShowInterstitial()));
        Assert.DoesNotContain("applovin/inter_show", _ads.Analytics.Events);
        // The refused call leaves the loaded ad unused, still ready for the next attempt.
        Assert.Equal(AdUnitState.Ready, MediationSdk.Interstitial.StateOf("inter-d"));

        // Now 31 seconds after the rewarded ad. Refusal at 20 and success here place the
        // configured delay between the two.
        _ads.Time.Advance(TimeSpan.FromSeconds(11));
        var interstitial = _ads.Service.TryShowInterstitial();
        Assert.Contains("applovin/inter_show", _ads.Analytics.Events);
        Assert.Equal(AdUnitState.Showing, MediationSdk.Interstitial.StateOf("inter-d"));
        // The ad must be closed before awaiting, because the task stays open while the ad is on
        // screen.
        MediationSdk.CloseAd();
        Assert.True(_ads.Await(interstitial));
    }

    [Fact]
    public void A_rewarded_ad_closed_without_its_reward_yields_false_and_does_not_restart_the_pause()
    {
        _ads.Bootstrap();
        var rewarded = _ads.Service.TryShowRewarded();
        FinishRewarded(withReward: false);
        Assert.False(_ads.Await(rewarded));

        // The clock has not moved since the rewarded ad closed, so showing at once proves that no
        // pause began.
        var interstitial = _ads.Service.TryShowInterstitial();
        Assert.Equal(AdUnitState.Showing, MediationSdk.Interstitial.StateOf("inter-d"));
        MediationSdk.CloseAd();
        Assert.True(_ads.Await(interstitial));
    }

    [Fact]
    public void Without_ads_the_banner_hides_and_interstitials_are_refused_while_rewarded_ads_still_show()
    {
        _ads.Bootstrap();
        _ads.Service.ShowBanner();
        Assert.True(MediationSdk.Banner.IsShown("banner-d"));
        Assert.Contains("banner/complete", _ads.Analytics.Events);

        _ads.Service.SetAdsEnabled(false);
        Assert.False(_ads.Service.IsAdsEnabled);
        Assert.False(MediationSdk.Banner.IsShown("banner-d"));
        // Switching ads off hides the current banner and also makes later ShowBanner calls do
        // nothing.
        _ads.Service.ShowBanner();
        Assert.False(MediationSdk.Banner.IsShown("banner-d"));
        Assert.False(_ads.Await(_ads.Service.TryShowInterstitial()));

        var rewarded = _ads.Service.TryShowRewarded();
        FinishRewarded(withReward: true);
        Assert.True(_ads.Await(rewarded));
    }

    [Fact]
    public void Showing_with_no_ad_ready_yields_false_at_once_without_a_log_line_or_an_event()
    {
        // The adapter is called without Bootstrap, so nothing has been loaded yet.
        Assert.False(_ads.Await(_ads.Adapter.TryShowInterstitial()));
        Assert.False(_ads.Await(_ads.Adapter.TryShowRewarded()));
        Assert.Empty(_ads.Analytics.Events);
        Assert.DoesNotContain(_ads.Logged, l => l.StartsWith("ApplovinAdsAdapter"));
    }

    [Fact]
    public void A_second_show_replaces_the_completion_and_the_first_caller_never_hears_back()
    {
        _ads.Bootstrap();
        var first = _ads.Adapter.TryShowInterstitial();
        // The first ad is on screen; the second show finds no ad ready and answers false at once.
        var second = _ads.Adapter.TryShowInterstitial();
        Assert.False(_ads.Await(second));

        MediationSdk.CloseAd();
        _ads.RunFrames(5);
        // Closing the ad does not complete the first task, so it is only inspected. Awaiting it
        // would run out the fixture's 3600 frames and fail.
        Assert.False(first.IsCompleted);
    }

    [Fact]
    public void The_debug_menu_opens_the_mediation_debugger()
    {
        _ads.Bootstrap();
        _ads.Service.ShowDebugMenu();
        Assert.True(MediationSdk.IsDebuggerShown);
    }

    [Fact]
    public void Bootstrap_before_the_remote_config_is_ready_fails()
    {
        // This second remote config service is never bootstrapped, unlike the fixture's own, which
        // its constructor has already made ready.
        var service = new global::Services.Ads.AdsService(_ads.Adapter, new global::Services.RemoteConfig.RemoteConfigService(new global::Configs.RemoteConfig.RemoteConfigDefaults()));
        // Await rethrows the task's own exception rather than an AggregateException, which lets
        // Assert.Throws match the exact type.
        var error = Assert.Throws<InvalidOperationException>(() => _ads.Await(service.Bootstrap()));
        Assert.Equal("You have to bootstrap RemoteConfig first", error.Message);
    }
}
