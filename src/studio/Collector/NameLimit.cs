using System.Text.Json;
using Studio.Http;

namespace Studio.Collector;

/// <summary>
/// Event names, parameter and property keys and device ids are short words the game chooses; every page lists
/// them, so one sent at megabytes would make every page that size. Longer ones refuse the whole upload.
/// </summary>
internal static class NameLimit
{
    public const int MaxLength = 256;

    public static string Check(string text, string path) =>
        text.Length <= MaxLength ? text : throw JsonShape.Bad(path, $"is longer than {MaxLength} characters, the limit for names and keys");

    /// <summary>Checks the keys of an object; an over-long one is named by its start, enough to find it in the sender's code.</summary>
    public static void CheckKeys(JsonElement obj, string path)
    {
        foreach (var member in obj.EnumerateObject())
            Check(member.Name, $"{path} key '{member.Name[..Math.Min(member.Name.Length, 24)]}…'");
    }
}
