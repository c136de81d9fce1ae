/*
 * Loads and saves the two maps that UserProps owns, each as one JSON object under its own storage
 * key. A save only dispatches a new closure over the live map; the text is made when the closure
 * runs, so it includes changes made in the meantime. Saves at 0, 50 and 100 ms thus end in a
 * single write at about 300 ms.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PellarSdk.Core.Utils;

namespace PellarSdk.Core.UserProperties;

/// <summary>
/// Keeps the user properties and event counters in the SDK storage, each written 200 ms after the last change of
/// a burst.
/// </summary>
public static class UserPropsStorage
{
    private const string kUserProperties = "USER_PROPERTIES";
    private const string kEventCounters = "EVENT_COUNTERS";

    /// <summary>
    /// One dispatcher per table, because a dispatcher runs only the action dispatched last: sharing
    /// one would let a counter save cancel a pending property save.
    /// </summary>
    private static DebounceDispatcher _upUpdatesDispatcher = new(200);
    private static DebounceDispatcher _ecUpdatesDispatcher = new(200);

    /// <summary>
    /// Builds a separate map from storage on each call, which can lag behind a map whose save is
    /// still waiting.
    /// </summary>
    public static OrderedDictionary<string, object?> GetUserProperties() =>
        StoredTable.Read(kUserProperties, ReadUserProperties, () => new OrderedDictionary<string, object?>());

    public static OrderedDictionary<string, int> GetEventsCounters() =>
        StoredTable.Read(kEventCounters, ReadEventCounters, () => new OrderedDictionary<string, int>());

    /// <summary>Schedules writing the map as it will be when the write runs; a newer call replaces an older one.</summary>
    public static void SaveUserProperties(IReadOnlyDictionary<string, object?> up) =>
        _upUpdatesDispatcher.Dispatch(() => Storage.SetString(kUserProperties, JsonForm.ToObject(up).ToJsonString()));

    /// <summary>
    /// The lambda captures ec, so each call makes a distinct delegate; that difference is what lets
    /// the dispatcher drop the older ones.
    /// </summary>
    public static void SaveEventsCounters(IReadOnlyDictionary<string, int> ec) =>
        _ecUpdatesDispatcher.Dispatch(() => Storage.SetString(kEventCounters, CountersText(ec)));

    internal static void Reset()
    {
        _upUpdatesDispatcher = new(200);
        _ecUpdatesDispatcher = new(200);
    }

    private static OrderedDictionary<string, object?> ReadUserProperties(JsonObject stored)
    {
        var result = new OrderedDictionary<string, object?>();
        foreach (var (name, value) in stored) result[name] = JsonForm.ToValue(value?.DeepClone());
        return result;
    }

    private static OrderedDictionary<string, int> ReadEventCounters(JsonObject stored)
    {
        var result = new OrderedDictionary<string, int>();
        foreach (var (name, value) in stored)
        {
            var count = StoredTable.IntegerMember(value, $"The counter \"{name}\"");
            // Tested before the cast, which could otherwise wrap: 2147483647 is accepted,
            // 2147483648 throws. One bad counter ends the reading of the whole table.
            if (count is < 0 or > int.MaxValue) throw new JsonException($"The counter \"{name}\" is out of range.");
            result[name] = (int)count;
        }
        return result;
    }

    private static string CountersText(IReadOnlyDictionary<string, int> counters)
    {
        var result = new JsonObject();
        foreach (var (name, count) in counters) result[name] = count;
        return result.ToJsonString();
    }
}
