namespace Ludo.Rules.Tests;

/// <summary>
/// Mover plays from corner 0; opponents are given as indices of the mover's path (-1 = off the mover's path).
/// Pawn positions -1 are yard pawns.
/// </summary>
public class ComputerOpponentTests
{
    private delegate int Chooser(ReadOnlySpan<PawnState> pawns, ReadOnlySpan<int> candidates, int dice, ReadOnlySpan<int> opponents);

    private static int Choose(Chooser chooser, int[] positions, int dice, int[] opponents)
    {
        var pawns = Fixtures.Seat("me", 0, positions);
        Span<int> candidates = stackalloc int[4];
        var n = MoveRules.FindMoveablePawn<PawnState>(pawns, dice, candidates);
        return chooser(pawns, candidates[..n], dice, opponents);
    }

    [Theory]
    [InlineData(new[] { 10, 20, -1, -1 }, 6, new[] { 26 }, 1)]
    [InlineData(new[] { 10, 20, -1, -1 }, 6, new[] { 26, 16 }, 0)]       // first candidate in pawn order
    [InlineData(new[] { 10, 20, -1, -1 }, 6, new[] { 5 }, 2)]            // yard pawn tested at -1
    [InlineData(new[] { 10, 20, -1, -1 }, 6, new[] { 13 }, -1)]
    [InlineData(new[] { 10, 20, -1, -1 }, 6, new int[0], -1)]
    [InlineData(new[] { 2, 20, -1, -1 }, 6, new[] { 8 }, 0)]             // safe target cells are not considered
    public void Kill_chooser(int[] positions, int dice, int[] opponents, int expected)
    {
        Assert.Equal(expected, Choose(ComputerOpponent.GetAIPawnToKillOpponent, positions, dice, opponents));
    }

    [Theory]
    [InlineData(new[] { 10, -1, -1, 30 }, 6, 1)]
    [InlineData(new[] { 10, 20, 30, 40 }, 6, -1)]
    public void Open_chooser(int[] positions, int dice, int expected)
    {
        Assert.Equal(expected, Choose((p, c, d, o) => ComputerOpponent.GetAIPawnToOpen(p, c), positions, dice, []));
    }

    [Theory]
    [InlineData(new[] { 10, 53, 52, -1 }, 3, 1)]
    [InlineData(new[] { 10, 52, 50, -1 }, 3, -1)]
    public void Win_box_chooser(int[] positions, int dice, int expected)
    {
        Assert.Equal(expected, Choose((p, c, d, o) => ComputerOpponent.GetAIPawnToSetWinBox(p, c, d), positions, dice, []));
    }

    [Theory]
    [InlineData(new[] { 20, 30, -1, -1 }, 3, new[] { 26, 18 }, 0)]   // opponent 2 behind beats 4 behind
    [InlineData(new[] { 20, 30, -1, -1 }, 3, new[] { 16, 28 }, 1)]
    [InlineData(new[] { 30, 20, -1, -1 }, 3, new[] { 27, 17 }, 1)]   // equal threats: lowest position examined first
    [InlineData(new[] { 21, 30, -1, -1 }, 3, new[] { 19, 26 }, 1)]   // a pawn on a star is not threatened
    [InlineData(new[] { 20, 30, -1, -1 }, 3, new[] { 20 }, 0)]       // opponent on the same cell (d = 0)
    [InlineData(new[] { 20, 30, -1, -1 }, 3, new[] { 14, 31 }, -1)]  // 6 behind or ahead: no threat
    [InlineData(new[] { 20, 30, -1, -1 }, 3, new[] { 15 }, 0)]       // 5 behind still counts
    [InlineData(new[] { 9, 20, -1, -1 }, 3, new[] { 56, 18 }, 1)]    // 47 ahead is not across the start
    [InlineData(new[] { 2, 30, -1, -1 }, 3, new[] { 28, 50 }, 0)]    // across the path's start wins outright
    [InlineData(new[] { 3, 5, -1, -1 }, 3, new[] { 56 }, 1)]         // several across the start: last examined wins
    [InlineData(new[] { 20, 30, -1, -1 }, 3, new int[0], -1)]
    public void Threatened_pawn_chooser(int[] positions, int dice, int[] opponents, int expected)
    {
        Assert.Equal(expected, Choose((p, c, d, o) => ComputerOpponent.GetAIInsucurePawn(p, c, o), positions, dice, opponents));
    }

    [Theory]
    [InlineData(new[] { 5, 10, 3, -1 }, 3, 1)]   // 8 and 13 are safe: the more advanced pawn
    [InlineData(new[] { 31, 5, 22, -1 }, 3, 0)]  // 34
    [InlineData(new[] { 30, 40, -1, -1 }, 3, -1)]
    public void Safe_cell_chooser(int[] positions, int dice, int expected)
    {
        Assert.Equal(expected, Choose((p, c, d, o) => ComputerOpponent.GetAIPawnToMoveSafeCell(p, c, d), positions, dice, []));
    }

    [Theory]
    [InlineData(new[] { 20, 30, -1, -1 }, 2, new[] { 17, 27 }, 0)]   // equal distances: first candidate
    [InlineData(new[] { 20, 30, -1, -1 }, 2, new[] { 16, 28 }, 1)]
    [InlineData(new[] { 2, 30, -1, -1 }, 2, new[] { -1 }, 0)]        // off-path opponents count at -1
    [InlineData(new[] { 20, 30, -1, -1 }, 2, new[] { 25, 15 }, -1)]  // five back is too far, ahead never counts
    [InlineData(new[] { 20, 30, -1, -1 }, 2, new int[0], -1)]
    public void Follow_chooser(int[] positions, int dice, int[] opponents, int expected)
    {
        Assert.Equal(expected, Choose((p, c, d, o) => ComputerOpponent.GetAIPawnToFollowOpponent(p, c, o), positions, dice, opponents));
    }

    [Theory]
    [InlineData(new[] { 10, 30, 30, -1 }, 2, 1)]
    [InlineData(new[] { -1, -1, -1, -1 }, 6, 0)]
    [InlineData(new[] { -1, -1, -1, -1 }, 5, -1)]
    public void Highest_index_chooser(int[] positions, int dice, int expected)
    {
        Assert.Equal(expected, Choose((p, c, d, o) => ComputerOpponent.GetAIHighestIndexPawn(p, c), positions, dice, []));
    }

    [Theory]
    [InlineData(new[] { 10, -1, -1, -1 }, 6, new[] { 16 }, 0)]      // cutting beats opening
    [InlineData(new[] { -1, -1, -1, -1 }, 6, new[] { 20 }, 0)]      // no cut: the first yard pawn opens
    [InlineData(new[] { 10, 20, -1, -1 }, 6, new int[0], 2)]        // opening beats moving on
    [InlineData(new[] { 53, 10, -1, -1 }, 3, new int[0], 0)]        // finishing
    [InlineData(new[] { 53, 10, -1, -1 }, 3, new[] { 13 }, 1)]      // cutting beats finishing
    [InlineData(new[] { 20, 5, -1, -1 }, 3, new[] { 18 }, 0)]       // a threatened pawn runs before one heads for a star
    [InlineData(new[] { 20, 5, -1, -1 }, 3, new[] { 40 }, 1)]       // no threat: to the star at 8
    [InlineData(new[] { 21, 40, -1, -1 }, 2, new[] { 18 }, 0)]      // following an opponent beats the most advanced
    [InlineData(new[] { 10, 30, -1, -1 }, 2, new int[0], 1)]        // nothing applies: most advanced
    [InlineData(new[] { 30, 30, -1, -1 }, 5, new[] { 35 }, 0)]      // same cell: the first, without the choosers
    [InlineData(new[] { 54, 55, -1, -1 }, 4, new int[0], -1)]       // no candidate
    public void Priority_order(int[] positions, int dice, int[] opponents, int expected)
    {
        var pawns = Fixtures.Seat("me", 0, positions);
        Assert.Equal(expected, ComputerOpponent.PlayAIMove<PawnState>(pawns, dice, opponents));
    }

    [Fact]
    public void Opponent_indices_are_cells_of_the_movers_path()
    {
        var board = new[]
        {
            PawnState.OnPath("me", 0, 0, 12),      // mover: left out
            PawnState.OnPath("B", 0, 1, 5),        // corner 1 index 5 = corner 0 index 18
            PawnState.OnPath("B", 1, 1, 52),       // B's home column: off the mover's path
            PawnState.OnPath("C", 2, 2, 56),       // finished: the shared win box
            PawnState.OnPath("D", 3, 3, 14),       // corner 3 index 14 wraps to corner 0 index 1
        };
        Span<int> indices = stackalloc int[board.Length];

        var n = ComputerOpponent.GetOpponentIndices<PawnState>(board, "me", 0, indices);

        Assert.Equal(new[] { 18, -1, 56, 1 }, indices[..n].ToArray());
    }
}
