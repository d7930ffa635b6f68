/*
 * Lays out the lobby from one static entry, Build, which adds the component to the root and then
 * calls the row builders from the header down to the offline panel, followed by the dialogs.
 * Buttons pass through Keep, which files them in a dictionary under their node name. They are
 * built without click handlers, because those are attached later through that dictionary. Labels
 * and panels whose content changes are stored in properties instead. Positions are measured from
 * the parent's centre with Y growing downward, except for the header, which hangs from the top
 * edge.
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
/// The home screen: the player's name, picture and coins, the players online in the two online modes, the notice
/// badge and every entry point (online, private and offline tables, profile, wallet, leaderboard, settings,
/// notices, sharing and the social links). While shown it keeps the player bound to the hub connection.
/// Built here; what the buttons and the connection do is in the other part of this class.
/// </summary>
public sealed partial class LobbyController : Component
{
    public const string GuestTitle = "Alert";
    public const string GuestMessage = "You are a Guest User, If you want to Play Online please login!";
    /// <summary>
    /// Part of the label's own text, so code that writes a new count has to put the prefix back in
    /// front of the number.
    /// </summary>
    public const string PlayersPrefix = "Players: ";

    /// <summary>
    /// Null when no lobby is registered, so callers must check it. Only this class can set it.
    /// </summary>
    public static LobbyController? Instance { get; private set; }

    public UserProfileModel? userProfile;

    /// <summary>
    /// This and the properties below hold null, despite their non-null types, until Build reaches
    /// the step that fills them.
    /// </summary>
    public Label TxtUsername { get; private set; } = null!;
    public Label TxtCoins { get; private set; } = null!;
    public Image ImgProfilePic { get; private set; } = null!;
    public Label TxtClassicOnlinePlayers { get; private set; } = null!;
    public Label TxtOneGotiOnlinePlayers { get; private set; } = null!;
    public Node NoticeNotificationCounter { get; private set; } = null!;

    /// <summary>The operator's headlines running across the lobby.</summary>
    public News NewsTicker { get; private set; } = null!;
    public Node OfflineGamesPanel { get; private set; } = null!;
    public Button BtnOffOfflineGames { get; private set; } = null!;
    public Button BtnAddCoin { get; private set; } = null!;
    public PlayOfflineSettingsController PassAndPlayPanel { get; private set; } = null!;
    public PlayVsComputerGameSettingsController VsComputerPanel { get; private set; } = null!;
    public SettingsDialogController SettingsDialog { get; private set; } = null!;
    public GameDetailsDialogController GameDetailsDialog { get; private set; } = null!;
    public Game.Dialogs.GameRuleDialogController RulesPanel { get; private set; } = null!;

    /// <summary>Every button by its name, so the handlers can be attached on entry and removed on leaving.</summary>
    private readonly Dictionary<string, Button> _buttons = new(StringComparer.Ordinal);

    /// <summary>The buttons fun mode hides (money, notices, social sharing and settings).</summary>
    public static readonly string[] FunModeHidden =
    [
        "BtnLeaderboard", "BtnNotice", "BtnWithdrawHistory", "BtnWithdrawAmount", "BtnGiftList", "BtnWhatsapp", "BtnYoutube",
        "BtnTelegram", "BtnShare", "BtnSettings", "BtnKyc",
    ];

    /// <summary>
    /// Reads the state in the hierarchy, so it is also false when the panel itself is on but a
    /// parent is inactive.
    /// </summary>
    public bool IsOfflinePanelShown => OfflineGamesPanel.ActiveInHierarchy;

    /// <summary>
    /// Throws KeyNotFoundException for a name that was not passed to Keep. Names are compared by
    /// exact case.
    /// </summary>
    public Button ButtonNamed(string name) => _buttons[name];

    public static void Build(Node root)
    {
        var bg = Ui.Sprite(root, "Background", ShellSprites.LobbyBackground, Vector2.Zero, new Vector2(720, 1280));
        // Together with the stretch below, this lets the 720 by 1280 picture fill a screen of
        // another shape by distorting it, leaving no bare edges.
        bg.PreserveAspect = false;
        bg.Node.Stretch();
        // At this point the dictionary is empty and the properties are null, so code that runs as
        // the component is added cannot rely on either.
        var c = root.AddComponent<LobbyController>();
        c.BuildHeader(root);
        c.BuildTopRow(root);
        c.BuildOnlineCounts(root);
        // The bands are stacked tightly around the ticker. On a 1280-high screen the header ends
        // at -470, the logo covers -470 to -314, the ticker -313 to -271, the counts -268 to -196,
        // and the tiles start at -185. Making one taller means moving its neighbours. The ticker's
        // strip starts hidden and appears only when a reply brings headlines.
        c.NewsTicker = News.Create(root, DIALOG.LOBBY, new Vector2(0, -292), new Vector2(660, 42));
        c.BuildTiles(root);
        c.BuildWalletRow(root);
        c.BuildSocialRow(root);
        // The panel and the dialogs are created after the rows so that they are later siblings and
        // lie over them.
        c.BuildOfflinePanel(root);
        c.PassAndPlayPanel = PlayOfflineSettingsController.Create(root);
        c.VsComputerPanel = PlayVsComputerGameSettingsController.Create(root);
        c.RulesPanel = Game.Dialogs.GameRuleDialogController.Create(root);
        // Must follow the line that creates RulesPanel, since the settings dialog receives that
        // instance and would otherwise be handed null.
        c.SettingsDialog = SettingsDialogController.Create(root, c.RulesPanel);
        c.GameDetailsDialog = GameDetailsDialogController.Create(root);
    }

    /// <summary>
    /// Registers a button under its node name and returns it, so creation and registration fit in
    /// one expression. A second button with the same name silently replaces the first in the table,
    /// leaving the first out of reach of handlers attached by name.
    /// </summary>
    private Button Keep(Button button)
    {
        _buttons[button.Node.Name] = button;
        return button;
    }

    private void BuildHeader(Node root)
    {
        var header = root.CreateChild("Header");
        header.Place(Ui.TopCenter, Ui.TopCenter, new Vector2(0, 20), new Vector2(690, 150));
        Ui.Rect(header, "Background", Vector2.Zero, new Vector2(690, 150), Ui.Panel.WithAlpha(0.9f), 36).RaycastTarget = false;
        var profile = Ui.Node(header, "BtnProfile", new Vector2(-270, 0), new Vector2(124, 124));
        // The image is fully transparent: it gives the button a surface of 124 by 124 without
        // showing anything behind the round avatar.
        profile.AddComponent<Image>().Color = Color.Clear;
        Keep(profile.AddComponent<Button>());
        // A radius of half the size makes a circle, and the 108 picture on the 118 ring leaves a
        // gold rim 5 wide.
        Ui.Rect(profile, "AvatarRing", Vector2.Zero, new Vector2(118, 118), Ui.Gold, 59).RaycastTarget = false;
        ImgProfilePic = Ui.Sprite(profile, "ImgProfilePic", ShellSprites.Avatar1, Vector2.Zero, new Vector2(108, 108));
        TxtUsername = Ui.Label(header, "TxtUsername", "", new Vector2(-70, -22), new Vector2(270, 56), 42, Ui.Text, bold: true, align: TextAlign.Left);
        // No property keeps this label, so code that fills it has to look it up by node name.
        Ui.Label(header, "TxtUserType", "", new Vector2(-70, 30), new Vector2(270, 44), 32, Ui.TextDim, align: TextAlign.Left);
        var coins = Ui.Rect(header, "CoinBox", new Vector2(190, 0), new Vector2(250, 76), Ui.Field, 38);
        coins.RaycastTarget = false;
        Ui.Sprite(coins.Node, "ImgCoin", ShellSprites.Coin, new Vector2(-92, 0), new Vector2(56, 56));
        TxtCoins = Ui.Label(coins.Node, "TxtCoins", "0", new Vector2(-2, 0), new Vector2(130, 56), 40, Ui.Gold, bold: true);
        // A long balance or name shrinks to fit rather than running out of its box.
        TxtCoins.MinFontSize = 29;
        TxtUsername.MinFontSize = 29;
        BtnAddCoin = Keep(Ui.IconButton(coins.Node, "BtnAddCoin", ShellSprites.IconAddCoin, new Vector2(92, 0), 60, null));
    }

    private void BuildTopRow(Node root)
    {
        Ui.Sprite(root, "ImgAppLogo", ShellSprites.AppLogo, new Vector2(0, -392), new Vector2(220, 156));
        Keep(Ui.IconButton(root, "BtnNotice", ShellSprites.IconNotice, new Vector2(-290, -400), 88, null));
        // Reads the notice button back from the table, so that button must be kept first. The
        // offset puts the badge on its upper right corner.
        var badge = Ui.Rect(_buttons["BtnNotice"].Node, "NoticeNotificationCounter", new Vector2(30, -30), new Vector2(42, 42), Ui.RedButton, 21);
        badge.RaycastTarget = false;
        Ui.Label(badge.Node, "TxtNoticeCount", "1", new Vector2(0, -1), new Vector2(40, 40), 30, Ui.Text, bold: true);
        // Holds the badge node and not its label, so switching it off hides the circle and the
        // number together.
        NoticeNotificationCounter = badge.Node;
        Keep(Ui.IconButton(root, "BtnLeaderboard", ShellSprites.IconLeaderboard, new Vector2(-180, -400), 88, null));
        Keep(Ui.IconButton(root, "BtnKyc", ShellSprites.IconKyc, new Vector2(180, -400), 88, null));
        Keep(Ui.IconButton(root, "BtnSettings", ShellSprites.IconSettings, new Vector2(290, -400), 88, null));
    }

    private void BuildOnlineCounts(Node root)
    {
        var strip = Ui.Rect(root, "OnlineCounts", new Vector2(0, -232), new Vector2(660, 72), Ui.Panel.WithAlpha(0.85f), 36);
        strip.RaycastTarget = false;
        Ui.Rect(strip.Node, "Divider", Vector2.Zero, new Vector2(3, 48), Ui.TextDim.WithAlpha(0.4f)).RaycastTarget = false;
        TxtClassicOnlinePlayers = Count(strip.Node, "Classic", "TxtClassicOnlinePlayers", -165);
        TxtOneGotiOnlinePlayers = Count(strip.Node, "1 Goti", "TxtOneGotiOnlinePlayers", 165);
    }

    /// <summary>
    /// Builds one mode's group around the centre x. With x = -165 the dot sits at -303, the mode
    /// name at -235 and the count at -95, which keeps the group left of the divider at 0. The group
    /// at 165 mirrors the spacing on the right.
    /// </summary>
    private static Label Count(Node strip, string mode, string name, float x)
    {
        Ui.Rect(strip, name + "Dot", new Vector2(x - 138, 0), new Vector2(18, 18), Ui.Green, 9).RaycastTarget = false;
        Ui.Label(strip, name + "Mode", mode, new Vector2(x - 70, 0), new Vector2(110, 50), 32, Ui.Gold, bold: true, align: TextAlign.Left);
        var count = Ui.Label(strip, name, PlayersPrefix + "0", new Vector2(x + 70, 0), new Vector2(160, 50), 30, Ui.Text, align: TextAlign.Left);
        // The text starts at 30, so it can shrink by only one size. A much longer prefix or count
        // needs a wider label.
        count.MinFontSize = 29;
        return count;
    }

    private void BuildTiles(Node root)
    {
        // The captions tell the player count while the node names follow another scheme:
        // BtnPlayOneGoti is the tile that reads "4 Players". Handlers look tiles up by node name,
        // so a caption can change freely but a name cannot.
        Keep(Tile(root, "BtnPlayOnlineGame", "2 Players", ShellSprites.TileOnline, new Vector2(-160, -40)));
        Keep(Tile(root, "BtnPlayOneGoti", "4 Players", ShellSprites.TileOnlineFour, new Vector2(160, -40)));
        Keep(Tile(root, "BtnPlayPrivateGame", "Private Table", ShellSprites.TilePrivate, new Vector2(-160, 260)));
        Keep(Tile(root, "BtnOfflineGames", "Offline Games", ShellSprites.TileOffline, new Vector2(160, 260)));
    }

    /// <summary>
    /// The image and the button share the tile's own node, while the decorations are children that
    /// ignore pointer hits, so a press on the caption still reaches the tile.
    /// </summary>
    private static Button Tile(Node parent, string name, string caption, string sprite, Vector2 position)
    {
        var size = new Vector2(290, 290);
        var n = Ui.Node(parent, name, position, size);
        Ui.Rect(n, "Shadow", new Vector2(0, 10), size, new Color(0, 0, 0, 0.4f), 36).RaycastTarget = false;
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        Ui.Rect(n, "CaptionBar", new Vector2(0, 108), new Vector2(270, 60), new Color(0, 0, 0, 0.45f), 24).RaycastTarget = false;
        Ui.Label(n, "Caption", caption, new Vector2(0, 108), new Vector2(260, 56), 38, Ui.Text, bold: true).OutlineWidth = 1.5f;
        var button = n.AddComponent<Button>();
        n.AddComponent<ButtonPopController>();
        return button;
    }

    private void BuildWalletRow(Node root)
    {
        // The three widths and centres leave equal gaps of 12: this button ends at -112, the
        // middle one covers -100 to 100, and the last starts at 112.
        Keep(CaptionButton.Create(root, "BtnWithdrawAmount", "Withdraw", ShellSprites.IconWallet, new Vector2(-218, 475), Ui.Green, Ui.GreenDark, width: 212, fontSize: 30));
        // The gift list needs a way in from the lobby: it sits between the two money buttons.
        Keep(CaptionButton.Create(root, "BtnGiftList", "Gifts", ShellSprites.IconGiftWhite, new Vector2(0, 475), Ui.OrangeButton, Ui.OrangeDark, width: 200, fontSize: 30));
        Keep(CaptionButton.Create(root, "BtnWithdrawHistory", "History", ShellSprites.IconHistory, new Vector2(218, 475), Ui.BlueButton, Ui.BlueDark, width: 212, fontSize: 30));
    }

    private void BuildSocialRow(Node root)
    {
        // These names become table keys, and FunModeHidden repeats four of them, so a rename has
        // to be made in both places. BtnMessanger, BtnInstagram and BtnLike are not in that list.
        var names = new (string Name, string Sprite)[]
        {
            ("BtnWhatsapp", ShellSprites.IconWhatsapp), ("BtnYoutube", ShellSprites.IconYoutube),
            ("BtnTelegram", ShellSprites.IconTelegram), ("BtnMessanger", ShellSprites.IconMessenger),
            ("BtnInstagram", ShellSprites.IconInstagram), ("BtnLike", ShellSprites.IconLike),
            ("BtnShare", ShellSprites.IconShareButton),
        };
        for (int i = 0; i < names.Length; i++)
        {
            // Seven buttons 96 apart run from -288 to 288 and so stay centred. Adding or removing
            // one means changing the start value: eight at this spacing would begin at -336.
            Keep(Ui.IconButton(root, names[i].Name, names[i].Sprite, new Vector2(-288 + i * 96, 580), 76, null));
        }
    }

    private void BuildOfflinePanel(Node root)
    {
        var panel = Ui.Fill(root, "OfflineGamesPanel");
        panel.AddComponent<Image>().Color = Ui.Backdrop;
        // Sits on the full-screen panel node itself, so it covers the whole area behind the card.
        var outside = panel.AddComponent<Button>();
        var card = Ui.Card(panel, "Card", new Vector2(660, 520), "Offline Games", out _);
        card.Position = new Vector2(0, 200);
        // The parent is the card, so these positions are relative to its centre and the tiles move
        // along with it.
        Keep(Tile(card, "BtnPlayVsComputerGame", "Vs Computer", ShellSprites.TileComputer, new Vector2(-160, 40)));
        Keep(Tile(card, "BtnPlayOfflineGame", "Pass & Play", ShellSprites.TilePassAndPlay, new Vector2(160, 40)));
        BtnOffOfflineGames = Keep(Ui.IconButton(card, "BtnOffOfflineGames", ShellSprites.IconClose, new Vector2(300, -230), 72, null));
        // The dimmed area around the card closes the panel too; it is wired once, it has no table entry.
        Ui.OnClick(outside, HideOfflinePanel, silent: true);
        // Gives the back key the same closing action as a press outside the card.
        BackKey.Mark(panel, HideOfflinePanel);
        OfflineGamesPanel = panel;
    }
}
