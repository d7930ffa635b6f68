/*
 * Decides when components go live on a main loop and when they leave it. Changes to a node's
 * active flag, its place in the tree or a component's Enabled flag all end in ApplyLive, through a
 * walk of the subtree or for one component. ApplyLive compares the wanted state with the current
 * one, so a refresh that changes nothing calls nothing.
 */
using System.Numerics;
using Ludo.Engine.Core;
using Ludo.Engine.Math;

namespace Ludo.Engine.Nodes;

public partial class Node
{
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
        // An inactive node passes false down, so everything below it goes off whatever its own
        // flag says.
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
        // A component live on a different loop gets past this test and runs both blocks below: off
        // the old loop, then onto the new one.
        if (want == c.Live && (!want || ReferenceEquals(c.LiveLoop, loop)))
            return;
        if (c.Live)
        {
            var old = c.LiveLoop!;
            // Cleared before OnDisable, so a refresh made from that callback does not switch the
            // component off twice.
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
}
