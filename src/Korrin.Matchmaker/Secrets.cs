using System.Security.Cryptography;
using System.Text;

namespace Korrin.Matchmaker;

/// <summary>
/// Random ids and tokens, and the one-way forms in which passwords and tokens are stored.
/// Stored forms are compared in constant time so a caller cannot learn a secret byte by byte.
/// </summary>
internal static class Secrets
{
    private const int SaltBytes = 16;
    private const int PasswordHashBytes = 32;
    private const int TokenBytes = 32;

    /// <summary>A random, non-zero match id.</summary>
    public static ulong NewMatchId()
    {
        Span<byte> bytes = stackalloc byte[8];
        while (true)
        {
            RandomNumberGenerator.Fill(bytes);
            var id = BitConverter.ToUInt64(bytes);
            if (id != 0) return id;
        }
    }

    /// <summary>A 256-bit random token, URL-safe base64.</summary>
    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[TokenBytes];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// Tokens are long random values, so one round of SHA-256 is enough to keep a store
    /// dump from being usable; the hex form doubles as a Redis field name.
    /// </summary>
    public static string HashToken(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static bool TokenMatches(string token, string storedHash)
    {
        var actual = Encoding.ASCII.GetBytes(HashToken(token));
        var expected = Encoding.ASCII.GetBytes(storedHash);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    public static (byte[] Salt, byte[] Hash) HashPassword(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Pbkdf2(password, salt, iterations));
    }

    public static bool PasswordMatches(string password, byte[] salt, byte[] storedHash, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Pbkdf2(password, salt, iterations), storedHash);

    private static byte[] Pbkdf2(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, PasswordHashBytes);
}
