namespace Ludo.Rules;

/// <summary>Which pawns may move, where a move ends and who is cut.</summary>
public static class MoveRules
{
    public const int OpeningValue = 6;

    /// <summary>
    /// Writes the indices (into <paramref name="pawns"/>, in pawn order) of the pawns that may move with
    /// <paramref name="diceNumber"/> and returns how many there are. No move may pass the win box; only a six
    /// opens a yard pawn. <paramref name="candidates"/> needs room for all pawns.
    /// </summary>
    public static int FindMoveablePawn<T>(ReadOnlySpan<T> pawns, int diceNumber, Span<int> candidates) where T : IPawn
    {
        var count = 0;
        for (var i = 0; i < pawns.Length; i++)
        {
            ref readonly var p = ref pawns[i];
            if (IsMoveable(p.Position, p.IsWin, diceNumber))
            {
                candidates[count++] = i;
            }
        }
        return count;
    }

    /// <summary>Whether a pawn at <paramref name="position"/> may move with <paramref name="diceNumber"/>.</summary>
    public static bool IsMoveable(int position, bool isWin, int diceNumber)
    {
        if (position == BoardConstants.YardPosition)
        {
            return diceNumber == OpeningValue && !isWin;
        }
        // On a six the finished flag is not consulted; a finished pawn at 56 fails the distance test anyway.
        if (diceNumber != OpeningValue && isWin)
        {
            return false;
        }
        return BoardConstants.TotalPosition - position >= diceNumber;
    }

    /// <summary>
    /// True when the choice needs no player: one candidate, or several all on the board on the same cell.
    /// </summary>
    public static bool IsSingleChoice<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates) where T : IPawn
    {
        if (candidates.Length == 1)
        {
            return true;
        }
        if (candidates.Length == 0)
        {
            return false;
        }
        var onBoard = 0;
        var firstCell = pawns[candidates[0]].CellId;
        var sameCell = true;
        foreach (var c in candidates)
        {
            ref readonly var p = ref pawns[c];
            if (p.Position != BoardConstants.YardPosition)
            {
                onBoard++;
            }
            if (p.CellId != firstCell)
            {
                sameCell = false;
            }
        }
        return onBoard > 1 && sameCell;
    }

    /// <summary>Position a move ends on: an opening always ends on the start cell (0).</summary>
    public static int TargetPosition(int position, int diceNumber) =>
        position == BoardConstants.YardPosition ? 0 : position + diceNumber;

    /// <summary>
    /// The pawns a pawn of <paramref name="moverUserId"/> cuts by landing on a cell holding
    /// <paramref name="pawnsOnCell"/> (in the cell's list order, the mover included). Writes their indices in list
    /// order and returns how many. Nothing is cut on a safe cell or when the cell holds at most one pawn;
    /// otherwise every opposing pawn that is the only one of its owner there is cut, and blocks of two or more of
    /// one owner stand.
    /// </summary>
    public static int FindInsecurePawns<T>(bool cellIsSafe, ReadOnlySpan<T> pawnsOnCell, string moverUserId, Span<int> cut)
        where T : IPawn
    {
        if (cellIsSafe || pawnsOnCell.Length <= 1)
        {
            return 0;
        }
        var count = 0;
        for (var i = 0; i < pawnsOnCell.Length; i++)
        {
            var owner = pawnsOnCell[i].UserId;
            if (string.Equals(owner, moverUserId, StringComparison.Ordinal))
            {
                continue;
            }
            var sameOwner = 0;
            for (var j = 0; j < pawnsOnCell.Length; j++)
            {
                if (string.Equals(pawnsOnCell[j].UserId, owner, StringComparison.Ordinal))
                {
                    sameOwner++;
                }
            }
            if (sameOwner == 1)
            {
                cut[count++] = i;
            }
        }
        return count;
    }

    /// <summary>
    /// As <see cref="FindInsecurePawns{T}(bool, ReadOnlySpan{T}, string, Span{int})"/> for a cell list held as
    /// indices into <paramref name="pawns"/>; writes positions within <paramref name="onCell"/>.
    /// </summary>
    public static int FindInsecurePawns<T>(bool cellIsSafe, ReadOnlySpan<T> pawns, ReadOnlySpan<int> onCell, string moverUserId,
        Span<int> cut) where T : IPawn
    {
        if (cellIsSafe || onCell.Length <= 1)
        {
            return 0;
        }
        var count = 0;
        for (var i = 0; i < onCell.Length; i++)
        {
            var owner = pawns[onCell[i]].UserId;
            if (string.Equals(owner, moverUserId, StringComparison.Ordinal))
            {
                continue;
            }
            var sameOwner = 0;
            foreach (var j in onCell)
            {
                if (string.Equals(pawns[j].UserId, owner, StringComparison.Ordinal))
                {
                    sameOwner++;
                }
            }
            if (sameOwner == 1)
            {
                cut[count++] = i;
            }
        }
        return count;
    }

    /// <inheritdoc cref="FindInsecurePawns{T}(bool, ReadOnlySpan{T}, string, Span{int})"/>
    public static int FindInsecurePawns<T>(Cell cell, ReadOnlySpan<T> pawnsOnCell, string moverUserId, Span<int> cut)
        where T : IPawn => FindInsecurePawns(cell.IsSafe, pawnsOnCell, moverUserId, cut);

    /// <summary>Pawns on the board and not finished: what the dice generator counts.</summary>
    public static int CountPawnsOnBoard<T>(ReadOnlySpan<T> pawns) where T : IPawn
    {
        var n = 0;
        foreach (ref readonly var p in pawns)
        {
            if (p.Position >= 0 && !p.IsWin)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// Pawns a player must bring home to finish, by game mode number: classic 4, quick ("1 Goti") 1,
    /// two-pawn ("2 Goti") 2; unknown modes play classic.
    /// </summary>
    public static int PawnsHomeToFinish(int gameMode) => MatchMode.FromGameMode(gameMode).PawnsToFinish;

    /// <summary>True when at least <paramref name="pawnsHome"/> of the pawns have reached the win box.</summary>
    public static bool HasFinished<T>(ReadOnlySpan<T> pawns, int pawnsHome) where T : IPawn
    {
        var home = 0;
        foreach (ref readonly var p in pawns)
        {
            if (p.IsWin)
            {
                home++;
            }
        }
        return pawns.Length > 0 && home >= Math.Min(pawnsHome, pawns.Length);
    }

    /// <summary>True when every pawn has reached the win box.</summary>
    public static bool AllFinished<T>(ReadOnlySpan<T> pawns) where T : IPawn
    {
        foreach (ref readonly var p in pawns)
        {
            if (!p.IsWin)
            {
                return false;
            }
        }
        return pawns.Length > 0;
    }
}
