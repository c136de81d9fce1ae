/*
 * Fills the pending event table with numbered events, runs the collector in simulated time against
 * a recording server and checks which numbers arrive, in what order and how many are counted as
 * dropped. PushBacklog writes straight into the static LorrikStorage, so an SdkWorld must exist
 * first, and the server's Respond is set before StartCollector so that the first upload already
 * meets it. Losses are followed through two places: the events left in the table and the
 * DroppedEventsProperty user property.
 */
using System.Text;
using Platform;
using PellarSdk.Core;
using PellarSdk.Core.Utils;
using PellarSdk.Lorrik;
using PellarSdk.Lorrik.Data;
using Sdk.Tests.Support;
using static Sdk.Tests.Collector.Uploads;

namespace Sdk.Tests.Collector;

/// <summary>A backlog of pending events against a collector with a body limit, as a device that was offline for long meets it.</summary>
public sealed class LorrikBacklogTests
{
    /// <summary>
    /// Gives an event at least 200 bytes, so that a few thousand of them exceed the body limits
    /// used here.
    /// </summary>
    private static readonly string Padding = new('p', 200);

    /// <summary>A server that stores what it accepts, refusing bodies over <paramref name="limitBytes"/> with 413.</summary>
    private static Func<ReceivedRequest, Answer> LimitedCollector(int limitBytes) =>
        r => r.Path == "/json" ? Answer.Ok : Encoding.UTF8.GetByteCount(r.Body) > limitBytes ? new Answer(413) : Answer.Ok;

    /// <summary>
    /// The server also records the requests it refused, so this applies the size test of
    /// LimitedCollector again to leave them out. Pass the same limit to both, or refused events
    /// count as stored. The numbers keep their order of arrival.
    /// </summary>
    private static IEnumerable<long> StoredNumbers(RecordingServer server, int limitBytes) =>
        server.To(Events).Where(r => Encoding.UTF8.GetByteCount(r.Body) <= limitBytes)
            .SelectMany(r => Body(r)["events"]!.AsArray())
            .Where(e => (string?)e!["event_name"] == "backlog")
            .Select(e => (long)e!["event_params"]!["n"]!);

    /// <summary>
    /// Event i gets the number i and the time t - count + i, used as key and timestamp, so the last
    /// one lies 1 ms before the world's start. The times depend only on the count: a second call
    /// reuses the newest keys of the first.
    /// </summary>
    private static void PushBacklog(int count, Func<int, string>? padding = null)
    {
        var t = SdkWorld.Start.ToUnixTimeMilliseconds();
        for (var i = 0; i < count; i++)
            LorrikStorage.PushEvent((t - count + i).ToString(),
                new EventData("backlog", new Dictionary<string, object?> { ["n"] = i, ["pad"] = padding?.Invoke(i) ?? Padding }, t - count + i));
    }

    [Fact]
    public async Task A_backlog_over_the_body_limit_goes_up_in_bounded_batches_oldest_first_each_event_once()
    {
        await using var server = await RecordingServer.StartAsync();
        const int limit = 4 << 20;
        server.Respond = LimitedCollector(limit);
        using var world = new SdkWorld();
        PushBacklog(10_000);

        world.StartCollector(server);
        world.RunUntil(() => LorrikStorage.Events.Count == 0, maxSeconds: 60);

        // Comparing whole sequences checks three things at once: no number missing, none twice,
        // and oldest first across the batches.
        Assert.Equal(Enumerable.Range(0, 10_000).Select(i => (long)i), StoredNumbers(server, limit));
        Assert.All(server.To(Events), r =>
        {
            // 10,000 events at no more than 4,000 a batch need at least three requests. The size
            // bound, about 1.26 million bytes, is far below the 4 MiB the server takes, so the
            // batches are bounded by the sender and not by refusals.
            Assert.InRange(Body(r)["events"]!.AsArray().Count, 1, 4000);
            Assert.InRange(Encoding.UTF8.GetByteCount(r.Body), 1, 1.2 * (1 << 20));
        });
        // Several batches of one cycle, not one cycle per batch.
        Assert.Single(server.To(Events).Select(r => Math.Round(r.GameTime / 4)).Distinct());
    }

    /// <summary>
    /// The limit is 65,536 bytes. The backlog carries about 300,000 bytes of padding, so large
    /// batches come back with 413 and must be split; event 300 with its 100,000 characters cannot
    /// fit even alone, and its neighbours must still arrive.
    /// </summary>
    [Fact]
    public async Task A_batch_refused_as_too_large_is_split_and_an_event_too_large_alone_is_dropped_and_counted()
    {
        await using var server = await RecordingServer.StartAsync();
        const int limit = 64 << 10;
        server.Respond = LimitedCollector(limit);
        using var world = new SdkWorld();
        // Event 300 alone is larger than the server takes.
        PushBacklog(1_000, i => i == 300 ? new string('x', 100_000) : Padding);

        world.StartCollector(server);
        world.RunUntil(() => LorrikStorage.Events.Count == 0, maxSeconds: 60);
        // An empty event table does not show that the drop count has gone up, so the test waits
        // for that upload separately.
        world.RunUntil(() => server.To(UserProperties).Any(r => Body(r)["user_properties"]![Lorrik.DroppedEventsProperty] != null), maxSeconds: 30);

        Assert.Equal(Enumerable.Range(0, 1_000).Where(i => i != 300).Select(i => (long)i), StoredNumbers(server, limit));
        Assert.Equal(["The collector refuses the event \"backlog\" as too large; it is dropped."], world.LogsAt(LogLevel.Error));
        var reported = server.To(UserProperties).Last(r => Body(r)["user_properties"]![Lorrik.DroppedEventsProperty] != null);
        Assert.Equal(1L, (long)Body(reported)["user_properties"]![Lorrik.DroppedEventsProperty]!);
    }

    [Fact]
    public async Task Past_the_cap_the_oldest_events_are_dropped_logged_once_and_the_running_total_reaches_the_studio()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = r => r.Path == "/json" ? Answer.Ok : Answer.Dropped;
        var store = new Platform.Storage.MemoryPreferencesStore();
        using (var world = new SdkWorld(store))
        {
            // An earlier session already dropped 7.
            Storage.SetString("USER_PROPERTIES", $$"""{"{{Lorrik.DroppedEventsProperty}}":7}""");
            PushBacklog(LorrikStorage.MaxPendingEvents + 5);

            Assert.Equal(LorrikStorage.MaxPendingEvents, LorrikStorage.Events.Count);
            // The five pushed beyond the cap displaced numbers 0 to 4.
            Assert.Equal(5L, LorrikStorage.Events.Values.Min(e => (int)e.Params!["n"]!));
            world.StartCollector(server);
            Lorrik.TrackEvent("one_more");
            world.RunSeconds(30);

            var warning = Assert.Single(world.LogsAt(LogLevel.Warning), w => w.Contains("oldest are dropped"));
            Assert.Contains(LorrikStorage.MaxPendingEvents.ToString(), warning);
            // 7 from the earlier session, 5 from the backlog and 1 displaced by "one_more" make
            // 13.
            Assert.Equal(13L, Convert.ToInt64(Pellar.UserProps.UserProperties[Lorrik.DroppedEventsProperty]));
            // "one_more" has no number, so it is given int.MaxValue to keep it out of the minimum.
            Assert.Equal(6L, LorrikStorage.Events.Values.Min(e => e.Params is { } p && p.TryGetValue("n", out var n) ? (int)n! : int.MaxValue));
        }

        // The next start finds the table at the cap and the total kept; online, the total goes up with the properties.
        server.Respond = _ => Answer.Ok;
        using (var world = new SdkWorld(store))
        {
            world.StartCollector(server);
            world.RunUntil(() => LorrikStorage.Events.Count == 0 && LorrikStorage.UserProps.Count == 0, maxSeconds: 60);
            var properties = Body(server.To(UserProperties)[^1])["user_properties"]!;
            Assert.Equal(13L, (long)properties[Lorrik.DroppedEventsProperty]!);
            Assert.DoesNotContain(world.LogsAt(LogLevel.Warning), w => w.Contains("oldest are dropped"));
        }
    }

    /// <summary>
    /// Keys run from 1000 and numbers from 0, so with three events too many, 1000 to 1002 go and
    /// "1003" with number 3 becomes the first. Numbers read from the store come back as long,
    /// unlike the boxed int of events pushed in memory.
    /// </summary>
    [Fact]
    public void A_stored_table_past_the_cap_loads_its_newest_events_and_counts_the_others()
    {
        using var world = new SdkWorld();
        var total = LorrikStorage.MaxPendingEvents + 3;
        var text = new StringBuilder("{");
        for (var i = 0; i < total; i++)
            text.Append(i == 0 ? "" : ",").Append($$"""
                "{{1000 + i}}":{"Name":"stored","Params":{"n":{{i}}},"Timestamp":{{1000 + i}}}
                """);
        Storage.SetString("LORRIK/ED", text.Append('}').ToString());

        LorrikStorage.Initialize();

        Assert.Equal(LorrikStorage.MaxPendingEvents, LorrikStorage.Events.Count);
        Assert.Equal("1003", LorrikStorage.Events.Keys.First());
        Assert.Equal(3L, LorrikStorage.Events["1003"].Params!["n"]);
        Assert.Equal(3, LorrikStorage.TakeDroppedEvents());
        Assert.Single(world.LogsAt(LogLevel.Warning), w => w.Contains("oldest are dropped"));
        // The trimmed table is written back only as time runs; the stored text must then start at
        // the first kept key.
        world.RunSeconds(1);
        Assert.StartsWith("{\"1003\":", Storage.GetString("LORRIK/ED"));
    }

    /// <summary>
    /// The count of lost events must wait for the outcome of the upload. Five events leave the
    /// table while their batch is held at the server; once it is accepted they are not lost, and
    /// reporting them as dropped would be wrong.
    /// </summary>
    [Fact]
    public async Task Events_pushed_past_the_cap_while_the_oldest_are_on_their_way_up_drop_nothing_that_is_lost()
    {
        await using var server = await RecordingServer.StartAsync();
        using var held = server.Hold(Events);
        using var world = new SdkWorld();
        PushBacklog(LorrikStorage.MaxPendingEvents);
        world.StartCollector(server);
        world.RunUntil(() => held.Arrived.IsSet, maxSeconds: 30);

        // The oldest five are in the batch on its way: pushed out of the store, they are still stored by the studio.
        PushBacklog(5);
        held.Release();
        world.RunUntil(() => LorrikStorage.Events.Count == 0, maxSeconds: 60);
        // The extra time lets a repeated upload or a late drop report show itself before the exact
        // total is checked.
        world.RunSeconds(10);

        Assert.Equal(LorrikStorage.MaxPendingEvents + 5, server.To(Events).Sum(r => Body(r)["events"]!.AsArray().Count));
        Assert.False(Pellar.UserProps.UserProperties.ContainsKey(Lorrik.DroppedEventsProperty));
    }
}
