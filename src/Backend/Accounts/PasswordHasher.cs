/*
 * Derives and checks password hashes. Hash writes its random salt and iteration count into the
 * result, and Verify derives again from those, so stored hashes survive a change of the configured
 * count.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Backend.Accounts;

/// <summary>PBKDF2-SHA256 with a per-account salt, stored as "pbkdf2-sha256$iterations$salt$hash".</summary>
internal static class PasswordHasher
{
    public static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"pbkdf2-sha256${iterations.ToString(CultureInfo.InvariantCulture)}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    public static bool Verify(string password, string stored)
    {
        // The base64 alphabet has no '$', so a value written by Hash splits into exactly four
        // parts.
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256") return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations < 1) return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        // The output length follows the stored hash, so both sides of the fixed-time comparison
        // are equally long.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
