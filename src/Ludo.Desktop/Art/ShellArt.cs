/*
 * Paints the pictures around the game itself: logo, icon, lobby cards, form controls, spinner and
 * confetti. Some methods draw in fixed design units through Paint.Fit, others scale by the width
 * or the shorter side. Lobby cards come in two steps: Tile paints the card and calls back with a
 * 300-unit canvas, and the Tile... methods taking a canvas and a side draw pictures laid out for
 * that square. Pieces, boards, icons and text come from the sibling art classes, placed by a
 * Translate between Save and Restore so that no offset leaks into the next drawing.
 */
using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Logo, app icon, lobby tiles, toggles, switches, the spinner and the confetti burst.</summary>
public static class ShellArt
{
    public static readonly SKColor Purple = SKColor.Parse("#6A3FB5");

    /// <summary>Four pawns around a die, the word LUDO below.</summary>
    public static void Logo(SKCanvas c, float w, float h)
    {
        Paint.Fit(c, w, h, 420, 300, (c2, W, H) =>
        {
            // the halo stays inside the picture: a clipped one shows a hard straight edge
            using (var glow = Paint.Radial(new SKPoint(210, 125), 122, new SKColor(255, 230, 120, 120), new SKColor(255, 230, 120, 0))) c2.DrawCircle(210, 125, 122, glow);
            (float X, float Y, int Color, float S)[] pawns = [(95, 40, 0, 1.5f), (255, 40, 1, 1.5f), (60, 95, 3, 1.7f), (290, 95, 2, 1.7f)];
            // Array order is paint order: the two smaller pawns go first and the larger ones at
            // the sides follow, which puts them in front. The third value indexes Paint.Seat, and
            // a scale of 1.5 gives a pawn 90 by 120.
            foreach (var (x, y, col, s) in pawns)
            {
                c2.Save(); c2.Translate(x, y); PieceArt.Pawn(c2, 60 * s, 80 * s, Paint.Seat[col]); c2.Restore();
            }
            // The pivot (60, 60) is the middle of the 120-unit die, so the tilt leaves its centre
            // at (210, 120), on the vertical axis of the logo.
            c2.Save(); c2.Translate(150, 60); c2.RotateDegrees(-12, 60, 60); PieceArt.DiceFace(c2, 120, 120, 6); c2.Restore();
            TextArt.Centered(c2, "LUDO", 210, 250, 110, SKColor.Parse("#FFF176"), SKColor.Parse("#4A148C"), 14, SKColor.Parse("#FF9800"), 5);
        });
    }

    /// <summary>
    /// Uses a square of the shorter side at the top left corner; in an oblong area the rest stays
    /// unpainted.
    /// </summary>
    public static void AppIcon(SKCanvas c, float w, float h, BoardPlan plan)
    {
        var s = Math.Min(w, h);
        using var clip = new SKRoundRect(new SKRect(0, 0, s, s), s * 0.2f, s * 0.2f);
        c.Save();
        c.ClipRoundRect(clip, antialias: true);
        BoardArt.Board(c, s, s, plan);
        c.Restore();
        // The rounded clip is already lifted here. The offset and size centre the die: 0.32 + 0.36
        // + 0.32 = 1.
        c.Save(); c.Translate(s * 0.32f, s * 0.32f); PieceArt.DiceFace(c, s * 0.36f, s * 0.36f, 5); c.Restore();
    }

    /// <summary>Deep purple to indigo with faint dice and stars scattered over it.</summary>
    public static void LobbyBackground(SKCanvas c, float w, float h)
    {
        using (var g = Paint.Vertical(SKColor.Parse("#4B1E8C"), SKColor.Parse("#1B1F6B"), 0, h)) c.DrawRect(0, 0, w, h, g);
        using (var glow = Paint.Radial(new SKPoint(w * 0.5f, h * 0.3f), w * 0.9f, new SKColor(255, 120, 220, 70), new SKColor(255, 120, 220, 0))) c.DrawRect(0, 0, w, h, glow);
        // Sizes below are given for a width of 720 and multiplied by k, so the pattern keeps its
        // proportions at other widths.
        var k = w / 720f;
        // The fixed seed repeats the same scatter on each repaint. Both loops share this one
        // sequence, so adding, removing or reordering a NextDouble call moves everything drawn
        // after it.
        var rnd = new Random(11);
        using var faint = Paint.Stroke(new SKColor(255, 255, 255, 26), 3 * k);
        using var faintFill = Paint.Fill(new SKColor(255, 255, 255, 22));
        for (var i = 0; i < 14; i++)
        {
            var x = (float)rnd.NextDouble() * w; var y = (float)rnd.NextDouble() * h; var s = (40 + (float)rnd.NextDouble() * 50) * k;
            // With the origin moved to the die's centre, the square and its three pips can be
            // given as offsets around zero and turn together.
            c.Save(); c.Translate(x, y); c.RotateDegrees((float)rnd.NextDouble() * 90);
            c.DrawRoundRect(new SKRect(-s / 2, -s / 2, s / 2, s / 2), s * 0.2f, s * 0.2f, faint);
            c.DrawCircle(-s * 0.22f, -s * 0.22f, s * 0.07f, faintFill); c.DrawCircle(s * 0.22f, s * 0.22f, s * 0.07f, faintFill); c.DrawCircle(0, 0, s * 0.07f, faintFill);
            c.Restore();
        }
        for (var i = 0; i < 22; i++)
        {
            using var star = Paint.Star((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, (8 + (float)rnd.NextDouble() * 14) * k, (3.5f + (float)rnd.NextDouble() * 5) * k);
            c.DrawPath(star, faintFill);
        }
    }

    public static void AvatarFrame(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        var t = s * 0.08f;
        // The ring gradient begins and ends on the same colour, which hides the seam where the
        // sweep closes. Null positions spread the colours evenly.
        using var ring = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = t,
            Shader = SKShader.CreateSweepGradient(new SKPoint(w / 2, h / 2),
                [SKColor.Parse("#FFF3B0"), SKColor.Parse("#E0A100"), SKColor.Parse("#FFE680"), SKColor.Parse("#B07A00"), SKColor.Parse("#FFF3B0")], null),
        };
        // A stroke straddles its radius. With s = 100 the ring is 8 wide at radius 45 and covers
        // 41 to 49; the two thin edges at 48.5 and 41.5 then trim its outer and inner rims. The
        // middle is left unpainted.
        c.DrawCircle(w / 2, h / 2, s / 2 - t / 2 - 1, ring);
        using var edge = Paint.Stroke(SKColor.Parse("#8A5A00"), Math.Max(1, s * 0.012f));
        c.DrawCircle(w / 2, h / 2, s / 2 - 1.5f, edge);
        c.DrawCircle(w / 2, h / 2, s / 2 - t - 0.5f, edge);
    }

    /// <summary>A lobby card: coloured gradient, soft rays, a picture drawn by <paramref name="art"/> in the middle.</summary>
    public static void Tile(SKCanvas c, float w, float h, SKColor color, Action<SKCanvas, float> art)
    {
        Paint.Fit(c, w, h, 300, 300, (c2, W, H) =>
        {
            Paint.Panel(c2, new SKRect(8, 6, 292, 288), 40, Paint.Lighten(color, 0.25f), Paint.Darken(color, 0.25f), Paint.Lighten(color, 0.6f), 0.04f);
            c2.Save();
            // Keeps the rays inside the card's rim. They are 300 units long and would otherwise
            // run over the border.
            c2.ClipRoundRect(new SKRoundRect(new SKRect(14, 12, 286, 282), 34, 34), antialias: true);
            using var ray = Paint.Fill(new SKColor(255, 255, 255, 22));
            // Stepping by two paints six wedges of 30 degrees with equal gaps between them.
            for (var i = 0; i < 12; i += 2)
            {
                using var p = new SKPath();
                var a0 = i * MathF.PI / 6; var a1 = (i + 1) * MathF.PI / 6;
                p.MoveTo(150, 140); p.LineTo(150 + 300 * MathF.Cos(a0), 140 + 300 * MathF.Sin(a0)); p.LineTo(150 + 300 * MathF.Cos(a1), 140 + 300 * MathF.Sin(a1)); p.Close();
                c2.DrawPath(p, ray);
            }
            // The clip ends before the callback runs, so a picture may reach over the card's inner
            // edge.
            c2.Restore();
            art(c2, 300);
        });
    }

    /// <summary>
    /// Positions are absolute within the 300-unit square that Tile provides. The icon box shares
    /// the globe's centre and size: 62 + 88 = 150 and 47 + 88 = 135. The pawns come last and stand
    /// in front.
    /// </summary>
    public static void TileOnline(SKCanvas c, float s)
    {
        using (var globe = Paint.Radial(new SKPoint(135, 110), 110, SKColor.Parse("#B3E5FC"), SKColor.Parse("#0288D1"))) c.DrawCircle(150, 135, 88, globe);
        c.Save(); c.Translate(62, 47); UiArt.Icon(c, 176, 176, "world", new SKColor(255, 255, 255, 200)); c.Restore();
        c.Save(); c.Translate(48, 140); PieceArt.Pawn(c, 75, 100, Paint.Red); c.Restore();
        c.Save(); c.Translate(178, 140); PieceArt.Pawn(c, 75, 100, Paint.Yellow); c.Restore();
    }

    /// <summary>The globe of the online tile with a pawn of each colour round it.</summary>
    public static void TileOnlineFour(SKCanvas c, float s)
    {
        using (var globe = Paint.Radial(new SKPoint(135, 110), 110, SKColor.Parse("#C5CAE9"), SKColor.Parse("#283593"))) c.DrawCircle(150, 130, 80, globe);
        c.Save(); c.Translate(70, 50); UiArt.Icon(c, 160, 160, "world", new SKColor(255, 255, 255, 200)); c.Restore();
        // Pawns 58 wide at steps of 66 leave gaps of 8 and span 22 to 278, which is centred in
        // 300. The outer two stand 15 units higher, forming a shallow arc.
        var pawns = new[] { (Paint.Red, 22f, 150f), (Paint.Green, 88f, 165f), (Paint.Yellow, 154f, 165f), (Paint.Blue, 220f, 150f) };
        foreach (var (color, x, y) in pawns)
        {
            c.Save(); c.Translate(x, y); PieceArt.Pawn(c, 58, 78, color); c.Restore();
        }
    }

    public static void TileOffline(SKCanvas c, float s, BoardPlan plan)
    {
        // The board tilts about its own middle, (80, 80) of 160. The Restore keeps the pawns drawn
        // afterwards upright.
        c.Save(); c.Translate(70, 50); c.RotateDegrees(-8, 80, 80); BoardArt.Board(c, 160, 160, plan); c.Restore();
        c.Save(); c.Translate(40, 150); PieceArt.Pawn(c, 72, 96, Paint.Green); c.Restore();
        c.Save(); c.Translate(190, 150); PieceArt.Pawn(c, 72, 96, Paint.Blue); c.Restore();
    }

    public static void TilePrivate(SKCanvas c, float s, BoardPlan plan)
    {
        c.Save(); c.Translate(60, 50); BoardArt.Board(c, 180, 180, plan); c.Restore();
        // Covers exactly the board's square, 60 to 240 by 50 to 230, and dims it so that the
        // padlock stands out. It has to come between the two.
        using (var shade = Paint.Fill(new SKColor(0, 0, 0, 70))) c.DrawRoundRect(new SKRect(60, 50, 240, 230), 8, 8, shade);
        using (var body = Paint.Vertical(SKColor.Parse("#FFE082"), SKColor.Parse("#F57F17"), 120, 230)) c.DrawRoundRect(new SKRect(95, 125, 205, 225), 16, 16, body);
        using (var shackle = Paint.Stroke(SKColor.Parse("#CFD8DC"), 16)) c.DrawArc(new SKRect(112, 70, 188, 150), 180, 180, false, shackle);
        using (var hole = Paint.Fill(SKColor.Parse("#5D4037"))) { c.DrawCircle(150, 165, 11, hole); c.DrawRect(145, 168, 10, 28, hole); }
    }

    public static void TileComputer(SKCanvas c, float s)
    {
        c.Save(); c.Translate(30, 50); RobotArt.Robot(c, 160, 160, 1); c.Restore();
        c.Save(); c.Translate(170, 120); c.RotateDegrees(14, 50, 50); PieceArt.DiceFace(c, 100, 100, 6); c.Restore();
    }

    /// <summary>
    /// The phone and its screen form the backdrop, with the die centred on them (122 + 28 = 150).
    /// The yellow pawn is painted last because it overlaps the phone's lower end.
    /// </summary>
    public static void TilePassAndPlay(SKCanvas c, float s)
    {
        using (var phone = Paint.Vertical(SKColor.Parse("#37474F"), SKColor.Parse("#102027"), 40, 250)) c.DrawRoundRect(new SKRect(105, 40, 195, 250), 16, 16, phone);
        using (var screen = Paint.Vertical(SKColor.Parse("#B39DDB"), SKColor.Parse("#7E57C2"), 55, 225)) c.DrawRoundRect(new SKRect(113, 56, 187, 226), 6, 6, screen);
        c.Save(); c.Translate(122, 90); PieceArt.DiceFace(c, 56, 56, 3); c.Restore();
        c.Save(); c.Translate(20, 120); PieceArt.Pawn(c, 75, 100, Paint.Red); c.Restore();
        c.Save(); c.Translate(205, 120); PieceArt.Pawn(c, 75, 100, Paint.Green); c.Restore();
        c.Save(); c.Translate(112, 175); PieceArt.Pawn(c, 75, 100, Paint.Yellow); c.Restore();
    }

    /// <summary>A plain white icon (Tabler), with a faint shadow so it reads on light panels.</summary>
    public static void WhiteIcon(SKCanvas c, float w, float h, string icon)
    {
        using var layer = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, Math.Min(w, h) * 0.03f, Math.Min(w, h) * 0.02f, Math.Min(w, h) * 0.02f, new SKColor(0, 0, 0, 110)) };
        // Drawing into a layer makes the shadow come from the finished icon as a whole when
        // Restore composites it, rather than from each stroke. On a 100-unit icon it falls 3 units
        // down with a blur of 2.
        c.SaveLayer(layer);
        UiArt.Icon(c, w, h, icon, SKColors.White);
        c.Restore();
    }

    public static void WarningIcon(SKCanvas c, float w, float h)
    {
        Paint.Fit(c, w, h, 100, 100, (c2, W, H) =>
        {
            using var tri = new SKPath();
            tri.MoveTo(50, 8); tri.LineTo(94, 88); tri.LineTo(6, 88); tri.Close();
            using (var f = Paint.Vertical(SKColor.Parse("#FFE57F"), SKColor.Parse("#FFB300"), 8, 88)) c2.DrawPath(tri, f);
            using (var o = Paint.Stroke(SKColor.Parse("#E65100"), 5)) c2.DrawPath(tri, o);
            // An outline width of 0 makes Centered skip the outline pass, so the white given here
            // is not painted.
            TextArt.Centered(c2, "!", 50, 60, 56, SKColor.Parse("#4E2600"), SKColors.White, 0);
        });
    }

    /// <summary>An icon in a soft disc (info, network, oops, disconnected).</summary>
    public static void Badge(SKCanvas c, float w, float h, string icon, SKColor color)
    {
        var s = Math.Min(w, h);
        using (var d = Paint.Radial(new SKPoint(w / 2 - s * 0.12f, h / 2 - s * 0.15f), s * 0.6f, Paint.Lighten(color, 0.35f), color, Paint.Darken(color, 0.25f)))
            c.DrawCircle(w / 2, h / 2, s * 0.46f, d);
        c.Save();
        // Half of the 0.6 icon box is 0.3, which centres it on the disc.
        c.Translate(w / 2 - s * 0.3f, h / 2 - s * 0.3f);
        UiArt.Icon(c, s * 0.6f, s * 0.6f, icon, SKColors.White);
        c.Restore();
    }

    public static void Checkbox(SKCanvas c, float w, float h, bool on)
    {
        var s = Math.Min(w, h);
        // A centred square, inset by 6% of the side. In an area of 200 by 100 it runs from 56 to
        // 144 across and 6 to 94 down. The box and the tick are both measured from it, so they
        // move together.
        var r = new SKRect((w - s) / 2 + s * 0.06f, (h - s) / 2 + s * 0.06f, (w + s) / 2 - s * 0.06f, (h + s) / 2 - s * 0.06f);
        if (on)
        {
            using (var f = Paint.Vertical(SKColor.Parse("#9CE37D"), SKColor.Parse("#2E9E28"), r.Top, r.Bottom)) c.DrawRoundRect(r, s * 0.2f, s * 0.2f, f);
            using var t = Paint.Stroke(SKColors.White, s * 0.13f);
            using var p = new SKPath();
            p.MoveTo(r.Left + s * 0.22f, r.MidY); p.LineTo(r.Left + s * 0.4f, r.MidY + s * 0.18f); p.LineTo(r.Right - s * 0.2f, r.MidY - s * 0.18f);
            c.DrawPath(p, t);
        }
        else
        {
            using (var f = Paint.Fill(new SKColor(30, 16, 60, 150))) c.DrawRoundRect(r, s * 0.2f, s * 0.2f, f);
            using var o = Paint.Stroke(SKColors.White, s * 0.07f);
            c.DrawRoundRect(r, s * 0.2f, s * 0.2f, o);
        }
    }

    public static void Radio(SKCanvas c, float w, float h, bool on)
    {
        var s = Math.Min(w, h);
        var cx = w / 2; var cy = h / 2;
        using (var bg = Paint.Fill(new SKColor(30, 16, 60, 120))) c.DrawCircle(cx, cy, s * 0.44f, bg);
        // The ring covers 0.36 to 0.44 of s, so its outer edge meets the edge of the dark disc.
        // The dot stops at 0.24, leaving a dark gap that separates it from the ring.
        using (var ring = Paint.Stroke(on ? Paint.Gold : SKColors.White, s * 0.08f)) c.DrawCircle(cx, cy, s * 0.4f, ring);
        if (on)
        {
            using var dot = Paint.Radial(new SKPoint(cx - s * 0.06f, cy - s * 0.06f), s * 0.3f, SKColor.Parse("#FFF59D"), Paint.Gold, SKColor.Parse("#E09A00"));
            c.DrawCircle(cx, cy, s * 0.24f, dot);
        }
    }

    public static void Switch(SKCanvas c, float w, float h, bool on)
    {
        Paint.Fit(c, w, h, 108, 56, (c2, W, H) =>
        {
            var track = new SKRect(3, 5, 105, 51);
            using (var f = on ? Paint.Vertical(SKColor.Parse("#7ED957"), SKColor.Parse("#2E9E28"), 5, 51) : Paint.Vertical(SKColor.Parse("#B0B3C0"), SKColor.Parse("#6E7185"), 5, 51))
                c2.DrawRoundRect(track, 23, 23, f);
            using (var inner = Paint.Stroke(new SKColor(0, 0, 0, 50), 2)) c2.DrawRoundRect(track, 23, 23, inner);
            // With a radius of 20 both positions leave 3 units to the end of the track: 82 + 20 =
            // 102 against 105, and 26 - 20 = 6 against 3.
            var kx = on ? 82f : 26f;
            using (var sh = Paint.Fill(new SKColor(0, 0, 0, 80))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2); c2.DrawCircle(kx, 30, 20, sh); }
            using var knob = Paint.Radial(new SKPoint(kx - 6, 22), 26, SKColors.White, SKColor.Parse("#DADDE8"));
            c2.DrawCircle(kx, 28, 20, knob);
        });
    }

    /// <summary>Eight dots fading round a ring; the game spins it.</summary>
    public static void Spinner(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        for (var i = 0; i < 8; i++)
        {
            // Starts at the top and goes clockwise in steps of 45 degrees, since y grows
            // downwards.
            var a = -MathF.PI / 2 + i * MathF.PI / 4;
            // Alpha falls from 255 to 59 and the radius from 0.1 to 0.051 of s. The step suits up
            // to ten dots; an eleventh would give -25, which does not fit a byte.
            using var p = Paint.Fill(new SKColor(255, 255, 255, (byte)(255 - i * 28)));
            c.DrawCircle(w / 2 + MathF.Cos(a) * s * 0.36f, h / 2 + MathF.Sin(a) * s * 0.36f, s * (0.1f - i * 0.007f), p);
        }
    }

    /// <summary>Gold sparkles and confetti thrown out from the middle.</summary>
    public static void Confetti(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        // A fixed seed gives the same burst each time. Each piece draws its angle, distance and
        // turn in that order, so a change to the calls reshuffles the pieces after it.
        var rnd = new Random(5);
        SKColor[] cols = [Paint.Gold, Paint.Red, Paint.Green, Paint.Blue, Paint.Yellow, SKColor.Parse("#FF80AB")];
        for (var i = 0; i < 46; i++)
        {
            var a = (float)rnd.NextDouble() * MathF.Tau;
            // Distances run from 0.12 to 0.48 of s: the middle stays open and each piece's centre
            // stays inside the square.
            var d = (0.12f + (float)rnd.NextDouble() * 0.36f) * s;
            var x = w / 2 + MathF.Cos(a) * d; var y = h / 2 + MathF.Sin(a) * d;
            var col = cols[i % cols.Length];
            c.Save(); c.Translate(x, y); c.RotateDegrees((float)rnd.NextDouble() * 180);
            // Every third piece is a star with its own pale yellow and ignores col. Shape and
            // colour both follow from i, so changing the length of cols also changes which colours
            // fall on the rectangles.
            if (i % 3 == 0)
            {
                using var st = Paint.Star(0, 0, s * 0.035f, s * 0.014f, 4);
                using var sp = Paint.Fill(SKColor.Parse("#FFF59D"));
                c.DrawPath(st, sp);
            }
            else
            {
                using var p = Paint.Fill(col);
                c.DrawRect(-s * 0.016f, -s * 0.008f, s * 0.032f, s * 0.016f, p);
            }
            c.Restore();
        }
    }

    /// <summary>A white flag on a pole with a grey globe: the country is not known.</summary>
    public static void NeutralFlag(SKCanvas c, float w, float h)
    {
        Paint.Fit(c, w, h, 64, 44, (c2, W, H) =>
        {
            var r = new SKRect(4, 3, 60, 41);
            // SKRect is a struct, so sr is a copy; offsetting it for the shadow leaves r in place
            // for the flag and its outline.
            using (var sh = Paint.Fill(new SKColor(0, 0, 0, 70))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.5f); var sr = r; sr.Offset(0, 1.5f); c2.DrawRoundRect(sr, 4, 4, sh); }
            using (var f = Paint.Vertical(SKColors.White, SKColor.Parse("#E6E8EF"), r.Top, r.Bottom)) c2.DrawRoundRect(r, 4, 4, f);
            using (var o = Paint.Stroke(SKColor.Parse("#B0B4C4"), 1.2f)) c2.DrawRoundRect(r, 4, 4, o);
            c2.Save(); c2.Translate(20, 9); UiArt.Icon(c2, 26, 26, "world", SKColor.Parse("#8A90A6")); c2.Restore();
        });
    }
}
