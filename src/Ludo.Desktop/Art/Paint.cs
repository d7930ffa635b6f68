/*
 * Supplies the shared colours, brush factories and shapes that the painters combine. Fill, Stroke,
 * Vertical and Radial return a new SKPaint and Star a new SKPath, which the caller owns and must
 * dispose. Gradient coordinates are in canvas units, so they have to match the shape being
 * painted. Panel layers these brushes into a card, FallbackTile feeds Panel a colour taken from a
 * name, and Fit wraps a callback in a scaled, centred transform.
 */
using Ludo.Client.Game;
using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Small drawing helpers shared by the painters.</summary>
public static class Paint
{
    // The client's one palette of pawn colours.
    public static readonly SKColor Red = SKColor.Parse(BoardColor.RED);
    public static readonly SKColor Green = SKColor.Parse(BoardColor.GREEN);
    public static readonly SKColor Yellow = SKColor.Parse(BoardColor.YELLOW);
    public static readonly SKColor Blue = SKColor.Parse(BoardColor.BLUE);
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below the four colours or it
    /// would capture empty ones. The order matches the board's colour numbers, 0 red to 3 blue.
    /// </summary>
    public static readonly SKColor[] Seat = [Red, Green, Yellow, Blue];
    public static readonly SKColor Gold = SKColor.Parse("#FFC83D");
    public static readonly SKColor Ink = SKColor.Parse("#2B1B4A");

    /// <summary>
    /// k runs from 0 (unchanged) to 1 (white); the casts truncate and do not clamp, so 100 with k =
    /// 0.5 gives 177. Alpha is kept.
    /// </summary>
    public static SKColor Lighten(SKColor c, float k) => new(
        (byte)(c.Red + (255 - c.Red) * k), (byte)(c.Green + (255 - c.Green) * k), (byte)(c.Blue + (255 - c.Blue) * k), c.Alpha);

    public static SKColor Darken(SKColor c, float k) => new(
        (byte)(c.Red * (1 - k)), (byte)(c.Green * (1 - k)), (byte)(c.Blue * (1 - k)), c.Alpha);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps carry a line half its width beyond both end points, which callers must allow for.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static SKPaint Vertical(SKColor top, SKColor bottom, float y0, float y1) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The floor of 0.5 keeps the gradient radius positive for tiny art; the colours are spaced
    /// evenly from centre to edge.
    /// </summary>
    public static SKPaint Radial(SKPoint centre, float radius, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, Math.Max(0.5f, radius), colors, SKShaderTileMode.Clamp),
    };

    /// <summary>A rounded panel: drop shadow, vertical gradient body, light rim at the top, dark rim below.</summary>
    public static void Panel(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom, SKColor? border = null, float shadow = 0.05f)
    {
        var s = Math.Min(r.Width, r.Height);
        if (shadow > 0)
        {
            using var sh = Fill(new SKColor(0, 0, 0, 90));
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * shadow * 0.5f);
            var sr = r; sr.Offset(0, s * shadow * 0.6f);
            c.DrawRoundRect(sr, radius, radius, sh);
        }
        using (var p = Vertical(top, bottom, r.Top, r.Bottom)) c.DrawRoundRect(r, radius, radius, p);
        // A negative Inflate shrinks the copy, here by at least 1 unit, so the gloss stays clear
        // of the panel's edge.
        var inner = r; inner.Inflate(-Math.Max(1, s * 0.03f), -Math.Max(1, s * 0.03f));
        using (var gloss = Vertical(new SKColor(255, 255, 255, 70), new SKColor(255, 255, 255, 0), inner.Top, inner.MidY))
            c.DrawRoundRect(inner, radius * 0.85f, radius * 0.85f, gloss);
        if (border is { } b)
        {
            var bw = Math.Max(1.5f, s * 0.035f);
            // Pulled in by half the stroke so the border's outer edge meets r: s = 100 gives a
            // width of 3.5 and an inset of 1.75.
            var br = r; br.Inflate(-bw / 2, -bw / 2);
            using var bp = Stroke(b, bw);
            c.DrawRoundRect(br, radius, radius, bp);
        }
    }

    /// <summary>The tile shown for a name with no picture: a soft rounded square, tinted from the name.</summary>
    public static void FallbackTile(SKCanvas c, float w, float h, string name)
    {
        // The cast to uint keeps the remainder in 0 to 359 for negative hashes: -1 gives 255. .NET
        // seeds string hashes per process, so a name's hue holds within one run only.
        var hue = (uint)name.GetHashCode(StringComparison.Ordinal) % 360;
        var top = SKColor.FromHsl(hue, 45, 72);
        var bottom = SKColor.FromHsl(hue, 50, 52);
        var m = Math.Min(w, h) * 0.06f;
        Panel(c, new SKRect(m, m, w - m, h - m), Math.Min(w, h) * 0.2f, top, bottom, new SKColor(255, 255, 255, 120), 0);
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = -90)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Vertices alternate between outer and inner radius, 180 / points degrees apart: five
            // points give ten vertices 36 degrees apart.
            var a = (rotation + i * 180f / points) * MathF.PI / 180f;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    /// <summary>Draws the art inside a box keeping its aspect ratio, centred.</summary>
    public static void Fit(SKCanvas c, float w, float h, float aw, float ah, Action<SKCanvas, float, float> draw)
    {
        // The smaller ratio lets both sides fit. Art of 100 x 80 in a 200 x 100 box gets s = 1.25
        // and a left offset of 37.5; translating before scaling keeps that offset in box units.
        var s = Math.Min(w / aw, h / ah);
        c.Save();
        c.Translate((w - aw * s) / 2, (h - ah * s) / 2);
        c.Scale(s);
        draw(c, aw, ah);
        c.Restore();
    }
}
