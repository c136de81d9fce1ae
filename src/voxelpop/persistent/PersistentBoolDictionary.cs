using Platform.Storage;
using Utils.Persistent.Base;

namespace Utils.Persistent;

/// <summary>Booleans as integers: 1 for true, 0 for false; any non-zero integer reads as true.</summary>
public sealed class PersistentBoolDictionary(string uniquePrefixKey) : PersistentDictionary<bool>(uniquePrefixKey)
{
    protected override bool GetPrefValue(string key, bool defaultValue) => Preferences.GetInt(key, defaultValue ? 1 : 0) != 0;

    protected override void SetPrefValue(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);
}
