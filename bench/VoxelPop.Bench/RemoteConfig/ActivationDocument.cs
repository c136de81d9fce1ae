/*
 * Generates the JSON configuration that the activation benchmark resolves. Create builds
 * conditions first, then parameters that refer to them by id, then experiments that refer to
 * parameters by key, and joins the three lists into one document. Segment and Variant make the
 * nested objects, new ones on every call, because a JsonNode can have only one parent.
 */
using System.Text.Json.Nodes;

namespace VoxelPop.Bench.RemoteConfig;

/// <summary>
/// A large configuration document: parameters that each refer to several conditions, conditions of five segments
/// (string, numeric and version rules, most of which fit so every segment is tested) and running experiments
/// whose variants set distinct parameters.
/// </summary>
internal static class ActivationDocument
{
    /// <summary>
    /// The same arguments and seed give the same document, so runs stay comparable. Experiments
    /// name the first 2 * experimentCount parameters, so parameterCount must be at least that for
    /// every key to exist.
    /// </summary>
    public static JsonObject Create(int parameterCount, int conditionCount, int segmentsPerCondition, int experimentCount, int seed = 11)
    {
        var random = new Random(seed);
        var conditions = new JsonArray();
        for (var c = 0; c < conditionCount; c++)
        {
            var segments = new JsonArray();
            // Every fourth condition fails, and only at its last segment, so the earlier ones are
            // still tested. With five segments the last has s = 4, kind 1: a numeric "level < 3",
            // which level 7 does not meet.
            for (var s = 0; s < segmentsPerCondition; s++) segments.Add(Segment(c * 10 + s, s, fits: c % 4 != 0 || s < segmentsPerCondition - 1));
            conditions.Add(new JsonObject
            {
                ["id"] = c + 1, ["name"] = $"condition {c}", ["priority"] = random.Next(0, 20),
                ["segments"] = segments,
                ["performed_events"] = new JsonArray(new JsonObject { ["id"] = c, ["name"] = "level_complete", ["count"] = 1, ["condition"] = ">=" }),
            });
        }

        var parameters = new JsonArray();
        for (var p = 0; p < parameterCount; p++)
        {
            var byCondition = new JsonArray();
            // Sorting by random keys shuffles the ids, so the five taken are distinct; with fewer
            // than five conditions all are taken.
            foreach (var conditionId in Enumerable.Range(1, conditionCount).OrderBy(_ => random.Next()).Take(5))
                byCondition.Add(new JsonObject { ["value"] = random.Next(0, 1000), ["condition_id"] = conditionId });
            parameters.Add(new JsonObject
            {
                ["id"] = p + 1, ["key"] = $"param_{p}", ["value"] = p, ["description"] = "a benchmark parameter", ["conditions"] = byCondition,
            });
        }

        var experiments = new JsonArray();
        for (var e = 0; e < experimentCount; e++)
        {
            var segments = new JsonArray();
            for (var s = 0; s < segmentsPerCondition; s++) segments.Add(Segment(e * 10 + s, s, fits: true));
            // Experiment 3 gets variants 7 and 8, both setting param_6 and param_7; no other
            // experiment touches those keys. The first variant has a share of 50 and the second a
            // null one.
            experiments.Add(new JsonObject
            {
                ["id"] = e + 1, ["name"] = $"experiment {e}", ["description"] = null, ["status"] = "running", ["new_users_only"] = false,
                ["percentage"] = 100,
                ["variants"] = new JsonArray(Variant(e * 2 + 1, 50, $"param_{2 * e}", $"param_{2 * e + 1}"), Variant(e * 2 + 2, null, $"param_{2 * e}", $"param_{2 * e + 1}")),
                ["segments"] = segments,
                ["performed_events"] = new JsonArray(),
            });
        }

        return new JsonObject
        {
            ["remote_config"] = new JsonObject { ["parameters"] = parameters, ["conditions"] = conditions },
            ["experiments"] = experiments,
        };
    }

    /// <summary>
    /// The kind wraps at three, so segments 0 to 4 are string, numeric, version, string, numeric.
    /// </summary>
    private static JsonObject Segment(int id, int kind, bool fits) => (kind % 3) switch
    {
        0 => new JsonObject
        {
            ["id"] = id, ["type"] = "string", ["option"] = "device_country", ["condition"] = fits ? "!=" : "=",
            ["value"] = new JsonArray("us", "de", "fr"),
        },
        1 => new JsonObject
        {
            ["id"] = id, ["type"] = "numeric", ["option"] = "level", ["condition"] = fits ? ">" : "<", ["value"] = new JsonArray(3),
        },
        _ => new JsonObject
        {
            ["id"] = id, ["type"] = "version", ["option"] = "app_version", ["condition"] = fits ? ">=" : "<", ["value"] = new JsonArray("1.2.0"),
        },
    };

    /// <summary>
    /// The value -1 occurs nowhere among the generated parameter values, which start at 0, so an
    /// experiment's override can be told apart.
    /// </summary>
    private static JsonObject Variant(int id, int? share, params string[] keys) => new()
    {
        ["id"] = id, ["name"] = $"variant {id}", ["percentage"] = share,
        ["parameters"] = new JsonArray(keys.Select(k => (JsonNode)new JsonObject { ["key"] = k, ["value"] = -1, ["use_default_value"] = false }).ToArray()),
    };
}
