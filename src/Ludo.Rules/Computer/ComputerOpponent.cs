namespace Ludo.Rules;

/// <summary>
/// The computer player's fixed priority list. Every chooser takes the seat's pawns, the candidate indices (into
/// those pawns, in pawn order), the dice value and the opponents' places as indices of the mover's path, and
/// returns a pawn index or -1.
/// </summary>
public static class ComputerOpponent
{
    /// <summary>Largest number of opposing pawns on the board (three other seats of four).</summary>
    public const int MaxOpponents = 12;

    /// <summary>
    /// Opponents' places as indices of the mover's path, in <paramref name="activePawns"/> order: pawns whose owner
    /// is not <paramref name="moverUserId"/>, each at the index of its cell in <paramref name="moverCorner"/>'s path,
    /// or -1 when that path does not cross its cell (an opponent in its own home column).
    /// </summary>
    public static int GetOpponentIndices<T>(ReadOnlySpan<T> activePawns, string moverUserId, int moverCorner, Span<int> indices)
        where T : IPawn
    {
        var n = 0;
        foreach (ref readonly var p in activePawns)
        {
            if (!string.Equals(p.UserId, moverUserId, StringComparison.Ordinal))
            {
                indices[n++] = BoardLayout.IndexOfCell(moverCorner, p.CellId);
            }
        }
        return n;
    }

    /// <summary>
    /// The whole choice for a computer seat: -1 when no pawn may move; the first candidate when the choice is
    /// single; otherwise the first answer of the choosers in priority order.
    /// </summary>
    public static int PlayAIMove<T>(ReadOnlySpan<T> pawns, int diceNumber, ReadOnlySpan<int> opponents) where T : IPawn
    {
        Span<int> candidates = stackalloc int[pawns.Length];
        var n = MoveRules.FindMoveablePawn(pawns, diceNumber, candidates);
        return PlayAIMove(pawns, candidates[..n], diceNumber, OpponentSet.From(opponents));
    }

    /// <inheritdoc cref="PlayAIMove{T}(ReadOnlySpan{T}, int, ReadOnlySpan{int})"/>
    public static int PlayAIMove<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, int diceNumber, ReadOnlySpan<int> opponents)
        where T : IPawn => PlayAIMove(pawns, candidates, diceNumber, OpponentSet.From(opponents));

    /// <inheritdoc cref="PlayAIMove{T}(ReadOnlySpan{T}, int, ReadOnlySpan{int})"/>
    public static int PlayAIMove<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, int diceNumber, OpponentSet opponents)
        where T : IPawn
    {
        if (candidates.Length == 0)
        {
            return -1;
        }
        if (MoveRules.IsSingleChoice(pawns, candidates))
        {
            return candidates[0];
        }
        return ChooseByPriority(pawns, candidates, diceNumber, opponents);
    }

    /// <summary>The choosers in priority order, for a choice already known not to be single.</summary>
    internal static int ChooseByPriority<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, int diceNumber, OpponentSet opponents)
        where T : IPawn
    {
        var chosen = GetAIPawnToKillOpponent(pawns, candidates, diceNumber, opponents);
        if (chosen < 0 && diceNumber == MoveRules.OpeningValue)
        {
            chosen = GetAIPawnToOpen(pawns, candidates);
        }
        if (chosen < 0)
        {
            chosen = GetAIPawnToSetWinBox(pawns, candidates, diceNumber);
        }
        if (chosen < 0)
        {
            chosen = GetAIInsucurePawn(pawns, candidates, opponents);
        }
        if (chosen < 0)
        {
            chosen = GetAIPawnToMoveSafeCell(pawns, candidates, diceNumber);
        }
        if (chosen < 0)
        {
            chosen = GetAIPawnToFollowOpponent(pawns, candidates, opponents);
        }
        if (chosen < 0)
        {
            chosen = GetAIHighestIndexPawn(pawns, candidates);
        }
        return chosen;
    }

    /// <summary>
    /// First candidate whose position plus the dice value is some opponent's index. Safety and blocks are not
    /// considered, and a yard pawn is tested with its position -1.
    /// </summary>
    public static int GetAIPawnToKillOpponent<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, int diceNumber,
        ReadOnlySpan<int> opponents) where T : IPawn =>
        GetAIPawnToKillOpponent(pawns, candidates, diceNumber, OpponentSet.From(opponents));

    /// <inheritdoc cref="GetAIPawnToKillOpponent{T}(ReadOnlySpan{T}, ReadOnlySpan{int}, int, ReadOnlySpan{int})"/>
    public static int GetAIPawnToKillOpponent<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, int diceNumber,
        OpponentSet opponents) where T : IPawn
    {
        if (opponents.IsEmpty)
        {
            return -1;
        }
        foreach (var c in candidates)
        {
            if (opponents.Contains(pawns[c].Position + diceNumber))
            {
                return c;
            }
        }
        return -1;
    }

    /// <summary>First candidate in the yard.</summary>
    public static int GetAIPawnToOpen<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates) where T : IPawn
    {
        foreach (var c in candidates)
        {
            if (pawns[c].Position == BoardConstants.YardPosition)
            {
                return c;
            }
        }
        return -1;
    }

    /// <summary>First candidate the move would finish.</summary>
    public static int GetAIPawnToSetWinBox<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, int diceNumber) where T : IPawn
    {
        foreach (var c in candidates)
        {
            if (pawns[c].Position + diceNumber == BoardConstants.TotalPosition)
            {
                return c;
            }
        }
        return -1;
    }

    /// <summary>
    /// A threatened pawn to move away: among candidates off safe cells, taken by position ascending, the one with
    /// the closest opponent 0..5 behind it; an opponent more than 47 indices ahead (just behind across the start
    /// of the mover's path) takes the pawn at once, the last such pawn examined winning.
    /// </summary>
    public static int GetAIInsucurePawn<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, ReadOnlySpan<int> opponents)
        where T : IPawn => GetAIInsucurePawn(pawns, candidates, OpponentSet.From(opponents));

    /// <inheritdoc cref="GetAIInsucurePawn{T}(ReadOnlySpan{T}, ReadOnlySpan{int}, ReadOnlySpan{int})"/>
    public static int GetAIInsucurePawn<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, OpponentSet opponents)
        where T : IPawn
    {
        if (opponents.IsEmpty)
        {
            return -1;
        }
        Span<int> threatened = stackalloc int[candidates.Length];
        var n = 0;
        foreach (var c in candidates)
        {
            if (pawns[c].IsSafe)
            {
                continue;
            }
            // Stable insertion by position.
            var position = pawns[c].Position;
            var j = n - 1;
            while (j >= 0 && pawns[threatened[j]].Position > position)
            {
                threatened[j + 1] = threatened[j];
                j--;
            }
            threatened[j + 1] = c;
            n++;
        }

        // The rule visits opponents from the highest index down, so a pawn's distances d = position - x come in
        // ascending order: every d < -47 (each taking the pawn; the last, i.e. largest, setting best) comes before
        // any d in 0..5, which then cannot beat a negative best. Per pawn only the largest d < -47 (the lowest
        // opponent at or beyond position + 48) and the smallest d in 0..5 (the highest opponent in
        // position - 5 .. position) matter.
        var best = BoardConstants.TotalPosition;
        var chosen = -1;
        foreach (var c in threatened[..n])
        {
            var position = pawns[c].Position;
            if (opponents.LowestIn(position + 48, OpponentSet.MaxIndex) is { } across)
            {
                chosen = c;
                best = position - across;
            }
            else if (opponents.HighestIn(position - 5, position) is { } behind && position - behind < best)
            {
                chosen = c;
                best = position - behind;
            }
        }
        return chosen;
    }

    /// <summary>Among candidates landing on a safe index, the one with the highest position (first of equals).</summary>
    public static int GetAIPawnToMoveSafeCell<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, int diceNumber) where T : IPawn
    {
        var chosen = -1;
        foreach (var c in candidates)
        {
            var position = pawns[c].Position;
            if (BoardConstants.IsSafePosition(position + diceNumber) && (chosen < 0 || position > pawns[chosen].Position))
            {
                chosen = c;
            }
        }
        return chosen;
    }

    /// <summary>The candidate with an opponent closest behind it, 1..4 indices back.</summary>
    public static int GetAIPawnToFollowOpponent<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, ReadOnlySpan<int> opponents)
        where T : IPawn => GetAIPawnToFollowOpponent(pawns, candidates, OpponentSet.From(opponents));

    /// <inheritdoc cref="GetAIPawnToFollowOpponent{T}(ReadOnlySpan{T}, ReadOnlySpan{int}, ReadOnlySpan{int})"/>
    public static int GetAIPawnToFollowOpponent<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates, OpponentSet opponents)
        where T : IPawn
    {
        if (opponents.IsEmpty)
        {
            return -1;
        }
        // Only the nearest opponent 1..4 behind each candidate matters; ties keep the earlier candidate.
        var best = BoardConstants.TotalPosition;
        var chosen = -1;
        foreach (var c in candidates)
        {
            var position = pawns[c].Position;
            if (opponents.HighestIn(position - 4, position - 1) is { } x && position - x < best)
            {
                chosen = c;
                best = position - x;
            }
        }
        return chosen;
    }

    /// <summary>The candidate with the highest position (first of equals); -1 only without candidates.</summary>
    public static int GetAIHighestIndexPawn<T>(ReadOnlySpan<T> pawns, ReadOnlySpan<int> candidates) where T : IPawn
    {
        var chosen = -1;
        foreach (var c in candidates)
        {
            if (chosen < 0 || pawns[c].Position > pawns[chosen].Position)
            {
                chosen = c;
            }
        }
        return chosen;
    }
}
