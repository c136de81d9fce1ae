using System.Text.Encodings.Web;
using System.Text.Json;

namespace Studio.Http;

/// <summary>JSON values stored as compact text, kept as sent: pages encode for HTML when they show it.</summary>
internal static class CompactJson
{
    private static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Of(JsonElement value) => JsonSerializer.Serialize(value, Options);
}
