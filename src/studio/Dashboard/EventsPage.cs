/*
 * Builds the filterable event list. The query's name and device go both into the form and into the
 * feed address the table carries in data-feed, so live rows obey the same filter as those
 * EventRows renders.
 */
using Studio.Storage;

namespace Studio.Dashboard;

internal static class EventsPage
{
    /// <summary>
    /// Used as the feed's limit and the table's data-keep, so the two stay equal.
    /// </summary>
    public const int Shown = 200;

    public static string Render(EventQuery query, IReadOnlyList<StoredEvent> events)
    {
        // Null filters go out empty. Escaping turns "a&b" into "a%26b", so a name cannot start
        // another parameter.
        var feed = $"/events/feed?limit={Shown}&name={Uri.EscapeDataString(query.Name ?? "")}&device={Uri.EscapeDataString(query.Idfm ?? "")}";
        return Html.Page("Events", "/events", $"""
            <form method="get" action="/events" class="filter">
              <label>Event name <input name="name" value="{Html.E(query.Name)}" placeholder="any"></label>
              <label>Device <input name="device" value="{Html.E(query.Idfm)}" placeholder="any (idfm)"></label>
              <button type="submit">Filter</button> <a href="/events">Clear</a>
            </form>
            {(events.Count == 0 ? "<p class=\"empty\" id=\"no-events\">No events yet" + (query.Name != null || query.Idfm != null ? " of this name and device" : "") +
                ": start the game with <code>./play</code>; they appear here as they arrive.</p>" : "")}
            <p class="hint">Newest first; new events appear as they arrive.</p>
            <table id="events" data-feed="{Html.E(feed)}" data-keep="{Shown}"><thead>{EventRows.Head}</thead><tbody>{EventRows.Render(events)}</tbody></table>
            """);
    }
}
