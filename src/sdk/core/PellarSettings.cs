using PellarSdk.Core.Utils;

namespace PellarSdk.Core;

/// <summary>Where the SDK's services are and how long a request may take; the game reads them from its settings.</summary>
public sealed record PellarSettings
{
    /// <summary>
    /// The collector service's host address, without a path ("Sdk:CollectorUrl"); empty: no collector to reach,
    /// uploads fail and the records stay pending.
    /// </summary>
    public string CollectorUrl { get; init; } = "";

    /// <summary>The IP-geolocation service's address, whose path is "/json" ("Sdk:GeoUrl"); empty: no lookup answers.</summary>
    public string GeoUrl { get; init; } = "";

    /// <summary>
    /// The remote-config service's host address ("Sdk:RemoteConfigUrl"); the API lives under "/api/v1.0" on it.
    /// Empty: no service to reach, the module runs on its cache.
    /// </summary>
    public string RemoteConfigUrl { get; init; } = "";

    /// <summary>Seconds after which a request that never completes fails ("Sdk:TransportTimeoutSeconds").</summary>
    public int TransportTimeoutSeconds { get; init; } = 30;

    /// <summary>Throws a clear error for a setting that cannot work or would send the token in the clear.</summary>
    public void Validate()
    {
        if (CollectorUrl.Length > 0) SecureAddress.RequireForCredentials(CollectorUrl, "Sdk:CollectorUrl");
        if (RemoteConfigUrl.Length > 0) SecureAddress.RequireForCredentials(RemoteConfigUrl, "Sdk:RemoteConfigUrl");
        if (GeoUrl.Length > 0 && !Uri.TryCreate(GeoUrl, UriKind.Absolute, out _))
            throw new ArgumentException($"Sdk:GeoUrl '{Platform.Net.AddressText.WithoutUserInfo(GeoUrl)}' is not an absolute address.");
        if (TransportTimeoutSeconds < 0)
            throw new ArgumentException("Sdk:TransportTimeoutSeconds cannot be negative (0 waits for ever).");
    }
}
