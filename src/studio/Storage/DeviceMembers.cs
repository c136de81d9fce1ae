namespace Studio.Storage;

/// <summary>
/// What an upload says about the device that sent it. Only the identifier is always known; a member left
/// null keeps the value an earlier upload stored.
/// </summary>
internal sealed record DeviceMembers(string Idfm)
{
    public string? Platform { get; init; }
    public string? Idfa { get; init; }
    public string? Idfv { get; init; }
    public string? AppsFlyerUid { get; init; }
    public string? AppVersion { get; init; }
    public string? OsVersion { get; init; }
    public string? DeviceType { get; init; }
    public string? DeviceVendor { get; init; }
    public string? DeviceCountry { get; init; }
    public string? DeviceLocale { get; init; }
    public string? GeoCity { get; init; }
    public string? GeoCountry { get; init; }
}
