using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;
using PellarSdk.Core.Utils;

namespace PellarSdk.Morvane.Utils;

/// <summary>
/// The remote-config module's store: the last fetched document with its fetch time, the first-launch marker,
/// and the two enrolment tables, which are held in memory and written 500 ms after each change.
/// </summary>
internal static class MorvaneStorage
{
    internal const string kFetchCache = "MORVANE/FC";
    internal const string kFetchTime = "MORVANE/FT";
    internal const string kIsNotFirstLaunch = "MORVANE/INFL";
    internal const string kSavedVariants = "MORVANE/SV";
    internal const string kSkippedExperiments = "MORVANE/SE";

    private static DebounceDispatcher _savedVariantsDispatcher = new(500);
    private static DebounceDispatcher _skippedExperimentsDispatcher = new(500);
    // One shared action per table, so every dispatch runs once, 500 ms after it.
    private static readonly Action SaveSavedVariants = () => Storage.SetString(kSavedVariants, Write(SavedVariants));
    private static readonly Action SaveSkippedExperiments = () => Storage.SetString(kSkippedExperiments, Write(SkippedExperiments));

    private static Dictionary<int, int>? _savedVariants;
    private static Dictionary<int, bool>? _skippedExperiments;

    public static bool IsFirstLaunch { get; private set; }

    /// <summary>Forgets everything held in memory, as a new process would start.</summary>
    internal static void Reset()
    {
        IsFirstLaunch = false;
        _savedVariants = null;
        _skippedExperiments = null;
        _savedVariantsDispatcher = new(500);
        _skippedExperimentsDispatcher = new(500);
    }

    public static void Initialize()
    {
        if (!Storage.GetBool(kIsNotFirstLaunch))
        {
            IsFirstLaunch = true;
            Storage.SetBoot(kIsNotFirstLaunch, true);
        }
        _savedVariants = LoadTable(kSavedVariants, ReadVariantId);
        _skippedExperiments = LoadTable(kSkippedExperiments, ReadSkipped);
    }

    public static bool HasFetchCache => Storage.GetString(kFetchCache).Length > 0;

    public static JsonObject GetFetchCache()
    {
        var text = Storage.GetString(kFetchCache);
        if (text.Length == 0) throw new InvalidOperationException("Config cache is empty");
        return JsonNode.Parse(text) as JsonObject ?? throw new JsonException("The cached config is not a JSON object.");
    }

    public static void SaveFetchCache(JsonObject fetchedConfig) => Storage.SetString(kFetchCache, fetchedConfig.ToJsonString());

    /// <summary>When the cached document was fetched; the epoch when never, or when the stored time is unreadable.</summary>
    public static DateTimeOffset GetFetchTime()
    {
        var text = Storage.GetString(kFetchTime);
        // An unreadable time must not pin the module to its cache for good: it reads as long ago, so the next fetch is due.
        if (text.Length == 0 || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms)
            || ms < -62135596800000L || ms > 253402300799999L)
            return DateTimeOffset.UnixEpoch.ToLocalTime();
        return DateTimeOffset.FromUnixTimeMilliseconds(ms).ToLocalTime();
    }

    public static void SaveFetchTime(DateTimeOffset fetchTime) =>
        Storage.SetString(kFetchTime, fetchTime.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));

    public static int GetSavedVariantId(int experimentId) => SavedVariants.GetValueOrDefault(experimentId);

    public static void SaveVariant(int experimentId, int variantId)
    {
        SavedVariants[experimentId] = variantId;
        _savedVariantsDispatcher.Dispatch(SaveSavedVariants);
    }

    public static bool IsExperimentSkipped(int experimentId) => SkippedExperiments.GetValueOrDefault(experimentId);

    public static void SetSkippedExperiment(int experimentId, bool isSkipped)
    {
        SkippedExperiments[experimentId] = isSkipped;
        _skippedExperimentsDispatcher.Dispatch(SaveSkippedExperiments);
    }

    private static Dictionary<int, int> SavedVariants => _savedVariants ?? throw NotLoaded();
    private static Dictionary<int, bool> SkippedExperiments => _skippedExperiments ?? throw NotLoaded();

    private static InvalidOperationException NotLoaded() =>
        new("The experiment enrolment tables are not loaded: Morvane has not been initialized.");

    /// <summary>An enrolment table: experiment ids in decimal as member names. Unreadable text is set aside, not fatal.</summary>
    private static Dictionary<int, T> LoadTable<T>(string key, Func<JsonNode?, T> readValue) =>
        StoredTable.Read(key, data =>
        {
            var table = new Dictionary<int, T>();
            foreach (var (name, value) in data)
            {
                if (!int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var experimentId))
                    throw new JsonException($"\"{name}\" is not an experiment id.");
                table[experimentId] = readValue(value);
            }
            return table;
        }, () => new Dictionary<int, T>());

    private static int ReadVariantId(JsonNode? value) =>
        value is JsonValue json && json.GetValueKind() == JsonValueKind.Number && json.TryGetValue<int>(out var id)
            ? id
            : throw new JsonException($"{value?.ToJsonString() ?? "null"} is not a variant id.");

    private static bool ReadSkipped(JsonNode? value) => value?.GetValueKind() switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonException($"{value?.ToJsonString() ?? "null"} is not true or false."),
    };

    private static string Write<T>(Dictionary<int, T> table)
    {
        var data = new JsonObject();
        foreach (var (experimentId, value) in table)
            data[experimentId.ToString(CultureInfo.InvariantCulture)] = value switch
            {
                int variantId => JsonValue.Create(variantId),
                bool isSkipped => JsonValue.Create(isSkipped),
                _ => throw new ArgumentException($"No stored form for {typeof(T).Name}."),
            };
        return data.ToJsonString();
    }
}
