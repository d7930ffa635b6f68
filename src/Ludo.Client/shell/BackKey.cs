using Ludo.Engine.Nodes;

namespace Ludo.Client.Shell;

/// <summary>Marks a dialog's root node: what the back key (Escape) and Enter do while it is the top-most one.</summary>
public sealed class BackKeyPanel : Component
{
    public Action? Back { get; set; }

    /// <summary>Null: Enter does nothing over this dialog (it has no single obvious answer).</summary>
    public Action? Enter { get; set; }
}

/// <summary>
/// The device back key and Enter over dialogs: the top-most shown dialog answers them before anything else (a
/// screen's own back handling, the exit confirmation). Top-most is the one drawn last.
/// </summary>
public static class BackKey
{
    public static BackKeyPanel Mark(Node dialogRoot, Action back, Action? enter = null)
    {
        var p = dialogRoot.GetComponent<BackKeyPanel>() ?? dialogRoot.AddComponent<BackKeyPanel>();
        p.Back = back;
        p.Enter = enter;
        return p;
    }

    /// <summary>The front-most shown dialog under <paramref name="root"/>, or null.</summary>
    public static BackKeyPanel? Top(Node root)
    {
        if (root.IsDestroyed || !root.ActiveInHierarchy) return null;
        return Find(root);
    }

    private static BackKeyPanel? Find(Node n)
    {
        // children draw over their parent, later siblings over earlier ones
        var order = n.DrawOrder;
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var child = order[i];
            if (!child.Active || child.IsDestroyed) continue;
            var hit = Find(child);
            if (hit is not null) return hit;
        }
        var p = n.GetComponent<BackKeyPanel>();
        return p is { Enabled: true, IsDestroyed: false } ? p : null;
    }

    /// <summary>The back key: answers the top-most dialog; false when none is shown.</summary>
    public static bool HandleBack(Node root)
    {
        var p = Top(root);
        if (p is null) return false;
        p.Back?.Invoke();
        return true;
    }

    /// <summary>Enter: the top-most dialog's confirming answer; false when no dialog is shown.</summary>
    public static bool HandleEnter(Node root)
    {
        var p = Top(root);
        if (p is null) return false;
        p.Enter?.Invoke();
        return true;
    }
}
