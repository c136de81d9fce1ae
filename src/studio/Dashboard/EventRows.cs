using System.Text;
using Studio.Storage;

namespace Studio.Dashboard;

/// <summary>One table row per event; the live script builds the same rows from the feed.</summary>
internal static class EventRows
{
    public const string Head = "<tr><th>Received</th><th>Event</th><th>Parameters</th><th>Tracked</th><th>Device</th><th>App</th></tr>";

    public static string Render(IEnumerable<StoredEvent> events)
    {
        var rows = new StringBuilder();
        foreach (var e in events)
        {
            // The live script uses data-id to skip events already shown and to place new ones by
            // id.
            rows.Append($"<tr data-id=\"{e.Id}\"><td>{Html.Time(e.ReceivedAt)}</td><td class=\"name\">{Html.E(e.Name)}</td>")
                .Append($"<td><code>{Html.E(e.ParamsJson ?? "")}</code></td><td>{Html.EventTime(e.TimeMs)}</td>")
                .Append($"<td><a href=\"/devices/{Uri.EscapeDataString(e.Idfm)}\">{Html.E(Short(e.Idfm))}</a></td><td>{Html.E(e.AppVersion)}</td></tr>");
        }
        return rows.ToString();
    }

    public static object Feed(StoredEvent e) => new
    {
        id = e.Id,
        received = Html.Time(e.ReceivedAt),
        // The live script shows these as they come, so they come spelled out as the page's own rows are.
        name = Html.Visible(e.Name),
        @params = Html.Visible(e.ParamsJson),
        tracked = Html.EventTime(e.TimeMs),
        idfm = e.Idfm,
        device = Html.Visible(Short(e.Idfm)),
        appVersion = Html.Visible(e.AppVersion),
    };

    /// <summary>
    /// An id of up to 8 characters stays whole; 0123456789 becomes 01234567….
    /// </summary>
    public static string Short(string idfm) => idfm.Length > 8 ? idfm[..8] + "…" : idfm;
}
