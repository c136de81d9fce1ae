using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Studio.Http;
using Studio.RemoteConfig;

namespace Studio.Dashboard;

/// <summary>
/// Applies the config page's form to the stored document: parameter values and descriptions, experiment
/// status, share and new-users limit, variant shares. The result is validated like any document.
/// </summary>
internal static class ConfigForm
{
    public static string Apply(string document, IFormCollection form)
    {
        var root = JsonNode.Parse(document)!.AsObject();
        var parameters = root["remote_config"]!["parameters"]!.AsArray();
        for (var i = 0; i < parameters.Count; i++)
        {
            var parameter = parameters[i]!.AsObject();
            if (form.TryGetValue($"p{i}.value", out var value)) parameter["value"] = ParseValue(value.ToString());
            if (form.TryGetValue($"p{i}.description", out var description)) parameter["description"] = description.ToString();
        }
        var experiments = root["experiments"]!.AsArray();
        for (var i = 0; i < experiments.Count; i++)
        {
            var experiment = experiments[i]!.AsObject();
            var name = experiment["name"]?.GetValue<string>() ?? $"#{i}";
            if (form.TryGetValue($"x{i}.status", out var status)) experiment["status"] = status.ToString();
            if (form.TryGetValue($"x{i}.percentage", out var percentage))
                experiment["percentage"] = ParseNumber(percentage.ToString(), $"experiment {name}: percentage");
            if (form.ContainsKey($"x{i}.present")) experiment["new_users_only"] = form.ContainsKey($"x{i}.new_users_only");
            var variants = experiment["variants"]!.AsArray();
            for (var j = 0; j < variants.Count; j++)
            {
                if (!form.TryGetValue($"x{i}.v{j}.percentage", out var share)) continue;
                var text = share.ToString().Trim();
                variants[j]!["percentage"] = text.Length == 0 ? null : ParseNumber(text, $"experiment {name}: variant {j + 1} percentage");
            }
        }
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
            ConfigDocumentValidator.Validate(parsed.RootElement);
            return CompactJson.Of(parsed.RootElement);
        }
    }

    /// <summary>JSON when the text is JSON (30, true, [1,2], "quoted"), otherwise the text itself as a string.</summary>
    public static JsonNode? ParseValue(string text)
    {
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return JsonValue.Create(text); }
    }

    private static JsonNode ParseNumber(string text, string what) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)
            ? JsonValue.Create(number)
            : throw new BodyRejectedException(400, $"{what}: '{text}' is not a number");
}
