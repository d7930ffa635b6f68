using Ludo.Desktop.Art;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Sprite textures rasterised from the art book at the size they are shown. Sizes are rounded up to steps of
/// about 1.4×, so a pulsing or growing node reuses a handful of textures and a big window change re-rasterises.
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly record struct Key(string Name, int W, int H, int Radius);

    static readonly int[] Steps = [8, 12, 16, 24, 32, 44, 64, 88, 128, 180, 256, 360, 512, 720, 1024, 1440, 2048, 2880, 4096];

    readonly GraphicsDevice _device;
    readonly Dictionary<Key, Texture2D> _textures = [];
    byte[] _upload = [];

    public TextureCache(GraphicsDevice device, ArtBook book)
    {
        _device = device;
        Book = book;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    public ArtBook Book { get; }

    /// <summary>A 1 × 1 white texture for solid rectangles.</summary>
    public Texture2D White { get; }

    public int Count => _textures.Count;

    /// <summary>Size step at or above the given pixel length.</summary>
    public static int Step(float px)
    {
        foreach (var s in Steps)
            if (s >= px) return s;
        return Steps[^1];
    }

    /// <summary>The texture of a sprite (or, with a null name, a white rounded rectangle) for a shown pixel size.</summary>
    public Texture2D Get(string? name, float pxW, float pxH, float radiusPx)
    {
        var w = Step(pxW);
        var h = Step(pxH);
        var r = radiusPx <= 0.5f ? 0 : Math.Min(Step(radiusPx), Math.Min(w, h) / 2);
        if (name == null && r == 0) return White;
        // a radius is stored relative to the stepped size so that stretching keeps corners round enough
        var key = new Key(name ?? "", w, h, r == 0 ? 0 : (int)MathF.Round(radiusPx * w / MathF.Max(1, pxW)));
        if (_textures.TryGetValue(key, out var tex)) return tex;
        tex = Rasterize(name, w, h, key.Radius);
        _textures[key] = tex;
        return tex;
    }

    Texture2D Rasterize(string? name, int w, int h, int radius)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            if (radius > 0)
                canvas.ClipRoundRect(new SKRoundRect(new SKRect(0, 0, w, h), radius, radius), antialias: true);
            if (name == null || name.Length == 0)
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
                using var pic = ArtBook.Rasterize(Book.Get(name), w, h);
                canvas.DrawBitmap(pic, 0, 0);
            }
        }
        var size = w * h * 4;
        if (_upload.Length < size) _upload = new byte[size];
        bmp.GetPixelSpan().CopyTo(_upload);
        var tex = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        tex.SetData(_upload, 0, size);
        return tex;
    }

    /// <summary>Drops every cached texture (e.g. after the art changed).</summary>
    public void Clear()
    {
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
    }

    public void Dispose()
    {
        Clear();
        White.Dispose();
    }
}
