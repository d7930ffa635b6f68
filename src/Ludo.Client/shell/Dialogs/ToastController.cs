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

    /// <summary>Builds a toast node (hidden) under <paramref name="parent"/>, near the bottom of the screen.</summary>
    public static ToastController Create(Node parent, string name = "Toast", float y = 420)
    {
        var n = Ui.Node(parent, name, new Vector2(0, y), new Vector2(640, 96));
        n.HitTestEnabled = false;
        Ui.Rect(n, "Shadow", new Vector2(0, 6), new Vector2(640, 96), new Color(0, 0, 0, 0.35f), 48).RaycastTarget = false;
        var bg = Ui.Rect(n, "Panel", Vector2.Zero, new Vector2(640, 96), Color.FromHex("#1E1446").WithAlpha(0.95f), 48);
        bg.RaycastTarget = false;
        Ui.Rect(n, "Edge", new Vector2(0, -44), new Vector2(560, 4), Ui.Gold.WithAlpha(0.8f), 2).RaycastTarget = false;
        var toast = n.AddComponent<ToastController>();
        toast.TxtToast = Ui.Label(n, "TxtToast", "", Vector2.Zero, new Vector2(600, 84), 30, Ui.Text);
        toast.TxtToast.Wrap = true;
        n.SetActive(false);
        return toast;
    }

    public string Message => TxtToast.Text;

    public void Show(string toastMessage, bool isAutoHide)
    {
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
        var toast = ToastController.Create(_parent, "Toast", _y);
        toast.Node.SetAsLastSibling();
        toast.Node.SortKey = OnTopSortKey;
        toast.Gone += t => _live.Remove(t);
        _live.Add(toast);
        toast.Show(message, isAutoHide);
        return toast;
    }

    public void Clear()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
            _live[i].Remove();
        _live.Clear();
    }
}
