using System.Numerics;
using Ludo.Engine.Core;
using Ludo.Engine.Math;

namespace Ludo.Engine.Nodes;

public partial class Node
{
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

    /// <summary>Every active-in-hierarchy node with the name in this subtree, in tree order (self included).</summary>
    public void FindAllShown(string name, List<Node> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!_active || IsDestroyed)
            return;
        if (Parent is not null && !Parent.ActiveInHierarchy)
            return;
        FindAllShownUnder(name, into);
    }

    private void FindAllShownUnder(string name, List<Node> into)
    {
        if (!_active)
            return;
        if (Name == name)
            into.Add(this);
        for (var i = 0; i < _children.Count; i++)
            _children[i].FindAllShownUnder(name, into);
    }

    /// <summary>True when this node is <paramref name="other"/> or one of its ancestors.</summary>
    public bool IsSelfOrAncestorOf(Node? other)
    {
        for (var n = other; n is not null; n = n.Parent)
            if (ReferenceEquals(n, this))
                return true;
        return false;
    }
}
