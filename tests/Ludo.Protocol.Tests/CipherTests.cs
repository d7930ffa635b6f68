/*
 * Pins the payload cipher to known AES-256-CBC output, then covers its failures, its key check and
 * parallel use. The pinned pairs catch a change of key handling, IV, padding or Base64 form, which
 * a round trip alone would miss because both directions would change together. ToDecrypt and
 * TryDecrypt are held to one set of DecryptFailure values, one throwing and the other returning
 * them. xUnit builds a new instance of the class for each test case, so a cipher is shared between
 * threads only in the parallel test.
 */
using System.Text;

namespace Ludo.Protocol.Tests;

public class CipherTests
{
    // Test-only key. The expected texts were produced independently with
    // `openssl enc -aes-256-cbc -K <hex of key> -iv 00000000000000000000000000000000 | base64 -w0`.
    private const string TestKey = "ludo-test-key-not-a-real-secret!";
    /// <summary>
    /// Also 32 ASCII characters, so the constructor accepts it and the mismatch shows up only on
    /// decrypting.
    /// </summary>
    private const string OtherKey = "another-test-key-32-characters!!";

    /// <summary>
    /// 134 bytes of plain text, padded to 144 (nine blocks), hence the 192 Base64 characters below
    /// with no trailing "=". Changing one character here means regenerating the cipher text.
    /// </summary>
    private const string Envelope =
        "{\"Type\":\"EVENT\",\"RoomId\":\"r1\",\"LobbyId\":\"l1\",\"Method\":\"7\",\"Message\":null,\"Data\":{\"UserId\":\"u1\",\"Pos\":2},\"Status\":false,\"ActionCode\":0}";
    private const string EnvelopeCipher =
        "dbKxy5eB7fQBxE7zCrwy4iGSl3fLnus14dwfX9JC6gjew7zLl9v8GoVz3mM4nW/SArCer6Ty/lzdgcmGu6Q7gq1o6gBBOrhizhDsv90pv16zgfZNpXPCqlUZ3/ZdY0LSAK+Z8NLDmSfowKMIoXjfaN1jpPrJJCvInti5PdSqeV9V8oNuX3mqTSlcOllfu7wN";
    private const string NonAscii = "नमस्ते ₹100 🎲 Ünïcödé";
    private const string NonAsciiCipher = "Rre7F1IfAyZP5wII2OSkskZHW4j7DFzP6GwWXySRMz2URgNv07F0r3OFZBNB6fQB";

    private readonly Encrypt _cipher = new(TestKey);

    public static TheoryData<string, string> Pinned => new()
    {
        { Envelope, EnvelopeCipher },
        { NonAscii, NonAsciiCipher },
        // An empty text is one block of padding.
        { "", "JjiMtwMDf7bwEP1AI8/tug==" },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void Encrypts_to_the_pinned_base64_and_back(string plain, string cipher)
    {
        // Text and its UTF-8 bytes must give identical output, so callers can use either entry
        // point.
        Assert.Equal(cipher, _cipher.ToEncrypt(plain));
        Assert.Equal(cipher, _cipher.ToEncryptUtf8(Encoding.UTF8.GetBytes(plain)));
        Assert.Equal(plain, _cipher.ToDecrypt(cipher));
    }

    [Fact]
    public void A_leading_byte_order_mark_is_dropped_on_decrypt()
    {
        // EF BB BF + {"Msg":"bom"}, encrypted by openssl.
        Assert.Equal("{\"Msg\":\"bom\"}", _cipher.ToDecrypt("MFgavP6Uyo7VJm4r+uqtEuol0UBQPUCpRZE2VVgEHC8="));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(1500)] // beyond the stack buffer: the pooled path
    [InlineData(70000)]
    public void Round_trips_texts_of_every_size(int length)
    {
        // The final "é" takes two bytes, so byte and character counts differ: 15 letters make 17
        // bytes and pad to 32, and 1500 make 1502 and pad to 1504.
        var plain = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26))) + "é";
        var cipher = _cipher.ToEncrypt(plain);
        Assert.Equal(0, Convert.FromBase64String(cipher).Length % 16);
        Assert.Equal(plain, _cipher.ToDecrypt(cipher));
    }

    /// <summary>
    /// The cases follow the stages of decrypting: presence, Base64, block length, padding. Dropping
    /// four characters leaves 141 bytes, which is not a multiple of 16. Garbage from a wrong key
    /// can end in valid padding by chance, so new keys or a new envelope may move the last case to
    /// another failure, though the result is the same on each run.
    /// </summary>
    public static TheoryData<string?, DecryptFailure> BadPayloads => new()
    {
        { null, DecryptFailure.Empty },
        { "", DecryptFailure.Empty },
        { "not base64 at all!", DecryptFailure.NotBase64 },
        { EnvelopeCipher + "=", DecryptFailure.NotBase64 },
        // Whole Base64 but not whole blocks.
        { EnvelopeCipher[..^4], DecryptFailure.BadCipherText },
        // Whole blocks, but the last one is gone: the padding no longer checks out.
        { Convert.ToBase64String(Convert.FromBase64String(EnvelopeCipher)[..^16]), DecryptFailure.BadCipherText },
        // Encrypted with another key.
        { new Encrypt(OtherKey).ToEncrypt(Envelope), DecryptFailure.BadCipherText },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void Undecryptable_payloads_are_a_typed_failure(string? payload, DecryptFailure expected)
    {
        Assert.False(_cipher.TryDecrypt(payload, out var plain, out var failure));
        Assert.Null(plain);
        Assert.Equal(expected, failure);
        var thrown = Assert.Throws<PayloadDecryptException>(() => _cipher.ToDecrypt(payload));
        Assert.Equal(expected, thrown.Failure);
    }

    [Fact]
    public void Plain_bytes_that_are_not_utf8_are_reported_as_such()
    {
        // 0xC3 opens a two-byte sequence that 0x28 cannot continue. Blocks and padding are valid,
        // so only the step from bytes to text can fail.
        var cipher = _cipher.ToEncryptUtf8([0x7B, 0xC3, 0x28, 0x7D]);
        Assert.False(_cipher.TryDecrypt(cipher, out _, out var failure));
        Assert.Equal(DecryptFailure.NotUtf8, failure);
    }

    [Theory]
    [InlineData("too-short")]
    [InlineData("ludo-test-key-not-a-real-secret!!")]
    [InlineData("ludo-test-key-not-a-real-secrét!")] // 32 characters, 33 bytes
    public void Keys_that_are_not_32_ascii_characters_are_refused_without_echoing_them(string key)
    {
        var e = Assert.Throws<ArgumentException>(() => new Encrypt(key));
        Assert.DoesNotContain(key, e.Message);
    }

    [Fact]
    public void Concurrent_use_of_one_cipher_gives_the_same_results_as_serial_use()
    {
        var plains = Enumerable.Range(0, 64).Select(i => $"{{\"UserId\":\"u{i}\",\"Pos\":{i % 4}}}").ToArray();
        // Computed serially before the threads start, as the reference for them.
        var expected = plains.Select(_cipher.ToEncrypt).ToArray();
        var failures = 0;
        // 4000 passes over 64 texts use each one 62 or 63 times, so threads keep mixing different
        // inputs on one instance. Mismatches are counted with Interlocked, since the lambda runs
        // on several threads at once.
        Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var k = i % plains.Length;
            if (_cipher.ToEncrypt(plains[k]) != expected[k] || _cipher.ToDecrypt(expected[k]) != plains[k])
            {
                Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
    }
}
