/*
 * Keeps integers as native Preferences integers under the already prefixed key from the base
 * class, so no locale-dependent text is involved.
 */
using Platform.Storage;
using Utils.Persistent.Base;

namespace Utils.Persistent;

public sealed class PersistentIntDictionary(string uniquePrefixKey) : PersistentDictionary<int>(uniquePrefixKey)
{
    protected override int GetPrefValue(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    protected override void SetPrefValue(string key, int value) => Preferences.SetInt(key, value);
}
