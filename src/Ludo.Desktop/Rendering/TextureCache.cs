using FontStashSharp;
using Ludo.Desktop.Art;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Ludo.Desktop.Rendering;

/// <summary>Where a picture sits: a texture and the pixel rectangle inside it.</summary>
public readonly record struct TextureRegion(Texture2D Texture, Rectangle Rect, bool Opaque);

/// <summary>
/// Sprite pictures rasterised from the art book at the size they are shown. Sizes are rounded up to steps of
/// about 1.4×, so a pulsing or growing node reuses a handful of pictures and a big window change re-rasterises.
/// Small pictures share atlas pages, so a frame needs few texture switches (each one is a draw call); large
/// ones (backgrounds, the board) get their own texture at the exact shown size.
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly record struct Key(string Name, int W, int H, int Radius);

    static readonly int[] Steps = [8, 12, 16, 24, 32, 44, 64, 88, 128, 180, 256, 360, 512, 720, 1024, 1440, 2048, 2880, 4096];

    const int PageSize = 2048;
    const int MaxAtlased = 384;

    readonly GraphicsDevice _device;
    readonly Dictionary<Key, TextureRegion> _regions = [];
    readonly List<Texture2D> _pages = [];
    readonly List<Texture2D> _own = [];
    readonly List<(Key Key, ArtPiece? Piece)> _wanted = [];
    int _shelfX, _shelfY, _shelfH;
    byte[] _upload = [];

    public TextureCache(GraphicsDevice device, ArtBook book)
    {
        _device = device;
        Book = book;
        // the first page is shared with the text's glyphs (one packer for both), so text and pictures drawn
        // one after the other stay in the same draw call
        var first = new Texture2D(device, PageSize, PageSize, false, SurfaceFormat.Color);
        _own.Add(first);
        SharedAtlas = new FontAtlas(PageSize, PageSize, 1024, first);
        // a white block in the first page stands in for solid rectangles, so they batch with sprites
        using var white = new SKBitmap(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Premul));
        white.Erase(SKColors.White);
        var r = Place(white);
        White = r with { Rect = new Rectangle(r.Rect.X + 1, r.Rect.Y + 1, 2, 2) };
    }

    public ArtBook Book { get; }

    /// <summary>The packer of the first page; the font bank hands it to its font systems.</summary>
    public FontAtlas SharedAtlas { get; }

    /// <summary>A white area for solid rectangles.</summary>
    public TextureRegion White { get; }

    public int Count => _regions.Count;

    /// <summary>Size step at or above the given pixel length.</summary>
    public static int Step(float px)
    {
        foreach (var s in Steps)
            if (s >= px) return s;
        return Steps[^1];
    }

    /// <summary>The picture of a sprite (or, with a null name, a white rounded rectangle) for a shown pixel size.</summary>
    public TextureRegion Get(string? name, float pxW, float pxH, float radiusPx)
    {
        if (!TryKey(name, pxW, pxH, radiusPx, out var key)) return White;
        if (_regions.TryGetValue(key, out var region)) return region;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        using var bmp = Rasterize(string.IsNullOrEmpty(name) ? null : Book.Get(name), key.W, key.H, key.Radius);
        Host.StartupClock.Spent("raster-pictures", started);
        return Store(key, bmp);
    }

    /// <summary>
    /// Notes a picture that a coming frame shows, for <see cref="RasterizeWanted"/>; one already made is ignored.
    /// Call on the drawing thread.
    /// </summary>
    public void Want(string? name, float pxW, float pxH, float radiusPx)
    {
        if (!TryKey(name, pxW, pxH, radiusPx, out var key) || _regions.ContainsKey(key)) return;
        foreach (var w in _wanted)
            if (w.Key == key) return;
        // the book is read here, on the drawing thread: it files unknown names as it meets them
        _wanted.Add((key, string.IsNullOrEmpty(name) ? null : Book.Get(name)));
    }

    /// <summary>
    /// Rasterises the wanted pictures on all cores (a new scene's first frame otherwise makes them one after the
    /// other), then uploads them here in the order they were wanted. Returns how many were made.
    /// </summary>
    public int RasterizeWanted()
    {
        var count = _wanted.Count;
        if (count == 0) return 0;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var bitmaps = new SKBitmap[count];
        try
        {
            Parallel.For(0, count, i =>
            {
                var (key, piece) = _wanted[i];
                bitmaps[i] = Rasterize(piece, key.W, key.H, key.Radius);
            });
            Host.StartupClock.Spent("raster-pictures-parallel", started);
            for (var i = 0; i < count; i++)
                Store(_wanted[i].Key, bitmaps[i]);
        }
        finally
        {
            foreach (var b in bitmaps) b?.Dispose();
            _wanted.Clear();
        }
        return count;
    }

    /// <summary>The cache key of a shown size; false for a plain white rectangle (no picture needed).</summary>
    static bool TryKey(string? name, float pxW, float pxH, float radiusPx, out Key key)
    {
        int w, h;
        if (pxW > MaxAtlased || pxH > MaxAtlased)
        {
            // big pictures are drawn 1:1, which is also the cheapest to fill on a software renderer
            w = Math.Clamp((int)MathF.Ceiling(pxW), 1, 4096);
            h = Math.Clamp((int)MathF.Ceiling(pxH), 1, 4096);
        }
        else
        {
            w = Step(pxW);
            h = Step(pxH);
        }
        var r = radiusPx <= 0.5f ? 0 : Math.Min(Step(radiusPx), Math.Min(w, h) / 2);
        // a radius is stored relative to the stored size so that stretching keeps corners round enough
        key = new Key(name ?? "", w, h, r == 0 ? 0 : (int)MathF.Round(radiusPx * w / MathF.Max(1, pxW)));
        return name != null || r != 0;
    }

    TextureRegion Store(Key key, SKBitmap bmp)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var region = key.W > MaxAtlased || key.H > MaxAtlased ? Own(bmp) : Place(bmp);
        Host.StartupClock.Spent("upload-pictures", started);
        _regions[key] = region;
        return region;
    }

    /// <summary>Draws a picture (null: the plain rounded shape); safe on any thread, each call has its own bitmap.</summary>
    static SKBitmap Rasterize(ArtPiece? piece, int w, int h, int radius)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        if (radius > 0)
            canvas.ClipRoundRect(new SKRoundRect(new SKRect(0, 0, w, h), radius, radius), antialias: true);
        if (piece == null)
        {
            // rounded plain shapes (panels, buttons, bars) get a soft top-lit gradient and a light rim;
            // the node's colour tints it, so a purple panel stays purple, just not flat
            using var body = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [SKColors.White, new SKColor(232, 232, 238), new SKColor(206, 206, 216)], [0, 0.55f, 1], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, w, h, body);
            var rimWidth = Math.Max(1f, Math.Min(w, h) * 0.025f);
            using var rim = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rimWidth,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
                    [new SKColor(255, 255, 255), new SKColor(190, 190, 204)], SKShaderTileMode.Clamp),
            };
            canvas.DrawRoundRect(new SKRect(rimWidth / 2, rimWidth / 2, w - rimWidth / 2, h - rimWidth / 2), radius, radius, rim);
        }
        else
        {
            using var pic = ArtBook.Rasterize(piece, w, h);
            canvas.DrawBitmap(pic, 0, 0);
        }
        return bmp;
    }

    static bool IsOpaque(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    TextureRegion Own(SKBitmap bmp)
    {
        var size = bmp.Width * bmp.Height * 4;
        var span = bmp.GetPixelSpan();
        if (_upload.Length < size) _upload = new byte[size];
        span.CopyTo(_upload);
        var tex = new Texture2D(_device, bmp.Width, bmp.Height, false, SurfaceFormat.Color);
        tex.SetData(_upload, 0, size);
        _own.Add(tex);
        return new TextureRegion(tex, new Rectangle(0, 0, bmp.Width, bmp.Height), IsOpaque(span));
    }

    /// <summary>Packs a small picture (a glyph) into the atlas pages and returns where it went.</summary>
    public TextureRegion Pack(SKBitmap bmp) => Place(bmp);

    /// <summary>Packs a picture into the current atlas page on shelves, with its edge pixels repeated once around it.</summary>
    TextureRegion Place(SKBitmap bmp)
    {
        int w = bmp.Width, h = bmp.Height;
        int bw = w + 2, bh = h + 2;
        int ax = 0, ay = 0;
        if (SharedAtlas.AddRect(bw, bh, ref ax, ref ay))
            return Upload(bmp, SharedAtlas.Texture, ax, ay);
        if (_pages.Count == 0 || _shelfX + bw > PageSize && _shelfY + _shelfH + bh > PageSize || _shelfY + bh > PageSize)
            NewPage();
        if (_shelfX + bw > PageSize)
        {
            _shelfY += _shelfH;
            _shelfX = 0;
            _shelfH = 0;
            if (_shelfY + bh > PageSize) NewPage();
        }
        var region = Upload(bmp, _pages[^1], _shelfX, _shelfY);
        _shelfX += bw;
        _shelfH = Math.Max(_shelfH, bh);
        return region;
    }

    TextureRegion Upload(SKBitmap bmp, Texture2D page, int px, int py)
    {
        int w = bmp.Width, h = bmp.Height;
        int bw = w + 2, bh = h + 2;
        var size = bw * bh * 4;
        if (_upload.Length < size) _upload = new byte[size];
        var src = bmp.GetPixelSpan();
        for (var y = 0; y < bh; y++)
        {
            var sy = Math.Clamp(y - 1, 0, h - 1);
            for (var x = 0; x < bw; x++)
            {
                var sx = Math.Clamp(x - 1, 0, w - 1);
                var s = (sy * w + sx) * 4;
                var d = (y * bw + x) * 4;
                _upload[d] = src[s];
                _upload[d + 1] = src[s + 1];
                _upload[d + 2] = src[s + 2];
                _upload[d + 3] = src[s + 3];
            }
        }
        page.SetData(0, new Rectangle(px, py, bw, bh), _upload, 0, size);
        return new TextureRegion(page, new Rectangle(px + 1, py + 1, w, h), IsOpaque(src));
    }

    void NewPage()
    {
        var page = new Texture2D(_device, PageSize, PageSize, false, SurfaceFormat.Color);
        _pages.Add(page);
        _shelfX = _shelfY = _shelfH = 0;
    }

    public void Dispose()
    {
        foreach (var t in _own) t.Dispose();
        foreach (var p in _pages) p.Dispose();
        _own.Clear();
        _pages.Clear();
        _regions.Clear();
    }
}
