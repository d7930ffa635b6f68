/*
 * Builds the player's profile panel and fills it from the Profile object the client already holds.
 * Create lays out the nodes once and keeps the editor and browser it is given; InitDialog then
 * attaches the server events and the taps each time the panel opens. Fill copies the figures into
 * the labels, at opening, after a profile edit and when a fresh balance arrives. Taps lead on to
 * the editor, the browser pages or the lobby's game history, and the history hides this panel
 * first.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Client.Wallet;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Account;

/// <summary>The player's profile: name, picture, id, referral code, coins and win figures, with the ledger page,
/// the team page, the game history and the editor one tap away.</summary>
public sealed class ProfileDialogController : WalletDialog
{
    public const string Title = "Profile";

    /// <summary>
    /// Both are set by Create and not by a constructor, so InitDialog and the taps it attaches need
    /// an instance that came from Create.
    /// </summary>
    private ProfileEditDialogController _editor = null!;
    private BrowserController _browser = null!;

    public Image ImgProfile { get; private set; } = null!;
    public Label TxtUsername { get; private set; } = null!;
    public Label TxtPlayerId { get; private set; } = null!;
    public Label TxtReferCode { get; private set; } = null!;
    public Label TxtEarnings { get; private set; } = null!;
    public Label TxtCoins { get; private set; } = null!;
    public Label TxtGamesWon { get; private set; } = null!;
    public Label TxtWinRate { get; private set; } = null!;
    public Label TxtTwoPlayersWin { get; private set; } = null!;
    public Label TxtFourPlayersWin { get; private set; } = null!;
    public Label TxtPrivateTableWins { get; private set; } = null!;
    public Button BtnEditProfile { get; private set; } = null!;
    public Button BtnCurrentCoinBalance { get; private set; } = null!;
    public Button BtnTeamInfo { get; private set; } = null!;
    public Button BtnTwoPlayersWin { get; private set; } = null!;
    public Button BtnFourPlayersWin { get; private set; } = null!;
    public Button BtnPrivateTableWins { get; private set; } = null!;

    public static ProfileDialogController Create(Node parent, ProfileEditDialogController editor, BrowserController browser)
    {
        var c = Build<ProfileDialogController>(parent, "ProfileDialog", new Vector2(660, 1100), Title);
        c._editor = editor;
        c._browser = browser;
        var p = c.Panel;
        Ui.Sprite(p, "ImgFrame", ShellSprites.AvatarFrame, new Vector2(0, -340), new Vector2(190, 190));
        c.ImgProfile = Ui.Sprite(p, "ImgProfile", ShellSprites.Avatar1, new Vector2(0, -340), new Vector2(150, 150));
        c.TxtUsername = Ui.Label(p, "TxtUsername", "", new Vector2(0, -215), new Vector2(560, 56), 42, Ui.Text, bold: true);
        c.TxtPlayerId = Ui.Label(p, "TxtPlayerId", "", new Vector2(0, -165), new Vector2(560, 36), 26, Ui.TextDim);
        c.TxtReferCode = Ui.Label(p, "TxtReferCode", "", new Vector2(0, -128), new Vector2(560, 36), 26, Ui.Gold);
        c.BtnEditProfile = BlueButton(p, "BtnEditProfile", "Edit Profile", new Vector2(0, -60), 300);

        // The tiles are 180 by 110 in columns 195 apart and rows 125 apart, which leaves 15
        // between neighbours both ways. They span 570 across and run from 5 to 240 down, inside
        // this 600 by 250 backing, so a new row needs a taller one.
        Ui.Rect(p, "FiguresArea", new Vector2(0, 130), new Vector2(600, 250), Ui.PanelInner, 22).RaycastTarget = false;
        c.TxtCoins = Figure(p, "TxtCoins", "Coins", new Vector2(-195, 60), out var coinsTile, "BtnCurrentCoinBalance");
        // Figure only draws a pressable tile; the Button is added here, and its tap is attached in
        // InitDialog.
        c.BtnCurrentCoinBalance = coinsTile.AddComponent<Button>();
        c.TxtEarnings = Figure(p, "TxtEarnings", "Earnings", new Vector2(0, 60), out _);
        c.TxtGamesWon = Figure(p, "TxtGamesWon", "Games Won", new Vector2(195, 60), out _);
        c.TxtWinRate = Figure(p, "TxtWinRate", "Win Rate", new Vector2(-195, 185), out _);
        c.TxtTwoPlayersWin = Figure(p, "TxtTwoPlayersWin", "2 Players", new Vector2(0, 185), out var two, "BtnTwoPlayersWin");
        c.BtnTwoPlayersWin = two.AddComponent<Button>();
        c.TxtFourPlayersWin = Figure(p, "TxtFourPlayersWin", "4 Players", new Vector2(195, 185), out var four, "BtnFourPlayersWin");
        c.BtnFourPlayersWin = four.AddComponent<Button>();
        c.TxtPrivateTableWins = Ui.Label(p, "TxtPrivateTableWins", "0", new Vector2(120, 310), new Vector2(120, 44), 32, Ui.Gold, bold: true);
        // No handler is passed at building time because InitDialog attaches the tap.
        c.BtnPrivateTableWins = Ui.Button(p, "BtnPrivateTableWins", "Private Table Wins", new Vector2(-60, 310), new Vector2(300, 70), Ui.TitleBar, Ui.PanelInner, null, fontSize: 28);
        c.BtnTeamInfo = GreenButton(p, "BtnTeamInfo", "Team Info", new Vector2(0, 430), 360);
        BackKey.Mark(c.Node, c.HideDialog);
        return c;
    }

    /// <param name="button">The name of the tile when it is a button (its page or list opens on a tap): it is then
    /// edged in gold and carries an arrow, so it reads as pressable.</param>
    private static Label Figure(Node p, string name, string caption, Vector2 at, out Node tile, string? button = null)
    {
        // A pressable tile's node takes the button's name, a plain one the label's name plus
        // "Tile", such as "TxtEarningsTile".
        tile = Ui.Node(p, button ?? name + "Tile", at, new Vector2(180, 110));
        // Four units larger than the face each way, so a rim of two shows on every side.
        if (button is not null) Ui.Rect(tile, "Edge", Vector2.Zero, new Vector2(184, 114), Ui.Gold.WithAlpha(0.55f), 20).RaycastTarget = false;
        // A pressable tile needs its face as a child added after the edge, so that it covers the
        // edge's middle; a plain tile has no edge and carries the image itself.
        var bg = button is null ? tile.AddComponent<Image>() : Ui.Rect(tile, "Face", Vector2.Zero, new Vector2(180, 110), Ui.Panel, 18);
        bg.Color = Ui.Panel;
        bg.CornerRadius = 18;
        if (button is not null)
        {
            bg.RaycastTarget = false;
            // The face, edge and labels let taps through, so this fully transparent image gives
            // the tile's own node, where the Button sits, something to be hit.
            tile.AddComponent<Image>().Color = Ui.Panel.WithAlpha(0f);
            Ui.Label(tile, "TxtMore", "›", new Vector2(70, 18), new Vector2(30, 48), 40, Ui.Gold, bold: true).RaycastTarget = false;
        }
        Ui.Label(tile, name + "Caption", caption, new Vector2(0, -26), new Vector2(170, 34), 24, Ui.TextDim).RaycastTarget = false;
        var value = Ui.Label(tile, name, "0", new Vector2(0, 18), new Vector2(170, 48), 36, Ui.Gold, bold: true);
        value.RaycastTarget = false;
        return value;
    }

    /// <summary>
    /// Opens the panel and attaches its events and taps anew, so the detach has to come before
    /// them. Without an Rpc the server events are skipped and the held figures still show.
    /// </summary>
    public void InitDialog()
    {
        Detach();
        Open(AnimationStyle.LeftSlide);
        if (Rpc is { } rpc)
        {
            // The reply itself is ignored, since Fill reads Profile.
            Action<EditProfileResModel> edited = _ => Fill();
            Action<string?> picture = url =>
            {
                App?.GetImageFromURL(ApplicationManager.GetAvatarSprite(url), ImgProfile);
                HideDialog();
            };
            // Each handler is kept in a local so that the removal names the same delegate as the
            // addition; a lambda written out twice would not match and would stay subscribed.
            While(() => rpc.EventDelegateEditProfile += edited, () => rpc.EventDelegateEditProfile -= edited);
            While(() => rpc.EventDelegateProfilePicUpdated += picture, () => rpc.EventDelegateProfilePicUpdated -= picture);
        }
        Fill();
        Click(BtnClose, HideDialog);
        Click(BtnOff, HideDialog);
        Click(BtnEditProfile, _editor.InitDialog);
        Click(BtnCurrentCoinBalance, OpenLedger);
        // The address and user id are read at the tap, not at opening. TeamInfo has to end in a
        // parameter name, as "=" and the id are appended directly.
        Click(BtnTeamInfo, () => _browser.LoadPage(Prefs.GetContactUsData().TeamInfo + "=" + Profile.UserId, "Team Info"));
        Click(BtnTwoPlayersWin, () => History(GameWinType.TWO_PLAYER));
        Click(BtnFourPlayersWin, () => History(GameWinType.FOUR_PLAYER));
        Click(BtnPrivateTableWins, () => History(GameWinType.PRIVATE));
    }

    public void HideDialog() => Close(AnimationStyle.LeftSlide);

    /// <summary>The ledger page opens in the browser, which holds no sign-in: the backend refuses the page's plain
    /// address and gives a signed, expiring link with every balance, so a fresh balance comes first. A backend that
    /// gives none is sent the plain address.</summary>
    private void OpenLedger()
    {
        var plain = Prefs.GetContactUsData().BaseUrl + "/user/ledger/?userid=" + Profile.UserId;
        if (Rpc is not { } rpc)
        {
            _browser.LoadPage(plain, "Ledger");
            return;
        }
        rpc.GetUserCoinBalance(info =>
        {
            // The reply may come after the player has closed the panel, and the ledger must not
            // open then.
            if (!IsShown) return;
            Fill();
            _browser.LoadPage(string.IsNullOrEmpty(info.LedgerUrl) ? plain : info.LedgerUrl, "Ledger");
        });
    }

    // The history dialog belongs to the lobby, under this one: this one steps aside for it.
    private void History(GameWinType kind)
    {
        // Hides by HideNow, not by the sliding HideDialog, before the history opens.
        HideNow();
        Loop.Services.Get<Lobby.LobbyController>()?.GameDetailsDialog.InitDialog(kind);
    }

    /// <summary>
    /// Can be called repeatedly, as it overwrites every label. Only null falls back to "0": a null
    /// win rate shows "0%", while an empty string would show "%" alone.
    /// </summary>
    public void Fill()
    {
        var p = Profile;
        TxtUsername.Text = p.UName ?? "";
        TxtEarnings.Text = p.Earnings ?? "0";
        // The invariant culture keeps the number's format the same whatever the device's region.
        TxtCoins.Text = p.Coins.ToString(CultureInfo.InvariantCulture);
        TxtPlayerId.Text = this.Text("Player ID: ") + p.UserId;
        TxtGamesWon.Text = p.GWon ?? "0";
        TxtWinRate.Text = (p.WinR ?? "0") + "%";
        TxtTwoPlayersWin.Text = p.TwoPWin ?? "0";
        TxtFourPlayersWin.Text = p.FourPWin ?? "0";
        TxtPrivateTableWins.Text = p.PvtTblWin ?? "0";
        // With no code the whole line is blanked, so its caption never stands alone.
        TxtReferCode.Text = string.IsNullOrEmpty(p.RefferCode) ? "" : this.Text("Refer Code: ") + p.RefferCode;
        App?.GetImageFromURL(ApplicationManager.GetAvatarSprite(p.PPic), ImgProfile);
    }
}
