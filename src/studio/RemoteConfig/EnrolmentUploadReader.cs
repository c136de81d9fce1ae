/*
 * Turns a parsed enrolment body into an EnrolmentUpload, throwing a BodyRejectedException at the
 * first member that is missing or mistyped. Nothing is stored here, so a bad element late in the
 * list refuses the whole upload.
 */
using System.Text.Json;
using Studio.Http;
using Studio.Storage;

namespace Studio.RemoteConfig;

/// <summary>Reads the body of "/api/v1.0/experiment-variant": the device's ids and its new enrolments.</summary>
internal static class EnrolmentUploadReader
{
    public static EnrolmentUpload Read(JsonElement body)
    {
        JsonShape.RequireObject(body, "body");
        var idfm = JsonShape.String(body, "idfm", "");
        if (idfm.Length == 0) throw JsonShape.Bad("idfm", "must not be empty: it identifies the device");
        var device = new DeviceMembers(idfm)
        {
            Idfa = JsonShape.String(body, "idfa", "") is { Length: > 0 } idfa ? idfa : null,
            Idfv = JsonShape.String(body, "idfv", ""),
        };
        var array = JsonShape.Array(body, "variants", "");
        var variants = new List<Enrolment>();
        // Numbers the elements for messages, such as "variants[0].experiment_id is missing".
        var index = 0;
        foreach (var element in array.EnumerateArray())
        {
            var path = JsonShape.Index("variants", index++);
            JsonShape.RequireObject(element, path);
            variants.Add(new Enrolment(JsonShape.Int32(element, "experiment_id", path), JsonShape.Int32(element, "variant_id", path)));
        }
        return new EnrolmentUpload(device, variants);
    }
}
