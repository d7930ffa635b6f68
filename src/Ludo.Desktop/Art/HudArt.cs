/*
 * Paints the small markers shown around seats, pawns and scores, such as crowns, medals, timer
 * rings, halos and ticks. Crown, RankBadge and Coin draw in fixed design units inside a Paint.Fit
 * callback, while the others work out their sizes from the box they are given. Layers go down back
 * to front, so reordering the draws changes what is visible. Several pieces are white or nearly so
 * because their colour is applied later as a tint. Nothing is stored between calls, and each call
 * disposes the brushes and paths it creates.
 */
using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Crown, rank badges, timer ring, seat panels, stars, trail dots, selection rings, coins.</summary>
public static class HudArt
{
    public static void Crown(SKCanvas c, float w, float h)
    {
        Paint.Fit(c, w, h, 100, 80, (c2, W, H) =>
        {
            // One outline serves the shadow, the gold body and the rim, so a change to these
            // points moves all three together.
            using var path = new SKPath();
            path.MoveTo(10, 66); path.LineTo(6, 22); path.LineTo(30, 42); path.LineTo(50, 10);
            path.LineTo(70, 42); path.LineTo(94, 22); path.LineTo(90, 66); path.Close();
            // The 4-unit drop is wrapped in Save and Restore; otherwise the body and jewels would
            // be shifted down too.
            using (var sh = Paint.Fill(new SKColor(0, 0, 0, 90))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c2.Save(); c2.Translate(0, 4); c2.DrawPath(path, sh); c2.Restore(); }
            using (var gold = Paint.Vertical(SKColor.Parse("#FFE680"), SKColor.Parse("#E09A00"), 10, 66)) c2.DrawPath(path, gold);
            using (var rim = Paint.Stroke(SKColor.Parse("#9A5B00"), 2.5f)) c2.DrawPath(path, rim);
            // Spans 62 to 76 and hides the crown's lower edge at 66, so it has to follow the body
            // and rim, and the gems have to follow it.
            using (var band = Paint.Vertical(SKColor.Parse("#FFD54F"), SKColor.Parse("#C77C00"), 62, 76)) c2.DrawRoundRect(new SKRect(8, 62, 92, 76), 4, 4, band);
            using (var gem = Paint.Radial(new SKPoint(48, 66), 6, SKColor.Parse("#FF8A80"), Paint.Red)) c2.DrawCircle(50, 69, 5, gem);
            using (var gem2 = Paint.Radial(new SKPoint(24, 66), 5, SKColor.Parse("#80D8FF"), Paint.Blue)) { c2.DrawCircle(26, 69, 4, gem2); c2.DrawCircle(74, 69, 4, gem2); }
            using (var ball = Paint.Radial(new SKPoint(48, 8), 6, SKColors.White, SKColor.Parse("#FFC107"))) { c2.DrawCircle(50, 10, 5, ball); c2.DrawCircle(6, 22, 4.5f, ball); c2.DrawCircle(94, 22, 4.5f, ball); }
        });
    }

    /// <summary>Rank badge: a medal ribbon and a coloured disc with the number (gold, silver, bronze, then plain).</summary>
    public static void RankBadge(SKCanvas c, float w, float h, int rank)
    {
        Paint.Fit(c, w, h, 100, 100, (c2, W, H) =>
        {
            // Ranks 1 to 3 get medal colours; any other number, zero and negatives included, falls
            // through to purple.
            var (hi, lo) = rank switch
            {
                1 => (SKColor.Parse("#FFE680"), SKColor.Parse("#E0A100")),
                2 => (SKColor.Parse("#F5F7FA"), SKColor.Parse("#9AA5B1")),
                3 => (SKColor.Parse("#F3B27A"), SKColor.Parse("#A0522D")),
                _ => (SKColor.Parse("#D1B3FF"), SKColor.Parse("#6A3FB5")),
            };
            // The ribbons come before the disc, which starts at y = 32 and covers their lower ends
            // at 40 to 44.
            using (var rib = Paint.Fill(Paint.Red))
            {
                using var p = new SKPath();
                p.MoveTo(30, 0); p.LineTo(44, 0); p.LineTo(56, 40); p.LineTo(42, 44); p.Close();
                c2.DrawPath(p, rib);
            }
            using (var rib2 = Paint.Fill(Paint.Blue))
            {
                // Mirrors the red ribbon about x = 50 (30 becomes 70, 44 becomes 56) and lies over
                // it where they cross.
                using var p = new SKPath();
                p.MoveTo(70, 0); p.LineTo(56, 0); p.LineTo(44, 40); p.LineTo(58, 44); p.Close();
                c2.DrawPath(p, rib2);
            }
            // The off-centre highlight is spread over three even stops: lightest at (42, 52), the
            // plain light tone 20 units out and the dark tone from 40 on.
            using (var disc = Paint.Radial(new SKPoint(42, 52), 40, Paint.Lighten(hi, 0.3f), hi, lo)) c2.DrawCircle(50, 64, 32, disc);
            using (var rim = Paint.Stroke(Paint.Darken(lo, 0.3f), 3)) c2.DrawCircle(50, 64, 32, rim);
            using (var inner = Paint.Stroke(new SKColor(255, 255, 255, 140), 2)) c2.DrawCircle(50, 64, 25, inner);
            TextArt.Centered(c2, rank.ToString(System.Globalization.CultureInfo.InvariantCulture), 50, 64, 38, Paint.Darken(lo, 0.45f), SKColors.White, 0);
        });
    }

    /// <summary>The turn timer: a bright ring (the host fills it radially) with a light inner edge.</summary>
    public static void TimerRing(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        var t = s * 0.09f;
        // The sweep starts at the right and runs clockwise, with its five colours a quarter turn
        // apart: yellow at the bottom, orange at the left, red at the top. The first colour is
        // repeated at the end so no seam shows at the right.
        using var p = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = t,
            Shader = SKShader.CreateSweepGradient(new SKPoint(w / 2, h / 2),
                [SKColor.Parse("#7CFC00"), SKColor.Parse("#FFEB3B"), SKColor.Parse("#FF9800"), SKColor.Parse("#F44336"), SKColor.Parse("#7CFC00")], null),
        };
        // The radius leaves the stroke 1 unit inside the box: for s = 100, t is 9 and the band
        // covers 40 to 49, with the light edge below centred on 40.
        c.DrawCircle(w / 2, h / 2, s / 2 - t / 2 - 1, p);
        using var edge = Paint.Stroke(new SKColor(255, 255, 255, 160), Math.Max(1, t * 0.15f));
        c.DrawCircle(w / 2, h / 2, s / 2 - t - 1, edge);
    }

    /// <summary>A ring of dashes that turns under an offered pawn.</summary>
    public static void SelectionRing(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        using var p = Paint.Stroke(SKColors.White, s * 0.07f);
        // Dash and gap scale with the ring. One pair takes 0.19 s of a circumference of about 2.64
        // s, so nearly 14 dashes fit; the round caps of Paint.Stroke extend into the gaps.
        p.PathEffect = SKPathEffect.CreateDash([s * 0.12f, s * 0.07f], 0);
        using var glow = Paint.Stroke(new SKColor(255, 255, 160, 140), s * 0.14f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.04f);
        // The wider blurred ring goes first so that the crisp dashes stay on top of it.
        c.DrawCircle(w / 2, h / 2, s * 0.42f, glow);
        c.DrawCircle(w / 2, h / 2, s * 0.42f, p);
    }

    /// <summary>A round white dot (tinted by the game) with a soft edge: trail markers and yard-slot discs.</summary>
    public static void Dot(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        using var p = Paint.Radial(new SKPoint(w / 2, h / 2), s / 2, SKColors.White, SKColors.White, new SKColor(255, 255, 255, 0));
        // Replaces the shader to set the stops by hand. Even spacing would begin the fade at half
        // the radius; here the dot is solid to 70% and only the last 30% softens.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), s / 2, [SKColors.White, SKColors.White, new SKColor(255, 255, 255, 0)], [0, 0.7f, 1], SKShaderTileMode.Clamp);
        c.DrawCircle(w / 2, h / 2, s / 2, p);
    }

    /// <summary>A plain white circle with a crisp edge, for tinting.</summary>
    public static void Circle(SKCanvas c, float w, float h)
    {
        using var p = Paint.Fill(SKColors.White);
        // An oval, so a box that is not square gives an ellipse; the inset of 1 leaves room for
        // the smoothed edge.
        c.DrawOval(new SKRect(1, 1, w - 1, h - 1), p);
    }

    public static void Coin(SKCanvas c, float w, float h)
    {
        Paint.Fit(c, w, h, 100, 100, (c2, W, H) =>
        {
            // The same radius as the face but 5 units lower, so a dark crescent shows beneath it
            // and reads as the coin's thickness.
            using (var edge = Paint.Fill(SKColor.Parse("#B8860B"))) c2.DrawCircle(50, 53, 44, edge);
            using (var face = Paint.Radial(new SKPoint(38, 34), 60, SKColor.Parse("#FFF3B0"), SKColor.Parse("#FFC93C"), SKColor.Parse("#E09A00"))) c2.DrawCircle(50, 48, 44, face);
            using (var ring = Paint.Stroke(SKColor.Parse("#C98A00"), 4)) c2.DrawCircle(50, 48, 34, ring);
            using var star = Paint.Star(50, 49, 22, 9);
            using (var sp = Paint.Fill(SKColor.Parse("#FFF8DC"))) c2.DrawPath(star, sp);
            using (var so = Paint.Stroke(SKColor.Parse("#C98A00"), 2.5f)) c2.DrawPath(star, so);
        });
    }

    public static void StarIcon(SKCanvas c, float w, float h, SKColor color)
    {
        var s = Math.Min(w, h);
        // The centre is lowered because a five-pointed star reaches a full radius up but only
        // about 0.81 of it down. With s = 100 the tip is at y = 6 and the feet are near 91.
        using var star = Paint.Star(w / 2, h / 2 + s * 0.03f, s * 0.47f, s * 0.2f);
        using var f = Paint.Vertical(Paint.Lighten(color, 0.4f), Paint.Darken(color, 0.15f), 0, h);
        c.DrawPath(star, f);
        using var o = Paint.Stroke(Paint.Darken(color, 0.45f), Math.Max(1, s * 0.04f));
        c.DrawPath(star, o);
    }

    /// <summary>A seat's profile panel: dark glassy rounded card with a coloured top edge left to the tint.</summary>
    public static void SeatPanel(SKCanvas c, float w, float h)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        var rad = Math.Min(w, h) * 0.22f;
        // Body and border are white to pale grey so that a tint carries through; the shadow share
        // of 0.04 is a little below Panel's default.
        Paint.Panel(c, r, rad, SKColor.Parse("#FFFFFF"), SKColor.Parse("#D9DEE8"), SKColor.Parse("#FFFFFF"), 0.04f);
    }

    /// <summary>A glowing halo that pulses behind the seat whose turn it is (white, tinted with the seat colour).</summary>
    public static void Glow(SKCanvas c, float w, float h)
    {
        // The fade radius is half the shorter side while the oval fills the box, so a 200 x 100
        // box shows a round glow that ends 50 from the centre.
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), Math.Min(w, h) / 2,
                [new SKColor(255, 255, 255, 230), new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 0)], [0, 0.55f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawOval(new SKRect(0, 0, w, h), p);
    }

    /// <summary>A tick mark in a round box (skip-turn marks, ready marks): on = green tick, off = empty ring.</summary>
    public static void Check(SKCanvas c, float w, float h, bool on)
    {
        var s = Math.Min(w, h);
        var cx = w / 2; var cy = h / 2;
        if (on)
        {
            using var f = Paint.Radial(new SKPoint(cx - s * 0.1f, cy - s * 0.1f), s * 0.6f, SKColor.Parse("#A5F28C"), SKColor.Parse("#2E9E28"));
            c.DrawCircle(cx, cy, s * 0.45f, f);
            using var t = Paint.Stroke(SKColors.White, s * 0.12f);
            using var p = new SKPath();
            // A single path of three points, so the corner gets the stroke's round join instead of
            // two separate line ends.
            p.MoveTo(cx - s * 0.22f, cy); p.LineTo(cx - s * 0.05f, cy + s * 0.17f); p.LineTo(cx + s * 0.24f, cy - s * 0.17f);
            c.DrawPath(p, t);
        }
        else
        {
            using var f = Paint.Fill(new SKColor(0, 0, 0, 70));
            c.DrawCircle(cx, cy, s * 0.45f, f);
            // For s = 100 the ring covers 36.5 to 43.5, inside the dark disc of radius 45.
            using var o = Paint.Stroke(new SKColor(255, 255, 255, 200), s * 0.07f);
            c.DrawCircle(cx, cy, s * 0.4f, o);
        }
    }
}
