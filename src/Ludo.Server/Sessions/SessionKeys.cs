using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Sessions;

/// <summary>
/// The server's own secret for what it keeps of sign-ins: device ids are stored only as keyed hashes (the device id
/// is what proves a device, so a copy of the database must not hand it out) and sign-in identifiers sealed. The key
/// lives in a file of its own beside the database, readable by the server's user only, made at first start.
/// </summary>
public sealed class SessionKeys
{
    public const string FileName = "session.key";
    private const int KeyBytes = 32;
    private readonly byte[] _hashKey;
    private readonly byte[] _sealKey;
    private readonly byte[] _tokenKey;

    public SessionKeys(byte[] key)
    {
        if (key.Length != KeyBytes)
        {
            throw new ArgumentException($"The session key must be {KeyBytes} bytes.", nameof(key));
        }
        _hashKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, key, KeyBytes, info: "ludo device id hash"u8.ToArray());
        _sealKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, key, KeyBytes, info: "ludo sign-in seal"u8.ToArray());
        _tokenKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, key, KeyBytes, info: "ludo hub connection token"u8.ToArray());
    }

    /// <summary>The key in <paramref name="directory"/>, made there (mode 0600) when missing.</summary>
    public static SessionKeys FromDirectory(string directory)
    {
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(directory);
            var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }
                using var file = new FileStream(path, options);
                file.Write(fresh);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another start made it first: use theirs.
            }
        }
        var key = File.ReadAllBytes(path);
        if (key.Length != KeyBytes)
        {
            throw new InvalidDataException($"{path} is not a session key ({KeyBytes} bytes). Delete it to sign every device out and start afresh.");
        }
        return new SessionKeys(key);
    }

    /// <summary>Names this key without giving it away: equal for equal keys (nodes compare it through their
    /// database).</summary>
    public string Fingerprint() => Convert.ToHexStringLower(HMACSHA256.HashData(_tokenKey, "ludo cluster key check"u8));

    /// <summary>The key the nodes of one cluster sign hub connection tokens with (a copy).</summary>
    internal byte[] ConnectionTokenKey() => (byte[])_tokenKey.Clone();

    /// <summary>A keyed hash of a device id (hex).</summary>
    public string HashDevice(string deviceId) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(_hashKey, Encoding.UTF8.GetBytes(deviceId)));

    /// <summary>True when <paramref name="deviceId"/> has the stored hash (constant time).</summary>
    public bool DeviceMatches(string deviceId, string storedHash) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(HashDevice(deviceId)), Encoding.ASCII.GetBytes(storedHash));

    /// <summary>The text sealed (AES-GCM, the user id bound in) as Base64.</summary>
    public string Seal(string text, string userId)
    {
        var plain = Encoding.UTF8.GetBytes(text);
        var nonce = RandomNumberGenerator.GetBytes(AesGcm.NonceByteSizes.MaxSize);
        var sealedBytes = new byte[nonce.Length + plain.Length + AesGcm.TagByteSizes.MaxSize];
        nonce.CopyTo(sealedBytes, 0);
        using var aes = new AesGcm(_sealKey, AesGcm.TagByteSizes.MaxSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(nonce.Length, plain.Length), sealedBytes.AsSpan(nonce.Length + plain.Length),
            Encoding.UTF8.GetBytes(userId));
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The sealed text, or null when it was not sealed with this key for this user.</summary>
    public string? Open(string sealedText, string userId)
    {
        try
        {
            var bytes = Convert.FromBase64String(sealedText);
            var nonceSize = AesGcm.NonceByteSizes.MaxSize;
            var tagSize = AesGcm.TagByteSizes.MaxSize;
            if (bytes.Length < nonceSize + tagSize)
            {
                return null;
            }
            var plain = new byte[bytes.Length - nonceSize - tagSize];
            using var aes = new AesGcm(_sealKey, tagSize);
            aes.Decrypt(bytes.AsSpan(0, nonceSize), bytes.AsSpan(nonceSize, plain.Length), bytes.AsSpan(nonceSize + plain.Length), plain,
                Encoding.UTF8.GetBytes(userId));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }
}
