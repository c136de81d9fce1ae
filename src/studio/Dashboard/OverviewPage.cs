/*
 * Renders the dashboard's start page from counts and events the caller has already loaded. The
 * table names a feed address and a row count for the page script; its limit=10 and data-keep="10"
 * state the same number, so change them together.
 */
using Studio.Storage;

namespace Studio.Dashboard;

internal static class OverviewPage
{
    public static string Render(long eventCount, long deviceCount, IReadOnlyList<StoredEvent> latest) =>
        Html.Page("Overview", "/", $"""
            <section class="figures">
              <div><span class="figure" id="event-count">{eventCount}</span> events stored</div>
              <div><span class="figure">{deviceCount}</span> devices seen</div>
            </section>
            <h2>Latest events</h2>
            <table id="events" data-feed="/events/feed?limit=10&amp;count=1" data-keep="10"><thead>{EventRows.Head}</thead><tbody>{EventRows.Render(latest)}</tbody></table>
            <p><a href="/events">All events</a></p>
            """);
}
