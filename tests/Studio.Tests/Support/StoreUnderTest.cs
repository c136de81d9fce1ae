/*
 * Gives storage tests one way to get an initialised store, whether SQLite in a temp folder or
 * PostgreSQL in a database from the PostgresServer. CreateAsync picks the kind and captures two
 * factories, one that opens a store and one that opens a raw connection, both bound to the same
 * data. ReopenAsync and ExecuteAsync then work without knowing the kind.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Studio.RemoteConfig;
using Studio.Storage;

namespace Studio.Tests.Support;

/// <summary>A fresh store of either kind, initialised, that can be opened again on the same data (a restart).</summary>
internal sealed class StoreUnderTest : IAsyncDisposable
{
    private readonly Func<IStudioStore> _open;
    private readonly string? _folder;
    private readonly Func<DbConnection> _connect;

    private StoreUnderTest(Func<IStudioStore> open, string? folder, Func<DbConnection> connect)
    {
        _open = open;
        _folder = folder;
        _connect = connect;
        Store = open();
    }

    public IStudioStore Store { get; private set; }

    /// <summary>The SQLite store's folder; null for PostgreSQL.</summary>
    public string? Folder => _folder;

    public static async Task<StoreUnderTest> CreateAsync(StoreKind kind, PostgresServer postgres)
    {
        StoreUnderTest created;
        if (kind == StoreKind.Postgres)
        {
            // Skip.If ends the test here as skipped when there is no server, so the lines below
            // run only with one.
            Skip.If(postgres.Unavailable != null, postgres.Unavailable);
            var connectionString = postgres.CreateDatabase();
            created = new StoreUnderTest(() => new PostgresStudioStore(connectionString), null, () => new NpgsqlConnection(connectionString));
        }
        else
        {
            var folder = Directory.CreateTempSubdirectory("studio-store-").FullName;
            // With pooling on, a closed connection could keep studio.db open and get in the way of
            // deleting the folder.
            created = new StoreUnderTest(() => SqliteStudioStore.InFolder(folder), folder,
                () => new SqliteConnection($"Data Source={Path.Combine(folder, "studio.db")};Pooling=False"));
        }
        await created.Store.InitializeAsync(DefaultConfig.Text, CancellationToken.None);
        return created;
    }

    /// <summary>Runs SQL on the store's data directly, past the store: to set up what no upload can.</summary>
    public async Task ExecuteAsync(string sql)
    {
        await using var connection = _connect();
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public async Task ReopenAsync()
    {
        // The old store is closed before the new one opens, as in a restart. A reference to Store
        // taken earlier now points at a disposed store, so read the property again.
        await Store.DisposeAsync();
        Store = _open();
        await Store.InitializeAsync(DefaultConfig.Text, CancellationToken.None);
    }

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        if (_folder != null) try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
