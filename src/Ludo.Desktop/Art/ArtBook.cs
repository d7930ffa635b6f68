using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Draws one picture into a w × h box of the canvas it is given (pixels of the target texture).</summary>
public delegate void Painter(SKCanvas canvas, float w, float h);

/// <summary>A named picture with its natural size in canvas pixels.</summary>
public sealed record ArtPiece(string Name, float Width, float Height, Painter Paint, bool IsFallback = false);

/// <summary>
/// Name → picture. Every sprite name the game uses is registered here; an unknown name gets a soft neutral tile
/// (so a missing picture looks deliberate, never a hole), marked as a fallback so tests can find such names.
/// </summary>
public sealed class ArtBook
{
    readonly Dictionary<string, ArtPiece> _pieces = new(StringComparer.Ordinal);
    readonly Dictionary<string, ArtPiece> _fallbacks = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _pieces.Keys;

    public void Add(string name, float w, float h, Painter paint) => _pieces[name] = new ArtPiece(name, w, h, paint);

    /// <summary>Pieces that arrive while the game runs (downloaded pictures), looked up after the built-in ones.</summary>
    public Func<string, ArtPiece?>? Dynamic { get; set; }

    public bool Has(string name) => _pieces.ContainsKey(name) || Dynamic?.Invoke(name) != null;

    public ArtPiece Get(string name)
    {
        if (_pieces.TryGetValue(name, out var p)) return p;
        if (Dynamic?.Invoke(name) is { } d) return d;
        if (!_fallbacks.TryGetValue(name, out p))
        {
            p = new ArtPiece(name, 64, 64, (c, w, h) => Paint.FallbackTile(c, w, h, name), IsFallback: true);
            _fallbacks[name] = p;
            AssetFaults.Report("name|" + name, $"no picture named \"{name}\", showing the neutral tile");
        }
        return p;
    }

    /// <summary>Renders a piece into a new premultiplied RGBA bitmap of the given pixel size.</summary>
    public static SKBitmap Rasterize(ArtPiece piece, int pw, int ph)
    {
        var bmp = new SKBitmap(new SKImageInfo(Math.Max(1, pw), Math.Max(1, ph), SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        try
        {
            piece.Paint(canvas, pw, ph);
        }
        catch (Exception e)
        {
            // a broken painter must not take the window down: show the neutral tile instead
            AssetFaults.Report("paint|" + piece.Name, $"picture \"{piece.Name}\" failed to draw ({e.GetType().Name}: {e.Message}), showing the neutral tile");
            canvas.Clear(SKColors.Transparent);
            Paint.FallbackTile(canvas, pw, ph, piece.Name);
        }
        canvas.Flush();
        return bmp;
    }
}
