using Platform;
using System.Text.Json;
using System.Text.Json.Nodes;
using PellarSdk.Core.Utils;
using PellarSdk.Lorrik.Data;

namespace PellarSdk.Lorrik;

/// <summary>
/// The collector's pending store: events and user-property changes waiting for upload, kept in memory and
/// written to the SDK storage 500 ms after each change.
/// </summary>
public static class LorrikStorage
{
    private const string kEvents = "LORRIK/ED";
    private const string kUserProps = "LORRIK/UP";

    /// <summary>
    /// The most events kept pending: a device offline for long drops the oldest past it, so its memory, its stored
    /// table and the time to upload it stay bounded.
    /// </summary>
    public const int MaxPendingEvents = 100_000;

    private static PendingRecords<EventData> _events = new();
    private static PendingRecords<UserPropData> _userProps = new();
    private static bool _loaded;
    private static long _eventsWrittenVersion;
    private static long _userPropsWrittenVersion;
    private static DebounceDispatcher _eventsUpdatesDispatcher = new(500);
    private static DebounceDispatcher _userPropsUpdatesDispatcher = new(500);
    private static int _droppedUnreported;
    private static bool _toldDropped;

    // One shared action per table: every change leads to its own run, 500 ms after it.
    private static readonly Action WriteEventsAction = WriteEvents;
    private static readonly Action WriteUserPropsAction = WriteUserProps;

    public static IReadOnlyDictionary<string, EventData> Events
    {
        get
        {
            Initialize();
            return _events;
        }
    }

    public static IReadOnlyDictionary<string, UserPropData> UserProps
    {
        get
        {
            Initialize();
            return _userProps;
        }
    }

    /// <summary>Loads both tables, once; a push before this loads them first, so nothing stored is overwritten.</summary>
    public static void Initialize()
    {
        if (_loaded) return;
        _loaded = true;
        _events = StoredTable.Read(kEvents, ReadEvents, () => new PendingRecords<EventData>());
        _userProps = StoredTable.Read(kUserProps, ReadUserProps, () => new PendingRecords<UserPropData>());
        _eventsWrittenVersion = _events.Version;
        _userPropsWrittenVersion = _userProps.Version;
        if (DropPastCap()) SaveEvents();
    }

    /// <summary>The oldest pending events, for one upload: at most <paramref name="maxCount"/>, about <paramref name="maxTextLength"/> characters.</summary>
    public static List<KeyValuePair<string, EventData>> OldestEvents(int maxCount, long maxTextLength)
    {
        Initialize();
        return _events.Oldest(maxCount, maxTextLength);
    }

    /// <summary>Events dropped since the last call (past the cap, or refused by the service one by one).</summary>
    public static int TakeDroppedEvents()
    {
        var dropped = _droppedUnreported;
        _droppedUnreported = 0;
        return dropped;
    }

    /// <summary>An event the service will never take is removed and counted with the dropped ones.</summary>
    public static void DropEvent(string key)
    {
        Initialize();
        if (!_events.ContainsKey(key)) return;
        _events.Remove([key]);
        _droppedUnreported++;
        SaveEvents();
    }

    /// <summary>Adds the event under the key, or under the key with "0"s in front while it is taken.</summary>
    public static void PushEvent(string key, EventData eventData)
    {
        // The text first: a value without a JSON form fails here, before anything changed.
        var json = EventJson(eventData.Name, ParamsNode(eventData.Params), eventData.Timestamp);
        Initialize();
        _events.Add(key, eventData, json);
        DropPastCap();
        SaveEvents();
    }

    private static bool DropPastCap()
    {
        var over = _events.Count - MaxPendingEvents;
        if (over <= 0) return false;
        _events.RemoveOldest(over);
        _droppedUnreported += over;
        if (!_toldDropped)
            Log.Warning($"More than {MaxPendingEvents} events are waiting for upload: the oldest are dropped, and the count goes to the studio as the user property \"{Lorrik.DroppedEventsProperty}\".");
        _toldDropped = true;
        return true;
    }

    public static void PushUserProp(string key, UserPropData userProp)
    {
        var json = UserPropJson(userProp.Name, JsonForm.ToNode(userProp.Value));
        Initialize();
        _userProps.Add(key, userProp, json);
        SaveUserProps();
    }

    public static void RemoveEvents(IReadOnlyList<string> keys)
    {
        Initialize();
        _events.Remove(keys);
        SaveEvents();
    }

    public static void RemoveUserProps(IReadOnlyList<string> keys)
    {
        Initialize();
        _userProps.Remove(keys);
        SaveUserProps();
    }

    internal static void Reset()
    {
        _events = new();
        _userProps = new();
        _loaded = false;
        _eventsWrittenVersion = _userPropsWrittenVersion = 0;
        _droppedUnreported = 0;
        _toldDropped = false;
        _eventsUpdatesDispatcher = new(500);
        _userPropsUpdatesDispatcher = new(500);
    }

    private static void SaveEvents() => _eventsUpdatesDispatcher.Dispatch(WriteEventsAction);

    private static void SaveUserProps() => _userPropsUpdatesDispatcher.Dispatch(WriteUserPropsAction);

    // A run that finds the table as an earlier run wrote it has nothing to add: the stored text would be the same.
    private static void WriteEvents()
    {
        if (_events.Version == _eventsWrittenVersion) return;
        Storage.SetString(kEvents, _events.ToJsonText());
        _eventsWrittenVersion = _events.Version;
    }

    private static void WriteUserProps()
    {
        if (_userProps.Version == _userPropsWrittenVersion) return;
        Storage.SetString(kUserProps, _userProps.ToJsonText());
        _userPropsWrittenVersion = _userProps.Version;
    }

    private static JsonObject? ParamsNode(IReadOnlyDictionary<string, object?>? eventParams) =>
        eventParams == null ? null : JsonForm.ToObject(eventParams);

    private static string EventJson(string name, JsonObject? eventParams, long timestamp) =>
        new JsonObject { ["Name"] = name, ["Params"] = eventParams, ["Timestamp"] = timestamp }.ToJsonString();

    private static string UserPropJson(string name, JsonNode? value) =>
        new JsonObject { ["Name"] = name, ["Value"] = value }.ToJsonString();

    private static PendingRecords<EventData> ReadEvents(JsonObject stored)
    {
        var records = new PendingRecords<EventData>();
        foreach (var (key, node) in stored)
        {
            var where = $"The pending event \"{key}\"";
            var member = StoredTable.ObjectMember(node, where);
            var name = StoredTable.TextMember(member["Name"], where + " name");
            var paramsNode = member["Params"] switch
            {
                null => null,
                var p => StoredTable.ObjectMember(p, where + " parameters"),
            };
            var timestamp = StoredTable.IntegerMember(member["Timestamp"], where + " time");
            IReadOnlyDictionary<string, object?>? eventParams = paramsNode?.ToDictionary(p => p.Key, p => JsonForm.ToValue(p.Value?.DeepClone()));
            records.Add(key, new EventData(name, eventParams, timestamp), EventJson(name, (JsonObject?)paramsNode?.DeepClone(), timestamp));
        }
        return records;
    }

    private static PendingRecords<UserPropData> ReadUserProps(JsonObject stored)
    {
        var records = new PendingRecords<UserPropData>();
        foreach (var (key, node) in stored)
        {
            var where = $"The pending user property \"{key}\"";
            var member = StoredTable.ObjectMember(node, where);
            var name = StoredTable.TextMember(member["Name"], where + " name");
            if (!member.TryGetPropertyValue("Value", out var value)) throw new JsonException(where + " has no value.");
            records.Add(key, new UserPropData(name, JsonForm.ToValue(value?.DeepClone())), UserPropJson(name, value?.DeepClone()));
        }
        return records;
    }
}
