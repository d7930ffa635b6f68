/*
 * Draws the playing pieces with vector calls: a pawn in any colour, a still die and one frame of a
 * die in mid-roll. The public methods hand Paint.Fit a callback and a design size, 60 by 80 for
 * the pawn and 100 by 100 for the die, so the numbers inside the callbacks are design units, not
 * pixels. Both dice methods end in DiceBody, which reads its pip positions from the Pips table.
 * Parts are painted back to front, so the order of the draw calls decides what covers what.
 */
using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Pawns, dice faces and the dice roll frames.</summary>
public static class PieceArt
{
    /// <summary>A glossy pawn: soft shadow, bell-shaped body and a round head, lit from the upper left.</summary>
    public static void Pawn(SKCanvas c, float w, float h, SKColor color)
    {
        Paint.Fit(c, w, h, 60, 80, (c2, W, H) =>
        {
            var dark = Paint.Darken(color, 0.45f);
            var light = Paint.Lighten(color, 0.45f);
            using (var sh = Paint.Fill(new SKColor(0, 0, 0, 110)))
            {
                sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
                c2.DrawOval(new SKRect(8, 66, 52, 78), sh);
            }
            // body
            using var body = new SKPath();
            // The outline mirrors about x = 30: it rises from the left foot to a neck 12 units
            // wide (24 to 36), then comes down on the right. The last curve bows the base, which
            // reaches y = 74.5 in the middle, inside the shadow oval.
            body.MoveTo(10, 70);
            body.CubicTo(10, 58, 20, 50, 24, 36);
            body.LineTo(36, 36);
            body.CubicTo(40, 50, 50, 58, 50, 70);
            body.CubicTo(44, 76, 16, 76, 10, 70);
            body.Close();
            using (var bp = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(10, 0), new SKPoint(50, 0),
                    [light, color, dark], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
            }) c2.DrawPath(body, bp);
            using (var rim = Paint.Stroke(Paint.Darken(color, 0.6f), 1.6f)) c2.DrawPath(body, rim);
            // collar
            using (var collar = Paint.Vertical(Paint.Lighten(color, 0.25f), dark, 33, 41)) c2.DrawOval(new SKRect(16, 33, 44, 41), collar);
            using (var white = Paint.Stroke(new SKColor(255, 255, 255, 170), 1.4f)) c2.DrawOval(new SKRect(17, 34, 43, 40), white);
            // head
            var hc = new SKPoint(30, 22);
            // The gradient centre (25, 16) sits up and left of the head centre (30, 22), which
            // moves the bright spot towards the light.
            using (var head = Paint.Radial(new SKPoint(25, 16), 18, Paint.Lighten(color, 0.6f), color, dark)) c2.DrawCircle(hc, 14, head);
            using (var hr = Paint.Stroke(Paint.Darken(color, 0.6f), 1.6f)) c2.DrawCircle(hc, 14, hr);
            using (var highlight = Paint.Radial(new SKPoint(24, 15), 6, new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 0)))
                c2.DrawCircle(24, 15, 6, highlight);
            using (var sheen = Paint.Fill(new SKColor(255, 255, 255, 80))) c2.DrawOval(new SKRect(15, 50, 21, 66), sheen);
        });
    }

    /// <summary>
    /// Indexed by face value minus one. The pairs are fractions of the face rectangle, so they hold
    /// if that rectangle changes.
    /// </summary>
    static readonly (float X, float Y)[][] Pips =
    [
        [(0.5f, 0.5f)],
        [(0.27f, 0.27f), (0.73f, 0.73f)],
        [(0.27f, 0.27f), (0.5f, 0.5f), (0.73f, 0.73f)],
        [(0.27f, 0.27f), (0.73f, 0.27f), (0.27f, 0.73f), (0.73f, 0.73f)],
        [(0.27f, 0.27f), (0.73f, 0.27f), (0.5f, 0.5f), (0.27f, 0.73f), (0.73f, 0.73f)],
        [(0.27f, 0.25f), (0.73f, 0.25f), (0.27f, 0.5f), (0.73f, 0.5f), (0.27f, 0.75f), (0.73f, 0.75f)],
    ];

    /// <summary>A die face (1–6; 0 is the blank face) as an ivory rounded cube with sunk pips.</summary>
    public static void DiceFace(SKCanvas c, float w, float h, int value)
    {
        Paint.Fit(c, w, h, 100, 100, (c2, W, H) => DiceBody(c2, value, 0));
    }

    /// <summary>
    /// Paints the die in the 100 by 100 design space. blurSigma softens the pips alone; at 0 they
    /// stay sharp.
    /// </summary>
    static void DiceBody(SKCanvas c, int value, float blurSigma)
    {
        var r = new SKRect(8, 6, 92, 90);
        using (var sh = Paint.Fill(new SKColor(0, 0, 0, 100)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            c.DrawRoundRect(new SKRect(10, 12, 94, 96), 18, 18, sh);
        }
        using (var side = Paint.Fill(SKColor.Parse("#C9C2B8"))) c.DrawRoundRect(new SKRect(8, 10, 92, 94), 18, 18, side);
        using (var face = Paint.Radial(new SKPoint(35, 30), 80, SKColors.White, SKColor.Parse("#F3EEE6"), SKColor.Parse("#DDD5CA")))
            c.DrawRoundRect(r, 18, 18, face);
        using (var edge = Paint.Stroke(SKColor.Parse("#B8AFA3"), 1.5f)) c.DrawRoundRect(r, 18, 18, edge);
        // Tested after the cube is painted, so a value out of range gives a die without pips
        // instead of an index error in Pips.
        if (value is < 0 or > 6) return;
        // the face before any roll: the six's pips drawn faint, so it reads as a die waiting to be thrown
        var idle = value == 0;
        var pipColor = value == 1 ? Paint.Red : idle ? SKColor.Parse("#CFC6BA") : SKColor.Parse("#1E1A2E");
        // Zero borrows the six's row, index 5; otherwise a 3 reads index 2.
        foreach (var (px, py) in Pips[(idle ? 6 : value) - 1])
        {
            // The face is 84 units square from (8, 6), so a pip at (0.5, 0.5) lands on (50, 48).
            var cx = r.Left + px * r.Width;
            var cy = r.Top + py * r.Height;
            var rad = value == 1 ? 12f : 8.5f;
            // The lighter centre is shifted down and right, and the white arc below runs along the
            // pip's lower edge; together they make it look sunk under light from the upper left.
            using var pip = Paint.Radial(new SKPoint(cx + rad * 0.3f, cy + rad * 0.3f), rad * 1.2f, Paint.Lighten(pipColor, 0.25f), pipColor);
            if (blurSigma > 0) pip.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blurSigma);
            c.DrawCircle(cx, cy, rad, pip);
            using var lip = Paint.Stroke(new SKColor(255, 255, 255, 150), 1.2f);
            c.DrawArc(new SKRect(cx - rad, cy - rad, cx + rad, cy + rad), 20, 120, false, lip);
        }
    }

    /// <summary>One frame of the rolling die: a face turned and smeared as if tumbling.</summary>
    public static void DiceRollFrame(SKCanvas c, float w, float h, int frame)
    {
        Paint.Fit(c, w, h, 100, 100, (c2, W, H) =>
        {
            // For frames from 0 up this cycles through 1 to 6 and so avoids the idle face. Frame 7
            // shows a 2 turned by 282 degrees.
            var face = frame % 6 + 1;
            var angle = 23f + frame * 37f;
            c2.Save();
            // The two translations make (50, 50) the pivot for both turn and scale. Unscaled, a
            // turned face would reach about 52 units from its centre, past the 50-unit half width;
            // at 0.86 it reaches about 45.
            c2.Translate(50, 50);
            c2.RotateDegrees(angle);
            c2.Scale(0.86f);
            c2.Translate(-50, -50);
            using var layer = new SKPaint { ImageFilter = SKImageFilter.CreateBlur(2.2f, 0.8f) };
            c2.SaveLayer(layer);
            DiceBody(c2, face, 0.8f);
            // The first Restore composites the layer through its blur; the second undoes the turn.
            // The streaks are therefore neither blurred nor rotated by the canvas, and take the
            // angle into their own start positions.
            c2.Restore();
            c2.Restore();
            // speed streaks
            using var streak = Paint.Stroke(new SKColor(255, 255, 255, 150), 3);
            c2.DrawArc(new SKRect(4, 4, 96, 96), angle + 180, 50, false, streak);
            c2.DrawArc(new SKRect(10, 10, 90, 90), angle, 40, false, streak);
        });
    }
}
