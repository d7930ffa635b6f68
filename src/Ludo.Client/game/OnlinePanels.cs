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

/// <summary>
/// The matchmaking panel of a public table: the local user at slot 0, the players the server announces at the
/// next free slots, and the seconds of waiting left.
/// </summary>
public sealed class MatchmakingPanel : Component
{
    public const int Slots = 4;
    public const string SearchingText = "Searching...";

    private readonly string?[] _slotUser = new string?[Slots];
    private float _secondsLeft;

    public Label TxtTitle { get; private set; } = null!;
    public Label TxtTimer { get; private set; } = null!;
    public Label[] SlotNames { get; } = new Label[Slots];
    public Image[] SlotAvatars { get; } = new Image[Slots];
    public Node[] SlotNodes { get; } = new Node[Slots];

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>The user shown at a slot (null: free).</summary>
    public string? SlotUser(int slot) => _slotUser[slot];

    public static MatchmakingPanel Create(Node parent)
    {
        var n = Ui.Fill(parent, "MatchmakingPanel");
        Ui.Dim(n);
        var panel = n.AddComponent<MatchmakingPanel>();
        var card = Ui.Card(n, "Panel", new Vector2(640, 640), "Finding Players", out var title);
        panel.TxtTitle = title!;
        panel.TxtTimer = Ui.Label(card, "TxtMatchTimer", "", new Vector2(0, 230), new Vector2(560, 60), 40, Ui.Gold, bold: true);
        for (var i = 0; i < Slots; i++)
        {
            var at = new Vector2(i % 2 == 0 ? -150 : 150, i < 2 ? -110 : 90);
            var slot = Ui.Node(card, "MatchSlot_" + i.ToString(CultureInfo.InvariantCulture), at, new Vector2(260, 180));
            Ui.Rect(slot, "Back", Vector2.Zero, new Vector2(260, 180), Ui.PanelInner, 22).RaycastTarget = false;
            panel.SlotAvatars[i] = Ui.Sprite(slot, "Avatar", LPlayerController.DefaultAvatar, new Vector2(0, -26), new Vector2(100, 100));
            panel.SlotNames[i] = Ui.Label(slot, "TxtMatchName", SearchingText, new Vector2(0, 58), new Vector2(240, 44), 28, Ui.TextDim);
            panel.SlotNodes[i] = slot;
        }
        n.SetActive(false);
        return panel;
    }

    /// <summary>Opens the panel with the local user at slot 0 and every other slot searching.</summary>
    public void Open(string? userId, string? name, int maxPlayer)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        for (var i = 0; i < Slots; i++)
        {
            _slotUser[i] = null;
            SlotNodes[i].SetActive(i < Math.Max(2, maxPlayer));
            SlotNames[i].Text = this.Text(SearchingText);
            SlotNames[i].Color = Ui.TextDim;
            SlotAvatars[i].Sprite = LPlayerController.DefaultAvatar;
            SlotAvatars[i].Node.Opacity = 0.35f;
        }
        if (maxPlayer == 2 && Slots == 4)
        {
            // Two players face each other: use the two slots of the top row.
            SlotNodes[2].SetActive(false);
            SlotNodes[3].SetActive(false);
        }
        Show(0, userId, name);
    }

    public void Hide() => Node.SetActive(false);

    /// <summary>A player the server announced: at the slot holding it already, else the first free one.</summary>
    public void Announce(string? userId, string? name, bool isMe)
    {
        if (!IsShown || string.IsNullOrEmpty(userId)) return;
        if (isMe)
        {
            Show(0, userId, name);
            return;
        }
        var slot = Array.IndexOf(_slotUser, userId, 1);
        if (slot < 0)
            for (var i = 1; i < Slots; i++)
                if (_slotUser[i] == null && SlotNodes[i].Active)
                {
                    slot = i;
                    break;
                }
        if (slot > 0) Show(slot, userId, name);
    }

    /// <summary>The player at a slot left before the start: the slot searches again.</summary>
    public void PlayerLeft(string? userId)
    {
        if (!IsShown || string.IsNullOrEmpty(userId)) return;
        var slot = Array.IndexOf(_slotUser, userId, 1);
        if (slot < 1) return;
        _slotUser[slot] = null;
        SlotNames[slot].Text = this.Text(SearchingText);
        SlotNames[slot].Color = Ui.TextDim;
        SlotAvatars[slot].Node.Opacity = 0.35f;
    }

    public void SetTimer(int seconds)
    {
        _secondsLeft = Math.Max(0, seconds);
        ShowTimer();
    }

    private void Show(int slot, string? userId, string? name)
    {
        _slotUser[slot] = userId;
        SlotNames[slot].Text = (name ?? "").ToShortner(TextHelper.ListNameLength) ?? "";
        SlotNames[slot].Color = Ui.Text;
        SlotAvatars[slot].Node.Opacity = 1f;
        SlotAvatars[slot].Node.Scale = new Vector2(0.6f);
        SlotAvatars[slot].Node.DoScale(1f, 0.25f).SetEase(Ease.OutBack);
    }

    private void ShowTimer()
    {
        var s = (int)Math.Ceiling(_secondsLeft);
        TxtTimer.Text = s > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60) : "";
    }

    protected override void Update()
    {
        if (_secondsLeft <= 0) return;
        var before = (int)Math.Ceiling(_secondsLeft);
        _secondsLeft = Math.Max(0, _secondsLeft - Loop.Time.DeltaTime);
        if ((int)Math.Ceiling(_secondsLeft) != before) ShowTimer();
    }
}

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

    public string? RoomCode { get; private set; }

    public bool IsShown => Node.ActiveInHierarchy;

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
        var mode = info.GameMode switch { nameof(GameMode.QUICK) => "1 Goti", nameof(GameMode.TWOGOTI) => "2 Goti", _ => "Classic" };
        TxtRoomInfo.Text = string.Format(CultureInfo.InvariantCulture, this.Text(RoomInfoTemplate), info.MaxPlayer, this.Text(mode));
        _secondsLeft = Math.Max(0, info.ActionTime);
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
        var s = (int)Math.Ceiling(_secondsLeft);
        TxtTimer.Text = s > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60) : "";
    }

    protected override void Update()
    {
        if (_secondsLeft <= 0) return;
        var before = (int)Math.Ceiling(_secondsLeft);
        _secondsLeft = Math.Max(0, _secondsLeft - Loop.Time.DeltaTime);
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
        panel.BtnEven = Ui.Button(n, "BtnEven", "Even", new Vector2(-128, 0), new Vector2(104, 56), Ui.BlueButton, Ui.BlueDark, () => table.ChooseEvenOdd(NumberChoice.EVEN), silent: true, fontSize: 28);
        panel.BtnOdd = Ui.Button(n, "BtnOdd", "Odd", new Vector2(-18, 0), new Vector2(104, 56), Ui.OrangeButton, Ui.OrangeDark, () => table.ChooseEvenOdd(NumberChoice.ODD), silent: true, fontSize: 28);
        panel.TxtCount = Ui.Label(n, "TxtEvenOddCount", "", new Vector2(75, 0), new Vector2(70, 56), 30, Ui.Gold, bold: true);
        panel.BtnBuy = Ui.Button(n, "BtnBuyEvenOdd", "+", new Vector2(144, 0), new Vector2(60, 56), Ui.Green, Ui.GreenDark, table.BuyEvenOdd, silent: true, fontSize: 40);
        n.SetActive(false);
        return panel;
    }

    public void Refresh(LGameController table)
    {
        var usable = table.IsEvenOddUsable && table.EvenOddCount > 0 && !table.IsAutoRoll;
        BtnEven.Interactable = usable;
        BtnOdd.Interactable = usable;
        BtnBuy.Interactable = table.CanBuyEvenOdd;
        TxtCount.Text = "×" + table.EvenOddCount.ToString(CultureInfo.InvariantCulture);
    }
}
