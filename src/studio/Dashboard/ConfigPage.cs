/*
 * Builds the remote-configuration page from the stored JSON text and keeps no state between calls.
 * Render parses the document and passes its arrays to Parameters, Conditions and Experiments,
 * which write the field-by-field form; the last two share Rules for their segments and performed
 * events. A second form holds the whole document as text. Inputs are named by position in the
 * arrays, such as p0.c1.value, so a post only makes sense against the same document in the same
 * order. Both forms therefore carry that document's revision.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Studio.Dashboard;

/// <summary>The configuration as an editable form, and the whole document as text for structural changes.</summary>
internal static class ConfigPage
{
    /// <summary>
    /// Used only for the text area: the document is laid out over several lines for editing, while
    /// the inputs of the other form hold compact JSON.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// The document must already have the full shape: a missing remote_config, parameters,
    /// conditions or experiments member makes rendering throw instead of leaving a section out. A
    /// null message or error writes no paragraph. documentText is what the user typed in a refused
    /// whole-document post; null shows the stored document.
    /// </summary>
    public static string Render(string document, string antiforgeryField, string antiforgeryToken, string? message, string? error, string? documentText = null)
    {
        var root = JsonNode.Parse(document)!;
        // Taken from the document text exactly as stored, not from the parsed or indented form,
        // because the save compares it with a hash of the stored text. Whitespace alone would
        // change it.
        var revision = ConfigRevision.Of(document);
        // Written once and placed in both forms, since a browser posts only the fields of the form
        // that was submitted. Without the token or the revision the save would be refused.
        var hidden = $"<input type=\"hidden\" name=\"{Html.E(antiforgeryField)}\" value=\"{Html.Field(antiforgeryToken)}\"><input type=\"hidden\" name=\"revision\" value=\"{revision}\">";
        var body = new StringBuilder();
        if (message != null) body.Append($"<p class=\"message\" id=\"message\">{Html.E(message)}</p>");
        if (error != null) body.Append($"<p class=\"error\" id=\"error\">{Html.E(error)}</p>");
        body.Append($"<form method=\"post\" action=\"/config\" id=\"config-form\">{hidden}");
        body.Append(Parameters(root["remote_config"]!["parameters"]!.AsArray()));
        body.Append(Conditions(root["remote_config"]!["conditions"]!.AsArray()));
        body.Append(Experiments(root["experiments"]!.AsArray()));
        body.Append("<p><button type=\"submit\" id=\"save\">Save</button> <span class=\"hint\">The game fetches at most once an hour; its next fetch after that serves the saved document.</span></p></form>");
        // Typed text goes back unparsed, because it may have been refused for not being valid JSON
        // and the user needs it to correct the mistake. Only the stored document is parsed again
        // and indented.
        var text = documentText ?? JsonSerializer.Serialize(JsonDocument.Parse(document).RootElement, Indented);
        body.Append($"""
            <h2>Whole document</h2>
            <p class="hint">Add or remove parameters, conditions with their segments, experiments with their variants. Checked the same way before it is saved.</p>
            <form method="post" action="/config/document" id="document-form">{hidden}
            <textarea name="document" rows="24" cols="100" spellcheck="false">{Html.Field(text)}</textarea>
            <p><button type="submit">Save document</button></p></form>
            """);
        return Html.Page("Remote configuration", "/config", body.ToString());
    }

    /// <summary>
    /// Writes one table row per parameter. The index i, not the parameter's id, goes into the input
    /// names, and the key is plain text because this form does not edit it.
    /// </summary>
    private static string Parameters(JsonArray parameters)
    {
        var rows = new StringBuilder();
        for (var i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i]!;
            // The value is shown as JSON so that its type stays visible: 30 appears as 30, but a
            // text appears with its quotes, as "Touch the model!". A JSON null is a null node here
            // and gives an empty input.
            var value = p["value"]?.ToJsonString() ?? "";
            // The label shows the condition's id, while the input name uses its place k in the
            // parameter's own list. If the first parameter lists conditions 10 and 11, the value
            // for 11 is posted as p0.c1.value.
            var byCondition = string.Join("<br>", p["conditions"]!.AsArray().Select((c, k) =>
                $"<label>condition {c!["condition_id"]} <input name=\"p{i}.c{k}.value\" value=\"{Html.Field(c["value"]?.ToJsonString() ?? "")}\"></label>"));
            rows.Append($"<tr><td class=\"name\">{Html.E(Text(p["key"]))}</td>")
                .Append($"<td><input name=\"p{i}.value\" value=\"{Html.Field(value)}\" aria-label=\"{Html.E(Text(p["key"]))} value\"></td>")
                .Append($"<td><input name=\"p{i}.description\" value=\"{Html.Field(Text(p["description"]))}\" size=\"40\"></td><td>{byCondition}</td></tr>");
        }
        return $"""
            <h2>Parameters</h2>
            <p class="hint">Values are JSON (30, true, [1,2]); anything else is taken as text.</p>
            <table id="parameters"><thead><tr><th>Key</th><th>Default value</th><th>Description</th><th>Values by condition</th></tr></thead><tbody>{rows}</tbody></table>
            """;
    }

    /// <summary>
    /// Rows keep the document's order and are not sorted by priority, because i in c{i} must be the
    /// condition's place in the array. The id is shown without an input, as parameters refer to
    /// conditions by it.
    /// </summary>
    private static string Conditions(JsonArray conditions)
    {
        var rows = new StringBuilder();
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i]!;
            rows.Append($"<tr><td>{c["id"]}</td><td><input name=\"c{i}.name\" value=\"{Html.Field(Text(c["name"]))}\"></td>")
                .Append($"<td><input name=\"c{i}.priority\" value=\"{c["priority"]}\" size=\"4\"></td><td>{Rules(c, $"c{i}")}</td></tr>");
        }
        return $"""
            <h2>Conditions</h2>
            <p class="hint">The lowest priority that fits gives its value. Segments test a device or user property (option) with a comparison (condition) of a type (string, numeric, version, ...) against values (a JSON array); performed events test an event's count.</p>
            <table id="conditions"><thead><tr><th>Id</th><th>Name</th><th>Priority</th><th>Segments and performed events</th></tr></thead><tbody>{rows}</tbody></table>
            """;
    }

    /// <summary>
    /// Writes one fieldset per experiment, named x{i}, with a table row per variant, named
    /// x{i}.v{j}. With no experiments only the heading and a hint are written, as adding one is a
    /// structural change made in the text area.
    /// </summary>
    private static string Experiments(JsonArray experiments)
    {
        var html = new StringBuilder("<h2>Experiments</h2>");
        if (experiments.Count == 0) html.Append("<p class=\"hint\">No experiments; add one in the whole document below.</p>");
        for (var i = 0; i < experiments.Count; i++)
        {
            var x = experiments[i]!;
            var status = Text(x["status"]);
            // The comparison is exact and case-sensitive, so the stored status must be spelled as
            // in this list to be preselected.
            var options = string.Concat(new[] { "running", "collecting", "skipped" }.Select(s =>
                $"<option{(s == status ? " selected" : "")}>{s}</option>"));
            var newUsers = x["new_users_only"]!.GetValue<bool>() ? " checked" : "";
            html.Append($"<fieldset class=\"experiment\"><legend>{Html.E(Text(x["name"]))} (id {x["id"]})</legend>")
                .Append($"<input type=\"hidden\" name=\"x{i}.present\" value=\"1\">")
                .Append($"<label>Status <select name=\"x{i}.status\">{options}</select></label> ")
                .Append($"<label>Share of devices (%) <input name=\"x{i}.percentage\" value=\"{x["percentage"]}\" size=\"6\"></label> ")
                .Append($"<label><input type=\"checkbox\" name=\"x{i}.new_users_only\"{newUsers}> new users only</label>")
                .Append($"<p class=\"hint\">{Html.E(Text(x["description"]))}</p><div class=\"rules\">{Rules(x, $"x{i}")}</div>")
                .Append("<table><thead><tr><th>Variant</th><th>Share (%; empty splits what is left)</th><th>Parameters</th></tr></thead><tbody>");
            var variants = x["variants"]!.AsArray();
            for (var j = 0; j < variants.Count; j++)
            {
                var v = variants[j]!;
                // One line per parameter the variant sets, named by three positions: the first
                // parameter of the second variant of the first experiment is x0.v1.p0. The present
                // marker again accompanies the checkbox, which sends nothing when unticked.
                var sets = string.Join("<br>", v["parameters"]!.AsArray().Select((p, k) =>
                {
                    var prefix = $"x{i}.v{j}.p{k}";
                    var useDefault = p!["use_default_value"]!.GetValue<bool>() ? " checked" : "";
                    return $"<label>{Html.E(Text(p["key"]))} = <input name=\"{prefix}.value\" value=\"{Html.Field(p["value"]?.ToJsonString() ?? "")}\"></label> " +
                           $"<input type=\"hidden\" name=\"{prefix}.present\" value=\"1\"><label><input type=\"checkbox\" name=\"{prefix}.use_default_value\"{useDefault}> its default instead</label>";
                }));
                // The variant's id is only displayed. A null percentage becomes an empty input,
                // which the column heading explains as a share of what is left, whereas a stored 0
                // is shown as 0.
                html.Append($"<tr><td><input name=\"x{i}.v{j}.name\" value=\"{Html.Field(Text(v["name"]))}\" size=\"12\"> (id {v["id"]})</td>")
                    .Append($"<td><input name=\"x{i}.v{j}.percentage\" value=\"{v["percentage"]?.ToJsonString() ?? ""}\" size=\"6\"></td><td>{sets}</td></tr>");
            }
            html.Append("</tbody></table></fieldset>");
        }
        return html.ToString();
    }

    /// <summary>
    /// Works for a condition and an experiment alike, since both have segments and performed_events
    /// arrays; both must be present, even if empty. The prefix keeps their inputs apart: the second
    /// segment is c0.s1 in the first condition and x0.s1 in the first experiment.
    /// </summary>
    private static string Rules(JsonNode owner, string prefix)
    {
        string Input(string name, string value, int size) => $"<input name=\"{prefix}.{name}\" value=\"{Html.Field(value)}\" size=\"{size}\">";
        // Segments come first, then events, each numbered from 0 with its own letter, so s0 and e0
        // can stand side by side. A segment's value is written as a JSON array, for example
        // ["US","CA"], because one rule can hold several values.
        var rules = owner["segments"]!.AsArray().Select((s, k) =>
                $"<span class=\"rule\">segment {Input($"s{k}.option", Text(s!["option"]), 12)} {Input($"s{k}.condition", Text(s["condition"]), 6)} " +
                $"{Input($"s{k}.value", s["value"]!.ToJsonString(), 16)} as {Input($"s{k}.type", Text(s["type"]), 7)}</span>")
            .Concat(owner["performed_events"]!.AsArray().Select((e, k) =>
                $"<span class=\"rule\">event {Input($"e{k}.name", Text(e!["name"]), 14)} {Input($"e{k}.condition", Text(e["condition"]), 6)} {Input($"e{k}.count", e["count"]!.ToJsonString(), 4)} times</span>"))
            .ToArray();
        // An owner without rules fits everyone, so the cell says so instead of staying blank.
        return rules.Length == 0 ? "<em>every device</em>" : string.Join("<br>", rules);
    }

    /// <summary>
    /// Gives an empty string for a missing member and for JSON null, as with a parameter whose
    /// description is null. Any other value must be a JSON string: GetValue throws on a number or
    /// an object.
    /// </summary>
    private static string Text(JsonNode? node) => node?.GetValue<string>() ?? "";
}
