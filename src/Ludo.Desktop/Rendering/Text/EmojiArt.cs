using System.IO.Compression;
using System.Text;
using SkiaSharp;
using Svg.Skia;

namespace Ludo.Desktop.Rendering.Text;

/// <summary>
/// The Twemoji pictures as a fallback "font" for emoji in names and chat: one SVG per emoji sequence in a zip,
/// named by its code points in lower-case hex joined by '-' (Twemoji's own naming). Pictures are read on first
/// use only.
/// </summary>
public sealed class EmojiArt : IDisposable
{
    readonly ZipArchive? _zip;
    readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    readonly List<ZipArchiveEntry> _entries = [];
    readonly Dictionary<int, SKPicture?> _pictures = [];
    readonly StringBuilder _name = new(64);

    public EmojiArt(string zipPath)
    {
        if (!File.Exists(zipPath)) return;
        try
        {
            _zip = ZipFile.OpenRead(zipPath);
            foreach (var e in _zip.Entries)
            {
                if (!e.Name.EndsWith(".svg", StringComparison.Ordinal)) continue;
                _index[e.Name[..^4]] = _entries.Count;
                _entries.Add(e);
            }
        }
        catch (InvalidDataException)
        {
            _zip = null;
        }
    }

    public int Count => _entries.Count;

    /// <summary>The picture index of an emoji sequence (a grapheme cluster), or -1.</summary>
    public int Find(ReadOnlySpan<char> cluster)
    {
        if (_entries.Count == 0) return -1;
        var hasZwj = cluster.Contains('\u200D');
        // Twemoji drops the emoji presentation selector from names unless the sequence is joined with ZWJ
        var i = Lookup(cluster, keepVs16: hasZwj);
        if (i < 0) i = Lookup(cluster, keepVs16: !hasZwj);
        return i;
    }

    int Lookup(ReadOnlySpan<char> cluster, bool keepVs16)
    {
        _name.Clear();
        foreach (var rune in cluster.EnumerateRunes())
        {
            if (rune.Value == 0xFE0F && !keepVs16) continue;
            if (_name.Length > 0) _name.Append('-');
            _name.Append(rune.Value.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (_name.Length == 0) return -1;
        return _index.TryGetValue(_name.ToString(), out var i) ? i : -1;
    }

    /// <summary>Draws picture <paramref name="index"/> into the square at (x, y) of side <paramref name="size"/>.</summary>
    public bool Draw(SKCanvas canvas, int index, float x, float y, float size)
    {
        var pic = Picture(index);
        if (pic == null) return false;
        var b = pic.CullRect;
        if (b.Width <= 0 || b.Height <= 0) return false;
        var s = size / MathF.Max(b.Width, b.Height);
        canvas.Save();
        canvas.Translate(x, y);
        canvas.Scale(s);
        canvas.Translate(-b.Left, -b.Top);
        canvas.DrawPicture(pic);
        canvas.Restore();
        return true;
    }

    SKPicture? Picture(int index)
    {
        if (_pictures.TryGetValue(index, out var pic)) return pic;
        pic = null;
        if (index >= 0 && index < _entries.Count)
        {
            try
            {
                using var s = _entries[index].Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                ms.Position = 0;
                pic = new SKSvg().Load(ms);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or System.Xml.XmlException)
            {
                pic = null;
            }
        }
        _pictures[index] = pic;
        return pic;
    }

    public void Dispose()
    {
        foreach (var p in _pictures.Values) p?.Dispose();
        _pictures.Clear();
        _zip?.Dispose();
    }
}
