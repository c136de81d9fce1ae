/*
 * Walks a configuration document from the root down and throws a BodyRejectedException at the
 * first thing that does not fit, so returning normally means the document passed. Validate hands
 * each list to Each, which checks the array and its elements and calls the matching check with the
 * element's path. Many JsonShape results are dropped on purpose: the read itself is the check. The
 * sets of keys and ids live for one Validate call and are passed down to find repeats across
 * elements.
 */
using System.Text.Json;
using Studio.Http;

namespace Studio.RemoteConfig;

/// <summary>
/// Checks a configuration document against the shape the game reads. The game fails its whole activation on
/// a missing member, a wrong type, an unknown experiment status or a repeated key, and then runs on its
/// built-in defaults; refusing such a document here keeps every device on the last good one.
/// </summary>
internal static class ConfigDocumentValidator
{
    /// <summary>
    /// Compared by exact case, so "Running" is refused.
    /// </summary>
    private static readonly string[] Statuses = ["running", "collecting", "skipped"];

    public static void Validate(JsonElement document)
    {
        JsonShape.RequireObject(document, "document");
        // The path is empty because the root's members are named without a prefix: the message
        // reads "remote_config is missing".
        var remoteConfig = JsonShape.Member(document, "remote_config", "");
        JsonShape.RequireObject(remoteConfig, "remote_config");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        Each(remoteConfig, "parameters", "remote_config", (parameter, path) => Parameter(parameter, path, keys));
        Each(remoteConfig, "conditions", "remote_config", Condition);
        var experimentIds = new HashSet<int>();
        Each(document, "experiments", "", (experiment, path) => Experiment(experiment, path, experimentIds));
    }

    /// <summary>
    /// The key set is shared by the whole parameter list, and keys differing in case count as
    /// different.
    /// </summary>
    private static void Parameter(JsonElement parameter, string path, HashSet<string> keys)
    {
        JsonShape.Int32(parameter, "id", path);
        var key = JsonShape.String(parameter, "key", path);
        if (key.Length == 0) throw JsonShape.Bad(JsonShape.Join(path, "key"), "must not be empty");
        if (!keys.Add(key)) throw JsonShape.Bad(JsonShape.Join(path, "key"), $"repeats the key \"{key}\" of an earlier parameter");
        JsonShape.StringOrNull(parameter, "description", path);
        // A new set for each parameter: two parameters may both give a value for condition 3, but
        // one parameter may not do so twice.
        var conditionIds = new HashSet<int>();
        Each(parameter, "conditions", path, (value, valuePath) =>
        {
            var id = JsonShape.Int32(value, "condition_id", valuePath);
            if (!conditionIds.Add(id))
                throw JsonShape.Bad(JsonShape.Join(valuePath, "condition_id"), $"gives condition {id} a second value");
        });
    }

    private static void Condition(JsonElement condition, string path)
    {
        JsonShape.Int32(condition, "id", path);
        JsonShape.StringOrNull(condition, "name", path);
        JsonShape.Int32(condition, "priority", path);
        Rules(condition, path);
    }

    private static void Experiment(JsonElement experiment, string path, HashSet<int> ids)
    {
        var id = JsonShape.Int32(experiment, "id", path);
        if (!ids.Add(id)) throw JsonShape.Bad(JsonShape.Join(path, "id"), $"repeats the id {id} of an earlier experiment");
        JsonShape.StringOrNull(experiment, "name", path);
        JsonShape.StringOrNull(experiment, "description", path);
        var status = JsonShape.String(experiment, "status", path);
        if (!Statuses.Contains(status, StringComparer.Ordinal))
            throw JsonShape.Bad(JsonShape.Join(path, "status"), $"must be one of {string.Join(", ", Statuses)}, not \"{status}\"");
        JsonShape.Boolean(experiment, "new_users_only", path);
        Percentage(JsonShape.Number(experiment, "percentage", path), JsonShape.Join(path, "percentage"));
        var variants = JsonShape.Array(experiment, "variants", path);
        // A skipped experiment may have an empty list, but the variants array itself must still be
        // present.
        if (status != "skipped" && variants.GetArrayLength() == 0)
            throw JsonShape.Bad(JsonShape.Join(path, "variants"), "must hold at least one variant while the experiment is not skipped");
        // Sums the numeric shares; a variant whose percentage is null adds nothing, though the
        // member must be there.
        var shares = 0.0;
        Each(experiment, "variants", path, (variant, variantPath) =>
        {
            JsonShape.Int32(variant, "id", variantPath);
            JsonShape.StringOrNull(variant, "name", variantPath);
            var share = JsonShape.Member(variant, "percentage", variantPath);
            if (share.ValueKind == JsonValueKind.Number)
            {
                Percentage(share.GetDouble(), JsonShape.Join(variantPath, "percentage"));
                shares += share.GetDouble();
            }
            else if (share.ValueKind != JsonValueKind.Null)
                throw JsonShape.Bad(JsonShape.Join(variantPath, "percentage"), "must be a number or null");
            Each(variant, "parameters", variantPath, (value, valuePath) =>
            {
                JsonShape.String(value, "key", valuePath);
                JsonShape.Boolean(value, "use_default_value", valuePath);
            });
        });
        // The small margin keeps rounding in the sum of doubles from refusing shares meant to make
        // exactly 100. Shares of 60 and 40.5 add up to 100.5 and are refused; a sum below 100
        // passes.
        if (shares > 100.0001)
            throw JsonShape.Bad(JsonShape.Join(path, "variants"), $"share {shares:0.##} percent between them; at most 100 can be shared");
        Rules(experiment, path);
    }

    /// <summary>
    /// Conditions and experiments carry the same two rule lists, so both are checked here. Both
    /// arrays are required, though either may be empty.
    /// </summary>
    private static void Rules(JsonElement owner, string path)
    {
        Each(owner, "segments", path, (segment, segmentPath) =>
        {
            JsonShape.Int32(segment, "id", segmentPath);
            JsonShape.StringOrNull(segment, "type", segmentPath);
            JsonShape.Array(segment, "value", segmentPath);
            JsonShape.StringOrNull(segment, "option", segmentPath);
            JsonShape.StringOrNull(segment, "condition", segmentPath);
        });
        Each(owner, "performed_events", path, (performed, performedPath) =>
        {
            JsonShape.Int32(performed, "id", performedPath);
            JsonShape.StringOrNull(performed, "name", performedPath);
            JsonShape.Int32(performed, "count", performedPath);
            JsonShape.StringOrNull(performed, "condition", performedPath);
        });
    }

    /// <summary>
    /// Both ends are allowed: 0 and 100 pass, 100.5 is refused.
    /// </summary>
    private static void Percentage(double value, string path)
    {
        if (value is < 0 or > 100) throw JsonShape.Bad(path, $"must lie between 0 and 100, not {value}");
    }

    /// <summary>
    /// Requires the named array and an object in each place, then runs the check on it. The path
    /// counts from 0, so the third parameter is reported as "remote_config.parameters[2]". An empty
    /// array passes without calling the check.
    /// </summary>
    private static void Each(JsonElement owner, string name, string path, Action<JsonElement, string> check)
    {
        var array = JsonShape.Array(owner, name, path);
        var index = 0;
        foreach (var element in array.EnumerateArray())
        {
            var elementPath = JsonShape.Index(JsonShape.Join(path, name), index++);
            JsonShape.RequireObject(element, elementPath);
            check(element, elementPath);
        }
    }
}
