using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Accounts;

/// <summary>
/// Salted PBKDF2-SHA256 hashes of PINs, one-time passwords and remembered sign-in secrets. The stored text names the
/// algorithm and iteration count, so the count can change (the accounts' HashIterations) without breaking stored
/// hashes: verifying uses the count stored with the hash.
/// </summary>
public sealed class SecretHasher
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public SecretHasher(int iterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, AccountOptions.MinHashIterations);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(iterations, AccountOptions.MaxHashIterations);
        Iterations = iterations;
    }

    public int Iterations { get; }

    public string Hash(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(secret, salt, Iterations, HashBytes);
        return string.Join('$', Scheme, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when <paramref name="secret"/> matches <paramref name="stored"/>; false for a null, empty or
    /// malformed stored text. The comparison takes the same time wherever the first difference is.</summary>
    public static bool Verify(string? secret, string? stored)
    {
        if (string.IsNullOrEmpty(secret) || string.IsNullOrEmpty(stored))
        {
            return false;
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
        {
            return false;
        }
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
        var actual = Derive(secret, salt, iterations, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>A random code of <paramref name="digits"/> decimal digits (leading zeros kept).</summary>
    public static string NewCode(int digits)
    {
        var builder = new StringBuilder(digits);
        for (var i = 0; i < digits; i++)
        {
            builder.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        }
        return builder.ToString();
    }

    /// <summary>Counts the slow derivations made in the current asynchronous flow while set (a test's probe of
    /// which requests cost a hash).</summary>
    internal static readonly AsyncLocal<StrongBox<int>?> Derivations = new();

    private static byte[] Derive(string secret, byte[] salt, int iterations, int length)
    {
        if (Derivations.Value is { } count)
        {
            Interlocked.Increment(ref count.Value);
        }
        return Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, length);
    }
}
