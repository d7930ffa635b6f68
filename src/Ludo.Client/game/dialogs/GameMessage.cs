using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Client.Shell.Dialogs;
using Ludo.Engine.Controls;
using Ludo.Engine.Core;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;

namespace Ludo.Client.Game.Dialogs;

/// <summary>The table's message strip: toasts over the board and the waiting message with its countdown.</summary>
public sealed class GameMessage : Component
{
    private ToastLayer _toasts = null!;
    private Node? _toastHost;
    private Coroutine? _countdown;

    public static GameMessage? Instance { get; private set; }

    public Node WaitingPanel { get; private set; } = null!;
    public Label TxtWaiting { get; private set; } = null!;

    /// <summary>The toast on screen, or null.</summary>
    public string? CurrentToast => _toasts.Current;

    public bool IsWaitingShown => WaitingPanel.ActiveInHierarchy;

    public static GameMessage Create(Node parent)
    {
        var n = Ui.Fill(parent, "GameMessage");
        n.HitTestEnabled = false;
        var m = n.AddComponent<GameMessage>();
        // The table's toasts get their own layer at the top of the canvas, above the game's and the application's
        // dialogs (a toast raised from a panel shows over it); it goes with the scene (OnDestroy).
        var toasts = Ui.Fill(parent.Canvas ?? parent, "GameToasts");
        toasts.HitTestEnabled = false;
        toasts.SortKey = ToastLayer.OnTopSortKey;
        m._toastHost = toasts;
        m._toasts = new ToastLayer(toasts, y: 300);
        var panel = Ui.Node(n, "WaitingPanel", new Vector2(0, -80), new Vector2(620, 120));
        Ui.Rect(panel, "Shadow", new Vector2(0, 6), new Vector2(620, 120), new Color(0, 0, 0, 0.4f), 30).RaycastTarget = false;
        Ui.Rect(panel, "Background", Vector2.Zero, new Vector2(620, 120), Color.FromHex("#1E1446").WithAlpha(0.95f), 30).RaycastTarget = false;
        m.WaitingPanel = panel;
        m.TxtWaiting = Ui.Label(panel, "TxtWaiting", "", Vector2.Zero, new Vector2(580, 100), 32, Ui.Gold, bold: true);
        m.TxtWaiting.Wrap = true;
        panel.SetActive(false);
        Instance = m;
        return m;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (_toastHost is { IsDestroyed: false } host) host.Destroy();
    }

    /// <summary>Closes the waiting message, removes earlier toasts and shows this one.</summary>
    public void ShowToast(string message, bool isAutoHide = true)
    {
        if (IsWaitingShown) HideGameWaitingToast();
        _toasts.Show(message, isAutoHide);
    }

    /// <summary>
    /// Shows the waiting message; with <paramref name="waitSeconds"/> above 0 it counts down once a second to 0,
    /// ticking each time, the text being the message followed by the count.
    /// </summary>
    public void ShowGameWaitingToast(string message, int waitSeconds = 0)
    {
        StopCoroutine(_countdown);
        _countdown = null;
        WaitingPanel.SetActive(true);
        message = this.Text(message ?? "");
        TxtWaiting.Text = message;
        if (waitSeconds > 0)
            _countdown = StartCoroutine(Countdown(message ?? "", waitSeconds));
    }

    public void HideGameWaitingToast()
    {
        StopCoroutine(_countdown);
        _countdown = null;
        WaitingPanel.SetActive(false);
    }

    private IEnumerator Countdown(string message, int from)
    {
        // Whole seconds against the start time, so the count never drifts behind the clock.
        double start = Loop.Time.GameTime;
        int shown = -1;
        while (true)
        {
            int count = Math.Max(0, from - (int)Math.Floor(Loop.Time.GameTime - start + 1e-6));
            if (count != shown)
            {
                shown = count;
                Loop.Audio()?.Play(AUDIO.CLOCK_TICK);
                TxtWaiting.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", message, count);
            }
            if (count == 0) break;
            yield return null;
        }
        _countdown = null;
    }
}
