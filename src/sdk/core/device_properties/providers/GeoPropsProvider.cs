using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;
using PellarSdk.Core.Utils;

namespace PellarSdk.Core.DeviceProperties.Providers;

/// <summary>Country and city of the device's public address, from the IP-geolocation service (a setting).</summary>
public sealed class GeoPropsProvider
{
    private readonly JsonWebRequestWrapper _requestWrapper = new();
    private string _country = "";
    private string _city = "";

    public string Country => _country;
    public string City => _city;

    /// <summary>Always completes: a failed lookup is logged and leaves both properties empty; without an address none is tried.</summary>
    public async Task CollectProps()
    {
        if (Pellar.Settings.GeoUrl.Length == 0) return;
        try
        {
            _requestWrapper.SetBaseUrl(Pellar.Settings.GeoUrl);
            var answer = await _requestWrapper.Get("");
            _country = TextOf(answer["countryCode"]);
            _city = TextOf(answer["city"]);
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
    }

    private static string TextOf(JsonNode? node) => node switch
    {
        null => "",
        JsonValue value when value.GetValueKind() == JsonValueKind.String => value.GetValue<string>(),
        _ => node.ToJsonString(),
    };
}
