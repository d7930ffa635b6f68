/*
 * Registers the news, leaderboard row and banner pictures in an ArtBook and holds the two painters
 * that most of them share. AddContent only stores painters; drawing happens later, at whatever
 * width and height the painter is then given. RowPlate and Placard therefore derive their radii
 * and inner shapes from that size, while rim widths stay fixed in pixels.
 */
using Ludo.Client.Lobby;
using SkiaSharp;

namespace Ludo.Desktop.Art;

public static partial class ArtCatalog
{
    /// <summary>Notice, news, banner and leaderboard pictures.</summary>
    static void AddContent(ArtBook book)
    {
        book.Add(ContentSprites.IconNews, 56, 56, (c, w, h) => ShellArt.WhiteIcon(c, w, h, "news"));
        book.Add(ContentSprites.IconRulesInfo, 80, 80, (c, w, h) => UiArt.RoundIconButton(c, w, h, "help-circle", SKColor.Parse("#1E88E5")));
        book.Add(ContentSprites.RowGolden1, 600, 96, (c, w, h) => RowPlate(c, w, h, SKColor.Parse("#FFE082"), SKColor.Parse("#F9A825"), SKColor.Parse("#FFF8E1")));
        book.Add(ContentSprites.RowGolden2, 600, 96, (c, w, h) => RowPlate(c, w, h, SKColor.Parse("#ECEFF1"), SKColor.Parse("#90A4AE"), SKColors.White));
        book.Add(ContentSprites.RowGolden3, 600, 96, (c, w, h) => RowPlate(c, w, h, SKColor.Parse("#FFCC80"), SKColor.Parse("#BF6A2A"), SKColor.Parse("#FFE0B2")));
        book.Add(ContentSprites.Row, 600, 96, (c, w, h) => RowPlate(c, w, h, SKColor.Parse("#4A34A0"), SKColor.Parse("#33237A"), SKColor.Parse("#7E6BD6")));
        book.Add(ContentSprites.RowOwn, 600, 96, (c, w, h) => RowPlate(c, w, h, SKColor.Parse("#66BB6A"), SKColor.Parse("#2E7D32"), SKColor.Parse("#C8E6C9")));
        book.Add(ContentSprites.BoardBanner, 600, 200, (c, w, h) => Placard(c, w, h, "trophy", SKColor.Parse("#7B1FA2"), SKColor.Parse("#311B92")));
        book.Add(ContentSprites.BannerPage, 600, 340, (c, w, h) => Placard(c, w, h, "gift", SKColor.Parse("#1565C0"), SKColor.Parse("#283593")));
        book.Add(ContentSprites.BannerNotFound, 600, 340, (c, w, h) => Placard(c, w, h, "alert-triangle", SKColor.Parse("#616161"), SKColor.Parse("#263238")));
    }

    /// <summary>A rounded plate with a light rim and a soft shine on its upper half.</summary>
    static void RowPlate(SKCanvas c, float w, float h, SKColor top, SKColor bottom, SKColor rim)
    {
        var r = h * 0.28f;
        // The inset of 2 keeps the rim inside the canvas: its stroke is 3 wide and reaches 1.5 to
        // each side of this outline.
        var box = new SKRect(2, 2, w - 2, h - 2);
        using (var f = Paint.Vertical(top, bottom, box.Top, box.Bottom)) c.DrawRoundRect(box, r, r, f);
        // At a height of 96 the radius is 26.88, so the shine starts about 16.1 in from each side
        // of the box and runs from y 9.68 down to the middle at 48.
        using (var s = Paint.Fill(new SKColor(255, 255, 255, 46))) c.DrawRoundRect(new SKRect(box.Left + r * 0.6f, box.Top + h * 0.08f, box.Right - r * 0.6f, box.MidY), r * 0.6f, r * 0.6f, s);
        using var o = Paint.Stroke(rim, 3);
        c.DrawRoundRect(box, r, r, o);
    }

    /// <summary>A wide placard: gradient, rays from the centre and a big icon (the pictures before the server's).</summary>
    static void Placard(SKCanvas c, float w, float h, string icon, SKColor top, SKColor bottom)
    {
        var r = h * 0.12f;
        var box = new SKRect(0, 0, w, h);
        using (var f = Paint.Vertical(top, bottom, 0, h)) c.DrawRoundRect(box, r, r, f);
        c.Save();
        // The rays are w long and run past the plate's edges, so they are clipped to its rounded
        // shape. The Restore after the loop lifts the clip before the icon and rim are drawn.
        using (var clip = new SKPath()) { clip.AddRoundRect(box, r, r); c.ClipPath(clip, antialias: true); }
        using (var ray = Paint.Fill(new SKColor(255, 255, 255, 22)))
        {
            for (var i = 0; i < 12; i++)
            {
                using var p = new SKPath();
                // Twelve rays start 30 degrees apart and each spans about 12.9, leaving gaps of
                // about 17.1; ray 1 covers 30 to 42.9 degrees.
                var a0 = i * MathF.PI / 6;
                var a1 = a0 + MathF.PI / 14;
                p.MoveTo(w / 2, h / 2);
                p.LineTo(w / 2 + MathF.Cos(a0) * w, h / 2 + MathF.Sin(a0) * w);
                p.LineTo(w / 2 + MathF.Cos(a1) * w, h / 2 + MathF.Sin(a1) * w);
                p.Close();
                c.DrawPath(p, ray);
            }
        }
        c.Restore();
        var s = h * 0.56f;
        c.Save();
        // Moves the origin so that the square icon box is centred. For 600 × 340 the side is 190.4
        // and the box starts at 204.8, 74.8.
        c.Translate(w / 2 - s / 2, h / 2 - s / 2);
        UiArt.Icon(c, s, s, icon, Paint.Gold);
        c.Restore();
        using var o = Paint.Stroke(new SKColor(255, 255, 255, 120), 4);
        c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), r, r, o);
    }
}
