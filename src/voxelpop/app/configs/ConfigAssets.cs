using System.Text.Json;
using System.Text.Json.Serialization;

namespace App.Configs;

/// <summary>Reads configuration assets from the JSON files under content/config.</summary>
public static class ConfigAssets
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static T Load<T>(string contentRoot) where T : class
    {
        var path = Path.Combine(contentRoot, "config", typeof(T).Name + ".json");
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options)
                   ?? throw new InvalidDataException("the file holds null");
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Configuration asset {path} cannot be read: {e.Message}", e);
        }
    }
}
