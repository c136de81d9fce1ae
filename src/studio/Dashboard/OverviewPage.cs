/*
 * Builds the start page from totals, daily activity and the latest events. Render lays the
 * activity out over a fixed run of days, and its local Chart function draws that run once each for
 * devices, sessions and events. The table below carries a feed address for live rows.
 */
using Studio.Storage;

namespace Studio.Dashboard;

internal static class OverviewPage
{
    public const int Days = 30;

    public static string Render(long eventCount, long deviceCount, IReadOnlyList<StoredEvent> latest, IReadOnlyList<DailyActivity> activity, long today)
    {
        // Needs at most one activity row per day; a duplicate day throws.
        var byDay = activity.ToDictionary(a => a.Day);
        // Runs from the oldest day to today inclusive: with today at 100, days 71 to 100. Days
        // without activity become zeros, so the charts keep their gaps and share one axis.
        var days = Enumerable.Range(0, Days).Select(i => today - Days + 1 + i)
            .Select(d => byDay.GetValueOrDefault(d) ?? new DailyActivity(d, 0, 0, 0)).ToList();
        // The noun makes both the heading ("device" gives "Devices per day") and the counted text
        // of each bar, so it must be a non-empty singular that takes a plain s.
        string Chart(string id, string noun, Func<DailyActivity, long> value, string colour) =>
            Charts.Columns(id, $"{char.ToUpperInvariant(noun[0])}{noun[1..]}s per day", days.Select(d =>
                new Charts.Bar(Words.ShortDay(d.Day), value(d), $"{Words.Day(d.Day)}: {Words.Count(value(d), noun)}")).ToList(), colour);
        var charts = eventCount == 0
            ? "<p class=\"empty\">No events yet: start the game with <code>./play</code> (it runs this studio inside and sends it every event), " +
              "or point a game's <code>Sdk:CollectorUrl</code> at this studio. The charts of devices, sessions and events per day appear here.</p>"
            : $"""
              <section class="charts">{Chart("devices-per-day", "device", d => d.Devices, "#4a78c2")}{Chart("sessions-per-day", "session", d => d.Sessions, "#3d9a6a")}{Chart("events-per-day", "event", d => d.Events, "#c2804a")}</section>
              <p class="hint">The last {Days} days to {Words.Day(today)} (UTC), by when each event happened. A device counts on every day it sent an event; a session is a start of the game.</p>
              """;
        return Html.Page("Overview", "/", $"""
            <section class="figures">
              <div><span class="figure" id="event-count">{eventCount}</span> {Words.Noun(eventCount, "event")} stored</div>
              <div><span class="figure">{deviceCount}</span> {Words.Noun(deviceCount, "device")} seen</div>
            </section>
            {charts}
            <h2>Latest events</h2>
            <table id="events" data-feed="/events/feed?limit=10&amp;count=1" data-keep="10"><thead>{EventRows.Head}</thead><tbody>{EventRows.Render(latest)}</tbody></table>
            <p><a href="/events">All events</a></p>
            """);
    }
}
