namespace Platform.Storage;

/// <summary>
/// Integers and strings under string keys. A key holds one type at a time: reading it as the other type
/// answers the default, as a key that is absent does.
/// </summary>
public interface IPreferencesStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");

    /// <summary>
    /// The stored text as UTF-8, empty when the key holds none: a reader of a large text (a JSON table of megabytes)
    /// then needs no text of it in memory.
    /// </summary>
    byte[] GetUtf8(string key) => System.Text.Encoding.UTF8.GetBytes(GetString(key));

    /// <summary>Stores a text given as UTF-8, so a writer of megabytes needs no text of it.</summary>
    void SetUtf8(string key, ReadOnlySpan<byte> utf8) => SetString(key, System.Text.Encoding.UTF8.GetString(utf8));
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
