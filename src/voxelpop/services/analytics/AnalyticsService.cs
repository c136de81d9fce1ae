using Configs.Analytics;
using Platform;
using Velomi.Analytics.AmplitudeModule;
using Velomi.Analytics.AppsFlyerModule;
using Velomi.Analytics.LorrikModule;

namespace Services.Analytics;

/// <summary>
/// Creates and starts the three back ends, registers them with the hub, starts the session and the attribution
/// lookup, and from then on forwards every event to the hub. Events tracked before that are held and replayed.
/// </summary>
public sealed class AnalyticsService : IAnalyticsService
{
    private const float AttributionTimeoutSeconds = 8;

    private readonly AnalyticsConfig _config;
    private readonly List<Action> _deferredEventsPull = new();
    private AnalyticsKeys _keys = new();
    private bool _isInitialized;

    public AnalyticsService(AnalyticsConfig config) => _config = config;

    /// <summary>Completes before it returns; an error fails the returned task and the service keeps deferring.</summary>
    public Task Bootstrap()
    {
        try
        {
            BringUpModules();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private void BringUpModules()
    {
        _keys = _config.AndroidAnalyticsKeys with { };
        var lorrik = new LorrikAnalyticsModule();
        var amplitude = new AmplitudeAnalyticsModule();
        var appsFlyer = new AppsFlyerAnalyticsModule();
        lorrik.Initialize();
        amplitude.Initialize(_keys.amplitudeApiKey);
        appsFlyer.Initialize(_keys.appsFlyerAppId, _keys.appsFlyerDevKey);
        Velomi.Analytics.Analytics.Initialize();
        appsFlyer.FillAttribution(AttributionTimeoutSeconds).Forget();
        _isInitialized = true;
        foreach (var deferred in _deferredEventsPull) deferred();
        _deferredEventsPull.Clear();
    }

    public void TrackEvent(string category, string action,
        IDictionary<string, object?>? parameters = null, IReadOnlyDictionary<string, object?>? options = null)
    {
        if (_isInitialized) Velomi.Analytics.Analytics.TrackEvent(category, action, parameters, options);
        else _deferredEventsPull.Add(() => Velomi.Analytics.Analytics.TrackEvent(category, action, parameters, options));
    }
}
