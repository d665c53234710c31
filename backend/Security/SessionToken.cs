using System.Security.Cryptography;
using System.Text;

namespace Backend.Security;

/// <summary>Session tokens: random, sent only in the cookie; the database keeps their SHA-256 hash.</summary>
internal static class SessionToken
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
