/*
 * Builds the online table chooser once, hidden, and then drives it from toggles, server answers
 * and row taps. InitDialog starts a fresh Table and requests a fee list; changing mode or player
 * count updates that Table and requests the list again, while a colour change only updates the
 * Table. Each answer arrives in OnResponseGetOnlineGameBetlist, which rebuilds the rows, and a
 * tapped row ends in OnFeeChosen, which completes the Table, stores it in the preferences and
 * loads the game scene. The handlers all write to the one shared Table, so its mode and player
 * count must be set before a list is requested.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>
/// The online table panel: mode, players and colour, the entry fees the server offers for them, and the choice of
/// a fee that hands the table to the game scene (which finds a room and shows the matchmaking panel).
/// </summary>
public sealed class OnlineGameSettingsController : Component
{
    /// <summary>
    /// Shared with both tabs of the private table panel, so a change of wording shows there too.
    /// </summary>
    public const string InsufficientCoinText = "Insufficient coin to play game!";
    public const string FreeText = "Free";
    public const string PlayersPrefix = "Players: ";
    /// <summary>
    /// Prefixed strips the colon and space before translating, so the translation key is "Entry",
    /// not "Entry: ".
    /// </summary>
    public const string EntryPrefix = "Entry: ";
    /// <summary>
    /// The distance from one row's centre to the next. A row is drawn 10 units shorter, at 82,
    /// which leaves the gap between rows.
    /// </summary>
    public const float RowHeight = 92;

    /// <summary>
    /// Marks a row with players waiting; the private table panel uses the same colour for its
    /// selected fee.
    /// </summary>
    public static readonly Color ActiveColor = Color.FromHex("#2F7D4A");
    public static readonly Color NormalColor = Ui.PanelInner;

    /// <summary>
    /// Holds the nodes now under _content. It is changed in place, so itemList is a live view of
    /// it.
    /// </summary>
    private readonly List<Node> _itemList = new();
    private Node _content = null!;
    private Node _panel = null!;

    public Button BtnBack { get; private set; } = null!;
    public Toggle ToggleClassic { get; private set; } = null!;
    public Toggle ToggleOneGoti { get; private set; } = null!;
    public Toggle ToggleTwoPlayers { get; private set; } = null!;
    public Toggle ToggleFourPlayers { get; private set; } = null!;
    public Toggle ToggleRed { get; private set; } = null!;
    public Toggle ToggleGreen { get; private set; } = null!;
    public Toggle ToggleYellow { get; private set; } = null!;
    public Toggle ToggleBlue { get; private set; } = null!;

    /// <summary>The table being chosen; a new one on every opening.</summary>
    public TableInfoModel Table { get; private set; } = new();

    /// <summary>The last fee list, sorted by fee.</summary>
    public IReadOnlyList<OnlineGameBetResModel> LocalBetList => _localBetList;

    /// <summary>The fee rows shown, in order.</summary>
    public IReadOnlyList<Node> itemList => _itemList;

    /// <summary>The lobby key the last fee list was asked for.</summary>
    public string? RequestedLobby { get; private set; }

    /// <summary>Opens the coin shop when a fee is above the balance (null: this build has none).</summary>
    public Action? OpenShop { get; set; }

    /// <summary>Called when the panel closes by its back button (the lobby refreshes its counts).</summary>
    public Action? Closed { get; set; }

    /// <summary>
    /// Stays true during the closing animation, because the node is switched off only when that
    /// ends.
    /// </summary>
    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>
    /// Replaced as a whole by each answer, so a list read earlier through LocalBetList does not
    /// change afterwards.
    /// </summary>
    private List<OnlineGameBetResModel> _localBetList = new();

    /// <summary>
    /// Builds the controls, wires their handlers and leaves the panel hidden. No fee list is
    /// requested until InitDialog runs.
    /// </summary>
    public static OnlineGameSettingsController Create(Node parent)
    {
        var n = Ui.Fill(parent, "OnlineGameSettings");
        Ui.Dim(n);
        var c = n.AddComponent<OnlineGameSettingsController>();
        const float height = 1180;
        var card = Ui.Card(n, "Panel", new Vector2(660, height), "Online Table", out _);
        c._panel = card;
        // Vertical positions grow downwards from the card's centre: -1180 / 2 + 48 = -542 lies 48
        // below the top edge.
        c.BtnBack = Ui.IconButton(card, "BtnBack", ShellSprites.IconBack, new Vector2(-290, -height / 2 + 48), 72, c.HideDialog);

        Caption(card, "Game Mode", -460);
        var modes = card.AddComponent<ToggleGroup>();
        c.ToggleClassic = OfflineSetupPanel.Choice(card, "ToggleClassic", "Classic", new Vector2(-140, -395), modes, width: 260);
        c.ToggleOneGoti = OfflineSetupPanel.Choice(card, "ToggleOneGoti", "1 Goti", new Vector2(140, -395), modes, width: 260);

        Caption(card, "Players", -320);
        // Players and colours each get a group on a node of their own, apart from the mode group
        // on the card, so a choice in one set does not clear another.
        var players = Ui.Node(card, "PlayerToggles", Vector2.Zero, Vector2.Zero).AddComponent<ToggleGroup>();
        c.ToggleTwoPlayers = OfflineSetupPanel.Choice(card, "ToggleTwoPlayers", "2", new Vector2(-140, -255), players, width: 260);
        c.ToggleFourPlayers = OfflineSetupPanel.Choice(card, "ToggleFourPlayers", "4", new Vector2(140, -255), players, width: 260);

        Caption(card, "Colour", -180);
        var colours = Ui.Node(card, "ColourToggles", Vector2.Zero, Vector2.Zero).AddComponent<ToggleGroup>();
        c.ToggleRed = OfflineSetupPanel.Choice(card, "ToggleRed", "", new Vector2(-225, -115), colours, ShellSprites.PawnRed, 130);
        c.ToggleGreen = OfflineSetupPanel.Choice(card, "ToggleGreen", "", new Vector2(-75, -115), colours, ShellSprites.PawnGreen, 130);
        c.ToggleYellow = OfflineSetupPanel.Choice(card, "ToggleYellow", "", new Vector2(75, -115), colours, ShellSprites.PawnYellow, 130);
        c.ToggleBlue = OfflineSetupPanel.Choice(card, "ToggleBlue", "", new Vector2(225, -115), colours, ShellSprites.PawnBlue, 130);
        // Gives the colour group its first choice. InitDialog reads this toggle state instead of
        // resetting it, so a later pick carries over to the next opening.
        c.ToggleRed.SetIsOnWithoutNotify(true);

        Caption(card, "Entry Fee", -40);
        c._content = Ui.Node(card, "ContentBet", new Vector2(0, 250), new Vector2(600, 560));

        c.ToggleTwoPlayers.ValueChanged += on => c.OnPlayersToggle(on, 2);
        c.ToggleFourPlayers.ValueChanged += on => c.OnPlayersToggle(on, 4);
        c.ToggleClassic.ValueChanged += on => c.OnModeToggle(on, GameMode.CLASSIC);
        c.ToggleOneGoti.ValueChanged += on => c.OnModeToggle(on, GameMode.QUICK);
        c.ToggleRed.ValueChanged += on => c.OnColourToggle(on, PinColor.red);
        c.ToggleGreen.ValueChanged += on => c.OnColourToggle(on, PinColor.green);
        c.ToggleYellow.ValueChanged += on => c.OnColourToggle(on, PinColor.yellow);
        c.ToggleBlue.ValueChanged += on => c.OnColourToggle(on, PinColor.blue);
        BackKey.Mark(n, c.HideDialog);
        n.SetActive(false);
        return c;
    }

    private static void Caption(Node parent, string text, float y)
        => Ui.Label(parent, "Txt" + text.Replace(" ", "", StringComparison.Ordinal), text, new Vector2(0, y), new Vector2(560, 44), 32, Ui.TextDim);

    /// <summary>Opens the panel for 2 or 4 players on Classic and asks for its fee list.</summary>
    public void InitDialog(int playersCount)
    {
        // The node must be active before the list is requested, since an answer that finds the
        // panel inactive builds no rows.
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(_panel, AnimationStyle.Pop);
        var colour = ToggleGreen.IsOn ? PinColor.green : ToggleYellow.IsOn ? PinColor.yellow : ToggleBlue.IsOn ? PinColor.blue : PinColor.red;
        // A player count other than 4 becomes 2, so a call with 3 opens a table for two.
        Table = new TableInfoModel
        {
            gameType = GameType.ONLINE, gameMode = GameMode.CLASSIC, BetAmount = 0, pinColor = colour,
            MaxPlayer = playersCount == 4 ? 4 : 2,
        };
        // Set without notifying, because each ValueChanged handler would play a click and could
        // send its own request; the single request follows below.
        ToggleClassic.SetIsOnWithoutNotify(true);
        ToggleOneGoti.SetIsOnWithoutNotify(false);
        ToggleTwoPlayers.SetIsOnWithoutNotify(Table.MaxPlayer == 2);
        ToggleFourPlayers.SetIsOnWithoutNotify(Table.MaxPlayer == 4);
        GetOnlineGameBetList(OnlineTables.LobbyKey(Table.gameType, Table.gameMode, Table.MaxPlayer));
    }

    /// <summary>
    /// Closed runs before the animation finishes, so the panel is still active when the lobby is
    /// told.
    /// </summary>
    public void HideDialog()
    {
        Loop.Audio()?.Click();
        Loop.DialogManager()?.HideDataLoader();
        Closed?.Invoke();
        AnimationController.CloseAnimate(_panel, AnimationStyle.Pop, () => Node.SetActive(false));
    }

    /// <summary>
    /// Takes the player count from Table, not from lobbyName, so callers update Table.MaxPlayer
    /// first. With no rpc service nothing is sent and the present rows stay.
    /// </summary>
    public void GetOnlineGameBetList(string lobbyName)
    {
        RequestedLobby = lobbyName;
        var rpc = Loop.Rpc();
        var userId = Loop.Preferences().GetUserProfile()?.UserId?.Trim();
        rpc?.GetOnlineGameBetlist(new OnlineGameBetReqModel { UserId = userId, Lobby = lobbyName, Players = Table.MaxPlayer },
            OnResponseGetOnlineGameBetlist);
    }

    /// <summary>Sorts the rows by fee (equal fees keep the server's order) and shows them.</summary>
    public void OnResponseGetOnlineGameBetlist(List<OnlineGameBetResModel> dataList)
    {
        // A stable sort: OrderBy keeps equal keys in their order.
        _localBetList = dataList.Where(static r => r is not null).OrderBy(static r => r.BetAmt).ToList();
        // Old rows go before the visibility check, so an answer that arrives after closing still
        // clears them and updates LocalBetList, but adds no new ones.
        for (var i = 0; i < _itemList.Count; i++) _itemList[i].Destroy();
        _itemList.Clear();
        if (!_content.ActiveInHierarchy) return;
        for (var i = 0; i < _localBetList.Count; i++)
            _itemList.Add(CreateRow(_localBetList[i], i));
    }

    /// <summary>"ItemBet_10": a row is named by its fee, so a script can pick one.</summary>
    /// <summary>"Entry: " in the player's language: the word is the table's text, the colon and space are not.</summary>
    internal static string Prefixed(Ludo.Engine.Nodes.Component c, string prefix) => c.Text(prefix.TrimEnd(' ', ':')) + ": ";

    /// <summary>
    /// Follows the rounding of Amount to at most two decimals: 2.50 gives "ItemBet_2.5". Rows with
    /// equal fees share a name.
    /// </summary>
    public static string ItemName(double bet) => "ItemBet_" + OnlineTables.Amount(bet);

    /// <summary>
    /// Places the row from the top of the content area: with a height of 560, index 0 is centred at
    /// -280 + 46 = -234 and index 1 at -142.
    /// </summary>
    private Node CreateRow(OnlineGameBetResModel row, int index)
    {
        var n = Ui.Node(_content, ItemName(row.BetAmt), new Vector2(0, -_content.Size.Y / 2 + RowHeight / 2 + index * RowHeight), new Vector2(600, RowHeight - 10));
        // "3" gives 3, while null, blank or non-numeric text gives 0. A negative number parses,
        // but is coloured and shown like 0.
        var waiting = int.TryParse(row.OnlinePlayer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) ? count : 0;
        var back = n.AddComponent<Image>();
        back.Color = waiting > 0 ? ActiveColor : NormalColor;
        back.CornerRadius = 20;
        var free = row.BetAmt == 0;
        Ui.Label(n, "TxtBetAmount", free ? this.Text(FreeText) : Prefixed(this, EntryPrefix) + OnlineTables.Amount(row.BetAmt),
            new Vector2(-170, 0), new Vector2(240, 60), 34, Ui.Text, bold: true, align: TextAlign.Left);
        Ui.Sprite(n, "ImgCoin", ShellSprites.Coin, new Vector2(30, 0), new Vector2(44, 44));
        // A free row shows a win of "0" whatever WinAmt the server sent.
        Ui.Label(n, "TxtWinAmount", free ? "0" : OnlineTables.Amount(row.WinAmt), new Vector2(125, 0), new Vector2(110, 60), 34, Ui.Gold, bold: true, align: TextAlign.Left);
        // The server's count is a number as text; anything else reads as nobody waiting.
        Ui.Label(n, "TxtOnlinePlayers", Prefixed(this, PlayersPrefix) + (waiting > 0 ? waiting.ToString(CultureInfo.InvariantCulture) : "0"),
            new Vector2(230, 0), new Vector2(130, 60), 24, Ui.TextDim);
        var button = n.AddComponent<Button>();
        // The button is silent because OnFeeChosen plays the click itself. The closure keeps this
        // row's data, so a tap does not depend on the row's position.
        Ui.OnClick(button, () => OnFeeChosen(row), silent: true);
        return n;
    }

    /// <summary>A fee row was tapped: check the balance, name the table's lobby and room, open the game.</summary>
    public void OnFeeChosen(OnlineGameBetResModel row)
    {
        Loop.Audio()?.Click();
        var coins = Loop.Preferences().GetUserProfile()?.Coins ?? 0;
        // A fee equal to the balance passes. Without a profile the balance counts as 0, so only
        // free tables can be opened.
        if (row.BetAmt > coins)
        {
            Loop.AppManager()?.ShowToast(this.Text(InsufficientCoinText));
            OpenShop?.Invoke();
            return;
        }
        Loop.DialogManager()?.ShowLoader(this.Text(Net.ServerManager.Connecting));
        Table.BetAmount = row.BetAmt;
        Table.gameMode = ToggleClassic.IsOn ? GameMode.CLASSIC : GameMode.QUICK;
        // The lobby name carries the player count and the room name does not: Classic for two at a
        // fee of 10 gives "ONLINE_CLASSIC_2_10" and "ONLINE_CLASSIC_10". Both are built from the
        // Table fields set just above, so those assignments must come first.
        Table.LobbyName = OnlineTables.LobbyName(Table.gameType, Table.gameMode, Table.MaxPlayer, Table.BetAmount);
        Table.RoomName = OnlineTables.RoomName(Table.gameType, Table.gameMode, Table.BetAmount);
        Table.IsSearchingEnable = true;
        // Stored before the scene loads, as the preferences are how the table reaches the game
        // scene.
        Loop.Preferences().SetTableInfo(Table);
        // Hidden at once, without the closing animation and without calling Closed, which belongs
        // to HideDialog.
        Node.SetActive(false);
        Loop.AppManager()?.LoadScene(Constant.SCENE_GAME);
    }

    private void OnPlayersToggle(bool on, int players)
    {
        Loop.Audio()?.Click();
        // The toggle being switched off also reports a change; returning here leaves the request
        // to the one switched on.
        if (!on) return;
        Table.MaxPlayer = players;
        GetOnlineGameBetList(OnlineTables.LobbyKey(Table.gameType, Table.gameMode, players));
    }

    private void OnModeToggle(bool on, GameMode mode)
    {
        Loop.Audio()?.Click();
        if (!on) return;
        Table.gameMode = mode;
        // Takes the player count from the toggles again, and with neither on it keeps the new mode
        // but requests no list.
        if (ToggleTwoPlayers.IsOn) Table.MaxPlayer = 2;
        else if (ToggleFourPlayers.IsOn) Table.MaxPlayer = 4;
        else return;
        GetOnlineGameBetList(OnlineTables.LobbyKey(Table.gameType, mode, Table.MaxPlayer));
    }

    /// <summary>
    /// Colour is not part of the lobby key, so the fee list stays as it is.
    /// </summary>
    private void OnColourToggle(bool on, PinColor colour)
    {
        Loop.Audio()?.Click();
        if (on) Table.pinColor = colour;
    }

}
