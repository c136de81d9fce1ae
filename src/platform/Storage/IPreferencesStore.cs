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
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
}
