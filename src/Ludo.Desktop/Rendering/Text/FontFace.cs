using System.Buffers.Binary;
using HarfBuzzSharp;
using SkiaSharp;
using HbFont = HarfBuzzSharp.Font;

namespace Ludo.Desktop.Rendering.Text;

/// <summary>
/// One font file opened twice: by HarfBuzz for shaping (glyph ids and positions) and by Skia for the glyph
/// outlines. Sizes follow the convention the text renderer always had: a "pixel size" is the height from the
/// font's ascender to its descender (hhea), so lines keep their height whatever font draws them.
/// </summary>
public sealed class FontFace : IDisposable
{
    readonly Blob _blob;
    readonly Face _face;

    public FontFace(string path)
    {
        Path = path;
        _blob = Blob.FromFile(path);
        _face = new Face(_blob, 0);
        Hb = new HbFont(_face);
        Hb.SetFunctionsOpenType();
        UnitsPerEm = Math.Max(1, _face.UnitsPerEm);
        Hb.SetScale(UnitsPerEm, UnitsPerEm);
        Typeface = SKTypeface.FromFile(path) ?? throw new InvalidDataException("Unreadable font: " + path);
        using var hhea = _face.ReferenceTable(Tag.Parse("hhea"));
        var t = hhea.AsSpan();
        if (t.Length >= 10)
        {
            Ascender = BinaryPrimitives.ReadInt16BigEndian(t[4..]);
            Descender = BinaryPrimitives.ReadInt16BigEndian(t[6..]);
            LineGap = BinaryPrimitives.ReadInt16BigEndian(t[8..]);
        }
        if (Ascender - Descender <= 0)
        {
            Ascender = UnitsPerEm * 4 / 5;
            Descender = -UnitsPerEm / 5;
        }
    }

    public string Path { get; }
    public HbFont Hb { get; }
    public SKTypeface Typeface { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Em size in pixels for a pixel size (ascender to descender).</summary>
    public float EmForPixelSize(float px) => px * UnitsPerEm / (Ascender - Descender);

    public bool HasGlyph(int codepoint) => Hb.TryGetGlyph((uint)codepoint, out var g) && g != 0;

    public void Dispose()
    {
        Hb.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }
}
