/*
 * Paints the board in one pass from a BoardPlan, whose positions are in grid units that are
 * multiplied by the size of one cell. Board centres a square in the picture, then paints the
 * yards, the cells with their stars and arrows, the centre box and finally the frame, each over
 * what came before. Seat colours come from Paint.Seat by the indexes in the plan. The helpers
 * expect the canvas already moved to the corner of the square, so they must run before Board
 * restores it.
 */
using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Paints the whole Ludo board from a <see cref="BoardPlan"/>, so pawns land on the painted cells.</summary>
public static class BoardArt
{
    public static void Board(SKCanvas c, float w, float h, BoardPlan plan)
    {
        var s = Math.Min(w, h);
        c.Save();
        c.Translate((w - s) / 2, (h - s) / 2);
        // the grid fills the whole picture, so square centres are where the game places pawns
        var u = s / plan.Grid;
        using (var basePaint = Paint.Fill(SKColor.Parse("#FFFDF7"))) c.DrawRect(0, 0, s, s, basePaint);

        SKRect Cell(int col, int row) => new(col * u, row * u, (col + 1) * u, (row + 1) * u);

        foreach (var y in plan.Yards) Yard(c, y, u);
        using var grid = Paint.Stroke(SKColor.Parse("#9E9AA8"), Math.Max(1, u * 0.045f));
        foreach (var cell in plan.Cells)
        {
            // The centre is painted as one piece by WinBox, so its cells get neither fill nor grid
            // lines.
            if (cell.Kind == BoardCellKind.WinBox) continue;
            var r = Cell(cell.Col, cell.Row);
            // The && applies to the whole "is ... or ..." test, so a home column or start cell
            // with a negative colour stays white and Seat is not indexed with it. The gradient
            // below repeats the test, and the two must stay alike; fill is also used for the
            // outline of the start star.
            var fill = cell.Kind is BoardCellKind.HomeColumn or BoardCellKind.Start && cell.Color >= 0
                ? Paint.Seat[cell.Color]
                : SKColors.White;
            using (var cp = cell.Kind is BoardCellKind.HomeColumn or BoardCellKind.Start && cell.Color >= 0
                ? Paint.Vertical(Paint.Lighten(fill, 0.15f), Paint.Darken(fill, 0.08f), r.Top, r.Bottom)
                : Paint.Vertical(SKColors.White, SKColor.Parse("#F1EEF6"), r.Top, r.Bottom))
                c.DrawRect(r, cp);
            c.DrawRect(r, grid);
            if (cell.Kind == BoardCellKind.Star)
                Star(c, r, SKColor.Parse("#B9B3C6"), SKColor.Parse("#7E7791"));
            else if (cell.Kind == BoardCellKind.Start)
                Star(c, r, SKColors.White, Paint.Darken(fill, 0.4f));
            if (cell.Arrow != BoardArrow.None)
                Arrow(c, r, cell.Arrow, cell.Color >= 0 ? Paint.Seat[cell.Color] : Paint.Ink);
        }
        WinBox(c, plan, u);
        // The stroke is centred on its path, so an inset of half its width puts the outer edge on
        // the border of the board: at 48 per cell, width 5.76 and inset 2.88.
        using (var fr = Paint.Stroke(SKColor.Parse("#5A3E8A"), Math.Max(2, u * 0.12f))) c.DrawRect(new SKRect(u * 0.06f, u * 0.06f, s - u * 0.06f, s - u * 0.06f), fr);
        c.Restore();
    }

    static void Yard(SKCanvas c, BoardYardArt y, float u)
    {
        var color = Paint.Seat[y.Color];
        var r = new SKRect(y.Col * u, y.Row * u, (y.Col + y.Size) * u, (y.Row + y.Size) * u);
        using (var p = Paint.Vertical(Paint.Lighten(color, 0.12f), Paint.Darken(color, 0.12f), r.Top, r.Bottom)) c.DrawRect(r, p);
        // Negative amounts shrink the rectangle, leaving a coloured margin of 0.8 cell around the
        // white panel.
        var inner = r; inner.Inflate(-u * 0.8f, -u * 0.8f);
        // SKRect is a struct, so sr is a copy and shifting it for the shadow leaves the panel in
        // place.
        using (var sh = Paint.Fill(new SKColor(0, 0, 0, 70))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, u * 0.12f); var sr = inner; sr.Offset(0, u * 0.1f); c.DrawRoundRect(sr, u * 0.6f, u * 0.6f, sh); }
        using (var ip = Paint.Vertical(SKColors.White, SKColor.Parse("#EEEAF4"), inner.Top, inner.Bottom)) c.DrawRoundRect(inner, u * 0.6f, u * 0.6f, ip);
        foreach (var (sx, sy) in y.Slots)
        {
            // Slots hold centre points in grid units, not cell corners, so no half cell is added.
            // The dark disc of 0.78 cell under the slot of 0.66 shows as a rim 0.12 wide.
            var cx = sx * u; var cy = sy * u;
            using (var ring = Paint.Radial(new SKPoint(cx, cy + u * 0.08f), u * 0.8f, Paint.Darken(color, 0.35f), Paint.Darken(color, 0.1f))) c.DrawCircle(cx, cy, u * 0.78f, ring);
            using (var slot = Paint.Radial(new SKPoint(cx - u * 0.2f, cy - u * 0.25f), u * 0.9f, Paint.Lighten(color, 0.35f), color)) c.DrawCircle(cx, cy, u * 0.66f, slot);
            using var rim = Paint.Stroke(new SKColor(255, 255, 255, 170), Math.Max(1, u * 0.05f));
            c.DrawCircle(cx, cy, u * 0.66f, rim);
        }
        using var edge = Paint.Stroke(Paint.Darken(color, 0.4f), Math.Max(1, u * 0.06f));
        c.DrawRect(r, edge);
    }

    static void Star(SKCanvas c, SKRect r, SKColor fill, SKColor line)
    {
        using var star = Paint.Star(r.MidX, r.MidY + r.Height * 0.03f, r.Width * 0.38f, r.Width * 0.16f);
        using var f = Paint.Fill(fill);
        c.DrawPath(star, f);
        using var o = Paint.Stroke(line, Math.Max(1, r.Width * 0.06f));
        c.DrawPath(star, o);
    }

    static void Arrow(SKCanvas c, SKRect r, BoardArrow dir, SKColor color)
    {
        // The shape below points right, and positive angles turn clockwise on a canvas whose y
        // runs down, so 90 points down. Board filters out None; what is left falls to 270,
        // pointing up.
        var angle = dir switch { BoardArrow.Right => 0f, BoardArrow.Down => 90f, BoardArrow.Left => 180f, _ => 270f };
        c.Save();
        c.Translate(r.MidX, r.MidY);
        c.RotateDegrees(angle);
        var k = r.Width;
        using var p = new SKPath();
        // Points are in fractions of the cell width around the origin, which was moved to the
        // middle of the cell so that the rotation keeps the arrow centred.
        p.MoveTo(-0.34f * k, -0.1f * k); p.LineTo(0.02f * k, -0.1f * k); p.LineTo(0.02f * k, -0.26f * k);
        p.LineTo(0.36f * k, 0); p.LineTo(0.02f * k, 0.26f * k); p.LineTo(0.02f * k, 0.1f * k); p.LineTo(-0.34f * k, 0.1f * k); p.Close();
        using var f = Paint.Fill(color);
        c.DrawPath(p, f);
        using var o = Paint.Stroke(Paint.Darken(color, 0.4f), Math.Max(1, k * 0.04f));
        c.DrawPath(p, o);
        c.Restore();
    }

    static void WinBox(SKCanvas c, BoardPlan plan, float u)
    {
        var (col, row, size) = plan.WinBox;
        var r = new SKRect(col * u, row * u, (col + size) * u, (row + size) * u);
        var centre = new SKPoint(r.MidX, r.MidY);
        // The order left, top, right, bottom must match plan.WinColors, because the loop below
        // pairs them by index. Each triangle has one side of the box as its base and its tip at
        // the centre.
        SKPoint[][] tris =
        [
            [new(r.Left, r.Top), centre, new(r.Left, r.Bottom)],   // left
            [new(r.Left, r.Top), new(r.Right, r.Top), centre],     // top
            [new(r.Right, r.Top), new(r.Right, r.Bottom), centre], // right
            [new(r.Left, r.Bottom), centre, new(r.Right, r.Bottom)], // bottom
        ];
        for (var i = 0; i < 4; i++)
        {
            var color = Paint.Seat[plan.WinColors[i]];
            using var path = new SKPath();
            path.AddPoly(tris[i], true);
            using var p = Paint.Radial(centre, r.Width * 0.7f, Paint.Lighten(color, 0.35f), color, Paint.Darken(color, 0.2f));
            c.DrawPath(path, p);
            using var o = Paint.Stroke(new SKColor(255, 255, 255, 200), Math.Max(1, u * 0.05f));
            c.DrawPath(path, o);
        }
        // The highlight sits a tenth of a cell up and left of the centre. The star is drawn last,
        // over the point where the four triangles meet.
        using var hub = Paint.Radial(new SKPoint(centre.X - u * 0.1f, centre.Y - u * 0.1f), u * 0.6f, SKColors.White, SKColor.Parse("#FFD54F"));
        using var star = Paint.Star(centre.X, centre.Y, u * 0.5f, u * 0.22f);
        c.DrawPath(star, hub);
        using var so = Paint.Stroke(SKColor.Parse("#B07A00"), Math.Max(1, u * 0.04f));
        c.DrawPath(star, so);
    }
}
