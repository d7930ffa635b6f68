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
/// The home screen: the player's name, picture and coins, the offline games sub-panel and the entry points
/// to the two set-up panels. Online play needs a signed-in user; this build has no sign-in yet, so a guest
/// gets the guest prompt and a registered user an honest "coming soon".
/// </summary>
public sealed class LobbyController : Component
{
    public const string GuestTitle = "Alert";
    public const string GuestMessage = "You are a Guest User, If you want to Play Online please login!";
    public const string OnlineComingSoon = "Online tables are coming soon.";

    public static LobbyController? Instance { get; private set; }

    public UserProfileModel? userProfile;

    public Label TxtUsername { get; private set; } = null!;
    public Label TxtCoins { get; private set; } = null!;
    public Image ImgProfilePic { get; private set; } = null!;
    public Node OfflineGamesPanel { get; private set; } = null!;
    public Button BtnOffOfflineGames { get; private set; } = null!;
    public PlayOfflineSettingsController PassAndPlayPanel { get; private set; } = null!;
    public PlayVsComputerGameSettingsController VsComputerPanel { get; private set; } = null!;

    public bool IsOfflinePanelShown => OfflineGamesPanel.ActiveInHierarchy;

    public static void Build(Node root)
    {
        var bg = Ui.Sprite(root, "Background", ShellSprites.LobbyBackground, Vector2.Zero, new Vector2(720, 1280));
        bg.PreserveAspect = false;
        bg.Node.Stretch();
        var c = root.AddComponent<LobbyController>();
        c.BuildHeader(root);
        c.BuildTiles(root);
        c.BuildOfflinePanel(root);
        c.PassAndPlayPanel = PlayOfflineSettingsController.Create(root);
        c.VsComputerPanel = PlayVsComputerGameSettingsController.Create(root);
        c.SettingsPanel = Game.Dialogs.GameSettingsDialogController.Create(root);
        c.RulesPanel = Game.Dialogs.GameRuleDialogController.Create(root);
        Ui.IconButton(root, "BtnSettings", ShellSprites.IconSettings, new Vector2(-290, 570), 96, c.SettingsPanel.InitDialog);
        Ui.IconButton(root, "BtnRules", ShellSprites.IconRulesButton, new Vector2(290, 570), 96,
            () => c.RulesPanel.InitDialog(RulesText.Classic, RulesText.OneGoti));
    }

    public Game.Dialogs.GameSettingsDialogController SettingsPanel { get; private set; } = null!;
    public Game.Dialogs.GameRuleDialogController RulesPanel { get; private set; } = null!;

    private void BuildHeader(Node root)
    {
        var header = root.CreateChild("Header");
        header.Place(Ui.TopCenter, Ui.TopCenter, new Vector2(0, 20), new Vector2(690, 150));
        Ui.Rect(header, "Background", Vector2.Zero, new Vector2(690, 150), Ui.Panel.WithAlpha(0.9f), 36).RaycastTarget = false;
        Ui.Rect(header, "AvatarRing", new Vector2(-270, 0), new Vector2(118, 118), Ui.Gold, 59).RaycastTarget = false;
        ImgProfilePic = Ui.Sprite(header, "ImgProfilePic", ShellSprites.Avatar1, new Vector2(-270, 0), new Vector2(108, 108));
        TxtUsername = Ui.Label(header, "TxtUsername", "", new Vector2(-60, -22), new Vector2(300, 56), 42, Ui.Text, bold: true, align: TextAlign.Left);
        Ui.Label(header, "TxtUserType", "", new Vector2(-60, 30), new Vector2(300, 44), 32, Ui.TextDim, align: TextAlign.Left);
        var coins = Ui.Rect(header, "CoinBox", new Vector2(200, 0), new Vector2(220, 70), Ui.Field, 35);
        coins.RaycastTarget = false;
        Ui.Sprite(coins.Node, "ImgCoin", ShellSprites.Coin, new Vector2(-80, 0), new Vector2(56, 56));
        TxtCoins = Ui.Label(coins.Node, "TxtCoins", "0", new Vector2(20, 0), new Vector2(150, 56), 40, Ui.Gold, bold: true);
    }

    private void BuildTiles(Node root)
    {
        Ui.Sprite(root, "ImgAppLogo", ShellSprites.AppLogo, new Vector2(0, -330), new Vector2(380, 270));
        Tile(root, "BtnPlayOnlineGame", "Play Online", ShellSprites.TileOnline, new Vector2(-165, 0), OnOnlineButton);
        Tile(root, "BtnPlayPrivateGame", "Private Table", ShellSprites.TilePrivate, new Vector2(165, 0), OnOnlineButton);
        Tile(root, "BtnOfflineGames", "Offline Games", ShellSprites.TileOffline, new Vector2(0, 330), ShowOfflinePanel, silent: true);
    }

    private static Button Tile(Node parent, string name, string caption, string sprite, Vector2 position, Action onClick, bool silent = false)
    {
        var size = new Vector2(300, 300);
        var n = Ui.Node(parent, name, position, size);
        Ui.Rect(n, "Shadow", new Vector2(0, 10), size, new Color(0, 0, 0, 0.4f), 36).RaycastTarget = false;
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        Ui.Rect(n, "CaptionBar", new Vector2(0, 112), new Vector2(280, 60), new Color(0, 0, 0, 0.45f), 24).RaycastTarget = false;
        Ui.Label(n, "Caption", caption, new Vector2(0, 112), new Vector2(270, 56), 38, Ui.Text, bold: true).OutlineWidth = 1.5f;
        var button = n.AddComponent<Button>();
        Ui.OnClick(button, onClick, silent);
        return button;
    }

    private void BuildOfflinePanel(Node root)
    {
        var panel = Ui.Fill(root, "OfflineGamesPanel");
        panel.AddComponent<Image>().Color = Ui.Backdrop;
        var outside = panel.AddComponent<Button>();
        var card = Ui.Card(panel, "Card", new Vector2(660, 520), "Offline Games", out _);
        card.Position = new Vector2(0, 200);
        Tile(card, "BtnPlayVsComputerGame", "Vs Computer", ShellSprites.TileComputer, new Vector2(-160, 40), OnVsComputer);
        Tile(card, "BtnPlayOfflineGame", "Pass & Play", ShellSprites.TilePassAndPlay, new Vector2(160, 40), OnPassAndPlay);
        BtnOffOfflineGames = Ui.IconButton(card, "BtnOffOfflineGames", ShellSprites.IconClose, new Vector2(300, -230), 72, HideOfflinePanel, silent: true);
        Ui.OnClick(outside, HideOfflinePanel, silent: true);
        BackKey.Mark(panel, HideOfflinePanel);
        OfflineGamesPanel = panel;
    }

    protected override void OnEnable()
    {
        Instance = this;
        Loop.Services.Set(this);
        Loop.Audio()?.PlayBackgroundSound();
        userProfile = Loop.Preferences().GetUserProfile();
        InitProfile();
        HideOfflinePanel();
        Loop.DialogManager()?.HideLoader();
        if (Loop.Localization() is { } lm) lm.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDisable()
    {
        if (Loop.Localization() is { } lm) lm.LanguageChanged -= OnLanguageChanged;
    }

    // the profile line is composed in code, so it is written again in the new language
    private void OnLanguageChanged(int languageId) => InitProfile();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        LiveOrNodeLoop()?.Services.Remove(this);
    }

    /// <summary>Shows the stored profile: name cut to 10, picture and coins.</summary>
    public void InitProfile()
    {
        userProfile = Loop.Preferences().GetUserProfile();
        var p = userProfile ?? GuestProfile.Create();
        // a guest's made-up name is the app's word for a guest, so it follows the language
        var name = p.userType == UserType.Guest && p.UName is { } u ? this.Text(u) : p.UName;
        TxtUsername.Text = name.ToShortner(TextHelper.ListNameLength) ?? "";
        TxtCoins.Text = Math.Floor(p.Coins).ToString("0", CultureInfo.InvariantCulture);
        ImgProfilePic.Sprite = ApplicationManager.GetAvatarSprite(p.PPic);
        var type = Node.FindDescendant("TxtUserType")?.GetComponent<Label>();
        if (type is not null) type.Text = this.Text(p.userType == UserType.Guest ? "Guest player" : "Registered player");
    }

    public void ShowOfflinePanel()
    {
        OfflineGamesPanel.SetActive(true);
        OfflineGamesPanel.SetAsLastSibling();
        AnimationController.PopDialog(OfflineGamesPanel.FindChild("Card")!);
    }

    public void HideOfflinePanel() => OfflineGamesPanel.SetActive(false);

    private void OnPassAndPlay()
    {
        HideOfflinePanel();
        PassAndPlayPanel.InitDialog();
    }

    private void OnVsComputer()
    {
        HideOfflinePanel();
        VsComputerPanel.InitDialog();
    }

    /// <summary>The online-play checks, first failing one wins.</summary>
    private void OnOnlineButton()
    {
        var app = Loop.AppManager();
        if (app is null) return;
        if (!app.GetInternetStatus())
        {
            app.ShowToast(Constant.NoInternet);
            return;
        }
        var profile = Loop.Preferences().GetUserProfile();
        if (profile is null || profile.userType == UserType.Guest)
        {
            Loop.DialogManager()?.ShowConfirmationDialog(GuestTitle, GuestMessage, "Yes", "No",
                () => app.LoadScene(Constant.SCENE_LOGIN), null);
            return;
        }
        app.ShowToast(OnlineComingSoon);
    }
}
