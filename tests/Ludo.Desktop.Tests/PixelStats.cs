using SkiaSharp;

namespace Ludo.Desktop.Tests;

/// <summary>Cheap facts about a picture: how much of it is painted and how many colours it uses.</summary>
public readonly record struct PixelStats(double Coverage, int DistinctColors, double DominantShare)
{
    public static PixelStats Of(SKBitmap bmp)
    {
        var counts = new Dictionary<uint, int>();
        var painted = 0;
        var total = bmp.Width * bmp.Height;
        var span = bmp.GetPixelSpan();
        for (var i = 0; i < total; i++)
        {
            var a = span[i * 4 + 3];
            if (a < 16) continue;
            painted++;
            // quantise so anti-aliasing noise does not count as colours
            var key = (uint)(span[i * 4] >> 3) << 10 | (uint)(span[i * 4 + 1] >> 3) << 5 | (uint)(span[i * 4 + 2] >> 3);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var dominant = counts.Count == 0 ? 0 : counts.Values.Max();
        return new PixelStats((double)painted / total, counts.Count, painted == 0 ? 1 : (double)dominant / painted);
    }

    public static PixelStats Of(string pngPath)
    {
        using var bmp = SKBitmap.Decode(pngPath);
        using var rgba = bmp.Copy(SKColorType.Rgba8888);
        return Of(rgba);
    }
}

static class TestPaths
{
    /// <summary>A folder under the test output for pictures worth looking at.</summary>
    public static string Artifacts(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "artifacts", name);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
