using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PellarSdk.Core.Utils;

/// <summary>
/// Converts between the SDK's plain values (texts, numbers, booleans, null, maps, lists, JSON nodes) and JSON.
/// Read back, JSON integers become 64-bit integers, other numbers doubles; objects and arrays stay JSON nodes.
/// </summary>
public static class JsonForm
{
    /// <summary>The JSON form of a value; a JSON node is copied so the caller's tree is never re-parented.</summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        JsonElement element => JsonSerializer.SerializeToNode(element),
        string text => JsonValue.Create(text),
        bool flag => JsonValue.Create(flag),
        int number => JsonValue.Create(number),
        long number => JsonValue.Create(number),
        short number => JsonValue.Create(number),
        byte number => JsonValue.Create(number),
        sbyte number => JsonValue.Create(number),
        ushort number => JsonValue.Create(number),
        uint number => JsonValue.Create(number),
        ulong number => JsonValue.Create(number),
        float number => FiniteNumber(number),
        double number => FiniteNumber(number),
        decimal number => JsonValue.Create(number),
        char character => JsonValue.Create(character.ToString()),
        Enum member => JsonValue.Create(Convert.ToInt64(member, CultureInfo.InvariantCulture)),
        IEnumerable<KeyValuePair<string, object?>> map => ToObject(map),
        IDictionary map => ToObject(map),
        IEnumerable items => ToArray(items),
        _ => throw new ArgumentException($"A value of type {value.GetType().Name} has no JSON form."),
    };

    /// <summary>Writes the JSON form of a value, as <see cref="ToNode"/> would give it.</summary>
    public static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string text: writer.WriteStringValue(text); break;
            case bool flag: writer.WriteBooleanValue(flag); break;
            case int number: writer.WriteNumberValue(number); break;
            case long number: writer.WriteNumberValue(number); break;
            default: ToNode(value)!.WriteTo(writer); break;
        }
    }

    public static JsonObject ToObject(IEnumerable<KeyValuePair<string, object?>> map)
    {
        var result = new JsonObject();
        foreach (var (key, value) in map) result[key] = ToNode(value);
        return result;
    }

    /// <summary>The plain value of a JSON node: long, double, string, bool, null, or the node itself for objects and arrays.</summary>
    public static object? ToValue(JsonNode? node)
    {
        if (node is not JsonValue value) return node;
        switch (value.GetValueKind())
        {
            case JsonValueKind.String: return value.GetValue<string>();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                // The number's own text decides, whatever the node was built from.
                var text = value.ToJsonString();
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole)) return whole;
                return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            default: return null;
        }
    }

    /// <summary>Parses text that must hold one JSON object.</summary>
    public static JsonObject ParseObject(string text) =>
        JsonNode.Parse(text) as JsonObject ?? throw new JsonException("The text is not a JSON object.");

    private static JsonObject ToObject(IDictionary map)
    {
        var result = new JsonObject();
        foreach (DictionaryEntry entry in map)
            result[entry.Key as string ?? throw new ArgumentException("Only maps with text keys have a JSON form.")] = ToNode(entry.Value);
        return result;
    }

    private static JsonArray ToArray(IEnumerable items)
    {
        var result = new JsonArray();
        foreach (var item in items) result.Add(ToNode(item));
        return result;
    }

    private static JsonValue FiniteNumber(double number) => double.IsFinite(number)
        ? JsonValue.Create(number)
        : throw new ArgumentException($"The number {number} has no JSON form.");
}
