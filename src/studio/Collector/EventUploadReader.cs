using System.Text.Json;
using Studio.Http;
using Studio.Storage;

namespace Studio.Collector;

/// <summary>Reads the body of "/collector/event"; any member missing or of the wrong type rejects the whole upload.</summary>
internal static class EventUploadReader
{
    public static EventUpload Read(JsonElement body)
    {
        var device = DeviceMembersReader.Read(body) with
        {
            AppVersion = JsonShape.String(body, "app_version", ""),
            OsVersion = JsonShape.String(body, "os_version", ""),
        };
        var array = JsonShape.Array(body, "events", "");
        var events = new List<CollectedEvent>(array.GetArrayLength());
        var index = 0;
        foreach (var element in array.EnumerateArray())
        {
            var path = JsonShape.Index("events", index++);
            JsonShape.RequireObject(element, path);
            var name = JsonShape.String(element, "event_name", path);
            if (name.Length == 0) throw JsonShape.Bad(JsonShape.Join(path, "event_name"), "must not be empty");
            NameLimit.Check(name, JsonShape.Join(path, "event_name"));
            var parameters = JsonShape.Member(element, "event_params", path);
            if (parameters.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null))
                throw JsonShape.Bad(JsonShape.Join(path, "event_params"), "must be an object or null");
            if (parameters.ValueKind == JsonValueKind.Object) NameLimit.CheckKeys(parameters, JsonShape.Join(path, "event_params"));
            var time = JsonShape.Int64(element, "event_time_ms", path);
            events.Add(new CollectedEvent(name, parameters.ValueKind == JsonValueKind.Null ? null : CompactJson.Of(parameters), time));
        }
        return new EventUpload(device, events);
    }
}
