using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Configuration;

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

    /// <summary>
    /// The asset, with any value the settings give under the asset's name laid over it, so a key can come from
    /// the environment (VOXELPOP_AnalyticsConfig__androidAnalyticsKeys__pellarApiKey) rather than the file.
    /// </summary>
    public static T Load<T>(string contentRoot, IConfiguration? overrides) where T : class
    {
        var asset = Load<T>(contentRoot);
        var section = overrides?.GetSection(typeof(T).Name);
        if (section == null || !section.Exists()) return asset;
        try
        {
            section.Bind(asset);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"The settings under {typeof(T).Name} do not fit the asset: {e.Message}", e);
        }
        return asset;
    }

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
