/*
 * Joins the experiments of the configuration document with the stored outcomes and shows them on
 * one page. Render turns each experiment into a list of arms, configured variants first and in
 * document order, and hands it to Section. Section draws the enrolment bars and, once a device has
 * enrolled, adds the split check from SampleRatio and the comparison table from Results. The order
 * of the list matters throughout, because Results takes its first arm as the control.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Studio.Storage;

namespace Studio.Dashboard;

/// <summary>
/// Each experiment's enrolments per variant, whether they split as configured, and how each variant played
/// against the control (the experiment's first variant).
/// </summary>
internal static class ExperimentsPage
{
    /// <summary>Below this many devices in a variant its intervals say little; the page says so instead.</summary>
    public const int MinimumDevices = 30;

    /// <summary>A split this unlikely under the configured shares means the enrolment itself went wrong.</summary>
    public const double MismatchP = 0.001;

    /// <summary>
    /// ConfiguredShare is a fraction from 0 to 1, not a percentage. Configured is false for a
    /// variant known from outcomes alone; its share is then 0 and it stays out of the split check.
    /// </summary>
    private sealed record Arm(int Id, string Name, double ConfiguredShare, VariantOutcome Outcome, bool Configured);

    /// <summary>
    /// The document must parse and hold an "experiments" array, and each experiment needs an id and
    /// a "variants" array; without them this throws and no page is built.
    /// </summary>
    public static string Render(string document, IReadOnlyList<VariantOutcome> outcomes)
    {
        var experiments = JsonNode.Parse(document)!["experiments"]!.AsArray();
        // Both lookups need unique keys: two outcomes for the same experiment and variant would
        // make the inner ToDictionary throw.
        var byExperiment = outcomes.GroupBy(o => o.ExperimentId).ToDictionary(g => g.Key, g => g.ToDictionary(o => o.VariantId));
        var html = new StringBuilder();
        if (experiments.Count == 0 && outcomes.Count == 0)
            html.Append("<p class=\"empty\">No experiments yet: add one to the document on the <a href=\"/config\">Config</a> page " +
                "(<a href=\"/config/help\">how to write one</a>). Devices enrol when they next fetch the configuration.</p>");
        var listed = new HashSet<int>();
        foreach (var x in experiments)
        {
            var id = x!["id"]!.GetValue<int>();
            listed.Add(id);
            var enrolled = byExperiment.GetValueOrDefault(id) ?? [];
            var variants = x["variants"]!.AsArray();
            // Shares are worked out for the whole list at once and matched back by position, since
            // one variant's share depends on what the others take.
            var shares = ConfiguredShares(variants.Select(v => v!["percentage"]?.GetValue<double>()).ToList());
            // A variant nobody has enrolled in gets an outcome of zeros, so it still has its row
            // and still counts in the split check.
            var arms = variants.Select((v, i) => (Id: v!["id"]!.GetValue<int>(), Name: v["name"]?.GetValue<string>() ?? "", Share: shares[i]))
                .Select(v => new Arm(v.Id, v.Name, v.Share, enrolled.GetValueOrDefault(v.Id) ?? new VariantOutcome(id, v.Id, 0, 0, 0, 0, 0), true))
                .ToList();
            // Devices may sit in variants the document no longer lists. They are added after the
            // configured arms so that they do not displace the control at index 0.
            arms.AddRange(enrolled.Values.Where(o => arms.All(a => a.Id != o.VariantId)).Select(o => new Arm(o.VariantId, "(not in the configuration)", 0, o, false)));
            html.Append(Section($"{x["name"]?.GetValue<string>()} (id {id}, {x["status"]?.GetValue<string>()}, {x["percentage"]}% of devices)", id, arms));
        }
        // Outcomes whose experiment has left the document still get a section. With no document
        // order to follow, the first stored outcome serves as control.
        foreach (var (id, enrolled) in byExperiment.Where(e => !listed.Contains(e.Key)))
            html.Append(Section($"Experiment {id} (no longer in the configuration)", id,
                enrolled.Values.Select(o => new Arm(o.VariantId, "", 0, o, false)).ToList()));
        return Html.Page("Experiments", "/experiments", html.ToString());
    }

    /// <summary>
    /// The share of the enrolled devices each variant should get, as the game draws them: a variant without a share
    /// (null or 0) takes an equal part of what the others leave, and what is left after all falls to the last.
    /// </summary>
    public static IReadOnlyList<double> ConfiguredShares(IReadOnlyList<double?> percentages)
    {
        // The last element is written below, which would throw on an empty list.
        if (percentages.Count == 0) return [];
        // Percentages 50, null, null give 50 taken and two unshared, so each of those gets 25.
        // Percentages 30 and 30 end as 0.3 and 0.7, because the last takes the rest whatever it
        // asked for.
        var given = percentages.Sum(p => p is > 0 ? p.Value : 0);
        // The pattern also matches null, so missing, zero and negative percentages all count as
        // unshared.
        var unshared = percentages.Count(p => p is not > 0);
        var part = unshared == 0 ? 0 : Math.Max(0, 100 - given) / unshared;
        var shares = percentages.Select(p => p is > 0 ? p.Value : part).ToArray();
        // The shares sum to 1 unless those before the last already pass 100; the last is then held
        // at 0 rather than going negative.
        shares[^1] = Math.Max(0, 100 - shares[..^1].Sum());
        return shares.Select(s => s / 100).ToList();
    }

    /// <summary>
    /// Encodes the title itself, so callers pass plain text; encoding it before the call would show
    /// the entities on the page.
    /// </summary>
    private static string Section(string title, int id, List<Arm> arms)
    {
        var html = new StringBuilder($"<section class=\"experiment\" data-experiment=\"{id}\"><h2>{Html.E(title)}</h2>");
        var total = arms.Sum(a => a.Outcome.Devices);
        foreach (var arm in arms)
        {
            var share = total == 0 ? 0 : 100.0 * arm.Outcome.Devices / total;
            html.Append($"<div class=\"bar-row\" data-variant=\"{arm.Id}\"><span class=\"bar-label\">{Html.E(arm.Name)} (id {arm.Id})</span>")
                .Append($"<span class=\"bar\" style=\"width:{share:0.#}%\"></span><span class=\"bar-count\">{arm.Outcome.Devices}</span></div>");
        }
        html.Append($"<p class=\"hint\">{Words.Count(total, "device")} enrolled</p>");
        // Returning here also keeps an empty list away from Results, which reads arms[0]. The
        // section tag has to be closed on this path too.
        if (total == 0)
            return html.Append("<p class=\"empty\">No device has enrolled yet: devices enrol when they fetch the configuration while the experiment is running " +
                "and they fit its rules.</p></section>").ToString();
        // Stray arms are left out because their share is 0: their expected count would never reach
        // 5 and the check would stay at "too few".
        html.Append(SampleRatio(arms.Where(a => a.Configured).ToList(), arms.Any(a => !a.Configured)));
        html.Append(Results(arms));
        return html.Append("</section>").ToString();
    }

    /// <summary>
    /// Goes from the cases that cannot be tested to the test itself; the data-state attribute names
    /// the case reached.
    /// </summary>
    private static string SampleRatio(List<Arm> configured, bool strays)
    {
        var strayNote = strays ? " Devices in variants no longer configured are left out of this check." : "";
        // Counted afresh over the configured arms, as the expected numbers must add up to the
        // devices being tested.
        var total = configured.Sum(a => a.Outcome.Devices);
        if (configured.Count < 2)
            return $"<p class=\"srm\" data-state=\"single\">One variant: there is no split to check.{strayNote}</p>";
        // The chi-square approximation is poor for small expected counts. With two equal shares
        // this takes 10 devices, with a share of 0.1 it takes 50.
        if (configured.Any(a => a.ConfiguredShare * total < 5))
            return $"<p class=\"srm\" data-state=\"too-few\">Too few devices to check the split yet: each variant should expect at least 5.{strayNote}</p>";
        // For 60 and 40 devices at equal shares, 50 are expected in each: chi is 2 + 2 = 4 and p
        // about 0.046, which passes. For 70 and 30 chi is 16 and p about 0.00006, a mismatch.
        var (chi, p) = Statistics.ChiSquare(configured.Select(a => a.Outcome.Devices).ToList(), configured.Select(a => a.ConfiguredShare).ToList());
        // The less-than sign is written as an entity because this text goes into the page without
        // further encoding.
        var figures = $"χ² = {Words.Decimal(chi)}, p {(p < 0.0001 ? "&lt; 0.0001" : "= " + p.ToString("0.####", CultureInfo.InvariantCulture))}";
        return p < MismatchP
            ? $"<p class=\"srm flag\" data-state=\"mismatch\" data-p=\"{p.ToString("R", CultureInfo.InvariantCulture)}\">Sample-ratio mismatch ({figures}): the devices did not split as configured, " +
              $"so enrolment itself is off and the results below cannot be trusted.{strayNote}</p>"
            : $"<p class=\"srm\" data-state=\"ok\" data-p=\"{p.ToString("R", CultureInfo.InvariantCulture)}\">The split matches the configured shares ({figures}).{strayNote}</p>";
    }

    /// <summary>
    /// Needs at least one arm. Arms below the minimum keep their row, but their plain values stand
    /// without intervals or a verdict.
    /// </summary>
    private static string Results(List<Arm> arms)
    {
        var control = arms[0];
        // Both counts must reach the minimum: a variant with 200 devices enrolled today has no
        // day-1 result yet.
        var small = arms.Where(a => a.Outcome.RetentionEligible < MinimumDevices || a.Outcome.Devices < MinimumDevices).ToList();
        var html = new StringBuilder();
        if (small.Count > 0)
            html.Append($"<p class=\"verdict too-few\">Too few devices to tell yet: each variant needs at least {MinimumDevices} enrolled devices whose day 1 has come (")
                .Append(string.Join("; ", small.Select(a => $"{Html.E(a.Name)}: {Words.Count(a.Outcome.Devices, "device")} enrolled, {a.Outcome.RetentionEligible} past day 1")))
                .Append(").</p>");
        html.Append("<table class=\"results\"><thead><tr><th>Variant</th><th>Devices</th><th>Share enrolled (configured)</th>")
            .Append("<th>Levels completed per device, mean (95 % interval)</th><th>Day-1 retention (95 % interval)</th>")
            .Append($"<th>Levels per device against {Html.E(control.Name)}</th><th>Day-1 retention against {Html.E(control.Name)}</th></tr></thead><tbody>");
        // Includes stray arms, so the enrolled shares add up over the whole table, unlike the
        // total in the split check.
        var total = arms.Sum(a => a.Outcome.Devices);
        foreach (var arm in arms)
        {
            var o = arm.Outcome;
            var enough = o.Devices >= MinimumDevices && o.RetentionEligible >= MinimumDevices;
            var controlEnough = control.Outcome.Devices >= MinimumDevices && control.Outcome.RetentionEligible >= MinimumDevices;
            var levels = Statistics.Mean(o.Devices, o.LevelsSum, o.LevelsSquares);
            var retention = Statistics.Share(o.Retained, o.RetentionEligible);
            html.Append($"<tr data-variant=\"{arm.Id}\"><td>{Html.E(arm.Name)}</td><td class=\"devices\">{Words.Number(o.Devices)}</td>")
                .Append($"<td class=\"share\">{Words.Percent(total == 0 ? 0 : (double)o.Devices / total)} ({(arm.Configured ? Words.Percent(arm.ConfiguredShare) : "none")})</td>")
                .Append($"<td class=\"levels\">{(enough ? Words.Interval(levels, Words.Decimal) : Words.Decimal(levels.Value))}</td>")
                .Append($"<td class=\"retention\">{(o.RetentionEligible == 0 ? "day 1 still to come" : enough ? Words.Interval(retention, Words.Percent) : $"{Words.Percent(retention.Value)} of {o.RetentionEligible}")}</td>");
            // The control is tested first, so a small control still reads "control". Otherwise a
            // control below the minimum withholds the comparison from all other rows.
            if (arm == control)
                html.Append("<td class=\"levels-diff\">control</td><td class=\"retention-diff\">control</td>");
            else if (!enough || !controlEnough)
                html.Append("<td class=\"levels-diff\">too few devices to tell</td><td class=\"retention-diff\">too few devices to tell</td>");
            else
            {
                var c = control.Outcome;
                // The variant goes first, so a positive difference means it did better than the
                // control. Both difference methods divide by the device counts without a guard and
                // rely on the minimum checked above.
                var levelsDiff = Statistics.DifferenceOfMeans((o.Devices, o.LevelsSum, o.LevelsSquares), (c.Devices, c.LevelsSum, c.LevelsSquares));
                // With 45 of 100 retained against 30 of 100, the difference is 0.15 and the
                // interval about 0.017 to 0.283. It leaves out zero, so the cell says "higher".
                var retentionDiff = Statistics.DifferenceOfShares((o.Retained, o.RetentionEligible), (c.Retained, c.RetentionEligible));
                html.Append($"<td class=\"levels-diff\">{Difference(levelsDiff, Words.Decimal)}</td><td class=\"retention-diff\">{Difference(retentionDiff, Words.Percent)}</td>");
            }
            html.Append("</tr>");
        }
        html.Append("</tbody></table>")
            .Append("<p class=\"hint\">Levels count from the day each device enrolled. Day-1 retention is the share of enrolled devices whose first day is past ")
            .Append("that were seen again the next day. A difference is clear when its interval leaves out zero.</p>");
        return html.ToString();
    }

    private static string Difference(Estimate difference, Func<double, string> format)
    {
        // The interval is centred on the value, so once it excludes zero the value's sign tells
        // the direction. An interval that just touches zero counts as no clear difference.
        var verdict = !difference.ExcludesZero ? "no clear difference" : difference.Value > 0 ? "higher" : "lower";
        return $"{Words.Signed(difference.Value, format)} ({Words.Signed(difference.Low, format)} to {Words.Signed(difference.High, format)}): {verdict}";
    }
}
