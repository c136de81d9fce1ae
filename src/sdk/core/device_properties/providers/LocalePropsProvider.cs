using Platform.Native;

namespace PellarSdk.Core.DeviceProperties.Providers;

/// <summary>The device locale's language (lower case) and country code.</summary>
public sealed class LocalePropsProvider
{
    private string _localeCode = "";
    private string _countryCode = "";

    public string LocaleCode => _localeCode;
    public string CountryCode => _countryCode;

    public void CollectProps()
    {
        CollectLocaleCode();
        CollectCountryCode();
    }

    public void CollectLocaleCode() => _localeCode = GetContextLocale().Language.ToLowerInvariant();

    public void CollectCountryCode() => _countryCode = GetContextLocale().Country;

    // Fetched anew for each part, as the device may change its locale between the two reads.
    private static (string Language, string Country) GetContextLocale() => DeviceLocale.Current;
}
