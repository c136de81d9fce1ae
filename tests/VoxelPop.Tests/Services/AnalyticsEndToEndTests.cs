/*
 * Plays a first launch of the headless game against a local collector server and checks the
 * analytics it uploads. The settings point both the collector and the geo lookup at that server.
 * Frames then run until the session events and the user properties have arrived, and the first
 * upload of each kind is checked for its members, their order and their values.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using Platform;
using Platform.Storage;
using VoxelPop.Tests.Support;

namespace VoxelPop.Tests.Services;

public sealed class AnalyticsEndToEndTests
{
    private static readonly string[] DeviceMembers = ["platform", "idfa", "idfv", "idfm", "appsflyer_uid"];

    [Fact]
    public async Task The_headless_game_uploads_its_session_events_and_start_time_with_the_device_members()
    {
        await using var collector = await CollectorServer.StartAsync();
        using var data = new TempDir();
        // The data path and the preferences are static, so they are set before the game starts. An
        // empty store makes this a first launch, which session_first and session number 1 depend
        // on.
        Application.DataPath = data.Path;
        Preferences.Use(new MemoryPreferencesStore());
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Sdk:CollectorUrl"] = collector.BaseUrl,
            ["Sdk:GeoUrl"] = collector.BaseUrl + "/json",
        }).Build();

        using var game = HeadlessGame.Start([TestLevels.Box(2, 2, 2)], firstScene: 0, settings: settings);
        var events = new List<string>();
        var limit = DateTime.UtcNow.AddSeconds(30);
        // The two kinds of upload arrive independently, so the loop waits for both. On a timeout
        // it simply ends and leaves the failing to the assertions below.
        while (!(events.Contains("session_started") && collector.Uploads("/collector/user-property").Count > 0) && DateTime.UtcNow < limit)
        {
            game.RunFrames(1);
            // The list is rebuilt from all uploads so far on each pass, so no event is counted
            // twice.
            events = collector.Uploads("/collector/event")
                .SelectMany(u => u["events"]!.AsArray()).Select(e => (string)e!["event_name"]!).ToList();
        }

        Assert.Equal(1, game.Scene.BuildIndex);
        Assert.Equal(["session_first", "session_started"], events.Take(2));
        var eventUpload = collector.Uploads("/collector/event")[0];
        // This compares sequences, so the order of the JSON members counts as well as their names.
        Assert.Equal([.. DeviceMembers, "app_version", "os_version", "events"], eventUpload.Select(m => m.Key));
        Assert.Matches("^[0-9a-f-]{36}$", (string)eventUpload["idfm"]!);
        Assert.Matches("^[0-9a-f]{32}$", (string)eventUpload["idfv"]!);
        Assert.False(string.IsNullOrEmpty((string?)eventUpload["appsflyer_uid"]));
        Assert.Equal(OperatingSystem.IsLinux() ? "linux" : (string?)eventUpload["platform"], (string?)eventUpload["platform"]);
        // Single also fails if the first upload holds session_started twice or lacks it.
        var sessionStarted = eventUpload["events"]!.AsArray().Single(e => (string)e!["event_name"]! == "session_started")!;
        // Both numbers travel as JSON strings, unlike __last_session__ below, which must be a JSON
        // number.
        Assert.Equal("""{"session_number":"1","retention_day":"0"}""", sessionStarted["event_params"]!.ToJsonString());

        var userProperties = collector.Uploads("/collector/user-property")[0];
        Assert.Equal([.. DeviceMembers, "user_properties"], userProperties.Select(m => m.Key));
        var properties = userProperties["user_properties"]!.AsObject();
        Assert.Equal("Number", JsonValueKind(properties["__last_session__"]));
        Assert.Equal(("Reykjavik", "IS"), ((string?)properties["__geo_city__"], (string?)properties["__geo_country__"]));
        Assert.All(collector.Authorizations, a => Assert.Equal("Bearer voxelpop-local-development", a));
    }

    /// <summary>
    /// An absent member reads as null and becomes "missing", so the assertion fails with a readable
    /// text instead of a null reference.
    /// </summary>
    private static string JsonValueKind(JsonNode? node) => node?.GetValueKind().ToString() ?? "missing";
}
