using Platform;
using PellarSdk.Core.DeviceProperties.Providers;

namespace PellarSdk.Core.DeviceProperties;

/// <summary>
/// The facts about the device that the SDK attaches to uploads and tests in segments, collected once per
/// process by <see cref="Initialize"/>.
/// </summary>
public sealed class DeviceProps
{
    private Func<string?>? _appsFlyerIdGetter;
    private readonly EnvironmentPropsProvider _environment = new();
    private readonly DeviceIdsPropsProvider _device = new();
    private readonly GeoPropsProvider _geo = new();
    private readonly LocalePropsProvider _locale = new();

    /// <summary>
    /// Environment and locale at once, then identifiers and the geo lookup together; waits for both. A source that
    /// fails is logged and leaves its properties empty: the SDK starts with what the others gave.
    /// </summary>
    public async Task Initialize()
    {
        Collect("environment", _environment.CollectProps);
        Collect("locale", _locale.CollectProps);
        await Task.WhenAll(Collect("device identifiers", _device.CollectProps), Collect("geo", _geo.CollectProps));
    }

    private static void Collect(string source, Action collect)
    {
        try { collect(); }
        catch (Exception e) { Log.Error($"The device's {source} properties could not be read; they stay empty: {Log.Describe(e)}"); }
    }

    private static async Task Collect(string source, Func<Task> collect)
    {
        try { await collect(); }
        catch (Exception e) { Log.Error($"The device's {source} properties could not be read; they stay empty: {Log.Describe(e)}"); }
    }

    public void SetAppsFlyerIdGetter(Func<string?>? getter) => _appsFlyerIdGetter = getter;

    public string GetAppVersion() => _environment.AppVersion;
    public string GetDeviceType() => _environment.DeviceType;
    public string GetDeviceVendor() => _environment.DeviceVendor;
    public string GetOS() => _environment.OS;
    public string GetOSVersion() => _environment.OSVersion;
    public string GetIDFA() => _device.Idfa;
    public string GetIDFV() => _device.Idfv;
    public string GetIDFM() => _device.Idfm;

    /// <summary>The attribution user id, asked anew on every call; "" without a getter or an answer.</summary>
    public string GetAFID() => _appsFlyerIdGetter?.Invoke() ?? "";

    public string GetCountry() => _geo.Country;
    public string GetCity() => _geo.City;
    public string GetDeviceCountryCode() => _locale.CountryCode;
    public string GetDeviceLocaleCode() => _locale.LocaleCode;

    /// <summary>A new map with all 13 properties, in a fixed order, also when values are empty.</summary>
    public OrderedDictionary<string, object?> GetPropsDictionary() => new()
    {
        ["app_version"] = GetAppVersion(),
        ["device_type"] = GetDeviceType(),
        ["device_vendor"] = GetDeviceVendor(),
        ["os"] = GetOS(),
        ["os_version"] = GetOSVersion(),
        ["idfa"] = GetIDFA(),
        ["idfv"] = GetIDFV(),
        ["idfm"] = GetIDFM(),
        ["afid"] = GetAFID(),
        ["device_country"] = GetDeviceCountryCode(),
        ["device_locale"] = GetDeviceLocaleCode(),
        ["geo_city"] = GetCity(),
        ["geo_country"] = GetCountry(),
    };
}
