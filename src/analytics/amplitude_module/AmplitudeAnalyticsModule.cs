/*
 * Passes events and user properties to one SDK client, the SDK's shared instance. Initialize must
 * run first: it fetches and starts the client, and only then registers the module with the hub,
 * whose calls arrive through the tracker interfaces.
 */
using Platform.Analytics;
using Velomi.Analytics.Modules;

namespace Velomi.Analytics.AmplitudeModule;

/// <summary>Forwards events and user properties to the product-analytics SDK.</summary>
public sealed class AmplitudeAnalyticsModule : IUserIdTracker, IUserPropsTracker, IEventsTracker
{
    private ProductAnalyticsClient? _instance;

    public void Initialize(string apiKey)
    {
        _instance = ProductAnalyticsClient.Instance;
        _instance.TrackSessionEvents(true);
        _instance.UseAdvertisingIdForDeviceId();
        _instance.Init(apiKey);
        // Registered last, so the hub cannot dispatch here before the client is set. A second
        // Initialize would enter the module twice and log each event twice.
        Analytics.RegisterAnalyticsModule(this);
    }

    public void SetUserProperty(string name, object? value) =>
        Client.SetUserProperties(new Dictionary<string, object?> { [name] = value });

    /// <summary>An event whose options hold "optional" = true is not sent to this back end.</summary>
    public void TrackEvent(string category, string action, IDictionary<string, object?> parameters, IReadOnlyDictionary<string, object?>? options)
    {
        // Missing options, a missing key or false let the event through. A non-boolean, such as
        // the text "true", throws, and the hub then skips the trackers after this one.
        if (options != null && options.TryGetValue("optional", out var optional))
        {
            if (optional is not bool isOptional)
                throw new ArgumentException($"The event option \"optional\" must be a boolean, not {optional?.GetType().Name ?? "null"}.");
            if (isOptional) return;
        }
        Client.LogEvent(category + "_" + action, parameters);
    }

    private ProductAnalyticsClient Client =>
        _instance ?? throw new InvalidOperationException("The product-analytics module is used before it was initialised.");
}
