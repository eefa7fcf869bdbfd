using System.Security.Cryptography;
using System.Text;

namespace CardTable.Server;

/// <summary>Random credentials and their stored form. Only hashes of tokens and secrets are stored or compared.</summary>
public static class Tokens
{
    /// <summary>32 random bytes as URL-safe base64 (43 characters).</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewId(string prefix, int bytes = 12) => prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static bool HashEquals(string storedHash, string secret)
    {
        var a = Encoding.ASCII.GetBytes(storedHash);
        var b = Encoding.ASCII.GetBytes(Hash(secret));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>A credential the client made: URL-safe base64 of at least 16 bytes.</summary>
    public static bool LooksLikeCredential(string s)
        => s.Length is >= 22 and <= 128 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
