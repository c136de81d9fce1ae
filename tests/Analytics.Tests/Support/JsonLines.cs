using System.Text.Json.Nodes;

namespace Analytics.Tests.Support;

/// <summary>Reads the JSON-lines files the platform stand-ins write.</summary>
public static class JsonLines
{
    public static IReadOnlyList<JsonObject> Read(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonNode.Parse(l)!.AsObject()).ToArray() : [];
}
