/*
 * Supplies what SqlStudioStore needs from PostgreSQL: pooled connections, the tables and a bulk
 * insert of events. The rollup half of this class builds on it: CreateRollupsAsync runs in the
 * same transaction as CreateSchemaAsync, still under its advisory lock. Inserting into events also
 * fires the gate trigger, whose shared lock lasts until the upload's transaction ends.
 * CatchUpRollupsAsync relies on that lock and on the ascending event ids, so inserts and commits
 * must stay in one transaction.
 */
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;

namespace Studio.Storage;

/// <summary>
/// The store for a studio that outgrows one machine: several service instances share one PostgreSQL database.
/// </summary>
internal sealed partial class PostgresStudioStore(string connectionString) : SqlStudioStore
{
    // Any fixed number: instances starting together create the tables one after the other.
    private const long SchemaLockKey = 0x564F5850_53540001;

    /// <summary>Connections one instance opens at most unless its connection string says otherwise.</summary>
    public const int DefaultMaxPoolSize = 45;

    /// <summary>
    /// One pool for the store's whole life: disposing a connection from OpenAsync hands it back
    /// here, and only DisposeAsync closes the pool.
    /// </summary>
    private readonly NpgsqlDataSource _dataSource = NpgsqlDataSource.Create(WithPoolBound(connectionString));

    // The driver's own bound is 100 per instance, the server's default limit 100 in all: two instances under load
    // would be refused connections ("too many clients"). 45 takes 50 uploads at once as fast as 100 does (the
    // ingest bench), and two instances fit under the server's default.
    private static string WithPoolBound(string connectionString)
    {
        // The generic builder holds just the keys that were given; Npgsql's own would report a
        // pool size even when none was set.
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        // Spaces and case are ignored, so "Max Pool Size=20" becomes "maxpoolsize" and the string
        // is used unchanged; without such a key the bound becomes 45.
        var bounded = given.Keys.Cast<string>().Any(k => k.Replace(" ", "").ToLowerInvariant() is "maxpoolsize" or "maximumpoolsize");
        return bounded ? connectionString : new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = DefaultMaxPoolSize }.ToString();
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellation) =>
        await _dataSource.OpenConnectionAsync(cancellation);

    protected override async Task CreateSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation)
    {
        // The lock must come first and lasts until the caller's transaction ends, so a second
        // instance waits and then finds the tables committed. IF NOT EXISTS leaves an existing
        // table as it is: a column added here does not reach a database that already has the
        // table.
        await using var command = Command(connection, transaction, $"""
            SELECT pg_advisory_xact_lock({SchemaLockKey});
            CREATE TABLE IF NOT EXISTS events (
              id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
              received_ms BIGINT NOT NULL,
              idfm TEXT NOT NULL, platform TEXT NOT NULL, idfa TEXT, idfv TEXT NOT NULL, appsflyer_uid TEXT NOT NULL,
              app_version TEXT NOT NULL, os_version TEXT NOT NULL,
              name TEXT NOT NULL, params TEXT, time_ms BIGINT NOT NULL,
              dedupe_key TEXT NOT NULL UNIQUE);
            CREATE INDEX IF NOT EXISTS events_by_name ON events (name, id);
            CREATE INDEX IF NOT EXISTS events_by_device ON events (idfm, id);
            CREATE TABLE IF NOT EXISTS devices (
              idfm TEXT PRIMARY KEY, platform TEXT, idfa TEXT, idfv TEXT, appsflyer_uid TEXT, app_version TEXT, os_version TEXT,
              device_type TEXT, device_vendor TEXT, device_country TEXT, device_locale TEXT, geo_city TEXT, geo_country TEXT,
              first_seen_ms BIGINT NOT NULL, last_seen_ms BIGINT NOT NULL);
            CREATE TABLE IF NOT EXISTS user_properties (
              idfm TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, updated_ms BIGINT NOT NULL,
              PRIMARY KEY (idfm, name));
            CREATE TABLE IF NOT EXISTS enrolments (
              idfm TEXT NOT NULL, experiment_id INTEGER NOT NULL, variant_id INTEGER NOT NULL, enrolled_ms BIGINT NOT NULL,
              PRIMARY KEY (idfm, experiment_id));
            CREATE TABLE IF NOT EXISTS config (id INTEGER PRIMARY KEY CHECK (id = 1), document TEXT NOT NULL, updated_ms BIGINT NOT NULL);
            """);
        await command.ExecuteNonQueryAsync(cancellation);
    }

    /// <summary>One statement for the whole upload: the events travel as arrays.</summary>
    protected override async Task<int> InsertEventsAsync(
        DbConnection connection, DbTransaction transaction, EventUpload upload, long receivedMs, CancellationToken cancellation)
    {
        var device = upload.Device;
        // Ordering by the ordinality gives ids in upload order, which the rollup uses to pick a
        // level's latest name. The conflict clause depends on the UNIQUE constraint on dedupe_key.
        await using var command = (NpgsqlCommand)Command(connection, transaction,
            "INSERT INTO events (received_ms, idfm, platform, idfa, idfv, appsflyer_uid, app_version, os_version, name, params, time_ms, dedupe_key) " +
            "SELECT @received, @idfm, @platform, @idfa, @idfv, @afid, @app_version, @os_version, u.name, u.params, u.time_ms, u.dedupe_key " +
            "FROM unnest(@names, @params, @times, @keys) WITH ORDINALITY AS u(name, params, time_ms, dedupe_key, n) ORDER BY u.n " +
            "ON CONFLICT (dedupe_key) DO NOTHING");
        AddInt64(command, "@received", receivedMs);
        AddText(command, "@idfm", device.Idfm);
        AddText(command, "@platform", device.Platform);
        AddText(command, "@idfa", device.Idfa);
        AddText(command, "@idfv", device.Idfv);
        AddText(command, "@afid", device.AppsFlyerUid);
        AddText(command, "@app_version", device.AppVersion);
        AddText(command, "@os_version", device.OsVersion);
        var events = upload.Events;
        // The four arrays must keep the same order and length, since unnest pairs them by position
        // and fills a shorter one with NULL.
        command.Parameters.Add(new NpgsqlParameter("names", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = events.Select(e => e.Name).ToArray() });
        command.Parameters.Add(new NpgsqlParameter("params", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = events.Select(e => e.ParamsJson).ToArray() });
        command.Parameters.Add(new NpgsqlParameter("times", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = events.Select(e => e.TimeMs).ToArray() });
        // Keys are computed over the whole upload, because like events are told apart by their
        // place in it.
        command.Parameters.Add(new NpgsqlParameter("keys", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = EventDedupeKey.For(device.Idfm, events) });
        // Skipped duplicates are not counted: three events of which one is already stored give 2.
        return await command.ExecuteNonQueryAsync(cancellation);
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
