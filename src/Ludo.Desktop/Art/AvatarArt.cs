/*
 * Draws the round avatars of people and robots from plain shapes, on a 100 by 100 design that
 * Paint.Fit brings to the requested size. Avatar paints the background disc, clips to it, and lets
 * Silhouette or Face fill it, depending on the number; the white ring comes last. Face derives
 * every feature from the number by remainders, so the same number gives the same face each time
 * and nothing is stored. Robot stands apart and varies only its accent colour. In both, later
 * shapes cover earlier ones, so the drawing order matters.
 */
using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Friendly round faces for the built-in avatars; each number has its own colours, hair and smile.</summary>
public static class AvatarArt
{
    /// <summary>
    /// The length of each palette is the divisor that picks from it, so adding or removing a colour
    /// changes the look of existing avatar numbers.
    /// </summary>
    static readonly SKColor[] Backs = [.. new[] { "#FF8A65", "#4FC3F7", "#81C784", "#BA68C8", "#FFD54F", "#F06292", "#4DB6AC", "#7986CB", "#A1887F", "#90A4AE" }.Select(SKColor.Parse)];
    static readonly SKColor[] Skins = [.. new[] { "#F9D3B4", "#E8B48F", "#C68642", "#8D5524", "#FFE0BD", "#D9A066" }.Select(SKColor.Parse)];
    static readonly SKColor[] Hairs = [.. new[] { "#3B2314", "#121212", "#A0522D", "#E6BE8A", "#5D4037", "#B71C1C", "#37474F" }.Select(SKColor.Parse)];

    /// <summary>Avatar number n (1-based; 0 is the neutral "no picture" silhouette).</summary>
    public static void Avatar(SKCanvas c, float w, float h, int n)
    {
        Paint.Fit(c, w, h, 100, 100, (c2, W, H) =>
        {
            using var clip = new SKPath();
            clip.AddCircle(50, 50, 48);
            // Numbers start at 1, so 1 takes the first colour and 11 takes it again. Zero and
            // below get grey, which also keeps the index from going negative.
            var back = n <= 0 ? SKColor.Parse("#8E99B3") : Backs[(n - 1) % Backs.Length];
            using (var bg = Paint.Radial(new SKPoint(38, 30), 70, Paint.Lighten(back, 0.35f), back, Paint.Darken(back, 0.3f))) c2.DrawCircle(50, 50, 48, bg);
            c2.Save();
            // Shoulders are drawn down to y 118 and the disc ends at 98, so without the clip they
            // would stick out below it.
            c2.ClipPath(clip, antialias: true);
            if (n <= 0) Silhouette(c2); else Face(c2, n);
            c2.Restore();
            // Drawn after Restore, so the clip does not cut it. With radius 46 and width 4 it
            // covers 44 to 48, hiding the edge where the clipped figure ends.
            using var ring = Paint.Stroke(SKColors.White, 4);
            c2.DrawCircle(50, 50, 46, ring);
        });
    }

    static void Silhouette(SKCanvas c)
    {
        // Slightly transparent white, so the grey disc tints the figure.
        using var p = Paint.Fill(new SKColor(255, 255, 255, 220));
        c.DrawCircle(50, 40, 17, p);
        c.DrawOval(new SKRect(20, 62, 80, 110), p);
    }

    static void Face(SKCanvas c, int n)
    {
        // Needs n of at least 1, which Avatar ensures. For n = 1 the skin index is 8 % 6 = 2, the
        // hair index 3 and the style 1. The palettes and remainders have different cycles, so a
        // full combination returns only after 420 numbers.
        var skin = Skins[(n * 7 + 1) % Skins.Length];
        var hair = Hairs[(n * 3) % Hairs.Length];
        var style = n % 4;
        // shoulders / shirt
        var shirt = Paint.Seat[n % 4];
        using (var sp = Paint.Vertical(Paint.Lighten(shirt, 0.2f), Paint.Darken(shirt, 0.2f), 75, 100)) c.DrawOval(new SKRect(18, 76, 82, 118), sp);
        // neck and head
        using (var sk = Paint.Fill(Paint.Darken(skin, 0.08f))) c.DrawRect(42, 62, 16, 16, sk);
        // Long hair goes behind the face: it spans x 24 to 76 and the face 29 to 71, so a strip
        // stays visible on each side.
        if (style == 1)
        {
            using var longHair = Paint.Fill(hair);
            c.DrawRoundRect(new SKRect(24, 28, 76, 84), 20, 20, longHair);
        }
        using (var face = Paint.Radial(new SKPoint(44, 40), 34, Paint.Lighten(skin, 0.2f), skin, Paint.Darken(skin, 0.1f))) c.DrawOval(new SKRect(29, 24, 71, 72), face);
        // ears
        using (var ear = Paint.Fill(Paint.Darken(skin, 0.05f)))
        {
            c.DrawOval(new SKRect(25, 44, 33, 56), ear);
            c.DrawOval(new SKRect(67, 44, 75, 56), ear);
        }
        // hair cap
        using (var hp = Paint.Fill(hair))
        {
            using var cap = new SKPath();
            // Most caps are the upper half of an oval, drawn from left to right, then closed by a
            // curve back to the left that forms the hairline.
            switch (style)
            {
                case 0: // short crop
                    cap.AddArc(new SKRect(28, 20, 72, 56), 180, 180);
                    cap.LineTo(72, 40); cap.QuadTo(60, 30, 30, 40); cap.Close();
                    break;
                case 2: // quiff
                    cap.MoveTo(28, 42); cap.QuadTo(26, 16, 52, 16); cap.QuadTo(78, 14, 72, 42);
                    cap.QuadTo(66, 30, 50, 30); cap.QuadTo(36, 28, 28, 42); cap.Close();
                    break;
                case 3: // bun
                    // Drawn straight away, before the cap path is filled below, so the cap
                    // overlaps the foot of the bun.
                    c.DrawCircle(50, 18, 9, hp);
                    cap.AddArc(new SKRect(28, 22, 72, 58), 180, 180);
                    cap.LineTo(72, 40); cap.QuadTo(50, 28, 28, 40); cap.Close();
                    break;
                default: // fringe over long hair
                    cap.AddArc(new SKRect(27, 21, 73, 60), 180, 180);
                    cap.LineTo(73, 42); cap.QuadTo(52, 30, 27, 42); cap.Close();
                    break;
            }
            c.DrawPath(cap, hp);
        }
        // eyes, brows, cheeks, smile
        using (var eye = Paint.Fill(Paint.Ink))
        {
            c.DrawOval(new SKRect(39, 45, 45, 52), eye);
            c.DrawOval(new SKRect(55, 45, 61, 52), eye);
        }
        using (var glint = Paint.Fill(SKColors.White))
        {
            c.DrawCircle(43, 47, 1.3f, glint);
            c.DrawCircle(59, 47, 1.3f, glint);
        }
        using (var cheek = Paint.Fill(new SKColor(255, 105, 120, 80)))
        {
            c.DrawCircle(37, 57, 4, cheek);
            c.DrawCircle(63, 57, 4, cheek);
        }
        using (var mouth = Paint.Stroke(Paint.Darken(skin, 0.55f), 2.4f))
        {
            // Every third number gets a filled open mouth. The others get an arc from 20 to 160
            // degrees, which is the lower side of its oval because angles run clockwise from the
            // right, and so it reads as a smile.
            if (n % 3 == 0)
            {
                using var open = Paint.Fill(SKColor.Parse("#8E2F3C"));
                using var m = new SKPath();
                m.MoveTo(43, 59); m.QuadTo(50, 69, 57, 59); m.Close();
                c.DrawPath(m, open);
            }
            else c.DrawArc(new SKRect(42, 52, 58, 64), 20, 140, false, mouth);
        }
        // True for 4, 9, 14 and 19 among the catalog's numbers. The bridge runs from 48 to 52,
        // exactly between the rims of the two lenses.
        if (n % 5 == 4)
        {
            using var glasses = Paint.Stroke(Paint.Ink, 1.8f);
            c.DrawCircle(42, 48.5f, 6, glasses);
            c.DrawCircle(58, 48.5f, 6, glasses);
            c.DrawLine(48, 48.5f, 52, 48.5f, glasses);
        }
    }
}

/// <summary>Computer players' avatars: a round robot head in one of three colours.</summary>
public static class RobotArt
{
    public static void Robot(SKCanvas c, float w, float h, int n)
    {
        Paint.Fit(c, w, h, 100, 100, (c2, W, H) =>
        {
            // Any number other than 1 or 2 gets the third colour, so no input is refused.
            var tone = n switch { 1 => SKColor.Parse("#26C6DA"), 2 => SKColor.Parse("#FF7043"), _ => SKColor.Parse("#9CCC65") };
            using (var bg = Paint.Radial(new SKPoint(38, 30), 70, SKColor.Parse("#5C6BC0"), SKColor.Parse("#283593"))) c2.DrawCircle(50, 50, 48, bg);
            using (var ant = Paint.Stroke(SKColor.Parse("#CFD8DC"), 3)) c2.DrawLine(50, 22, 50, 12, ant);
            using (var bulb = Paint.Radial(new SKPoint(49, 10), 5, SKColors.White, tone)) c2.DrawCircle(50, 11, 5, bulb);
            var head = new SKRect(24, 22, 76, 72);
            using (var hp = Paint.Vertical(SKColor.Parse("#ECEFF1"), SKColor.Parse("#90A4AE"), head.Top, head.Bottom)) c2.DrawRoundRect(head, 12, 12, hp);
            using (var ho = Paint.Stroke(SKColor.Parse("#546E7A"), 2)) c2.DrawRoundRect(head, 12, 12, ho);
            using (var ear = Paint.Fill(tone)) { c2.DrawRoundRect(new SKRect(17, 38, 25, 56), 3, 3, ear); c2.DrawRoundRect(new SKRect(75, 38, 83, 56), 3, 3, ear); }
            using (var visor = Paint.Fill(SKColor.Parse("#263238"))) c2.DrawRoundRect(new SKRect(30, 33, 70, 52), 8, 8, visor);
            using (var eye = Paint.Radial(new SKPoint(40, 42), 6, SKColors.White, tone)) { c2.DrawCircle(40, 42.5f, 5, eye); c2.DrawCircle(60, 42.5f, 5, eye); }
            // Four bars at x 38, 46, 54 and 62, evenly placed about the middle at 50.
            using (var mouth = Paint.Stroke(SKColor.Parse("#546E7A"), 2.5f))
                for (var i = 0; i < 4; i++) c2.DrawLine(38 + i * 8, 60, 38 + i * 8, 66, mouth);
            using (var body = Paint.Vertical(tone, Paint.Darken(tone, 0.3f), 76, 100)) c2.DrawRoundRect(new SKRect(28, 76, 72, 110), 10, 10, body);
            using var ring = Paint.Stroke(SKColors.White, 4);
            c2.DrawCircle(50, 50, 46, ring);
        });
    }
}
