using System.Security.Cryptography;
using System.Text;

namespace Studio.Dashboard;

/// <summary>A short fingerprint of the stored document: a form made from an older one is refused instead of undoing someone's edit.</summary>
internal static class ConfigRevision
{
    public static string Of(string document) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(document)))[..16].ToLowerInvariant();
}
