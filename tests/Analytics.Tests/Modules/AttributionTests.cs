/*
 * Follows attribution data from the platform's AttributionSdk through AppsFlyerAnalyticsModule to
 * the user properties that the hub sends out. Each timed test opens a world, sets up the SDK's
 * answer where one is wanted, calls Start and then runs the world for some seconds, since game
 * time moves only by RunSeconds. A PropertyClock notes each property with its game time, which
 * lets a test tell an answer from a timeout. The last two tests deal with the SDK alone.
 */
using Analytics.Tests.Support;
using Platform;
using Platform.Attribution;
using Platform.Storage;
using Velomi.Analytics.AppsFlyerModule;
using AnalyticsHub = Velomi.Analytics.Analytics;

namespace Analytics.Tests.Modules;

public sealed class AttributionTests
{
    private static readonly DateTimeOffset Now = new(2025, 6, 2, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Implements only the user property interface, so events sent through the hub do not end up in
    /// the list.
    /// </summary>
    private sealed class PropertyClock(List<(string Name, object? Value, double At)> seen) : Velomi.Analytics.Modules.IUserPropsTracker
    {
        public void SetUserProperty(string name, object? value) => seen.Add((name, value, Time.GameTime));
    }

    /// <summary>
    /// Must be called inside an open world and after any AttributionSdk.Configure, so that the
    /// module starts with those settings.
    /// </summary>
    private static (AppsFlyerAnalyticsModule Module, List<(string Name, object? Value, double At)> Seen) Start()
    {
        var seen = new List<(string, object?, double)>();
        AnalyticsHub.RegisterAnalyticsModule(new PropertyClock(seen));
        var module = new AppsFlyerAnalyticsModule();
        module.Initialize("app-id", "dev-key");
        // Not awaited: the wait of 8 seconds goes on in the background while the test runs the
        // world. Awaiting it here would block, as nobody would be moving the clock.
        module.FillAttribution(8).Forget();
        return (module, seen);
    }

    [Fact]
    public void Without_a_callback_the_attribution_is_reported_as_not_fetched_about_8_1_seconds_later()
    {
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        var (_, seen) = Start();
        // Taken after Start, so that the range below measures the wait itself.
        var start = Time.GameTime;

        world.RunSeconds(8);
        // Still nothing after the full 8 seconds: the report comes a little later, within the
        // ninth second.
        Assert.Empty(seen);
        world.RunSeconds(1);

        var (name, value, at) = Assert.Single(seen);
        Assert.Equal(("af_status", "NotFetchedByTimeout"), (name, value));
        Assert.InRange(at - start, 8.05, 8.25);
        Assert.Contains("ATTRIBUTION: {\"af_status\":\"NotFetchedByTimeout\"}", world.LogsAt(LogLevel.Info));
    }

    [Fact]
    public void Conversion_data_from_the_settings_becomes_user_properties_and_is_cached()
    {
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        // The SDK will answer after 2 seconds, well before the 8 second limit.
        AttributionSdk.Configure(new AttributionSettings
        {
            ConversionData = """{"af_status":"Non-organic","media_source":"video_net","campaign":"spring","campaign_id":42,"is_first_launch":true}""",
            DelaySeconds = 2,
        });
        var (_, seen) = Start();

        world.RunSeconds(3);

        // Names get the prefix "af_" unless they have it already, as af_status does.
        // is_first_launch is not passed on as a property, though the cached text below keeps it.
        Assert.Equal(["af_status", "af_media_source", "af_campaign", "af_campaign_id"], seen.Select(s => s.Name));
        // A whole number in the JSON arrives as a long, so comparing with a plain 42 would fail.
        Assert.Equal(42L, seen[3].Value);
        // No start time is subtracted here, which relies on a new world's game time beginning at
        // about 0.
        Assert.InRange(seen[0].At, 2, 2.3);
        // The cache holds the received text unchanged, not the renamed properties.
        Assert.Equal("""{"af_status":"Non-organic","media_source":"video_net","campaign":"spring","campaign_id":42,"is_first_launch":true}""",
            Preferences.GetString(AppsFlyerAttributionHandler.kAttributionCache));
    }

    [Fact]
    public void A_failure_callback_uses_the_attribution_cached_by_an_earlier_run()
    {
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        // Stands for the earlier run: the cache is filled directly, before the module starts.
        Preferences.SetString(AppsFlyerAttributionHandler.kAttributionCache, """{"af_status":"Organic","campaign":"old"}""");
        AttributionSdk.Configure(new AttributionSettings { Error = "service unreachable", DelaySeconds = 1 });
        var (_, seen) = Start();

        world.RunSeconds(2);

        // The cached text takes the same path as a live answer, so campaign comes out as
        // af_campaign. The failure itself shows only in the warning.
        Assert.Equal([("af_status", (object?)"Organic"), ("af_campaign", "old")], seen.Select(s => (s.Name, s.Value)));
        Assert.Contains("Attribution not fetched: service unreachable", world.LogsAt(LogLevel.Warning));
    }

    [Fact]
    public void A_failure_callback_without_a_cache_reports_the_initial_attribution_at_once()
    {
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        AttributionSdk.Configure(new AttributionSettings { Error = "no data", DelaySeconds = 0.5 });
        var (_, seen) = Start();

        // One second is far short of the 8 second limit, so a value seen now must come from the
        // failure callback, even though its text is the same as after a timeout.
        world.RunSeconds(1);

        Assert.Equal(("af_status", (object?)"NotFetchedByTimeout"), (seen.Single().Name, seen.Single().Value));
    }

    [Fact]
    public void The_attribution_user_id_is_stable_and_kept_in_the_preferences_store()
    {
        var store = new MemoryPreferencesStore();
        string first;
        // Two worlds over one store play two launches of the same installation; the id has to come
        // out equal in both.
        using (new AnalyticsWorld(Now, TimeZoneInfo.Utc, store)) first = AttributionSdk.GetUserId();
        using (new AnalyticsWorld(Now, TimeZoneInfo.Utc, store)) Assert.Equal(first, AttributionSdk.GetUserId());
        Assert.NotEmpty(first);
    }

    [Fact]
    public void Settings_with_conversion_data_that_is_not_a_json_object_are_refused()
    {
        // Valid JSON is not enough: an array has no named values to turn into properties.
        // Configure itself refuses it, before any module is involved.
        Assert.Throws<ArgumentException>(() => AttributionSdk.Configure(new AttributionSettings { ConversionData = "[1]" }));
        // A negative delay is refused in the same way, here with no conversion data set.
        Assert.Throws<ArgumentException>(() => AttributionSdk.Configure(new AttributionSettings { DelaySeconds = -1 }));
    }
}
