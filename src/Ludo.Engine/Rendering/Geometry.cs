/*
 * Finds the upright box enclosing a rectangle after a transform by mapping its four corners and
 * taking their extremes.
 */
using System.Numerics;
using Ludo.Engine.Math;

namespace Ludo.Engine.Rendering;

public static class Geometry
{
    /// <summary>Axis-aligned bounds of a transformed rectangle.</summary>
    public static RectF Bounds(RectF local, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.Left, local.Top), m);
        var b = Vector2.Transform(new Vector2(local.Right, local.Top), m);
        var c = Vector2.Transform(new Vector2(local.Left, local.Bottom), m);
        var d = Vector2.Transform(new Vector2(local.Right, local.Bottom), m);
        // Rotation can make any corner the extreme one: a 2×1 rectangle turned 90° gives a 1×2
        // box.
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(min, max);
    }
}
