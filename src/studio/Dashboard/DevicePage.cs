/*
 * Renders one device in two tables: its members with the first and last time it was seen, and its
 * user properties. The rows are collected in two builders and then placed in the page together
 * with a link to the device's events. The caller looks up both the device and its properties, so
 * nothing is fetched here.
 */
using System.Text;
using Studio.Storage;

namespace Studio.Dashboard;

internal static class DevicePage
{
    public static string Render(DeviceSummary device, IReadOnlyList<StoredUserProperty> properties)
    {
        var m = device.Members;
        var members = new StringBuilder();
        // The order of this list is the order of the rows. A member without a value still gets its
        // row, so every device shows the same set of names.
        foreach (var (name, value) in new (string, string?)[]
                 {
                     ("platform", m.Platform), ("idfa", m.Idfa), ("idfv", m.Idfv), ("idfm", m.Idfm), ("appsflyer_uid", m.AppsFlyerUid),
                     ("app_version", m.AppVersion), ("os_version", m.OsVersion), ("device_type", m.DeviceType), ("device_vendor", m.DeviceVendor),
                     ("device_country", m.DeviceCountry), ("device_locale", m.DeviceLocale), ("geo_city", m.GeoCity), ("geo_country", m.GeoCountry),
                 })
            members.Append($"<tr><th>{name}</th><td>{Html.E(value)}</td></tr>");
        members.Append($"<tr><th>first seen</th><td>{Html.Time(device.FirstSeen)}</td></tr><tr><th>last seen</th><td>{Html.Time(device.LastSeen)}</td></tr>");
        var rows = new StringBuilder();
        // Properties appear in the order given. The value is shown as its JSON text, so the text
        // "3" and the number 3 can be told apart.
        foreach (var property in properties)
            rows.Append($"<tr><td class=\"name\">{Html.E(property.Name)}</td><td><code>{Html.E(property.ValueJson)}</code></td><td>{Html.Time(property.UpdatedAt)}</td></tr>");
        // The idfm is escaped as a query value for the link, so that a character such as & cannot
        // end the device parameter early. It must not be null, as EscapeDataString throws on that.
        return Html.Page($"Device {m.Idfm}", "/devices", $"""
            <h2>Device members</h2>
            <table class="members">{members}</table>
            <h2>User properties</h2>
            <table id="user-properties"><thead><tr><th>Name</th><th>Value</th><th>Updated</th></tr></thead><tbody>{rows}</tbody></table>
            <p><a href="/events?device={Uri.EscapeDataString(m.Idfm)}">{Words.Count(device.EventCount, "event")} of this device</a></p>
            """);
    }
}
