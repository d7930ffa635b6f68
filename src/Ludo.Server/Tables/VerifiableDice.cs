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

    public static string CommitmentOf(ReadOnlySpan<byte> seed) => DiceProof.CommitmentOf(seed);

    /// <summary>True when <paramref name="seedHex"/> is the seed behind <paramref name="commitment"/>.</summary>
    public static bool Matches(string seedHex, string commitment) => DiceProof.Matches(seedHex, commitment);

    /// <summary>Roll <paramref name="index"/> of the seed (what a verifier recomputes).</summary>
    public static int Derive(ReadOnlySpan<byte> seed, int index, NumberChoice choice) => DiceProof.Derive(seed, index, choice);
}
