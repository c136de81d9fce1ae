/*
 * Supplies fixed device, user and counter values and merges them into the AudienceProperties that
 * conditions are evaluated against. Expected results in the rule tests depend on these literals,
 * so changing one can alter which conditions fit.
 */
using PellarSdk.Morvane.Conditions;

namespace Sdk.Tests.RemoteConfig;

/// <summary>A device and user the rule tests run against.</summary>
internal static class Audiences
{
    public static readonly KeyValuePair<string, object?>[] Device =
    [
        new("app_version", "1.9.3"), new("device_type", "phone"), new("os", "linux"), new("os_version", "13"),
        new("idfa", ""), new("device_country", "CA"), new("geo_city", "New York"),
    ];

    public static readonly KeyValuePair<string, object?>[] User =
    [
        new("level", 5L), new("score", 2.5), new("vip", true), new("nickname", "Bob"),
    ];

    public static readonly Dictionary<string, int> Counters = new() { ["level_complete"] = 3, ["session_started"] = 1 };

    /// <summary>
    /// Merges anew on each read, so tests do not share one instance.
    /// </summary>
    public static AudienceProperties Default => AudienceProperties.Merge(Device, User, Counters);

    /// <summary>
    /// Extra properties follow the standard ones, so With(("level", 9)) hands Merge both level 5
    /// and level 9, and Merge decides what a repeated name means.
    /// </summary>
    public static AudienceProperties With(params (string Name, object? Value)[] userProperties) =>
        AudienceProperties.Merge(Device, User.Concat(userProperties.Select(p => new KeyValuePair<string, object?>(p.Name, p.Value))), Counters);
}
