using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Ludo.Protocol;

// Extra members of a table that deals verifiable dice; a peer that does not know them reads the base records.

/// <summary>GAME_HAND_ID with the SHA-256 commitment of the hand's dice seed.</summary>
public class VerifiableHandId : HandIdDataModel
{
    public string? DiceCommitment;
}

/// <summary>SET_PLAYER_TURN with the index of the roll the dealt value is.</summary>
public class VerifiableTurn : LTurnModel
{
    public int RollIndex;
    public string? NumberType;
}

/// <summary>ON_DICE_ROLL_RESPONSE with the roll's index and the even/odd choice it was derived under.</summary>
public class VerifiableRoll : DiceRollData
{
    public int RollIndex;
    public string? NumberType;
}

/// <summary>A SET_WINNER row with the hand's dice seed revealed.</summary>
public class VerifiableWinner : LWinningDataModel
{
    public string? HandId;
    public string? DiceCommitment;
    public string? DiceSeed;
}

/// <summary>
/// The arithmetic of verifiable dice, shared by the table that deals them and the player who checks them: roll i
/// is HMAC-SHA-256(seed, "i:CHOICE") read as 64-bit big-endian numbers, the first one below the largest multiple
/// of the face count taken modulo that count (no bias), mapped to the faces the choice allows.
/// </summary>
public static class DiceProof
{
    private static ReadOnlySpan<int> AllFaces => [1, 2, 3, 4, 5, 6];
    private static ReadOnlySpan<int> EvenFaces => [2, 4, 6];
    private static ReadOnlySpan<int> OddFaces => [1, 3, 5];

    /// <summary>SHA-256 of the seed, lower-case hex.</summary>
    public static string CommitmentOf(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>True when <paramref name="seedHex"/> is the seed behind <paramref name="commitment"/>.</summary>
    public static bool Matches(string? seedHex, string? commitment)
    {
        if (string.IsNullOrEmpty(seedHex) || string.IsNullOrEmpty(commitment)) return false;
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

    /// <summary>The choice a roll was derived under, from its name ("ALL" when absent or unknown).</summary>
    public static NumberChoice ChoiceOf(string? name) =>
        Enum.TryParse<NumberChoice>(name, ignoreCase: false, out var choice) && Enum.IsDefined(choice) ? choice : NumberChoice.ALL;

    /// <summary>Roll <paramref name="index"/> of the seed.</summary>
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
                    return faces[(int)(x % n)];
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
