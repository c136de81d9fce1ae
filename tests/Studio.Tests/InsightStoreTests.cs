/*
 * Runs the dashboard's read queries (daily activity, level funnel, retention, variant outcomes)
 * through IStudioStore and compares them with figures worked out by hand. The theories take a
 * store kind by name, open a StoreUnderTest of that kind and feed it events, either from
 * PlayFixture or written out in the test. One theory also empties the rollup tables and reopens
 * the store, so the same figures must come back from the stored events. The last class is for
 * PostgreSQL alone: it holds one insert open while a later one commits, then checks that a read
 * running across that commit counts both.
 */
using Studio.Storage;
using Studio.Tests.Support;

namespace Studio.Tests;

/// <summary>The dashboard's figures from both stores, against the hand-worked <see cref="PlayFixture"/>.</summary>
[Collection(PostgresCollection.Name)]
public sealed class InsightStoreTests(PostgresServer postgres)
{
    /// <summary>
    /// Days are whole numbers, so T - 3 is three days before the fixture's today.
    /// </summary>
    private static readonly long T = PlayFixture.Today;

    /// <summary>
    /// The theories turn these names back into StoreKind with Enum.Parse, so each must match a
    /// member exactly; nameof keeps them in step when a member is renamed.
    /// </summary>
    public static TheoryData<string> Kinds => [nameof(StoreKind.Sqlite), nameof(StoreKind.Postgres)];

    [SkippableTheory, MemberData(nameof(Kinds))]
    public async Task EveryFigureMatchesTheFixtureAndIsRebuiltFromEventsStoredBeforeTheRollups(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(Enum.Parse<StoreKind>(kind), postgres);
        await PlayFixture.StoreAsync(store.Store);

        await AssertFixtureFiguresAsync(store.Store);

        // As a store from before the rollups: its events are there, the rollups are not.
        await store.ExecuteAsync("DELETE FROM activity_days; DELETE FROM level_devices; DELETE FROM level_completions; DELETE FROM level_names; DELETE FROM rollup_mark;");
        // Shows that the rollups are really gone and that this read does not bring them back.
        // Without it, the second round of figures could pass on rows that the deletion had missed.
        Assert.Empty(await store.Store.GetLevelFunnelAsync(default));
        await store.ReopenAsync();
        await AssertFixtureFiguresAsync(store.Store);
    }

    private static async Task AssertFixtureFiguresAsync(IStudioStore store)
    {
        // Thirty days are asked for and four rows come back, oldest first: a day without play has
        // no row rather than a row of zeros.
        Assert.Equal(
            [new DailyActivity(T - 3, 2, 2, 10), new DailyActivity(T - 2, 2, 2, 6), new DailyActivity(T - 1, 1, 1, 5), new DailyActivity(T, 2, 1, 2)],
            await store.GetDailyActivityAsync(T - 29, T, default));
        // Both ends of the range are inclusive, so the same day given twice yields that one day.
        Assert.Equal([new DailyActivity(T - 1, 1, 1, 5)], await store.GetDailyActivityAsync(T - 1, T - 1, default));

        // Nobody completed level 3, so its median is null and not 0. In these rows the fifth
        // figure is the third less the fourth: 3 - 3 = 0, 2 - 1 = 1, 1 - 0 = 1.
        Assert.Equal(
            [new LevelFunnelRow(1, "Tree", 3, 3, 0, 35), new LevelFunnelRow(2, "Castle", 2, 1, 1, 50), new LevelFunnelRow(3, "Menger", 1, 0, 1, null)],
            await store.GetLevelFunnelAsync(default));

        // Returned is looked up by the day count asked for, not by position. A return day still
        // ahead reads 0: for the cohort of T - 1, three days on is T + 2.
        var cohorts = await store.GetRetentionAsync(T - 59, [1, 3, 7, 30], default);
        Assert.Equal([(T - 3, 2L, 1L, 1L, 0L), (T - 2, 1L, 0L, 0L, 0L), (T - 1, 1L, 0L, 0L, 0L)],
            cohorts.Select(c => (c.FirstDay, c.Devices, c.Returned[1], c.Returned[3], c.Returned[7])));
        // The first argument is the earliest first day, itself included, so the cohorts of T - 3
        // and T - 2 drop out here.
        Assert.Equal([T - 1], (await store.GetRetentionAsync(T - 1, [1], default)).Select(c => c.FirstDay));

        Assert.Equal(
            [new VariantOutcome(9, 1, 2, 1, 1, 2, 1), new VariantOutcome(9, 2, 3, 2, 4, 2, 0)],
            await store.GetVariantOutcomesAsync(T, default));
    }

    [SkippableTheory, MemberData(nameof(Kinds))]
    public async Task LevelEventsWithMembersOfTheWrongTypeAreStoredButLeftOutOfTheLevels(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(Enum.Parse<StoreKind>(kind), postgres);
        var device = new DeviceMembers("a") { Platform = "android", Idfv = "v", AppsFlyerUid = "", AppVersion = "1.0", OsVersion = "13" };
        string[] odd =
        [
            """{"level":"2"}""", """{"level":0}""", """{"level":1.5}""", """{"level":1e30}""", """{"level":null}""", """{"level":[1]}""",
            """{"level":1,"seconds":"slow"}""", """{"level":1,"seconds":-3}""", """{"level":1,"seconds":1e300}""", """{"level":1,"level_name":7,"note":"\u0000"}""",
        ];
        var stored = await store.Store.AppendEventsAsync(
            new EventUpload(device, odd.Select((p, i) => new CollectedEvent("level_complete", p, i)).Append(new("level_complete", null, 99)).ToList()),
            PlayFixture.Now, default);

        // Ten odd events and the one without parameters, 11 in all: a bad member keeps an event
        // out of the level figures, not out of the store.
        Assert.Equal(odd.Length + 1, stored);
        var funnel = await store.Store.GetLevelFunnelAsync(default);
        // Single also rules out a row for level 2, which would appear if the text "2" were
        // converted to a number.
        var level = Assert.Single(funnel);
        // Only the events with level 1 count; none of them had usable seconds or a text name. The NUL one is
        // left out on PostgreSQL, which cannot read it as JSON, and counted on SQLite: either way one device.
        Assert.Equal((1, null, 0L, 1L, null), (level.Level, level.Name, level.Started, level.Completed, level.MedianSeconds));
    }
}

/// <summary>PostgreSQL commits events in any order of their ids; the rollups must still count each one.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresRollupOrderTests(PostgresServer postgres)
{
    [SkippableFact]
    public async Task AnEventCommittedAfterOneWithAHigherIdIsStillCounted()
    {
        Skip.If(postgres.Unavailable != null, postgres.Unavailable);
        var connectionString = postgres.CreateDatabase();
        await using var store = new PostgresStudioStore(connectionString);
        // Must come before the hand-written insert below, which needs the events table to exist.
        await store.InitializeAsync(Studio.RemoteConfig.DefaultConfig.Text, default);
        var day = StudioDays.Of(PlayFixture.Now);
        var at = PlayFixture.Now.ToUnixTimeMilliseconds();

        // An upload still open: its event has the lower id but commits last.
        await using var slow = new Npgsql.NpgsqlConnection(connectionString);
        await slow.OpenAsync();
        await using var open = await slow.BeginTransactionAsync();
        // Written by hand because AppendEventsAsync would have committed by the time it returned.
        // Both time columns hold the same moment as the other upload, so the two events fall on
        // one day.
        await using (var insert = new Npgsql.NpgsqlCommand(
            "INSERT INTO events (received_ms, idfm, platform, idfv, appsflyer_uid, app_version, os_version, name, params, time_ms, dedupe_key) " +
            $"VALUES ({at}, 'slow', 'android', 'v', '', '1.0', '13', 'session_started', NULL, {at}, 'slow-1')", slow, open))
            await insert.ExecuteNonQueryAsync();
        var device = new DeviceMembers("fast") { Platform = "android", Idfv = "v", AppsFlyerUid = "", AppVersion = "1.0", OsVersion = "13" };
        await store.AppendEventsAsync(new EventUpload(device, [new("session_started", null, at)]), PlayFixture.Now, default);

        // Not awaited yet: the read may wait for the open transaction, which is committed only
        // further down, so awaiting it here could hang the test.
        var read = store.GetDailyActivityAsync(day, day, default);
        await WaitUntilTheReadWaitsOrEndsAsync(connectionString, read);
        await open.CommitAsync();

        // Two devices with one event each. A read that had moved past the higher id without the
        // lower one would report only the fast device.
        Assert.Equal([new DailyActivity(day, 2, 2, 2)], await read);
    }

    /// <summary>
    /// Returns once some session waits for an advisory lock or the read has ended, whichever is
    /// seen first. The polls are limited to 100,000 and running out of them throws nothing; the
    /// assertion after the commit decides the test.
    /// </summary>
    private static async Task WaitUntilTheReadWaitsOrEndsAsync(string connectionString, Task read)
    {
        await using var watcher = new Npgsql.NpgsqlConnection(connectionString);
        await watcher.OpenAsync();
        await using var waiting = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM pg_locks WHERE locktype = 'advisory' AND NOT granted", watcher);
        for (var i = 0; i < 100_000 && !read.IsCompleted; i++)
            if (Convert.ToInt64(await waiting.ExecuteScalarAsync()) > 0) return;
    }
}
