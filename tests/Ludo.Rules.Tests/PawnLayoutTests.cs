/*
 * Checks how pawns that share a cell are laid out and ordered. Single results of GetPinPosition
 * are compared with hand-worked coordinates, then SetPinPositions fills a span supplied by the
 * caller for a whole cell. The sorting tests feed pawns in scrambled order and compare ids, and
 * the last one also checks that the rank of a single pawn agrees with the full draw order.
 */
namespace Ludo.Rules.Tests;

public class PawnLayoutTests
{
    // c = 0.43 / (n + 1); offsets 0.215·s − c·s·(i + 1) on the spreading axis.
    [Theory]
    [InlineData(1.29f, 0.86f, false, false, 1, 0, 1.29f, 0.86f, 1f)]
    [InlineData(1.29f, 0.86f, false, false, 2, 0, 1.29f + 0.215f - 0.43f / 3, 0.86f, 0.75f)]
    [InlineData(1.29f, 0.86f, false, false, 2, 1, 1.29f + 0.215f - 0.86f / 3, 0.86f, 0.75f)]
    [InlineData(-1.29f, 0.86f, false, false, 2, 0, -1.29f - 0.215f + 0.43f / 3, 0.86f, 0.75f)]  // left half mirrors
    [InlineData(0f, -0.86f, false, false, 3, 2, 0f + 0.215f - 0.43f / 4 * 3, -0.86f, 0.5f)]    // sign of 0 is +1
    [InlineData(0.43f, -1.29f, true, false, 2, 0, 0.43f, -1.29f - 0.215f + 0.43f / 3, 0.75f)]
    [InlineData(0.43f, 1.29f, true, false, 4, 3, 0.43f, 1.29f + 0.215f - 0.43f / 5 * 4, 0.375f)]
    [InlineData(0.43f, 1.29f, true, true, 2, 1, 0.43f, 0.215f + 0.86f / 3, 0.75f)]             // from the centre line
    [InlineData(0.43f, -1.29f, true, true, 2, 0, 0.43f, -0.215f - 0.43f / 3, 0.75f)]
    public void Stacked_pawn_places(float x, float y, bool vertical, bool second, int n, int i, float ex, float ey, float scale)
    {
        var p = PawnLayout.GetPinPosition(x, y, vertical, second, n, i);

        Assert.Equal(ex, p.X, 5);
        Assert.Equal(ey, p.Y, 5);
        Assert.Equal(scale, p.Scale, 5);
    }

    /// <summary>
    /// The offsets mirror each other around the cell centre, so they must add up to zero. For n =
    /// 3, c is 0.1075 and the offsets are 0.1075, 0 and -0.1075.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Stack_stays_within_the_cell_and_centred(int n)
    {
        var cell = BoardLayout.GetCell(0, 20);
        Span<PinPlacement> places = stackalloc PinPlacement[n];
        PawnLayout.SetPinPositions(cell, places);

        var axis = new float[n];
        for (var i = 0; i < n; i++)
        {
            // Measured from the cell's own centre along the axis the stack spreads on, which is Y
            // for a vertical cell and X otherwise.
            axis[i] = cell.IsVertical ? places[i].Y - cell.Y : places[i].X - cell.X;
            Assert.InRange(Math.Abs(axis[i]), 0f, 0.215f);
        }
        Assert.Equal(0f, axis.Sum(), 4);
        Assert.Equal(n, axis.Distinct().Count());
    }

    /// <summary>
    /// The owner outranks arrival: b's pawn with arrival 1 still comes after a's pawn with arrival
    /// 3.
    /// </summary>
    [Fact]
    public void Cell_list_orders_by_owner_then_arrival()
    {
        var pawns = new[]
        {
            new PawnState { UserId = "b", Id = 0, SortIndexOnCell = 1 },
            new PawnState { UserId = "a", Id = 1, SortIndexOnCell = 3 },
            new PawnState { UserId = "b", Id = 2, SortIndexOnCell = 2 },
            new PawnState { UserId = "a", Id = 3, SortIndexOnCell = 2 },
            new PawnState { UserId = "B", Id = 4, SortIndexOnCell = 9 },  // ordinal: upper case first
        };

        PawnLayout.SortPawnsOnCell<PawnState>(pawns);

        Assert.Equal(new[] { 4, 3, 1, 0, 2 }, pawns.Select(p => p.Id));
    }

    /// <summary>
    /// SortIndexOnBoard is the cell key, not Position: the pawns at position 9 have index 100 and
    /// so come before the pawn at position 5 with index 200.
    /// </summary>
    [Fact]
    public void Draw_order_by_cell_then_arrival_without_yard_pawns()
    {
        var pawns = new[]
        {
            new PawnState { Id = 0, Position = 5, SortIndexOnBoard = 200, SortIndexOnCell = 1 },
            new PawnState { Id = 1, Position = -1 },
            new PawnState { Id = 2, Position = 9, SortIndexOnBoard = 100, SortIndexOnCell = 2 },
            new PawnState { Id = 3, Position = 9, SortIndexOnBoard = 100, SortIndexOnCell = 1 },
            new PawnState { Id = 4, Position = 7, SortIndexOnBoard = 200, SortIndexOnCell = 1 },  // tie keeps list order
        };
        // Sized for all five pawns, but the yard pawn is left out, so n is 4 and only that prefix
        // is compared.
        Span<int> order = stackalloc int[pawns.Length];

        var n = PawnLayout.SortAllPawnOnBoard<PawnState>(pawns, order);

        Assert.Equal(new[] { 3, 2, 0, 4 }, order[..n].ToArray());
        for (var rank = 0; rank < n; rank++)
        {
            Assert.Equal(rank, PawnLayout.SortPawnOnBoard<PawnState>(pawns, order[rank]));
        }
        // Pawn 1 is in the yard and has no rank, which is reported as -1.
        Assert.Equal(-1, PawnLayout.SortPawnOnBoard<PawnState>(pawns, 1));
    }
}
