using Platform.Storage;

namespace PellarSdk.Core.Utils;

/// <summary>
/// The SDK's key-value storage: the engine's preferences store with every key under "@PELLAR_SDK" + "/", so the
/// SDK's entries never meet the game's own.
/// </summary>
public static class Storage
{
    public const string StoragePrefix = "@PELLAR_SDK";

    /// <summary>The stored text, or "" when the key was never written.</summary>
    public static string GetString(string key) => Preferences.GetString(GetKey(key), "");

    public static void SetString(string key, string value) => Preferences.SetString(GetKey(key), value);

    /// <summary>The stored text as UTF-8, empty when the key was never written.</summary>
    public static byte[] GetUtf8(string key) => Preferences.GetUtf8(GetKey(key));

    public static void SetUtf8(string key, ReadOnlySpan<byte> utf8) => Preferences.SetUtf8(GetKey(key), utf8);

    /// <summary>False when the key was never written or holds 0; true for any other stored integer.</summary>
    public static bool GetBool(string key) => Preferences.GetInt(GetKey(key), 0) != 0;

    public static void SetBoot(string key, bool value) => Preferences.SetInt(GetKey(key), value ? 1 : 0);

    private static string GetKey(string key) => StoragePrefix + "/" + key;
}
