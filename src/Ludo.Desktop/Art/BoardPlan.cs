namespace Ludo.Desktop.Art;

public enum BoardCellKind { Track, Start, HomeColumn, Star, WinBox }

public enum BoardArrow { None, Up, Down, Left, Right }

/// <summary>One square of the painted board, in grid units (column, row; row 0 at the top).</summary>
public readonly record struct BoardCellArt(int Col, int Row, BoardCellKind Kind, int Color, bool Safe, BoardArrow Arrow);

/// <summary>One corner yard: its grid rectangle, colour (0 red … 3 blue) and slot centres in grid units.</summary>
public sealed record BoardYardArt(int Col, int Row, int Size, int Color, (float X, float Y)[] Slots);

/// <summary>What the board painter needs: grid size, cells, yards and the colour of each side of the win box.</summary>
public sealed partial record BoardPlan(int Grid, IReadOnlyList<BoardCellArt> Cells, IReadOnlyList<BoardYardArt> Yards,
    (int Col, int Row, int Size) WinBox, int[] WinColors)
{
    /// <summary>
    /// The classic cross board: yards red top-left, green top-right, yellow bottom-right, blue bottom-left,
    /// each colour starting on its own arm and walking clockwise. Used when no topology is given.
    /// </summary>
    public static BoardPlan Classic()
    {
        var cells = new List<BoardCellArt>();
        var special = new Dictionary<(int, int), BoardCellArt>
        {
            [(1, 6)] = new(1, 6, BoardCellKind.Start, 0, true, BoardArrow.None),
            [(8, 1)] = new(8, 1, BoardCellKind.Start, 1, true, BoardArrow.None),
            [(13, 8)] = new(13, 8, BoardCellKind.Start, 2, true, BoardArrow.None),
            [(6, 13)] = new(6, 13, BoardCellKind.Start, 3, true, BoardArrow.None),
            [(2, 8)] = new(2, 8, BoardCellKind.Star, -1, true, BoardArrow.None),
            [(6, 2)] = new(6, 2, BoardCellKind.Star, -1, true, BoardArrow.None),
            [(12, 6)] = new(12, 6, BoardCellKind.Star, -1, true, BoardArrow.None),
            [(8, 12)] = new(8, 12, BoardCellKind.Star, -1, true, BoardArrow.None),
            [(0, 7)] = new(0, 7, BoardCellKind.Track, 0, false, BoardArrow.Right),
            [(7, 0)] = new(7, 0, BoardCellKind.Track, 1, false, BoardArrow.Down),
            [(14, 7)] = new(14, 7, BoardCellKind.Track, 2, false, BoardArrow.Left),
            [(7, 14)] = new(7, 14, BoardCellKind.Track, 3, false, BoardArrow.Up),
        };
        for (var r = 0; r < 15; r++)
            for (var c = 0; c < 15; c++)
            {
                var inVertical = c is >= 6 and <= 8 && (r <= 5 || r >= 9);
                var inHorizontal = r is >= 6 and <= 8 && (c <= 5 || c >= 9);
                if (!inVertical && !inHorizontal) continue;
                if (special.TryGetValue((c, r), out var s)) { cells.Add(s); continue; }
                var home = -1;
                if (r == 7 && c is >= 1 and <= 5) home = 0;
                else if (c == 7 && r is >= 1 and <= 5) home = 1;
                else if (r == 7 && c is >= 9 and <= 13) home = 2;
                else if (c == 7 && r is >= 9 and <= 13) home = 3;
                cells.Add(home >= 0
                    ? new BoardCellArt(c, r, BoardCellKind.HomeColumn, home, true, BoardArrow.None)
                    : new BoardCellArt(c, r, BoardCellKind.Track, -1, false, BoardArrow.None));
            }
        static (float, float)[] Slots(int col, int row) =>
            [(col + 2f, row + 2f), (col + 4f, row + 2f), (col + 2f, row + 4f), (col + 4f, row + 4f)];
        var yards = new List<BoardYardArt>
        {
            new(0, 0, 6, 0, Slots(0, 0)),
            new(9, 0, 6, 1, Slots(9, 0)),
            new(9, 9, 6, 2, Slots(9, 9)),
            new(0, 9, 6, 3, Slots(0, 9)),
        };
        // left, top, right, bottom sides of the centre square take the colour of the arm they face
        return new BoardPlan(15, cells, yards, (6, 6, 3), [0, 1, 2, 3]);
    }
}
