/*
 * Holds the SQLite and PostgreSQL stores to the same behaviour by running one set of theories over
 * both through StoreUnderTest. The tests write events, user properties, enrolments or a
 * configuration, then read them back, some after ReopenAsync so that the answer must come from
 * storage. Much of the checking concerns repeated uploads: which events count as the same, which
 * device members survive, and which enrolment wins. Receive times are passed in as offsets from
 * Noon, so no result depends on the real clock. The last test is for SQLite alone and inspects the
 * database file itself.
 */
using Microsoft.Data.Sqlite;
using Studio.Storage;
using Studio.Tests.Support;

namespace Studio.Tests;

/// <summary>Both stores behind the one interface, against a real SQLite file and a real PostgreSQL server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreTests(PostgresServer postgres)
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Each name is parsed back to a StoreKind in the theories, so one test body covers both
    /// stores.
    /// </summary>
    public static TheoryData<string> Kinds => [nameof(StoreKind.Sqlite), nameof(StoreKind.Postgres)];

    /// <summary>
    /// The device members are the same for every upload but for the idfm, so a test that needs
    /// other members replaces Device with a with expression.
    /// </summary>
    private static EventUpload Upload(string idfm, params CollectedEvent[] events) =>
        new(new DeviceMembers(idfm) { Platform = "android", Idfv = "v", AppsFlyerUid = "", AppVersion = "1.0", OsVersion = "13" }, events);

    [SkippableTheory, MemberData(nameof(Kinds))]
    public async Task EventsComeBackNewestFirstFilteredByNameAndDeviceAndSurviveARestart(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(Enum.Parse<StoreKind>(kind), postgres);
        await store.Store.AppendEventsAsync(Upload("a", new("session_first", null, 1), new("level_complete", """{"level":1}""", 2)), Noon, default);
        await store.Store.AppendEventsAsync(Upload("b", new CollectedEvent("level_complete", """{"level":4}""", 3)), Noon.AddSeconds(1), default);

        // Reopened before the first read, so nothing below can be answered from what the first
        // store object kept in memory.
        await store.ReopenAsync();

        var all = await store.Store.GetEventsAsync(new EventQuery(), default);
        Assert.Equal(["level_complete", "level_complete", "session_first"], all.Select(e => e.Name));
        // Newest first holds inside one upload too: the events at 1 and 2 arrived together and
        // come back as 2, 1.
        Assert.Equal([3L, 2L, 1L], all.Select(e => e.TimeMs));
        Assert.Equal("""{"level":4}""", all[0].ParamsJson);
        // Missing parameters come back as null, not as the JSON text "null" or an empty object.
        Assert.Null(all[2].ParamsJson);
        Assert.Equal(Noon.AddSeconds(1), all[0].ReceivedAt);
        // Both filters apply together: the name alone would also match b's event, the device alone
        // a's session_first.
        Assert.Equal(["a"], (await store.Store.GetEventsAsync(new EventQuery(Name: "level_complete", Idfm: "a"), default)).Select(e => e.Idfm));
        Assert.Equal(2, (await store.Store.GetEventsAsync(new EventQuery(Limit: 2), default)).Count);
        Assert.Equal(3, await store.Store.CountEventsAsync(default));
    }

    [SkippableTheory, MemberData(nameof(Kinds))]
    public async Task AnUploadSentAgainIsStoredOnceButEqualNamesAtOtherTimesAreKept(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(Enum.Parse<StoreKind>(kind), postgres);
        // Neighbouring events differ in one respect only: the first two in their time, the last
        // two in their parameters. Each difference must be enough to make another event.
        var upload = Upload("a", new("tap", null, 10), new("tap", null, 11), new("tap", """{"x":1}""", 11));

        Assert.Equal(3, await store.Store.AppendEventsAsync(upload, Noon, default));
        // The return value counts newly stored events. The receive time is four seconds later here
        // and still nothing is added, so it is no part of what makes an event the same.
        Assert.Equal(0, await store.Store.AppendEventsAsync(upload, Noon.AddSeconds(4), default));
        // The same event from another device is another event.
        Assert.Equal(3, await store.Store.AppendEventsAsync(upload with { Device = upload.Device with { Idfm = "b" } }, Noon, default));

        // Three events for each of the two devices; the repeat added none.
        Assert.Equal(6, await store.Store.CountEventsAsync(default));
    }

    [SkippableTheory, MemberData(nameof(Kinds))]
    public async Task TwinEventsInOneUploadAreAllStoredAndTheSameUploadSentAgainAddsNone(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(Enum.Parse<StoreKind>(kind), postgres);
        // Two taps in one millisecond with the same parameters, another event between them, a third tap.
        var upload = Upload("a", new("tap", """{"x":1}""", 10), new("pop", null, 10), new("tap", """{"x":1}""", 10), new("tap", """{"x":1}""", 10));

        // Equal events within one upload are kept apart by how many came before them, so the three
        // taps and the pop make four.
        Assert.Equal(4, await store.Store.AppendEventsAsync(upload, Noon, default));
        Assert.Equal(0, await store.Store.AppendEventsAsync(upload, Noon.AddSeconds(4), default));
        // A later upload holding only the first of them adds nothing; one holding a tap more than before adds that one.
        Assert.Equal(0, await store.Store.AppendEventsAsync(Upload("a", new CollectedEvent("tap", """{"x":1}""", 10)), Noon, default));
        // The upload now holds four equal taps. The first three match those already stored, so
        // only the fourth is new and the answer is 1.
        Assert.Equal(1, await store.Store.AppendEventsAsync(upload with { Events = [.. upload.Events, new("tap", """{"x":1}""", 10)] }, Noon, default));

        Assert.Equal(5, await store.Store.CountEventsAsync(default));
    }

    [SkippableTheory, MemberData(nameof(Kinds))]
    public async Task ADeviceKeepsMembersThatALaterUploadDoesNotCarry(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(Enum.Parse<StoreKind>(kind), postgres);
        var properties = new UserPropertyUpload(
            new DeviceMembers("a") { Platform = "android", Idfa = "ad-1", DeviceType = "tablet", GeoCity = "Berlin", AppVersion = "1.0" },
            [new("level", "5"), new("__last_session__", "1766577600000")]);
        // The three uploads are a minute apart and carry different members, and their order
        // matters: a value that is sent replaces the stored one, a value that is missing leaves it
        // alone.
        await store.Store.SetUserPropertiesAsync(properties, Noon, default);
        await store.Store.AppendEventsAsync(Upload("a", new CollectedEvent("tap", null, 1)) with
        {
            Device = new DeviceMembers("a") { Platform = "android", Idfa = null, Idfv = "v", AppsFlyerUid = "", AppVersion = "1.1", OsVersion = "14" },
        }, Noon.AddMinutes(1), default);
        await store.Store.SetUserPropertiesAsync(properties with { Properties = [new("level", "6")] }, Noon.AddMinutes(2), default);

        var device = Assert.Single(await store.Store.GetDevicesAsync(10, default));
        // Idfa, device type and city outlive the second upload, which lacks them. AppVersion goes
        // from 1.0 to 1.1 and back to 1.0, as the third upload sends 1.0 again; OsVersion stays 14
        // because only the second one carried it.
        Assert.Equal(("ad-1", "tablet", "Berlin", "1.0", "14"), (device.Members.Idfa, device.Members.DeviceType, device.Members.GeoCity, device.Members.AppVersion, device.Members.OsVersion));
        // First seen stays at the first upload while last seen follows the third. Property uploads
        // move the times but do not count as events, hence 1.
        Assert.Equal((Noon, Noon.AddMinutes(2), 1L), (device.FirstSeen, device.LastSeen, device.EventCount));
        // The list and the single lookup must build equal devices, and an unknown idfm gives null
        // instead of an exception.
        Assert.Equal(device, await store.Store.GetDeviceAsync("a", default));
        Assert.Null(await store.Store.GetDeviceAsync("nobody", default));
        var stored = await store.Store.GetUserPropertiesAsync("a", default);
        // Properties are merged by name: level is overwritten with 6, while __last_session__ stays
        // although the third upload left it out. They come back sorted by name.
        Assert.Equal([("__last_session__", "1766577600000"), ("level", "6")], stored.Select(p => (p.Name, p.ValueJson)));
    }

    [SkippableTheory, MemberData(nameof(Kinds))]
    public async Task EnrolmentsCountOnePerDeviceAndExperimentWithTheLatestVariant(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(Enum.Parse<StoreKind>(kind), postgres);
        EnrolmentUpload Enrol(string idfm, params Enrolment[] variants) => new(new DeviceMembers(idfm) { Idfv = "v" }, variants);
        // One device in two experiments counts once in each.
        await store.Store.SaveEnrolmentsAsync(Enrol("a", new(7, 1), new(8, 3)), Noon, default);
        await store.Store.SaveEnrolmentsAsync(Enrol("b", new Enrolment(7, 1)), Noon, default);
        await store.Store.SaveEnrolmentsAsync(Enrol("c", new Enrolment(7, 1)), Noon, default);
        // c's first enrolment was not remembered on the device, so it drew again.
        await store.Store.SaveEnrolmentsAsync(Enrol("c", new Enrolment(7, 2)), Noon, default);

        var counts = await store.Store.GetEnrolmentCountsAsync(default);
        // Variant 1 of experiment 7 has a and b; c has moved to variant 2 and no longer counts
        // under 1. Both of c's enrolments carry the same time, so the one saved last wins. Rows
        // are ordered by experiment, then variant.
        Assert.Equal([new EnrolmentCount(7, 1, 2), new EnrolmentCount(7, 2, 1), new EnrolmentCount(8, 3, 1)], counts);
    }

    [SkippableTheory, MemberData(nameof(Kinds))]
    public async Task TheSeededConfigurationIsKeptUntilSavedAndTheSavedOneSurvivesARestart(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(Enum.Parse<StoreKind>(kind), postgres);
        // A newly created store already holds a configuration; this name is one found in the
        // seeded text.
        Assert.Contains("interDelayAfterRewardInSeconds", await store.Store.GetConfigAsync(default));

        await store.Store.SaveConfigAsync("""{"remote_config":{"parameters":[],"conditions":[]},"experiments":[]}""", Noon, default);
        await store.ReopenAsync();

        // Compared character by character, so the store must return the text as it was saved. A
        // column type that reformats JSON, such as jsonb, would fail here.
        Assert.Equal("""{"remote_config":{"parameters":[],"conditions":[]},"experiments":[]}""", await store.Store.GetConfigAsync(default));
    }

    [Fact]
    public async Task TheSqliteFileIsInWriteAheadLogMode()
    {
        await using var store = await StoreUnderTest.CreateAsync(StoreKind.Sqlite, postgres);
        var path = Path.Combine(store.Folder!, "studio.db");
        // Write-ahead logging is recorded in the database file, so a separate connection can see
        // it. Without pooling the file is released when the connection is disposed and does not
        // stay open after the test.
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", await command.ExecuteScalarAsync());
    }
}
