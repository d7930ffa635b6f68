using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;

namespace Ludo.Client.Lobby;

/// <summary>
/// One message that crosses a band at the top of the screen three times, right to left, then goes away. A new
/// message resets a running one and starts again at once.
/// </summary>
public sealed class MarqueeNotificationController : Component
{
    public const float StartDelay = 0.1f;
    public const float PassWait = 0.5f;
    public const float PassSeconds = 10f;
    public const int Passes = 3;
    public const float Gap = 100;

    private float _time;
    private bool _running;

    public Label TxtNotification { get; private set; } = null!;

    /// <summary>Where each pass ends: the text's right edge this far left of the band's right edge.</summary>
    public Vector2 MarqueeDestination { get; private set; }

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>The pass under way (1 to 3), 0 before the first.</summary>
    public int Pass { get; private set; }

    public static MarqueeNotificationController Create(Node parent)
    {
        var n = parent.CreateChild("MarqueeNotification");
        n.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(720, 56));
        var c = n.AddComponent<MarqueeNotificationController>();
        Ui.Rect(n, "Band", new Vector2(0, 0), new Vector2(720, 56), Ui.Field.WithAlpha(0.88f)).RaycastTarget = false;
        var lane = Ui.Node(n, "Lane", Vector2.Zero, new Vector2(720, 56));
        lane.ClipChildren = true;
        var text = lane.CreateChild("TxtNotification");
        var label = text.AddComponent<Label>();
        label.FontSize = 30;
        label.Bold = true;
        label.Color = Ui.Gold;
        label.OutlineWidth = 1;
        label.Align = TextAlign.Left;
        label.RaycastTarget = false;
        c.TxtNotification = label;
        c.MarqueeDestination = new Vector2(-720 - Gap, 0);
        n.SetActive(false);
        return c;
    }

    /// <summary>Shows <paramref name="message"/> and starts the three passes (a running marquee is stopped first).</summary>
    public void ShowMarquee(string message)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        TxtNotification.Text = message ?? "";
        _running = true;
        _time = 0;
        Pass = 0;
        TxtNotification.Node.SetActive(false);
    }

    /// <summary>Hides the text and the band and stops the passes.</summary>
    public void ResetMarquee()
    {
        _running = false;
        Pass = 0;
        TxtNotification.Node.SetActive(false);
        Node.SetActive(false);
    }

    private float TextWidth => MathF.Ceiling(TxtNotification.PreferredSize.X) + 2;

    protected override void Update()
    {
        if (!_running) return;
        _time += Loop.Time.DeltaTime;
        var t = _time - StartDelay;
        if (t < 0) return;
        var pass = (int)(t / (PassWait + PassSeconds));
        if (pass >= Passes)
        {
            ResetMarquee();
            return;
        }
        var w = TextWidth;
        var text = TxtNotification.Node;
        if (!text.Active)
        {
            // the size comes from the text; the right edge is the anchor, so the start is just off the band
            text.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(w + Gap, 0), new Vector2(w, 50));
            text.SetActive(true);
        }
        Pass = pass + 1;
        var into = t - pass * (PassWait + PassSeconds) - PassWait;
        var from = w + Gap;
        var x = into <= 0 ? from : from + (MarqueeDestination.X - from) * MathF.Min(1, into / PassSeconds);
        text.Position = new Vector2(x, 0);
    }

    /// <summary>Horizontal place of the text's right edge from the band's right edge.</summary>
    public float TextX => TxtNotification.Node.Position.X;
}
