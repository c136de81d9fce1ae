using System.Security.Cryptography;
using System.Text;

namespace Studio.Storage;

/// <summary>
/// Identifies one tracked event across uploads. The game sends an upload again when it could not learn that
/// the first was accepted; the key lets the store keep each event once. Two events alike in device, time, name
/// and parameters within one upload are two events (the game keys them apart), so each carries its place among
/// its likes: the first keeps the plain key, the n-th adds n, and the same upload sent again gives the same keys.
/// </summary>
internal static class EventDedupeKey
{
    public static string[] For(string idfm, IReadOnlyList<CollectedEvent> events)
    {
        var keys = new string[events.Count];
        var alike = events.Count > 1 ? new Dictionary<CollectedEvent, int>() : null;
        for (var i = 0; i < events.Count; i++)
        {
            var occurrence = 0;
            if (alike != null)
            {
                alike.TryGetValue(events[i], out occurrence);
                alike[events[i]] = occurrence + 1;
            }
            keys[i] = Key(idfm, events[i], occurrence);
        }
        return keys;
    }

    private static string Key(string idfm, CollectedEvent collected, int occurrence)
    {
        var text = $"{idfm}\n{collected.TimeMs}\n{collected.Name}\n{collected.ParamsJson}";
        if (occurrence > 0) text += $"\n#{occurrence}";
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), hash);
        return Convert.ToBase64String(hash[..18]);
    }
}
