using System.Numerics;
using Ludo.Desktop.Rendering.Text;
using Ludo.Engine.Rendering;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// The game's fonts (Baloo 2 with its fallbacks and the emoji pictures) at whole pixel sizes, shaped with
/// HarfBuzz. Also measures text for the engine's layout with the same shaping the renderer draws, so labels fit
/// what is shown. Widths are cached per text, so a label measured every frame costs a dictionary look-up.
/// </summary>
public sealed class FontBank : ITextMeasurer, IDisposable
{
    const int MaxCachedWidths = 8192;

    readonly Dictionary<int, Dictionary<string, float>> _widths = [];
    int _cachedWidths;

    public FontBank() : this(TextShaper.FromAssets())
    {
    }

    public FontBank(TextShaper shaper) => Shaper = shaper;

    public TextShaper Shaper { get; }

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 4, 400);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var px = PixelSize(fontSize);
        var k = fontSize / px;
        return new Vector2(Width(text, px, bold) * k, Shaper.LineHeight(px, bold) * k);
    }

    /// <summary>Width of one line of text in pixels of the given pixel size.</summary>
    public float Width(ReadOnlySpan<char> text, int px, bool bold)
    {
        if (text.IsEmpty) return 0;
        var sizeKey = px * 2 + (bold ? 1 : 0);
        if (!_widths.TryGetValue(sizeKey, out var table)) _widths[sizeKey] = table = new Dictionary<string, float>(StringComparer.Ordinal);
        var lookup = table.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out var w)) return w;
        w = Shaper.Measure(text, px, bold);
        if (_cachedWidths >= MaxCachedWidths)
        {
            foreach (var t in _widths.Values) t.Clear();
            _cachedWidths = 0;
        }
        lookup[text] = w;
        _cachedWidths++;
        return w;
    }

    public float LineHeight(float fontSize)
    {
        var px = PixelSize(fontSize);
        return Shaper.LineHeight(px, false) * fontSize / px;
    }

    public void Dispose() => Shaper.Dispose();
}
