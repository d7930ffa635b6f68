/*
 * Turns tagged text into plain text plus a list of colour spans whose positions refer to that
 * plain text. Parse scans once, handing each candidate tag to TryTag, which either consumes it or
 * leaves it to be copied as text. A stack shared by the two holds the colours still open, so
 * nested colours close innermost first. Strip runs the same scan and drops the spans.
 */
using System.Text;
using Ludo.Engine.Math;
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Controls;

/// <summary>
/// Reads the rich-text tags labels accept: &lt;color=#rrggbb&gt; or &lt;color=name&gt; … &lt;/color&gt; become colour
/// spans; &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;size=…&gt; and their closers are removed. Anything else is kept as text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Replaces whatever the caller's list held. For "a&lt;color=red&gt;bc&lt;/color&gt;" it
    /// returns "abc" and one red span with start 1 and length 2.
    /// </summary>
    public static string Parse(string text, List<ColorSpan> spans)
    {
        spans.Clear();
        if (text.IndexOf('<') < 0)
            return text;
        var sb = new StringBuilder(text.Length);
        var stack = new Stack<(int Start, Color Color)>();
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // A refused tag loses nothing: only its '<' is copied and the scan resumes at
                    // the next character, so "<<b>" yields "<" with the inner tag removed.
                    if (TryTag(tag, sb.Length, stack, spans))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        // Unclosed colours run to the end.
        while (stack.Count > 0)
        {
            var (start, color) = stack.Pop();
            if (sb.Length > start)
                spans.Add(new ColorSpan(start, sb.Length - start, color));
        }
        // Spans are added as colours close, inner before outer, so they need sorting to come out
        // by start.
        spans.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        return sb.ToString();
    }

    /// <summary>
    /// True means the tag is dropped from the output. pos is the length of the output so far, not
    /// an index into the source text.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, int pos, Stack<(int, Color)> stack, List<ColorSpan> spans)
    {
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim().Trim('"').Trim('\'');
            // An unknown colour refuses the tag, so it stays visible as text and nothing is
            // pushed.
            if (!TryColor(v.ToString(), out var c))
                return false;
            stack.Push((pos, c));
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            // A closer with nothing open is still consumed, and a colour around no text adds no
            // span.
            if (stack.Count > 0)
            {
                var (start, color) = stack.Pop();
                if (pos > start)
                    spans.Add(new ColorSpan(start, pos - start, color));
            }
            return true;
        }
        // These tags leave no span, and whatever follows "size=" is accepted unchecked.
        return tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("i", StringComparison.OrdinalIgnoreCase) || tag.Equals("/i", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("u", StringComparison.OrdinalIgnoreCase) || tag.Equals("/u", StringComparison.OrdinalIgnoreCase)
            || tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("/size", StringComparison.OrdinalIgnoreCase);
    }

    private static bool TryColor(string v, out Color c)
    {
        if (v.StartsWith('#'))
            return Color.TryFromHex(v, out c);
        switch (v.ToLowerInvariant())
        {
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = Color.Yellow; return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "grey":
            case "gray": c = Color.Gray; return true;
            case "orange": c = Color.FromHex("#FFA500"); return true;
            case "cyan": c = new Color(0, 1, 1); return true;
            case "magenta": c = new Color(1, 0, 1); return true;
            // White only satisfies the out parameter here; TryTag ignores it on false.
            default: c = Color.White; return false;
        }
    }

    /// <summary>Text with rich-text tags removed.</summary>
    public static string Strip(string text) => Parse(text, new List<ColorSpan>());
}
