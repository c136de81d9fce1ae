/*
 * Checks an Authorization header against the configured tokens, held as UTF-8 bytes. With no
 * tokens configured, the loop has nothing to match and every request is refused.
 */
using System.Security.Cryptography;
using System.Text;

namespace Studio.Http;

/// <summary>The tokens the game endpoints accept, compared in constant time.</summary>
internal sealed class BearerTokens(IEnumerable<string> tokens)
{
    private const string Scheme = "Bearer ";
    private readonly byte[][] _tokens = tokens.Select(Encoding.UTF8.GetBytes).ToArray();

    public bool Accepts(string? authorization)
    {
        if (authorization == null || !authorization.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var presented = Encoding.UTF8.GetBytes(authorization[Scheme.Length..].Trim());
        if (presented.Length == 0) return false;
        // No early exit on a match, so the time taken does not tell which token matched.
        var accepted = false;
        foreach (var token in _tokens)
            accepted |= CryptographicOperations.FixedTimeEquals(presented, token);
        return accepted;
    }
}
