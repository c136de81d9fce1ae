/*
 * Draws one bar chart per experiment by joining the configuration document with the enrolment
 * counts. Render groups the counts by experiment and variant, walks the configured experiments,
 * then adds those found only in the counts, so enrolments stay visible after their entry is
 * removed. Chart turns one list of bars into HTML.
 */
using System.Text;
using System.Text.Json.Nodes;
using Studio.Storage;

namespace Studio.Dashboard;

/// <summary>Each experiment's enrolments per variant as a bar chart.</summary>
internal static class ExperimentsPage
{
    public static string Render(string document, IReadOnlyList<EnrolmentCount> counts)
    {
        var experiments = JsonNode.Parse(document)!["experiments"]!.AsArray();
        // ToDictionary throws on a repeated key, so the counts must hold at most one entry for
        // each pair of experiment and variant.
        var byExperiment = counts.GroupBy(c => c.ExperimentId).ToDictionary(g => g.Key, g => g.ToDictionary(c => c.VariantId, c => c.Devices));
        var html = new StringBuilder();
        if (experiments.Count == 0 && counts.Count == 0) html.Append("<p class=\"hint\">No experiments yet; add them on the Config page.</p>");
        var listed = new HashSet<int>();
        foreach (var x in experiments)
        {
            var id = x!["id"]!.GetValue<int>();
            listed.Add(id);
            var enrolled = byExperiment.GetValueOrDefault(id) ?? [];
            // A configured variant without enrolments gets 0 from GetValueOrDefault and still has
            // its row.
            var bars = x["variants"]!.AsArray()
                .Select(v => (Name: v!["name"]?.GetValue<string>() ?? "", Id: v["id"]!.GetValue<int>()))
                .Select(v => (v.Name, v.Id, Devices: enrolled.GetValueOrDefault(v.Id)))
                .ToList();
            // With variants 1 and 2 configured and counts for 1 and 3, variant 3 is added here, so
            // the chart's total includes it.
            bars.AddRange(enrolled.Where(e => bars.All(b => b.Id != e.Key)).Select(e => ("(not in the configuration)", e.Key, e.Value)));
            html.Append(Chart($"{x["name"]?.GetValue<string>()} (id {id}, {x["status"]?.GetValue<string>()}, {x["percentage"]}% of devices)", id, bars));
        }
        foreach (var (id, enrolled) in byExperiment.Where(e => !listed.Contains(e.Key)))
            html.Append(Chart($"Experiment {id} (no longer in the configuration)", id, enrolled.Select(e => ("", e.Key, e.Value)).ToList()));
        return Html.Page("Experiments", "/experiments", html.ToString());
    }

    private static string Chart(string title, int id, List<(string Name, int Id, long Devices)> bars)
    {
        var total = bars.Sum(b => b.Devices);
        var rows = new StringBuilder();
        foreach (var bar in bars)
        {
            // The share is of the experiment's enrolments, not of its largest bar: 30 of 120 gives
            // 25. Without the zero case 0 / 0 would give NaN as the width.
            var share = total == 0 ? 0 : 100.0 * bar.Devices / total;
            rows.Append($"<div class=\"bar-row\" data-variant=\"{bar.Id}\"><span class=\"bar-label\">{Html.E(bar.Name)} (id {bar.Id})</span>")
                .Append($"<span class=\"bar\" style=\"width:{share:0.#}%\"></span><span class=\"bar-count\">{bar.Devices}</span></div>");
        }
        return $"<section class=\"experiment-chart\" data-experiment=\"{id}\"><h2>{Html.E(title)}</h2>{rows}<p class=\"hint\">{total} devices enrolled</p></section>";
    }
}
