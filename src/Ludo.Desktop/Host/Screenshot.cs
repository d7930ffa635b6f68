using System.Globalization;
using System.Text;
using Ludo.Engine.Nodes;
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

    /// <summary>
    /// Lists every shown named node with its canvas bounds and its window centre, one per line
    /// (name, x, y, width, height in canvas pixels, then window x, y), so tests can check the layout.
    /// </summary>
    public static void WriteControls(string path, Canvas canvas, Letterbox box)
    {
        var sb = new StringBuilder();
        Walk(canvas, sb, box);
        File.WriteAllText(path, sb.ToString());
    }

    static void Walk(Node node, StringBuilder sb, Letterbox box)
    {
        if (!node.Active) return;
        if (node.Name != "Node" && node is not Canvas)
        {
            var b = node.WorldBounds;
            var c = box.CanvasToWindow(node.WorldCenter);
            sb.Append(node.Name).Append('\t')
              .Append(F(b.X)).Append('\t').Append(F(b.Y)).Append('\t').Append(F(b.Width)).Append('\t').Append(F(b.Height)).Append('\t')
              .Append(F(c.X)).Append('\t').Append(F(c.Y)).Append('\n');
        }
        for (var i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), sb, box);
    }

    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
