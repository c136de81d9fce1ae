/*
 * Keeps one tagged value per key in a dictionary, so writing either type replaces the other: after
 * SetString, GetInt on that key returns its default.
 */
namespace Platform.Storage;

/// <summary>A store that lives as long as the process: for tests and tools that need no durability.</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    /// <summary>
    /// Ordinal comparison keeps keys case-sensitive, whatever the culture.
    /// </summary>
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Checked(key), out var v) && v.IsInt ? v.Int : defaultValue;

    public void SetInt(string key, int value) => _values[Checked(key)] = PreferenceValue.Of(value);

    /// <summary>
    /// Text is non-null whenever IsInt is false, because SetString rejects null before storing.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Checked(key), out var v) && !v.IsInt ? v.Text! : defaultValue;

    public void SetString(string key, string value) =>
        _values[Checked(key)] = PreferenceValue.Of(value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key) => _values.ContainsKey(Checked(key));

    public void DeleteKey(string key) => _values.Remove(Checked(key));

    /// <summary>
    /// Nothing is held open, so the values stay readable after this call.
    /// </summary>
    public void Dispose() { }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
