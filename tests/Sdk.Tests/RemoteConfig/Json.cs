/*
 * Parses JSON literals for the tests and throws when the root has the wrong shape.
 */
using System.Text.Json.Nodes;

namespace Sdk.Tests.RemoteConfig;

internal static class Json
{
    public static JsonObject Object(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// Evaluated lazily: a non-object element throws only when enumeration reaches it.
    /// </summary>
    public static IEnumerable<JsonObject> Objects(string json) => JsonNode.Parse(json)!.AsArray().Select(e => e!.AsObject());
}
