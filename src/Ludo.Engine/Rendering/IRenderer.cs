using System.Numerics;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Rendering;

/// <summary>
/// What the host implements to draw the tree. <see cref="Canvas.Render"/> walks the shown nodes in draw order
/// (a node's own controls, in the order they were added, then its children by <see cref="Node.DrawOrder"/>) and
/// calls these methods without allocating. Every draw carries the node's canvas transform: map a point p of the
/// node's local rectangle (<c>LocalRect</c>, origin at the pivot, y down) to the canvas with
/// <c>Vector2.Transform(p, Transform)</c>; scale, rotation (clockwise) and translation are all inside it.
/// Colours already include the opacity of the node and its ancestors. Clips nest; a clip rectangle is in canvas
/// coordinates and the host intersects it with the enclosing one.
/// </summary>
public interface IRenderer
{
    void DrawImage(in ImageDraw image);
    void DrawText(in TextDraw text);
    void PushClip(RectF canvasRect);
    void PopClip();
}

/// <summary>State of the node being drawn, handed to each component's Draw.</summary>
public readonly struct DrawState
{
    public DrawState(Node node, Matrix3x2 transform, Vector2 size, Vector2 pivot, float opacity, Color tint)
    {
        Node = node;
        Transform = transform;
        Size = size;
        Pivot = pivot;
        Opacity = opacity;
        Tint = tint;
    }

    public Node Node { get; }

    /// <summary>Node space → canvas space.</summary>
    public Matrix3x2 Transform { get; }

    public Vector2 Size { get; }
    public Vector2 Pivot { get; }

    /// <summary>Opacity of the node times its ancestors'.</summary>
    public float Opacity { get; }

    /// <summary>Press/disable feedback of a button or toggle on the node; multiplies the node's graphics.</summary>
    public Color Tint { get; }

    public RectF LocalRect => new(-Size.X * Pivot.X, -Size.Y * Pivot.Y, Size.X, Size.Y);

    /// <summary>Colour with tint and opacity applied.</summary>
    public Color Apply(Color c) => new(c.R * Tint.R, c.G * Tint.G, c.B * Tint.B, c.A * Tint.A * Opacity);
}

public enum FillMethod
{
    None,
    /// <summary>Pie fill over 360°, from the top, clockwise unless <see cref="ImageDraw.FillClockwise"/> is false.</summary>
    Radial360,
    /// <summary>Fills from the left (or the right if the origin says so).</summary>
    Horizontal,
    /// <summary>Fills from the bottom (or the top if the origin says so).</summary>
    Vertical,
}

/// <summary>One image (or solid rectangle when <see cref="Sprite"/> is null).</summary>
public readonly struct ImageDraw
{
    public Node Node { get; init; }
    public Matrix3x2 Transform { get; init; }
    public RectF LocalRect { get; init; }

    /// <summary>Resource path of the sprite, or null for a solid rectangle of <see cref="Color"/>.</summary>
    public string? Sprite { get; init; }

    public Color Color { get; init; }
    public bool PreserveAspect { get; init; }
    public FillMethod Fill { get; init; }
    public float FillAmount { get; init; }
    public bool FillClockwise { get; init; }

    /// <summary>Horizontal: false = from left, true = from right. Vertical: false = from bottom, true = from top.</summary>
    public bool FillFromEnd { get; init; }

    /// <summary>Radius of rounded corners in the node's own pixels (scaled with it); 0 = square.</summary>
    public float CornerRadius { get; init; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>One block of text laid out inside the node's rectangle.</summary>
public readonly struct TextDraw
{
    public Node Node { get; init; }
    public Matrix3x2 Transform { get; init; }
    public RectF LocalRect { get; init; }

    /// <summary>Text to show, with rich-text tags already removed.</summary>
    public string Text { get; init; }

    /// <summary>Colour runs from rich-text tags (may be empty); text outside any run uses <see cref="Color"/>.</summary>
    public IReadOnlyList<ColorSpan> Spans { get; init; }

    public float FontSize { get; init; }
    public bool Bold { get; init; }
    public Color Color { get; init; }
    public TextAlign Align { get; init; }
    public VerticalAlign VerticalAlign { get; init; }

    /// <summary>Wrap at the rectangle's width; otherwise one line per '\n'.</summary>
    public bool Wrap { get; init; }

    public float OutlineWidth { get; init; }
    public Color OutlineColor { get; init; }
    public Vector2 ShadowOffset { get; init; }
    public Color ShadowColor { get; init; }

    /// <summary>Index in <see cref="Text"/> before which a caret is drawn, or -1.</summary>
    public int CaretIndex { get; init; }

    public Color CaretColor { get; init; }
}

/// <summary>Characters [Start, Start + Length) of the shown text drawn in <see cref="Color"/>.</summary>
public readonly record struct ColorSpan(int Start, int Length, Color Color);

/// <summary>Size of text in the host's fonts; tests use a fixed-width fake.</summary>
public interface ITextMeasurer
{
    /// <summary>Size of one line of text (no wrapping).</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Height of one line at the font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character is half the font size wide; lines are 1.2 × the font size high.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public static readonly FixedWidthTextMeasurer Instance = new();

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        new(text.Length * fontSize * 0.5f, LineHeight(fontSize));

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
