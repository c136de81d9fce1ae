/*
 * Sends events to the attribution SDK as text and, on request, turns the install attribution into
 * user properties. Initialize creates the callback handler, starts the SDK with it and then
 * registers the module. FillAttribution waits on that handler and gives the chosen fields to the
 * hub, which passes them to the user-property trackers; this module is not one of them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Platform;
using Platform.Attribution;
using Velomi.Analytics.Modules;

namespace Velomi.Analytics.AppsFlyerModule;

/// <summary>Forwards events to the attribution SDK and turns the install attribution it reports into user properties.</summary>
public sealed class AppsFlyerAnalyticsModule : IUserIdTracker, IScreensTracker, IEventsTracker, IProductViewTracker
{
    /// <summary>
    /// Only these keys are forwarded: "media_source" is set as "af_media_source", while "af_status"
    /// keeps its name.
    /// </summary>
    private static readonly (string Source, string Property)[] AttributionProperties =
    [
        ("af_status", "af_status"),
        ("media_source", "af_media_source"),
        ("campaign", "af_campaign"),
        ("campaign_id", "af_campaign_id"),
    ];

    private AppsFlyerAttributionHandler? _afAttributionHandler;

    public void Initialize(string appId, string devKey)
    {
        // Must come before InitSdk, which takes the handler as its callback receiver.
        SetupAppsFlyerObject();
        AttributionSdk.InitSdk(devKey, appId, _afAttributionHandler);
        AttributionSdk.StartSdk();
        Analytics.RegisterAnalyticsModule(this);
    }

    /// <summary>Sends the event with every parameter as text; a parameter without value is sent as "".</summary>
    public void TrackEvent(string category, string action, IDictionary<string, object?> parameters, IReadOnlyDictionary<string, object?>? options)
    {
        var values = new Dictionary<string, string>();
        // Filled into a new map, because the hub hands the same parameters to the other event
        // trackers.
        foreach (var (key, value) in parameters) values[key] = TextOf(value);
        AttributionSdk.SendEvent(category + "_" + action, values);
    }

    /// <summary>Waits for the attribution (or the timeout) and sets what it tells as user properties.</summary>
    public async Task FillAttribution(float timeout)
    {
        // If no callback arrives in time, the handler's starting map holds just "af_status", so
        // that is the one property set.
        var attribution = await Handler.GetAttribution(timeout);
        Log.Info("ATTRIBUTION: " + MapText(attribution));
        var properties = new Dictionary<string, object?>();
        foreach (var (source, property) in AttributionProperties)
            if (attribution.TryGetValue(source, out var value)) properties[property] = value;
        // Reaches the trackers registered by now; one added later does not get these properties.
        Analytics.SetUserPropertiesBulk(properties);
    }

    private void SetupAppsFlyerObject()
    {
        var host = GameObject.Find("AppsFlyerObject") ?? new GameObject("AppsFlyerObject");
        _afAttributionHandler = host.AddComponent(new AppsFlyerAttributionHandler());
    }

    private AppsFlyerAttributionHandler Handler =>
        _afAttributionHandler ?? throw new InvalidOperationException("The attribution module is used before it was initialised.");

    /// <summary>
    /// The handler also caches this text and later reads it back with CallbackStringToDictionary,
    /// so the output must stay parseable by it.
    /// </summary>
    internal static string MapText(IReadOnlyDictionary<string, object?> map)
    {
        var result = new JsonObject();
        foreach (var (key, value) in map) result[key] = PellarSdk.Core.Utils.JsonForm.ToNode(value);
        return result.ToJsonString();
    }

    /// <summary>
    /// bool needs its own arm: it is not IFormattable and would otherwise become "True". The
    /// invariant culture keeps 1.5 as "1.5" on every device.
    /// </summary>
    private static string TextOf(object? value) => value switch
    {
        null => "",
        string text => text,
        bool flag => flag ? "true" : "false",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        JsonNode node => node.ToJsonString(),
        _ => value.ToString() ?? "",
    };
}
