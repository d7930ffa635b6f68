/*
 * Draws short display texts as shaped glyph runs with shadow, outline and fill. Shape turns a
 * string into a blob and measures it; Centered uses those measures to place and paint it, and
 * FitSize uses them to find the font size for a box. Word and Banner call FitSize first and pass
 * the result to Centered, deriving the outline width from that size so it keeps its proportion to
 * the letters.
 */
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Ludo.Desktop.Art;

/// <summary>Big display words and numbers baked into pictures (countdown, banners), in Baloo 2 Bold, shaped.</summary>
public static class TextArt
{
    /// <summary>Draws text centred on (cx, cy) with an outline and an optional drop shadow.</summary>
    public static void Centered(SKCanvas c, string text, float cx, float cy, float size, SKColor fill, SKColor outline, float outlineWidth,
        SKColor? fillBottom = null, float shadow = 0)
    {
        using var font = new SKFont(AssetFiles.Typeface(true), size);
        using var blob = Shape(text, font, out var width, out var bounds);
        // An empty text draws nothing, and callers need no check of their own.
        if (blob == null) return;
        var x = cx - width / 2;
        // Centres the visible ink rather than the font's line height. Ink from -70 to 0 has its
        // middle at -35, so the baseline goes 35 below cy. Horizontally the advance width is used
        // instead.
        var y = cy - bounds.MidY;
        if (shadow > 0)
        {
            using var sp = Paint.Fill(new SKColor(0, 0, 0, 110));
            sp.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, shadow);
            c.DrawText(blob, x, y + shadow * 1.5f, sp);
        }
        // The outline has to come before the fill: the stroke straddles the glyph edge and the
        // fill then covers its inner half, so a width of 14 shows as about 7 outside the letters.
        if (outlineWidth > 0)
        {
            using var op = Paint.Stroke(outline, outlineWidth);
            c.DrawText(blob, x, y, op);
        }
        // The ink bounds are relative to the baseline, so y is added to make the gradient run
        // exactly from the top of the letters to their bottom.
        using var fp = fillBottom is { } fb
            ? Paint.Vertical(fill, fb, y + bounds.Top, y + bounds.Bottom)
            : Paint.Fill(fill);
        c.DrawText(blob, x, y, fp);
    }

    /// <summary>Font size that makes the text fit a box.</summary>
    public static float FitSize(string text, float maxW, float maxH)
    {
        using var font = new SKFont(AssetFiles.Typeface(true), 100);
        using var blob = Shape(text, font, out var w, out var b);
        // Measures at size 100 and scales by the tighter side. Text 250 wide and 80 high in a box
        // of 300 by 52 gives min(1.2, 0.65), so size 65. The floor of 1 prevents division by zero
        // for empty text. Outline and shadow are not counted, so callers leave a margin.
        var k = Math.Min(maxW / Math.Max(1, w), maxH / Math.Max(1, b.Height));
        return 100 * k;
    }

    /// <summary>
    /// The text shaped by HarfBuzz (so Hindi words join as they should) as one run of positioned glyphs, with
    /// its advance width and ink bounds from the pen at the origin; null for an empty text.
    /// </summary>
    static SKTextBlob? Shape(string text, SKFont font, out float width, out SKRect bounds)
    {
        // Set before the early returns, so an empty text reports zero width and empty bounds.
        width = 0;
        bounds = SKRect.Empty;
        if (string.IsNullOrEmpty(text)) return null;
        using var shaper = new SKShaper(font.Typeface);
        var r = shaper.Shape(text, font);
        width = r.Width;
        var n = r.Codepoints.Length;
        if (n == 0) return null;
        var glyphs = new ushort[n];
        // After shaping, Codepoints holds glyph indices of this font and not Unicode values; they
        // fit the 16 bits that the glyph calls take.
        for (var i = 0; i < n; i++) glyphs[i] = (ushort)r.Codepoints[i];
        var widths = new float[n];
        var boxes = new SKRect[n];
        font.GetGlyphWidths(glyphs, widths, boxes, null);
        for (var i = 0; i < n; i++)
        {
            var g = boxes[i];
            // A glyph without ink, such as a space, would stretch the union to its empty box. It
            // still counts in the advance width.
            if (g.IsEmpty) continue;
            // Boxes come back relative to each glyph's own origin, so they are moved to the shaped
            // position before being joined.
            g.Offset(r.Points[i]);
            bounds = bounds.IsEmpty ? g : SKRect.Union(bounds, g);
        }
        using var builder = new SKTextBlobBuilder();
        builder.AddPositionedRun(glyphs, font, r.Points);
        return builder.Build();
    }

    /// <summary>A countdown numeral or start word: gold-to-orange fill, thick purple outline, shadow.</summary>
    public static void Word(SKCanvas c, float w, float h, string text)
    {
        // The unused 14% of the width and 20% of the height leave room for the outline and shadow,
        // which FitSize does not measure.
        var size = FitSize(text, w * 0.86f, h * 0.8f);
        Centered(c, text, w / 2, h / 2, size, SKColor.Parse("#FFF59D"), SKColor.Parse("#4A148C"), size * 0.14f,
            SKColor.Parse("#FF9800"), size * 0.05f);
    }

    /// <summary>A ribbon banner with a title ("VICTORY", "YOU WIN", "YOU LOSE").</summary>
    public static void Banner(SKCanvas c, float w, float h, string text, SKColor color) =>
        Banner(c, w, h, text, color, SKColors.White, SKColor.Parse("#FFF3C4"));

    /// <summary>
    /// Layers go from back to front: tails, folds, band shadow, band, stars, title. The shorter
    /// overload passes white for letterTop, which also leaves out the stars.
    /// </summary>
    public static void Banner(SKCanvas c, float w, float h, string text, SKColor color, SKColor letterTop, SKColor letterBottom)
    {
        Paint.Fit(c, w, h, 500, 160, (c2, W, H) =>
        {
            var dark = Paint.Darken(color, 0.45f);
            // ribbon tails
            using (var tail = Paint.Fill(dark))
            {
                using var l = new SKPath();
                l.MoveTo(10, 60); l.LineTo(90, 60); l.LineTo(90, 130); l.LineTo(10, 130); l.LineTo(40, 95); l.Close();
                c2.DrawPath(l, tail);
                using var r = new SKPath();
                r.MoveTo(490, 60); r.LineTo(410, 60); r.LineTo(410, 130); r.LineTo(490, 130); r.LineTo(460, 95); r.Close();
                c2.DrawPath(r, tail);
            }
            using (var fold = Paint.Fill(Paint.Darken(color, 0.65f)))
            {
                using var l = new SKPath(); l.MoveTo(70, 130); l.LineTo(90, 130); l.LineTo(90, 112); l.Close(); c2.DrawPath(l, fold);
                using var r = new SKPath(); r.MoveTo(430, 130); r.LineTo(410, 130); r.LineTo(410, 112); r.Close(); c2.DrawPath(r, fold);
            }
            using var band = new SKPath();
            band.MoveTo(70, 40); band.QuadTo(250, 10, 430, 40); band.LineTo(430, 112); band.QuadTo(250, 84, 70, 112); band.Close();
            using (var sh = Paint.Fill(new SKColor(0, 0, 0, 90))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5); c2.Save(); c2.Translate(0, 6); c2.DrawPath(band, sh); c2.Restore(); }
            using (var bp = Paint.Vertical(Paint.Lighten(color, 0.35f), Paint.Darken(color, 0.15f), 20, 112)) c2.DrawPath(band, bp);
            using (var edge = Paint.Stroke(Paint.Lighten(color, 0.7f), 4)) c2.DrawPath(band, edge);
            if (letterTop != SKColors.White)
                for (var i = 0; i < 3; i++)
                {
                    // The middle star is larger and higher, at (250, 6) with radius 16; its
                    // neighbours stand at x 200 and 300, y 14, with radius 11.
                    using var st = Paint.Star(200 + i * 50, 8 + (i == 1 ? -2 : 6), i == 1 ? 16 : 11, i == 1 ? 7 : 5);
                    using var sp = Paint.Vertical(SKColor.Parse("#FFF59D"), SKColor.Parse("#FFB300"), 0, 24);
                    c2.DrawPath(st, sp);
                }
            // At its middle the curved band spans y 25 to 98, so letters at most 52 high leave
            // space for the outline and shadow.
            var size = FitSize(text, 300, 52);
            Centered(c2, text, 250, 68, size, letterTop, dark, size * 0.12f, letterBottom, 3);
        });
    }
}
