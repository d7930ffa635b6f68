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
public class Node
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

    // ---- hierarchy ----

    public Node AddChild(Node child) => AddChild(child, -1);

    /// <summary>Adds (or moves) a child at the index (-1 = last).</summary>
    public Node AddChild(Node child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (IsDestroyed || child.IsDestroyed)
            throw new InvalidOperationException("Cannot attach a destroyed node.");
        if (child is Canvas)
            throw new InvalidOperationException("A canvas is always a root.");
        for (var p = this; p is not null; p = p.Parent)
            if (ReferenceEquals(p, child))
                throw new InvalidOperationException($"'{child.Name}' cannot become a child of its own subtree.");
        if (ReferenceEquals(child.Parent, this))
        {
            child.SetSiblingIndex(index < 0 ? _children.Count - 1 : index);
            return child;
        }
        child.Parent?.DetachChild(child);
        if (index < 0 || index > _children.Count)
            _children.Add(child);
        else
            _children.Insert(index, child);
        child.Parent = this;
        _drawOrderDirty = true;
        child.RefreshSubtree();
        return child;
    }

    /// <summary>Creates a named child node and returns it.</summary>
    public Node CreateChild(string name) => AddChild(new Node(name));

    public void SetParent(Node? parent, int index = -1)
    {
        if (parent is null)
            RemoveFromParent();
        else
            parent.AddChild(this, index);
    }

    /// <summary>
    /// Moves the node under another parent. With <paramref name="keepWorldPosition"/> its pivot stays where it is
    /// on the canvas (its position is recomputed for the new parent; scale and rotation are left as they are).
    /// </summary>
    public void SetParent(Node parent, bool keepWorldPosition, int index = -1)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!keepWorldPosition)
        {
            parent.AddChild(this, index);
            return;
        }
        var world = WorldPosition;
        parent.AddChild(this, index);
        if (!Matrix3x2.Invert(parent.WorldMatrix, out var inv))
            return;
        var inParent = Vector2.Transform(world, inv);
        var anchorOrigin = ComputeOrigin(parent.Size, parent._pivot) - _position;
        _position = inParent - anchorOrigin;
    }

    public void RemoveFromParent()
    {
        if (Parent is null)
            return;
        Parent.DetachChild(this);
        RefreshSubtree();
    }

    private void DetachChild(Node child)
    {
        _children.Remove(child);
        _drawOrderDirty = true;
        child.Parent = null;
    }

    public int GetSiblingIndex() => Parent is null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        var list = Parent._children;
        var cur = list.IndexOf(this);
        index = System.Math.Clamp(index, 0, list.Count - 1);
        if (cur == index)
            return;
        list.RemoveAt(cur);
        list.Insert(index, this);
        Parent._drawOrderDirty = true;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Children in draw order (sort key, then child order). Cached; no allocation once built.</summary>
    public IReadOnlyList<Node> DrawOrder
    {
        get
        {
            if (_drawOrderDirty || _drawOrder.Count != _children.Count)
                RebuildDrawOrder();
            return _drawOrder;
        }
    }

    private void RebuildDrawOrder()
    {
        _drawOrder.Clear();
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            // Stable insertion sort: equal keys keep child order.
            var j = _drawOrder.Count;
            while (j > 0 && _drawOrder[j - 1]._sortKey > c._sortKey)
                j--;
            _drawOrder.Insert(j, c);
        }
        _drawOrderDirty = false;
    }

    /// <summary>The canvas this node is under, or null when detached.</summary>
    public Canvas? Canvas
    {
        get
        {
            var n = this;
            while (n.Parent is not null)
                n = n.Parent;
            return n as Canvas;
        }
    }

    /// <summary>The loop of the node's canvas, or null when detached.</summary>
    public MainLoop? Loop => Canvas?.Loop;

    // ---- activity ----

    public bool Active => _active;

    public void SetActive(bool active)
    {
        if (_active == active)
            return;
        _active = active;
        RefreshSubtree();
    }

    /// <summary>Active and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n.Parent)
                if (!n._active || n.IsDestroyed)
                    return false;
            return true;
        }
    }

    internal void RefreshSubtree()
    {
        var loop = Loop;
        var parentActive = Parent is null || Parent.ActiveInHierarchy;
        Refresh(this, parentActive, loop);
    }

    private static void Refresh(Node n, bool parentActive, MainLoop? loop)
    {
        var active = parentActive && n._active && !n.IsDestroyed;
        for (var i = 0; i < n._components.Count; i++)
            n.ApplyLive(n._components[i], active, loop);
        for (var i = 0; i < n._children.Count; i++)
            Refresh(n._children[i], active, loop);
    }

    internal void RefreshComponent(Component c) => ApplyLive(c, ActiveInHierarchy, Loop);

    private void ApplyLive(Component c, bool nodeActive, MainLoop? loop)
    {
        var want = nodeActive && c.Enabled && !c.IsDestroyed && loop is not null;
        if (want == c.Live && (!want || ReferenceEquals(c.LiveLoop, loop)))
            return;
        if (c.Live)
        {
            var old = c.LiveLoop!;
            c.Live = false;
            old.Unregister(c);
            // As in the engines this mirrors: hiding a node ends its components' coroutines; switching a
            // component off (Enabled = false) does not, and delayed calls survive both.
            if (!nodeActive || c.IsDestroyed)
                old.Coroutines.StopAllOf(c);
            old.Safe(c, static x => x.OnDisable(), "OnDisable");
            c.LiveLoop = null;
        }
        if (want)
        {
            c.Live = true;
            c.LiveLoop = loop;
            loop!.Register(c);
            loop.Safe(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Node is not null)
            throw new InvalidOperationException("The component already belongs to a node.");
        if (IsDestroyed)
            throw new InvalidOperationException("Cannot add a component to a destroyed node.");
        component.Node = this;
        _components.Add(component);
        try
        {
            component.Awake();
        }
        catch (Exception ex)
        {
            if (Loop is { } l)
                l.ReportError("Awake", ex);
            else
                Logging.Log.Error("Awake", ex);
        }
        RefreshComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t)
                into.Add(t);
    }

    /// <summary>First component of the type on this node or below (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_active)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (var i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>(includeInactive);
            if (c is not null)
                return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_active)
            return;
        GetComponents(into);
        for (var i = 0; i < _children.Count; i++)
            _children[i].GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        if (!ReferenceEquals(c.Node, this) || c.IsDestroyed)
            return;
        var loop = c.LiveLoop ?? Loop;
        c.IsDestroyed = true;
        ApplyLive(c, false, loop);
        loop?.Safe(c, static x => x.OnDestroy(), "OnDestroy");
        loop?.ReleaseOwner(c);
        _components.Remove(c);
    }

    // ---- lookup ----

    /// <summary>Direct child by name.</summary>
    public Node? FindChild(string name)
    {
        for (var i = 0; i < _children.Count; i++)
            if (_children[i].Name == name)
                return _children[i];
        return null;
    }

    /// <summary>Descendant by slash-separated path of names ("Panel/BtnOk").</summary>
    public Node? Find(string path)
    {
        var n = this;
        var start = 0;
        while (n is not null && start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var part = slash < 0 ? path[start..] : path[start..slash];
            n = n.FindChild(part);
            if (slash < 0)
                return n;
            start = slash + 1;
        }
        return n;
    }

    /// <summary>First descendant (depth first, self included) with the name, shown or not.</summary>
    public Node? FindDescendant(string name)
    {
        if (Name == name)
            return this;
        for (var i = 0; i < _children.Count; i++)
        {
            var r = _children[i].FindDescendant(name);
            if (r is not null)
                return r;
        }
        return null;
    }

    /// <summary>First active-in-hierarchy node with the name in this subtree (depth first, self included).</summary>
    public Node? FindShown(string name)
    {
        if (!_active || IsDestroyed)
            return null;
        if (Parent is not null && !Parent.ActiveInHierarchy)
            return null;
        return FindShownUnder(name);
    }

    private Node? FindShownUnder(string name)
    {
        if (!_active)
            return null;
        if (Name == name)
            return this;
        for (var i = 0; i < _children.Count; i++)
        {
            var r = _children[i].FindShownUnder(name);
            if (r is not null)
                return r;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>
    /// Destroys the node and its subtree: components get OnDisable then OnDestroy, their delayed calls,
    /// coroutines and tweens stop, and the node leaves its parent.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        var loop = Loop;
        MarkDestroyed(this);
        Refresh(this, false, loop);
        DestroyComponents(this, loop);
        if (Parent is not null)
            Parent.DetachChild(this);
        OnDestroyed(loop);
    }

    /// <summary>Destroys every child.</summary>
    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--)
            if (i < _children.Count)
                _children[i].Destroy();
    }

    private static void MarkDestroyed(Node n)
    {
        n.IsDestroyed = true;
        for (var i = 0; i < n._children.Count; i++)
            MarkDestroyed(n._children[i]);
    }

    private static void DestroyComponents(Node n, MainLoop? loop)
    {
        for (var i = 0; i < n._components.Count; i++)
        {
            var c = n._components[i];
            if (c.IsDestroyed)
                continue;
            c.IsDestroyed = true;
            loop?.Safe(c, static x => x.OnDestroy(), "OnDestroy");
            loop?.ReleaseOwner(c);
        }
        loop?.ReleaseOwner(n);
        for (var i = 0; i < n._children.Count; i++)
            DestroyComponents(n._children[i], loop);
    }

    private protected virtual void OnDestroyed(MainLoop? loop)
    {
    }

    public override string ToString() => $"Node '{Name}'";
}
