using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Ludo.Desktop.Rendering.Text;

/// <summary>
/// A glyph of a shaped line, in pixels of the line's pixel size: pen position <see cref="X"/> from the line's
/// start, <see cref="Y"/> below the baseline (offsets such as raised vowel signs are negative), and the index of
/// the first character of its cluster in the shaped text. <see cref="Face"/> -1 means an emoji picture, whose
/// number is <see cref="Glyph"/>.
/// </summary>
public readonly record struct ShapedGlyph(short Face, uint Glyph, float X, float Y, float Advance, int Cluster);

/// <summary>
/// Turns text into positioned glyphs with HarfBuzz: grapheme clusters pick a font from a fallback chain (the
/// game font first, then wider fonts, then the emoji pictures), right-to-left runs (Arabic, Hebrew) are shaped
/// right to left and placed by a small bidirectional ordering, and every run is shaped in its own font, so
/// Devanagari conjuncts and vowel signs come out as the font designs them. Shaping happens only when a text is
/// first laid out; callers cache the result.
/// </summary>
public sealed class TextShaper : IDisposable
{
    /// <summary>Pixel sizes are the ascender-to-descender height; emoji pictures are this many of those tall.</summary>
    const float EmojiScale = 0.62f;

    readonly FontFace[] _faces;
    readonly int[] _regularChain;
    readonly int[] _boldChain;
    readonly Buffer _buffer = new();
    readonly List<Cluster> _clusters = new(64);
    readonly List<Run> _runs = new(16);
    readonly List<int> _order = new(16);
    readonly List<ShapedGlyph> _glyphs = new(64);

    enum Dir : byte { Neutral, Ltr, Rtl }

    struct Cluster
    {
        public int Start, Length;
        public short Face;
        public int Emoji;
        public Dir Class;
        public byte Level;
        public byte Script;
    }

    readonly record struct Run(int Start, int Length, short Face, int Emoji, byte Level, byte Script);

    /// <param name="regular">Font files for normal weight, first choice first.</param>
    /// <param name="bold">Font files for bold weight, first choice first (may name the same files).</param>
    /// <param name="emoji">Emoji pictures (may be empty).</param>
    public TextShaper(IReadOnlyList<string> regular, IReadOnlyList<string> bold, EmojiArt emoji)
    {
        var paths = new List<string>();
        var faces = new List<FontFace>();
        int[] Chain(IReadOnlyList<string> files)
        {
            var chain = new List<int>();
            foreach (var f in files)
            {
                var i = paths.IndexOf(f);
                if (i < 0)
                {
                    if (!File.Exists(f)) continue;
                    i = paths.Count;
                    paths.Add(f);
                    faces.Add(new FontFace(f));
                }
                chain.Add(i);
            }
            return [.. chain];
        }
        _regularChain = Chain(regular);
        _boldChain = Chain(bold);
        if (_regularChain.Length == 0 || _boldChain.Length == 0) throw new FileNotFoundException("No font found: " + string.Join(", ", regular));
        _faces = [.. faces];
        Emoji = emoji;
    }

    /// <summary>The fonts and emoji of the Desktop assets.</summary>
    public static TextShaper FromAssets()
    {
        string F(string name) => Path.Combine(Art.AssetFiles.Root, "fonts", name);
        string[] tail = [F("DroidSansFallbackFull.ttf")];
        return new TextShaper(
            [F("Baloo2_400Regular.ttf"), F("NotoSans_400Regular.ttf"), F("NotoSansArabic_400Regular.ttf"), .. tail],
            [F("Baloo2_700Bold.ttf"), F("NotoSans_700Bold.ttf"), F("NotoSansArabic_700Bold.ttf"), .. tail],
            new EmojiArt(F("twemoji-svg.zip")));
    }

    public EmojiArt Emoji { get; }

    public FontFace Face(int index) => _faces[index];

    FontFace Primary(bool bold) => _faces[(bold ? _boldChain : _regularChain)[0]];

    /// <summary>Em size in pixels at which every font of a line is drawn.</summary>
    public float EmSize(int px, bool bold) => Primary(bold).EmForPixelSize(px);

    /// <summary>Baseline below the top of a line.</summary>
    public float Ascent(int px, bool bold)
    {
        var f = Primary(bold);
        return px * (float)f.Ascender / (f.Ascender - f.Descender);
    }

    public float LineHeight(int px, bool bold)
    {
        var f = Primary(bold);
        return px * (float)(f.Ascender - f.Descender + f.LineGap) / (f.Ascender - f.Descender);
    }

    /// <summary>Side of an emoji picture and its top above the baseline.</summary>
    public float EmojiSize(int px) => MathF.Round(px * EmojiScale);

    /// <summary>Width of one line of text (no line breaks) in pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, int px, bool bold)
    {
        if (text.IsEmpty) return 0;
        return ShapeInto(text, 0, px, bold);
    }

    /// <summary>Shapes one line; clusters are indices into the caller's text, starting at <paramref name="offset"/>.</summary>
    public ShapedGlyph[] Shape(ReadOnlySpan<char> text, int offset, int px, bool bold, out float width)
    {
        width = text.IsEmpty ? 0 : ShapeInto(text, offset, px, bold);
        return text.IsEmpty ? [] : [.. _glyphs];
    }

    float ShapeInto(ReadOnlySpan<char> text, int offset, int px, bool bold)
    {
        _glyphs.Clear();
        Segment(text, bold ? _boldChain : _regularChain);
        BuildRuns();
        var em = EmSize(px, bold);
        var pen = 0f;
        for (var oi = 0; oi < _order.Count; oi++)
        {
            var run = _runs[_order[oi]];
            if (run.Emoji >= 0)
            {
                // each emoji cluster of the run is one picture
                for (var ci = run.Start; ci < run.Start + run.Length; ci++)
                {
                    var c = _clusters[ci];
                    var adv = MathF.Round(EmojiSize(px) * 1.12f);
                    _glyphs.Add(new ShapedGlyph(-1, (uint)c.Emoji, pen, 0, adv, c.Start + offset));
                    pen += adv;
                }
                continue;
            }
            var face = _faces[run.Face];
            var first = _clusters[run.Start];
            var last = _clusters[run.Start + run.Length - 1];
            var from = first.Start;
            var to = last.Start + last.Length;
            _buffer.ClearContents();
            _buffer.AddUtf16(text, from, to - from);
            _buffer.Direction = run.Level % 2 == 1 ? Direction.RightToLeft : Direction.LeftToRight;
            _buffer.GuessSegmentProperties();
            face.Hb.Shape(_buffer);
            var infos = _buffer.GetGlyphInfoSpan();
            var positions = _buffer.GetGlyphPositionSpan();
            var k = em / face.UnitsPerEm;
            for (var g = 0; g < infos.Length; g++)
            {
                var p = positions[g];
                _glyphs.Add(new ShapedGlyph((short)run.Face, infos[g].Codepoint, pen + p.XOffset * k, -p.YOffset * k, p.XAdvance * k, (int)infos[g].Cluster + offset));
                pen += p.XAdvance * k;
            }
        }
        return pen;
    }

    /// <summary>Grapheme clusters with their font (or emoji picture), direction class and script.</summary>
    void Segment(ReadOnlySpan<char> text, int[] chain)
    {
        _clusters.Clear();
        short current = (short)chain[0];
        for (var i = 0; i < text.Length;)
        {
            var len = StringInfo.GetNextTextElementLength(text[i..]);
            if (len <= 0) len = 1;
            var cluster = text.Slice(i, len);
            Rune.DecodeFromUtf16(cluster, out var rune, out _);
            var cp = rune.Value;
            var c = new Cluster { Start = i, Length = len, Emoji = -1, Class = Classify(rune), Script = ScriptOf(cp) };
            if (MaybeEmoji(cp, cluster) && Emoji.Find(cluster) is var e and >= 0)
            {
                c.Emoji = e;
                c.Face = -1;
                c.Class = Dir.Neutral;
            }
            else
            {
                c.Face = PickFace(cp, c.Class == Dir.Neutral, current, chain);
                current = c.Face;
            }
            _clusters.Add(c);
            i += len;
        }
        ResolveLevels();
    }

    short PickFace(int cp, bool neutral, short current, int[] chain)
    {
        // spaces and punctuation stay in the font of the run around them, so runs are not split by them
        if (neutral && current >= 0 && _faces[current].HasGlyph(cp)) return current;
        foreach (var f in chain)
            if (_faces[f].HasGlyph(cp)) return (short)f;
        return (short)chain[0];
    }

    static bool MaybeEmoji(int cp, ReadOnlySpan<char> cluster) =>
        cp >= 0x1F000 || cluster.Contains('\uFE0F') || cluster.Contains('\u20E3') || cluster.Contains('\u200D')
        || cp is >= 0x2300 and <= 0x23FF or >= 0x2600 and <= 0x27BF or >= 0x2B00 and <= 0x2BFF or 0x00A9 or 0x00AE;

    static Dir Classify(Rune r)
    {
        var cp = r.Value;
        if (cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF)
            return Dir.Rtl;
        // digits read left to right even inside right-to-left text
        return Rune.IsLetter(r) || Rune.IsDigit(r) || Rune.GetUnicodeCategory(r) is UnicodeCategory.SpacingCombiningMark or UnicodeCategory.NonSpacingMark
            ? Dir.Ltr
            : Dir.Neutral;
    }

    /// <summary>A coarse script key, so Latin and Devanagari in one font are shaped as separate runs.</summary>
    static byte ScriptOf(int cp) => cp switch
    {
        >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF or >= 0x1CD0 and <= 0x1CFF => 1,
        >= 0x0600 and <= 0x08FF or >= 0xFB50 and <= 0xFEFF => 2,
        >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0x20000 => 3,
        < 0x0080 => 0,
        _ => 4,
    };

    /// <summary>
    /// Embedding levels: the paragraph direction is that of its first strong character; a neutral between two
    /// characters of the same direction takes it, otherwise the paragraph's.
    /// </summary>
    void ResolveLevels()
    {
        var baseDir = Dir.Ltr;
        foreach (var c in _clusters)
            if (c.Class != Dir.Neutral) { baseDir = c.Class; break; }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_clusters);
        for (var i = 0; i < span.Length; i++)
        {
            var d = span[i].Class;
            if (d == Dir.Neutral)
            {
                var prev = baseDir;
                for (var j = i - 1; j >= 0; j--) if (span[j].Class != Dir.Neutral) { prev = span[j].Class; break; }
                var next = baseDir;
                for (var j = i + 1; j < span.Length; j++) if (span[j].Class != Dir.Neutral) { next = span[j].Class; break; }
                d = prev == next ? prev : baseDir;
            }
            span[i].Level = (byte)(baseDir == Dir.Rtl ? (d == Dir.Rtl ? 1 : 2) : (d == Dir.Rtl ? 1 : 0));
            // scripts of neutrals follow the text before them
            if (span[i].Script == 0 && span[i].Class == Dir.Neutral && i > 0) span[i].Script = span[i - 1].Script;
        }
    }

    /// <summary>Runs of one font, level and script, in visual order (highest levels reversed first).</summary>
    void BuildRuns()
    {
        _runs.Clear();
        _order.Clear();
        var start = 0;
        for (var i = 1; i <= _clusters.Count; i++)
        {
            if (i < _clusters.Count)
            {
                var a = _clusters[start];
                var b = _clusters[i];
                if (a.Face == b.Face && a.Level == b.Level && a.Script == b.Script && (a.Emoji >= 0) == (b.Emoji >= 0)) continue;
            }
            if (i > start)
            {
                var a = _clusters[start];
                _runs.Add(new Run(start, i - start, a.Face, a.Emoji, a.Level, a.Script));
            }
            start = i;
        }
        var maxLevel = 0;
        var minOdd = int.MaxValue;
        for (var i = 0; i < _runs.Count; i++)
        {
            _order.Add(i);
            maxLevel = Math.Max(maxLevel, _runs[i].Level);
            if (_runs[i].Level % 2 == 1) minOdd = Math.Min(minOdd, _runs[i].Level);
        }
        for (var level = maxLevel; level >= minOdd && level > 0; level--)
        {
            for (var i = 0; i < _order.Count;)
            {
                if (_runs[_order[i]].Level < level) { i++; continue; }
                var j = i;
                while (j < _order.Count && _runs[_order[j]].Level >= level) j++;
                _order.Reverse(i, j - i);
                i = j;
            }
        }
    }

    /// <summary>Index just after the grapheme cluster that starts at or contains <paramref name="index"/>.</summary>
    public static int NextClusterEnd(ReadOnlySpan<char> text, int index)
    {
        var i = 0;
        while (i < text.Length)
        {
            var len = Math.Max(1, StringInfo.GetNextTextElementLength(text[i..]));
            if (i + len > index) return i + len;
            i += len;
        }
        return text.Length;
    }

    public void Dispose()
    {
        _buffer.Dispose();
        foreach (var f in _faces) f.Dispose();
        Emoji.Dispose();
    }
}
