using Platform;
using PellarSdk.Core;
using PellarSdk.Core.Utils;
using PellarSdk.Lorrik.Data;

namespace PellarSdk.Lorrik;

/// <summary>
/// The event collector: every tracked event and user property goes to the pending store at once and is uploaded
/// by a loop that runs for the life of the process, every 4 s, backing off by 4 s per failed cycle up to 24 s (or
/// longer when the service asks, up to ten minutes). Events go up in bounded batches, oldest first. A record leaves
/// the store only once the service has accepted the upload that carried it.
/// </summary>
public static class Lorrik
{
    private const int CycleDelayMs = 4000;
    private const int MaxBackOffSteps = 5;
    // One upload carries at most this many events and about this much stored text, well under a service's body limit.
    internal const int MaxBatchEvents = 4000;
    internal const long MaxBatchChars = 1 << 20;

    /// <summary>The user property that counts the events this device dropped unsent, over all its sessions.</summary>
    public const string DroppedEventsProperty = "__dropped_events__";
    // A server's "Retry-After" is honoured up to this long; a longer one would strand the device's data.
    private static readonly TimeSpan MaxRetryAfter = TimeSpan.FromMinutes(10);

    private static int _collectingErrorsCounter;
    private static bool _collectingRunning;
    private static LorrikApi? _api;
    // The longest wait the last cycle's answers asked for; never shortens the back-off.
    private static TimeSpan _retryAfter;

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
        _retryAfter = TimeSpan.Zero;
        _api = null;
        LorrikStorage.Reset();
    }

    private static async Task RunDataCollecting()
    {
        _collectingRunning = true;
        while (_collectingRunning)
        {
            _retryAfter = TimeSpan.Zero;
            await CollectData();
            var backOffMs = CycleDelayMs + CycleDelayMs * Math.Clamp(_collectingErrorsCounter, 0, MaxBackOffSteps);
            var askedMs = (int)Math.Ceiling((_retryAfter < MaxRetryAfter ? _retryAfter : MaxRetryAfter).TotalMilliseconds);
            await GameTask.Delay(Math.Max(backOffMs, askedMs));
        }
    }

    /// <summary>
    /// One cycle: the events in batches, oldest first, beside the user properties; a batch or the properties leave
    /// the store once the service accepted them, and only what was sent is removed.
    /// </summary>
    private static async Task CollectData()
    {
        // Without an address no upload can succeed in this process: the records wait, nothing is sent.
        if (Pellar.Settings.CollectorUrl.Length == 0) return;
        var api = _api!;
        ReportDroppedEvents();
        var jobs = new List<Task<bool>>(2);
        if (LorrikStorage.Events.Count > 0) jobs.Add(RunJob(() => UploadEvents(api), () => { }));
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

    /// <summary>Batches until the events pending at the start have gone up; the first refused batch fails the cycle.</summary>
    private static async Task UploadEvents(LorrikApi api)
    {
        try
        {
            for (var left = LorrikStorage.Events.Count; left > 0;)
            {
                var batch = LorrikStorage.OldestEvents(Math.Min(left, MaxBatchEvents), MaxBatchChars);
                if (batch.Count == 0) return;
                await UploadBatch(api, batch);
                left -= batch.Count;
            }
        }
        finally
        {
            // One write of the table for the whole upload: each write is the whole table's text.
            LorrikStorage.SaveEvents();
        }
    }

    /// <summary>A batch the service finds too large (413) goes up in halves; a single event it refuses so is dropped.</summary>
    private static async Task UploadBatch(LorrikApi api, List<KeyValuePair<string, EventData>> batch)
    {
        try
        {
            await api.TryCollectEvents(batch.ConvertAll(e => e.Value));
            LorrikStorage.RemoveEvents(batch.ConvertAll(e => e.Key), save: false);
        }
        catch (JsonWebRequestException tooLarge) when (tooLarge.ResponseCode == 413)
        {
            if (batch.Count == 1)
            {
                Log.Error($"The collector refuses the event \"{batch[0].Value.Name}\" as too large; it is dropped.");
                LorrikStorage.DropEvent(batch[0].Key);
                return;
            }
            var half = batch.Count / 2;
            await UploadBatch(api, batch[..half]);
            await UploadBatch(api, batch[half..]);
        }
    }

    /// <summary>The events dropped so far reach the studio as a running total in a user property.</summary>
    private static void ReportDroppedEvents()
    {
        var dropped = LorrikStorage.TakeDroppedEvents();
        if (dropped == 0) return;
        var before = Pellar.UserProps.UserProperties.TryGetValue(DroppedEventsProperty, out var total) && total is IConvertible number
            ? number.ToInt64(System.Globalization.CultureInfo.InvariantCulture)
            : 0L;
        SetUserProperty(DroppedEventsProperty, before + dropped);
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
            if (e is JsonWebRequestException { RetryAfter: { } asked } && asked > _retryAfter) _retryAfter = asked;
            return false;
        }
    }

    private static long GetTimestamp() => Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
}
