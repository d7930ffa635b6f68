using SkiaSharp;
using Svg.Skia;

namespace Ludo.Desktop.Art;

/// <summary>Finds the shipped asset files (fonts, SVG) beside the program and loads them once.</summary>
public static class AssetFiles
{
    static readonly Lock Gate = new();
    static readonly Dictionary<string, SKPicture?> Svgs = new(StringComparer.Ordinal);
    static SKTypeface? _bold;
    static SKTypeface? _regular;

    /// <summary>
    /// Set this before the first load: the caches do not include the root in their keys, so what is
    /// already loaded stays after a change.
    /// </summary>
    public static string Root { get; set; } = FindRoot();

    static string FindRoot()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(here)) return here;
        // running from a source tree (tests, bench): walk up to the repository's assets folder
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(p, "fonts"))) return p;
        }
        // Nothing was found, so the path beside the program is returned although it does not
        // exist; later loads then report their files as missing.
        return here;
    }

    public static string Font(bool bold) => Path.Combine(Root, "fonts", bold ? "Baloo2_700Bold.ttf" : "Baloo2_400Regular.ttf");

    /// <summary>
    /// The returned typeface is shared by all callers, so they must not dispose it.
    /// </summary>
    public static SKTypeface Typeface(bool bold)
    {
        lock (Gate)
        {
            if (bold) return _bold ??= Load(Font(true));
            return _regular ??= Load(Font(false));
        }

        static SKTypeface Load(string path)
        {
            var face = File.Exists(path) ? SKTypeface.FromFile(path) : null;
            if (face != null) return face;
            AssetFaults.Report("font|" + path, $"font {path} {(File.Exists(path) ? "unreadable" : "missing")}, drawing with the default typeface");
            return SKTypeface.Default;
        }
    }

    /// <summary>An SVG under assets/art as a picture, with "currentColor" replaced; null when missing or unreadable.</summary>
    public static SKPicture? Svg(string relative, string? currentColor = null)
    {
        var key = relative + "|" + currentColor;
        lock (Gate)
        {
            if (Svgs.TryGetValue(key, out var known)) return known;
        }
        // read outside the lock, so pictures made on several threads at once parse their files side by side; a
        // file two threads read at the same moment is kept once
        var path = Path.Combine(Root, "art", relative);
        var pic = Read(path, currentColor, out var fault);
        lock (Gate)
        {
            if (Svgs.TryGetValue(key, out var first))
            {
                pic?.Dispose();
                return first;
            }
            Svgs[key] = pic;
        }
        // one line per file, whatever colours it is asked in
        if (fault != null) AssetFaults.Report("svg|" + path, $"picture {path} {fault}, drawing without it");
        return pic;
    }

    static SKPicture? Read(string path, string? currentColor, out string? fault)
    {
        fault = null;
        try
        {
            if (!File.Exists(path))
            {
                fault = "missing";
                return null;
            }
            var text = File.ReadAllText(path);
            if (currentColor != null) text = text.Replace("currentColor", currentColor, StringComparison.Ordinal);
            var pic = Parse(text);
            if (pic == null) fault = "unreadable";
            return pic;
        }
        catch (Exception e)
        {
            fault = "unreadable (" + e.Message + ")";
            return null;
        }
    }

    static SKPicture? Parse(string text)
    {
        var svg = new SKSvg();
        using var ms = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text));
        return svg.Load(ms);
    }

    /// <summary>
    /// Sets up the SVG reader with a tiny picture of its own. Its first use costs tens of milliseconds of one-time
    /// set-up; done on a worker thread at start, a scene's first icons do not wait for it.
    /// </summary>
    public static void WarmUp()
    {
        using var pic = Parse("""<svg xmlns="http://www.w3.org/2000/svg" width="2" height="2" viewBox="0 0 2 2"><path d="M0 0h2v2z" fill="currentColor" stroke="#000" stroke-width="0.1"/></svg>""");
    }

    /// <summary>Draws an SVG picture fitted into the box; false when it is missing.</summary>
    public static bool DrawSvg(SKCanvas c, string relative, float x, float y, float w, float h, string? currentColor = null)
    {
        var pic = Svg(relative, currentColor);
        if (pic == null) return false;
        var b = pic.CullRect;
        // An empty picture has no scale to fit, and dividing by its size would fail to give one.
        if (b.Width <= 0 || b.Height <= 0) return false;
        var s = Math.Min(w / b.Width, h / b.Height);
        c.Save();
        // The transforms reach the picture in reverse order: its corner moves to the origin, then
        // it is scaled, then centred. A 24 by 24 picture in a 100 by 60 box gets scale 2.5 and
        // starts 20 in from the left.
        c.Translate(x + (w - b.Width * s) / 2, y + (h - b.Height * s) / 2);
        c.Scale(s);
        c.Translate(-b.Left, -b.Top);
        c.DrawPicture(pic);
        c.Restore();
        return true;
    }
}
