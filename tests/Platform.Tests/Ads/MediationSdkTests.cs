/*
 * Drives the process-wide MediationSdk through a headless test engine and checks its simulated
 * ads: loading, failures, interstitials, rewarded ads, banners and the debugger. The constructor
 * starts the engine and subscribes listeners that turn ad events into strings in _events, so a
 * test can compare what was raised and in what order. A test normally calls Initialize first, then
 * alternates SDK calls with RunFrames, because latency, countdowns and pointer input move on only
 * as frames run. Click feeds a simulated pointer through the same frames.
 */
using System.Numerics;
using Platform.Ads;
using Platform.Tests.Engine;

namespace Platform.Tests.Ads;

/// <summary>
/// xUnit builds a new instance for each test case, so each starts with its own engine and an empty
/// _events, and Dispose ends that engine afterwards.
/// </summary>
public sealed class MediationSdkTests : IDisposable
{
    private const string Unit = "unit-1";
    private readonly TestEngine _engine = new(_ => { });
    /// <summary>
    /// Entries stand in the order the events were raised. Of the load entries only the
    /// interstitial's names its unit; failures carry their code and rewards their text, so expected
    /// strings must follow these formats exactly.
    /// </summary>
    private readonly List<string> _events = new();

    public MediationSdkTests()
    {
        _engine.Start();
        MediationSdk.Interstitial.OnAdLoaded += u => _events.Add($"inter loaded {u}");
        MediationSdk.Interstitial.OnAdLoadFailed += (u, c) => _events.Add($"inter load failed {c}");
        MediationSdk.Interstitial.OnAdDisplayFailed += (u, c) => _events.Add($"inter display failed {c}");
        MediationSdk.Interstitial.OnAdDisplayed += u => _events.Add("inter displayed");
        MediationSdk.Interstitial.OnAdClicked += u => _events.Add("inter clicked");
        MediationSdk.Interstitial.OnAdHidden += u => _events.Add("inter hidden");
        MediationSdk.Rewarded.OnAdLoaded += u => _events.Add("rewarded loaded");
        MediationSdk.Rewarded.OnAdHidden += u => _events.Add("rewarded hidden");
        MediationSdk.Rewarded.OnAdReceivedReward += (u, r) => _events.Add($"reward {r}");
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Settings go in before InitializeSdk; null leaves the configuration as it stands. The two
    /// asserts pin down that the initialised event comes from the next frame and not from inside
    /// the call, so this helper uses up one frame.
    /// </summary>
    private void Initialize(MediationSettings? settings = null)
    {
        if (settings != null) MediationSdk.Configure(settings);
        var initialized = false;
        MediationSdk.OnSdkInitializedEvent += _ => initialized = true;
        MediationSdk.InitializeSdk();
        Assert.False(initialized);
        _engine.RunFrames(1);
        Assert.True(initialized);
    }

    /// <summary>
    /// Takes two frames, one pressed and one released, which count towards any delay or countdown
    /// under test. Clearing the simulated pointer at the end keeps later frames from reading this
    /// click's last state.
    /// </summary>
    private void Click(Vector2 point)
    {
        // Pressed and released over the same point, as a mouse click is.
        Input.SimulatedPointer = () => new Input.PointerState(true, point);
        _engine.RunFrames(1);
        Input.SimulatedPointer = () => new Input.PointerState(false, point);
        _engine.RunFrames(1);
        Input.SimulatedPointer = null;
    }

    [Fact]
    public void Nothing_loads_before_initialisation() =>
        Assert.Throws<InvalidOperationException>(() => MediationSdk.Interstitial.Load(Unit));

    [Fact]
    public void A_load_is_ready_after_the_latency_and_an_interstitial_closes_only_once_its_button_appears()
    {
        Initialize(new MediationSettings { LoadLatencySeconds = 0.5f, InterstitialCloseDelaySeconds = 1f });
        MediationSdk.Interstitial.Load(Unit);
        // 25 frames must fall short of the 0.5 s latency, and the 10 after them must pass it.
        _engine.RunFrames(25);
        Assert.Equal(AdUnitState.Loading, MediationSdk.Interstitial.StateOf(Unit));
        _engine.RunFrames(10);
        Assert.True(MediationSdk.Interstitial.IsReady(Unit));
        Assert.Equal(["inter loaded unit-1"], _events);

        MediationSdk.Interstitial.Show(Unit);
        Assert.Equal(AdUnitState.Showing, MediationSdk.Interstitial.StateOf(Unit));
        var overlay = MediationSdk.Overlay;
        Assert.Null(overlay.CloseButtonRect);
        // The middle of the card counts as a click on the ad, not as a close: the ad stays up and
        // no hidden event follows.
        Click(overlay.CardRect.Min + overlay.CardRect.Size / 2);
        Assert.Equal(["inter loaded unit-1", "inter displayed", "inter clicked"], _events);

        // These 60 frames and the two spent by the click together pass the 1 s close delay, so the
        // button now has a rectangle to click.
        _engine.RunFrames(60);
        var close = Assert.NotNull(overlay.CloseButtonRect);
        Click(close.Min + close.Size / 2);
        Assert.Equal("inter hidden", _events[^1]);
        Assert.False(overlay.IsShowingAd);
        // Closing uses up the ad; the unit has to be loaded again before another show.
        Assert.Equal(AdUnitState.NotLoaded, MediationSdk.Interstitial.StateOf(Unit));
    }

    [Fact]
    public void Without_fill_loads_fail_with_the_configured_codes_in_turn()
    {
        Initialize(new MediationSettings { LoadLatencySeconds = 0f, FillRate = 0f, LoadFailureCodes = [204, -1009] });
        // Three loads against two codes show the list wrapping round: 204, -1009, then 204 again.
        // A unit whose load failed can be loaded again at once.
        for (var i = 0; i < 3; i++)
        {
            MediationSdk.Interstitial.Load(Unit);
            _engine.RunFrames(1);
        }
        Assert.Equal(["inter load failed 204", "inter load failed -1009", "inter load failed 204"], _events);
        Assert.Equal(AdUnitState.LoadFailed, MediationSdk.Interstitial.StateOf(Unit));
    }

    [Fact]
    public void A_show_that_fails_to_display_uses_up_the_ad_and_a_show_without_an_ad_fails_too()
    {
        Initialize(new MediationSettings { LoadLatencySeconds = 0f, DisplayFailureRate = 1f, DisplayFailureCode = -23 });
        // Nothing is loaded yet, so this show fails with -24, while the configured -23 is reported
        // only for the loaded ad below. No frame runs after the last show, so its failure event
        // must be raised within Show itself.
        MediationSdk.Interstitial.Show(Unit);
        MediationSdk.Interstitial.Load(Unit);
        _engine.RunFrames(1);
        MediationSdk.Interstitial.Show(Unit);

        Assert.Equal(["inter display failed -24", "inter loaded unit-1", "inter display failed -23"], _events);
        Assert.Equal(AdUnitState.NotLoaded, MediationSdk.Interstitial.StateOf(Unit));
        Assert.False(MediationSdk.Overlay.IsShowingAd);
    }

    [Theory]
    [InlineData(720, true)]
    [InlineData(200, false)]
    public void The_debugger_shows_as_many_lines_as_the_window_holds_and_the_newest_event_last(int height, bool allEvents)
    {
        // Set before the debugger opens, as the number of lines depends on the window's height.
        _engine.Backend.SurfaceSize = (640, height);
        Initialize(new MediationSettings { LoadLatencySeconds = 0f });
        for (var i = 0; i < 3; i++) MediationSdk.Interstitial.Load($"unit-{i}");
        _engine.RunFrames(2);
        MediationSdk.ShowMediationDebugger();
        _engine.RunFrames(1);

        // Text objects with an empty value are left out, so the last entry is the last line with
        // something to read.
        var lines = MediationSdk.Overlay.GameObject.Transform.Find("Debugger")!.Children
            .Select(c => c.GameObject.GetComponent<Text>()!).Where(t => t.Value.Length > 0).ToList();
        Assert.All(lines, t => Assert.True(t.RectTransform.ScreenRect.Min.Y >= 0, $"'{t.Value}' is below the window"));
        Assert.Equal(MediationSdk.RecentEvents[^1].ToString(), lines[^1].Value);
        // RecentEvents runs from oldest to newest. The oldest event is the first to give way when
        // room is short: it is listed at height 720 and missing at 200.
        Assert.Equal(allEvents, lines.Any(t => t.Value == MediationSdk.RecentEvents[0].ToString()));
    }

    [Fact]
    public void A_full_screen_ad_hides_the_banner_until_it_closes()
    {
        Initialize(new MediationSettings { LoadLatencySeconds = 0f, InterstitialCloseDelaySeconds = 0f });
        MediationSdk.Banner.Create("banner-1", BannerPosition.BottomCenter);
        MediationSdk.Banner.Show("banner-1");
        MediationSdk.Interstitial.Load(Unit);
        _engine.RunFrames(1);
        // Samples whether the banner is drawn before, during and after the interstitial, each
        // taken after a frame has let the overlay catch up.
        var drawn = new List<bool> { MediationSdk.Overlay.IsBannerDrawn };

        MediationSdk.Interstitial.Show(Unit);
        _engine.RunFrames(2);
        drawn.Add(MediationSdk.Overlay.IsBannerDrawn);
        MediationSdk.CloseAd();
        _engine.RunFrames(1);
        drawn.Add(MediationSdk.Overlay.IsBannerDrawn);

        Assert.Equal([true, false, true], drawn);
        Assert.True(MediationSdk.Banner.IsShown("banner-1")); // still asked for: only covered while the ad is up
    }

    [Fact]
    public void A_rewarded_ad_grants_its_reward_when_the_countdown_ends_and_a_skip_before_forfeits_it()
    {
        Initialize(new MediationSettings { LoadLatencySeconds = 0f, RewardedSeconds = 2f });
        var overlay = MediationSdk.Overlay;
        MediationSdk.Rewarded.Reward = new AdReward("extra lives", 3);

        MediationSdk.Rewarded.Load(Unit);
        _engine.RunFrames(1);
        MediationSdk.Rewarded.Show(Unit);
        // About half a second in, the text still says 2 s, as the countdown is shown in whole
        // seconds.
        _engine.RunFrames(30);
        Assert.Equal("Reward in 2 s", overlay.DetailText);
        // Brings the total to 125 frames, past the 2 s countdown. The reward arrives while the ad
        // is still up, before it is closed.
        _engine.RunFrames(95);
        Assert.Equal(["rewarded loaded", "reward 3 extra lives"], _events);
        Assert.Equal("Reward earned: 3 extra lives", overlay.DetailText);
        overlay.CloseAd();
        Assert.Equal("rewarded hidden", _events[^1]);

        _events.Clear();
        MediationSdk.Rewarded.Load(Unit);
        _engine.RunFrames(1);
        MediationSdk.Rewarded.Show(Unit);
        _engine.RunFrames(30);
        // Unlike the interstitial under its close delay, a rewarded ad already offers its button
        // during the countdown.
        var skip = Assert.NotNull(overlay.CloseButtonRect);
        Click(skip.Min + skip.Size / 2);
        // Runs well past the 2 s the skipped ad would have needed, to show that no reward arrives
        // late.
        _engine.RunFrames(200);
        Assert.Equal(["rewarded loaded", "rewarded hidden"], _events);
    }

    [Fact]
    public void A_banner_is_created_then_shown_and_hidden_and_an_unknown_one_cannot_be_shown()
    {
        Initialize();
        MediationSdk.Banner.Create("banner-1", BannerPosition.BottomCenter);
        MediationSdk.Banner.SetBackgroundColor("banner-1", Color32.White);
        // Creating a banner and colouring it does not show it; only Show does.
        Assert.False(MediationSdk.Banner.IsShown("banner-1"));
        MediationSdk.Banner.Show("banner-1");
        Assert.True(MediationSdk.Banner.IsShown("banner-1"));
        MediationSdk.Banner.Hide("banner-1");
        Assert.False(MediationSdk.Banner.IsShown("banner-1"));
        Assert.Throws<InvalidOperationException>(() => MediationSdk.Banner.Show("banner-2"));
    }

    [Fact]
    public void The_debugger_lists_units_and_recent_events_and_a_click_closes_it()
    {
        Initialize(new MediationSettings { LoadLatencySeconds = 0f });
        MediationSdk.Interstitial.Load(Unit);
        _engine.RunFrames(1);
        MediationSdk.ShowMediationDebugger();
        _engine.RunFrames(1);

        var lines = MediationSdk.Overlay.GameObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Contains("interstitial unit-1: Ready", lines);
        // Matches the end of the line only, so whatever the entry prints before the unit does not
        // matter.
        Assert.Contains(lines, l => l.EndsWith("unit-1  interstitial loaded"));
        Click(new Vector2(10, 10));
        Assert.False(MediationSdk.Overlay.IsDebuggerShown);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_event()
    {
        Initialize(new MediationSettings { LoadLatencySeconds = 0f });
        var logged = new List<string>();
        // Log.EntryWritten is static, so the handler is removed in the finally block even when an
        // assert or a frame throws.
        Log.EntryWritten += OnLog;
        try
        {
            MediationSdk.Rewarded.OnAdLoaded += _ => throw new InvalidOperationException("listener broke");
            MediationSdk.Rewarded.Load(Unit);
            _engine.RunFrames(1);
            // The rewarded listener has thrown by now; this load shows that events raised
            // afterwards still reach their listeners.
            MediationSdk.Interstitial.Load(Unit);
            _engine.RunFrames(1);
        }
        finally { Log.EntryWritten -= OnLog; }

        Assert.Contains(logged, l => l.Contains("listener broke"));
        Assert.Contains("inter loaded unit-1", _events);
        return;

        void OnLog(LogLevel level, string text) => logged.Add(text);
    }
}
