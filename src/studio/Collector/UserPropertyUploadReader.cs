using System.Text.Json;
using Studio.Http;
using Studio.Storage;

namespace Studio.Collector;

/// <summary>
/// Reads the body of "/collector/user-property". The members named "__…__" inside "user_properties" are the
/// device's own (versions, type, locale, geo) and go to the device; the rest are the user's properties.
/// </summary>
internal static class UserPropertyUploadReader
{
    public static UserPropertyUpload Read(JsonElement body)
    {
        var device = DeviceMembersReader.Read(body);
        var properties = JsonShape.Member(body, "user_properties", "");
        if (properties.ValueKind != JsonValueKind.Object) throw JsonShape.Bad("user_properties", "must be an object");
        NameLimit.CheckKeys(properties, "user_properties");
        string? Reserved(string name) => JsonShape.OptionalString(properties, name, "user_properties");
        device = device with
        {
            AppVersion = Reserved("__app_version__"),
            DeviceType = Reserved("__device_type__"),
            DeviceVendor = Reserved("__device_vendor__"),
            DeviceCountry = Reserved("__device_country__"),
            DeviceLocale = Reserved("__device_locale__"),
            OsVersion = Reserved("__os_version__"),
            GeoCity = Reserved("__geo_city__"),
            GeoCountry = Reserved("__geo_country__"),
        };
        var userProperties = properties.EnumerateObject()
            .Where(p => !IsDeviceMember(p.Name))
            .Select(p => KeyValuePair.Create(p.Name, CompactJson.Of(p.Value)))
            .ToArray();
        return new UserPropertyUpload(device, userProperties);
    }

    /// <summary>
    /// Keep this list in step with the names Read copies to the device: one missing here would also
    /// be stored as a user property. Matching is exact, so an unlisted name such as "__other__"
    /// stays with the user.
    /// </summary>
    private static bool IsDeviceMember(string name) =>
        name is "__app_version__" or "__device_type__" or "__device_vendor__" or "__device_country__"
            or "__device_locale__" or "__os_version__" or "__geo_city__" or "__geo_country__";
}
