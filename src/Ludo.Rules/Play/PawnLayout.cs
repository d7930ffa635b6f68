namespace Ludo.Rules;

/// <summary>Resting place and scale of one pawn on a cell.</summary>
public readonly record struct PinPlacement(float X, float Y, float Scale);

/// <summary>How pawns sharing a cell are laid out and in which order pawns are drawn.</summary>
public static class PawnLayout
{
    /// <summary>Width of the band stacked pawns spread over, in world units (one cell).</summary>
    public const float SpreadBand = 0.43f;

    private const float HalfBand = SpreadBand / 2f;

    /// <summary>
    /// Place of the pawn at list index <paramref name="i"/> among <paramref name="n"/> pawns on a cell centred at
    /// (<paramref name="cellX"/>, <paramref name="cellY"/>). One pawn sits at the centre at scale 1; several spread
    /// over the band at scale 1.5 ÷ n, starting from the side away from the board's centre line.
    /// </summary>
    public static PinPlacement GetPinPosition(float cellX, float cellY, bool isVertical, bool isSecondAdjusted, int n, int i)
    {
        if (n <= 1)
        {
            return new PinPlacement(cellX, cellY, 1f);
        }
        var c = SpreadBand / (n + 1);
        var scale = 1.5f / n;
        if (!isVertical)
        {
            var s = Sign(cellX);
            return new PinPlacement(cellX + HalfBand * s - c * s * (i + 1), cellY, scale);
        }
        {
            var s = Sign(cellY);
            var y = isSecondAdjusted
                ? HalfBand * s + c * s * (i + 1)
                : cellY + HalfBand * s - c * s * (i + 1);
            return new PinPlacement(cellX, y, scale);
        }
    }

    /// <inheritdoc cref="GetPinPosition(float, float, bool, bool, int, int)"/>
    public static PinPlacement GetPinPosition(Cell cell, int n, int i) =>
        GetPinPosition(cell.X, cell.Y, cell.IsVertical, cell.IsSecondAdjusted, n, i);

    /// <summary>Places of all <paramref name="placements"/>.Length pawns on <paramref name="cell"/>.</summary>
    public static void SetPinPositions(Cell cell, Span<PinPlacement> placements)
    {
        for (var i = 0; i < placements.Length; i++)
        {
            placements[i] = GetPinPosition(cell, placements.Length, i);
        }
    }

    /// <summary>
    /// Puts a cell's pawn list into layout order: by owner id (ordinal), then by arrival rank. Stable, in place.
    /// </summary>
    public static void SortPawnsOnCell<T>(Span<T> pawns) where T : IPawn
    {
        for (var i = 1; i < pawns.Length; i++)
        {
            var item = pawns[i];
            var j = i - 1;
            while (j >= 0 && CompareOnCell(pawns[j], item) > 0)
            {
                pawns[j + 1] = pawns[j];
                j--;
            }
            pawns[j + 1] = item;
        }
    }

    /// <summary>Layout order of two pawns on one cell.</summary>
    public static int CompareOnCell<T>(in T a, in T b) where T : IPawn
    {
        var byOwner = string.CompareOrdinal(a.UserId, b.UserId);
        return byOwner != 0 ? byOwner : a.SortIndexOnCell.CompareTo(b.SortIndexOnCell);
    }

    /// <summary>
    /// Draw order: writes the indices of the pawns on the board (position ≠ -1), ordered by the cell's sort index
    /// and then by arrival rank (stable), and returns how many. A pawn's drawing rank is its place in this list;
    /// higher ranks are drawn on top. <paramref name="order"/> needs room for all pawns.
    /// </summary>
    public static int SortAllPawnOnBoard<T>(ReadOnlySpan<T> pawns, Span<int> order) where T : IPawn
    {
        var count = 0;
        for (var i = 0; i < pawns.Length; i++)
        {
            if (pawns[i].Position == BoardConstants.YardPosition)
            {
                continue;
            }
            var j = count - 1;
            while (j >= 0 && CompareOnBoard(pawns[order[j]], pawns[i]) > 0)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = i;
            count++;
        }
        return count;
    }

    /// <summary>Drawing rank of pawn <paramref name="index"/> among <paramref name="pawns"/>, or -1 when it is in its yard.</summary>
    public static int SortPawnOnBoard<T>(ReadOnlySpan<T> pawns, int index) where T : IPawn
    {
        ref readonly var me = ref pawns[index];
        if (me.Position == BoardConstants.YardPosition)
        {
            return -1;
        }
        var rank = 0;
        for (var i = 0; i < pawns.Length; i++)
        {
            if (i == index || pawns[i].Position == BoardConstants.YardPosition)
            {
                continue;
            }
            var cmp = CompareOnBoard(pawns[i], me);
            // Equal keys keep input order, as the stable sort does.
            if (cmp < 0 || (cmp == 0 && i < index))
            {
                rank++;
            }
        }
        return rank;
    }

    private static int CompareOnBoard<T>(in T a, in T b) where T : IPawn
    {
        var byCell = a.SortIndexOnBoard.CompareTo(b.SortIndexOnBoard);
        return byCell != 0 ? byCell : a.SortIndexOnCell.CompareTo(b.SortIndexOnCell);
    }

    private static float Sign(float v) => v < 0f ? -1f : 1f;
}
