using System.Numerics;
using Ludo.Engine.Core;
using Ludo.Engine.Math;

namespace Ludo.Engine.Nodes;

public partial class Node
{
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
        CountLayoutControllers(child.LayoutControllersBelow);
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
        if (_children.Remove(child))
            CountLayoutControllers(-child.LayoutControllersBelow);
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
}
