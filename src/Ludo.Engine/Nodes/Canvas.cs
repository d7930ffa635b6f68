using System.Numerics;
using Ludo.Engine.Core;
using Ludo.Engine.Math;
using Ludo.Engine.Rendering;

namespace Ludo.Engine.Nodes;

/// <summary>
/// Root of a loop's node tree: a 720 × 1280 (portrait) rectangle at the canvas origin, top-left pivot. The host
/// scales the canvas to the window (letterboxed) and converts window points to canvas points.
/// </summary>
public sealed class Canvas : Node
{
    public static readonly Vector2 DefaultReferenceResolution = new(720, 1280);

    internal Canvas(MainLoop loop, Vector2 referenceResolution) : base("Canvas")
    {
        Loop = loop;
        ReferenceResolution = referenceResolution;
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
        Position = Vector2.Zero;
        SizeDelta = referenceResolution;
        SafeArea = new RectF(0, 0, referenceResolution.X, referenceResolution.Y);
    }

    public new MainLoop Loop { get; }

    public Vector2 ReferenceResolution { get; }

    /// <summary>
    /// Part of the canvas clear of notches and rounded screen corners, in canvas pixels; the host sets it, and it is
    /// the whole canvas on a desktop window.
    /// </summary>
    public RectF SafeArea { get; set; }

    /// <summary>Measures text in the host's fonts; a fixed-width fake until the host sets one.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FixedWidthTextMeasurer.Instance;

    /// <summary>Walks the shown tree in draw order and hands every visible control to the renderer.</summary>
    public void Render(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        RenderNode(this, Matrix3x2.Identity, Vector2.Zero, Vector2.Zero, 1f, renderer, true);
    }

    private static void RenderNode(Node n, Matrix3x2 parentWorld, Vector2 parentSize, Vector2 parentPivot,
        float parentOpacity, IRenderer r, bool root)
    {
        if (!n.IsActiveSelfAlive)
            return;
        var size = n.SizeFor(parentSize);
        var origin = root ? n.Position : n.ComputeOrigin(parentSize, parentPivot);
        var world = n.ComposeLocal(origin) * parentWorld;
        var opacity = parentOpacity * n.Opacity;
        if (opacity <= 0f)
            return;
        var comps = n.Components;
        var tint = Color.White;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ITintSource ts && comps[i].Live)
                tint *= ts.Tint;
        var state = new DrawState(n, world, size, n.Pivot, opacity, tint);
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Live)
                continue;
            try
            {
                c.Draw(r, in state);
            }
            catch (Exception ex)
            {
                c.LiveLoop?.ReportError("Draw", ex);
            }
        }
        var order = n.DrawOrder;
        if (order.Count == 0)
            return;
        var clip = n.ClipChildren;
        if (clip)
            r.PushClip(Geometry.Bounds(state.LocalRect, world));
        for (var i = 0; i < order.Count; i++)
            RenderNode(order[i], world, size, n.Pivot, opacity, r, false);
        if (clip)
            r.PopClip();
    }

    /// <summary>
    /// The frontmost shown node under the canvas point that has a pointer target (an image, a button...), or null.
    /// Inactive subtrees, nodes with <see cref="Node.HitTestEnabled"/> off and points outside a clipping ancestor
    /// are skipped.
    /// </summary>
    public Node? HitTest(Vector2 canvasPoint) =>
        HitNode(this, Matrix3x2.Identity, Vector2.Zero, Vector2.Zero, canvasPoint, true);

    private static Node? HitNode(Node n, Matrix3x2 parentWorld, Vector2 parentSize, Vector2 parentPivot, Vector2 p,
        bool root)
    {
        if (!n.IsActiveSelfAlive || !n.HitTestEnabled)
            return null;
        var size = n.SizeFor(parentSize);
        var origin = root ? n.Position : n.ComputeOrigin(parentSize, parentPivot);
        var world = n.ComposeLocal(origin) * parentWorld;
        var inside = false;
        if (Matrix3x2.Invert(world, out var inv))
        {
            var local = Vector2.Transform(p, inv);
            var rect = new RectF(-size.X * n.Pivot.X, -size.Y * n.Pivot.Y, size.X, size.Y);
            inside = rect.Contains(local);
        }
        if (!n.ClipChildren || inside)
        {
            var order = n.DrawOrder;
            for (var i = order.Count - 1; i >= 0; i--)
            {
                var hit = HitNode(order[i], world, size, n.Pivot, p, false);
                if (hit is not null)
                    return hit;
            }
        }
        if (!inside)
            return null;
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].Live && comps[i].IsPointerTarget)
                return n;
        return null;
    }

    /// <summary>Runs every layout group, children before parents so content sizes are known.</summary>
    public void ApplyLayout() => Layout(this);

    private static void Layout(Node n)
    {
        if (n.LayoutControllersBelow == 0 || !n.IsActiveSelfAlive)
            return;
        var children = n.Children;
        for (var i = 0; i < children.Count; i++)
            Layout(children[i]);
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController lc && comps[i].Live)
                lc.ApplyLayout();
    }
}

/// <summary>Component that tints the graphics of its node (press and disabled feedback).</summary>
public interface ITintSource
{
    Color Tint { get; }
}

/// <summary>Component that positions children or sizes its node during the layout pass.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}
