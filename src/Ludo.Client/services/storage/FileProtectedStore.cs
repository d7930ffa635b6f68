using System.Security.Cryptography;
using System.Text.Json;
using Ludo.Engine.Platform;

namespace Ludo.Client.Services.Storage;

/// <summary>
/// Secrets (the saved sign-in and the profile) encrypted at rest with AES-GCM. The 256-bit key is random, made on
/// first use and kept in its own user-only key file; the data file is user-only too. A data file that cannot be
/// decrypted (tampered, or the key was lost) is set aside like a corrupt plain settings file.
/// </summary>
public sealed class FileProtectedStore : KeyValueFileStore, IProtectedStore
{
    public const string FileName = "protected.dat";
    public const string KeyFileName = "protected.key";

    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const byte FormatVersion = 1;

    private readonly string _keyPath;
    private readonly Action<string>? _log;
    private byte[]? _key;

    public FileProtectedStore(string dataFolder, Action<string>? log = null)
        : base(Path.Combine(dataFolder, FileName), userOnly: true, log)
    {
        _keyPath = Path.Combine(dataFolder, KeyFileName);
        _log = log;
    }

    public string KeyFilePath => _keyPath;

    public string? Get(string key) => GetString(key);

    public void Set(string key, string value) => SetString(key, value);

    public void Delete(string key) => DeleteKey(key);

    private byte[] Key => _key ??= LoadOrCreateKey();

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(_keyPath))
        {
            try
            {
                byte[] existing = File.ReadAllBytes(_keyPath);
                if (existing.Length == 32) return existing;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            AtomicFile.SetAside(_keyPath);
            _log?.Invoke($"{nameof(FileProtectedStore)}:::unreadable key file set aside; a new key is made");
        }
        byte[] key = RandomNumberGenerator.GetBytes(32);
        AtomicFile.Write(_keyPath, key, userOnly: true);
        return key;
    }

    // Layout: version byte, nonce, tag, cipher text of the JSON object.
    protected override byte[] Encode(Dictionary<string, string> values)
    {
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(values);
        byte[] output = new byte[1 + NonceSize + TagSize + plain.Length];
        output[0] = FormatVersion;
        Span<byte> nonce = output.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(Key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(1 + NonceSize + TagSize), output.AsSpan(1 + NonceSize, TagSize));
        CryptographicOperations.ZeroMemory(plain);
        return output;
    }

    protected override Dictionary<string, string>? Decode(byte[] bytes)
    {
        if (bytes.Length < 1 + NonceSize + TagSize || bytes[0] != FormatVersion)
            throw new InvalidDataException("not a protected store file");
        if (!File.Exists(_keyPath))
            throw new CryptographicException("key file missing");
        byte[] plain = new byte[bytes.Length - 1 - NonceSize - TagSize];
        using var aes = new AesGcm(Key, TagSize);
        aes.Decrypt(bytes.AsSpan(1, NonceSize), bytes.AsSpan(1 + NonceSize + TagSize), bytes.AsSpan(1 + NonceSize, TagSize), plain);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }
}
