/*
 * Passes calls on to an in-memory store and logs SetInt and SetString, so a test can tell when and
 * how often a key was saved. Deletions are not logged, and writing an unchanged value still counts
 * as a write.
 */
using Platform.Storage;

namespace Sdk.Tests.Support;

/// <summary>A memory store that counts the writes of each key and the game time of each.</summary>
public sealed class CountingStore : IPreferencesStore
{
    private readonly MemoryPreferencesStore _inner = new();
    private readonly List<(string Key, double GameTime)> _writes = new();

    public IReadOnlyList<(string Key, double GameTime)> Writes => _writes;

    /// <summary>
    /// Evaluated lazily: each enumeration reads the log as it is then, and a write during the
    /// enumeration makes it throw.
    /// </summary>
    public IEnumerable<double> WritesOf(string key) => _writes.Where(w => w.Key == key).Select(w => w.GameTime);

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) { _writes.Add((key, Platform.Time.GameTime)); _inner.SetInt(key, value); }
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetString(string key, string value) { _writes.Add((key, Platform.Time.GameTime)); _inner.SetString(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void Dispose() => _inner.Dispose();
}
