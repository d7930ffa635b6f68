using SkiaSharp;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ludo.Desktop.Host;

/// <summary>PNG files of the window.</summary>
public static class Screenshot
{
    public static void WritePng(string path, XColor[] pixels, int w, int h)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
        var span = bmp.GetPixelSpan();
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            span[i * 4] = p.R;
            span[i * 4 + 1] = p.G;
            span[i * 4 + 2] = p.B;
            span[i * 4 + 3] = 255;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }
}
