using Ludo.Rules;

namespace Ludo.Desktop.Art;

public sealed partial record BoardPlan
{
    /// <summary>
    /// Colour painted in a corner of the unturned picture. The game turns the picture so that the table colour
    /// lands on corner 0 (blue needs no turn), hence corner k shows colour (k + 3) mod 4: blue bottom-left,
    /// red top-left, green top-right, yellow bottom-right.
    /// </summary>
    public static int PictureColor(int corner) => Ludo.Client.Game.BoardColor.GetPictureCornerColor(corner);

    /// <summary>The board exactly as the rules lay it out: every square, yard slot and colour from the topology.</summary>
    public static BoardPlan FromRules()
    {
        var cells = new List<BoardCellArt>();
        foreach (var cell in BoardLayout.Cells)
        {
            if (cell.Type == CellType.WinBox) continue;
            var arrow = cell.Arrow switch
            {
                Ludo.Rules.Arrow.Up => BoardArrow.Up,
                Ludo.Rules.Arrow.Down => BoardArrow.Down,
                Ludo.Rules.Arrow.Left => BoardArrow.Left,
                Ludo.Rules.Arrow.Right => BoardArrow.Right,
                _ => BoardArrow.None,
            };
            // an arrow points into the home column of the corner whose walk turns there
            var arrowOwner = cell.Arrow switch
            {
                Ludo.Rules.Arrow.Up => 0,
                Ludo.Rules.Arrow.Right => 1,
                Ludo.Rules.Arrow.Down => 2,
                Ludo.Rules.Arrow.Left => 3,
                _ => -1,
            };
            var kind = cell.Type switch
            {
                CellType.Door => BoardCellKind.Start,
                CellType.Star => BoardCellKind.Star,
                _ when cell.IsColored && cell.HomeId >= 0 => BoardCellKind.HomeColumn,
                _ => BoardCellKind.Track,
            };
            var color = kind is BoardCellKind.Start or BoardCellKind.HomeColumn ? PictureColor(cell.HomeId)
                : arrowOwner >= 0 ? PictureColor(arrowOwner) : -1;
            cells.Add(new BoardCellArt(cell.Column, cell.Row, kind, color, cell.IsSafe, arrow));
        }
        var yards = new List<BoardYardArt>();
        for (var corner = 0; corner < BoardLayout.CornerCount; corner++)
        {
            var (minC, minR, maxC, _) = BoardLayout.GetYardBounds(corner);
            var slots = new (float X, float Y)[BoardConstants.PawnsPerSeat];
            for (var p = 0; p < slots.Length; p++)
            {
                var w = BoardLayout.GetYardSlot(corner, p);
                // world → grid square centre, then to the painter's units (square c spans c .. c + 1)
                slots[p] = (w.X / BoardLayout.CellSize + 7f + 0.5f, 7f - w.Y / BoardLayout.CellSize + 0.5f);
            }
            yards.Add(new BoardYardArt(minC, minR, maxC - minC + 1, PictureColor(corner), slots));
        }
        // the centre square's sides face the home columns: left corner 1, top corner 2, right corner 3, bottom corner 0
        var win = BoardLayout.GetCellById(BoardLayout.WinBoxId);
        return new BoardPlan(BoardLayout.GridSize, cells, yards, (win.Column - 1, win.Row - 1, 3),
            [PictureColor(1), PictureColor(2), PictureColor(3), PictureColor(0)]);
    }
}
