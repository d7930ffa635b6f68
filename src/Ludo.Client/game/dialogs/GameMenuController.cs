using System.Numerics;
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Protocol;

namespace Ludo.Client.Game.Dialogs;

/// <summary>The in-game menu: Close, Game Rules, Settings and Exit.</summary>
public sealed class GameMenuController : Component
{
    public const string ExitTitle = "Exit to Lobby";
    public const string ExitMessage = "Are you sure you want to leave the game?";
    public const string RulesTitle = "Game Rules";

    public static GameMenuController? Instance { get; private set; }

    public Node Panel { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;
    public Button BtnGameRules { get; private set; } = null!;
    public Button BtnSettings { get; private set; } = null!;
    public Button BtnExit { get; private set; } = null!;
    public GameSettingsDialogController SettingsPanel { get; private set; } = null!;

    /// <summary>The built-in rules dialog, opened when no rules page is known.</summary>
    public GameRuleDialogController? RulesDialog { get; set; }

    /// <summary>The game type the menu was last opened with.</summary>
    public GameType GameType { get; private set; }

    /// <summary>Leaves a local game once the player confirms (the table's <c>LeavePlayerResponse</c>).</summary>
    public Action? LeaveGame { get; set; }

    /// <summary>Sends the leave request of an online table (its answer leaves the room).</summary>
    public Action? SendLeaveRequest { get; set; }

    public static GameMenuController Create(Node parent, GameSettingsDialogController settings)
    {
        var n = Ui.Fill(parent, "GameMenu");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<GameMenuController>();
        c.SettingsPanel = settings;
        var card = Ui.Card(n, "Panel", new Vector2(520, 560), "Menu", out _);
        c.Panel = card;
        c.BtnGameRules = Ui.Button(card, "BtnGameRules", "Game Rules", new Vector2(0, -90), new Vector2(400, 88), Ui.BlueButton, Ui.BlueDark, null);
        c.BtnSettings = Ui.Button(card, "BtnSettings", "Settings", new Vector2(0, 30), new Vector2(400, 88), Ui.OrangeButton, Ui.OrangeDark, null);
        c.BtnExit = Ui.Button(card, "BtnExit", "Exit", new Vector2(0, 150), new Vector2(400, 88), Ui.RedButton, Ui.RedDark, null);
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(230, -250), 72, null);
        Ui.OnClick(c.BtnClose, c.HideDialog);
        Ui.OnClick(dim.Node.AddComponent<Button>(), c.HideDialog);
        Ui.OnClick(c.BtnSettings, c.OnSettings);
        Ui.OnClick(c.BtnGameRules, c.OnGameRules);
        Ui.OnClick(c.BtnExit, c.OnExit);
        BackKey.Mark(n, c.HideDialog);
        n.SetActive(false);
        Instance = c;
        return c;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    public void Show(GameType gameType)
    {
        GameType = gameType;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.PopDialog(Panel);
    }

    public void HideDialog() => Node.SetActive(false);

    public static bool IsLocal(GameType type) => type is GameType.COMPUTER or GameType.LOCAL;

    private void OnSettings()
    {
        HideDialog();
        SettingsPanel.InitDialog();
    }

    private void OnGameRules()
    {
        HideDialog();
        string? url = Loop.Preferences().GetContactUsData().GameRuleUrl;
        if (string.IsNullOrWhiteSpace(url))
        {
            // No rules page known (offline play has no server contact data): the built-in rules, as in the lobby.
            RulesDialog?.InitDialog(RulesText.Classic, RulesText.OneGoti);
            return;
        }
        var app = Loop.AppManager();
        if (app is null) return;
        if (!app.GetInternetStatus())
        {
            app.ShowToast(Constant.NoInternet);
            return;
        }
        // The in-app browser: the platform's web view, titled by the caller.
        app.Platform.WebView.Load(url);
        app.Platform.WebView.Show();
        WebViewTitle = RulesTitle;
    }

    /// <summary>Title of the last page opened in the in-app browser from this menu.</summary>
    public string? WebViewTitle { get; private set; }

    private void OnExit()
    {
        HideDialog();
        // a local game asks too: one mis-click must not throw the game away
        var local = IsLocal(GameType);
        Loop.DialogManager()?.ShowConfirmationDialog(ExitTitle, ExitMessage, "Yes", "No",
            local ? LeaveGame : SendLeaveRequest, null);
    }
}
