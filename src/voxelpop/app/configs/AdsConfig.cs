/*
 * Holds the mediation key and the ad unit ids per platform, filled from JSON through the
 * lower-case properties and read through aliases. Any system other than Android or iOS gets the
 * desktop units.
 */
using System.Text.Json.Serialization;

namespace Configs.Ads;

/// <summary>One platform's ad units.</summary>
public sealed record AdsUnitsIds
{
    public string rewardedId { get; init; } = "";
    public string interstitialId { get; init; } = "";
    public string bannerId { get; init; } = "";
}

/// <summary>The ad-mediation settings asset.</summary>
public sealed class AdsConfig
{
    public string maxSdkKey { get; init; } = "";
    public AdsUnitsIds androidUnitsIds { get; init; } = new();
    public AdsUnitsIds iOSUnitsIds { get; init; } = new();
    public AdsUnitsIds desktopUnitsIds { get; init; } = new();

    /// <summary>
    /// The alias differs from maxSdkKey only in case; under the case-insensitive matching in
    /// ConfigAssets the two names would collide if this one were not ignored.
    /// </summary>
    [JsonIgnore]
    public string MAXSdkKey => maxSdkKey;
    [JsonIgnore]
    public AdsUnitsIds AndroidUnitsIds => androidUnitsIds;
    [JsonIgnore]
    public AdsUnitsIds IOSUnitsIds => iOSUnitsIds;
    [JsonIgnore]
    public AdsUnitsIds DesktopUnitsIds => desktopUnitsIds;

    /// <summary>The units of the system the game runs on.</summary>
    [JsonIgnore]
    public AdsUnitsIds UnitsIdsInUse =>
        OperatingSystem.IsAndroid() ? AndroidUnitsIds : OperatingSystem.IsIOS() ? IOSUnitsIds : DesktopUnitsIds;
}
