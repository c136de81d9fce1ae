/*
 * Turns optional text settings into one MediationSettings object, hands it to the mediation SDK
 * and then starts the social SDK. Number and Codes do the parsing: a missing or empty value keeps
 * the SDK's own default, and a malformed one throws InvalidDataException naming the key.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Platform.Ads;
using Platform.Social;

namespace App.Configs;

/// <summary>
/// Sets the ad-mediation stand-in's behaviour from the settings under "Ads": "LoadLatencySeconds", "FillRate",
/// "LoadFailureCodes" (comma-separated), "DisplayFailureRate", "DisplayFailureCode",
/// "InterstitialCloseDelaySeconds", "RewardedSeconds" and "Seed", so a developer can make loads fail and watch the
/// back-off; and starts the social SDK stand-in, as the platform does when the application starts.
/// </summary>
public static class AdsSettings
{
    public static void Apply(IConfiguration? settings)
    {
        // A fresh instance supplies the fallbacks, so the default values are not repeated here.
        var defaults = new MediationSettings();
        var section = settings?.GetSection("Ads");
        // The values are parsed before Configure is called, so one bad setting leaves both SDKs
        // untouched by this method.
        MediationSdk.Configure(new MediationSettings
        {
            LoadLatencySeconds = (float)Number(section, "LoadLatencySeconds", defaults.LoadLatencySeconds),
            FillRate = (float)Number(section, "FillRate", defaults.FillRate),
            LoadFailureCodes = Codes(section, "LoadFailureCodes") ?? defaults.LoadFailureCodes,
            DisplayFailureRate = (float)Number(section, "DisplayFailureRate", defaults.DisplayFailureRate),
            DisplayFailureCode = (int)Number(section, "DisplayFailureCode", defaults.DisplayFailureCode),
            InterstitialCloseDelaySeconds = (float)Number(section, "InterstitialCloseDelaySeconds", defaults.InterstitialCloseDelaySeconds),
            RewardedSeconds = (float)Number(section, "RewardedSeconds", defaults.RewardedSeconds),
            Seed = (int)Number(section, "Seed", defaults.Seed),
        });
        SocialSdk.Initialize();
    }

    /// <summary>
    /// Parses with the invariant culture, so "0.5" reads alike on every machine and "0,5" throws.
    /// Callers that need an int cast the result, which drops the fraction: "2.7" becomes 2.
    /// </summary>
    private static double Number(IConfigurationSection? section, string key, double fallback)
    {
        var text = section?[key];
        if (string.IsNullOrEmpty(text)) return fallback;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidDataException($"Setting Ads:{key} = '{text}' is not a number.");
    }

    private static int[]? Codes(IConfigurationSection? section, string key)
    {
        var text = section?[key];
        if (string.IsNullOrEmpty(text)) return null;
        // Blank entries are dropped and signs allowed: "3, -1," gives 3 and -1. A text of only ","
        // gives an empty array, not null, so it replaces the default list instead of keeping it.
        return text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(code => int.TryParse(code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
                ? value
                : throw new InvalidDataException($"Setting Ads:{key} = '{text}' must list whole numbers separated by commas."))
            .ToArray();
    }
}
