using System.Text.Json.Nodes;
using Platform.Native;
using Platform.Storage;

namespace Platform.Analytics;

/// <summary>
/// The product-analytics SDK's stand-in on the desktop: a shared client that writes every call it receives as one
/// JSON line to "product-analytics.jsonl" in the data folder, with session events of its own.
/// </summary>
public sealed class ProductAnalyticsClient
{
    public const string FileName = "product-analytics.jsonl";
    private const string kDeviceId = "PRODUCT_ANALYTICS/DEVICE_ID";

    private static ProductAnalyticsClient? _instance;

    private readonly JsonLinesFile _file = new(FileName);
    private bool _trackSessionEvents;
    private bool _useAdvertisingIdForDeviceId;
    private bool _initialized;
    private long _sessionId;

    private ProductAnalyticsClient() { }

    /// <summary>The shared client, created on first use.</summary>
    public static ProductAnalyticsClient Instance => _instance ??= new ProductAnalyticsClient();

    public string DeviceId { get; private set; } = "";

    public string FilePath => _file.Path;

    public ProductAnalyticsClient TrackSessionEvents(bool enabled)
    {
        _trackSessionEvents = enabled;
        return this;
    }

    public ProductAnalyticsClient UseAdvertisingIdForDeviceId()
    {
        _useAdvertisingIdForDeviceId = true;
        return this;
    }

    /// <summary>Starts the client; with session events on, a session starts now and ends when the application quits.</summary>
    public void Init(string apiKey)
    {
        if (_initialized) return;
        _initialized = true;
        DeviceId = ChooseDeviceId();
        _sessionId = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        // The key is a credential: the file notes only whether one was given.
        Write("init", new JsonObject { ["api_key_set"] = !string.IsNullOrEmpty(apiKey) });
        if (!_trackSessionEvents) return;
        Write("log_event", new JsonObject { ["event_type"] = "session_start" });
        Application.Quitting += EndSession;
    }

    public void LogEvent(string eventType, IEnumerable<KeyValuePair<string, object?>>? eventProperties) =>
        Write("log_event", new JsonObject { ["event_type"] = eventType, ["event_properties"] = JsonLinesFile.MapNode(eventProperties) });

    public void SetUserProperties(IEnumerable<KeyValuePair<string, object?>> userProperties) =>
        Write("set_user_properties", new JsonObject { ["user_properties"] = JsonLinesFile.MapNode(userProperties) });

    /// <summary>Forgets the shared client, as a new process would; for tests.</summary>
    internal static void Reset() => _instance = null;

    private void EndSession() => Write("log_event", new JsonObject { ["event_type"] = "session_end" });

    private string ChooseDeviceId()
    {
        if (_useAdvertisingIdForDeviceId)
        {
            try
            {
                var advertisingId = AdvertisingIdClient.GetId();
                if (!string.IsNullOrEmpty(advertisingId)) return advertisingId;
            }
            catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException) { }
        }
        var stored = Preferences.GetString(kDeviceId);
        if (stored.Length > 0) return stored;
        var generated = Guid.NewGuid().ToString("D");
        Preferences.SetString(kDeviceId, generated);
        return generated;
    }

    private void Write(string call, JsonObject fields)
    {
        var line = new JsonObject
        {
            ["call"] = call,
            ["time"] = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds(),
            ["device_id"] = DeviceId,
            ["session_id"] = _sessionId,
        };
        foreach (var (key, value) in fields.ToArray())
        {
            fields.Remove(key);
            line[key] = value;
        }
        _file.Append(line);
    }
}
