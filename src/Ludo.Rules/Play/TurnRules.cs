namespace Ludo.Rules;

/// <summary>Turn order of a local game: seats in ascending seat number, skipping finished players.</summary>
public static class TurnOrder
{
    /// <summary>
    /// The first call of a game: one entry per occupied seat in ascending seat order, appended to
    /// <paramref name="turns"/>; returns the first entry.
    /// </summary>
    public static T GetDefaultTurnList<T>(List<T> turns, IEnumerable<T> occupiedSeatsInSeatOrder)
    {
        turns.AddRange(occupiedSeatsInSeatOrder);
        return turns[0];
    }

    /// <summary>
    /// Moves <paramref name="lastTurn"/> to the end of <paramref name="turns"/> and returns the first entry that has
    /// not finished, or default when every entry has finished.
    /// </summary>
    public static T? ManageTurnList<T>(List<T> turns, T lastTurn, Predicate<T> isWin)
    {
        if (turns.Remove(lastTurn))
        {
            turns.Add(lastTurn);
        }
        foreach (var t in turns)
        {
            if (!isWin(t))
            {
                return t;
            }
        }
        return default;
    }

    /// <summary>
    /// The same order without keeping a list: the next seat after <paramref name="lastSeat"/> round the table in
    /// ascending <paramref name="seats"/> that has not finished (the seat itself when it is the only one left), or
    /// -1. Moving the player who just had the turn to the end of the list keeps the unfinished seats in seat order
    /// round the table, so both forms name the same seat.
    /// </summary>
    public static int NextSeat(ReadOnlySpan<int> seats, int lastSeat, ReadOnlySpan<bool> finishedBySeat)
    {
        var n = seats.Length;
        var k = 0;
        while (k < n && seats[k] != lastSeat)
        {
            k++;
        }
        for (var i = 1; i <= n; i++)
        {
            var at = k + i;
            var seat = seats[at < n ? at : at - n];
            if (!finishedBySeat[seat])
            {
                return seat;
            }
        }
        return -1;
    }

    /// <summary>
    /// Allocation-free form over seat numbers: moves <paramref name="lastSeat"/> to the end of
    /// <paramref name="order"/> and returns the first seat whose <paramref name="finishedBySeat"/> flag is false,
    /// or -1.
    /// </summary>
    public static int ManageTurnList(Span<int> order, int lastSeat, ReadOnlySpan<bool> finishedBySeat)
    {
        var at = -1;
        for (var i = 0; i < order.Length; i++)
        {
            if (order[i] == lastSeat)
            {
                at = i;
                break;
            }
        }
        if (at >= 0)
        {
            for (var i = at; i < order.Length - 1; i++)
            {
                order[i] = order[i + 1];
            }
            order[^1] = lastSeat;
        }
        foreach (var seat in order)
        {
            if (!finishedBySeat[seat])
            {
                return seat;
            }
        }
        return -1;
    }
}

/// <summary>What a roll report leads to.</summary>
public enum RollOutcome
{
    /// <summary>The roll is played: choose a pawn.</summary>
    Play = 0,

    /// <summary>Third six in a row: the roll is not played and the turn passes.</summary>
    ThirdSix = 1,
}

/// <summary>
/// The per-turn flags of a local game: sixes in a row and the three reasons for another roll.
/// </summary>
public struct TurnFlags
{
    public const int Player6MaxLimit = 3;

    public int Player6Count;
    public bool IsPlayerGet6;
    public bool IsPlayerBite;
    public bool IsPlayerPawnInWinBox;

    /// <summary>Any reason for another roll is set.</summary>
    public readonly bool EarnedExtraRoll => IsPlayerGet6 || IsPlayerBite || IsPlayerPawnInWinBox;

    public void ResetTurnProperties()
    {
        Player6Count = 0;
        IsPlayerGet6 = false;
        IsPlayerBite = false;
        IsPlayerPawnInWinBox = false;
    }

    /// <summary>Roll report: a six counts, any other value clears the turn properties.</summary>
    public RollOutcome OnDiceRolled(int diceNumber)
    {
        if (diceNumber == MoveRules.OpeningValue)
        {
            Player6Count++;
        }
        else
        {
            ResetTurnProperties();
        }
        return Player6Count >= Player6MaxLimit ? RollOutcome.ThirdSix : RollOutcome.Play;
    }

    /// <summary>Start of the pawn choice: a six marks the move as made with a six; a cut is not yet known.</summary>
    public void OnFindMoveablePawn(int diceNumber)
    {
        IsPlayerGet6 = diceNumber == MoveRules.OpeningValue;
        IsPlayerBite = false;
    }

    /// <summary>No pawn could move: a six with no move earns nothing.</summary>
    public void OnNoMove()
    {
        IsPlayerGet6 = false;
    }

    /// <summary>
    /// Next-turn decision. True: the same player rolls again (cut and win-box flags are used up; the six flag and
    /// count stay). False: the turn passes and the caller moves to the next player; the flags are reset.
    /// </summary>
    public bool NextTurnIsSamePlayer(bool currentPlayerFinished)
    {
        if (EarnedExtraRoll && !currentPlayerFinished && Player6Count < Player6MaxLimit)
        {
            IsPlayerBite = false;
            IsPlayerPawnInWinBox = false;
            return true;
        }
        ResetTurnProperties();
        return false;
    }
}

/// <summary>Finishing ranks of a local game.</summary>
public static class Ranking
{
    /// <summary>
    /// Rank of a seat on the result list: its finishing rank, or the table's <paramref name="maxPlayer"/> when it
    /// never finished (the player left at the end).
    /// </summary>
    public static int ResultRank(int rank, int maxPlayer) => rank != 0 ? rank : maxPlayer;

    /// <summary>The game is over when exactly one seat is still active.</summary>
    public static bool IsGameOver(int activeSeats) => activeSeats == 1;
}
