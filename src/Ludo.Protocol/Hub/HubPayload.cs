using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Ludo.Protocol;

/// <summary>Why an incoming hub argument could not be read.</summary>
public enum PayloadFailure
{
    None = 0,
    Decrypt,
    Json,
}

/// <summary>
/// A hub argument both ways: a record as hub JSON, encrypted and written in Base64; and back. Shared by the
/// client's connection and the server's hub.
/// </summary>
public sealed class HubPayload
{
    public HubPayload(Encrypt cipher) => Cipher = cipher ?? throw new ArgumentNullException(nameof(cipher));

    public Encrypt Cipher { get; }

    /// <summary>Hub JSON of <paramref name="value"/>, encrypted.</summary>
    public string Seal<T>(T value) => Cipher.ToEncryptUtf8(HubJson.SerializeToUtf8Bytes(value));

    /// <summary>An already written JSON text (for example a room request map), encrypted.</summary>
    public string SealText(string json) => Cipher.ToEncrypt(json);

    /// <summary>Decrypts and reads a hub argument; the plain text is given back for logging.</summary>
    public bool TryOpen<T>(string? cipherText, [NotNullWhen(true)] out T? value, out string? plainText, out PayloadFailure failure)
    {
        value = default;
        if (!Cipher.TryDecrypt(cipherText, out plainText, out _))
        {
            failure = PayloadFailure.Decrypt;
            return false;
        }
        if (!HubJson.TryDeserialize(plainText, out value))
        {
            failure = PayloadFailure.Json;
            return false;
        }
        failure = PayloadFailure.None;
        return true;
    }

    public bool TryOpen<T>(string? cipherText, [NotNullWhen(true)] out T? value) =>
        TryOpen(cipherText, out value, out _, out _);

    /// <summary>Decrypts and reads a hub argument; throws <see cref="PayloadDecryptException"/> or <see cref="JsonException"/>.</summary>
    public T Open<T>(string? cipherText)
    {
        var plain = Cipher.ToDecrypt(cipherText);
        return HubJson.Deserialize<T>(plain) ?? throw new JsonException($"The payload is not a {typeof(T).Name}.");
    }
}
