/*
 * Checks that AnalyticsService keeps events tracked before Bootstrap and hands them on afterwards,
 * in order and behind the two session events. The events land in the static LorrikStorage, so the
 * SDK statics are reset before and after the test.
 */
using Configs.Analytics;
using Platform;
using Platform.Storage;
using PellarSdk.Lorrik;
using Services.Analytics;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Services;

public sealed class AnalyticsServiceTests
{
    [Fact]
    public void Events_tracked_before_the_bootstrap_reach_the_hub_after_the_session_events_in_their_order()
    {
        SdkStatics.Reset();
        using var data = new TempDir();
        Application.DataPath = data.Path;
        Preferences.Use(new MemoryPreferencesStore());
        using var engine = new Engine(new HeadlessBackend(), [new SceneDefinition("Start", _ => { })]);
        engine.Start();
        var service = new AnalyticsService(new AnalyticsConfig());

        service.TrackEvent("applovin", "inter_show");
        service.TrackEvent("banner", "shown", new Dictionary<string, object?> { ["place"] = "bottom" });
        Assert.Empty(LorrikStorage.Events);
        // The bootstrap must complete within the call itself, as no frame is run here before the
        // events are read.
        Assert.True(service.Bootstrap().IsCompletedSuccessfully);
        service.TrackEvent("applovin", "inter_hide");

        // Category and name are joined with an underscore, so "applovin" and "inter_show" give
        // "applovin_inter_show".
        Assert.Equal(["session_first", "session_started", "applovin_inter_show", "banner_shown", "applovin_inter_hide"],
            LorrikStorage.Events.Values.Select(e => e.Name));
        Assert.Equal("bottom", LorrikStorage.Events.Values.ElementAt(3).Params!["place"]);
        Assert.NotNull(GameObject.Find("AppsFlyerObject"));
        SdkStatics.Reset();
    }
}
