/*
 * Checks the geometry of the fixed Ludo board that BoardLayout holds. Each corner has a path of 57
 * indices over shared cell objects: 0 is the start, 1 to 50 the rest of the track, 51 to 55 the
 * home column and 56 the win box. The tests tie three views of a cell together: its index on a
 * corner's path, its column and row on a 15 by 15 grid, and its world position. Rows grow
 * downwards while world Y grows upwards, so the sign flips between the last two.
 */
namespace Ludo.Rules.Tests;

public class BoardLayoutTests
{
    public static TheoryData<int> Corners => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Path_has_start_track_home_column_and_win_box(int corner)
    {
        var path = BoardLayout.GetPath(corner);

        Assert.Equal(57, path.Count);
        Assert.Equal(CellType.Door, path[0].Type);
        Assert.Equal(CellType.WinBox, path[56].Type);
        // The four paths end in one shared object, not in equal copies, so pawns of different
        // corners meet there by reference.
        Assert.Same(BoardLayout.GetCellById(BoardLayout.WinBoxId), path[56]);
        Assert.Equal(57, path.Select(c => c.Id).Distinct().Count());
        // Home column: only this corner's path crosses it.
        for (var i = 51; i <= 55; i++)
        {
            for (var other = 0; other < 4; other++)
            {
                // IndexOfCell answers -1 for a cell that is not on the asked corner's path, which
                // is how a home column stays private to its owner.
                Assert.Equal(other == corner ? i : -1, BoardLayout.IndexOfCell(other, path[i].Id));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Corners))]
    public void Consecutive_path_cells_are_grid_neighbours_up_to_the_win_box(int corner)
    {
        var path = BoardLayout.GetPath(corner);
        // The loop stops at 55 because the last step is longer: the win box is a single cell
        // standing for a 3 by 3 square, and its centre lies two grid places from index 55.
        for (var i = 1; i <= 55; i++)
        {
            // A straight step gives 1. At an inner corner both column and row change by 1, giving
            // 2, which is why the diagonal case is tested separately.
            var step = Math.Abs(path[i].Column - path[i - 1].Column) + Math.Abs(path[i].Row - path[i - 1].Row);
            // The track turns diagonally at the inner corners of the cross.
            var diagonal = Math.Abs(path[i].Column - path[i - 1].Column) == 1 && Math.Abs(path[i].Row - path[i - 1].Row) == 1;
            Assert.True(step == 1 || diagonal, $"corner {corner}: index {i - 1} -> {i} jumps");
        }
        // The home column leads straight to the 3 × 3 centre square, the win box.
        Assert.Equal((7, 7), (path[56].Column, path[56].Row));
        var last = path[55];
        Assert.Equal(2, Math.Abs(last.Column - 7) + Math.Abs(last.Row - 7));
        // One coordinate has to be 7 already, so that the distance of 2 is a straight line and not
        // a diagonal.
        Assert.True(last.Column == 7 || last.Row == 7);
    }

    [Fact]
    public void Paths_share_track_cells_thirteen_indices_apart()
    {
        for (var corner = 0; corner < 4; corner++)
        {
            // The modulo closes the ring, so corner 3 is followed by corner 0.
            var next = (corner + 1) % 4;
            for (var i = 13; i <= 50; i++)
            {
                // Corner 0 index 20 is corner 1 index 7, for example. The loop starts at 13, the
                // next corner's start cell, and ends at 50, the last track index before the home
                // column.
                Assert.Same(BoardLayout.GetCell(corner, i), BoardLayout.GetCell(next, i - 13));
                Assert.Equal(i - 13, BoardLayout.IndexOfCell(next, BoardLayout.GetCell(corner, i).Id));
            }
        }
        // 52 track cells + 4 × 5 home cells + win box, no two on one grid place.
        Assert.Equal(73, BoardLayout.Cells.Count);
        Assert.Equal(73, BoardLayout.Cells.Select(c => (c.Column, c.Row)).Distinct().Count());
        // Finding each cell again from its own column and row shows that the grid lookup and the
        // cell list agree.
        Assert.All(BoardLayout.Cells, c => Assert.Same(c, BoardLayout.GetCellAt(c.Column, c.Row)));
    }

    [Theory]
    [MemberData(nameof(Corners))]
    public void Safe_cells_are_exactly_the_safe_indices_and_the_win_box(int corner)
    {
        var path = BoardLayout.GetPath(corner);
        for (var i = 0; i < path.Count; i++)
        {
            // Safety is stored on the shared cell but defined by path index, so the safe indices
            // must fall on the same cells from each corner: the star at index 8 of one corner is
            // index 21 of the corner before it.
            var expected = BoardConstants.IsSafePosition(i) || i == BoardConstants.TotalPosition;
            Assert.True(expected == path[i].IsSafe, $"corner {corner} index {i}");
        }
        Assert.Equal(CellType.Star, path[8].Type);
        Assert.Equal(CellType.Star, path[21].Type);
        // Index 13 is the start cell of the next corner, hence a door on this path too.
        Assert.Equal(CellType.Door, path[13].Type);
        Assert.Equal(CellType.Arrow, path[50].Type);
    }

    [Theory]
    [InlineData(0, Arrow.Up)]
    [InlineData(1, Arrow.Right)]
    [InlineData(2, Arrow.Down)]
    [InlineData(3, Arrow.Left)]
    public void Entry_arrow_points_into_the_home_column(int corner, Arrow arrow)
    {
        var entry = BoardLayout.GetCell(corner, 50);
        var first = BoardLayout.GetCell(corner, 51);
        Assert.Equal(arrow, entry.Arrow);
        // The offsets are in columns and rows, so Up means one row less, unlike world units, where
        // up is a larger Y.
        var (dc, dr) = arrow switch
        {
            Arrow.Up => (0, -1),
            Arrow.Down => (0, 1),
            Arrow.Left => (-1, 0),
            _ => (1, 0),
        };
        Assert.Equal((entry.Column + dc, entry.Row + dr), (first.Column, first.Row));
        // One entry arrow for each of the four corners; more would mean that other track cells
        // were marked as entries.
        Assert.Equal(4, BoardLayout.Cells.Count(c => c.Type == CellType.Arrow));
    }

    [Theory]
    [InlineData(0, -1, -1)] // bottom-left on screen
    [InlineData(1, -1, 1)]  // top-left
    [InlineData(2, 1, 1)]   // top-right
    [InlineData(3, 1, -1)]  // bottom-right
    public void Corners_sit_clockwise_from_the_bottom_left_and_yards_hold_their_slots(int corner, int signX, int signY)
    {
        var (minC, minR, maxC, maxR) = BoardLayout.GetYardBounds(corner);
        for (var id = 0; id < 4; id++)
        {
            var slot = BoardLayout.GetYardSlot(corner, id);
            Assert.Equal(signX, Math.Sign(slot.X));
            Assert.Equal(signY, Math.Sign(slot.Y));
            // The lowest world point comes from the largest row, because the Y axis is flipped.
            // The half cell added on each side moves the bounds from the centres of the outer
            // cells to their edges.
            var lo = BoardLayout.GridToWorld(minC - 0.5f, maxR + 0.5f);
            var hi = BoardLayout.GridToWorld(maxC + 0.5f, minR - 0.5f);
            Assert.InRange(slot.X, lo.X, hi.X);
            Assert.InRange(slot.Y, lo.Y, hi.Y);
        }
        Assert.Equal(4, Enumerable.Range(0, 4).Select(id => BoardLayout.GetYardSlot(corner, id)).Distinct().Count());
        // The start cell is on the arm beside the corner's own yard.
        var start = BoardLayout.GetCell(corner, 0);
        Assert.Equal(corner, start.HomeId);
        // One matching axis is enough, since the start cell lies on an arm of the cross and not
        // inside the yard.
        Assert.True(start.X * signX > 0 || start.Y * signY > 0);
    }

    [Fact]
    public void World_units_put_the_centre_at_zero_with_y_up()
    {
        var centre = BoardLayout.GetCellAt(7, 7)!;
        Assert.Equal(new BoardPoint(0f, 0f), centre.Center);
        var below = BoardLayout.GetCellAt(7, 9)!;
        var right = BoardLayout.GetCellAt(9, 7)!;
        // Row 9 is two rows below the centre row 7, and a cell measures 0.43 units, so Y is -2 ×
        // 0.43 = -0.86.
        Assert.Equal(-0.86f, below.Y, 5);
        Assert.Equal(0f, below.X, 5);
        Assert.Equal(0.86f, right.X, 5);
        Assert.Equal(BoardLayout.GetCell(0, 51).Id, BoardLayout.GetCellAt(7, 13)!.Id);
        // The home column of corner 0 begins in row 13, six rows below the centre: -6 × 0.43 =
        // -2.58.
        Assert.Equal(-2.58f, BoardLayout.GetCell(0, 51).Y, 5);
        // Lower on the screen draws later.
        Assert.True(below.SortIndex > centre.SortIndex);
        // Half of 15 cells is 7.5, and 7.5 × 0.43 = 3.225, measured to the board's outer edge.
        Assert.Equal(3.225f, BoardLayout.HalfExtent, 5);
    }

    [Fact]
    public void Lookups_outside_the_board_answer_absent()
    {
        // Cell ids run from 0 to CellCount - 1, so these two calls test the first value beyond
        // each end.
        Assert.Equal(-1, BoardLayout.IndexOfCell(0, -1));
        Assert.Equal(-1, BoardLayout.IndexOfCell(0, BoardLayout.CellCount));
        // Column 0, row 0 is inside the grid but holds no cell. The next two lookups lie outside
        // the grid, whose last column is 14, and get the same null answer.
        Assert.Null(BoardLayout.GetCellAt(0, 0));
        Assert.Null(BoardLayout.GetCellAt(-1, 7));
        Assert.Null(BoardLayout.GetCellAt(15, 7));
    }
}
