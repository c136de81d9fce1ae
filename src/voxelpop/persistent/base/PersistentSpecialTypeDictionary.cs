using Platform.Storage;

namespace Utils.Persistent.Base;

/// <summary>A dictionary whose values are kept as text; an empty stored text counts as absent.</summary>
public abstract class PersistentSpecialTypeDictionary<T>(string uniquePrefixKey) : PersistentDictionary<T>(uniquePrefixKey)
{
    protected override T GetPrefValue(string key, T defaultValue)
    {
        var text = Preferences.GetString(key, "");
        return string.IsNullOrEmpty(text) ? defaultValue : ConvertFromString(text);
    }

    protected override void SetPrefValue(string key, T value) => Preferences.SetString(key, ConvertToString(value));

    protected abstract T ConvertFromString(string stringValue);

    /// <summary>The value's general text form in the current locale.</summary>
    protected virtual string ConvertToString(T value) => value?.ToString() ?? "";
}
