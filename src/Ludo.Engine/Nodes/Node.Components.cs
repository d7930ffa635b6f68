/*
 * Attaches components to a node, finds them by type and removes them. Adding and removing both go
 * through ApplyLive, which pairs OnEnable and OnDisable with the loop registration. Both also keep
 * LayoutControllersBelow in step along the parent chain. Lookups scan the component list in the
 * order of adding, so the first match wins.
 */
using System.Numerics;
using Ludo.Engine.Core;
using Ludo.Engine.Math;

namespace Ludo.Engine.Nodes;

public partial class Node
{
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        // Removal leaves Node set, so a component taken off a node cannot be added again.
        if (component.Node is not null)
            throw new InvalidOperationException("The component already belongs to a node.");
        if (IsDestroyed)
            throw new InvalidOperationException("Cannot add a component to a destroyed node.");
        component.Node = this;
        _components.Add(component);
        if (component is ILayoutController)
            CountLayoutControllers(1);
        try
        {
            // Runs even when the node is inactive or detached, and before any OnEnable. If it
            // throws, the error is reported and the component stays attached.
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

    // Layout controllers on this node and below it (never less than there are), so the layout pass can skip the
    // many subtrees that have none instead of asking every component of every node each frame.
    internal int LayoutControllersBelow;

    /// <summary>
    /// Applies the delta to this node and each ancestor. Moving a subtree passes its whole total:
    /// attaching a child that counts 3 adds 3 from the new parent up to the root, and detaching
    /// takes 3 off again.
    /// </summary>
    private void CountLayoutControllers(int delta)
    {
        if (delta == 0)
            return;
        for (var p = this; p is not null; p = p.Parent)
            p.LayoutControllersBelow += delta;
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

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t)
                into.Add(t);
    }

    /// <summary>First component of the type on this node or below (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Only the node's own flag is tested, so inactive ancestors of the starting node do not
        // matter. An inactive child ends its own branch and the search goes on with its next
        // sibling.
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
        // Read first, because ApplyLive clears LiveLoop.
        var loop = c.LiveLoop ?? Loop;
        // Set before the callbacks, so a nested removal returns at the check above and OnDisable
        // cannot bring the component live again through Enabled.
        c.IsDestroyed = true;
        ApplyLive(c, false, loop);
        loop?.Safe(c, static x => x.OnDestroy(), "OnDestroy");
        loop?.ReleaseOwner(c);
        if (_components.Remove(c) && c is ILayoutController)
            CountLayoutControllers(-1);
    }
}
