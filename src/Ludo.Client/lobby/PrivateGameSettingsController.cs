using System.Globalization;
using System.Numerics;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>
/// The private table panel: a Create tab (mode, players, a fee from the server's private fee list, then a table
/// code from the server) and a Join tab (<see cref="JoinPrivateTableDialogController"/>, a code typed on a keypad).
/// Both hand the table to the game scene, which creates or joins the room by its code.
/// </summary>
public sealed class PrivateGameSettingsController : Component
{
    public const string SelectBetText = "Please select your bet amount!";
    public const string Lobby = "PRIVATE";
    public const string Game = "Ludo";
    public const float RowHeight = 92;

    private readonly List<Node> _itemList = new();
    private Node _panel = null!;
    private Node _content = null!;
    private ToggleGroup _rows = null!;

    public Button BtnBack { get; private set; } = null!;
    public Button BtnCreate { get; private set; } = null!;
    public Toggle ToggleCreatePrivateGame { get; private set; } = null!;
    public Toggle ToggleJoinPrivateGame { get; private set; } = null!;
    public Toggle ToggleClassic { get; private set; } = null!;
    public Toggle ToggleOneGoti { get; private set; } = null!;
    public Toggle ToggleTwoPlayers { get; private set; } = null!;
    public Toggle ToggleThreePlayers { get; private set; } = null!;
    public Toggle ToggleFourPlayers { get; private set; } = null!;

    /// <summary>The Create tab's content.</summary>
    public Node CreateTab { get; private set; } = null!;

    public JoinPrivateTableDialogController JoinTab { get; private set; } = null!;

    /// <summary>The Create tab's table; a new one on every opening.</summary>
    public TableInfoModel Table { get; private set; } = new();

    /// <summary>The fee rows, in the server's order (free rows are kept but hidden).</summary>
    public IReadOnlyList<Node> itemList => _itemList;

    /// <summary>The lobby key the last fee list was asked for.</summary>
    public string? RequestedLobby { get; private set; }

    /// <summary>Opens the coin shop when a fee is above the balance (null: this build has none).</summary>
    public Action? OpenShop { get; set; }

    /// <summary>Called when the panel closes by its back button.</summary>
    public Action? Closed { get; set; }

    public bool IsShown => Node.ActiveInHierarchy;

    public static PrivateGameSettingsController Create(Node parent)
    {
        var n = Ui.Fill(parent, "PrivateGameSettings");
        Ui.Dim(n);
        var c = n.AddComponent<PrivateGameSettingsController>();
        const float height = 1180;
        var card = Ui.Card(n, "Panel", new Vector2(660, height), "Private Table", out _);
        c._panel = card;
        c.BtnBack = Ui.IconButton(card, "BtnBack", ShellSprites.IconBack, new Vector2(-290, -height / 2 + 48), 72, c.HideDialog);

        var tabs = Ui.Node(card, "TabToggles", Vector2.Zero, Vector2.Zero).AddComponent<ToggleGroup>();
        c.ToggleCreatePrivateGame = OfflineSetupPanel.Choice(card, "ToggleCreatePrivateGame", "Create", new Vector2(-140, -455), tabs, width: 260);
        c.ToggleJoinPrivateGame = OfflineSetupPanel.Choice(card, "ToggleJoinPrivateGame", "Join", new Vector2(140, -455), tabs, width: 260);

        var create = Ui.Node(card, "CreatePrivateGame", Vector2.Zero, new Vector2(660, height));
        c.CreateTab = create;
        Caption(create, "Game Mode", -370);
        var modes = Ui.Node(create, "ModeToggles", Vector2.Zero, Vector2.Zero).AddComponent<ToggleGroup>();
        c.ToggleClassic = OfflineSetupPanel.Choice(create, "ToggleClassic", "Classic", new Vector2(-140, -305), modes, width: 260);
        c.ToggleOneGoti = OfflineSetupPanel.Choice(create, "ToggleOneGoti", "1 Goti", new Vector2(140, -305), modes, width: 260);

        Caption(create, "Players", -230);
        var players = Ui.Node(create, "PlayerToggles", Vector2.Zero, Vector2.Zero).AddComponent<ToggleGroup>();
        c.ToggleTwoPlayers = OfflineSetupPanel.Choice(create, "ToggleTwoPlayers", "2", new Vector2(-190, -165), players);
        c.ToggleThreePlayers = OfflineSetupPanel.Choice(create, "ToggleThreePlayers", "3", new Vector2(0, -165), players);
        c.ToggleFourPlayers = OfflineSetupPanel.Choice(create, "ToggleFourPlayers", "4", new Vector2(190, -165), players);

        Caption(create, "Entry Fee", -90);
        c._content = Ui.Node(create, "ContentPrivateBet", new Vector2(0, 130), new Vector2(600, 4 * RowHeight + 10));
        c._rows = c._content.AddComponent<ToggleGroup>();
        c.BtnCreate = Ui.Button(create, "BtnCreate", "Create", new Vector2(0, 460), new Vector2(360, 100), Ui.Green, Ui.GreenDark, c.CreateTable);

        c.JoinTab = JoinPrivateTableDialogController.Create(card, c);

        c.ToggleCreatePrivateGame.ValueChanged += on => { if (!on) return; c.Click(); c.ShowCreateTab(); };
        c.ToggleJoinPrivateGame.ValueChanged += on => { if (!on) return; c.Click(); c.ShowJoinTab(); };
        c.ToggleTwoPlayers.ValueChanged += on => c.OnPlayersToggle(on, 2);
        c.ToggleThreePlayers.ValueChanged += on => c.OnPlayersToggle(on, 3);
        c.ToggleFourPlayers.ValueChanged += on => c.OnPlayersToggle(on, 4);
        c.ToggleClassic.ValueChanged += on => c.OnModeToggle(on, GameMode.CLASSIC);
        c.ToggleOneGoti.ValueChanged += on => c.OnModeToggle(on, GameMode.QUICK);
        BackKey.Mark(n, c.HideDialog);
        n.SetActive(false);
        return c;
    }

    private static void Caption(Node parent, string text, float y)
        => Ui.Label(parent, "Txt" + text.Replace(" ", "", StringComparison.Ordinal), text, new Vector2(0, y), new Vector2(560, 44), 32, Ui.TextDim);

    private void Click() => Loop.Audio()?.Click();

    /// <summary>"PRIVATE_QUICK_3": the fee list's lobby key.</summary>
    public static string LobbyKey(GameMode mode, int players) => OnlineTables.LobbyKey(GameType.PRIVATE, mode, players);

    /// <summary>"ItemPrivateGameBet_10": a row is named by its fee, so a script can pick one.</summary>
    public static string ItemName(double bet) => "ItemPrivateGameBet_" + OnlineTables.Amount(bet);

    /// <summary>Opens the panel on the Create tab, Classic for two, and asks for its fee list.</summary>
    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(_panel, AnimationStyle.Pop);
        Table = new TableInfoModel { gameType = GameType.PRIVATE, gameMode = GameMode.CLASSIC, pinColor = PinColor.red, MaxPlayer = 2, BetAmount = 0 };
        JoinTab.HideDialog();
        CreateTab.SetActive(true);
        ToggleCreatePrivateGame.SetIsOnWithoutNotify(true);
        ToggleJoinPrivateGame.SetIsOnWithoutNotify(false);
        ToggleClassic.SetIsOnWithoutNotify(true);
        ToggleOneGoti.SetIsOnWithoutNotify(false);
        ToggleTwoPlayers.SetIsOnWithoutNotify(true);
        ToggleThreePlayers.SetIsOnWithoutNotify(false);
        ToggleFourPlayers.SetIsOnWithoutNotify(false);
        GetBetList(LobbyKey(GameMode.CLASSIC, 2));
    }

    public void HideDialog()
    {
        Click();
        Loop.DialogManager()?.HideDataLoader();
        JoinTab.HideDialog();
        Closed?.Invoke();
        AnimationController.CloseAnimate(_panel, AnimationStyle.Pop, () => Node.SetActive(false));
    }

    private void ShowCreateTab()
    {
        JoinTab.HideDialog();
        CreateTab.SetActive(true);
    }

    private void ShowJoinTab()
    {
        CreateTab.SetActive(false);
        ToggleCreatePrivateGame.SetIsOnWithoutNotify(false);
        JoinTab.InitDialog();
    }

    public void GetBetList(string lobbyName)
    {
        RequestedLobby = lobbyName;
        var userId = Loop.Preferences().GetUserProfile()?.UserId?.Trim();
        Loop.Rpc()?.GetOnlineGameBetlist(new OnlineGameBetReqModel { UserId = userId, Lobby = lobbyName, Players = Table.MaxPlayer }, OnBetList);
    }

    /// <summary>Shows the rows in the server's order; the chosen fee survives a rebuild until another row is picked.</summary>
    public void OnBetList(List<OnlineGameBetResModel> dataList)
    {
        foreach (var row in _itemList) row.Destroy();
        _itemList.Clear();
        if (!_content.ActiveInHierarchy) return;
        var shown = 0;
        foreach (var row in dataList)
        {
            if (row is null) continue;
            var item = CreateRow(row, shown);
            _itemList.Add(item);
            // A free private table is not offered: its row exists but is never shown or selectable.
            if (row.BetAmt == 0) item.SetActive(false);
            else shown++;
        }
    }

    private Node CreateRow(OnlineGameBetResModel row, int index)
    {
        var n = Ui.Node(_content, ItemName(row.BetAmt), new Vector2(0, -_content.Size.Y / 2 + RowHeight / 2 + index * RowHeight), new Vector2(600, RowHeight - 10));
        var back = n.AddComponent<Image>();
        back.Color = Ui.PanelInner;
        back.CornerRadius = 20;
        var on = Ui.Rect(n, "Checkmark", Vector2.Zero, new Vector2(600, RowHeight - 10), OnlineGameSettingsController.ActiveColor, 20);
        on.RaycastTarget = false;
        Ui.Rect(on.Node, "Ring", Vector2.Zero, new Vector2(594, RowHeight - 16), Ui.Gold.WithAlpha(0.25f), 18).RaycastTarget = false;
        Ui.Label(n, "TxtBetAmount", OnlineGameSettingsController.Prefixed(this, OnlineGameSettingsController.EntryPrefix) + OnlineTables.Amount(row.BetAmt),
            new Vector2(-140, 0), new Vector2(280, 60), 34, Ui.Text, bold: true, align: TextAlign.Left);
        Ui.Sprite(n, "ImgCoin", ShellSprites.Coin, new Vector2(90, 0), new Vector2(44, 44));
        Ui.Label(n, "TxtWinAmount", OnlineTables.Amount(row.WinAmt), new Vector2(200, 0), new Vector2(160, 60), 34, Ui.Gold, bold: true, align: TextAlign.Left);
        var toggle = n.AddComponent<Toggle>();
        toggle.Checkmark = on.Node;
        on.Node.SetActive(false);
        toggle.Group = _rows;
        toggle.ValueChanged += selected => OnFeeSelected(selected, row);
        return n;
    }

    private void OnFeeSelected(bool selected, OnlineGameBetResModel row)
    {
        if (!selected) return;
        Click();
        Table.gameMode = ToggleClassic.IsOn ? GameMode.CLASSIC : GameMode.QUICK;
        Table.BetAmount = row.BetAmt;
    }

    /// <summary>Checks the fee and the balance, asks the server for a table code and opens the game on it.</summary>
    public void CreateTable()
    {
        if (Table.BetAmount <= 0)
        {
            Loop.AppManager()?.ShowToast(this.Text(SelectBetText));
            return;
        }
        var coins = Loop.Preferences().GetUserProfile()?.Coins ?? 0;
        if (Table.BetAmount > coins)
        {
            OpenShop?.Invoke();
            Loop.AppManager()?.ShowToast(this.Text(OnlineGameSettingsController.InsufficientCoinText));
            return;
        }
        // The request shows its own data loader and toasts a refusal; the "Connecting" loader comes only with a
        // code, so a refused create leaves the panel usable instead of behind a loader that never closes.
        var userId = Loop.Preferences().GetUserProfile()?.UserId?.Trim();
        Loop.Rpc()?.CreatePvtTable(new CreatePvtTblReqModel
        {
            UserId = userId, Players = Table.MaxPlayer, BetAmount = Table.BetAmount, Game = Game, GameMode = "Classic",
        }, OnTableCreated);
    }

    public void OnTableCreated(CreatePvtTblResModel created)
    {
        if (string.IsNullOrEmpty(created.TblId)) return;
        Loop.DialogManager()?.ShowLoader(this.Text(Net.ServerManager.Connecting));
        Table.LobbyName = Lobby;
        Table.RoomName = created.TblId;
        Table.IsSearchingEnable = false;
        OpenGame(Table);
    }

    internal void OpenGame(TableInfoModel table)
    {
        Loop.Preferences().SetTableInfo(table);
        JoinTab.HideDialog();
        Node.SetActive(false);
        Loop.AppManager()?.LoadScene(Constant.SCENE_GAME);
    }

    private void OnPlayersToggle(bool on, int players)
    {
        Click();
        if (!on) return;
        Table.MaxPlayer = players;
        GetBetList(LobbyKey(ToggleOneGoti.IsOn ? GameMode.QUICK : GameMode.CLASSIC, players));
    }

    private void OnModeToggle(bool on, GameMode mode)
    {
        Click();
        if (!on) return;
        Table.gameMode = mode;
        GetBetList(LobbyKey(mode, Table.MaxPlayer));
    }
}

/// <summary>The Join tab: a room code typed on the keypad, looked up on the server, confirmed, then joined.</summary>
public sealed class JoinPrivateTableDialogController : Component
{
    public const string EnterCodeText = "Please enter room code!";
    public const string InfoTitle = "Game Info";
    public const int MaxCodeLength = 10;

    private readonly Dictionary<string, Button> _keys = new();
    private PrivateGameSettingsController _panel = null!;

    public string RoomCode { get; private set; } = "";
    public InputField InputFieldPrivateTableCode { get; private set; } = null!;
    public Button BtnJoin { get; private set; } = null!;
    public IReadOnlyDictionary<string, Button> Keys => _keys;

    /// <summary>The Join tab's table; a new one on every opening.</summary>
    public TableInfoModel Table { get; private set; } = new();

    /// <summary>The last table the server described for the typed code.</summary>
    public PvtTblInfoModel? LastInfo { get; private set; }

    public bool IsShown => Node.ActiveInHierarchy;

    internal static JoinPrivateTableDialogController Create(Node card, PrivateGameSettingsController panel)
    {
        var n = Ui.Node(card, "JoinPrivateGame", Vector2.Zero, card.Size);
        var c = n.AddComponent<JoinPrivateTableDialogController>();
        c._panel = panel;
        Ui.Label(n, "TxtRoomCode", "Room Code", new Vector2(0, -370), new Vector2(560, 44), 32, Ui.TextDim);
        c.InputFieldPrivateTableCode = Ui.TextField(n, "InputFieldPrivateTableCode", new Vector2(0, -295), new Vector2(520, 96), "Enter room code",
            ContentType.IntegerNumber, MaxCodeLength, 48);
        c.InputFieldPrivateTableCode.Align = TextAlign.Center;

        string[] keys = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "Clear", "0", "Bck" };
        for (var i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            var position = new Vector2(-170 + i % 3 * 170, -150 + i / 3 * 125);
            var caption = key == "Bck" ? "Del" : key;
            var digit = key.Length == 1;
            var button = Ui.Button(n, "Btn_" + key, caption, position, new Vector2(150, 105),
                digit ? Ui.BlueButton : Ui.OrangeButton, digit ? Ui.BlueDark : Ui.OrangeDark, null, fontSize: digit ? 52 : 34);
            c._keys[key] = button;
        }
        c.BtnJoin = Ui.Button(n, "BtnJoin", "Join", new Vector2(0, 460), new Vector2(360, 100), Ui.Green, Ui.GreenDark, c.OnJoin, silent: true);
        n.SetActive(false);
        return c;
    }

    /// <summary>Shows the tab with a new table and attaches the keys.</summary>
    public void InitDialog()
    {
        Loop.DialogManager()?.HideDataLoader();
        Table = new TableInfoModel { gameType = GameType.PRIVATE, gameMode = GameMode.CLASSIC, pinColor = PinColor.red };
        Node.SetActive(true);
        Detach();
        foreach (var (key, button) in _keys) button.Click += KeyAction(key);
    }

    /// <summary>Hides the tab, clears the code and detaches the keys.</summary>
    public void HideDialog()
    {
        RoomCode = "";
        InputFieldPrivateTableCode.Text = "";
        Detach();
        Node.SetActive(false);
    }

    private readonly Dictionary<string, Action> _handlers = new();

    private Action KeyAction(string key)
    {
        Action action = () => Press(key);
        _handlers[key] = action;
        return action;
    }

    private void Detach()
    {
        foreach (var (key, action) in _handlers) _keys[key].Click -= action;
        _handlers.Clear();
    }

    /// <summary>One keypad key: a digit, "Bck" or "Clear".</summary>
    public void Press(string key)
    {
        Loop.Audio()?.Click();
        if (key == "Clear") RoomCode = "";
        else if (key == "Bck") RoomCode = RoomCode.Length > 0 ? RoomCode[..^1] : "";
        else if (RoomCode.Length < MaxCodeLength) RoomCode += key;
        InputFieldPrivateTableCode.Text = RoomCode;
    }

    /// <summary>Looks the code up; the server's refusal (unknown code) comes back as its own toast.</summary>
    public void OnJoin()
    {
        var code = InputFieldPrivateTableCode.Text.Trim();
        if (code.Length == 0)
        {
            Loop.AppManager()?.ShowToast(this.Text(EnterCodeText));
            return;
        }
        Loop.Audio()?.Click();
        Loop.Rpc()?.GetPrivateGameInfo(code, OnInfo);
    }

    /// <summary>The question with the table's facts, each caption in the player's language (the server's values as sent).</summary>
    public static string ConfirmMessage(PvtTblInfoModel info, Func<string, string>? text = null)
    {
        text ??= static t => t;
        // The server's mode code as sent; another language names the mode as its tables do.
        var name = info.GameMode switch { nameof(GameMode.CLASSIC) => "Classic", nameof(GameMode.QUICK) => "1 Goti", nameof(GameMode.TWOGOTI) => "2 Goti", _ => null };
        var mode = name != null && text(name) is var translated && translated != name ? translated : info.GameMode;
        return text("Do you want to join game?") + "\n" + text("Room Name") + ": " + info.TblId + "\n" + text("Game Mode") + ": " + mode
            + "\n" + text("Max Player") + ": " + info.Players + "\n" + text("Bet Amount") + ": " + info.BetAmount;
    }

    public void OnInfo(PvtTblInfoModel info)
    {
        LastInfo = info;
        Loop.DialogManager()?.ShowConfirmationDialog(InfoTitle, ConfirmMessage(info, this.Text), "Yes", "No", () => Confirmed(info));
    }

    private void Confirmed(PvtTblInfoModel info)
    {
        // The fee is taken when the room starts; a joiner who cannot pay it is sent to the shop before sitting down.
        var coins = Loop.Preferences().GetUserProfile()?.Coins ?? 0;
        if (double.TryParse(info.BetAmount, NumberStyles.Float, CultureInfo.InvariantCulture, out var bet) && bet > coins)
        {
            _panel.OpenShop?.Invoke();
            Loop.AppManager()?.ShowToast(this.Text(OnlineGameSettingsController.InsufficientCoinText));
            return;
        }
        Loop.DialogManager()?.ShowLoader(this.Text(Net.ServerManager.Connecting));
        Table.LobbyName = PrivateGameSettingsController.Lobby;
        Table.RoomName = InputFieldPrivateTableCode.Text;
        Table.LobbyId = "";
        Table.RoomId = "";
        Table.IsJoinRoom = true;
        _panel.OpenGame(Table);
    }
}
