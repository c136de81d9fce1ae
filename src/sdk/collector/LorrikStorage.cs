using System.Buffers;
using System.Globalization;
using Platform;
using System.Text;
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
    private static byte[] _eventsWriteBuffer = [];
    private static bool _toldDropped;

    // One shared action per table: every change leads to its own run, 500 ms after it.
    private static readonly Action WriteEventsAction = WriteEvents;
    private static readonly Action WriteUserPropsAction = WriteUserProps;

    /// <summary>
    /// This is the live table, not a snapshot. Changing it while enumerating it throws, so copy the
    /// wanted keys to a list before calling RemoveEvents.
    /// </summary>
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
        _events = StoredTable.ReadUtf8(kEvents, ReadEvents, () => new PendingRecords<EventData>());
        _userProps = StoredTable.Read(kUserProps, ReadUserProps, () => new PendingRecords<UserPropData>());
        _eventsWrittenVersion = _events.Version;
        _userPropsWrittenVersion = _userProps.Version;
        if (_droppedUnreported > 0)
        {
            // The stored table still holds what was left out: it is written anew.
            _eventsWrittenVersion = -1;
            TellDropped();
            SaveEvents();
        }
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
        var json = EventJson(eventData.Name, eventData.Params, eventData.Timestamp);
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
        TellDropped();
        return true;
    }

    private static void TellDropped()
    {
        if (!_toldDropped)
            Log.Warning($"More than {MaxPendingEvents} events are waiting for upload: the oldest are dropped, and the count goes to the studio as the user property \"{Lorrik.DroppedEventsProperty}\".");
        _toldDropped = true;
    }

    /// <summary>
    /// The table is keyed by the given key, not by the property name, so several changes of one
    /// property stay pending side by side, in push order.
    /// </summary>
    public static void PushUserProp(string key, UserPropData userProp)
    {
        var json = UserPropJson(userProp.Name, JsonForm.ToNode(userProp.Value));
        Initialize();
        _userProps.Add(key, userProp, json);
        SaveUserProps();
    }

    /// <param name="save">False leaves writing the table to a later change or <see cref="SaveEvents"/>: an upload
    /// of many batches writes it once, not once a batch. Events still stored after a kill go up again, and the
    /// studio stores a resent event only once.</param>
    public static void RemoveEvents(IReadOnlyList<string> keys, bool save = true)
    {
        Initialize();
        // Keys already gone were dropped past the cap while their upload was under way, which then stored them:
        // they are not lost, so not counted.
        var gone = keys.Count - _events.Remove(keys);
        _droppedUnreported = Math.Max(0, _droppedUnreported - gone);
        if (save) SaveEvents();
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

    /// <summary>Schedules the write of the events table, 500 ms later as after every change.</summary>
    public static void SaveEvents() => _eventsUpdatesDispatcher.Dispatch(WriteEventsAction);

    private static void SaveUserProps() => _userPropsUpdatesDispatcher.Dispatch(WriteUserPropsAction);

    // A run that finds the table as an earlier run wrote it has nothing to add: the stored text would be the same.
    private static void WriteEvents()
    {
        if (_events.Version == _eventsWrittenVersion) return;
        // As UTF-8 into a kept buffer: the table's text would be tens of megabytes for a large backlog.
        var length = _events.WriteJsonUtf8(ref _eventsWriteBuffer);
        Storage.SetUtf8(kEvents, _eventsWriteBuffer.AsSpan(0, length));
        _eventsWrittenVersion = _events.Version;
    }

    private static void WriteUserProps()
    {
        if (_userProps.Version == _userPropsWrittenVersion) return;
        Storage.SetString(kUserProps, _userProps.ToJsonText());
        _userPropsWrittenVersion = _userProps.Version;
    }

    // Written straight into a kept buffer: a tree of nodes per tracked event cost most of the tracking time.
    private static readonly ArrayBufferWriter<byte> EventJsonBuffer = new(256);
    private static Utf8JsonWriter? _eventJsonWriter;

    /// <summary>{"Name":...,"Params":...,"Timestamp":...} as a tree of nodes would write it.</summary>
    private static string EventJson(string name, IReadOnlyDictionary<string, object?>? eventParams, long timestamp)
    {
        EventJsonBuffer.ResetWrittenCount();
        var writer = _eventJsonWriter ??= new Utf8JsonWriter(EventJsonBuffer);
        writer.Reset(EventJsonBuffer);
        try
        {
            writer.WriteStartObject();
            writer.WriteString("Name", name);
            writer.WritePropertyName("Params");
            if (eventParams == null) writer.WriteNullValue();
            else
            {
                writer.WriteStartObject();
                foreach (var (key, value) in eventParams)
                {
                    writer.WritePropertyName(key);
                    JsonForm.Write(writer, value);
                }
                writer.WriteEndObject();
            }
            writer.WriteNumber("Timestamp", timestamp);
            writer.WriteEndObject();
            writer.Flush();
            return Encoding.UTF8.GetString(EventJsonBuffer.WrittenSpan);
        }
        catch
        {
            // A half-written object must not stay in the writer for the next event.
            _eventJsonWriter = null;
            throw;
        }
    }

    private static string UserPropJson(string name, JsonNode? value) =>
        new JsonObject { ["Name"] = name, ["Value"] = value }.ToJsonString();

    /// <summary>
    /// The stored events table, read token by token rather than as a tree of nodes or a document, whose buffers the
    /// shared pool would keep: a backlog of 100,000 events would otherwise take several hundred megabytes to load.
    /// Events past the cap, the oldest, are counted and left out.
    /// </summary>
    private static PendingRecords<EventData> ReadEvents(byte[] utf8)
    {
        var skip = CountMembers(utf8) - MaxPendingEvents;
        var records = new PendingRecords<EventData>();
        // A backlog repeats a few event names many times: each is held once.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(utf8);
        reader.Read();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (skip-- > 0)
            {
                reader.Skip();
                _droppedUnreported++;
                continue;
            }
            var (eventData, recordJson) = ReadEvent(ref reader, utf8, key, names);
            records.Add(key, eventData, recordJson);
        }
        if (reader.Read()) throw new JsonException("The text goes on after its JSON object.");
        return records;
    }

    private static int CountMembers(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("The text is not a JSON object.");
        var count = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            count++;
            reader.Read();
            reader.Skip();
        }
        return count;
    }

    /// <summary>One stored event {"Name":..., "Params":..., "Timestamp":...}; its parameters are kept as their text.</summary>
    private static (EventData Event, string RecordJson) ReadEvent(ref Utf8JsonReader reader, byte[] utf8, string key, Dictionary<string, string> names)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw Shape(key, "", "a JSON object");
        string? name = null;
        string? paramsText = null;
        long? timestamp = null;
        var seen = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var member = reader.GetString();
            reader.Read();
            var bit = member switch { "Name" => 1, "Params" => 2, "Timestamp" => 4, _ => 0 };
            if ((seen & bit) != 0) throw new JsonException($"The pending event \"{key}\" repeats its member \"{member}\".");
            seen |= bit;
            switch (bit)
            {
                case 1:
                    name = reader.TokenType == JsonTokenType.String ? reader.GetString() : throw Shape(key, " name", "a JSON string");
                    break;
                case 2 when reader.TokenType == JsonTokenType.StartObject:
                    var start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    paramsText = CheckedObject(utf8.AsMemory(start, (int)reader.BytesConsumed - start));
                    break;
                case 2:
                    if (reader.TokenType != JsonTokenType.Null) throw Shape(key, " parameters", "a JSON object");
                    break;
                case 4:
                    timestamp = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var ms) ? ms : throw Shape(key, " time", "a JSON integer");
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        if (name == null) throw Shape(key, " name", "a JSON string");
        if (timestamp is not { } time) throw Shape(key, " time", "a JSON integer");
        var head = "{\"Name\":" + JsonValue.Create(name).ToJsonString() + ",\"Params\":";
        var recordJson = head + (paramsText ?? "null") + ",\"Timestamp\":" + time.ToString(CultureInfo.InvariantCulture) + "}";
        // The parameters are read from the record's own text, which the table keeps anyway.
        var parameters = paramsText == null ? null : new StoredEventParams(recordJson, head.Length, paramsText.Length);
        return (new EventData(names.TryGetValue(name, out var known) ? known : names[name] = name, parameters, time), recordJson);
    }

    // Parameters read back must upload: a repeated member name anywhere in them would fail every later upload.
    private static string CheckedObject(ReadOnlyMemory<byte> utf8)
    {
        using (JsonDocument.Parse(utf8, new JsonDocumentOptions { AllowDuplicateProperties = false })) { }
        return Encoding.UTF8.GetString(utf8.Span);
    }

    private static JsonException Shape(string key, string part, string kind) =>
        new($"The pending event \"{key}\"{part} is not {kind}.");

    private static PendingRecords<UserPropData> ReadUserProps(JsonObject stored)
    {
        var records = new PendingRecords<UserPropData>();
        foreach (var (key, node) in stored)
        {
            var where = $"The pending user property \"{key}\"";
            var member = StoredTable.ObjectMember(node, where);
            var name = StoredTable.TextMember(member["Name"], where + " name");
            // Null is a legitimate property value, so "Value":null is accepted and only a missing
            // member is refused; the indexer could not tell the two apart.
            if (!member.TryGetPropertyValue("Value", out var value)) throw new JsonException(where + " has no value.");
            records.Add(key, new UserPropData(name, JsonForm.ToValue(value?.DeepClone())), UserPropJson(name, value?.DeepClone()));
        }
        return records;
    }
}
