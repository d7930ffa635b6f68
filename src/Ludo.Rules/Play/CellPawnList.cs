namespace Ludo.Rules;

/// <summary>
/// The pawns resting on one cell, in layout order. The cell does not own them. Arrival ranks are kept here, so
/// the list orders itself without writing to the pawns; the table copies the returned rank into its pawn's
/// <c>SortIndexOnCell</c> for the draw order.
/// </summary>
public sealed class CellPawnList<T>(Cell cell) where T : class, IPawn
{
    private const int Capacity = BoardConstants.MaxSeats * BoardConstants.PawnsPerSeat;

    private readonly T[] _pawns = new T[Capacity];
    private readonly int[] _ranks = new int[Capacity];
    private int _count;

    public Cell Cell { get; } = cell;

    public int Count => _count;

    public T this[int index] => (uint)index < (uint)_count ? _pawns[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The pawns in layout order.</summary>
    public ReadOnlySpan<T> Pawns => new(_pawns, 0, _count);

    /// <summary>
    /// Lists the pawn (once: an entry with the same owner and pawn id is replaced), gives it the arrival rank
    /// equal to the new list length and reorders the list. Returns that rank.
    /// </summary>
    public int AddPinToTile(T pin)
    {
        RemoveAt(IndexOf(pin.UserId, pin.Id));
        _pawns[_count] = pin;
        _count++;
        _ranks[_count - 1] = _count;
        Reorder();
        return _count;
    }

    /// <summary>Removes the pawn when it is listed; returns whether it was.</summary>
    public bool RemovePinToTile(T pin)
    {
        var at = IndexOf(pin.UserId, pin.Id);
        RemoveAt(at);
        return at >= 0;
    }

    public void Reset()
    {
        Array.Clear(_pawns, 0, _count);
        _count = 0;
    }

    /// <summary>Arrival rank of the pawn at list index <paramref name="index"/>.</summary>
    public int GetSortIndexOnCell(int index) => _ranks[index];

    /// <summary>Resting place of the pawn at list index <paramref name="index"/>.</summary>
    public PinPlacement GetPlacement(int index) => PawnLayout.GetPinPosition(Cell, _count, index);

    /// <summary>The pawns a pawn of <paramref name="userId"/> cuts by ending its move here; written in list order.</summary>
    public int FindInsecurePawns(string userId, Span<T> cut)
    {
        Span<int> indices = stackalloc int[_count];
        var n = MoveRules.FindInsecurePawns(Cell.IsSafe, Pawns, userId, indices);
        for (var i = 0; i < n; i++)
        {
            cut[i] = _pawns[indices[i]];
        }
        return n;
    }

    /// <inheritdoc cref="FindInsecurePawns(string, Span{T})"/>
    public List<T> FindInsecurePawns(string userId)
    {
        Span<T> cut = new T[_count];
        var n = FindInsecurePawns(userId, cut);
        return [.. cut[..n]];
    }

    private int IndexOf(string userId, int id)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_pawns[i].Id == id && string.Equals(_pawns[i].UserId, userId, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    private void RemoveAt(int at)
    {
        if (at < 0)
        {
            return;
        }
        for (var i = at; i < _count - 1; i++)
        {
            _pawns[i] = _pawns[i + 1];
            _ranks[i] = _ranks[i + 1];
        }
        _count--;
        _pawns[_count] = null!;
    }

    // By owner id (ordinal), then arrival rank; insertion sort keeps equal keys in place.
    private void Reorder()
    {
        for (var i = 1; i < _count; i++)
        {
            var pawn = _pawns[i];
            var rank = _ranks[i];
            var j = i - 1;
            while (j >= 0 && Compare(_pawns[j], _ranks[j], pawn, rank) > 0)
            {
                _pawns[j + 1] = _pawns[j];
                _ranks[j + 1] = _ranks[j];
                j--;
            }
            _pawns[j + 1] = pawn;
            _ranks[j + 1] = rank;
        }
    }

    private static int Compare(T a, int rankA, T b, int rankB)
    {
        var byOwner = string.CompareOrdinal(a.UserId, b.UserId);
        return byOwner != 0 ? byOwner : rankA.CompareTo(rankB);
    }
}
