/*
 * Renders the list of devices as a table, one row each in the order given, with the idfm linking
 * to that device's own page. When the list is empty, a hint on how to get a first device replaces
 * the table.
 */
using System.Text;
using Studio.Storage;

namespace Studio.Dashboard;

internal static class DevicesPage
{
    public static string Render(IReadOnlyList<DeviceSummary> devices)
    {
        var rows = new StringBuilder();
        foreach (var device in devices)
        {
            var m = device.Members;
            // The idfm is written twice with different escaping: as a path segment in the address,
            // where a space becomes %20, and as HTML text in the cell.
            rows.Append($"<tr><td><a href=\"/devices/{Uri.EscapeDataString(m.Idfm)}\">{Html.E(m.Idfm)}</a></td>")
                .Append($"<td>{Html.E(m.Platform)} {Html.E(m.OsVersion)}</td><td>{Html.E(m.AppVersion)}</td>")
                .Append($"<td>{Html.E(m.DeviceType)}</td><td>{Html.E(m.DeviceVendor)}</td>")
                .Append($"<td>{Html.E(m.DeviceLocale)}-{Html.E(m.DeviceCountry)}</td><td>{Html.E(m.GeoCity)} {Html.E(m.GeoCountry)}</td>")
                .Append($"<td>{device.EventCount}</td><td>{Html.Time(device.LastSeen)}</td></tr>");
        }
        // With no devices the loop above has added nothing, so returning here avoids a table that
        // has only a heading.
        if (devices.Count == 0)
            return Html.Page("Devices", "/devices",
                "<p class=\"empty\">No devices yet: start the game with <code>./play</code>. Each device that sends an event, a user property " +
                "or an enrolment appears here with its members.</p>");
        return Html.Page("Devices", "/devices", $"""
            <table id="devices"><thead><tr><th>Device (idfm)</th><th>OS</th><th>App</th><th>Type</th><th>Vendor</th><th>Locale</th><th>Geo</th><th>Events</th><th>Last seen</th></tr></thead>
            <tbody>{rows}</tbody></table>
            """);
    }
}
