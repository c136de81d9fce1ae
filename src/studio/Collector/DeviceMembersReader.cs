using System.Text.Json;
using Studio.Http;
using Studio.Storage;

namespace Studio.Collector;

/// <summary>The device members both collector uploads open with.</summary>
internal static class DeviceMembersReader
{
    public static DeviceMembers Read(JsonElement body)
    {
        JsonShape.RequireObject(body, "body");
        var idfm = JsonShape.String(body, "idfm", "");
        if (idfm.Length == 0) throw JsonShape.Bad("idfm", "must not be empty: it identifies the device");
        NameLimit.Check(idfm, "idfm");
        return new DeviceMembers(idfm)
        {
            Platform = JsonShape.String(body, "platform", ""),
            Idfa = JsonShape.StringOrNull(body, "idfa", "") is { Length: > 0 } idfa ? idfa : null,
            Idfv = JsonShape.String(body, "idfv", ""),
            AppsFlyerUid = JsonShape.String(body, "appsflyer_uid", ""),
        };
    }
}
