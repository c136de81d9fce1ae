/*
 * Turns pending records into JSON request bodies and posts them to the collector, one path for
 * events and one for user properties. Both uploads start from the same device members and add
 * their own before sending through the shared request wrapper. Nothing is caught or retried here:
 * a failed request surfaces in the awaiting caller, which splits batches, backs off and removes
 * accepted records from the store.
 */
using System.Text.Json.Nodes;
using PellarSdk.Core;
using PellarSdk.Core.Utils;
using PellarSdk.Lorrik.Data;

namespace PellarSdk.Lorrik;

/// <summary>The collector service's wire client: events and user properties with the device members, bearer-authorised.</summary>
public sealed class LorrikApi
{
    private readonly JsonWebRequestWrapper _requestWrapper;

    public LorrikApi(string token)
    {
        // Address and token are taken once, at construction; every upload of this instance uses
        // them.
        _requestWrapper = new JsonWebRequestWrapper()
            .SetBaseUrl(Pellar.Settings.CollectorUrl)
            .AddHeader("Authorization", "Bearer " + token);
    }

    /// <summary>Completes once the service accepted the upload; fails with the request's error otherwise.</summary>
    public async Task TryCollectEvents(IReadOnlyList<EventData> events)
    {
        var body = GetDefaultArgs();
        var device = Pellar.DeviceProps;
        body["app_version"] = device.GetAppVersion();
        body["os_version"] = device.GetOSVersion();
        var items = new JsonArray();
        foreach (var record in events)
        {
            // Parameters loaded from the store are kept as text and parsed only now; those tracked
            // in this session are still a map and are converted. An event without parameters sends
            // an explicit null.
            items.Add(new JsonObject
            {
                ["event_name"] = record.Name,
                ["event_params"] = record.Params switch
                {
                    null => null,
                    StoredEventParams stored => JsonForm.ParseObject(stored.JsonText),
                    var tracked => JsonForm.ToObject(tracked),
                },
                ["event_time_ms"] = record.Timestamp,
            });
        }
        body["events"] = items;
        await _requestWrapper.Post("/collector/event", body);
    }

    /// <summary>
    /// One member per property name (the last record's value, at the first record's place), then the eight device
    /// members.
    /// </summary>
    public async Task TryCollectUserProps(IReadOnlyList<UserPropData> userProps)
    {
        var body = GetDefaultArgs();
        var properties = new JsonObject();
        // Set through the indexer because Add would throw on a repeated name: level=1 then level=2
        // sends level=2.
        foreach (var record in userProps) properties[record.Name] = JsonForm.ToNode(record.Value);
        var device = Pellar.DeviceProps;
        // Written after the records, so a tracked property with one of these names is replaced by
        // the device's value.
        properties["__app_version__"] = device.GetAppVersion();
        properties["__device_type__"] = device.GetDeviceType();
        properties["__device_vendor__"] = device.GetDeviceVendor();
        properties["__device_country__"] = device.GetDeviceCountryCode();
        properties["__device_locale__"] = device.GetDeviceLocaleCode();
        properties["__os_version__"] = device.GetOSVersion();
        properties["__geo_city__"] = device.GetCity();
        properties["__geo_country__"] = device.GetCountry();
        body["user_properties"] = properties;
        await _requestWrapper.Post("/collector/user-property", body);
    }

    /// <summary>
    /// Builds a new object per call, since each caller adds its own members to it.
    /// </summary>
    private static JsonObject GetDefaultArgs()
    {
        var device = Pellar.DeviceProps;
        return new JsonObject
        {
            ["platform"] = device.GetOS(),
            ["idfa"] = device.GetIDFA(),
            ["idfv"] = device.GetIDFV(),
            ["idfm"] = device.GetIDFM(),
            ["appsflyer_uid"] = device.GetAFID(),
        };
    }
}
