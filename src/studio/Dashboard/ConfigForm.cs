/*
 * Turns what the config page posts into a new configuration document, by one of two routes. Apply
 * overlays the posted fields on the stored document; the fields are named by position (p0.value,
 * c1.s0.option, x0.v1.percentage), so it must get the same document the form was rendered from.
 * FromText takes a whole typed document and ignores the stored one. Neither touches storage: each
 * returns JSON text for the caller to save, and input that cannot be read ends in a
 * BodyRejectedException with status 400.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Studio.Http;
using Studio.RemoteConfig;

namespace Studio.Dashboard;

/// <summary>
/// Applies the config page's form to the stored document: every value of parameters, conditions (with their
/// segments and performed events) and experiments (with their variants); adding or removing entries is done
/// on the whole document. The result is validated like any document.
/// </summary>
internal static class ConfigForm
{
    /// <summary>
    /// The loops run over the document's entries, not the form's, so with two parameters a posted
    /// p2.value has no effect. A field missing from the form leaves its member unchanged.
    /// </summary>
    public static string Apply(string document, IFormCollection form)
    {
        var root = JsonNode.Parse(document)!.AsObject();
        var parameters = root["remote_config"]!["parameters"]!.AsArray();
        for (var i = 0; i < parameters.Count; i++)
        {
            var parameter = parameters[i]!.AsObject();
            if (form.TryGetValue($"p{i}.value", out var value)) parameter["value"] = ParseValue(value.ToString());
            if (form.TryGetValue($"p{i}.description", out var description)) parameter["description"] = description.ToString();
            var byCondition = parameter["conditions"]!.AsArray();
            for (var k = 0; k < byCondition.Count; k++)
                if (form.TryGetValue($"p{i}.c{k}.value", out var conditionValue)) byCondition[k]!["value"] = ParseValue(conditionValue.ToString());
        }
        var conditions = root["remote_config"]!["conditions"]!.AsArray();
        for (var i = 0; i < conditions.Count; i++)
        {
            var condition = conditions[i]!.AsObject();
            if (form.TryGetValue($"c{i}.name", out var name)) condition["name"] = name.ToString();
            if (form.TryGetValue($"c{i}.priority", out var priority))
                condition["priority"] = ParseInteger(priority.ToString(), $"condition {condition["id"]}: priority");
            ApplyRules(condition, $"c{i}", form, $"condition {condition["id"]}");
        }
        var experiments = root["experiments"]!.AsArray();
        for (var i = 0; i < experiments.Count; i++)
        {
            var experiment = experiments[i]!.AsObject();
            var name = experiment["name"]?.GetValue<string>() ?? $"#{i}";
            if (form.TryGetValue($"x{i}.status", out var status)) experiment["status"] = status.ToString();
            if (form.TryGetValue($"x{i}.percentage", out var percentage))
                experiment["percentage"] = ParseNumber(percentage.ToString(), $"experiment {name}: percentage");
            // A browser posts nothing for an unticked box, so the hidden present field shows that
            // the box was on the form. Present without new_users_only means false; without present
            // the stored value stays.
            if (form.ContainsKey($"x{i}.present")) experiment["new_users_only"] = form.ContainsKey($"x{i}.new_users_only");
            var variants = experiment["variants"]!.AsArray();
            for (var j = 0; j < variants.Count; j++)
            {
                var variant = variants[j]!;
                if (form.TryGetValue($"x{i}.v{j}.name", out var variantName)) variant["name"] = variantName.ToString();
                if (form.TryGetValue($"x{i}.v{j}.percentage", out var share))
                {
                    var text = share.ToString().Trim();
                    // Blank is a real value here and is stored as JSON null, while a blank
                    // percentage on the experiment itself is rejected by ParseNumber.
                    variant["percentage"] = text.Length == 0 ? null : ParseNumber(text, $"experiment {name}: variant {j + 1} percentage");
                }
                var sets = variant["parameters"]!.AsArray();
                for (var k = 0; k < sets.Count; k++)
                {
                    var prefix = $"x{i}.v{j}.p{k}";
                    if (form.TryGetValue($"{prefix}.value", out var setValue)) sets[k]!["value"] = ParseValue(setValue.ToString());
                    if (form.ContainsKey($"{prefix}.present")) sets[k]!["use_default_value"] = form.ContainsKey($"{prefix}.use_default_value");
                }
            }
            ApplyRules(experiment, $"x{i}", form, $"experiment {name}");
        }
        // The validator takes a JsonElement and the edits were made on JsonNode, so the very text
        // that is returned is parsed again.
        var edited = root.ToJsonString();
        using var parsed = JsonDocument.Parse(edited);
        ConfigDocumentValidator.Validate(parsed.RootElement);
        return edited;
    }

    /// <summary>The whole document as typed in the page's text box, validated and made compact.</summary>
    public static string FromText(string text)
    {
        JsonDocument parsed;
        try { parsed = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new BodyRejectedException(400, $"the document is not valid JSON: {e.Message}"); }
        using (parsed)
        {
            // Both calls belong inside the using block, since an element cannot be read once its
            // JsonDocument is disposed.
            ConfigDocumentValidator.Validate(parsed.RootElement);
            return CompactJson.Of(parsed.RootElement);
        }
    }

    /// <summary>JSON when the text is JSON (30, true, [1,2], "quoted"), otherwise the text itself as a string.</summary>
    public static JsonNode? ParseValue(string text)
    {
        // 30 becomes a number and "30" a string; US or 007 is not valid JSON and is kept as text;
        // null gives a null node. Each call makes a new node, which can be assigned because it has
        // no parent yet.
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return JsonValue.Create(text); }
    }

    /// <summary>Segments and performed events of a condition or an experiment.</summary>
    private static void ApplyRules(JsonObject owner, string prefix, IFormCollection form, string what)
    {
        // The prefix is the owner's position, so c0.s1.type edits the second segment of the first
        // condition. ConfigPage.Rules writes the same names and must change together with this.
        var segments = owner["segments"]!.AsArray();
        for (var k = 0; k < segments.Count; k++)
        {
            var segment = segments[k]!;
            foreach (var member in new[] { "option", "condition", "type" })
                if (form.TryGetValue($"{prefix}.s{k}.{member}", out var text)) segment[member] = text.ToString();
            // ["US"] passes, but a bare US comes back from ParseValue as a string, not an array,
            // and is refused.
            if (form.TryGetValue($"{prefix}.s{k}.value", out var operands))
                segment["value"] = ParseValue(operands.ToString()) is JsonArray array
                    ? array
                    : throw new BodyRejectedException(400, $"{what}: segment {k + 1} values must be a JSON array, such as [\"US\", \"CA\"]");
        }
        var performed = owner["performed_events"]!.AsArray();
        for (var k = 0; k < performed.Count; k++)
        {
            var rule = performed[k]!;
            foreach (var member in new[] { "name", "condition" })
                if (form.TryGetValue($"{prefix}.e{k}.{member}", out var text)) rule[member] = text.ToString();
            if (form.TryGetValue($"{prefix}.e{k}.count", out var count))
                rule["count"] = ParseInteger(count.ToString(), $"{what}: performed event {k + 1} count");
        }
    }

    /// <summary>
    /// Takes a sign and surrounding spaces but no decimal point: 5 passes, while 5.0 and 3000000000
    /// (beyond int) are rejected.
    /// </summary>
    private static JsonNode ParseInteger(string text, string what) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            ? JsonValue.Create(number)
            : throw new BodyRejectedException(400, $"{what}: '{text}' is not a whole number");

    /// <summary>
    /// The invariant culture reads 12.5 the same on every machine and refuses 12,5. NaN and
    /// Infinity parse as doubles but have no JSON number form, hence the finite check.
    /// </summary>
    private static JsonNode ParseNumber(string text, string what) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)
            ? JsonValue.Create(number)
            : throw new BodyRejectedException(400, $"{what}: '{text}' is not a number");
}
