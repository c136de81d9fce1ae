using Platform;
using PellarSdk.Core;
using PellarSdk.Lorrik.Data;

namespace PellarSdk.Lorrik;

/// <summary>
/// The event collector: every tracked event and user property goes to the pending store at once and is uploaded
/// by a loop that runs for the life of the process, every 4 s, backing off by 4 s per failed cycle up to 24 s.
/// A record leaves the store only once the service has accepted the upload that carried it.
/// </summary>
public static class Lorrik
{
    private const int CycleDelayMs = 4000;
    private const int MaxBackOffSteps = 5;

    private static int _collectingErrorsCounter;
    private static bool _collectingRunning;
    private static LorrikApi? _api;

    /// <summary>Starts the collector; refuses while the SDK is not initialised.</summary>
    public static void Initialize()
    {
        if (!Pellar.IsInitialized)
        {
            Log.Error("Lorrik require PellarSdk initialization");
            return;
        }
        // A second loop would upload every record twice.
        if (_api != null)
        {
            Log.Warning("Lorrik already initialized");
            return;
        }
        LorrikStorage.Initialize();
        _api = new LorrikApi(Pellar.Token);
        if (Pellar.Settings.CollectorUrl.Length == 0) Log.Info("Lorrik: no collector address is set; events are kept until one is");
        SetUserProperty("__last_session__", GetTimestamp());
        RunDataCollecting().Forget();
    }

    public static void TrackEvent(string eventName, IEnumerable<KeyValuePair<string, object?>>? eventParams = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var t = GetTimestamp();
        // A copy: the caller may change its map after the call, the event stays as it was tracked.
        var snapshot = eventParams == null ? null : new Dictionary<string, object?>(eventParams);
        LorrikStorage.PushEvent(t.ToString(System.Globalization.CultureInfo.InvariantCulture), new EventData(eventName, snapshot, t));
        Pellar.UserProps.TrackEvent(eventName);
    }

    public static void SetUserProperty(string propName, object? propValue)
    {
        ArgumentNullException.ThrowIfNull(propName);
        var t = GetTimestamp();
        LorrikStorage.PushUserProp(t.ToString(System.Globalization.CultureInfo.InvariantCulture), new UserPropData(propName, propValue));
        Pellar.UserProps.SetUserProperty(propName, propValue);
    }

    internal static bool IsRunning => _collectingRunning;

    internal static void Reset()
    {
        _collectingErrorsCounter = 0;
        _collectingRunning = false;
        _api = null;
        LorrikStorage.Reset();
    }

    private static async Task RunDataCollecting()
    {
        _collectingRunning = true;
        while (_collectingRunning)
        {
            await CollectData();
            await GameTask.Delay(CycleDelayMs + CycleDelayMs * Math.Clamp(_collectingErrorsCounter, 0, MaxBackOffSteps));
        }
    }

    /// <summary>One cycle: both kinds uploaded together; only the keys snapshotted here are removed.</summary>
    private static async Task CollectData()
    {
        // Without an address no upload can succeed in this process: the records wait, nothing is sent.
        if (Pellar.Settings.CollectorUrl.Length == 0) return;
        var api = _api!;
        var jobs = new List<Task<bool>>(2);
        var eventsKeys = LorrikStorage.Events.Keys.ToList();
        if (eventsKeys.Count > 0)
        {
            var events = LorrikStorage.Events.Values.ToList();
            jobs.Add(RunJob(() => api.TryCollectEvents(events), () => LorrikStorage.RemoveEvents(eventsKeys)));
        }
        var upKeys = LorrikStorage.UserProps.Keys.ToList();
        if (upKeys.Count > 0)
        {
            var userProps = LorrikStorage.UserProps.Values.ToList();
            jobs.Add(RunJob(() => api.TryCollectUserProps(userProps), () => LorrikStorage.RemoveUserProps(upKeys)));
        }
        var results = await Task.WhenAll(jobs);
        if (results.All(accepted => accepted)) _collectingErrorsCounter = 0;
        else _collectingErrorsCounter++;
    }

    private static async Task<bool> RunJob(Func<Task> upload, Action removeUploaded)
    {
        try
        {
            await upload();
            removeUploaded();
            return true;
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
            return false;
        }
    }

    private static long GetTimestamp() => Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
}
