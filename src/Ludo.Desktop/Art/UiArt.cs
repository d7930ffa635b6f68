using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Backgrounds, panels, buttons, bars, icons and the pointing hand.</summary>
public static class UiArt
{
    /// <summary>The screen background: deep violet-to-indigo gradient, a warm glow and a soft pattern of rings.</summary>
    public static void Background(SKCanvas c, float w, float h)
    {
        using (var g = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h),
                [SKColor.Parse("#3A1C71"), SKColor.Parse("#5B2A86"), SKColor.Parse("#1D2671")], [0, 0.45f, 1], SKShaderTileMode.Clamp),
        }) c.DrawRect(0, 0, w, h, g);
        using (var glow = Paint.Radial(new SKPoint(w * 0.5f, h * 0.38f), w * 0.85f, new SKColor(255, 140, 200, 90), new SKColor(255, 140, 200, 0)))
            c.DrawRect(0, 0, w, h, glow);
        var s = w / 720f;
        using var ring = Paint.Stroke(new SKColor(255, 255, 255, 16), 3 * s);
        var rnd = new Random(7);
        for (var i = 0; i < 26; i++)
        {
            var x = (float)rnd.NextDouble() * w;
            var y = (float)rnd.NextDouble() * h;
            var r = (20 + (float)rnd.NextDouble() * 70) * s;
            c.DrawCircle(x, y, r, ring);
        }
        using var dot = Paint.Fill(new SKColor(255, 255, 255, 22));
        for (var i = 0; i < 70; i++)
            c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, (2 + (float)rnd.NextDouble() * 4) * s, dot);
    }

    /// <summary>Generic rounded panel (dialog body): light top, cool bottom, white rim.</summary>
    public static void Panel(SKCanvas c, float w, float h, SKColor top, SKColor bottom, SKColor border)
    {
        var m = Math.Max(2, Math.Min(w, h) * 0.03f);
        var rad = Math.Min(Math.Min(w, h) * 0.12f, 40 * Math.Max(w, h) / 600f + 8);
        Paint.Panel(c, new SKRect(m, m, w - m, h - m * 1.6f), rad, top, bottom, border, 0.03f);
    }

    /// <summary>A candy button: body gradient, darker base for depth, gloss band.</summary>
    public static void Button(SKCanvas c, float w, float h, SKColor color)
    {
        var m = Math.Max(1.5f, h * 0.04f);
        var rad = (h - 2 * m) * 0.42f;
        var body = new SKRect(m, m, w - m, h - m - h * 0.08f);
        var baseR = new SKRect(m, m + h * 0.08f, w - m, h - m);
        using (var sh = Paint.Fill(new SKColor(0, 0, 0, 70))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, h * 0.03f); c.DrawRoundRect(baseR, rad, rad, sh); }
        using (var bp = Paint.Fill(Paint.Darken(color, 0.35f))) c.DrawRoundRect(baseR, rad, rad, bp);
        using (var fp = Paint.Vertical(Paint.Lighten(color, 0.3f), color, body.Top, body.Bottom)) c.DrawRoundRect(body, rad, rad, fp);
        var gloss = new SKRect(body.Left + rad * 0.5f, body.Top + body.Height * 0.08f, body.Right - rad * 0.5f, body.MidY);
        using (var gp = Paint.Vertical(new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 10), gloss.Top, gloss.Bottom))
            c.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, gp);
        using var rim = Paint.Stroke(Paint.Darken(color, 0.45f), Math.Max(1, h * 0.03f));
        c.DrawRoundRect(body, rad, rad, rim);
    }

    /// <summary>A horizontal bar track (progress, sliders) with inner shadow.</summary>
    public static void Bar(SKCanvas c, float w, float h, SKColor color)
    {
        var rad = h / 2;
        using (var bp = Paint.Vertical(Paint.Lighten(color, 0.35f), Paint.Darken(color, 0.2f), 0, h)) c.DrawRoundRect(new SKRect(0, 0, w, h), rad, rad, bp);
        using var hl = Paint.Fill(new SKColor(255, 255, 255, 70));
        c.DrawRoundRect(new SKRect(rad * 0.6f, h * 0.12f, w - rad * 0.6f, h * 0.42f), h * 0.15f, h * 0.15f, hl);
    }

    /// <summary>A Tabler outline icon drawn in a colour; false when the icon file is missing.</summary>
    public static bool Icon(SKCanvas c, float w, float h, string icon, SKColor color)
    {
        var hex = $"#{color.Red:X2}{color.Green:X2}{color.Blue:X2}";
        return AssetFiles.DrawSvg(c, Path.Combine("icons", icon + ".svg"), 0, 0, w, h, hex);
    }

    /// <summary>An icon in a round coloured disc: the look of the small round buttons (settings, sound, back...).</summary>
    public static void RoundIconButton(SKCanvas c, float w, float h, string icon, SKColor color)
    {
        var s = Math.Min(w, h);
        var cx = w / 2; var cy = h / 2;
        using (var sh = Paint.Fill(new SKColor(0, 0, 0, 80))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.03f); c.DrawCircle(cx, cy + s * 0.04f, s * 0.46f, sh); }
        using (var d = Paint.Radial(new SKPoint(cx - s * 0.12f, cy - s * 0.15f), s * 0.6f, Paint.Lighten(color, 0.35f), color, Paint.Darken(color, 0.25f)))
            c.DrawCircle(cx, cy, s * 0.45f, d);
        using (var rim = Paint.Stroke(new SKColor(255, 255, 255, 200), s * 0.04f)) c.DrawCircle(cx, cy, s * 0.43f, rim);
        c.Save();
        c.Translate(cx - s * 0.26f, cy - s * 0.26f);
        Icon(c, s * 0.52f, s * 0.52f, icon, SKColors.White);
        c.Restore();
    }

    /// <summary>An emoji from the shipped Twemoji set, by code point file name.</summary>
    public static bool Emoji(SKCanvas c, float w, float h, string code) =>
        AssetFiles.DrawSvg(c, Path.Combine("emoji", code + ".svg"), w * 0.04f, h * 0.04f, w * 0.92f, h * 0.92f);
}
