using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Analytics;
using Platform.Storage;

namespace Platform.Attribution;

/// <summary>
/// The attribution SDK's stand-in on the desktop: a stable user id kept in the preferences store, in-app events
/// appended as JSON lines to "attribution-events.jsonl" in the data folder, and conversion data taken from its
/// settings and delivered to the listener on the main thread.
/// </summary>
public static class AttributionSdk
{
    public const string EventsFileName = "attribution-events.jsonl";
    private const string kUserId = "ATTRIBUTION/USER_ID";

    private static readonly JsonLinesFile EventsFile = new(EventsFileName);
    private static AttributionSettings _settings = new();
    private static IConversionDataListener? _listener;
    private static bool _initialized;
    private static bool _started;

    public static string EventsFilePath => EventsFile.Path;

    public static void Configure(AttributionSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.DelaySeconds < 0) throw new ArgumentException("Attribution:DelaySeconds cannot be negative.");
        if (settings.ConversionData.Length > 0) ParseObject(settings.ConversionData, "Attribution:ConversionData");
        _settings = settings;
    }

    /// <summary>Keeps the listener for the conversion-data callbacks; the keys identify the app to the service.</summary>
    public static void InitSdk(string devKey, string appId, IConversionDataListener? listener)
    {
        ArgumentNullException.ThrowIfNull(devKey);
        ArgumentNullException.ThrowIfNull(appId);
        _listener = listener;
        _initialized = true;
    }

    /// <summary>Starts the SDK once: the conversion data, if the settings hold any, arrives after the delay.</summary>
    public static void StartSdk()
    {
        if (!_initialized) throw new InvalidOperationException("The attribution SDK must be initialised before it starts.");
        if (_started) return;
        _started = true;
        DeliverConversionData(_settings, _listener).Forget();
    }

    /// <summary>The attribution user id of this installation, made once and kept.</summary>
    public static string GetUserId()
    {
        var stored = Preferences.GetString(kUserId);
        if (stored.Length > 0) return stored;
        var generated = $"{Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds()}-{Guid.NewGuid():N}";
        Preferences.SetString(kUserId, generated);
        return generated;
    }

    public static void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var values = new JsonObject();
        foreach (var (key, value) in eventValues) values[key] = value;
        EventsFile.Append(new JsonObject
        {
            ["call"] = "in_app_event",
            ["time"] = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds(),
            ["user_id"] = GetUserId(),
            ["event_name"] = eventName,
            ["event_values"] = values,
        });
    }

    /// <summary>Parses a callback's JSON text into a map: texts, 64-bit integers, doubles, booleans, null, nested JSON.</summary>
    public static Dictionary<string, object?> CallbackStringToDictionary(string text)
    {
        var result = new Dictionary<string, object?>();
        foreach (var (key, node) in ParseObject(text, "The attribution callback text")) result[key] = ValueOf(node);
        return result;
    }

    /// <summary>Forgets the listener and the start, as a new process would; for tests.</summary>
    internal static void Reset()
    {
        _settings = new();
        _listener = null;
        _initialized = _started = false;
    }

    private static async Task DeliverConversionData(AttributionSettings settings, IConversionDataListener? listener)
    {
        if (listener == null || (settings.ConversionData.Length == 0 && settings.Error.Length == 0)) return;
        await GameTask.Delay((int)Math.Round(settings.DelaySeconds * 1000));
        if (settings.ConversionData.Length > 0) listener.onConversionDataSuccess(settings.ConversionData);
        else listener.onConversionDataFail(settings.Error);
    }

    private static JsonObject ParseObject(string text, string what)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"{what} is not a JSON object: {e.Message}", e);
        }
    }

    private static object? ValueOf(JsonNode? node)
    {
        if (node is not JsonValue value) return node?.DeepClone();
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number => long.TryParse(value.ToJsonString(), out var whole) ? whole : (object)value.GetValue<double>(),
            _ => null,
        };
    }
}
