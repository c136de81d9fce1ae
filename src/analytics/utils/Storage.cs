using Platform.Storage;

namespace Velomi.Analytics.Utils;

/// <summary>The hub's values in the engine's preferences store, under "@VL_ANALYTICS" + "/".</summary>
public static class Storage
{
    public const string StoragePrefix = "@VL_ANALYTICS";

    /// <summary>The stored integer, 0 when never written.</summary>
    public static int GetInt(string key) => Preferences.GetInt(GetKey(key), 0);

    public static void SetInt(string key, int value) => Preferences.SetInt(GetKey(key), value);

    /// <summary>The stored text, "" when never written.</summary>
    public static string GetString(string key) => Preferences.GetString(GetKey(key), "");

    public static void SetString(string key, string value) => Preferences.SetString(GetKey(key), value);

    private static string GetKey(string key) => StoragePrefix + "/" + key;
}
