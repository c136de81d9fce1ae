using PellarSdk.Lorrik;
using Velomi.Analytics.Modules;

namespace Velomi.Analytics.LorrikModule;

/// <summary>Forwards events and user properties to the studio SDK's event collector.</summary>
public sealed class LorrikAnalyticsModule : IUserIdTracker, IUserPropsTracker, IScreensTracker, IEventsTracker
{
    /// <summary>Starts the collector, then registers with the hub, also when the collector refused to start.</summary>
    public void Initialize()
    {
        Lorrik.Initialize();
        Analytics.RegisterAnalyticsModule(this);
    }

    public void SetUserProperty(string name, object? value) => Lorrik.SetUserProperty(name, value);

    public void TrackEvent(string category, string action, IDictionary<string, object?> parameters, IReadOnlyDictionary<string, object?>? options) =>
        Lorrik.TrackEvent(category + "_" + action, parameters);
}
