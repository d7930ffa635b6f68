using SkiaSharp;

namespace Ludo.Desktop.Rendering.Text;

/// <summary>A glyph's picture and where its top-left sits from the pen on the baseline.</summary>
public readonly record struct GlyphImage(TextureRegion Region, float Left, float Top, bool Empty, bool Color);

/// <summary>
/// Glyph pictures by (font, glyph, pixel size), drawn once with Skia (white coverage, tinted when drawn; emoji
/// in their own colours) and packed into the shared texture pages, so text batches with sprites.
/// </summary>
public sealed class GlyphAtlas
{
    readonly record struct Key(short Face, uint Glyph, int Px, bool Bold);

    readonly TextShaper _shaper;
    readonly Func<SKBitmap, TextureRegion> _pack;
    readonly Dictionary<Key, GlyphImage> _glyphs = new(1024);

    /// <param name="pack">Puts a picture into a texture page.</param>
    public GlyphAtlas(TextShaper shaper, Func<SKBitmap, TextureRegion> pack)
    {
        _shaper = shaper;
        _pack = pack;
    }

    public int Count => _glyphs.Count;

    public GlyphImage Get(in ShapedGlyph g, int px, bool bold)
    {
        // the em size depends on the weight's primary font, so bold and regular glyphs of fallbacks differ
        var key = new Key(g.Face, g.Glyph, px, bold);
        if (_glyphs.TryGetValue(key, out var image)) return image;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        image = g.Face < 0 ? RasterEmoji((int)g.Glyph, px) : RasterGlyph(g.Face, g.Glyph, px, bold);
        Host.StartupClock.Spent("raster-glyphs", started);
        _glyphs[key] = image;
        return image;
    }

    GlyphImage RasterGlyph(short faceIndex, uint glyph, int px, bool bold)
    {
        var face = _shaper.Face(faceIndex);
        using var font = new SKFont(face.Typeface, _shaper.EmSize(px, bold)) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
        using var path = font.GetGlyphPath((ushort)glyph);
        if (path == null || path.IsEmpty) return new GlyphImage(default, 0, 0, true, false);
        var b = path.Bounds;
        var left = MathF.Floor(b.Left) - 1;
        var top = MathF.Floor(b.Top) - 1;
        var w = (int)MathF.Ceiling(b.Right) + 1 - (int)left;
        var h = (int)MathF.Ceiling(b.Bottom) + 1 - (int)top;
        if (w <= 0 || h <= 0 || w > 2048 || h > 2048) return new GlyphImage(default, 0, 0, true, false);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-left, -top);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
            canvas.DrawPath(path, paint);
        }
        return new GlyphImage(_pack(bmp), left, top, false, false);
    }

    GlyphImage RasterEmoji(int index, int px)
    {
        var size = Math.Max(4, (int)_shaper.EmojiSize(px));
        using var bmp = new SKBitmap(new SKImageInfo(size + 2, size + 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            if (!_shaper.Emoji.Draw(canvas, index, 1, 1, size)) return new GlyphImage(default, 0, 0, true, true);
        }
        // sits on the baseline, dipping a little below it as letters' bowls do
        var top = -size * 0.9f - 1;
        return new GlyphImage(_pack(bmp), size * 0.06f - 1, MathF.Round(top), false, true);
    }
}
