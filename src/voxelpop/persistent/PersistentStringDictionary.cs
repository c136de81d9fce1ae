/*
 * Passes text to and from Preferences unconverted, with no empty-text check of its own, unlike the
 * text-backed types built on PersistentSpecialTypeDictionary.
 */
using Platform.Storage;
using Utils.Persistent.Base;

namespace Utils.Persistent;

public sealed class PersistentStringDictionary(string uniquePrefixKey) : PersistentDictionary<string>(uniquePrefixKey)
{
    protected override string GetPrefValue(string key, string defaultValue) => Preferences.GetString(key, defaultValue);

    protected override void SetPrefValue(string key, string value) => Preferences.SetString(key, value);
}
