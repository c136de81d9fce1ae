using System.Globalization;
using System.Text;

namespace Studio.Dashboard;

/// <summary>
/// Charts drawn on the server as inline SVG: nothing to build or fetch, and the numbers are in the markup
/// (each mark carries data-label and data-value, and a title the browser shows on hover).
/// </summary>
internal static class Charts
{
    public sealed record Bar(string Label, double Value, string Tip);

    private static string F(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Upright bars over time; the last label and every seventh before it are written under their bars, the tallest value beside the axis.</summary>
    public static string Columns(string id, string title, IReadOnlyList<Bar> bars, string colour)
    {
        const double width = 560, height = 120, left = 40, bottom = 18, top = 8;
        var max = Math.Max(1, bars.Count == 0 ? 0 : bars.Max(b => b.Value));
        var step = (width - left) / Math.Max(1, bars.Count);
        var svg = new StringBuilder();
        svg.Append($"<figure class=\"chart\" id=\"{id}\"><figcaption>{Html.E(title)}</figcaption>")
            .Append($"<svg viewBox=\"0 0 {F(width)} {F(height + bottom + top)}\" width=\"{F(width)}\" height=\"{F(height + bottom + top)}\" role=\"img\" aria-label=\"{Html.E(title)}\">")
            .Append($"<line x1=\"{F(left)}\" y1=\"{F(top + height)}\" x2=\"{F(width)}\" y2=\"{F(top + height)}\" class=\"axis\"/>")
            .Append($"<text x=\"{F(left - 4)}\" y=\"{F(top + 8)}\" class=\"tick\" text-anchor=\"end\">{Words.Number((long)max)}</text>")
            .Append($"<text x=\"{F(left - 4)}\" y=\"{F(top + height)}\" class=\"tick\" text-anchor=\"end\">0</text>");
        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            var h = bar.Value / max * height;
            var x = left + i * step;
            svg.Append($"<rect x=\"{F(x + 1)}\" y=\"{F(top + height - h)}\" width=\"{F(Math.Max(1, step - 2))}\" height=\"{F(h)}\" fill=\"{colour}\" ")
                .Append($"data-label=\"{Html.E(bar.Label)}\" data-value=\"{F(bar.Value)}\"><title>{Html.E(bar.Tip)}</title></rect>");
            // The last label ends at the chart's edge rather than spilling past it.
            var last = i == bars.Count - 1;
            if ((bars.Count - 1 - i) % 7 == 0)
                svg.Append($"<text x=\"{F(last ? width : x + step / 2)}\" y=\"{F(top + height + 13)}\" class=\"tick\" text-anchor=\"{(last ? "end" : "middle")}\">{Html.E(bar.Label)}</text>");
        }
        return svg.Append("</svg></figure>").ToString();
    }

    public sealed record FunnelStep(string Label, long Started, long Completed, string Tip);

    /// <summary>One row a step: the devices that started it as a pale bar, those that completed it as a dark one within it.</summary>
    public static string Funnel(string id, string title, IReadOnlyList<FunnelStep> steps)
    {
        const double width = 560, label = 140, row = 26, barHeight = 18, right = 90;
        var max = Math.Max(1, steps.Count == 0 ? 0 : steps.Max(s => s.Started));
        var scale = (width - label - right) / max;
        var height = steps.Count * row + 4;
        var svg = new StringBuilder();
        svg.Append($"<figure class=\"chart\" id=\"{id}\"><figcaption>{Html.E(title)}</figcaption>")
            .Append($"<svg viewBox=\"0 0 {F(width)} {F(height)}\" width=\"{F(width)}\" height=\"{F(height)}\" role=\"img\" aria-label=\"{Html.E(title)}\">");
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            var y = 2 + i * row;
            svg.Append($"<g data-label=\"{Html.E(step.Label)}\" data-started=\"{step.Started}\" data-completed=\"{step.Completed}\"><title>{Html.E(step.Tip)}</title>")
                .Append($"<text x=\"{F(label - 6)}\" y=\"{F(y + 13)}\" class=\"tick\" text-anchor=\"end\">{Html.E(step.Label)}</text>")
                .Append($"<rect x=\"{F(label)}\" y=\"{F(y)}\" width=\"{F(Math.Max(1, step.Started * scale))}\" height=\"{F(barHeight)}\" class=\"started\"/>")
                .Append($"<rect x=\"{F(label)}\" y=\"{F(y)}\" width=\"{F(step.Completed * scale)}\" height=\"{F(barHeight)}\" class=\"completed\"/>")
                .Append($"<text x=\"{F(label + step.Started * scale + 6)}\" y=\"{F(y + 13)}\" class=\"tick\">{step.Completed} / {step.Started}</text></g>");
        }
        return svg.Append("</svg></figure>").ToString();
    }
}
