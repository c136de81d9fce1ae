using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using PellarSdk.Core.Utils;

namespace PellarSdk.Lorrik.Data;

/// <summary>
/// The parameters of an event read back from the pending table, kept as their JSON text and read on demand: a
/// backlog of many thousand events then costs little more memory than its text.
/// </summary>
/// <param name="source">A text holding the parameters' JSON object from <paramref name="start"/> on, <paramref name="length"/> long.</param>
internal sealed class StoredEventParams(string source, int start, int length) : IReadOnlyDictionary<string, object?>
{
    public string JsonText => source.Substring(start, length);

    private Dictionary<string, object?> Read() =>
        JsonForm.ParseObject(JsonText).ToDictionary(p => p.Key, p => JsonForm.ToValue(p.Value?.DeepClone()));

    public object? this[string key] => Read()[key];
    public IEnumerable<string> Keys => Read().Keys;
    public IEnumerable<object?> Values => Read().Values;
    public int Count => Read().Count;
    public bool ContainsKey(string key) => Read().ContainsKey(key);
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value) => Read().TryGetValue(key, out value);
    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => Read().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
