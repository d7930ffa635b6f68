using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Protocol;

/// <summary>Reads decrypted UTF-8 bytes; the span is only valid during the call.</summary>
public delegate TResult Utf8Reader<out TResult>(ReadOnlySpan<byte> utf8);

/// <summary>Why a payload could not be decrypted.</summary>
public enum DecryptFailure
{
    None = 0,
    /// <summary>Null or empty text.</summary>
    Empty,
    /// <summary>Not standard Base64.</summary>
    NotBase64,
    /// <summary>Length is not whole AES blocks, or the padding is wrong (other key, truncated or altered text).</summary>
    BadCipherText,
    /// <summary>The plain bytes are not UTF-8 (typically another key whose padding happened to fit).</summary>
    NotUtf8,
}

public sealed class PayloadDecryptException : Exception
{
    public PayloadDecryptException(DecryptFailure failure, Exception? inner = null)
        : base(MessageOf(failure), inner) => Failure = failure;

    public DecryptFailure Failure { get; }

    private static string MessageOf(DecryptFailure failure) => failure switch
    {
        DecryptFailure.Empty => "The payload is empty.",
        DecryptFailure.NotBase64 => "The payload is not Base64 text.",
        DecryptFailure.BadCipherText => "The payload does not decrypt with this key.",
        DecryptFailure.NotUtf8 => "The decrypted payload is not UTF-8 text.",
        _ => "The payload could not be decrypted.",
    };
}

/// <summary>
/// The payload cipher of every hub argument: AES-256-CBC, PKCS#7, a zero IV (the same plain text always gives
/// the same cipher text, which the protocol relies on), UTF-8 text and standard Base64. The key is a
/// 32-character setting shared with the server. Thread-safe: AES objects are pooled, not shared.
/// </summary>
public sealed class Encrypt : IDisposable
{
    public const int KeyLength = 32;
    private const int BlockSize = 16;
    private const int StackLimit = 1024;

    // Decoding is strict so that a wrong key is reported; encoding replaces lone surrogates like any UTF-8 writer.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static readonly byte[] ZeroIv = new byte[BlockSize];

    private readonly byte[] _key;
    private readonly ConcurrentBag<Aes> _pool = new();
    private bool _disposed;

    /// <param name="key">32 ASCII characters (256 bits as UTF-8).</param>
    public Encrypt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The message never repeats the key: it is a secret.
        if (key.Length != KeyLength || !Ascii.IsValid(key))
        {
            throw new ArgumentException($"The payload key must be {KeyLength} ASCII characters.", nameof(key));
        }
        _key = Encoding.ASCII.GetBytes(key);
    }

    /// <summary>Encrypts a text; returns standard Base64 with padding and no line breaks.</summary>
    public string ToEncrypt(string plainText)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        var byteCount = Utf8.GetByteCount(plainText);
        byte[]? rented = null;
        var buffer = byteCount <= StackLimit ? stackalloc byte[StackLimit] : (rented = ArrayPool<byte>.Shared.Rent(byteCount));
        try
        {
            var written = Utf8.GetBytes(plainText, buffer);
            return ToEncryptUtf8(buffer[..written]);
        }
        finally
        {
            // Payloads can carry PINs: leave no plain copy behind in pooled memory.
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented, clearArray: true);
            }
            else
            {
                buffer.Clear();
            }
        }
    }

    /// <summary>Encrypts UTF-8 text bytes (for example a serialiser's output) without an intermediate string.</summary>
    public string ToEncryptUtf8(ReadOnlySpan<byte> utf8)
    {
        var cipherLength = (utf8.Length / BlockSize + 1) * BlockSize;
        byte[]? rented = null;
        var cipher = cipherLength <= StackLimit ? stackalloc byte[StackLimit] : (rented = ArrayPool<byte>.Shared.Rent(cipherLength));
        var aes = Rent();
        try
        {
            var written = aes.EncryptCbc(utf8, ZeroIv, cipher, PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher[..written]);
        }
        finally
        {
            Return(aes);
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>Decrypts a Base64 payload; throws <see cref="PayloadDecryptException"/> when it cannot.</summary>
    public string ToDecrypt(string? cipherText) =>
        TryDecrypt(cipherText, out var plain, out var failure) ? plain : throw new PayloadDecryptException(failure);

    /// <summary>Decrypts a Base64 payload; a leading byte-order mark is dropped.</summary>
    public bool TryDecrypt(string? cipherText, [NotNullWhen(true)] out string? plainText, out DecryptFailure failure)
    {
        if (!TryDecrypt(cipherText, static utf8 => Utf8OrNull(utf8), out plainText, out failure))
        {
            return false;
        }
        if (plainText is null)
        {
            failure = DecryptFailure.NotUtf8;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Decrypts a Base64 payload and hands its plain UTF-8 bytes (byte-order mark dropped) to
    /// <paramref name="read"/>, for example a JSON reader, without making a string of them. The bytes are
    /// wiped afterwards; an exception thrown by <paramref name="read"/> reaches the caller.
    /// </summary>
    public bool TryDecrypt<TResult>(string? cipherText, Utf8Reader<TResult> read, out TResult? result, out DecryptFailure failure)
    {
        ArgumentNullException.ThrowIfNull(read);
        result = default;
        if (string.IsNullOrEmpty(cipherText))
        {
            failure = DecryptFailure.Empty;
            return false;
        }
        // Base64 never decodes to more than 3/4 of its length.
        var maxBytes = cipherText.Length / 4 * 3 + 3;
        byte[]? rented = null;
        var buffer = maxBytes <= StackLimit ? stackalloc byte[StackLimit] : (rented = ArrayPool<byte>.Shared.Rent(maxBytes));
        try
        {
            if (!Convert.TryFromBase64String(cipherText, buffer, out var cipherLength))
            {
                failure = DecryptFailure.NotBase64;
                return false;
            }
            if (cipherLength == 0 || cipherLength % BlockSize != 0)
            {
                failure = DecryptFailure.BadCipherText;
                return false;
            }
            var cipher = buffer[..cipherLength];
            int plainLength;
            var aes = Rent();
            try
            {
                // Decrypting in place is allowed when the buffers start at the same address.
                if (!aes.TryDecryptCbc(cipher, ZeroIv, cipher, out plainLength, PaddingMode.PKCS7))
                {
                    failure = DecryptFailure.BadCipherText;
                    return false;
                }
            }
            catch (CryptographicException)
            {
                failure = DecryptFailure.BadCipherText;
                return false;
            }
            finally
            {
                Return(aes);
            }
            ReadOnlySpan<byte> plain = cipher[..plainLength];
            if (plain.StartsWith(Preamble))
            {
                plain = plain[Preamble.Length..];
            }
            result = read(plain);
            failure = DecryptFailure.None;
            return true;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented, clearArray: true);
            }
            else
            {
                buffer.Clear();
            }
        }
    }

    public void Dispose()
    {
        _disposed = true;
        while (_pool.TryTake(out var aes))
        {
            aes.Dispose();
        }
        CryptographicOperations.ZeroMemory(_key);
    }

    private static ReadOnlySpan<byte> Preamble => [0xEF, 0xBB, 0xBF];

    private static string? Utf8OrNull(ReadOnlySpan<byte> utf8)
    {
        try
        {
            return StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private Aes Rent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_pool.TryTake(out var aes))
        {
            return aes;
        }
        aes = Aes.Create();
        aes.Key = _key;
        return aes;
    }

    private void Return(Aes aes)
    {
        if (_disposed)
        {
            aes.Dispose();
            return;
        }
        _pool.Add(aes);
    }
}
