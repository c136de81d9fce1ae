using Platform.Storage;

namespace VoxelPop.Tests.Support;

/// <summary>
/// Gives the process-wide preferences store a real SQLite file in a temp folder for one test; <see cref="Restart"/>
/// closes and reopens it, which is what a new start of the game sees.
/// </summary>
public sealed class StoreScope : IDisposable
{
    private readonly TempDir _dir = new();
    private SqlitePreferencesStore _store;

    public StoreScope()
    {
        _store = SqlitePreferencesStore.Open(FilePath);
        Preferences.Use(_store);
    }

    public string FilePath => Path.Combine(_dir.Path, "preferences.db");
    public IPreferencesStore Store => _store;

    public void Restart() => Restart(_ => { });

    /// <summary>Closes the store, lets <paramref name="editFile"/> change the closed file (a garbled store), and reopens it.</summary>
    public void Restart(Action<string> editFile)
    {
        _store.Dispose();
        editFile(FilePath);
        _store = SqlitePreferencesStore.Open(FilePath);
        Preferences.Use(_store);
    }

    public void Dispose()
    {
        Preferences.Use(new MemoryPreferencesStore());
        _store.Dispose();
        _dir.Dispose();
    }
}
