namespace Ludo.Rules.Tests;

public class MoveRulesTests
{
    [Theory]
    [InlineData(new[] { -1, -1, -1, -1 }, 5, new int[0])]           // only a six opens
    [InlineData(new[] { -1, -1, -1, -1 }, 6, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 53, -1, -1, -1 }, 4, new int[0])]            // 53 + 4 passes the win box
    [InlineData(new[] { 53, -1, -1, -1 }, 3, new[] { 0 })]           // 53 + 3 lands on it
    [InlineData(new[] { 56, 10, -1, 51 }, 5, new[] { 1, 3 })]        // finished pawns never move
    [InlineData(new[] { 56, 10, -1, 51 }, 6, new[] { 1, 2 })]        // 51 + 6 overshoots
    [InlineData(new[] { 0, 50, 49, 55 }, 1, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0, 51, 49, 55 }, 6, new[] { 0, 2 })]         // 51 + 6 passes, 49 + 6 = 55 fits
    public void Movable_pawns(int[] positions, int dice, int[] expected)
    {
        var pawns = Fixtures.Seat("me", 0, positions);
        Span<int> candidates = stackalloc int[4];

        var n = MoveRules.FindMoveablePawn<PawnState>(pawns, dice, candidates);

        Assert.Equal(expected, candidates[..n].ToArray());
    }

    [Theory]
    [InlineData(new[] { 10, -1, -1, -1 }, 3, true)]    // one candidate
    [InlineData(new[] { 10, 10, -1, -1 }, 3, true)]    // two on the same cell
    [InlineData(new[] { 10, 10, 10, -1 }, 3, true)]
    [InlineData(new[] { 10, 12, -1, -1 }, 3, false)]   // two cells
    [InlineData(new[] { 10, 10, -1, -1 }, 6, false)]   // same cell, but yard pawns are candidates too (cell -1)
    [InlineData(new[] { 10, -1, -1, -1 }, 6, false)]   // one on the board and yard pawns: the player picks
    [InlineData(new[] { -1, -1, -1, -1 }, 6, false)]   // only yard pawns: the player picks which opens
    public void Single_choice(int[] positions, int dice, bool single)
    {
        var pawns = Fixtures.Seat("me", 0, positions);
        Span<int> candidates = stackalloc int[4];
        var n = MoveRules.FindMoveablePawn<PawnState>(pawns, dice, candidates);

        Assert.Equal(single, MoveRules.IsSingleChoice<PawnState>(pawns, candidates[..n]));
    }

    [Theory]
    [InlineData(new[] { 0, 5, 50 }, 6, new[] { 6, 11, 56 })]
    [InlineData(new[] { -1 }, 1, new[] { 0 })]   // an opening always ends on the start cell
    [InlineData(new[] { -1 }, 6, new[] { 0 })]
    public void Target_positions(int[] from, int dice, int[] to)
    {
        Assert.Equal(to, from.Select(p => MoveRules.TargetPosition(p, dice)).ToArray());
    }

    // Track cell 20 is not safe (corner 0 path index 20); cell 8 is a star.
    [Theory]
    [InlineData(20, new[] { "B", "me" }, new[] { 0 })]                         // single opponent
    [InlineData(20, new[] { "B", "B", "me" }, new int[0])]                     // block of two stands
    [InlineData(20, new[] { "B", "C", "me" }, new[] { 0, 1 })]                 // singles of two opponents
    [InlineData(20, new[] { "B", "B", "C", "me" }, new[] { 2 })]               // block stands, single goes
    [InlineData(20, new[] { "me", "me" }, new int[0])]                         // own pawns never
    [InlineData(20, new[] { "me", "B", "me" }, new[] { 1 })]
    [InlineData(20, new[] { "me" }, new int[0])]
    [InlineData(8, new[] { "B", "me" }, new int[0])]                           // star
    [InlineData(0, new[] { "B", "C", "me" }, new int[0])]                      // start cell
    [InlineData(BoardLayout.WinBoxId, new[] { "B", "me" }, new int[0])]        // finished pawns are never cut
    public void Cutting(int cellId, string[] owners, int[] cut)
    {
        var onCell = Fixtures.OnCell(cellId, owners);
        var cell = BoardLayout.GetCellById(cellId);
        Span<int> result = stackalloc int[onCell.Length];

        var n = MoveRules.FindInsecurePawns<PawnState>(cell, onCell, "me", result);

        Assert.Equal(cut, result[..n].ToArray());
    }

    [Theory]
    [InlineData(new[] { -1, -1, -1, -1 }, 0, false)]
    [InlineData(new[] { 0, 56, -1, 30 }, 2, false)]
    [InlineData(new[] { 56, 56, 56, 55 }, 1, false)]
    [InlineData(new[] { 56, 56, 56, 56 }, 0, true)]
    public void Pawns_on_board_and_finished(int[] positions, int onBoard, bool allFinished)
    {
        var pawns = Fixtures.Seat("me", 1, positions);
        Assert.Equal(onBoard, MoveRules.CountPawnsOnBoard<PawnState>(pawns));
        Assert.Equal(allFinished, MoveRules.AllFinished<PawnState>(pawns));
    }

    [Theory]
    [InlineData(0, new[] { 56, 56, 56, 55 }, false)]
    [InlineData(0, new[] { 56, 56, 56, 56 }, true)]
    [InlineData(1, new[] { 56, -1, -1, -1 }, true)]
    [InlineData(1, new[] { 55, -1, -1, -1 }, false)]
    [InlineData(2, new[] { 56, 20, 56, -1 }, true)]
    [InlineData(2, new[] { 56, 20, 50, -1 }, false)]
    [InlineData(9, new[] { 56, 56, 56, -1 }, false)]   // unknown mode plays classic
    public void Finishing_by_game_mode(int gameMode, int[] positions, bool finished)
    {
        var pawns = Fixtures.Seat("me", 2, positions);
        Assert.Equal(finished, MoveRules.HasFinished<PawnState>(pawns, MoveRules.PawnsHomeToFinish(gameMode)));
    }
}
