/*
 * Reads the members of parsed request JSON as checked .NET values. The readers of required members
 * go through Member, which insists on an object that has the name, and then test the value's kind
 * before converting it, because JsonElement's getters throw InvalidOperationException on the wrong
 * kind. Bad builds the refusals as status 400, which RejectedBodies turns into the answer. The
 * path argument names the object being read, and Join and Index extend it; nothing is kept between
 * calls.
 */
using System.Text.Json;

namespace Studio.Http;

/// <summary>
/// Reads members of a JSON object with the types the wire formats require; a mismatch is rejected
/// with the member's path, so a sender sees exactly what is wrong.
/// </summary>
internal static class JsonShape
{
    public static void RequireObject(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Bad(path, "must be an object");
    }

    /// <summary>
    /// Only absence is refused here: a member present as JSON null is returned, and the typed
    /// readers judge its kind.
    /// </summary>
    public static JsonElement Member(JsonElement obj, string name, string path)
    {
        RequireObject(obj, path);
        return obj.TryGetProperty(name, out var value) ? value : throw Bad(Join(path, name), "is missing");
    }

    public static bool TryMember(JsonElement obj, string name, out JsonElement value)
    {
        value = default;
        // The kind is tested first because TryGetProperty throws on anything but an object; such a
        // value simply reads as lacking the member.
        return obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out value);
    }

    public static string String(JsonElement obj, string name, string path)
    {
        var value = Member(obj, name, path);
        return value.ValueKind == JsonValueKind.String ? Text(value, path, name) : throw Bad(Join(path, name), "must be a string");
    }

    /// <summary>A text that may be JSON null, which reads as absent.</summary>
    public static string? StringOrNull(JsonElement obj, string name, string path)
    {
        var value = Member(obj, name, path);
        return value.ValueKind switch
        {
            JsonValueKind.String => Text(value, path, name),
            JsonValueKind.Null => null,
            _ => throw Bad(Join(path, name), "must be a string or null"),
        };
    }

    /// <summary>
    /// The reverse of StringOrNull: the member may be left out, but an explicit JSON null is
    /// refused.
    /// </summary>
    public static string? OptionalString(JsonElement obj, string name, string path)
    {
        if (!TryMember(obj, name, out var value)) return null;
        return value.ValueKind == JsonValueKind.String ? Text(value, path, name) : throw Bad(Join(path, name), "must be a string");
    }

    // PostgreSQL cannot store NUL in text, and no name or identifier has one: refused alike on either store.
    private static string Text(JsonElement value, string path, string name)
    {
        var text = value.GetString()!;
        return text.Contains('\0') ? throw Bad(Join(path, name), "must not contain the NUL character") : text;
    }

    public static long Int64(JsonElement obj, string name, string path)
    {
        var value = Member(obj, name, path);
        // TryGetInt64 returns false for a fraction or a number outside the range, so 1.5 and
        // 9223372036854775808 are both refused rather than rounded or wrapped.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)
            ? number
            : throw Bad(Join(path, name), "must be a whole number");
    }

    public static int Int32(JsonElement obj, string name, string path)
    {
        var value = Member(obj, name, path);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw Bad(Join(path, name), "must be a 32-bit whole number");
    }

    public static double Number(JsonElement obj, string name, string path)
    {
        var value = Member(obj, name, path);
        return value.ValueKind == JsonValueKind.Number ? value.GetDouble() : throw Bad(Join(path, name), "must be a number");
    }

    public static bool Boolean(JsonElement obj, string name, string path)
    {
        var value = Member(obj, name, path);
        return value.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? value.GetBoolean()
            : throw Bad(Join(path, name), "must be true or false");
    }

    public static JsonElement Array(JsonElement obj, string name, string path)
    {
        var value = Member(obj, name, path);
        return value.ValueKind == JsonValueKind.Array ? value : throw Bad(Join(path, name), "must be an array");
    }

    /// <summary>
    /// An empty path stands for the root, so Join("", "name") gives "name" without a leading dot,
    /// while Join("events[2]", "name") gives "events[2].name".
    /// </summary>
    public static string Join(string path, string name) => path.Length == 0 ? name : $"{path}.{name}";

    public static string Index(string path, int index) => $"{path}[{index}]";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression
    /// inside a conditional or switch.
    /// </summary>
    public static BodyRejectedException Bad(string path, string problem) => new(400, $"{path} {problem}");
}
