using System.Numerics;
using Ludo.Engine.Core;
using Ludo.Engine.Math;

namespace Ludo.Engine.Nodes;

/// <summary>
/// A rectangle in the UI tree. Coordinates are canvas pixels with y pointing down; rotation is in degrees,
/// clockwise on screen.
/// <para>
/// Placement follows anchors: <see cref="AnchorMin"/>/<see cref="AnchorMax"/> are fractions of the parent's
/// rectangle. The node's size is the anchor span times the parent size plus <see cref="SizeDelta"/>, so with both
/// anchors equal the node has a fixed size (<see cref="Size"/>), and with anchors (0,0)-(1,1) it stretches with
/// its parent. <see cref="Position"/> is the offset of the node's <see cref="Pivot"/> from the anchor point (the
/// anchor span interpolated by the pivot). Defaults: anchors and pivot at the centre, so a child with position
/// (0,0) sits centred in its parent.
/// </para>
/// </summary>
public partial class Node
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private readonly List<Node> _drawOrder = new();
    private bool _drawOrderDirty;
    private bool _active = true;
    private int _sortKey;
    private Vector2 _position;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchorMin = Half;
    private Vector2 _anchorMax = Half;
    private Vector2 _pivot = Half;
    private Vector2 _scale = Vector2.One;
    private float _rotation;
    private float _opacity = 1f;

    public Node(string name = "Node")
    {
        Name = name ?? "Node";
    }

    public string Name { get; set; }

    /// <summary>Free slot for the owner's data.</summary>
    public object? Tag { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; private set; }

    // ---- transform ----

    public Vector2 Position
    {
        get => _position;
        set => _position = value;
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>Size added to the anchor span (equals the size for a fixed-size node).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>Actual size of the rectangle. Setting it adjusts <see cref="SizeDelta"/> for the current parent.</summary>
    public Vector2 Size
    {
        get => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        set => _sizeDelta = value - ParentSize() * (_anchorMax - _anchorMin);
    }

    public float Width
    {
        get => Size.X;
        set => Size = new Vector2(value, Size.Y);
    }

    public float Height
    {
        get => Size.Y;
        set => Size = new Vector2(Size.X, value);
    }

    public Vector2 Scale
    {
        get => _scale;
        set => _scale = value;
    }

    /// <summary>Sets a uniform scale.</summary>
    public void SetScale(float s) => _scale = new Vector2(s, s);

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation
    {
        get => _rotation;
        set => _rotation = value;
    }

    /// <summary>0..1, multiplied down the tree.</summary>
    public float Opacity
    {
        get => _opacity;
        set => _opacity = System.Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Children are clipped to this node's rectangle (drawing and hits).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>False lets pointer hits pass through this node and its subtree.</summary>
    public bool HitTestEnabled { get; set; } = true;

    /// <summary>Layout groups skip this node.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Siblings are drawn in ascending sort key, ties in child order.</summary>
    public int SortKey
    {
        get => _sortKey;
        set
        {
            if (_sortKey == value)
                return;
            _sortKey = value;
            if (Parent is not null)
                Parent._drawOrderDirty = true;
        }
    }

    /// <summary>
    /// Top-left corner of the rectangle relative to the <see cref="AnchorMin"/> point. Setting it keeps
    /// <see cref="OffsetMax"/>.
    /// </summary>
    public Vector2 OffsetMin
    {
        get => _position - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            _position = value + _sizeDelta * _pivot;
        }
    }

    /// <summary>
    /// Bottom-right corner of the rectangle relative to the <see cref="AnchorMax"/> point. Setting it keeps
    /// <see cref="OffsetMin"/>.
    /// </summary>
    public Vector2 OffsetMax
    {
        get => OffsetMin + _sizeDelta;
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            _position = min + _sizeDelta * _pivot;
        }
    }

    /// <summary>Fixed-size placement at a point of the parent (both anchors there).</summary>
    public Node SetAnchor(Vector2 anchor)
    {
        var size = Size;
        _anchorMin = anchor;
        _anchorMax = anchor;
        _sizeDelta = size;
        return this;
    }

    /// <summary>Fixed-size placement: anchor, pivot, position and size in one call.</summary>
    public Node Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot;
        _position = position;
        _sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins.</summary>
    public Node Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _position = new Vector2(left - (left + right) * _pivot.X, top - (top + bottom) * _pivot.Y);
        return this;
    }

    /// <summary>Rectangle in the node's own space, origin at the pivot.</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-s.X * _pivot.X, -s.Y * _pivot.Y, s.X, s.Y);
        }
    }

    internal Vector2 SizeFor(Vector2 parentSize) => parentSize * (_anchorMax - _anchorMin) + _sizeDelta;

    internal bool IsActiveSelfAlive => _active && !IsDestroyed;

    private Vector2 ParentSize() => Parent is null ? Vector2.Zero : Parent.Size;

    /// <summary>Transform from this node's space to its parent's space (origin at the parent's pivot).</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            Vector2 origin;
            if (Parent is null)
            {
                origin = _position;
            }
            else
            {
                var ps = Parent.Size;
                origin = ComputeOrigin(ps, Parent._pivot);
            }
            return ComposeLocal(origin);
        }
    }

    internal Vector2 ComputeOrigin(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentSize * parentPivot;
        var anchorRef = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parentMin + parentSize * anchorRef + _position;
    }

    internal Matrix3x2 ComposeLocal(Vector2 origin)
    {
        var m = Matrix3x2.CreateScale(_scale);
        if (_rotation != 0f)
            m *= Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f));
        m.M31 += origin.X;
        m.M32 += origin.Y;
        return m;
    }

    /// <summary>Transform from this node's space to canvas space.</summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>Canvas position of the centre of the rectangle.</summary>
    public Vector2 WorldCenter => Vector2.Transform(LocalRect.Center, WorldMatrix);

    /// <summary>Canvas position of the pivot.</summary>
    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, WorldMatrix);

    /// <summary>Axis-aligned bounds of the rectangle in canvas space.</summary>
    public RectF WorldBounds => Rendering.Geometry.Bounds(LocalRect, WorldMatrix);

    /// <summary>Opacity multiplied with every ancestor's.</summary>
    public float WorldOpacity => Parent is null ? _opacity : _opacity * Parent.WorldOpacity;

    /// <summary>Converts a canvas point to this node's space; false if the transform cannot be inverted.</summary>
    public bool CanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    public Vector2 LocalToCanvas(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>True if the canvas point lies within this node's rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint) =>
        CanvasToLocal(canvasPoint, out var l) && LocalRect.Contains(l);

    public override string ToString() => $"Node '{Name}'";
}
