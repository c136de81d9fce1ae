using System.Text.Json.Serialization;

namespace Configs.Analytics;

/// <summary>The keys of the studio SDK and the analytics SDKs for one platform.</summary>
public sealed record AnalyticsKeys
{
    public string pellarApiKey { get; init; } = "";
    public string amplitudeApiKey { get; init; } = "";
    public string appsFlyerAppId { get; init; } = "";
    public string appsFlyerDevKey { get; init; } = "";
}

/// <summary>The analytics keys asset; the Android record is the one in use.</summary>
public sealed class AnalyticsConfig
{
    public AnalyticsKeys androidAnalyticsKeys { get; init; } = new();
    public AnalyticsKeys iOSAnalyticsKeys { get; init; } = new();

    [JsonIgnore]
    public AnalyticsKeys AndroidAnalyticsKeys => androidAnalyticsKeys;
    [JsonIgnore]
    public AnalyticsKeys IOSAnalyticsKeys => iOSAnalyticsKeys;
}
