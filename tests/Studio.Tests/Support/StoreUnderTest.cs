/*
 * Gives the store tests a store of the wanted kind and a way to restart it. CreateAsync makes a
 * new database or temp folder and wraps it in a function that opens a store there. ReopenAsync
 * calls that function again after closing the old store, so the data stays and the object is new.
 * Disposal closes the current store, then removes the folder if there is one.
 */
using Studio.RemoteConfig;
using Studio.Storage;

namespace Studio.Tests.Support;

/// <summary>A fresh store of either kind, initialised, that can be opened again on the same data (a restart).</summary>
internal sealed class StoreUnderTest : IAsyncDisposable
{
    /// <summary>
    /// Holds on to the connection string or folder, so each call makes a new store object over the
    /// same data.
    /// </summary>
    private readonly Func<IStudioStore> _open;
    private readonly string? _folder;

    private StoreUnderTest(Func<IStudioStore> open, string? folder)
    {
        _open = open;
        _folder = folder;
        // Opened but not yet initialised, since a constructor cannot await; CreateAsync does that
        // before handing the object out.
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
            // Throws to mark the test as skipped, so it must come before a database is asked for.
            Skip.If(postgres.Unavailable != null, postgres.Unavailable);
            var connectionString = postgres.CreateDatabase();
            created = new StoreUnderTest(() => new PostgresStudioStore(connectionString), null);
        }
        else
        {
            var folder = Directory.CreateTempSubdirectory("studio-store-").FullName;
            created = new StoreUnderTest(() => SqliteStudioStore.InFolder(folder), folder);
        }
        await created.Store.InitializeAsync(DefaultConfig.Text, CancellationToken.None);
        return created;
    }

    public async Task ReopenAsync()
    {
        await Store.DisposeAsync();
        // The property now holds another object, so a reference taken before the restart is a
        // disposed store.
        Store = _open();
        await Store.InitializeAsync(DefaultConfig.Text, CancellationToken.None);
    }

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        if (_folder != null) try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
