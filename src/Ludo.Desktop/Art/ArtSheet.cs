/*
 * Lays out the named pictures of an ArtBook in a grid of square cells, and writes such a sheet to
 * a PNG file. The caller owns the bitmap that Render returns and can pass it to Save.
 */
using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Renders a set of pictures side by side into one PNG, for looking at the art and for tests.</summary>
public static class ArtSheet
{
    public static SKBitmap Render(ArtBook book, IReadOnlyList<string> names, int cell = 128, int columns = 8)
    {
        // Rounds up, so 9 names in 8 columns take 2 rows; no names give 0 rows, which the next
        // line raises to 1.
        var rows = (names.Count + columns - 1) / columns;
        var bmp = new SKBitmap(columns * cell, Math.Max(1, rows) * cell, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        using (var bg = Paint.Fill(SKColor.Parse("#5B4A7A"))) c.DrawRect(0, 0, bmp.Width, bmp.Height, bg);
        for (var i = 0; i < names.Count; i++)
        {
            var piece = book.Get(names[i]);
            // Keeps the proportions and a margin of 4 pixels: in a 128 cell, 720 by 1280 becomes
            // 67 by 120.
            var k = Math.Min((cell - 8f) / piece.Width, (cell - 8f) / piece.Height);
            var pw = Math.Max(1, (int)(piece.Width * k));
            var ph = Math.Max(1, (int)(piece.Height * k));
            using var pic = ArtBook.Rasterize(piece, pw, ph);
            c.DrawBitmap(pic, i % columns * cell + (cell - pw) / 2f, i / columns * cell + (cell - ph) / 2f);
        }
        return bmp;
    }

    public static void Save(SKBitmap bmp, string path)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
