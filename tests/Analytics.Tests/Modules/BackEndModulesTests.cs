/*
 * Runs one hub against three real modules and compares what each back end ends up with. The Lorrik
 * events are read from memory, those of product analytics and attribution from the files their
 * clients write. Each test opens a world and calls StartThreeBackEnds, whose hub start already
 * sends session events; tests therefore look at the last event or search by name. The two file
 * readers must be called after the events they are to find.
 */
using Analytics.Tests.Support;
using Platform;
using Platform.Analytics;
using Platform.Attribution;
using PellarSdk.Lorrik;
using Velomi.Analytics.AmplitudeModule;
using Velomi.Analytics.AppsFlyerModule;
using Velomi.Analytics.LorrikModule;
using AnalyticsHub = Velomi.Analytics.Analytics;

namespace Analytics.Tests.Modules;

public sealed class BackEndModulesTests
{
    private static readonly DateTimeOffset Now = new(2025, 6, 2, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The modules are initialised before the hub, so that the session events sent by
    /// AnalyticsHub.Initialize reach them too. The tests register nothing themselves: a module's
    /// own Initialize is enough for it to receive calls.
    /// </summary>
    private static void StartThreeBackEnds()
    {
        new LorrikAnalyticsModule().Initialize();
        new AmplitudeAnalyticsModule().Initialize("product-key");
        new AppsFlyerAnalyticsModule().Initialize("app-id", "dev-key");
        AnalyticsHub.Initialize();
    }

    /// <summary>
    /// Keeps only the logged events; the file also holds other calls, such as "init". An event may
    /// lack properties, which gives null Values.
    /// </summary>
    private static IEnumerable<JsonLinesEvent> ProductEvents() =>
        JsonLines.Read(ProductAnalyticsClient.Instance.FilePath)
            .Where(l => (string?)l["call"] == "log_event")
            .Select(l => new JsonLinesEvent((string)l["event_type"]!, l["event_properties"]?.ToJsonString()));

    private static IEnumerable<JsonLinesEvent> AttributionEvents() =>
        JsonLines.Read(AttributionSdk.EventsFilePath).Select(l => new JsonLinesEvent((string)l["event_name"]!, l["event_values"]!.ToJsonString()));

    /// <summary>
    /// A record compares by value, so whole events can be checked at once. Values is JSON text,
    /// which makes the order of the keys count.
    /// </summary>
    private sealed record JsonLinesEvent(string Name, string? Values);

    [Fact]
    public void An_event_without_parameters_reaches_the_three_back_ends_under_one_name_with_the_session_texts()
    {
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        StartThreeBackEnds();

        AnalyticsHub.TrackEvent("applovin", "inter_show");

        var collected = LorrikStorage.Events.Values.Last();
        Assert.Equal("applovin_inter_show", collected.Name);
        // Compared as a dictionary, so order does not matter here, unlike in the two JSON texts
        // below.
        Assert.Equal(new Dictionary<string, object?> { ["session_number"] = "1", ["retention_day"] = "0" }, collected.Params);
        Assert.Equal(new JsonLinesEvent("applovin_inter_show", """{"session_number":"1","retention_day":"0"}"""), ProductEvents().Last());
        Assert.Equal(new JsonLinesEvent("applovin_inter_show", """{"session_number":"1","retention_day":"0"}"""), AttributionEvents().Last());
        Assert.Equal(["session_first", "session_started", "applovin_inter_show"], LorrikStorage.Events.Values.Select(e => e.Name));
        // One event more than in the Lorrik list: the product analytics client logs a
        // session_start of its own ahead of the hub's events.
        Assert.Equal(["session_start", "session_first", "session_started", "applovin_inter_show"], ProductEvents().Select(e => e.Name));
    }

    [Fact]
    public void An_optional_event_skips_only_the_product_analytics_back_end()
    {
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        StartThreeBackEnds();

        // The flag travels in the fourth argument, apart from the event's parameters, which are
        // null here.
        AnalyticsHub.TrackEvent("banner", "shown", null, new Dictionary<string, object?> { ["optional"] = true });
        // The counterpart: with the flag present but false, the event must still reach product
        // analytics.
        AnalyticsHub.TrackEvent("banner", "clicked", null, new Dictionary<string, object?> { ["optional"] = false });

        Assert.Contains("banner_shown", LorrikStorage.Events.Values.Select(e => e.Name));
        Assert.Contains("banner_shown", AttributionEvents().Select(e => e.Name));
        Assert.DoesNotContain("banner_shown", ProductEvents().Select(e => e.Name));
        Assert.Contains("banner_clicked", ProductEvents().Select(e => e.Name));
        // The flag has to be a bool; the text "yes" is refused with an exception that reaches the
        // caller.
        Assert.Throws<ArgumentException>(() => AnalyticsHub.TrackEvent("banner", "x", null, new Dictionary<string, object?> { ["optional"] = "yes" }));
    }

    [Fact]
    public void The_attribution_back_end_gets_every_parameter_as_text_and_a_missing_value_as_empty_text()
    {
        using var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc);
        StartThreeBackEnds();

        // One value of each kind: 1.5 becomes "1.5", 3 becomes "3", true becomes "true" in lower
        // case, and null becomes an empty text without dropping its key. The session texts are
        // added after the caller's own entries.
        AnalyticsHub.TrackEvent("shop", "buy", new Dictionary<string, object?> { ["price"] = 1.5, ["count"] = 3L, ["item"] = "hat", ["coupon"] = null, ["gift"] = true });

        Assert.Equal("""{"price":"1.5","count":"3","item":"hat","coupon":"","gift":"true","session_number":"1","retention_day":"0"}""", AttributionEvents().Last().Values);
    }

    [Fact]
    public void Product_analytics_notes_its_own_session_and_never_writes_the_key()
    {
        using (var world = new AnalyticsWorld(Now, TimeZoneInfo.Utc))
        {
            StartThreeBackEnds();
            AnalyticsHub.SetUserProperty("vip", true);
            // Quitting makes the client write session_end, so the file must be read after this for
            // that line to be the last.
            world.Engine.Quit();
            var lines = JsonLines.Read(ProductAnalyticsClient.Instance.FilePath);
            Assert.Equal("init", (string?)lines[0]["call"]);
            Assert.Equal("session_start", (string?)lines[1]["event_type"]);
            Assert.Equal("session_end", (string?)lines[^1]["event_type"]);
            // The property has a line of its own in the file, found by its exact JSON, where true
            // is still a boolean and not text.
            Assert.Contains(lines, l => l["user_properties"]?.ToJsonString() == """{"vip":true}""");
            // Both files are searched as raw text, so a key from StartThreeBackEnds would be found
            // in whatever field it was written.
            Assert.DoesNotContain("product-key", File.ReadAllText(ProductAnalyticsClient.Instance.FilePath));
            Assert.DoesNotContain("dev-key", File.ReadAllText(AttributionSdk.EventsFilePath));
            // 36 characters of lower-case hex digits and hyphens, the length of a GUID in its
            // usual written form.
            Assert.Matches("^[0-9a-f-]{36}$", ProductAnalyticsClient.Instance.DeviceId);
        }
    }
}
