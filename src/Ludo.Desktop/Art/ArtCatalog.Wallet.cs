/*
 * Adds the wallet sprites to the book that ArtCatalog.Build passes in. The badges share one
 * painter, ShellArt.Badge, and differ by icon name and colour, while the PAN card has its own
 * painter, PanCard. Every entry is a name, a size and a paint delegate that takes the width and
 * height as arguments, so the card's measures are fractions of those and not fixed pixels.
 */
using Ludo.Client.Wallet;
using SkiaSharp;

namespace Ludo.Desktop.Art;

public static partial class ArtCatalog
{
    static partial void AddWallet(ArtBook book)
    {
        // Amber and red each serve a status badge and a KYC badge, so changing one here recolours
        // both.
        var amber = SKColor.Parse("#F5A623");
        var red = SKColor.Parse("#E53935");
        var green = SKColor.Parse("#2E9E48");
        book.Add(WalletSprites.StatusNew, 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "plus", SKColor.Parse("#1E88E5")));
        book.Add(WalletSprites.StatusPending, 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "clock", amber));
        book.Add(WalletSprites.StatusRetry, 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "refresh", red));
        book.Add(WalletSprites.KycVerified, 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "shield-check", green));
        book.Add(WalletSprites.KycPending, 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "clock", amber));
        book.Add(WalletSprites.KycRejected, 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "x", red));
        book.Add(WalletSprites.IconUpi, 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "currency-rupee", SKColor.Parse("#00897B")));
        book.Add(WalletSprites.IconBank, 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "building-bank", SKColor.Parse("#3949AB")));
        book.Add(WalletSprites.IconGift, 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "gift", SKColor.Parse("#D81B60")));
        book.Add(WalletSprites.IconHistory, 96, 96, (c, w, h) => ShellArt.Badge(c, w, h, "history", SKColor.Parse("#7E57C2")));
        book.Add(WalletSprites.PanCard, 250, 160, PanCard);
    }

    /// <summary>A generic identity card: photo box, lines of text and a stripe (no real card's design).</summary>
    static void PanCard(SKCanvas c, float w, float h)
    {
        // At 250 by 160 the card runs from 7.5 to 242.5 across and from 6.4 to 153.6 down, which
        // leaves room for the edge stroke.
        var r = new SKRect(w * 0.03f, h * 0.04f, w * 0.97f, h * 0.96f);
        using (var f = Paint.Vertical(SKColor.Parse("#E3F2FD"), SKColor.Parse("#90CAF9"), r.Top, r.Bottom)) c.DrawRoundRect(r, h * 0.1f, h * 0.1f, f);
        // The band has square ends and starts just inside the curve of the corners, so the edge is
        // stroked after it to cover those ends.
        using (var band = Paint.Fill(SKColor.Parse("#1565C0"))) c.DrawRect(new SKRect(r.Left, r.Top + h * 0.08f, r.Right, r.Top + h * 0.24f), band);
        using (var edge = Paint.Stroke(SKColor.Parse("#0D47A1"), h * 0.02f)) c.DrawRoundRect(r, h * 0.1f, h * 0.1f, edge);
        var photo = new SKRect(w * 0.09f, h * 0.34f, w * 0.33f, h * 0.84f);
        using (var p = Paint.Fill(SKColor.Parse("#BBDEFB"))) c.DrawRoundRect(photo, h * 0.04f, h * 0.04f, p);
        c.Save();
        // The icon is drawn from the origin, so the canvas is moved first. For a photo box 60 wide
        // and 80 high that is 6 in and 9.6 down, with an icon 48 square.
        c.Translate(photo.Left + photo.Width * 0.1f, photo.Top + photo.Height * 0.12f);
        UiArt.Icon(c, photo.Width * 0.8f, photo.Width * 0.8f, "user", SKColor.Parse("#1565C0"));
        c.Restore();
        using var line = Paint.Fill(SKColor.Parse("#546E7A"));
        // Each pair is a top and a length as fractions of the card: (0.40, 0.52) at 250 by 160
        // gives a bar from x 100 to 230 and y 64 to 72.8.
        foreach (var (y, len) in new[] { (0.40f, 0.52f), (0.52f, 0.40f), (0.64f, 0.46f) })
            c.DrawRoundRect(new SKRect(w * 0.40f, h * y, w * (0.40f + len), h * (y + 0.055f)), h * 0.03f, h * 0.03f, line);
        using var gold = Paint.Fill(Paint.Gold);
        c.DrawRoundRect(new SKRect(w * 0.40f, h * 0.76f, w * 0.62f, h * 0.84f), h * 0.03f, h * 0.03f, gold);
    }
}
