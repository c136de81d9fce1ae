/*
 * Checks the content of the collector's two uploads and what each kind of answer does to the
 * pending records. The tests start the SDK against a RecordingServer, track events or properties,
 * step game time until the requests arrive and then read the bodies through the Uploads helpers.
 * The start itself queues one user-property record, which goes out in the first cycle. Tests that
 * want their own records in a separate upload therefore wait for that request before tracking.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;
using PellarSdk.Core;
using PellarSdk.Core.Utils;
using PellarSdk.Lorrik;
using Sdk.Tests.Support;
using static Sdk.Tests.Collector.Uploads;

namespace Sdk.Tests.Collector;

public sealed class LorrikUploadTests
{
    /// <summary>
    /// The wall clock begins here and stands still unless a test advances it, so timestamps and
    /// keys can be compared exactly.
    /// </summary>
    private static readonly long StartMs = SdkWorld.Start.ToUnixTimeMilliseconds();

    [Fact]
    public async Task Both_uploads_carry_the_device_members_and_records_in_order_with_their_json_types()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = r => r.Path == "/json" ? new Answer(200, """{"countryCode":"PT","city":"Porto"}""") : Answer.Ok;
        using var world = new SdkWorld();
        // Set before the start so that the first upload already carries the id.
        Pellar.SetAppsFlyerIdGetter(() => "af-1");
        world.StartCollector(server, "secret-token");
        world.RunUntil(() => server.To(UserProperties).Count == 1);

        // Moves the clock so that the event's time, StartMs + 5, can be told from the session
        // time, StartMs.
        world.WallClock.Advance(TimeSpan.FromMilliseconds(5));
        Lorrik.TrackEvent("level_complete", new Dictionary<string, object?> { ["level"] = 3, ["mode"] = "easy", ["perfect"] = true });
        Lorrik.TrackEvent("session_started");
        world.RunUntil(() => server.To(Events).Count == 1);

        var events = server.To(Events)[0];
        Assert.Equal("Bearer secret-token", events.Header("Authorization"));
        Assert.Equal("application/json", events.Header("Content-Type"));
        Assert.Equal("application/json", events.Header("Accept"));
        var body = Body(events);
        // Names keeps the order of the members in the text sent, so this checks order as well as
        // presence. The user-property body below has no app_version or os_version of its own;
        // those values travel inside user_properties.
        Assert.Equal(["platform", "idfa", "idfv", "idfm", "appsflyer_uid", "app_version", "os_version", "events"], Names(body));
        var device = Pellar.DeviceProps;
        Assert.Equal(device.GetOS(), (string?)body["platform"]);
        Assert.Equal(JsonValueKind.String, body["idfa"]!.GetValueKind());
        Assert.Equal(device.GetIDFM(), (string?)body["idfm"]);
        Assert.Equal("af-1", (string?)body["appsflyer_uid"]);
        var items = body["events"]!.AsArray();
        Assert.Equal(2, items.Count);
        Assert.Equal(["event_name", "event_params", "event_time_ms"], Names(items[0]!.AsObject()));
        Assert.Equal("level_complete", (string?)items[0]!["event_name"]);
        Assert.Equal("""{"level":3,"mode":"easy","perfect":true}""", items[0]!["event_params"]!.ToJsonString());
        Assert.Equal(JsonValueKind.Number, items[0]!["event_time_ms"]!.GetValueKind());
        Assert.Equal(StartMs + 5, (long)items[0]!["event_time_ms"]!);
        // A JSON null and a missing member both read as null through the indexer. The key is
        // checked first to show that an event without parameters still sends the member.
        Assert.True(items[1]!.AsObject().ContainsKey("event_params"));
        Assert.Null(items[1]!["event_params"]);

        var userProps = server.To(UserProperties)[0];
        Assert.Equal("Bearer secret-token", userProps.Header("Authorization"));
        var upBody = Body(userProps);
        Assert.Equal(["platform", "idfa", "idfv", "idfm", "appsflyer_uid", "user_properties"], Names(upBody));
        var properties = upBody["user_properties"]!.AsObject();
        Assert.Equal(
            ["__last_session__", "__app_version__", "__device_type__", "__device_vendor__", "__device_country__",
             "__device_locale__", "__os_version__", "__geo_city__", "__geo_country__"],
            Names(properties));
        Assert.Equal(StartMs, (long)properties["__last_session__"]!);
        Assert.Equal(("Porto", "PT"), ((string?)properties["__geo_city__"], (string?)properties["__geo_country__"]));
        // Skips the session time, the one number in the list; the rest must be strings.
        Assert.All(properties.Skip(1), p => Assert.Equal(JsonValueKind.String, p.Value!.GetValueKind()));
        Assert.DoesNotContain(world.Logs, l => l.Text.Contains("secret-token"));
    }

    [Fact]
    public async Task Events_of_one_millisecond_take_the_keys_t_and_0t_and_are_uploaded_in_that_order()
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();
        world.StartCollector(server);
        world.RunUntil(() => server.To(UserProperties).Count == 1);

        Lorrik.TrackEvent("first");
        Lorrik.TrackEvent("second");
        Lorrik.TrackEvent("third");

        var t = StartMs.ToString();
        // All three share one millisecond, so a zero is put in front until the key is free.
        // Insertion order has to be kept: sorting the keys as text would put 00t first and upload
        // the events backwards.
        Assert.Equal([t, "0" + t, "00" + t], LorrikStorage.Events.Keys);
        world.RunUntil(() => server.To(Events).Count == 1);
        Assert.Equal(["first", "second", "third"], EventNames(server.To(Events)[0]));
    }

    [Fact]
    public async Task Two_records_of_one_property_upload_the_later_value_once_at_the_first_place()
    {
        await using var server = await RecordingServer.StartAsync();
        using var world = new SdkWorld();
        world.StartCollector(server);
        world.RunUntil(() => server.To(UserProperties).Count == 1);

        // The upload merges records by name. The second "level" replaces the value 1 but keeps the
        // place ahead of "skin", so the result is level = 2, then skin.
        Lorrik.SetUserProperty("level", 1);
        Lorrik.SetUserProperty("skin", "red");
        Lorrik.SetUserProperty("level", 2);
        world.RunUntil(() => server.To(UserProperties).Count == 2);

        var properties = Body(server.To(UserProperties)[1])["user_properties"]!.AsObject();
        Assert.Equal(["level", "skin"], Names(properties).Take(2));
        Assert.Equal(2, (int)properties["level"]!);
        Assert.Equal(2, Pellar.UserProps.UserProperties["level"]);
    }

    [Fact]
    public async Task An_answer_of_200_with_an_empty_body_accepts_the_upload_and_the_records_leave_the_store()
    {
        await using var server = await RecordingServer.StartAsync();
        // The status alone decides acceptance; a body that holds no JSON must not turn a 200 into
        // a failure.
        server.Respond = _ => Answer.OkEmpty;
        using var world = new SdkWorld();
        world.StartCollector(server);
        Lorrik.TrackEvent("tracked");
        world.RunUntil(() => server.To(Events).Count == 1);
        // The server records a request before the collector has handled the answer, so a little
        // more time is needed before the tables can be checked.
        world.RunSeconds(1);

        Assert.Empty(LorrikStorage.Events);
        Assert.Empty(LorrikStorage.UserProps);
        // An emptied table is stored as an empty object and not left with its old text, which a
        // restart would upload again.
        Assert.Equal("{}", Storage.GetString("LORRIK/ED"));
        Assert.Equal("{}", Storage.GetString("LORRIK/UP"));
        // Longer than the normal 4 s wait, so an event sent twice would show up here.
        world.RunSeconds(10);
        Assert.Single(server.To(Events));
    }

    [Fact]
    public async Task A_404_with_a_json_body_fails_the_upload_logs_it_and_keeps_the_records()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = r => r.Path == "/json" ? Answer.Ok : new Answer(404, """{"error":"unknown route"}""");
        using var world = new SdkWorld();
        world.StartCollector(server, "secret-token");
        Lorrik.TrackEvent("kept");
        // Waits for the second attempt, which proves that the refused event was kept and sent
        // again, not merely that it was still in memory.
        world.RunUntil(() => server.To(Events).Count == 2);

        Assert.Equal(["kept"], LorrikStorage.Events.Values.Select(e => e.Name));
        Assert.Single(LorrikStorage.UserProps);
        Assert.Contains(world.LogsAt(LogLevel.Info), l => l.Contains("404"));
        // The failure is logged with its status, but the token must not appear in a line of any
        // level.
        Assert.DoesNotContain(world.Logs, l => l.Text.Contains("secret-token"));
    }

    [Fact]
    public async Task Offline_cycles_back_off_by_4_s_up_to_24_s_and_one_success_brings_back_4_s()
    {
        await using var server = await RecordingServer.StartAsync();
        var online = false;
        // The closure reads the variable on each request, so changing it later brings the server
        // back online in the middle of the run.
        server.Respond = r => r.Path == "/json" || online ? Answer.Ok : Answer.Dropped;
        using var world = new SdkWorld();
        world.StartCollector(server, "secret-token");
        Lorrik.TrackEvent("offline_event");

        // Six offline cycles: the first carries only the start's user property, the next five both uploads.
        world.RunUntil(() => server.To(Events).Count + server.To(UserProperties).Count == 11, maxSeconds: 200);
        online = true;
        world.RunUntil(() => LorrikStorage.Events.Count == 0 && LorrikStorage.UserProps.Count == 0, maxSeconds: 60);
        Lorrik.TrackEvent("online_event");
        // Eight cycles: six failed, the seventh clears the backlog and the eighth carries the new
        // event.
        world.RunUntil(() => CycleTimes(server).Count == 8, maxSeconds: 60);

        var cycles = CycleTimes(server);
        var gaps = cycles.Zip(cycles.Skip(1), (a, b) => b - a).ToArray();
        // Six failed cycles, then the one that succeeds; each spends one 100 ms poll on its request before its wait.
        double[] waits = [8, 12, 16, 20, 24, 24, 4];
        Assert.Equal(waits.Length, gaps.Length);
        foreach (var (gap, wait) in gaps.Zip(waits))
            Assert.InRange(gap, wait + 0.1 - 1e-6, wait + 0.1 + 4 * NetworkAwareBackend.FrameSeconds);
        // Comparing the times for equality works because the cycle times were copied from these
        // same requests.
        Assert.Equal(["offline_event"], EventNames(server.To(Events).Last(r => r.GameTime == cycles[6])));
        Assert.Equal(["online_event"], EventNames(server.To(Events)[^1]));
        Assert.DoesNotContain(world.Logs, l => l.Text.Contains("secret-token"));
    }
}
