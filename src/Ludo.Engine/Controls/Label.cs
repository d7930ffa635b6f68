/*
 * Draws a string in its node's rectangle, with colour spans taken from tags in the text. The raw
 * string is kept as set; each change to it or to the rich-text switch runs Reparse, which rebuilds
 * the shown text and the spans together. Measuring and drawing read only that shown text, so tags
 * take up no width. Nothing measured is cached: sizes are worked out on request from the current
 * font settings, and Draw picks the final font size from the node's width.
 */
using System.Numerics;
using Ludo.Engine.Math;
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Controls;

/// <summary>Text inside its node's rectangle. Rich-text colour tags become colour spans.</summary>
public sealed class Label : Graphic
{
    private readonly List<ColorSpan> _spans = new();
    private string _text = "";
    private string _display = "";
    private bool _richText = true;

    public Label()
    {
        // Graphic starts with this on; left on, a label lying over a button would take the
        // button's pointer hits.
        RaycastTarget = false;
    }

    /// <summary>Text as set, tags included.</summary>
    public string Text
    {
        get => _text;
        set
        {
            // Null is stored as an empty string, so the rest of the class can use the length
            // without a check.
            value ??= "";
            if (value == _text)
                return;
            _text = value;
            Reparse();
        }
    }

    /// <summary>What is shown: text without tags.</summary>
    public string DisplayText => _display;

    /// <summary>
    /// A live view of the one list that Reparse reuses: its contents change with the next change of
    /// text, so copy it to keep it.
    /// </summary>
    public IReadOnlyList<ColorSpan> Spans => _spans;

    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value)
                return;
            _richText = value;
            Reparse();
        }
    }

    public float FontSize { get; set; } = 28f;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; }

    /// <summary>Shrinks the font down to this size when the text is wider than the node (0 = off).</summary>
    public float MinFontSize { get; set; }

    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);

    private void Reparse()
    {
        if (_richText)
        {
            // The qualifier is needed because the bool property RichText hides the type of the
            // same name here.
            _display = Controls.RichText.Parse(_text, _spans);
        }
        else
        {
            _spans.Clear();
            _display = _text;
        }
    }

    /// <summary>Size of the shown text on one line (or wrapped lines joined), using the canvas's measurer.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            // Without a canvas the fixed-width measurer stands in, so the result can change once
            // the node is attached. The size is for FontSize, not the shrunken size Draw may use.
            var m = Node?.Canvas?.TextMeasurer ?? FixedWidthTextMeasurer.Instance;
            return MeasureLines(m, _display, FontSize, Bold);
        }
    }

    /// <summary>
    /// Size of the shown text broken greedily at spaces to fit <paramref name="width"/> (a word longer than the
    /// width gets a line of its own), as a host that wraps at word boundaries draws it.
    /// </summary>
    public Vector2 MeasureWrapped(float width)
    {
        var m = Node?.Canvas?.TextMeasurer ?? FixedWidthTextMeasurer.Instance;
        var text = _display.AsSpan();
        var lines = 0;
        var widest = 0f;
        while (true)
        {
            // Each newline starts a new paragraph, and an empty paragraph still counts as one
            // line, so empty text is one line high.
            var nl = text.IndexOf('\n');
            var para = nl < 0 ? text : text[..nl];
            // Greedy fill of one paragraph.
            while (true)
            {
                var take = para.Length;
                if (m.Measure(para, FontSize, Bold).X > width)
                {
                    take = 0;
                    // Tries each space, and the end, as a break and keeps the last that fits. At
                    // 10 units a character and width 70, "aaa bbb ccc" breaks at 7, giving two
                    // lines, the widest 70.
                    for (var i = 0; i <= para.Length; i++)
                    {
                        if (i < para.Length && para[i] != ' ')
                            continue;
                        if (m.Measure(para[..i], FontSize, Bold).X > width)
                            break;
                        take = i;
                    }
                    // Not even the first word fits: take it whole, up to the next space or the
                    // end.
                    if (take == 0)
                    {
                        var space = para.IndexOf(' ');
                        take = space < 0 ? para.Length : space;
                    }
                }
                var line = para[..take].TrimEnd(' ');
                widest = MathF.Max(widest, m.Measure(line, FontSize, Bold).X);
                lines++;
                // Spaces at a break belong to neither line. Dropping them also moves the loop on
                // when the take was zero.
                para = para[take..].TrimStart(' ');
                if (para.IsEmpty)
                    break;
            }
            if (nl < 0)
                break;
            text = text[(nl + 1)..];
        }
        return new Vector2(widest, lines * m.LineHeight(FontSize));
    }

    internal static Vector2 MeasureLines(ITextMeasurer m, string text, float size, bool bold)
    {
        var w = 0f;
        var lines = 0;
        var start = 0;
        // Runs one step past the last character so that the end closes the final line as a newline
        // would.
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                var s = m.Measure(text.AsSpan(start, i - start), size, bold);
                w = MathF.Max(w, s.X);
                lines++;
                start = i + 1;
            }
        }
        return new Vector2(w, lines * m.LineHeight(size));
    }

    /// <summary>Font size actually used in a rectangle of the given width.</summary>
    public float EffectiveFontSize(float width)
    {
        // Shrinking is off when the minimum is unset or not below FontSize, and for wrapped text.
        if (MinFontSize <= 0 || MinFontSize >= FontSize || Wrap || _display.Length == 0)
            return FontSize;
        var m = Node?.Canvas?.TextMeasurer ?? FixedWidthTextMeasurer.Instance;
        var w = MeasureLines(m, _display, FontSize, Bold).X;
        if (w <= width || w <= 0)
            return FontSize;
        // Scales by the overflow, treating width as proportional to size: 28 with text 200 wide in
        // 150 gives 21; in 50 it gives 7, raised to a minimum of 14.
        return MathF.Max(MinFontSize, FontSize * width / w);
    }

    protected internal override void Draw(IRenderer renderer, in DrawState state)
    {
        if (_display.Length == 0)
            return;
        // A fully transparent text colour skips the whole draw, outline and shadow included.
        var color = state.Apply(Color);
        if (color.A <= 0f)
            return;
        renderer.DrawText(new TextDraw
        {
            Node = state.Node,
            Transform = state.Transform,
            LocalRect = state.LocalRect,
            Text = _display,
            Spans = _spans,
            FontSize = EffectiveFontSize(state.Size.X),
            Bold = Bold,
            Color = color,
            Align = Align,
            VerticalAlign = VerticalAlign,
            Wrap = Wrap,
            OutlineWidth = OutlineWidth,
            OutlineColor = state.Apply(OutlineColor),
            ShadowOffset = ShadowOffset,
            ShadowColor = state.Apply(ShadowColor),
            CaretIndex = -1,
        });
    }

    /// <summary>Shortcut to create a node with a label.</summary>
    public static Label Create(Nodes.Node parent, string name, string text, Vector2 size, float fontSize = 28f)
    {
        var n = parent.CreateChild(name);
        n.Size = size;
        var l = n.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        return l;
    }
}
