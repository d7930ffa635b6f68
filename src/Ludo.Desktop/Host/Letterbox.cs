using System.Numerics;

namespace Ludo.Desktop.Host;

/// <summary>
/// Fits the 720 × 1280 canvas into a window of any size, keeping 9:16 and centring it with bars on the long side.
/// </summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale, int WindowWidth, int WindowHeight)
{
    public const float CanvasWidth = 720f;
    public const float CanvasHeight = 1280f;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        var ox = (w - CanvasWidth * scale) / 2f;
        var oy = (h - CanvasHeight * scale) / 2f;
        return new Letterbox(MathF.Round(ox), MathF.Round(oy), scale, w, h);
    }

    public float ViewWidth => CanvasWidth * Scale;
    public float ViewHeight => CanvasHeight * Scale;

    public Vector2 WindowToCanvas(Vector2 p) => new((p.X - OffsetX) / Scale, (p.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 p) => new(p.X * Scale + OffsetX, p.Y * Scale + OffsetY);

    /// <summary>Whether a window point falls on the canvas rather than on a bar.</summary>
    public bool Contains(Vector2 windowPoint)
    {
        var c = WindowToCanvas(windowPoint);
        return c.X >= 0 && c.Y >= 0 && c.X < CanvasWidth && c.Y < CanvasHeight;
    }
}
