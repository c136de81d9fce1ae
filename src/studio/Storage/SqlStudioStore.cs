/*
 * Stores devices, events, user properties, experiment enrolments and the configuration document
 * through plain ADO.NET commands. InitializeAsync must run first, since it makes the tables and
 * seeds the configuration that GetConfigAsync insists on. Uploads follow one path: WriteAsync
 * opens a connection and a transaction, UpsertDeviceAsync refreshes the device's row, and the
 * upload's own rows follow before the commit. Reads open a connection without a transaction and
 * dispose it when they end. Commands are built by Command and the Add helpers, which carry values
 * as parameters rather than as SQL text.
 */
using System.Data;
using System.Data.Common;

namespace Studio.Storage;

/// <summary>
/// The store's SQL, shared by SQLite and PostgreSQL: both speak the same upserts; each subclass supplies its
/// connections, its table definitions and its fastest way to append many events.
/// </summary>
internal abstract partial class SqlStudioStore : IStudioStore
{
    /// <summary>
    /// The order and the exact comma-and-space separators matter. UpsertDeviceAsync splits this
    /// text and skips the first name as the key, and QueryDevicesAsync reads the thirteen columns
    /// by position, 0 to 12. A new column needs a parameter in the former and shifts the positions
    /// after it in the latter.
    /// </summary>
    private const string DeviceColumns =
        "idfm, platform, idfa, idfv, appsflyer_uid, app_version, os_version, device_type, device_vendor, " +
        "device_country, device_locale, geo_city, geo_country";

    /// <summary>
    /// The connection must be ready for commands, as callers run them at once, and the caller
    /// disposes it.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellation);

    /// <summary>Creates the tables (idempotent) on an open connection inside the transaction.</summary>
    protected abstract Task CreateSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation);

    /// <summary>
    /// AppendEventsAsync calls this with at least one event, after the device's row is written in
    /// the same transaction. The number returned becomes the result of the append.
    /// </summary>
    protected abstract Task<int> InsertEventsAsync(
        DbConnection connection, DbTransaction transaction, EventUpload upload, long receivedMs, CancellationToken cancellation);

    /// <summary>Work outside any transaction before the tables are made (file modes and the like).</summary>
    protected virtual Task PrepareAsync(CancellationToken cancellation) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Preparation comes before WriteAsync because it must run outside a transaction. The tables
    /// and the seed then share one transaction, so a failure on the way leaves no half-made schema.
    /// The rollups come after the main schema because making them may read the events table, as
    /// SQLite does to place its mark.
    /// </summary>
    public async Task InitializeAsync(string defaultConfig, CancellationToken cancellation)
    {
        await PrepareAsync(cancellation);
        await WriteAsync(async (connection, transaction) =>
        {
            await CreateSchemaAsync(connection, transaction, cancellation);
            await CreateRollupsAsync(connection, transaction, cancellation);
            await CreateAccessSchemaAsync(connection, transaction, cancellation);
            // DO NOTHING keeps a configuration saved earlier: the default enters only while row 1
            // is absent, so a restart with another default changes nothing.
            await using var seed = Command(connection, transaction,
                "INSERT INTO config (id, document, updated_ms) VALUES (1, @document, @now) ON CONFLICT (id) DO NOTHING");
            AddText(seed, "@document", defaultConfig);
            AddInt64(seed, "@now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await seed.ExecuteNonQueryAsync(cancellation);
            return 0;
        }, cancellation);
    }

    /// <summary>
    /// An upload without events still refreshes the device and its last-seen time, then returns 0.
    /// Device and events commit together, so a failed insert also undoes the device's update.
    /// </summary>
    public Task<int> AppendEventsAsync(EventUpload upload, DateTimeOffset receivedAt, CancellationToken cancellation) =>
        WriteAsync(async (connection, transaction) =>
        {
            var received = receivedAt.ToUnixTimeMilliseconds();
            await UpsertDeviceAsync(connection, transaction, upload.Device, received, cancellation);
            return upload.Events.Count == 0 ? 0 : await InsertEventsAsync(connection, transaction, upload, received, cancellation);
        }, cancellation);

    /// <summary>
    /// The properties of one upload are saved together or not at all. A name the device already has
    /// gets the new value and time; stored names absent from the upload stay as they are.
    /// </summary>
    public Task SetUserPropertiesAsync(UserPropertyUpload upload, DateTimeOffset receivedAt, CancellationToken cancellation) =>
        WriteAsync(async (connection, transaction) =>
        {
            var received = receivedAt.ToUnixTimeMilliseconds();
            await UpsertDeviceAsync(connection, transaction, upload.Device, received, cancellation);
            await using var command = Command(connection, transaction,
                "INSERT INTO user_properties (idfm, name, value, updated_ms) VALUES (@idfm, @name, @value, @now) " +
                "ON CONFLICT (idfm, name) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms");
            AddText(command, "@idfm", upload.Device.Idfm);
            // The empty texts are placeholders: the loop sets both values before each execution,
            // so one command with its parameters serves every property.
            var name = AddText(command, "@name", "");
            var value = AddText(command, "@value", "");
            AddInt64(command, "@now", received);
            foreach (var (propertyName, propertyValue) in upload.Properties)
            {
                name.Value = propertyName;
                value.Value = propertyValue;
                await command.ExecuteNonQueryAsync(cancellation);
            }
            return 0;
        }, cancellation);

    /// <summary>
    /// The key is device and experiment, so a device holds one variant per experiment and a later
    /// upload replaces it. The enrolment time moves to the new receipt time even when the variant
    /// is the same, and GetVariantOutcomesAsync counts completed levels from the day of that time.
    /// </summary>
    public Task SaveEnrolmentsAsync(EnrolmentUpload upload, DateTimeOffset receivedAt, CancellationToken cancellation) =>
        WriteAsync(async (connection, transaction) =>
        {
            var received = receivedAt.ToUnixTimeMilliseconds();
            await UpsertDeviceAsync(connection, transaction, upload.Device, received, cancellation);
            await using var command = Command(connection, transaction,
                "INSERT INTO enrolments (idfm, experiment_id, variant_id, enrolled_ms) VALUES (@idfm, @experiment, @variant, @now) " +
                "ON CONFLICT (idfm, experiment_id) DO UPDATE SET variant_id = excluded.variant_id, enrolled_ms = excluded.enrolled_ms");
            AddText(command, "@idfm", upload.Device.Idfm);
            var experiment = AddInt32(command, "@experiment", 0);
            var variant = AddInt32(command, "@variant", 0);
            AddInt64(command, "@now", received);
            foreach (var enrolment in upload.Variants)
            {
                experiment.Value = enrolment.ExperimentId;
                variant.Value = enrolment.VariantId;
                await command.ExecuteNonQueryAsync(cancellation);
            }
            return 0;
        }, cancellation);

    /// <summary>
    /// A missing row gives a null scalar, which becomes an exception here rather than an empty
    /// document for the caller.
    /// </summary>
    public async Task<string> GetConfigAsync(CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = Command(connection, null, "SELECT document FROM config WHERE id = 1");
        return await command.ExecuteScalarAsync(cancellation) as string
            ?? throw new InvalidOperationException("The store holds no configuration; it was not initialised.");
    }

    /// <summary>
    /// The fixed id 1 keeps the table to one document: saving replaces the text in place and keeps
    /// no earlier version.
    /// </summary>
    public Task SaveConfigAsync(string document, DateTimeOffset savedAt, CancellationToken cancellation) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using var command = Command(connection, transaction,
                "INSERT INTO config (id, document, updated_ms) VALUES (1, @document, @now) " +
                "ON CONFLICT (id) DO UPDATE SET document = excluded.document, updated_ms = excluded.updated_ms");
            AddText(command, "@document", document);
            AddInt64(command, "@now", savedAt.ToUnixTimeMilliseconds());
            return await command.ExecuteNonQueryAsync(cancellation);
        }, cancellation);

    public async Task<IReadOnlyList<StoredEvent>> GetEventsAsync(EventQuery query, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        // The filters are fixed pieces of SQL joined by AND; the values sought travel as
        // parameters. With neither name nor device given, the WHERE clause disappears and the
        // newest events of all devices are returned.
        var filters = new List<string>();
        if (query.Name != null) filters.Add("name = @name");
        if (query.Idfm != null) filters.Add("idfm = @idfm");
        var where = filters.Count == 0 ? "" : " WHERE " + string.Join(" AND ", filters);
        await using var command = Command(connection, null,
            "SELECT id, received_ms, idfm, platform, app_version, os_version, name, params, time_ms FROM events" +
            where + " ORDER BY id DESC LIMIT @limit");
        // These tests must mirror the ones that added the filters above, so that each placeholder
        // in the SQL has its parameter.
        if (query.Name != null) AddText(command, "@name", query.Name);
        if (query.Idfm != null) AddText(command, "@idfm", query.Idfm);
        // Out-of-range limits are pulled in rather than refused: 0 becomes 1 and 5000 becomes
        // 1000.
        AddInt32(command, "@limit", Math.Clamp(query.Limit, 1, 1000));
        var events = new List<StoredEvent>();
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation))
        {
            // Positions follow the SELECT list above, so the two change together. The event's
            // params is the one column read here as possibly null.
            events.Add(new StoredEvent(
                reader.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)), reader.GetString(2),
                reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6),
                reader.IsDBNull(7) ? null : reader.GetString(7), reader.GetInt64(8)));
        }
        return events;
    }

    public Task<long> CountEventsAsync(CancellationToken cancellation) => CountAsync("events", cancellation);

    public Task<long> CountDevicesAsync(CancellationToken cancellation) => CountAsync("devices", cancellation);

    /// <summary>
    /// A table name cannot be a parameter, so it is written into the SQL. Pass constants only, as
    /// both callers do.
    /// </summary>
    private async Task<long> CountAsync(string table, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = Command(connection, null, $"SELECT COUNT(*) FROM {table}");
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellation));
    }

    /// <summary>
    /// The most recently seen devices come first, and the limit is held between 1 and 1000.
    /// </summary>
    public Task<IReadOnlyList<DeviceSummary>> GetDevicesAsync(int limit, CancellationToken cancellation) =>
        QueryDevicesAsync("ORDER BY d.last_seen_ms DESC LIMIT @limit", c => AddInt32(c, "@limit", Math.Clamp(limit, 1, 1000)), cancellation);

    /// <summary>
    /// The upsert's conflict key makes idfm unique, so the list holds one device or none; an
    /// unknown idfm gives null.
    /// </summary>
    public async Task<DeviceSummary?> GetDeviceAsync(string idfm, CancellationToken cancellation) =>
        (await QueryDevicesAsync("WHERE d.idfm = @idfm", c => AddText(c, "@idfm", idfm), cancellation)).FirstOrDefault();

    public async Task<IReadOnlyList<StoredUserProperty>> GetUserPropertiesAsync(string idfm, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = Command(connection, null,
            "SELECT name, value, updated_ms FROM user_properties WHERE idfm = @idfm ORDER BY name");
        AddText(command, "@idfm", idfm);
        var properties = new List<StoredUserProperty>();
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation))
            properties.Add(new StoredUserProperty(reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))));
        return properties;
    }

    /// <summary>
    /// The enrolment key allows one row per device and experiment, so each count is a number of
    /// devices. A variant without enrolments has no entry, not a zero.
    /// </summary>
    public async Task<IReadOnlyList<EnrolmentCount>> GetEnrolmentCountsAsync(CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = Command(connection, null,
            "SELECT experiment_id, variant_id, COUNT(*) FROM enrolments GROUP BY experiment_id, variant_id ORDER BY experiment_id, variant_id");
        var counts = new List<EnrolmentCount>();
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation))
            counts.Add(new EnrolmentCount(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt64(2)));
        return counts;
    }

    /// <summary>
    /// The tail is SQL placed after "FROM devices d", so it must use the alias d, and bind must add
    /// the parameters the tail names. The events of each returned device are counted by a subquery,
    /// so a device without events still appears, with 0.
    /// </summary>
    private async Task<IReadOnlyList<DeviceSummary>> QueryDevicesAsync(string tail, Action<DbCommand> bind, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = Command(connection, null,
            $"SELECT {string.Join(", ", DeviceColumns.Split(", ").Select(c => "d." + c))}, d.first_seen_ms, d.last_seen_ms, " +
            "(SELECT COUNT(*) FROM events e WHERE e.idfm = d.idfm) FROM devices d " + tail);
        bind(command);
        var devices = new List<DeviceSummary>();
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation))
        {
            string? Text(int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
            // Column 0 is the key and is read without a null test; the other members may be null
            // when no upload has supplied them.
            var members = new DeviceMembers(reader.GetString(0))
            {
                Platform = Text(1), Idfa = Text(2), Idfv = Text(3), AppsFlyerUid = Text(4), AppVersion = Text(5),
                OsVersion = Text(6), DeviceType = Text(7), DeviceVendor = Text(8), DeviceCountry = Text(9),
                DeviceLocale = Text(10), GeoCity = Text(11), GeoCountry = Text(12),
            };
            // Positions 13 to 15 come after the thirteen names of DeviceColumns: first seen, last
            // seen, then the event count.
            devices.Add(new DeviceSummary(members, DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(13)),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(14)), Convert.ToInt64(reader.GetValue(15))));
        }
        return devices;
    }

    /// <summary>
    /// Inserts the device or merges into its row. COALESCE lets a null in the upload keep the
    /// stored value: with app_version 1.2 stored, null leaves 1.2 and 1.3 replaces it, while an
    /// empty text counts as a value. On a conflict first_seen_ms is missing from the update list
    /// and so keeps the time of the first insert, while last_seen_ms takes the new receipt time.
    /// </summary>
    private static async Task UpsertDeviceAsync(
        DbConnection connection, DbTransaction transaction, DeviceMembers device, long receivedMs, CancellationToken cancellation)
    {
        var columns = DeviceColumns.Split(", ");
        // Skips idfm, the conflict key, which is the same in both rows.
        var updates = columns.Skip(1).Select(c => $"{c} = COALESCE(excluded.{c}, devices.{c})");
        await using var command = Command(connection, transaction,
            $"INSERT INTO devices ({DeviceColumns}, first_seen_ms, last_seen_ms) " +
            $"VALUES ({string.Join(", ", columns.Select(c => "@" + c))}, @now, @now) " +
            $"ON CONFLICT (idfm) DO UPDATE SET {string.Join(", ", updates)}, last_seen_ms = excluded.last_seen_ms");
        // The VALUES list names one parameter per entry of DeviceColumns, so each needs its line
        // here, with the same name after the @.
        AddText(command, "@idfm", device.Idfm);
        AddText(command, "@platform", device.Platform);
        AddText(command, "@idfa", device.Idfa);
        AddText(command, "@idfv", device.Idfv);
        AddText(command, "@appsflyer_uid", device.AppsFlyerUid);
        AddText(command, "@app_version", device.AppVersion);
        AddText(command, "@os_version", device.OsVersion);
        AddText(command, "@device_type", device.DeviceType);
        AddText(command, "@device_vendor", device.DeviceVendor);
        AddText(command, "@device_country", device.DeviceCountry);
        AddText(command, "@device_locale", device.DeviceLocale);
        AddText(command, "@geo_city", device.GeoCity);
        AddText(command, "@geo_country", device.GeoCountry);
        AddInt64(command, "@now", receivedMs);
        await command.ExecuteNonQueryAsync(cancellation);
    }

    /// <summary>Runs one write in its own transaction; it is durable when the task completes.</summary>
    protected virtual async Task<int> WriteAsync(Func<DbConnection, DbTransaction, Task<int>> work, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        // The work must use the connection and transaction it is given, or its statements fall
        // outside this commit. If it throws, the commit is not reached and disposing the open
        // transaction rolls it back.
        var result = await work(connection, transaction);
        await transaction.CommitAsync(cancellation);
        return result;
    }

    /// <summary>
    /// The caller owns and disposes the command. Reads pass a null transaction; a write must pass
    /// its own so that the command takes part in it.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    protected static DbParameter AddText(DbCommand command, string name, string? value) => Add(command, name, DbType.String, value);
    protected static DbParameter AddInt64(DbCommand command, string name, long value) => Add(command, name, DbType.Int64, value);
    protected static DbParameter AddInt32(DbCommand command, string name, int value) => Add(command, name, DbType.Int32, value);

    /// <summary>
    /// Null becomes DBNull, which is how ADO.NET expresses an SQL NULL, and the explicit type still
    /// describes the parameter then. The parameter is returned so that loops can change its Value
    /// between executions.
    /// </summary>
    private static DbParameter Add(DbCommand command, string name, DbType type, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.DbType = type;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return parameter;
    }
}
