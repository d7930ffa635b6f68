using System.Buffers;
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

    // One reusable JSON buffer per thread: sealing a message then costs only its Base64 string.
    private const int MaxKeptBuffer = 64 * 1024;
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>Hub JSON of <paramref name="value"/>, encrypted.</summary>
    public string Seal<T>(T value)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        var writer = t_writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Encoder = HubJson.Options.Encoder,
            Indented = false,
            MaxDepth = HubJson.MaxDepth,
            SkipValidation = true,
        });
        try
        {
            writer.Reset(buffer);
            JsonSerializer.Serialize(writer, value, HubJson.Options);
            writer.Flush();
            return Cipher.ToEncryptUtf8(buffer.WrittenSpan);
        }
        finally
        {
            // Clear wipes the written bytes: payloads can carry PINs.
            buffer.Clear();
            writer.Reset();
            if (buffer.Capacity > MaxKeptBuffer)
            {
                t_buffer = null;
                t_writer = null;
            }
        }
    }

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

    /// <summary>Decrypts and reads a hub argument straight from its UTF-8 bytes (no plain string is made).</summary>
    public bool TryOpen<T>(string? cipherText, [NotNullWhen(true)] out T? value) =>
        TryOpen(cipherText, out value, out _);

    public bool TryOpen<T>(string? cipherText, [NotNullWhen(true)] out T? value, out PayloadFailure failure)
    {
        value = default;
        try
        {
            if (!Cipher.TryDecrypt(cipherText, static utf8 => JsonSerializer.Deserialize<T>(utf8, HubJson.Options), out value, out _))
            {
                failure = PayloadFailure.Decrypt;
                return false;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            value = default;
            failure = PayloadFailure.Json;
            return false;
        }
        if (value is null)
        {
            failure = PayloadFailure.Json;
            return false;
        }
        failure = PayloadFailure.None;
        return true;
    }

    /// <summary>Decrypts and reads a hub argument; throws <see cref="PayloadDecryptException"/> or <see cref="JsonException"/>.</summary>
    public T Open<T>(string? cipherText)
    {
        var plain = Cipher.ToDecrypt(cipherText);
        return HubJson.Deserialize<T>(plain) ?? throw new JsonException($"The payload is not a {typeof(T).Name}.");
    }
}
