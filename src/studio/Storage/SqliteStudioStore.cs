/*
 * Supplies the SQLite side of the SQL store: connections, schema, queued writes and the event
 * insert. Connections come from a pool keyed by one connection string; OpenAsync serves both the
 * methods here and the writer, which keeps its connection from batch to batch. Writes are
 * delegates handed to a SqliteWriter made on first use, which runs them on its own loop and
 * completes their tasks after the commit. PrepareAsync belongs before the first write, as it sets
 * the journal mode of the file itself. Disposal ends the writer, then empties the pool.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Studio.Storage;

/// <summary>The default store: one SQLite file in the data folder, in WAL mode so pages read while uploads write.</summary>
internal sealed partial class SqliteStudioStore(string path) : SqlStudioStore
{
    /// <summary>
    /// The pool is found by this exact text, so DisposeAsync must build its connection from the
    /// same string to clear the right one.
    /// </summary>
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Pooling = true,
        DefaultTimeout = 30,
    }.ToString();

    /// <summary>
    /// Guards the creation of the writer, so two first writes arriving together cannot start two
    /// loops on one file.
    /// </summary>
    private readonly Lock _gate = new();
    private SqliteWriter? _writer;

    public static SqliteStudioStore InFolder(string dataDir)
    {
        // SQLite creates a missing database file but not a missing folder; an existing folder is
        // left as it is.
        Directory.CreateDirectory(dataDir);
        return new SqliteStudioStore(Path.Combine(dataDir, "studio.db"));
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellation);
        // An accepted upload is dropped by the game, so each commit reaches the disk before it is answered.
        await using var durable = Command(connection, null, "PRAGMA synchronous=FULL;");
        await durable.ExecuteNonQueryAsync(cancellation);
        return connection;
    }

    /// <summary>Every write goes through the one writer; it starts after the file is in WAL mode.</summary>
    protected override Task<int> WriteAsync(Func<DbConnection, DbTransaction, Task<int>> work, CancellationToken cancellation)
    {
        // The field keeps its writer after disposal, so a later write meets the completed channel
        // and throws instead of starting a second loop.
        lock (_gate) _writer ??= new SqliteWriter(OpenAsync);
        return _writer.WriteAsync(work, cancellation);
    }

    /// <summary>
    /// IF NOT EXISTS makes a repeated run harmless, but it also leaves an existing table untouched:
    /// a column changed here does not reach files already made. The UNIQUE dedupe_key is what the
    /// conflict clause of InsertEventsAsync relies on, and the CHECK holds config to one row.
    /// </summary>
    protected override async Task CreateSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation)
    {
        await using var command = Command(connection, transaction, """
            CREATE TABLE IF NOT EXISTS events (
              id INTEGER PRIMARY KEY,
              received_ms INTEGER NOT NULL,
              idfm TEXT NOT NULL, platform TEXT NOT NULL, idfa TEXT, idfv TEXT NOT NULL, appsflyer_uid TEXT NOT NULL,
              app_version TEXT NOT NULL, os_version TEXT NOT NULL,
              name TEXT NOT NULL, params TEXT, time_ms INTEGER NOT NULL,
              dedupe_key TEXT NOT NULL UNIQUE);
            CREATE INDEX IF NOT EXISTS events_by_name ON events (name, id);
            CREATE INDEX IF NOT EXISTS events_by_device ON events (idfm, id);
            CREATE TABLE IF NOT EXISTS devices (
              idfm TEXT PRIMARY KEY, platform TEXT, idfa TEXT, idfv TEXT, appsflyer_uid TEXT, app_version TEXT, os_version TEXT,
              device_type TEXT, device_vendor TEXT, device_country TEXT, device_locale TEXT, geo_city TEXT, geo_country TEXT,
              first_seen_ms INTEGER NOT NULL, last_seen_ms INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS user_properties (
              idfm TEXT NOT NULL, name TEXT NOT NULL, value TEXT NOT NULL, updated_ms INTEGER NOT NULL,
              PRIMARY KEY (idfm, name));
            CREATE TABLE IF NOT EXISTS enrolments (
              idfm TEXT NOT NULL, experiment_id INTEGER NOT NULL, variant_id INTEGER NOT NULL, enrolled_ms INTEGER NOT NULL,
              PRIMARY KEY (idfm, experiment_id));
            CREATE TABLE IF NOT EXISTS config (id INTEGER PRIMARY KEY CHECK (id = 1), document TEXT NOT NULL, updated_ms INTEGER NOT NULL);
            """);
        await command.ExecuteNonQueryAsync(cancellation);
    }

    protected override async Task PrepareAsync(CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = Command(connection, null, "PRAGMA journal_mode=WAL;");
        // SQLite answers with the mode now in force instead of failing when it cannot switch, so
        // the answer has to be compared.
        var mode = await command.ExecuteScalarAsync(cancellation) as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The studio store at {path} could not switch to WAL mode (it is in '{mode}').");
    }

    /// <summary>One statement for the whole upload: the events travel as one JSON array, unpacked by SQLite itself.</summary>
    protected override async Task<int> InsertEventsAsync(
        DbConnection connection, DbTransaction transaction, EventUpload upload, long receivedMs, CancellationToken cancellation)
    {
        var device = upload.Device;
        // WHERE true keeps SQLite from parsing ON CONFLICT as a join condition of the SELECT.
        // ORDER BY e.key inserts in array order, so ids follow the order of the upload. Only a
        // repeated dedupe_key is skipped; a broken NOT NULL still fails the statement.
        await using var command = Command(connection, transaction,
            "INSERT INTO events (received_ms, idfm, platform, idfa, idfv, appsflyer_uid, app_version, os_version, name, params, time_ms, dedupe_key) " +
            "SELECT @received, @idfm, @platform, @idfa, @idfv, @afid, @app_version, @os_version, " +
            "e.value ->> 0, e.value ->> 1, e.value ->> 2, e.value ->> 3 FROM json_each(@events) e WHERE true ORDER BY e.key " +
            "ON CONFLICT (dedupe_key) DO NOTHING");
        AddInt64(command, "@received", receivedMs);
        AddText(command, "@idfm", device.Idfm);
        AddText(command, "@platform", device.Platform);
        AddText(command, "@idfa", device.Idfa);
        AddText(command, "@idfv", device.Idfv);
        AddText(command, "@afid", device.AppsFlyerUid);
        AddText(command, "@app_version", device.AppVersion);
        AddText(command, "@os_version", device.OsVersion);
        AddText(command, "@events", EventsJson(upload.Events, EventDedupeKey.For(device.Idfm, upload.Events)));
        // Counts only the rows really added: three events of which one key is already stored give
        // 2.
        return await command.ExecuteNonQueryAsync(cancellation);
    }

    /// <summary>
    /// Writes each event as [name, params, time, key], the positions 0 to 3 that the INSERT reads,
    /// so both must change together. The keys run parallel to the events by index.
    /// </summary>
    private static string EventsJson(IReadOnlyList<CollectedEvent> events, string[] keys)
    {
        using var buffer = new MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            for (var i = 0; i < events.Count; i++)
            {
                json.WriteStartArray();
                json.WriteStringValue(events[i].Name);
                // Parameters go in as a JSON string, not as nested JSON, so ->> gives back their
                // exact text; a JSON null becomes SQL NULL.
                if (events[i].ParamsJson is { } parameters) json.WriteStringValue(parameters); else json.WriteNullValue();
                json.WriteNumberValue(events[i].TimeMs);
                json.WriteStringValue(keys[i]);
                json.WriteEndArray();
            }
            json.WriteEndArray();
        }
        // The inner using has flushed the JSON writer by now. GetBuffer may be longer than what
        // was written, hence the explicit length.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public override async ValueTask DisposeAsync()
    {
        // Goes first because it waits for the queued writes and releases the writer's connection
        // before the pool is cleared.
        if (_writer != null) await _writer.DisposeAsync();
        // Pooled connections keep the file open; a closed store must let go of it.
        using (var connection = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(connection);
    }
}
