/*
 * Hash draws a fresh random salt and packs it, with the iteration count, into one string; Verify
 * takes both back out of that string, so it needs no instance and does not depend on the count
 * configured now. HashAsync and VerifyAsync wrap these two: they hand the CPU work to the pool
 * when there is one, and otherwise do it on the caller's thread before returning a completed task.
 */
using System.Security.Cryptography;
using System.Text;

namespace Backend.Security;

/// <summary>
/// Salted PBKDF2 (SHA-256) password hashes, stored as "pbkdf2-sha256$iterations$salt$hash" so that
/// the iteration count can be raised later without breaking older hashes.
/// </summary>
internal sealed class PasswordHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private readonly int _iterations;
    private readonly HashPool? _pool;

    /// <summary>A hasher whose asynchronous calls run on <paramref name="pool"/> (inline when null).</summary>
    public PasswordHasher(int iterations, HashPool? pool = null)
    {
        _iterations = iterations;
        _pool = pool;
    }

    public Task<string> HashAsync(string password) =>
        _pool is null ? Task.FromResult(Hash(password)) : _pool.RunAsync(() => Hash(password));

    public Task<bool> VerifyAsync(string password, string stored) =>
        _pool is null ? Task.FromResult(Verify(password, stored)) : _pool.RunAsync(() => Verify(password, stored));

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, _iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${_iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        // Base64 has no '$', so a string built by Hash splits into exactly four parts. Pbkdf2
        // throws on a count below 1, so such text is answered as a mismatch instead.
        if (parts.Length != 4 || parts[0] != Scheme || !int.TryParse(parts[1], out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // The time this takes does not reveal where the first differing byte is.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
