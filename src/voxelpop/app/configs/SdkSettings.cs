using System.Globalization;
using Microsoft.Extensions.Configuration;
using PellarSdk.Core;
using Platform.Attribution;

namespace App.Configs;

/// <summary>
/// Points the studio SDK and the attribution stand-in at what the settings say: "Sdk:CollectorUrl",
/// "Sdk:GeoUrl", "Sdk:RemoteConfigUrl", "Sdk:TransportTimeoutSeconds" and "Attribution:ConversionData", "Attribution:Error",
/// "Attribution:DelaySeconds". Without settings the SDK has no services to reach and keeps what it collects.
/// </summary>
public static class SdkSettings
{
    public static void Apply(IConfiguration? settings)
    {
        Pellar.Configure(new PellarSettings
        {
            CollectorUrl = settings?["Sdk:CollectorUrl"] ?? "",
            GeoUrl = settings?["Sdk:GeoUrl"] ?? "",
            RemoteConfigUrl = settings?["Sdk:RemoteConfigUrl"] ?? "",
            TransportTimeoutSeconds = (int)Number(settings, "Sdk:TransportTimeoutSeconds", 30),
        });
        AttributionSdk.Configure(new AttributionSettings
        {
            ConversionData = settings?["Attribution:ConversionData"] ?? "",
            Error = settings?["Attribution:Error"] ?? "",
            DelaySeconds = Number(settings, "Attribution:DelaySeconds", 1),
        });
    }

    private static double Number(IConfiguration? settings, string key, double fallback)
    {
        var text = settings?[key];
        if (string.IsNullOrEmpty(text)) return fallback;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidDataException($"Setting {key} = '{text}' is not a number.");
    }
}
