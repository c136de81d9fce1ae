using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace PellarSdk.Lorrik;

/// <summary>
/// An ordered map of pending records under unique keys, each kept with its stored JSON text so that writing the
/// whole table costs one pass over texts already made. Removing any record is cheap.
/// </summary>
internal sealed class PendingRecords<TRecord> : IReadOnlyDictionary<string, TRecord>
{
    private sealed class Entry(string key, TRecord record, string keyJson, string recordJson)
    {
        public string Key { get; } = key;
        public TRecord Record { get; } = record;
        /// <summary>"key" and {...}: the member as it appears in the stored table, apart so the record's text is shared.</summary>
        public string KeyJson { get; } = keyJson;
        public string RecordJson { get; } = recordJson;
        public int MemberLength => KeyJson.Length + 1 + RecordJson.Length;
    }

    private readonly Dictionary<string, LinkedListNode<Entry>> _byKey = new(StringComparer.Ordinal);
    private readonly LinkedList<Entry> _order = new();
    private long _textLength;
    // With nothing removed since, the zeros in front of the last key tell where the next free key of that time is.
    private string? _lastBaseKey;
    private int _lastZeros;

    /// <summary>Changes so far; a writer compares it with the version it last wrote.</summary>
    public long Version { get; private set; }

    /// <summary>
    /// Stores the record under <paramref name="baseKey"/>, or, while that key is taken, with one more "0" in front,
    /// and returns the key used.
    /// </summary>
    public string Add(string baseKey, TRecord record, string recordJson)
    {
        var zeros = baseKey == _lastBaseKey ? _lastZeros + 1 : 0;
        var key = zeros == 0 ? baseKey : new string('0', zeros) + baseKey;
        while (_byKey.ContainsKey(key))
        {
            zeros++;
            key = "0" + key;
        }
        _lastBaseKey = baseKey;
        _lastZeros = zeros;
        var entry = new Entry(key, record, JsonSerializer.Serialize(key), recordJson);
        _byKey.Add(key, _order.AddLast(entry));
        _textLength += entry.MemberLength + 1;
        Version++;
        return key;
    }

    /// <summary>Removes the listed keys; keys no longer present are skipped. Answers how many were present.</summary>
    public int Remove(IEnumerable<string> keys)
    {
        var removed = 0;
        foreach (var key in keys)
        {
            if (!_byKey.Remove(key, out var node)) continue;
            _order.Remove(node);
            _textLength -= node.Value.MemberLength + 1;
            removed++;
        }
        _lastBaseKey = null;
        Version++;
        return removed;
    }

    /// <summary>
    /// The oldest records, in store order: at most <paramref name="maxCount"/> of them and, past the first, no more
    /// than <paramref name="maxTextLength"/> characters of stored text together.
    /// </summary>
    public List<KeyValuePair<string, TRecord>> Oldest(int maxCount, long maxTextLength)
    {
        var batch = new List<KeyValuePair<string, TRecord>>(Math.Min(maxCount, _order.Count));
        long length = 0;
        for (var node = _order.First; node != null && batch.Count < maxCount; node = node.Next)
        {
            length += node.Value.MemberLength;
            if (batch.Count > 0 && length > maxTextLength) break;
            batch.Add(new(node.Value.Key, node.Value.Record));
        }
        return batch;
    }

    /// <summary>Removes the <paramref name="count"/> oldest records (all there are, when fewer).</summary>
    public void RemoveOldest(int count)
    {
        for (var i = 0; i < count && _order.First is { } node; i++)
        {
            _byKey.Remove(node.Value.Key);
            _order.RemoveFirst();
            _textLength -= node.Value.MemberLength + 1;
        }
        _lastBaseKey = null;
        Version++;
    }

    /// <summary>The whole table as one compact JSON object, members in store order, made in one allocation.</summary>
    public string ToJsonText()
    {
        var length = checked((int)(_textLength + (_order.Count == 0 ? 2 : 1)));
        return string.Create(length, _order, static (text, order) =>
        {
            text[0] = '{';
            var at = 1;
            foreach (var entry in order)
            {
                if (at > 1) text[at++] = ',';
                entry.KeyJson.AsSpan().CopyTo(text[at..]);
                at += entry.KeyJson.Length;
                text[at++] = ':';
                entry.RecordJson.AsSpan().CopyTo(text[at..]);
                at += entry.RecordJson.Length;
            }
            text[at] = '}';
        });
    }

    /// <summary>
    /// The table as <see cref="ToJsonText"/> gives it, as UTF-8 in <paramref name="buffer"/> (grown when short, kept by
    /// the caller for the next write); answers its length.
    /// </summary>
    public int WriteJsonUtf8(ref byte[] buffer)
    {
        if (buffer.Length < _textLength + 2) buffer = new byte[_textLength + 2 + (_textLength >> 4)];
        var at = 0;
        buffer[at++] = (byte)'{';
        foreach (var entry in _order)
        {
            var most = 2 + Encoding.UTF8.GetMaxByteCount(entry.MemberLength);
            if (buffer.Length - at < most) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, at + most));
            if (at > 1) buffer[at++] = (byte)',';
            at += Encoding.UTF8.GetBytes(entry.KeyJson, buffer.AsSpan(at));
            buffer[at++] = (byte)':';
            at += Encoding.UTF8.GetBytes(entry.RecordJson, buffer.AsSpan(at));
        }
        if (at == buffer.Length) Array.Resize(ref buffer, at + 1);
        buffer[at++] = (byte)'}';
        return at;
    }

    public int Count => _byKey.Count;
    public bool ContainsKey(string key) => _byKey.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out TRecord value)
    {
        if (_byKey.TryGetValue(key, out var node))
        {
            value = node.Value.Record;
            return true;
        }
        value = default;
        return false;
    }

    public TRecord this[string key] => _byKey[key].Value.Record;
    public IEnumerable<string> Keys => _order.Select(e => e.Key);
    public IEnumerable<TRecord> Values => _order.Select(e => e.Record);

    public IEnumerator<KeyValuePair<string, TRecord>> GetEnumerator() =>
        _order.Select(e => new KeyValuePair<string, TRecord>(e.Key, e.Record)).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
