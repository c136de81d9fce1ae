using System.Text.Json;
using System.Text.Json.Serialization;

namespace Configs.RemoteConfig.Data.Offers;

/// <summary>Reads the JSON form of an offer list: member names in any letter case, enumerations as numbers or names.</summary>
public static class OffersJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The offers of <paramref name="text"/>; fails on text that is not such a list. JSON null reads as no list.</summary>
    public static List<Offer>? Parse(string text) => JsonSerializer.Deserialize<List<Offer>>(text, Options);
}
