using System.Security.Cryptography;
using System.Text;

namespace Studio.Access;

/// <summary>
/// The operator password as the studio keeps it: a salted, slow hash made once at start, never the text, so a
/// memory dump or a stray log of the settings gives nothing to sign in with.
/// </summary>
internal sealed class PasswordHash
{
    private const int Iterations = 210_000;
    private readonly byte[] _salt;
    private readonly byte[] _hash;

    private PasswordHash(byte[] salt, byte[] hash)
    {
        _salt = salt;
        _hash = hash;
    }

    public static PasswordHash Of(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        return new PasswordHash(salt, Derive(password, salt));
    }

    public bool Matches(string presented) => CryptographicOperations.FixedTimeEquals(Derive(presented, _salt), _hash);

    private static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, 32);

    public override string ToString() => "(password hash)";
}
