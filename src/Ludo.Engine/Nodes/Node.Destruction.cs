/*
 * Tears down a node and its subtree in separate passes: mark all nodes destroyed, switch their
 * components off, destroy the components, then detach. Each OnDisable in the subtree therefore
 * comes before the first OnDestroy made by this teardown.
 */
using System.Numerics;
using Ludo.Engine.Core;
using Ludo.Engine.Math;

namespace Ludo.Engine.Nodes;

public partial class Node
{
    /// <summary>
    /// Destroys the node and its subtree: components get OnDisable then OnDestroy, their delayed calls,
    /// coroutines and tweens stop, and the node leaves its parent.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        // Kept in a local because Loop is found through the parent chain, which is cut before
        // OnDestroyed runs.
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
        // Runs backwards because each Destroy takes the child out of this list; the inner check
        // covers callbacks that remove further children.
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
            // Skips components that a callback has already removed, so OnDestroy is not repeated.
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
}
