using System.Numerics;
using System.Text;
using FontStashSharp;
using Ludo.Desktop.Art;
using Ludo.Engine.Rendering;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Baloo 2 regular and bold through FontStashSharp, at whole pixel sizes. Also measures text for the engine's
/// layout, with the same fonts the renderer draws, so labels fit what is shown.
/// </summary>
public sealed class FontBank : ITextMeasurer, IDisposable
{
    readonly FontSystem _regular;
    readonly FontSystem _bold;
    readonly StringBuilder _scratch = new(256);

    /// <param name="shared">A glyph packer to share with the sprite atlas (null: the fonts keep their own).</param>
    public FontBank(FontAtlas? shared = null)
    {
        var settings = new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 1, KernelHeight = 1, TextureWidth = 1024, TextureHeight = 1024 };
        _regular = new FontSystem(settings);
        _regular.AddFont(File.ReadAllBytes(AssetFiles.Font(false)));
        _bold = new FontSystem(settings);
        _bold.AddFont(File.ReadAllBytes(AssetFiles.Font(true)));
        if (shared != null)
        {
            _regular.SetFontAtlas(shared);
            _bold.SetFontAtlas(shared);
        }
    }

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 4, 400);

    public DynamicSpriteFont Get(bool bold, int pixelSize) => (bold ? _bold : _regular).GetFont(pixelSize);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var font = Get(bold, PixelSize(fontSize));
        var k = fontSize / PixelSize(fontSize);
        if (text.IsEmpty) return new Vector2(0, font.LineHeight * k);
        _scratch.Clear().Append(text);
        var v = font.MeasureString(_scratch);
        return new Vector2(v.X * k, font.LineHeight * k);
    }

    /// <summary>Width of a run of text in pixels of the given font.</summary>
    public float Width(DynamicSpriteFont font, string text, int start, int length)
    {
        if (length <= 0) return 0;
        _scratch.Clear().Append(text, start, length);
        return font.MeasureString(_scratch).X;
    }

    public float LineHeight(float fontSize)
    {
        var font = Get(false, PixelSize(fontSize));
        return font.LineHeight * fontSize / PixelSize(fontSize);
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }
}
