using System.Text.Json;
using System.Text.Json.Nodes;

namespace Platform.Analytics;

/// <summary>Appends one compact JSON object per line to a file in the data folder, for a developer to read.</summary>
internal sealed class JsonLinesFile(string fileName)
{
    public string Path => System.IO.Path.Combine(Application.DataPath, fileName);

    public void Append(JsonObject line)
    {
        try
        {
            Directory.CreateDirectory(Application.DataPath);
            File.AppendAllText(Path, line.ToJsonString() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What a stand-in could not note down is no reason to stop the game.
            Log.Warning($"Could not append to {Path}: {e.Message}");
        }
    }

    /// <summary>The JSON form of a plain value as these stand-ins see it: texts, numbers, booleans, null, JSON, else its text.</summary>
    public static JsonNode? ValueNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string or bool or int or long or double or float or decimal or short or byte => JsonSerializer.SerializeToNode(value),
        _ => JsonValue.Create(value.ToString()),
    };

    public static JsonObject MapNode(IEnumerable<KeyValuePair<string, object?>>? map)
    {
        var result = new JsonObject();
        if (map == null) return result;
        foreach (var (key, value) in map) result[key] = ValueNode(value);
        return result;
    }
}
