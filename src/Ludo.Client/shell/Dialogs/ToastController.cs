using Ludo.Client.Services;
using System.Numerics;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;

namespace Ludo.Client.Shell.Dialogs;

/// <summary>One toast: a rounded strip with a message that bounces in and, when asked, fades out 3 s after that.</summary>
public sealed class ToastController : Component
{
    public const float AutoHideDelay = 3f;

    public Label TxtToast { get; private set; } = null!;

    /// <summary>Raised once the toast is gone (faded out and destroyed).</summary>
    public event Action<ToastController>? Gone;

    /// <summary>The toast's strip: opaque and light, so it reads over the dark dialogs and the table alike.</summary>
    public static readonly Color PanelColor = Color.FromHex("#FFF4D6");
    public static readonly Color TextColor = Color.FromHex("#2A1A5E");
    public static readonly Vector2 Size = new(640, 96);

    /// <summary>Builds a toast node (hidden) under <paramref name="parent"/>, near the bottom of the screen.</summary>
    public static ToastController Create(Node parent, string name = "Toast", float y = 420)
    {
        var n = Ui.Node(parent, name, new Vector2(0, y), Size);
        n.HitTestEnabled = false;
        Ui.Rect(n, "Shadow", new Vector2(0, 8), Size, new Color(0, 0, 0, 0.45f), 48).RaycastTarget = false;
        Ui.Rect(n, "Edge", Vector2.Zero, Size + new Vector2(8, 8), Ui.Gold, 52).RaycastTarget = false;
        var bg = Ui.Rect(n, "Panel", Vector2.Zero, Size, PanelColor, 48);
        bg.RaycastTarget = false;
        var toast = n.AddComponent<ToastController>();
        toast.TxtToast = Ui.Label(n, "TxtToast", "", Vector2.Zero, new Vector2(600, 84), 30, TextColor, bold: true);
        toast.TxtToast.Wrap = true;
        n.SetActive(false);
        return toast;
    }

    public string Message => TxtToast.Text;

    /// <summary>The message as asked for, before translation.</summary>
    public string Asked { get; private set; } = "";

    public void Show(string toastMessage, bool isAutoHide)
    {
        Asked = toastMessage ?? "";
        TxtToast.Text = this.Text(toastMessage ?? "");
        Node.SetActive(true);
        Node.Opacity = 1f;
        Node.SetScale(0.6f);
        var tweens = Loop.Tweens;
        tweens.Kill(Node);
        tweens.To(0.6f, 1f, AnimationController.Speed, Node.SetScale).SetEase(Ease.OutBounce).SetTarget(Node);
        if (!isAutoHide) return;
        tweens.To(1f, 0f, AnimationController.Speed, o => Node.Opacity = o)
            .SetEase(Ease.Linear).SetDelay(AnimationController.Speed + AutoHideDelay).SetTarget(Node)
            .OnComplete(Remove);
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>Destroys this copy at once.</summary>
    public void Remove()
    {
        if (Node is null || Node.IsDestroyed) return;
        Node.Loop?.Tweens.Kill(Node);
        Gone?.Invoke(this);
        Node.Destroy();
    }
}

/// <summary>
/// A place on screen that shows one toast at a time: a new toast removes every copy still on screen first.
/// The application's toast and the game table's message strip both use one.
/// </summary>
public sealed class ToastLayer
{
    private readonly Node _parent;
    private readonly float _y;
    private readonly List<ToastController> _live = new();

    /// <summary>Sort key that keeps a toast above every dialog shown among its siblings, whenever it opened.</summary>
    public const int OnTopSortKey = 1000;

    public ToastLayer(Node parent, float y = 420)
    {
        _parent = parent;
        _y = y;
    }

    /// <summary>Toasts on screen now (at most one).</summary>
    public IReadOnlyList<ToastController> Live => _live;

    /// <summary>The message of the toast on screen, or null.</summary>
    public string? Current => _live.Count > 0 ? _live[^1].Message : null;

    public ToastController Show(string message, bool isAutoHide)
    {
        Clear();
        var toast = ToastController.Create(_parent, "Toast", ClearOfButtons(_parent, _y));
        toast.Node.SetAsLastSibling();
        toast.Node.SortKey = OnTopSortKey;
        toast.Gone += t => _live.Remove(t);
        _live.Add(toast);
        toast.Show(message, isAutoHide);
        return toast;
    }

    // Places to try, from the layer's own: the foot, the head and the middle of the screen (canvas-centred y).
    private static readonly float[] Fallbacks = [500f, -520f, 300f, -300f, 0f];

    /// <summary>The first of the layer's place and the fallbacks where the toast covers no shown button.</summary>
    public static float ClearOfButtons(Node parent, float preferred)
    {
        var canvas = parent.Canvas;
        if (canvas is null) return preferred;
        // Per call: loops on other threads (several clients in one process) place their toasts at the same time.
        var buttons = new List<Node>();
        CollectButtons(canvas, canvas.ReferenceResolution, buttons);
        var centre = canvas.ReferenceResolution / 2f;
        if (Fits(preferred)) return preferred;
        foreach (var y in Fallbacks)
            if (Fits(y)) return y;
        return preferred;

        bool Fits(float y)
        {
            var half = ToastController.Size / 2f + new Vector2(4, 12);
            var min = centre + new Vector2(-half.X, y - half.Y);
            var max = centre + new Vector2(half.X, y + half.Y);
            foreach (var b in buttons)
            {
                var r = b.WorldBounds;
                if (r.X < max.X && r.X + r.Width > min.X && r.Y < max.Y && r.Y + r.Height > min.Y) return false;
            }
            return true;
        }
    }

    /// <summary>Controls a player can press now: a button, toggle or field that a tap at its centre reaches.</summary>
    private static void CollectButtons(Node n, Vector2 screen, List<Node> into)
    {
        if (!n.Active || n.IsDestroyed) return;
        if ((n.GetComponent<Button>() is { Enabled: true } || n.GetComponent<Toggle>() is { Enabled: true } ||
             n.GetComponent<InputField>() is { Enabled: true }) && n.Canvas is { } canvas)
        {
            var r = n.WorldBounds;
            // a dialog's full-screen "tap outside" catcher is not a button anyone aims at; one under a dim is out of reach
            if (r.Width * r.Height < screen.X * screen.Y / 4 && n.IsSelfOrAncestorOf(canvas.HitTest(n.WorldCenter)))
                into.Add(n);
        }
        var children = n.Children;
        for (var i = 0; i < children.Count; i++) CollectButtons(children[i], screen, into);
    }

    /// <summary>Removes the toast of that message (as asked for) if it is on screen: news it was has gone stale.</summary>
    public void Dismiss(string message)
    {
        for (int i = _live.Count - 1; i >= 0; i--)
            if (_live[i].Asked == message)
                _live[i].Remove();
    }

    public void Clear()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
            _live[i].Remove();
        _live.Clear();
    }
}
