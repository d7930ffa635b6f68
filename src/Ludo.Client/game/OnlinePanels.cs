/*
 * Builds two table panels, one for a private room and one for the even/odd power-up. Each static
 * Create lays out the controls, wires the buttons and leaves its node inactive. The private-room
 * panel is filled by Show, and its Update then counts the wait down on its own. The even/odd panel
 * has no frame step: it sends presses to the table controller and changes its look only when
 * Refresh reads that controller again.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Engine.Math;
using Ludo.Engine.Tweens;
using Ludo.Protocol;

namespace Ludo.Client.Game;

/// <summary>The private-room information panel: the room code to share, the table's size and mode, the wait left.</summary>
public sealed class PrivateRoomPanel : Component
{
    public const string ShareTemplate = "Join my Ludo private table with the code {0}.";
    public const string CopiedText = "Room code copied.";

    public Label TxtRoomCode { get; private set; } = null!;
    public Label TxtRoomInfo { get; private set; } = null!;
    public Label TxtTimer { get; private set; } = null!;
    public Button BtnShareCode { get; private set; } = null!;
    public Button BtnLeave { get; private set; } = null!;

    /// <summary>The way back: the table sends the leave request.</summary>
    public Action? Leave { get; set; }

    /// <summary>
    /// Null until the first Show; Hide leaves the last code in place.
    /// </summary>
    public string? RoomCode { get; private set; }

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>
    /// Kept as a fraction and clamped at zero; zero means there is nothing to count, so Update
    /// returns at once.
    /// </summary>
    private float _secondsLeft;

    public static PrivateRoomPanel Create(Node parent)
    {
        var n = Ui.Fill(parent, "PrivateRoomPanel");
        Ui.Dim(n);
        var panel = n.AddComponent<PrivateRoomPanel>();
        var card = Ui.Card(n, "Panel", new Vector2(640, 620), "Private Table", out _);
        Ui.Label(card, "TxtCodeTitle", "Room Code", new Vector2(0, -170), new Vector2(560, 50), 34, Ui.TextDim);
        Ui.Rect(card, "CodeBack", new Vector2(0, -90), new Vector2(420, 100), Ui.Field, 24).RaycastTarget = false;
        panel.TxtRoomCode = Ui.Label(card, "TxtRoomCode", "", new Vector2(0, -90), new Vector2(400, 90), 64, Ui.Gold, bold: true);
        panel.TxtRoomInfo = Ui.Label(card, "TxtRoomInfo", "", new Vector2(0, 10), new Vector2(560, 50), 32, Ui.Text);
        panel.TxtTimer = Ui.Label(card, "TxtRoomTimer", "", new Vector2(0, 70), new Vector2(560, 50), 34, Ui.TextDim);
        panel.BtnShareCode = Ui.Button(card, "BtnShareCode", "Share Code", new Vector2(0, 160), new Vector2(360, 86), Ui.Green, Ui.GreenDark, panel.ShareCode);
        // The lambda reads Leave at press time, so the callback may be assigned after Create;
        // while it is null a press calls nothing.
        panel.BtnLeave = Ui.Button(card, "BtnLeavePrivate", "Leave", new Vector2(0, 256), new Vector2(260, 76), Ui.RedButton, Ui.RedDark, () => panel.Leave?.Invoke(), fontSize: 34);
        n.SetActive(false);
        return panel;
    }

    public void Show(PrivateGameDataModel info)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        RoomCode = info.RoomCode;
        TxtRoomCode.Text = info.RoomCode ?? "";
        // The mode arrives as text and must equal an enum member's name exactly; any other value,
        // null included, reads "Classic".
        var mode = info.GameMode switch { nameof(GameMode.QUICK) => "1 Goti", nameof(GameMode.TWOGOTI) => "2 Goti", _ => "Classic" };
        TxtRoomInfo.Text = string.Format(CultureInfo.InvariantCulture, this.Text(RoomInfoTemplate), info.MaxPlayer, this.Text(mode));
        _secondsLeft = Math.Max(0, info.ActionTime);
        // Needed here because Update rewrites the label only when the shown second changes; with a
        // zero wait, a text from an earlier Show would otherwise stay.
        ShowTimer();
    }

    public const string RoomInfoTemplate = "{0} players · {1}";

    public void Hide() => Node.SetActive(false);

    private void ShareCode()
    {
        if (string.IsNullOrEmpty(RoomCode)) return;
        var text = string.Format(CultureInfo.InvariantCulture, this.Text(ShareTemplate), RoomCode);
        Loop.Platform.Clipboard.SetText(text);
        Loop.AppManager()?.ShowToast(this.Text(CopiedText));
    }

    private void ShowTimer()
    {
        // Rounds up, so 59.2 seconds shows as 1:00 and 0.4 as 0:01; the label goes blank only when
        // the time reaches zero.
        var s = (int)Math.Ceiling(_secondsLeft);
        TxtTimer.Text = s > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60) : "";
    }

    protected override void Update()
    {
        if (_secondsLeft <= 0) return;
        var before = (int)Math.Ceiling(_secondsLeft);
        _secondsLeft = Math.Max(0, _secondsLeft - Loop.Time.DeltaTime);
        // The text is rebuilt only when the rounded-up second changes: 10.01 to 9.99 goes from 11
        // to 10 and redraws, 9.99 to 9.97 does not. Reaching zero clears the label but leaves the
        // panel open.
        if ((int)Math.Ceiling(_secondsLeft) != before) ShowTimer();
    }
}

/// <summary>The even/odd power-up panel: buy, the uses left, and the two choices for the coming roll.</summary>
public sealed class EvenOddPanel : Component
{
    public Button BtnEven { get; private set; } = null!;
    public Button BtnOdd { get; private set; } = null!;
    public Button BtnBuy { get; private set; } = null!;
    public Label TxtCount { get; private set; } = null!;

    public static EvenOddPanel Create(Node parent, LGameController table)
    {
        // One row in the strip under the bottom seats' cards, beside the auto-roll switch.
        var size = new Vector2(372, 68);
        var n = Ui.Node(parent, "EvenOddPanel", Vector2.Zero, size);
        n.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-12, -48), size);
        var panel = n.AddComponent<EvenOddPanel>();
        Ui.Rect(n, "Back", Vector2.Zero, size, new Color(0.08f, 0.05f, 0.2f, 0.82f), 24).RaycastTarget = false;
        // Both choice buttons capture the table given to Create, so the panel stays bound to that
        // controller.
        panel.BtnEven = Ui.Button(n, "BtnEven", "Even", new Vector2(-128, 0), new Vector2(104, 56), Ui.BlueButton, Ui.BlueDark, () => table.ChooseEvenOdd(NumberChoice.EVEN), silent: true, fontSize: 28);
        panel.BtnOdd = Ui.Button(n, "BtnOdd", "Odd", new Vector2(-18, 0), new Vector2(104, 56), Ui.OrangeButton, Ui.OrangeDark, () => table.ChooseEvenOdd(NumberChoice.ODD), silent: true, fontSize: 28);
        panel.TxtCount = Ui.Label(n, "TxtEvenOddCount", "", new Vector2(75, 0), new Vector2(70, 56), 30, Ui.Gold, bold: true);
        panel.BtnBuy = Ui.Button(n, "BtnBuyEvenOdd", "+", new Vector2(144, 0), new Vector2(60, 56), Ui.Green, Ui.GreenDark, table.BuyEvenOdd, silent: true, fontSize: 40);
        // No method here activates the node, so the panel's user must do it.
        n.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Call again after the count, the auto-roll switch or the table's permissions change, or the
    /// buttons keep their old state.
    /// </summary>
    public void Refresh(LGameController table)
    {
        // With two uses left and auto-roll on, both choices are disabled though the label still
        // reads ×2. Buying follows its own flag, so it can stay open at zero uses.
        var usable = table.IsEvenOddUsable && table.EvenOddCount > 0 && !table.IsAutoRoll;
        BtnEven.Interactable = usable;
        BtnOdd.Interactable = usable;
        BtnBuy.Interactable = table.CanBuyEvenOdd;
        TxtCount.Text = "×" + table.EvenOddCount.ToString(CultureInfo.InvariantCulture);
    }
}
