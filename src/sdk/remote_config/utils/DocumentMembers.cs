using System.Text.Json;
using System.Text.Json.Nodes;

namespace PellarSdk.Morvane.Utils;

/// <summary>
/// Strict readers for the members of a configuration document: a member that is missing or of the wrong type
/// fails with an error naming it, so a malformed document fails its activation instead of half-applying.
/// </summary>
internal static class DocumentMembers
{
    public static int Int(JsonObject data, string name)
    {
        var node = Required(data, name);
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var result))
            return result;
        throw Wrong(name, "a 32-bit integer", node);
    }

    /// <summary>A number read as a 32-bit float; <paramref name="nullAs"/> stands in for JSON null where null is allowed.</summary>
    public static float Float(JsonObject data, string name, float? nullAs = null)
    {
        var node = Required(data, name, allowNull: nullAs != null);
        if (node == null) return nullAs!.Value;
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<double>(out var result))
            return (float)result;
        throw Wrong(name, "a number", node);
    }

    public static bool Bool(JsonObject data, string name)
    {
        var node = Required(data, name);
        return node?.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(name, "a boolean", node),
        };
    }

    /// <summary>A text member; JSON null reads as the empty string.</summary>
    public static string Text(JsonObject data, string name)
    {
        var node = Required(data, name, allowNull: true);
        if (node == null) return "";
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String) return value.GetValue<string>();
        throw Wrong(name, "a string", node);
    }

    public static JsonArray Array(JsonObject data, string name) =>
        Required(data, name) as JsonArray ?? throw Wrong(name, "an array", data[name]);

    public static JsonObject Object(JsonObject data, string name) =>
        Required(data, name) as JsonObject ?? throw Wrong(name, "an object", data[name]);

    /// <summary>Every element of the array as an object, in order.</summary>
    public static IEnumerable<JsonObject> Objects(JsonObject data, string name) =>
        Array(data, name).Select((element, index) =>
            element as JsonObject ?? throw new FormatException($"Member \"{name}\" must hold objects; element {index} is {Describe(element)}."));

    /// <summary>A value member that may be absent (no value), kept as the JSON value it is.</summary>
    public static JsonNode? OptionalValue(JsonObject data, string name) =>
        data.TryGetPropertyValue(name, out var node) ? node : null;

    private static JsonNode? Required(JsonObject data, string name, bool allowNull = false)
    {
        if (!data.TryGetPropertyValue(name, out var node))
            throw new FormatException($"Member \"{name}\" is missing.");
        if (node == null && !allowNull)
            throw new FormatException($"Member \"{name}\" must not be null.");
        return node;
    }

    private static FormatException Wrong(string name, string expected, JsonNode? found) =>
        new($"Member \"{name}\" must be {expected}, not {Describe(found)}.");

    private static string Describe(JsonNode? node)
    {
        if (node == null) return "null";
        var text = node.ToJsonString();
        return text.Length <= 40 ? text : text[..40] + "...";
    }
}
