using Platform.Storage;

namespace Utils.Persistent.Base;

/// <summary>
/// Typed values in the preferences store under "prefix/key", with the keys written so far kept under
/// "prefix/__dic_keys__" as one comma-joined text, so the dictionary can be listed again after a restart.
/// Values live only in the store. Keys must not contain ",": the list would split them at the next start.
/// </summary>
public abstract class PersistentDictionary<T>
{
    protected const string kPrefsStorageKey = "__dic_keys__";

    private readonly List<string> _existingKeys;
    private readonly string _keysPrefix;

    protected PersistentDictionary(string uniquePrefixKey)
    {
        _keysPrefix = uniquePrefixKey;
        // A list never stored reads as "", which splits into one empty key: the empty key is always listed.
        _existingKeys = Preferences.GetString(GetKeyWithPrefix(kPrefsStorageKey)).Split(',').ToList();
    }

    /// <summary>The keys, without prefix, in the order they were first written.</summary>
    internal IReadOnlyList<string> Keys => _existingKeys;

    public virtual T Get(string key, T defaultValue) => GetPrefValue(GetKeyWithPrefix(key), defaultValue);

    public virtual void Set(string key, T value)
    {
        SetPrefValue(GetKeyWithPrefix(key), value);
        UpdateKeys(key);
    }

    public virtual bool Has(string key) => Preferences.HasKey(GetKeyWithPrefix(key));

    /// <summary>Every listed key with its value; fails if the list holds a key twice (a key with "," in it).</summary>
    public Dictionary<string, T> ToDictionary()
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var key in _existingKeys) result.Add(key, Get(key, default!));
        return result;
    }

    protected abstract T GetPrefValue(string key, T defaultValue);
    protected abstract void SetPrefValue(string key, T value);

    private string GetKeyWithPrefix(string key) => _keysPrefix + "/" + key;

    private void UpdateKeys(string key)
    {
        if (_existingKeys.Contains(key, StringComparer.Ordinal)) return;
        _existingKeys.Add(key);
        Preferences.SetString(GetKeyWithPrefix(kPrefsStorageKey), string.Join(",", _existingKeys));
    }
}
