namespace Platform.Storage;

/// <summary>
/// The process-wide preferences store, for code that reaches it statically. The game host opens the durable
/// store in the data folder and hands it to <see cref="Use"/>; until then an in-memory store answers.
/// </summary>
public static class Preferences
{
    public static IPreferencesStore Store { get; private set; } = new MemoryPreferencesStore();

    /// <summary>Makes <paramref name="store"/> the process-wide store. The caller keeps ownership of it.</summary>
    public static void Use(IPreferencesStore store) => Store = store ?? throw new ArgumentNullException(nameof(store));

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static byte[] GetUtf8(string key) => Store.GetUtf8(key);
    public static void SetUtf8(string key, ReadOnlySpan<byte> utf8) => Store.SetUtf8(key, utf8);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
