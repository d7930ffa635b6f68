namespace Ludo.Rules;

/// <summary>Per-player dice statistics of a local game.</summary>
public sealed class DiceInfoData
{
    public string UserId = "";

    /// <summary>Values generated for this player.</summary>
    public int TurnCount;

    /// <summary>Sixes generated.</summary>
    public int SixCount;

    /// <summary>Consecutive non-six values generated while the player had no pawn on the board.</summary>
    public int LastNon6Turn;
}

/// <summary>The candidate lists of the local dice generator.</summary>
public enum DiceList
{
    A = 0,
    B = 1,
    C = 2,
    D = 3,
    E = 4,
}

/// <summary>
/// The local-game dice generator: a weighted choice that helps players stuck in the yard and holds back players
/// who have already had many sixes.
/// </summary>
public sealed class DiceGenerator(IRandomSource random)
{
    private static readonly int[] ListA = [6, 4, 6, 5, 6, 1, 6, 2, 3];
    private static readonly int[] ListB = [6, 6, 4, 6, 5, 6, 6, 1, 6, 2, 3];
    private static readonly int[] ListC = [1, 6, 2, 4, 6, 5, 3];
    private static readonly int[] ListD = [2, 6, 5, 1, 4, 6];
    private static readonly int[] ListE = [1, 2, 1, 3, 2, 4, 3, 5, 4, 6];

    /// <summary>Statistics of every player seen in this game.</summary>
    public List<DiceInfoData> TurnSixCountList { get; } = new(BoardConstants.MaxSeats);

    public IRandomSource Random { get; set; } = random;

    /// <summary>Entries of a candidate list, each equally likely.</summary>
    public static ReadOnlySpan<int> GetList(DiceList list) => list switch
    {
        DiceList.A => ListA,
        DiceList.B => ListB,
        DiceList.C => ListC,
        DiceList.D => ListD,
        _ => ListE,
    };

    /// <summary>
    /// Which list a player draws from. <paramref name="turnCount"/> already includes this turn,
    /// <paramref name="sixCount"/> does not.
    /// </summary>
    public static DiceList SelectList(bool hasPawnOnBoard, int turnCount, int sixCount, int lastNon6Turn)
    {
        if (!hasPawnOnBoard)
        {
            return lastNon6Turn >= 3 ? DiceList.B : DiceList.A;
        }
        // p = sixCount × 100 ÷ turnCount (integer division) compared without dividing: p ≤ k ⟺ sixCount × 100 < (k + 1) × turnCount.
        if (turnCount <= 0)
        {
            return DiceList.A;
        }
        var sixes = (long)sixCount * 100;
        return sixes < turnCount ? DiceList.A
            : sixes < 6L * turnCount ? DiceList.C
            : sixes < 16L * turnCount ? DiceList.D
            : DiceList.E;
    }

    /// <summary>Statistics record of a player, created (all zero) when missing.</summary>
    public DiceInfoData GetInfo(string userId)
    {
        foreach (var info in TurnSixCountList)
        {
            if (string.Equals(info.UserId, userId, StringComparison.Ordinal))
            {
                return info;
            }
        }
        var created = new DiceInfoData { UserId = userId };
        TurnSixCountList.Add(created);
        return created;
    }

    /// <summary>
    /// Value 1..6 for a player's turn. <paramref name="seatPawns"/> are the player's pawns (empty when the seat
    /// cannot be found, which counts as no pawn on the board).
    /// </summary>
    public int GetDiceValue<T>(string userId, ReadOnlySpan<T> seatPawns) where T : IPawn =>
        GetDiceValue(GetInfo(userId), MoveRules.CountPawnsOnBoard(seatPawns));

    /// <summary>Value 1..6 for a player whose pawns on the board (not finished) number <paramref name="pawnsOnBoard"/>.</summary>
    public int GetDiceValue(string userId, int pawnsOnBoard) => GetDiceValue(GetInfo(userId), pawnsOnBoard);

    /// <summary>One draw against a statistics record, updating it.</summary>
    public int GetDiceValue(DiceInfoData info, int pawnsOnBoard)
    {
        info.TurnCount++;
        var hasPawnOnBoard = pawnsOnBoard > 0;
        var entries = GetList(SelectList(hasPawnOnBoard, info.TurnCount, info.SixCount, info.LastNon6Turn));
        var value = entries[Random.Next(entries.Length)];
        if (value == MoveRules.OpeningValue)
        {
            info.SixCount++;
            info.LastNon6Turn = 0;
        }
        else if (!hasPawnOnBoard)
        {
            info.LastNon6Turn++;
        }
        return value;
    }

    /// <summary>Zeroes every record in place (keeps them, so a replayed game allocates nothing).</summary>
    public void ResetStatistics()
    {
        foreach (var info in TurnSixCountList)
        {
            info.TurnCount = 0;
            info.SixCount = 0;
            info.LastNon6Turn = 0;
        }
    }
}

/// <summary>
/// Dice values held in memory as strings of random letters whose length is the value; the idle value is "0".
/// </summary>
public static class DNumber
{
    public const string Letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>The die's idle value, which counts as no value.</summary>
    public const string Idle = "0";

    /// <summary>A string of <paramref name="value"/> uniformly drawn letters; empty for values ≤ 0.</summary>
    public static string GetNumberAsEncy(int value, IRandomSource random)
    {
        if (value <= 0)
        {
            return "";
        }
        return string.Create(value, random, static (span, rng) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = Letters[rng.Next(Letters.Length)];
            }
        });
    }

    /// <summary>Uses the shared system generator.</summary>
    public static string GetNumberAsEncy(int value) => GetNumberAsEncy(value, SharedRandom);

    /// <summary>True for an absent, empty or idle ("0") value.</summary>
    public static bool IsEmpty(string? dNumber) => string.IsNullOrEmpty(dNumber) || dNumber == Idle;

    /// <summary>The number a value stands for: its length, and 0 for an absent or idle value.</summary>
    public static int GetValue(string? dNumber) => IsEmpty(dNumber) ? 0 : dNumber!.Length;

    private static readonly IRandomSource SharedRandom = new SystemRandomSource(System.Random.Shared);
}
