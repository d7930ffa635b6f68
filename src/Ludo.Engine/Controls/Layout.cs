using System.Numerics;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Controls;

public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public static Padding All(float v) => new(v, v, v, v);
}

public enum LayoutAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Places the active children of its node (those not marked <see cref="Node.IgnoreLayout"/>) during the loop's
/// layout pass. Placed children are anchored at the top-left of the node. With <see cref="FitContent"/> the node
/// grows or shrinks along the main axis to hold them (a scroll list's content, for example).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController
{
    public Padding Padding { get; set; }
    public LayoutAlignment ChildAlignment { get; set; } = LayoutAlignment.UpperLeft;

    /// <summary>Resize the node along the main axis (grid: height) to the content.</summary>
    public bool FitContent { get; set; }

    public abstract void ApplyLayout();

    /// <summary>Runs this group's layout now instead of waiting for the frame's layout pass.</summary>
    public void Rebuild() => ApplyLayout();

    protected static float AlignFactorX(LayoutAlignment a) => (int)a % 3 * 0.5f;

    protected static float AlignFactorY(LayoutAlignment a) => (int)a / 3 * 0.5f;

    protected static bool Included(Node c) => c.Active && !c.IsDestroyed && !c.IgnoreLayout;

    /// <summary>Puts the child's top-left corner at a point of the parent's rectangle (from its top-left).</summary>
    protected static void PlaceTopLeft(Node child, Vector2 topLeft, Vector2 size)
    {
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.Zero;
        child.SizeDelta = size;
        child.Position = topLeft + size * child.Pivot;
    }

    /// <summary>Changes the node's height keeping its top edge where it is.</summary>
    protected void SetHeightKeepTop(float h)
    {
        var n = Node;
        var old = n.Size.Y;
        if (old == h)
            return;
        n.Size = new Vector2(n.Size.X, h);
        // Growing about the pivot would move the top edge; shift back by the pivot's share.
        n.Position = new Vector2(n.Position.X, n.Position.Y + (h - old) * n.Pivot.Y);
    }

    protected void SetWidthKeepLeft(float w)
    {
        var n = Node;
        var old = n.Size.X;
        if (old == w)
            return;
        n.Size = new Vector2(w, n.Size.Y);
        n.Position = new Vector2(n.Position.X + (w - old) * n.Pivot.X, n.Position.Y);
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the full inner width.</summary>
    public bool ControlChildWidth { get; set; }

    public override void ApplyLayout()
    {
        var n = Node;
        var children = n.Children;
        var total = Padding.Top + Padding.Bottom;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Included(children[i]))
                continue;
            total += children[i].Size.Y;
            count++;
        }
        if (count > 1)
            total += Spacing * (count - 1);
        if (FitContent)
            SetHeightKeepTop(total);
        var size = n.Size;
        var innerW = size.X - Padding.Left - Padding.Right;
        var y = Padding.Top + (size.Y - total) * AlignFactorY(ChildAlignment);
        if (FitContent)
            y = Padding.Top;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Included(c))
                continue;
            var cs = c.Size;
            if (ControlChildWidth)
                cs.X = innerW;
            var x = Padding.Left + (innerW - cs.X) * AlignFactorX(ChildAlignment);
            PlaceTopLeft(c, new Vector2(x, y), cs);
            y += cs.Y + Spacing;
        }
    }
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the full inner height.</summary>
    public bool ControlChildHeight { get; set; }

    public override void ApplyLayout()
    {
        var n = Node;
        var children = n.Children;
        var total = Padding.Left + Padding.Right;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!Included(children[i]))
                continue;
            total += children[i].Size.X;
            count++;
        }
        if (count > 1)
            total += Spacing * (count - 1);
        if (FitContent)
            SetWidthKeepLeft(total);
        var size = n.Size;
        var innerH = size.Y - Padding.Top - Padding.Bottom;
        var x = FitContent ? Padding.Left : Padding.Left + (size.X - total) * AlignFactorX(ChildAlignment);
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Included(c))
                continue;
            var cs = c.Size;
            if (ControlChildHeight)
                cs.Y = innerH;
            var y = Padding.Top + (innerH - cs.Y) * AlignFactorY(ChildAlignment);
            PlaceTopLeft(c, new Vector2(x, y), cs);
            x += cs.X + Spacing;
        }
    }
}

/// <summary>Cells of a fixed size in rows, left to right then top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }

    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get; set; }

    public int Columns
    {
        get
        {
            if (ColumnCount > 0)
                return ColumnCount;
            var inner = Node.Size.X - Padding.Left - Padding.Right;
            return System.Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)));
        }
    }

    public override void ApplyLayout()
    {
        var n = Node;
        var children = n.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
            if (Included(children[i]))
                count++;
        var cols = Columns;
        var rows = (count + cols - 1) / cols;
        var usedCols = System.Math.Min(cols, count);
        var gridW = usedCols * CellSize.X + System.Math.Max(0, usedCols - 1) * Spacing.X;
        var gridH = rows * CellSize.Y + System.Math.Max(0, rows - 1) * Spacing.Y;
        if (FitContent)
            SetHeightKeepTop(gridH + Padding.Top + Padding.Bottom);
        var size = n.Size;
        var innerW = size.X - Padding.Left - Padding.Right;
        var innerH = size.Y - Padding.Top - Padding.Bottom;
        var x0 = Padding.Left + (innerW - gridW) * AlignFactorX(ChildAlignment);
        var y0 = Padding.Top + (FitContent ? 0 : (innerH - gridH) * AlignFactorY(ChildAlignment));
        var k = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Included(c))
                continue;
            var col = k % cols;
            var row = k / cols;
            PlaceTopLeft(c, new Vector2(x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y)), CellSize);
            k++;
        }
    }
}
