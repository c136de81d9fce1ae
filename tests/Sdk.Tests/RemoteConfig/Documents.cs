/*
 * Assembles configuration JSON by text interpolation, from the inside out: Variant goes into
 * Experiment, and Experiment and Parameter go into Document, whose text Parse turns into an
 * object. Nothing is escaped or validated on the way, so arguments must already be valid JSON
 * fragments.
 */
using System.Text.Json.Nodes;

namespace Sdk.Tests.RemoteConfig;

/// <summary>Builds the pieces of configuration documents the tests need, as JSON text.</summary>
internal static class Documents
{
    /// <summary>
    /// A value is inserted unquoted, so a string needs its own quotes: "2" gives the number 2. The
    /// exact word default instead writes use_default_value as true and omits the value.
    /// </summary>
    public static string Variant(int id, string share, params (string Key, string Value)[] parameters) =>
        $$"""{ "id": {{id}}, "name": "v{{id}}", "percentage": {{share}}, "parameters": [{{string.Join(",", parameters.Select(p =>
            p.Value == "default"
                ? $$"""{ "key": "{{p.Key}}", "use_default_value": true }"""
                : $$"""{ "key": "{{p.Key}}", "value": {{p.Value}}, "use_default_value": false }"""))}}] }""";

    public static string Experiment(int id, string variants, string status = "running", bool newUsersOnly = false,
        string percentage = "100", string segments = "[]") =>
        $$"""
        { "id": {{id}}, "name": "e{{id}}", "description": null, "status": "{{status}}", "new_users_only": {{(newUsersOnly ? "true" : "false")}},
          "percentage": {{percentage}}, "variants": [{{variants}}], "segments": {{segments}}, "performed_events": [] }
        """;

    public static string Parameter(int id, string key, string value, string conditions = "[]") =>
        $$"""{ "id": {{id}}, "key": "{{key}}", "value": {{value}}, "description": "", "conditions": {{conditions}} }""";

    /// <summary>
    /// Takes comma-separated items without brackets, unlike the segments and conditions arguments
    /// above, which include them.
    /// </summary>
    public static string Document(string parameters, string conditions = "", string experiments = "") =>
        $$"""{ "remote_config": { "parameters": [{{parameters}}], "conditions": [{{conditions}}] }, "experiments": [{{experiments}}] }""";

    /// <summary>
    /// Throws when the text is malformed or its root is not an object.
    /// </summary>
    public static JsonObject Parse(string document) => JsonNode.Parse(document)!.AsObject();
}
