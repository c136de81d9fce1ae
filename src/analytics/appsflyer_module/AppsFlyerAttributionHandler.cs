using System.Text.Json;
using Platform;
using Platform.Attribution;
using Platform.Storage;

namespace Velomi.Analytics.AppsFlyerModule;

/// <summary>
/// Receives the attribution SDK's callbacks and holds the latest attribution; lives for the whole process.
/// A success is cached in the preferences store; a failure falls back to the cached attribution of an earlier run.
/// </summary>
public sealed class AppsFlyerAttributionHandler : Component, IConversionDataListener
{
    public const string kAttributionCache = "AF_ATTRIBUTION_CACHE";
    private const int PollIntervalMs = 100;

    private bool _fetched;
    private Dictionary<string, object?> _attribution = new() { ["af_status"] = "NotFetchedByTimeout" };

    protected override void Awake() => GameObject.DontDestroyOnLoad();

    /// <summary>The attribution once a callback arrived, or as it is when <paramref name="timeout"/> seconds of game time have passed.</summary>
    public async Task<IReadOnlyDictionary<string, object?>> GetAttribution(float timeout)
    {
        var start = Time.GameTime;
        var elapsed = 0.0;
        while (!_fetched && elapsed <= timeout)
        {
            elapsed = Time.GameTime - start;
            await GameTask.Delay(PollIntervalMs);
        }
        return _attribution;
    }

    public void onConversionDataSuccess(string conversionData) => OnAttributionSuccess(conversionData);
    public void onAppOpenAttribution(string attributionData) => OnAttributionSuccess(attributionData);
    public void onConversionDataFail(string error) => OnAttributionError(error);
    public void onAppOpenAttributionFailure(string error) => OnAttributionError(error);

    private void OnAttributionSuccess(string attr)
    {
        _attribution = AttributionSdk.CallbackStringToDictionary(attr);
        Preferences.SetString(kAttributionCache, AppsFlyerAnalyticsModule.MapText(_attribution));
        _fetched = true;
    }

    private void OnAttributionError(string error)
    {
        Log.Warning("Attribution not fetched: " + error);
        if (Preferences.HasKey(kAttributionCache))
        {
            try
            {
                _attribution = AttributionSdk.CallbackStringToDictionary(Preferences.GetString(kAttributionCache));
            }
            catch (ArgumentException e) when (e.InnerException is JsonException)
            {
                Log.Warning($"The cached attribution is unreadable and is not used: {e.Message}");
            }
        }
        _fetched = true;
    }
}
