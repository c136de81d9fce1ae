/*
 * Runs the collector's upload cycles in simulated time against a recording server and checks when
 * cycles come, what they remove from the pending tables and what survives a restart or a quit. A
 * cycle sends events and user properties as separate requests, and a failure of either lengthens
 * the wait before the next one. CycleTimes turns the recorded requests into cycle start times,
 * from which the gaps are measured. Tests that need a restart open the same database file twice,
 * one SdkWorld after the other; the rest use a world with its default store.
 */
using Platform;
using Platform.Storage;
using PellarSdk.Core;
using PellarSdk.Core.Utils;
using PellarSdk.Lorrik;
using Sdk.Tests.Support;
using static Sdk.Tests.Collector.Uploads;

namespace Sdk.Tests.Collector;

/// <summary>
/// xUnit makes a new instance for each test, so each gets its own folder and no database is shared
/// between tests.
/// </summary>
public sealed class LorrikCycleTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lorrik-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The path is the same on every call, so a second call within a test finds what the first
    /// store wrote. Callers dispose the world before the store, and both before Dispose deletes the
    /// folder.
    /// </summary>
    private IPreferencesStore OpenStore() => SqlitePreferencesStore.Open(Path.Combine(_folder, "prefs.db"));

    [Fact]
    public async Task A_cycle_where_one_upload_fails_removes_the_accepted_records_and_still_counts_as_failed()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = r => r.Path == UserProperties ? new Answer(500, "") : Answer.Ok;
        using var world = new SdkWorld();
        world.StartCollector(server);
        // The first cycle carries user properties only, as no event is tracked yet. Waiting for it
        // puts "accepted" into the second cycle, whose two halves then end differently.
        world.RunUntil(() => server.To(UserProperties).Count == 1);
        Lorrik.TrackEvent("accepted");

        world.RunUntil(() => CycleTimes(server).Count == 3, maxSeconds: 60);

        Assert.Empty(LorrikStorage.Events);
        Assert.Single(LorrikStorage.UserProps);
        var cycles = CycleTimes(server);
        // First cycle failed (wait 8), second failed again in its user-property half (wait 12).
        Assert.InRange(cycles[1] - cycles[0], 8.1 - 1e-6, 8.2);
        // A gap of 12 seconds shows that the second cycle counted as a failure although its events
        // were taken. The measured gap is the wait plus 0.1 to 0.2 seconds, and 1e-6 absorbs
        // floating-point rounding.
        Assert.InRange(cycles[2] - cycles[1], 12.1 - 1e-6, 12.2);
        // The third cycle had no events left to send, so the accepted one went up once.
        Assert.Single(server.To(Events));
    }

    /// <summary>
    /// The back-off after a first failure is 8 seconds and acts as the floor: "2", a date already
    /// past and the unreadable "soon" all give 8. The ceiling is 600, also for a number too long
    /// for an integer type. The date 15:10:26 lies 60 seconds after the world's start. With status
    /// 500 the header is ignored, so "30" still gives 8.
    /// </summary>
    [Theory]
    [InlineData(503, "30", 30)]
    [InlineData(429, "45", 45)]
    [InlineData(503, "Fri, 14 Mar 2025 15:10:26 GMT", 60)]
    [InlineData(503, "Fri, 14 Mar 2025 15:00:00 GMT", 8)]
    [InlineData(429, "2", 8)]
    [InlineData(503, "100000", 600)]
    [InlineData(503, "99999999999999999999999", 600)]
    [InlineData(503, "soon", 8)]
    [InlineData(500, "30", 8)]
    public async Task A_refused_cycle_waits_as_long_as_the_server_asks_within_ten_minutes_and_never_less_than_the_back_off(
        int status, string retryAfter, double expectedGap)
    {
        await using var server = await RecordingServer.StartAsync();
        var refusing = true;
        // The lambda reads the captured flag at each request, so clearing it later changes the
        // answers at once. The "/json" lookup succeeds throughout, because the SDK start uses it
        // and only uploads should fail.
        server.Respond = r => r.Path == "/json" || !refusing
            ? Answer.Ok
            : new Answer(status, "", Headers: new Dictionary<string, string> { ["Retry-After"] = retryAfter });
        using var world = new SdkWorld();
        world.StartCollector(server);
        world.RunUntil(() => CycleTimes(server).Count == 1);
        refusing = false;

        // The time limit has to exceed the longest expected wait of 600 seconds.
        world.RunUntil(() => CycleTimes(server).Count == 2, maxSeconds: 700);

        var cycles = CycleTimes(server);
        // The date forms are read against the wall clock, which stands at the world's start (15:09:26).
        Assert.InRange(cycles[1] - cycles[0], expectedGap + 0.1 - 1e-6, expectedGap + 0.2);
    }

    [Fact]
    public async Task A_cycle_with_nothing_pending_sends_nothing_and_clears_the_back_off()
    {
        await using var server = await RecordingServer.StartAsync();
        var failing = true;
        server.Respond = r => r.Path == "/json" || !failing ? Answer.Ok : new Answer(500, "");
        using var world = new SdkWorld();
        world.StartCollector(server);
        // Two failures raise the wait to 12 seconds, so a back-off that was kept would show
        // clearly in the final gap.
        world.RunUntil(() => CycleTimes(server).Count == 2, maxSeconds: 60);
        failing = false;
        world.RunUntil(() => LorrikStorage.UserProps.Count == 0, maxSeconds: 60);

        // Counts requests on all paths, so an empty upload of either kind would be noticed.
        var before = server.Received.Count;
        world.RunSeconds(30);
        Assert.Equal(before, server.Received.Count);

        Lorrik.TrackEvent("later");
        var trackedAt = Time.GameTime;
        world.RunUntil(() => server.To(Events).Count == 1, maxSeconds: 10);
        // The event may be tracked at any point of the running wait, hence the lower bound of 0.
        // The upper bound of 4.2 is well under the shortest back-off of 8 seconds.
        Assert.InRange(server.To(Events)[0].GameTime - trackedAt, 0, 4.2);
    }

    /// <summary>
    /// A finished upload may remove only the records it sent. Clearing the whole table instead
    /// would lose "during", which was added while the request was held at the server.
    /// </summary>
    [Fact]
    public async Task Records_pushed_while_an_upload_is_in_flight_stay_for_the_next_cycle()
    {
        await using var server = await RecordingServer.StartAsync();
        using var held = server.Hold(Events);
        using var world = new SdkWorld();
        world.StartCollector(server);
        world.RunUntil(() => server.To(UserProperties).Count == 1);
        Lorrik.TrackEvent("before");
        world.RunUntil(() => held.Arrived.IsSet, maxSeconds: 10);

        // Gives "during" a later timestamp than "before", so the two records do not compete for
        // one key.
        world.WallClock.Advance(TimeSpan.FromMilliseconds(1));
        Lorrik.TrackEvent("during");
        Lorrik.SetUserProperty("during", 1);
        held.Release();
        // Both events are pending until the held request is answered, so a count of 1 marks the
        // moment "before" was removed and "during" not yet sent.
        world.RunUntil(() => LorrikStorage.Events.Count == 1, maxSeconds: 10);

        Assert.Equal(["during"], LorrikStorage.Events.Values.Select(e => e.Name));
        Assert.Equal(["during"], LorrikStorage.UserProps.Values.Select(p => p.Name));
        world.RunUntil(() => server.To(Events).Count == 2, maxSeconds: 10);
        Assert.Equal(["during"], EventNames(server.To(Events)[1]));
    }

    [Fact]
    public async Task Without_an_initialised_sdk_the_collector_refuses_to_start_and_sends_nothing()
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();
        // The addresses are configured but the SDK is not initialised. A collector that started
        // anyway would therefore reach this server and be seen in Received.
        Pellar.Configure(new PellarSettings { CollectorUrl = server.BaseUrl, GeoUrl = server.BaseUrl + "/json" });

        Lorrik.Initialize();
        world.RunSeconds(10);

        Assert.Equal(["Lorrik require PellarSdk initialization"], world.LogsAt(LogLevel.Error));
        Assert.False(Lorrik.IsRunning);
        Assert.Empty(server.Received);
    }

    [Fact]
    public async Task A_restart_with_the_reopened_store_uploads_what_was_left_pending()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = r => r.Path == "/json" ? Answer.Ok : Answer.Dropped;
        using (var store = OpenStore())
        using (var world = new SdkWorld(store))
        {
            world.StartCollector(server);
            Lorrik.TrackEvent("first_run", new Dictionary<string, object?> { ["level"] = 2 });
            world.WallClock.Advance(TimeSpan.FromMilliseconds(3));
            Lorrik.TrackEvent("first_run_again");
            // Gives the tables time to reach the store before the world and then the database are
            // closed.
            world.RunSeconds(1);
        }

        server.Respond = _ => Answer.Ok;
        using (var store = OpenStore())
        using (var world = new SdkWorld(store))
        {
            // The second start must differ in time from the first, or the check of
            // "__last_session__" could not tell which one won.
            world.WallClock.Advance(TimeSpan.FromHours(1));
            world.StartCollector(server);
            world.RunUntil(() => LorrikStorage.Events.Count == 0 && LorrikStorage.UserProps.Count == 0, maxSeconds: 10);

            // The first run may have left recorded attempts that were never accepted, so the last
            // request is the one to examine.
            var upload = server.To(Events)[^1];
            Assert.Equal(["first_run", "first_run_again"], EventNames(upload));
            Assert.Equal("""{"level":2}""", Body(upload)["events"]![0]!["event_params"]!.ToJsonString());
            // The counters survive the restart, and uploading the restored events does not count
            // them again.
            Assert.Equal(2, Pellar.UserProps.EventCounters["first_run"] + Pellar.UserProps.EventCounters["first_run_again"]);
            // Both starts recorded their time; the later one wins.
            var properties = Body(server.To(UserProperties)[^1])["user_properties"]!.AsObject();
            Assert.Equal(SdkWorld.Start.AddHours(1).ToUnixTimeMilliseconds(), (long)properties["__last_session__"]!);
        }
    }

    /// <summary>
    /// No time is run between the last two calls and Quit, so a periodic save cannot have written
    /// them; the quit itself has to.
    /// </summary>
    [Fact]
    public async Task Records_tracked_just_before_quitting_are_in_the_store_after_the_quit()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = r => r.Path == "/json" ? Answer.Ok : Answer.Dropped;
        using (var store = OpenStore())
        using (var world = new SdkWorld(store))
        {
            world.StartCollector(server);
            world.RunSeconds(1);
            Lorrik.TrackEvent("last_moment");
            Lorrik.SetUserProperty("quit_level", 7);
            world.Engine.Quit();
        }

        using (var store = OpenStore())
        {
            Assert.Contains("last_moment", store.GetString("@PELLAR_SDK/LORRIK/ED"));
            Assert.Contains("quit_level", store.GetString("@PELLAR_SDK/LORRIK/UP"));
            Assert.Contains("\"last_moment\":1", store.GetString("@PELLAR_SDK/EVENT_COUNTERS"));
            Assert.Contains("\"quit_level\":7", store.GetString("@PELLAR_SDK/USER_PROPERTIES"));
        }
    }

    /// <summary>
    /// One bad record makes the whole table unreadable. The cases cover cut-off text, wrong types,
    /// names repeated at any depth, a fractional timestamp, missing fields, text after the end and
    /// an array in place of the table.
    /// </summary>
    [Theory]
    [InlineData("LORRIK/ED", "{\"1\":{\"Name\":\"x\"")]
    [InlineData("LORRIK/ED", "{\"1\":{\"Name\":5,\"Params\":null,\"Timestamp\":1}}")]
    [InlineData("LORRIK/ED", "{\"1\":{\"Name\":\"x\",\"Params\":[],\"Timestamp\":1}}")]
    [InlineData("LORRIK/ED", "{\"1\":{\"Name\":\"x\",\"Params\":{\"a\":1,\"a\":2},\"Timestamp\":1}}")]
    [InlineData("LORRIK/ED", "{\"1\":{\"Name\":\"x\",\"Params\":{\"a\":{\"b\":1,\"b\":2}},\"Timestamp\":1}}")]
    [InlineData("LORRIK/ED", "{\"1\":{\"Name\":\"x\",\"Name\":\"y\",\"Timestamp\":1}}")]
    [InlineData("LORRIK/ED", "{\"1\":{\"Name\":\"x\",\"Timestamp\":1.5}}")]
    [InlineData("LORRIK/ED", "{\"1\":{\"Timestamp\":1}}")]
    [InlineData("LORRIK/ED", "{\"1\":{\"Name\":\"x\",\"Timestamp\":1}} {}")]
    [InlineData("LORRIK/ED", "[]")]
    [InlineData("LORRIK/UP", "{\"1\":{\"Name\":\"x\"}}")]
    [InlineData("LORRIK/UP", "[]")]
    public async Task An_unreadable_pending_table_is_kept_aside_and_the_collector_starts_with_an_empty_one(string key, string text)
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();
        Storage.SetString(key, text);

        world.StartCollector(server);
        world.RunUntil(() => server.To(UserProperties).Count == 1, maxSeconds: 10);

        // The old text is kept unchanged under its own key plus "/CORRUPT", so starting with an
        // empty table does not destroy it.
        Assert.Equal(text, Storage.GetString(key + "/CORRUPT"));
        Assert.Contains($"\"{key}\"", Assert.Single(world.LogsAt(LogLevel.Error)));
        Assert.True(Lorrik.IsRunning);
    }

    /// <summary>
    /// Both events fall in the same millisecond t. The first takes the key t and the second "0"
    /// followed by t, so neither overwrites the other and their order is kept.
    /// </summary>
    [Fact]
    public async Task A_stored_pending_table_reads_back_exactly_as_it_was_written()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = r => r.Path == "/json" ? Answer.Ok : Answer.Dropped;
        using var world = new SdkWorld();
        world.StartCollector(server);
        Lorrik.TrackEvent("a", new Dictionary<string, object?> { ["n"] = 1.5, ["s"] = "x\"y", ["nil"] = null });
        Lorrik.TrackEvent("b");
        world.RunSeconds(1);
        var written = Storage.GetString("LORRIK/ED");

        // Reset comes before Initialize so that the last two checks look at records parsed from
        // the stored text, not at those tracked above.
        LorrikStorage.Reset();
        LorrikStorage.Initialize();

        var t = SdkWorld.Start.ToUnixTimeMilliseconds();
        var expected = "{\"" + t + "\":{\"Name\":\"a\",\"Params\":{\"n\":1.5,\"s\":\"x\\u0022y\",\"nil\":null},\"Timestamp\":" + t + "},"
            + "\"0" + t + "\":{\"Name\":\"b\",\"Params\":null,\"Timestamp\":" + t + "}}";
        Assert.Equal(
            expected,
            written);
        Assert.Equal(1.5, LorrikStorage.Events[t.ToString()].Params!["n"]);
        Assert.Null(LorrikStorage.Events["0" + t].Params);
    }
}
