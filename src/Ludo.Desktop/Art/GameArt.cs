/*
 * Paints the table's pieces onto a Skia canvas: backdrop, cards, rings, badges, plates and bursts.
 * Each method is an independent call that draws into the box from (0, 0) to (w, h) under the
 * canvas's current transform, and nothing is kept between calls. Inside a method the order of the
 * draws is the layering, with shadows and glows beneath bodies and rims or symbols on top. Sizes
 * are largely shares of the box so the art scales with it, while WinnerPanel uses fixed units
 * through Paint.Fit. Brushes and stars come from Paint, text goes through TextArt and icons
 * through UiArt.
 */
using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Table pieces: backdrop, panels, plates, markers and bursts.</summary>
public static class GameArt
{
    /// <summary>Deep purple to navy with a soft vignette and a faint diamond pattern.</summary>
    public static void TableBackground(SKCanvas c, float w, float h)
    {
        // The only opaque layer, so it has to come first; the light, lines and vignette that
        // follow are translucent and blend over it.
        using (var g = Paint.Vertical(SKColor.Parse("#3B1A6E"), SKColor.Parse("#0E1A4F"), 0, h)) c.DrawRect(0, 0, w, h, g);
        // Both stops share one RGB and differ only in alpha, so the light fades out without
        // shifting hue.
        using (var light = Paint.Radial(new SKPoint(w / 2, h * 0.45f), w * 0.75f, new SKColor(140, 90, 255, 80), new SKColor(140, 90, 255, 0))) c.DrawRect(0, 0, w, h, light);
        // Line width and spacing follow the width against a base of 720: at w = 1440, k is 2,
        // giving strokes 4 wide and 180 apart.
        var k = w / 720f;
        using var line = Paint.Stroke(new SKColor(255, 255, 255, 12), 2 * k);
        // Lines run at 45 degrees and shift sideways by h on their way down, so the start points
        // must span -h to w + h or the lower corners would stay bare.
        for (var x = -h; x < w + h; x += 90 * k)
        {
            c.DrawLine(x, 0, x + h, h, line);
            c.DrawLine(x, 0, x - h, h, line);
        }
        // Two transparent stops keep the inner 60% of the radius untouched. For a 1000 x 500 table
        // the radius is 750, so darkening starts 450 from the centre and reaches mainly the left
        // and right ends.
        using var vignette = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), MathF.Max(w, h) * 0.75f,
                [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 150)], [0, 0.6f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, w, h, vignette);
    }

    /// <summary>A dark glassy rounded card, optionally with a thin gold border.</summary>
    public static void DarkCard(SKCanvas c, float w, float h, float radiusShare, bool gold, byte alpha = 215)
    {
        // The inset leaves room for the blurred shadow and the outer half of the border. A 200 x
        // 100 card gets m = 3, so its body runs from 3 to 197 across and 3 to 97 down.
        var m = Math.Max(1.5f, Math.Min(w, h) * 0.03f);
        var r = new SKRect(m, m, w - m, h - m);
        var rad = Math.Min(w, h) * radiusShare;
        // SKRect is a struct, so sr is a copy and the offset moves only the shadow, not the body
        // drawn next.
        using (var sh = Paint.Fill(new SKColor(0, 0, 0, 90))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, m); var sr = r; sr.Offset(0, m * 0.8f); c.DrawRoundRect(sr, rad, rad, sh); }
        // The alpha parameter affects just this body; shadow, gloss and border keep their own
        // opacity.
        using (var f = Paint.Vertical(new SKColor(58, 36, 110, alpha), new SKColor(24, 16, 58, alpha), r.Top, r.Bottom)) c.DrawRoundRect(r, rad, rad, f);
        // The gloss reaches zero alpha exactly at the middle of the card, which hides the lower
        // edge of its rectangle.
        using (var gl = Paint.Vertical(new SKColor(255, 255, 255, 50), new SKColor(255, 255, 255, 0), r.Top, r.MidY)) c.DrawRoundRect(new SKRect(r.Left + m, r.Top + m, r.Right - m, r.MidY), rad * 0.8f, rad * 0.8f, gl);
        if (gold)
        {
            // Built by hand because the rim needs a gradient, while Paint.Stroke gives a flat
            // colour. Half its width is less than the inset m, so it stays inside the box.
            using var b = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1.5f, Math.Min(w, h) * 0.025f),
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [SKColor.Parse("#FFE680"), SKColor.Parse("#B07A00")], SKShaderTileMode.Clamp),
            };
            c.DrawRoundRect(r, rad, rad, b);
        }
        else
        {
            using var b = Paint.Stroke(new SKColor(255, 255, 255, 60), Math.Max(1, Math.Min(w, h) * 0.015f));
            c.DrawRoundRect(r, rad, rad, b);
        }
    }

    /// <summary>A white band for the timer (the game tints it and fills it radially).</summary>
    public static void WhiteRing(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        var t = s * 0.1f;
        using var p = Paint.Stroke(SKColors.White, t);
        // A stroke is centred on its radius, so half the thickness is subtracted to keep the band
        // in the box. With s = 100, t is 10 and the radius 44, covering 39 to 49.
        c.DrawCircle(w / 2, h / 2, s / 2 - t / 2 - 1, p);
        using var inner = Paint.Stroke(new SKColor(255, 255, 255, 120), Math.Max(1, t * 0.25f));
        // This thin translucent line straddles the band's inner edge and softens it: for s = 100
        // it sits at 38.5 with a width of 2.5.
        c.DrawCircle(w / 2, h / 2, s / 2 - t - 1.5f, inner);
    }

    /// <summary>
    /// The rim lies within the dark disc: for s = 100 the disc has radius 46 and the rim covers 39
    /// to 45, leaving a dark margin outside it.
    /// </summary>
    public static void IndexBadge(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        using var f = Paint.Fill(new SKColor(20, 12, 40, 200));
        c.DrawCircle(w / 2, h / 2, s * 0.46f, f);
        using var o = Paint.Stroke(new SKColor(255, 255, 255, 150), Math.Max(1, s * 0.06f));
        c.DrawCircle(w / 2, h / 2, s * 0.42f, o);
    }

    /// <summary>Golden star burst with rays.</summary>
    public static void Burst(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        var cx = w / 2; var cy = h / 2;
        // One gradient centred on the burst serves all the rays; it is transparent at s / 2, so
        // their outer ends dissolve instead of ending in a hard cut.
        using var ray = Paint.Radial(new SKPoint(cx, cy), s / 2, new SKColor(255, 240, 160, 230), new SKColor(255, 190, 40, 0));
        for (var i = 0; i < 16; i++)
        {
            // Rays start 22.5 degrees apart and are 9 degrees wide, which leaves gaps of 13.5
            // degrees.
            var a0 = i * MathF.Tau / 16; var a1 = a0 + MathF.Tau / 40;
            using var p = new SKPath();
            p.MoveTo(cx, cy); p.LineTo(cx + MathF.Cos(a0) * s / 2, cy + MathF.Sin(a0) * s / 2); p.LineTo(cx + MathF.Cos(a1) * s / 2, cy + MathF.Sin(a1) * s / 2); p.Close();
            c.DrawPath(p, ray);
        }
        // Drawn after the rays so that it covers the point where their tips meet.
        using var star = Paint.Star(cx, cy, s * 0.26f, s * 0.11f, 8);
        using var sp = Paint.Radial(new SKPoint(cx, cy), s * 0.26f, SKColors.White, Paint.Gold);
        c.DrawPath(star, sp);
    }

    /// <summary>Red-orange jagged burst with a white-hot core: a pawn was cut here.</summary>
    public static void CutBurst(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        var cx = w / 2; var cy = h / 2;
        using (var glow = Paint.Radial(new SKPoint(cx, cy), s / 2, new SKColor(255, 120, 60, 200), new SKColor(255, 60, 30, 0)))
            c.DrawCircle(cx, cy, s / 2, glow);
        // A rotation of -90 would put the first tip straight up; -80 tilts the burst by 10 degrees
        // so it looks less regular.
        using var jag = Paint.Star(cx, cy, s * 0.44f, s * 0.2f, 11, -80);
        // Three colours without positions are spaced evenly, so orange falls at half the radius
        // (0.22 s), just beyond the notches at 0.2 s, and red is left to the tips.
        using (var f = Paint.Radial(new SKPoint(cx, cy), s * 0.44f, new SKColor(255, 236, 150), new SKColor(255, 110, 40), new SKColor(200, 30, 30)))
            c.DrawPath(jag, f);
        // The core's tips reach 0.2 s, the depth of the outer star's notches, so it never spills
        // past the red-orange shape.
        using var core = Paint.Star(cx, cy, s * 0.2f, s * 0.1f, 7, -60);
        using (var f = Paint.Fill(new SKColor(255, 255, 240))) c.DrawPath(core, f);
    }

    /// <summary>White four-pointed star with a soft glow; tinted per use.</summary>
    public static void Spark(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        var cx = w / 2; var cy = h / 2;
        using (var glow = Paint.Radial(new SKPoint(cx, cy), s / 2, new SKColor(255, 255, 255, 160), new SKColor(255, 255, 255, 0)))
            c.DrawCircle(cx, cy, s / 2, glow);
        // Four points from -90 aim up, right, down and left; an inner radius a quarter of the
        // outer one keeps the arms thin.
        using var star = Paint.Star(cx, cy, s * 0.48f, s * 0.12f, 4, -90);
        using var f = Paint.Fill(SKColors.White);
        c.DrawPath(star, f);
    }

    /// <summary>Soft golden halo behind a die that rolled a six.</summary>
    public static void DiceGlow(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        // Uneven stops are needed here, and Paint.Radial only spaces colours evenly. For s = 200
        // the alpha is 255 at the centre, 235 at 45, 140 at 70 and 0 at 100, so the halo has no
        // visible edge.
        using var g = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2, h / 2), s / 2,
                [new SKColor(255, 240, 150, 255), new SKColor(255, 210, 70, 235), new SKColor(255, 180, 20, 140), new SKColor(255, 170, 0, 0)],
                [0f, 0.45f, 0.7f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(w / 2, h / 2, s / 2, g);
    }

    /// <summary>Round badge under a stack count: dark disc with a white rim.</summary>
    public static void CountBadge(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        using (var f = Paint.Fill(new SKColor(26, 16, 52))) c.DrawCircle(w / 2, h / 2, s * 0.47f, f);
        // For s = 100 the white rim covers 36 to 46 inside a disc of radius 47, so a dark hairline
        // remains outside it and separates the badge from a light background.
        using var o = Paint.Stroke(SKColors.White, Math.Max(1.5f, s * 0.1f));
        c.DrawCircle(w / 2, h / 2, s * 0.41f, o);
    }

    /// <summary>Small dark pill with a gold rim and a gold star at its left: the pawns-home count of a seat.</summary>
    public static void HomeCountPlate(SKCanvas c, float w, float h)
    {
        var r = new SKRect(1, 1, w - 1, h - 1);
        using (var f = Paint.Vertical(new SKColor(34, 20, 70), new SKColor(18, 10, 40), 0, h)) c.DrawRoundRect(r, h / 2, h / 2, f);
        using (var o = Paint.Stroke(Paint.Gold, Math.Max(1, h * 0.07f))) c.DrawRoundRect(r, h / 2, h / 2, o);
        // The star is placed from the height alone, so it stays at the left end however wide the
        // pill gets. It lies between 0.28 h and 0.96 h, and a count has to start to the right of
        // that.
        using var star = Paint.Star(h * 0.62f, h / 2, h * 0.34f, h * 0.15f);
        using var sf = Paint.Fill(Paint.Gold);
        c.DrawPath(star, sf);
    }

    /// <summary>The plate under a moment-of-play message: dark rounded strip with a gold rim.</summary>
    public static void MomentPlate(SKCanvas c, float w, float h)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        // The radius h / 2 is more than half the inset height; Skia scales oversized radii down,
        // so the ends come out as plain semicircles.
        using (var f = Paint.Vertical(new SKColor(40, 22, 84), new SKColor(20, 10, 46), 0, h)) c.DrawRoundRect(r, h / 2, h / 2, f);
        using (var o = Paint.Stroke(Paint.Gold, Math.Max(1.5f, h * 0.06f))) c.DrawRoundRect(r, h / 2, h / 2, o);
    }

    /// <summary>Skip-turn marks: hollow circle, or red disc with a white cross.</summary>
    public static void SkipMark(SKCanvas c, float w, float h, bool on)
    {
        var s = Math.Min(w, h);
        var cx = w / 2; var cy = h / 2;
        // The off state paints its ring and returns, so the disc and cross below belong to the on
        // state alone.
        if (!on)
        {
            using var f = Paint.Fill(new SKColor(0, 0, 0, 70));
            c.DrawCircle(cx, cy, s * 0.44f, f);
            using var o = Paint.Stroke(new SKColor(255, 255, 255, 220), s * 0.1f);
            c.DrawCircle(cx, cy, s * 0.38f, o);
            return;
        }
        // The gradient centre is shifted up and left to suggest light from there. Its radius of
        // 0.6 s roughly equals the disc radius plus that shift, so the darkest red falls on the
        // lower right edge.
        using (var d = Paint.Radial(new SKPoint(cx - s * 0.1f, cy - s * 0.1f), s * 0.6f, SKColor.Parse("#FF8A80"), SKColor.Parse("#D32F2F"))) c.DrawCircle(cx, cy, s * 0.46f, d);
        using var x = Paint.Stroke(SKColors.White, s * 0.13f);
        c.DrawLine(cx - s * 0.17f, cy - s * 0.17f, cx + s * 0.17f, cy + s * 0.17f, x);
        c.DrawLine(cx + s * 0.17f, cy - s * 0.17f, cx - s * 0.17f, cy + s * 0.17f, x);
    }

    /// <summary>
    /// Fill and rim are both translucent, so whatever lies beneath the frame shows through.
    /// </summary>
    public static void NameFrame(SKCanvas c, float w, float h)
    {
        var r = new SKRect(1, 1, w - 1, h - 1);
        using var f = Paint.Vertical(new SKColor(20, 12, 46, 200), new SKColor(10, 6, 30, 200), 0, h);
        c.DrawRoundRect(r, h / 2, h / 2, f);
        using var o = Paint.Stroke(new SKColor(255, 255, 255, 70), Math.Max(1, h * 0.05f));
        c.DrawRoundRect(r, h / 2, h / 2, o);
    }

    /// <summary>
    /// Fills the box edge to edge with no inset; corners are 8% of the shorter side.
    /// </summary>
    public static void WhiteRoundSquare(SKCanvas c, float w, float h)
    {
        using var f = Paint.Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(0, 0, w, h), Math.Min(w, h) * 0.08f, Math.Min(w, h) * 0.08f, f);
    }

    /// <summary>A golden laurel wreath on a dark round plate.</summary>
    public static void WinnerPanel(SKCanvas c, float w, float h)
    {
        // Everything in the callback is in 200 x 200 units, which Fit scales and centres, so the
        // numbers there do not depend on w and h.
        Paint.Fit(c, w, h, 200, 200, (c2, W, H) =>
        {
            using (var plate = Paint.Radial(new SKPoint(90, 80), 110, new SKColor(70, 40, 130, 235), new SKColor(20, 10, 50, 235))) c2.DrawCircle(100, 100, 94, plate);
            using (var rim = Paint.Stroke(Paint.Gold, 4)) c2.DrawCircle(100, 100, 94, rim);
            using var leaf = Paint.Vertical(SKColor.Parse("#FFE680"), SKColor.Parse("#C98A00"), 20, 180);
            for (var side = -1; side <= 1; side += 2)
                for (var i = 0; i < 8; i++)
                {
                    // Angles run from 110 to 229 degrees, where the cosine is negative, so the
                    // factor -70 makes side = 1 the right branch and -1 its mirror. On the right,
                    // leaf 0 lands near (124, 166) and leaf 7 near (146, 47).
                    var a = (110 + i * 17) * MathF.PI / 180;
                    var x = 100 + side * MathF.Cos(a) * -70;
                    var y = 100 + MathF.Sin(a) * 70;
                    // The translation precedes the rotation so each leaf turns about its own
                    // centre; without the matching Restore the transforms would pile up from leaf
                    // to leaf.
                    c2.Save(); c2.Translate(x, y); c2.RotateDegrees(side * (i * 17 - 20));
                    c2.DrawOval(new SKRect(-7, -15, 7, 15), leaf);
                    c2.Restore();
                }
            using var star = Paint.Star(100, 96, 30, 13);
            using (var sp = Paint.Radial(new SKPoint(95, 88), 34, SKColors.White, Paint.Gold)) c2.DrawPath(star, sp);
        });
    }

    public static void PlateIcon(SKCanvas c, float w, float h, string icon, SKColor iconColor)
    {
        var s = Math.Min(w, h);
        using (var plate = Paint.Radial(new SKPoint(w / 2 - s * 0.1f, h / 2 - s * 0.1f), s * 0.6f, new SKColor(80, 80, 100, 235), new SKColor(30, 30, 45, 235)))
            c.DrawCircle(w / 2, h / 2, s * 0.47f, plate);
        using (var rim = Paint.Stroke(new SKColor(200, 200, 220, 200), s * 0.03f)) c.DrawCircle(w / 2, h / 2, s * 0.46f, rim);
        // Moves the origin so that the icon's box, 0.56 s on a side, is centred on the plate;
        // Restore gives the caller back its transform.
        c.Save(); c.Translate(w / 2 - s * 0.28f, h / 2 - s * 0.28f); UiArt.Icon(c, s * 0.56f, s * 0.56f, icon, iconColor); c.Restore();
    }

    /// <summary>A yard disc: white with a darker rim, for tinting.</summary>
    public static void YardSlot(SKCanvas c, float w, float h)
    {
        var s = Math.Min(w, h);
        using (var f = Paint.Radial(new SKPoint(w / 2 - s * 0.12f, h / 2 - s * 0.14f), s * 0.6f, SKColors.White, SKColor.Parse("#D0D0D8"))) c.DrawCircle(w / 2, h / 2, s * 0.46f, f);
        // The rim covers 0.41 s to 0.47 s and so hides the disc's own edge at 0.46 s.
        using var o = Paint.Stroke(SKColor.Parse("#6A6A7A"), s * 0.06f);
        c.DrawCircle(w / 2, h / 2, s * 0.44f, o);
    }

    /// <summary>A colourful word with a thick dark outline (the "GAME" / "START" caption).</summary>
    public static void Caption(SKCanvas c, float w, float h, string text, SKColor top, SKColor bottom)
    {
        // The outline and the last width are shares of the fitted size, so they shrink together
        // with a long word.
        var size = TextArt.FitSize(text, w * 0.86f, h * 0.7f);
        TextArt.Centered(c, text, w / 2, h / 2, size, top, SKColor.Parse("#1A0B33"), size * 0.14f, bottom, size * 0.05f);
    }

    /// <summary>The sub-header bar: dark rounded strip with a golden trim along its bottom.</summary>
    public static void SubHeader(SKCanvas c, float w, float h)
    {
        // The rectangle starts 0.4 h above the box, exactly the corner radius, so the upper
        // rounded corners fall outside and only the bottom ones show.
        var r = new SKRect(0, -h * 0.4f, w, h * 0.92f);
        using (var f = Paint.Vertical(SKColor.Parse("#2A1656"), SKColor.Parse("#160B35"), 0, h)) c.DrawRoundRect(r, h * 0.4f, h * 0.4f, f);
        using var trim = Paint.Vertical(SKColor.Parse("#FFE680"), SKColor.Parse("#B07A00"), h * 0.86f, h);
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(0, -h * 0.4f, w, h), h * 0.4f, h * 0.4f);
        c.Save();
        // Limits the taller shape to its lowest strip. With h = 100 the body ends at 92 and the
        // trim covers 88 to 100, following the rounded corners; it must be drawn after the body to
        // overlap it.
        c.ClipRect(new SKRect(0, h * 0.88f, w, h));
        c.DrawPath(path, trim);
        c.Restore();
    }

    public static void Pill(SKCanvas c, float w, float h)
    {
        var r = new SKRect(1, 1, w - 1, h - 1);
        using (var f = Paint.Vertical(SKColor.Parse("#7E57C2"), SKColor.Parse("#4527A0"), 0, h)) c.DrawRoundRect(r, h / 2, h / 2, f);
        // Indented by 0.3 h at both ends to keep the gloss off the curved caps, and faded out by
        // mid-height.
        using (var gl = Paint.Vertical(new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0), 0, h / 2)) c.DrawRoundRect(new SKRect(h * 0.3f, 3, w - h * 0.3f, h / 2), h / 4, h / 4, gl);
        using var o = Paint.Stroke(new SKColor(255, 255, 255, 110), Math.Max(1, h * 0.04f));
        c.DrawRoundRect(r, h / 2, h / 2, o);
    }
}
