using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;

namespace PellarSdk.Core.Utils;

/// <summary>
/// Reads an SDK table kept as JSON text. A text that is not JSON of the table's shape is not allowed to stop the
/// SDK for good: it is kept aside under the key + "/CORRUPT", one error names the key, and the table starts empty.
/// </summary>
internal static class StoredTable
{
    public const string CorruptSuffix = Platform.Storage.SqlitePreferencesStore.SetAsideSuffix;

    /// <param name="read">Builds the table from the parsed object; throws <see cref="JsonException"/> on a wrong shape.</param>
    public static T Read<T>(string key, Func<JsonObject, T> read, Func<T> empty) =>
        Read(key, Storage.GetString, text => read(JsonForm.ParseObject(text)), empty, text => text);

    /// <summary>As <see cref="Read{T}"/>, from the stored text's UTF-8 bytes; the text is made only to be kept aside.</summary>
    public static T ReadUtf8<T>(string key, Func<byte[], T> read, Func<T> empty) =>
        Read(key, Storage.GetUtf8, read, empty, System.Text.Encoding.UTF8.GetString);

    private static T Read<T, TStored>(string key, Func<string, TStored> stored, Func<TStored, T> read, Func<T> empty, Func<TStored, string> textOf)
        where TStored : class
    {
        var form = stored(key);
        if (form is string { Length: 0 } or byte[] { Length: 0 }) return empty();
        try
        {
            return read(form);
        }
        // A JSON object with a repeated member name fails as an argument error when its members are read.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            var text = textOf(form);
            Storage.SetString(key + CorruptSuffix, text);
            Log.Error($"The stored SDK table \"{key}\" cannot be read ({e.Message}); its text is kept under \"{key}{CorruptSuffix}\" and the table starts empty.");
            return empty();
        }
    }

    /// <summary>The member as a JSON object; a wrong kind is a shape error.</summary>
    public static JsonObject ObjectMember(JsonNode? node, string where) =>
        node as JsonObject ?? throw new JsonException($"{where} is not a JSON object.");

    public static string TextMember(JsonNode? node, string where) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : throw new JsonException($"{where} is not a JSON string.");

    public static long IntegerMember(JsonNode? node, string where) =>
        node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && JsonForm.ToValue(value) is long whole
            ? whole
            : throw new JsonException($"{where} is not a JSON integer.");
}
