/*
 * Keeps two small tables for the sign-in: XML documents stored by name, and the times of failed
 * sign-ins by client. InitializeAsync runs CreateAccessSchemaAsync inside its transaction, after
 * the other tables are made. Reads open a connection of their own, while writes go through
 * WriteAsync and so commit as a whole or not at all. Times are stored as Unix milliseconds, so a
 * finer fraction is lost and they come back with a zero offset.
 */
namespace Studio.Storage;

/// <summary>The sign-in's tables: the same SQL on both stores.</summary>
internal abstract partial class SqlStudioStore : IAccessStore
{
    /// <summary>
    /// IF NOT EXISTS lets this run again at a later start without touching stored rows. The index
    /// begins with client and continues with at_ms because GetLoginFailuresAsync fixes the client,
    /// then takes a range of times in order.
    /// </summary>
    private static async Task CreateAccessSchemaAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, CancellationToken cancellation)
    {
        await using var command = Command(connection, transaction, """
            CREATE TABLE IF NOT EXISTS protection_keys (name TEXT PRIMARY KEY, xml TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS login_failures (client TEXT NOT NULL, at_ms BIGINT NOT NULL);
            CREATE INDEX IF NOT EXISTS login_failures_by_client ON login_failures (client, at_ms);
            """);
        await command.ExecuteNonQueryAsync(cancellation);
    }

    public async Task<IReadOnlyList<string>> GetProtectionKeysAsync(CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = Command(connection, null, "SELECT xml FROM protection_keys ORDER BY name");
        var keys = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation)) keys.Add(reader.GetString(0));
        return keys;
    }

    public Task SaveProtectionKeyAsync(string name, string xml, CancellationToken cancellation) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using var command = Command(connection, transaction,
                "INSERT INTO protection_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO UPDATE SET xml = excluded.xml");
            AddText(command, "@name", name);
            AddText(command, "@xml", xml);
            return await command.ExecuteNonQueryAsync(cancellation);
        }, cancellation);

    /// <summary>
    /// Prunes old failures of all clients, not just this one, so rows of a client that stays away
    /// do not pile up. The bound is exclusive: with a forget time of 1000, a row at 999 goes and
    /// one at 1000 stays. No key is unique here, so two failures in the same millisecond count as
    /// two.
    /// </summary>
    public Task RecordLoginFailureAsync(string client, DateTimeOffset at, DateTimeOffset forgetBefore, CancellationToken cancellation) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using var command = Command(connection, transaction,
                "DELETE FROM login_failures WHERE at_ms < @forget; INSERT INTO login_failures (client, at_ms) VALUES (@client, @at)");
            AddInt64(command, "@forget", forgetBefore.ToUnixTimeMilliseconds());
            AddText(command, "@client", client);
            AddInt64(command, "@at", at.ToUnixTimeMilliseconds());
            return await command.ExecuteNonQueryAsync(cancellation);
        }, cancellation);

    /// <summary>
    /// The lower bound is inclusive and the oldest failure comes first; a client without failures
    /// gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<DateTimeOffset>> GetLoginFailuresAsync(string client, DateTimeOffset since, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation);
        await using var command = Command(connection, null, "SELECT at_ms FROM login_failures WHERE client = @client AND at_ms >= @since ORDER BY at_ms");
        AddText(command, "@client", client);
        AddInt64(command, "@since", since.ToUnixTimeMilliseconds());
        var failures = new List<DateTimeOffset>();
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        while (await reader.ReadAsync(cancellation)) failures.Add(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)));
        return failures;
    }

    public Task ClearLoginFailuresAsync(string client, CancellationToken cancellation) =>
        WriteAsync(async (connection, transaction) =>
        {
            await using var command = Command(connection, transaction, "DELETE FROM login_failures WHERE client = @client");
            AddText(command, "@client", client);
            return await command.ExecuteNonQueryAsync(cancellation);
        }, cancellation);
}
