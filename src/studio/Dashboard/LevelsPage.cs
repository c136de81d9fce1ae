/*
 * Turns the funnel rows into a chart and a table, both in the order given. Render reads each row
 * together with the one after it to get the drop-off, so the rows must come in ascending level
 * order. Label names a level the same way in both places.
 */
using System.Text;
using Studio.Storage;

namespace Studio.Dashboard;

/// <summary>The level funnel: how many devices reach, finish and leave each level.</summary>
internal static class LevelsPage
{
    public static string Render(IReadOnlyList<LevelFunnelRow> levels)
    {
        if (levels.Count == 0)
            return Html.Page("Levels", "/levels",
                "<p class=\"empty\">No level events yet: play a level (<code>./play --autoplay</code> plays level after level by itself). " +
                "Each level's starts, completions and quits appear here as the game reports them.</p>");
        var steps = levels.Select(l => new Charts.FunnelStep(Label(l), l.Started, l.Completed,
            $"{Label(l)}: {Words.Count(l.Started, "device")} started, {l.Completed} completed")).ToList();
        var rows = new StringBuilder();
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            // The following row counts as the next level only if its number is one higher. After
            // level 3 a row for level 5 says nothing about level 4, so the drop-off stays blank.
            var next = i + 1 < levels.Count && levels[i + 1].Level == level.Level + 1 ? levels[i + 1] : null;
            // With 80 devices starting this level and 60 the next, the drop-off is 1 - 60/80, or
            // 25 %. It turns negative when more devices started the next level than this one.
            var dropOff = next == null || level.Started == 0 ? "" : Words.Percent(1 - (double)next.Started / level.Started);
            // Completion is left blank when nobody started the level, which also avoids dividing
            // by zero.
            rows.Append($"<tr data-level=\"{level.Level}\"><td>{Html.E(Label(level))}</td><td class=\"started\">{Words.Number(level.Started)}</td>")
                .Append($"<td class=\"completed\">{Words.Number(level.Completed)}</td>")
                .Append($"<td class=\"completion\">{(level.Started == 0 ? "" : Words.Percent((double)level.Completed / level.Started))}</td>")
                .Append($"<td class=\"quit\">{Words.Number(level.Quit)}</td>")
                .Append($"<td class=\"median\">{(level.MedianSeconds is { } s ? Words.Seconds(s) : "")}</td><td class=\"drop-off\">{dropOff}</td></tr>");
        }
        return Html.Page("Levels", "/levels", $"""
            {Charts.Funnel("level-funnel", "Devices that started (pale) and completed (dark) each level", steps)}
            <table id="levels"><thead><tr><th>Level</th><th>Devices started</th><th>Devices completed</th><th>Completed of started</th>
              <th>Devices quit in it</th><th>Median time to complete</th><th>Drop-off to the next level</th></tr></thead><tbody>{rows}</tbody></table>
            <p class="hint">A device counts once per level however often it played it; the median is over every completion, in game seconds.
              Drop-off is the share of the devices that started a level that never started the next.</p>
            """);
    }

    /// <summary>
    /// A null or empty name falls back to "Level 3"; otherwise the label is "3. " and the name. The
    /// text is not encoded here.
    /// </summary>
    private static string Label(LevelFunnelRow level) => level.Name is { Length: > 0 } name ? $"{level.Level}. {name}" : $"Level {level.Level}";
}
