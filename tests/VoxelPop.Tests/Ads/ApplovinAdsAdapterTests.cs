/*
 * Runs the ads adapter against the simulated mediation SDK and checks the log lines, tracked
 * events, answers and retry timing that come out. Each test builds an AdsFixture, most with
 * settings that force an ad to fill or fail, calls Bootstrap to start the first loads, and then
 * moves time on by running frames. MediationSdk is reached through static members, so a test can
 * change its settings midway with Configure. LoadTimes reads the request times from the SDK's
 * recent events, and AssertGaps compares the waits between them.
 */
using Platform.Ads;

namespace VoxelPop.Tests.Ads;

public sealed class ApplovinAdsAdapterTests
{
    /// <summary>
    /// The wording of the first column matters: the test searches it for "load failed", "display
    /// failed", "clicked" and so on to choose settings and steps. A null action means that the log
    /// line is expected but no event for it.
    /// </summary>
    public static TheoryData<string, string, string?> Events => new()
    {
        // what happens, the log line, the tracked action (category "applovin")
        { "inter loaded", "ApplovinAdsAdapter: inter loading completed", "inter_load_success" },
        { "inter load failed", "ApplovinAdsAdapter: inter loading failed with code 204", "inter_load_fail" },
        { "inter display failed", "ApplovinAdsAdapter: inter failed to display with code -23", null },
        { "inter clicked", "ApplovinAdsAdapter: inter clicked", "inter_clicked" },
        { "inter hidden", "ApplovinAdsAdapter: inter dismissed", "inter_shown" },
        { "rewarded loaded", "ApplovinAdsAdapter: rewarded loading completed", "rewarded_load_success" },
        { "rewarded load failed", "ApplovinAdsAdapter: rewarded loading failed with code 204", "rewarded_load_fail" },
        { "rewarded display failed", "ApplovinAdsAdapter: rewarded failed to display with code -23", null },
        { "rewarded displayed", "ApplovinAdsAdapter: rewarded displayed", "rewarded_shown" },
        { "rewarded clicked", "ApplovinAdsAdapter: rewarded clicked", "rewarded_clicked" },
        { "rewarded hidden", "ApplovinAdsAdapter: rewarded dismissed", "rewarded_closed" },
        { "reward received", "ApplovinAdsAdapter: reward received a break from ads", null },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_event_logs_its_line_and_tracks_its_action(string happening, string logLine, string? action)
    {
        // A display failure needs an ad to show, so only a failed load sets the fill rate to 0; a
        // "display failed" row keeps it at 1.
        var fails = happening.Contains("load failed");
        var displayFails = happening.Contains("display failed");
        using var ads = new AdsFixture(new MediationSettings
        {
            LoadLatencySeconds = 0f, RewardedSeconds = 0.5f, FillRate = fails ? 0f : 1f, DisplayFailureRate = displayFails ? 1f : 0f,
        });
        ads.Bootstrap();
        // "reward " with its space matches "reward received", which does not start with "rewarded"
        // but still needs the rewarded ad.
        var rewarded = happening.StartsWith("rewarded") || happening.StartsWith("reward ");
        // The load rows are finished here, because Bootstrap starts the loads and the latency is
        // 0. The other rows have to show an ad first.
        if (!happening.Contains("load"))
        {
            // Drops what Bootstrap logged and tracked, so the assertions see only what the show
            // brings about.
            ads.Logged.Clear();
            ads.Analytics.Events.Clear();
            if (rewarded) ads.Adapter.TryShowRewarded();
            else ads.Adapter.TryShowInterstitial();
            if (happening.EndsWith("clicked")) MediationSdk.ClickAd();
            if (happening.EndsWith("hidden")) MediationSdk.CloseAd();
            // At 60 frames a second, 40 frames are about 0.67 s, which passes the 0.5 s length of
            // the rewarded ad.
            if (happening == "reward received") ads.RunFrames(40);
            ads.RunFrames(1);
        }

        Assert.Contains(logLine, ads.Logged);
        // An event such as "rewarded_show" passes the null check, since "rewarded_" does not
        // contain "reward_".
        if (action != null) Assert.Contains("applovin/" + action, ads.Analytics.Events);
        else Assert.DoesNotContain(ads.Analytics.Events, e => e.Contains("display") || e.Contains("reward_"));
    }

    [Fact]
    public void Every_load_is_announced_and_every_show_tracked()
    {
        using var ads = new AdsFixture();
        ads.Bootstrap();
        // The whole list is compared in order, so both loads must start before either one
        // completes.
        Assert.Equal(["applovin/inter_load_start", "applovin/rewarded_load_start", "applovin/inter_load_success", "applovin/rewarded_load_success"],
            ads.Analytics.Events);
        Assert.Contains("ApplovinAdsAdapter: inter loading start", ads.Logged);
        Assert.Contains("ApplovinAdsAdapter: rewarded loading start", ads.Logged);

        ads.Adapter.TryShowRewarded();
        // No frame runs after the show, so both events must already be tracked when the call
        // returns.
        Assert.Equal(["applovin/rewarded_show", "applovin/rewarded_shown"], ads.Analytics.Events[^2..]);
    }

    [Fact]
    public void Failed_loads_retry_after_growing_delays_and_a_success_resets_them()
    {
        using var ads = new AdsFixture(new MediationSettings { LoadLatencySeconds = 0f, FillRate = 0f });
        ads.Bootstrap();
        ads.RunFrames(60 * 15);
        // Failures wait 1, 4 and 9 s, so loads fall at about 0, 1, 5 and 14 s. All four fit into
        // the 15 s run, and the next is due at about 30 s.
        AssertGaps([1, 4, 9], LoadTimes(from: 0).Take(4).ToList());

        // The fifth load (after 16 s) finds an ad; the next failure waits 1 s again.
        MediationSdk.Configure(new MediationSettings { LoadLatencySeconds = 0f, FillRate = 1f });
        // The clock stands at about 15 s, so 17 s more passes the load due at 30 s.
        ads.RunFrames(60 * 17);
        Assert.True(MediationSdk.Interstitial.IsReady("inter-d"));
        // The ad already loaded is used for the failing show, and the reload after it finds
        // nothing. Had the success not reset the count, this would be the fifth failure and the
        // wait would be 25 s instead of 1 s.
        MediationSdk.Configure(new MediationSettings { LoadLatencySeconds = 0f, DisplayFailureRate = 1f, FillRate = 0f });
        var start = Platform.Time.UnscaledTime;
        ads.Adapter.TryShowInterstitial();
        ads.RunFrames(60 * 3);
        var after = LoadTimes(from: start).Take(2).ToList();
        Assert.True(after[0] < 0.1, $"the reload after the display failure started {after[0]:F2} s late");
        AssertGaps([1], after);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_failure_answers_false_and_loads_again(bool rewarded)
    {
        using var ads = new AdsFixture(new MediationSettings { LoadLatencySeconds = 0f, DisplayFailureRate = 1f });
        ads.Bootstrap();
        var format = rewarded ? MediationSdk.Rewarded : MediationSdk.Interstitial;
        var unit = rewarded ? "rewarded-d" : "inter-d";

        var shown = rewarded ? ads.Adapter.TryShowRewarded() : ads.Adapter.TryShowInterstitial();
        Assert.False(ads.Await(shown));
        // The reload has already begun when the show answers false; with no latency, two frames
        // are enough to finish it.
        Assert.Equal(AdUnitState.Loading, format.StateOf(unit));
        ads.RunFrames(2);
        Assert.True(format.IsReady(unit));
    }

    /// <summary>
    /// 7 failures give 49 s, while 8 would give 64 s and are held at 60 s. The square of 100,000 is
    /// 10,000,000,000, more than an int holds, so the last row also checks that a huge count still
    /// ends at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 4)]
    [InlineData(7, 49)]
    [InlineData(8, 60)]
    [InlineData(100_000, 60)]
    public void The_retry_delay_is_the_square_of_the_failures_up_to_a_minute(int failures, int seconds) =>
        Assert.Equal(seconds * 1000, global::Services.Ads.Adapters.ApplovinAdsAdapter.RetryDelayMs(failures));

    // When each interstitial load was requested at or after the given time.
    private static IEnumerable<double> LoadTimes(double from) =>
        MediationSdk.RecentEvents.Where(e => e.Unit == "inter-d" && e.What == "interstitial load requested" && e.Time >= from - 1e-9)
            .Select(e => e.Time - from);

    // The waits between loads, each within a few frames of what is expected.
    private static void AssertGaps(double[] expected, IReadOnlyList<double> times)
    {
        // Three waits need four times, so a missing or extra load fails here before any gap is
        // measured.
        Assert.Equal(expected.Length + 1, times.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            var gap = times[i + 1] - times[i];
            Assert.True(Math.Abs(gap - expected[i]) < 0.05, $"wait {i + 1} was {gap:F3} s, expected {expected[i]} s");
        }
    }
}
