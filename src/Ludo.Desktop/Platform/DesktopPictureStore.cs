using System.Collections.Concurrent;
using Ludo.Desktop.Art;
using Ludo.Engine.Platform;
using SkiaSharp;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Downloaded pictures decoded with Skia and offered to the art book under their sprite names, so picture
/// controls show them like any built-in art. Pictures larger than <see cref="MaxSide"/> on a side are refused
/// before their pixels are decoded (a small file can claim a huge picture).
/// </summary>
public sealed class DesktopPictureStore : IPictureStore
{
    public const int MaxSide = 4096;

    readonly ConcurrentDictionary<string, (ArtPiece Piece, SKImage Image)> _pictures = new(StringComparer.Ordinal);

    public bool TryAdd(string spriteName, byte[] encoded, out int width, out int height)
    {
        width = height = 0;
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec == null) return false;
        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxSide || info.Height > MaxSide) return false;
        using var bmp = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var result = codec.GetPixels(bmp.Info, bmp.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return false;
        var image = SKImage.FromBitmap(bmp);
        if (image == null) return false;
        width = info.Width;
        height = info.Height;
        var piece = new ArtPiece(spriteName, width, height, (c, w, h) =>
        {
            using var paint = new SKPaint { IsAntialias = true };
            c.DrawImage(image, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        });
        if (_pictures.TryRemove(spriteName, out var old)) old.Image.Dispose();
        _pictures[spriteName] = (piece, image);
        return true;
    }

    public void Remove(string spriteName)
    {
        // the picture stays drawable for pictures already made from it; only new look-ups miss it
        _pictures.TryRemove(spriteName, out _);
    }

    public bool Has(string spriteName) => _pictures.ContainsKey(spriteName);

    /// <summary>The art piece of a registered picture, for the art book.</summary>
    public ArtPiece? Find(string spriteName) => _pictures.TryGetValue(spriteName, out var p) ? p.Piece : null;
}
