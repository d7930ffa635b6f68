/*
 * Stores a rectangle as a corner plus a size and derives its edges, centre and overlaps from them.
 * Canvas uses it in node-local space too, where the corner can be negative because the pivot is
 * the origin.
 */
using System.Numerics;

namespace Ludo.Engine.Math;

/// <summary>Axis-aligned rectangle, y down: (X, Y) is the top-left corner.</summary>
public readonly struct RectF : IEquatable<RectF>
{
    public readonly float X;
    public readonly float Y;
    public readonly float Width;
    public readonly float Height;

    public RectF(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Does not reorder the corners: a max below min gives a negative size, and Contains then finds
    /// no point.
    /// </summary>
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// All four edges count as inside, so two touching rectangles both contain a point on their
    /// shared edge.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public RectF Intersect(RectF o)
    {
        var l = MathF.Max(Left, o.Left);
        var t = MathF.Max(Top, o.Top);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        // Without overlap the size stops at zero: spans 0..10 and 20..30 give l = 20, r = 10 and
        // width 0.
        return new RectF(l, t, MathF.Max(0, r - l), MathF.Max(0, b - t));
    }

    public bool Equals(RectF o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is RectF r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => $"({X}, {Y}, {Width}x{Height})";
}
