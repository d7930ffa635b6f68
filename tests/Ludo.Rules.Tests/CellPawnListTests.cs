/*
 * Checks the list of pawns standing on one board cell. Pawns are added and removed as they arrive
 * and leave, and the list derives from its content which opposing pawns a mover cuts, how the
 * pawns are ordered, and where and how large each one is drawn. The mover has to be on the list
 * before FindInsecurePawns is asked, as in the tests here. Adding returns an arrival rank, which
 * the caller stores on the pawn.
 */
namespace Ludo.Rules.Tests;

public class CellPawnListTests
{
    /// <summary>A pawn object the way the game table holds one: a class with settable state.</summary>
    private sealed class TablePawn(string userId, int id) : IPawn
    {
        public int Id { get; } = id;
        public string UserId { get; } = userId;
        public int Position { get; set; } = 20;
        public int CellId { get; set; }
        public bool IsWin { get; set; }
        public bool IsSafe { get; set; }
        public int SortIndexOnCell { get; set; }
        public int SortIndexOnBoard { get; set; }
    }

    /// <summary>
    /// An ordinary track cell, where cutting is possible; the star is one index further on.
    /// </summary>
    private static readonly Cell Plain = BoardLayout.GetCell(0, 20);

    /// <summary>
    /// The argument order is the order of arrival. Each returned rank is written back to the pawn,
    /// which the list leaves to its caller.
    /// </summary>
    private static CellPawnList<TablePawn> Holding(Cell cell, params TablePawn[] pawns)
    {
        var list = new CellPawnList<TablePawn>(cell);
        foreach (var p in pawns)
        {
            p.SortIndexOnCell = list.AddPinToTile(p);
        }
        return list;
    }

    [Fact]
    public void Third_player_joins_a_block_without_cutting_and_three_share_the_cell_at_half_scale()
    {
        var b0 = new TablePawn("B", 0);
        var b1 = new TablePawn("B", 1);
        var mover = new TablePawn("A", 2);
        var list = Holding(Plain, b0, b1, mover);

        // Two pawns of one owner protect each other, so the single arriving pawn of A cuts
        // neither.
        Assert.Empty(list.FindInsecurePawns("A"));
        // The pawn of A comes first although it arrived last, so a pawn's place in the list does
        // not tell when it came.
        Assert.Equal(new[] { mover, b0, b1 }, list.Pawns.ToArray());   // owner order
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(0.5f, list.GetPlacement(i).Scale, 5));
    }

    [Fact]
    public void Singles_of_two_opponents_are_both_cut_but_not_on_a_safe_cell()
    {
        var b = new TablePawn("B", 0);
        var c = new TablePawn("C", 0);
        var mover = new TablePawn("A", 1);

        // Each opponent is judged separately: B and C have one pawn each here, so neither has a
        // block, and their pawns do not protect one another.
        Assert.Equal(new[] { b, c }, Holding(Plain, b, c, mover).FindInsecurePawns("A"));
        // Index 8 is a star, and on a safe cell the same three pawns give no cut.
        Assert.Empty(Holding(BoardLayout.GetCell(0, 8), b, c, mover).FindInsecurePawns("A"));
    }

    [Fact]
    public void A_pawn_added_twice_is_listed_once_and_takes_a_new_arrival_rank()
    {
        var a = new TablePawn("A", 0);
        var b = new TablePawn("A", 1);
        var list = Holding(Plain, a, b);

        // The same owner and pawn id count as the same pawn, even as another object.
        var again = list.AddPinToTile(new TablePawn("A", 0));

        Assert.Equal(2, list.Count);
        // The old entry is taken out first, leaving one pawn, so the returning pawn becomes the
        // second and gets rank 2.
        Assert.Equal(2, again);
        Assert.Same(b, list[0]);
        // Ranks are not renumbered when a pawn moves: b keeps the 2 it got on arrival, so two
        // pawns can share a rank.
        Assert.Equal(new[] { 2, 2 }, new[] { list.GetSortIndexOnCell(0), list.GetSortIndexOnCell(1) });
    }

    [Fact]
    public void Leaving_pawns_shrink_the_list_back_to_a_centred_pawn_then_empty()
    {
        var a = new TablePawn("A", 0);
        var b = new TablePawn("B", 0);
        var list = Holding(Plain, a, b);

        Assert.True(list.RemovePinToTile(a));
        // With one pawn left, the placement returns to the exact cell centre at full scale,
        // whatever it was while two shared the cell.
        Assert.Equal(new PinPlacement(Plain.X, Plain.Y, 1f), list.GetPlacement(0));
        Assert.True(list.RemovePinToTile(b));
        // Removing a pawn that is no longer there answers false and leaves the list unchanged.
        Assert.False(list.RemovePinToTile(b));
        Assert.Equal(0, list.Count);
        // The index is checked against the current count, so an entry that has been removed cannot
        // be read.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[0]);

        list.AddPinToTile(a);
        list.Reset();
        Assert.Equal(0, list.Count);
    }
}
