/*
 * Renders the cohort table, one row per first day and one column per entry of Offsets. Render
 * compares day numbers with today to tell a day still to come from one on which nobody returned.
 */
using System.Globalization;
using System.Text;
using Studio.Storage;

namespace Studio.Dashboard;

/// <summary>Cohorts by first day seen, and the share of each seen again some days later, shaded by that share.</summary>
internal static class RetentionPage
{
    /// <summary>
    /// Drives the headings and the cells alike, and each value is the key looked up in a cohort's
    /// Returned; an offset not counted there would show as 0 %.
    /// </summary>
    public static readonly int[] Offsets = [1, 3, 7, 30];
    /// <summary>
    /// Goes into the page's text here; Render does not drop older cohorts itself.
    /// </summary>
    public const int CohortDays = 60;

    public static string Render(IReadOnlyList<RetentionCohort> cohorts, long today)
    {
        if (cohorts.Count == 0)
            return Html.Page("Retention", "/retention",
                $"<p class=\"empty\">No devices in the last {CohortDays} days yet: start the game with <code>./play</code>. " +
                "Each day's new devices form a cohort; the table fills in as they come back on later days.</p>");
        var rows = new StringBuilder();
        foreach (var cohort in cohorts.OrderByDescending(c => c.FirstDay))
        {
            rows.Append($"<tr data-day=\"{Words.Day(cohort.FirstDay)}\"><td>{Words.Day(cohort.FirstDay)}</td><td class=\"devices\">{Words.Count(cohort.Devices, "device")}</td>");
            foreach (var offset in Offsets)
            {
                // With today at 100, a cohort of day 95 has days 1 and 3 filled, while day 7 would
                // be 102 and gets a dot. An offset that lands on today is shown, though its count
                // may still grow.
                if (cohort.FirstDay + offset > today)
                {
                    rows.Append($"<td class=\"pending\" data-offset=\"{offset}\" title=\"day {offset} has not come yet\">·</td>");
                    continue;
                }
                // A missing offset means nobody returned, so it counts as 0.
                var returned = cohort.Returned.GetValueOrDefault(offset);
                var share = cohort.Devices == 0 ? 0 : (double)returned / cohort.Devices;
                // Opacity runs from 0.08 for nobody to 0.8 for the whole cohort; a share of 0.5
                // gives 0.44. The invariant culture keeps the decimal point that CSS requires.
                var shade = (0.08 + 0.72 * share).ToString("0.##", CultureInfo.InvariantCulture);
                rows.Append($"<td data-offset=\"{offset}\" data-share=\"{share.ToString("0.####", CultureInfo.InvariantCulture)}\" ")
                    .Append($"style=\"background: rgba(74, 120, 194, {shade})\" title=\"{Words.Count(returned, "device")} of {cohort.Devices}\">{Words.Percent(share)}</td>");
            }
            rows.Append("</tr>");
        }
        var heads = string.Concat(Offsets.Select(o => $"<th>Day {o}</th>"));
        return Html.Page("Retention", "/retention", $"""
            <table id="retention"><thead><tr><th>First seen</th><th>Cohort</th>{heads}</tr></thead><tbody>{rows}</tbody></table>
            <p class="hint">A cohort is the devices first seen on one day (UTC, by when their first event happened). Day N is the share of them
              that sent any event N days later; a darker cell is a larger share, a dot a day still to come. Cohorts of the last {CohortDays} days.</p>
            """);
    }
}
