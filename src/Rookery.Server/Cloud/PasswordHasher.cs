/*
 * Turns passwords into self-describing text and checks them against it. Hash writes the scheme,
 * iteration count and salt next to the hash, so Verify can repeat the computation with the values
 * of that time even after the configured count has changed.
 */
using System.Globalization;
using System.Security.Cryptography;

namespace Rookery.Server.Cloud;

/// <summary>Salted PBKDF2-HMAC-SHA256 hashes, stored as "pbkdf2-sha256$iterations$salt$hash" (base64 parts).</summary>
public sealed class PasswordHasher(int iterations)
{
    /// <summary>
    /// Part of the stored text: Verify refuses hashes that carry another scheme, so changing this
    /// constant invalidates the ones already stored.
    /// </summary>
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public int Iterations { get; } = iterations > 0
        ? iterations
        : throw new ArgumentOutOfRangeException(nameof(iterations), "At least one iteration.");

    public string Hash(string password)
    {
        // A fresh salt for each call gives two accounts with the same password different hashes.
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Checks <paramref name="password"/>; <paramref name="needsRehash"/> tells that the stored hash
    /// is weaker than new ones and should be replaced now that the password is at hand.</summary>
    public bool Verify(string password, string stored, out bool needsRehash)
    {
        needsRehash = false;
        var parts = stored.Split('$');
        // Malformed text counts as a failed check, not an exception. NumberStyles.None admits
        // digits only, without sign or spaces; zero still parses and is refused separately. Base64
        // never contains '$', so a well-formed hash splits into exactly four parts.
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var storedIterations)
            || storedIterations <= 0)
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
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, storedIterations, HashAlgorithmName.SHA256, expected.Length);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected)) return false;
        // Set only after the password matched. With 600000 configured, a hash made with 100000
        // asks for replacement, while one made with more is kept.
        needsRehash = storedIterations < Iterations;
        return true;
    }
}
