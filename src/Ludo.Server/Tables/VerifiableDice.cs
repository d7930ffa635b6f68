using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using Ludo.Protocol;

namespace Ludo.Server.Tables;

/// <summary>
/// Dice a player can check afterwards. Each hand has a secret 32-byte seed from the system's cryptographic
/// generator; its SHA-256 is published when the hand starts and the seed itself when it ends. Roll i is
/// HMAC-SHA-256(seed, "i:CHOICE") read as 64-bit big-endian numbers, the first one below the largest multiple of
/// the face count taken modulo that count (no bias), mapped to the faces the choice allows.
/// </summary>
public sealed class VerifiableDice
{
    public const int SeedBytes = 32;

    private static ReadOnlySpan<int> AllFaces => [1, 2, 3, 4, 5, 6];
    private static ReadOnlySpan<int> EvenFaces => [2, 4, 6];
    private static ReadOnlySpan<int> OddFaces => [1, 3, 5];

    private readonly byte[] _seed;

    public VerifiableDice() : this(RandomNumberGenerator.GetBytes(SeedBytes))
    {
    }

    public VerifiableDice(byte[] seed)
    {
        if (seed.Length != SeedBytes)
        {
            throw new ArgumentException($"A seed has {SeedBytes} bytes.", nameof(seed));
        }
        _seed = seed;
        Commitment = CommitmentOf(seed);
    }

    /// <summary>SHA-256 of the seed, lower-case hex: what the hand publishes at its start.</summary>
    public string Commitment { get; }

    /// <summary>The seed, lower-case hex: published with the hand's result.</summary>
    public string Reveal() => Convert.ToHexStringLower(_seed);

    public int Roll(int index, NumberChoice choice = NumberChoice.ALL) => Derive(_seed, index, choice);

    public static string CommitmentOf(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>True when <paramref name="seedHex"/> is the seed behind <paramref name="commitment"/>.</summary>
    public static bool Matches(string seedHex, string commitment)
    {
        try
        {
            return CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.ASCII.GetBytes(CommitmentOf(Convert.FromHexString(seedHex))),
                System.Text.Encoding.ASCII.GetBytes(commitment.ToLowerInvariant()));
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>Roll <paramref name="index"/> of the seed (what a verifier recomputes).</summary>
    public static int Derive(ReadOnlySpan<byte> seed, int index, NumberChoice choice)
    {
        var faces = choice switch
        {
            NumberChoice.EVEN => EvenFaces,
            NumberChoice.ODD => OddFaces,
            _ => AllFaces,
        };
        var n = (ulong)faces.Length;
        var limit = ulong.MaxValue / n * n;
        Span<byte> message = stackalloc byte[40];
        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        for (var round = 0; ; round++)
        {
            var length = Message(message, index, choice, round);
            HMACSHA256.HashData(seed, message[..length], mac);
            for (var at = 0; at < mac.Length; at += sizeof(ulong))
            {
                var x = BinaryPrimitives.ReadUInt64BigEndian(mac[at..]);
                if (x < limit)
                {
                    return faces[(int)(x % n)];
                }
            }
        }
    }

    /// <summary>"index:CHOICE", or "index:CHOICE:round" after four rejected numbers (about once in 10^75).</summary>
    private static int Message(Span<byte> into, int index, NumberChoice choice, int round)
    {
        index.TryFormat(into, out var n, default, CultureInfo.InvariantCulture);
        into[n++] = (byte)':';
        var name = choice switch { NumberChoice.EVEN => "EVEN"u8, NumberChoice.ODD => "ODD"u8, _ => "ALL"u8 };
        name.CopyTo(into[n..]);
        n += name.Length;
        if (round > 0)
        {
            into[n++] = (byte)':';
            round.TryFormat(into[n..], out var r, default, CultureInfo.InvariantCulture);
            n += r;
        }
        return n;
    }
}
