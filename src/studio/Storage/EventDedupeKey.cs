using System.Security.Cryptography;
using System.Text;

namespace Studio.Storage;

/// <summary>
/// Identifies one tracked event across uploads. The game sends an event again when it could not learn that
/// the first upload was accepted; the key lets the store keep it once.
/// </summary>
internal static class EventDedupeKey
{
    public static string For(string idfm, CollectedEvent collected)
    {
        var text = $"{idfm}\n{collected.TimeMs}\n{collected.Name}\n{collected.ParamsJson}";
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), hash);
        return Convert.ToBase64String(hash[..18]);
    }
}
