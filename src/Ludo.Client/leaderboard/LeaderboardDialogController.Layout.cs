/*
 * Lays out the leaderboard dialog and the player rows that fill its lists. Create builds both
 * boards, their tabs and lists once and returns the dialog hidden; apart from the back key, its
 * controls do nothing until InitDialog attaches their handlers. Rows are made per reply:
 * ItemLeaderboard.Create gives an empty row, SetData fills it, and the dialog then places it in
 * its list or month block.
 */
using System.Numerics;
using Ludo.Client.Lobby;
using Ludo.Client.Services.Images;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Leaderboard;

public sealed partial class LeaderboardDialogController
{
    private static readonly Color TabOn = Color.FromHex("#6A4BE0");

    public static LeaderboardDialogController Create(Node parent)
    {
        var n = Ui.Fill(parent, "LeaderboardDialog");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<LeaderboardDialogController>();
        // The whole dimmed backdrop becomes a button; Attach later gives it the same closing
        // action as BtnClose.
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnOff";
        var card = Ui.Card(n, "Panel", new Vector2(680, 1200), Title, out _);
        c.Panel = card;
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(298, -560), 72, null);

        // The board tabs and each board's period tabs use separate groups, so switching boards
        // leaves the chosen period on. OnToggleRefer and WinPeriod read it back to decide which
        // list to request.
        var boards = card.AddComponent<ToggleGroup>();
        c.ToggleRefer = Tab(card, "ToggleRefer", "Referral", new Vector2(-152, -470), new Vector2(296, 70), boards, 34);
        c.ToggleWin = Tab(card, "ToggleWin", "Winnings", new Vector2(152, -470), new Vector2(296, 70), boards, 34);

        c.Refer = Ui.Node(card, "Refer", Vector2.Zero, new Vector2(680, 1200));
        c.ImgReferBanner = Banner(c.Refer, "ImgReferBanner");
        var months = c.Refer.AddComponent<ToggleGroup>();
        c.ToggleCurrentMonth = Tab(c.Refer, "ToggleCurrentMonth", "This Month", new Vector2(-160, -196), new Vector2(250, 64), months);
        c.ToggleLastMonth = Tab(c.Refer, "ToggleLastMonth", "Earlier Months", new Vector2(100, -196), new Vector2(250, 64), months);
        c.BtnLeaderboardRules.Add(Ui.IconButton(c.Refer, "BtnLeaderboardRules", ContentSprites.IconRulesInfo, new Vector2(272, -196), 66, null));
        c.CurrentList = List(c.Refer, "Current");
        // List returns the inner ScrollList, so its parent is the holder that carries the backdrop
        // too. Switching months toggles the holder, so list and backdrop go together.
        c.Current = c.CurrentList.Node.Parent!;
        c.PreviousList = List(c.Refer, "Previous");
        c.Previous = c.PreviousList.Node.Parent!;

        // Takes the same place and size as Refer. Both are still active when Create returns;
        // InitDialog and the board tabs keep just one of them active.
        c.Win = Ui.Node(card, "Win", Vector2.Zero, new Vector2(680, 1200));
        c.ImgWinBanner = Banner(c.Win, "ImgWinBanner");
        var periods = c.Win.AddComponent<ToggleGroup>();
        c.ToggleDaily = Tab(c.Win, "ToggleDaily", "Today", new Vector2(-222, -196), new Vector2(164, 64), periods);
        c.ToggleMonthly = Tab(c.Win, "ToggleMonthly", "This Month", new Vector2(-50, -196), new Vector2(164, 64), periods);
        c.ToggleAllTime = Tab(c.Win, "ToggleAllTime", "All Time", new Vector2(122, -196), new Vector2(164, 64), periods);
        c.BtnLeaderboardRules.Add(Ui.IconButton(c.Win, "BtnLeaderboardRules", ContentSprites.IconRulesInfo, new Vector2(272, -196), 66, null));
        c.WinList = List(c.Win, "WinContent");

        // Sets the starting tabs silently. On the first InitDialog the referral and current-month
        // tabs are therefore already on, and that method's own request is the one that loads the
        // board.
        c.ToggleRefer.SetIsOnWithoutNotify(true);
        c.ToggleCurrentMonth.SetIsOnWithoutNotify(true);
        c.ToggleDaily.SetIsOnWithoutNotify(true);
        // Sits on the card instead of inside a board, because the three lists share it; each fill
        // shows it when no rows were made.
        c.TxtEmpty = Ui.Label(card, "TxtEmpty", Empty, new Vector2(0, 120), new Vector2(520, 160), 32, Ui.TextDim);
        c.TxtEmpty.Wrap = true;
        c.TxtEmpty.Node.SetActive(false);
        BackKey.Mark(n, c.HideDialog);
        n.SetActive(false);
        return c;
    }

    private static Image Banner(Node parent, string name)
    {
        // Made before the picture and 12 larger each way, so a border 6 wide shows around it.
        Ui.Rect(parent, name + "Edge", new Vector2(0, -332), new Vector2(612, 182), Ui.PanelEdge, 24).RaycastTarget = false;
        var img = Ui.Sprite(parent, name, ContentSprites.BoardBanner, new Vector2(0, -332), new Vector2(600, 170));
        // The picture is stretched to fill 600 by 170, whatever its own proportions.
        img.PreserveAspect = false;
        img.CornerRadius = 20;
        return img;
    }

    /// <summary>A list on its own backdrop; the holder (named <paramref name="name"/>) shows and hides both.</summary>
    private static ScrollList List(Node parent, string name)
    {
        var holder = Ui.Node(parent, name, new Vector2(0, 222), new Vector2(636, 730));
        Ui.Rect(holder, "Area", Vector2.Zero, new Vector2(636, 730), Ui.PanelInner.WithAlpha(0.55f), 22).RaycastTarget = false;
        var node = Ui.Node(holder, name + "List", Vector2.Zero, new Vector2(630, 720));
        node.AddComponent<Image>().Color = Color.Clear;
        return node.AddComponent<ScrollList>();
    }

    /// <summary>A tab: a rounded plate that lights up when on, with its caption.</summary>
    private static Toggle Tab(Node parent, string name, string caption, Vector2 position, Vector2 size, ToggleGroup group, float fontSize = 28)
    {
        var n = Ui.Node(parent, name, position, size);
        // An invisible image covers the whole tab to take presses; the plates drawn over it have
        // RaycastTarget off so that they do not intercept them.
        var hit = n.AddComponent<Image>();
        hit.Color = Color.Clear;
        Ui.Rect(n, "Background", Vector2.Zero, size, Ui.Field, size.Y * 0.3f).RaycastTarget = false;
        var mark = Ui.Node(n, "Checkmark", Vector2.Zero, size);
        Ui.Rect(mark, "Edge", Vector2.Zero, size, Ui.Gold, size.Y * 0.3f).RaycastTarget = false;
        // The face is 6 smaller than the gold edge, leaving a rim of 3 on each side, and its
        // radius is 3 less so the corners stay parallel. For a tab 70 high the radii are 21 and
        // 18.
        Ui.Rect(mark, "Face", Vector2.Zero, size - new Vector2(6, 6), TabOn, size.Y * 0.3f - 3).RaycastTarget = false;
        var label = Ui.Label(n, "Label", caption, Vector2.Zero, size - new Vector2(14, 6), fontSize, Ui.Text, bold: true);
        label.OutlineWidth = 1;
        label.MinFontSize = 18;
        var toggle = n.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        toggle.Group = group;
        // Matches the lit plate to the toggle's starting state, so a tab that is off does not
        // begin lit.
        mark.SetActive(toggle.IsOn);
        return toggle;
    }
}

/// <summary>One ranked player: background by rank (the player's own row green), picture, name, masked number, points.</summary>
public sealed class ItemLeaderboard : Component
{
    public Image Background { get; private set; } = null!;
    public Image ImgRankLabel { get; private set; } = null!;
    public Image ImgPic { get; private set; } = null!;
    public Label TxtName { get; private set; } = null!;
    public Label TxtPoints { get; private set; } = null!;
    public Label TxtRank { get; private set; } = null!;
    public Label TxtMobileNo { get; private set; } = null!;

    public LeaderboardModel Data { get; private set; } = new();

    /// <summary>
    /// The sprites set here are placeholders until SetData runs. The row gets its size but no
    /// position; the caller places it.
    /// </summary>
    public static ItemLeaderboard Create(Node parent)
    {
        var size = new Vector2(LeaderboardDialogController.ListWidth, LeaderboardDialogController.RowHeight);
        var n = parent.CreateChild("ItemLeaderboard");
        n.Size = size;
        var c = n.AddComponent<ItemLeaderboard>();
        c.Background = Ui.Sprite(n, "Background", ContentSprites.Row, Vector2.Zero, size);
        c.Background.PreserveAspect = false;
        c.TxtRank = Ui.Label(n, "TxtRank", "", new Vector2(-250, 0), new Vector2(80, 70), 36, Ui.Text, bold: true);
        c.TxtRank.OutlineWidth = 1.5f;
        c.TxtRank.MinFontSize = 20;
        // Shares its spot with TxtRank; SetData shows one and hides the other.
        c.ImgRankLabel = Ui.Sprite(n, "ImgRankLabel", ShellSprites.Rank1, new Vector2(-250, 0), new Vector2(72, 72));
        Ui.Rect(n, "PicFrame", new Vector2(-164, 0), new Vector2(76, 76), Ui.PanelEdge, 38).RaycastTarget = false;
        c.ImgPic = Ui.Sprite(n, "ImgPic", ShellSprites.Avatar1, new Vector2(-164, 0), new Vector2(70, 70));
        // Half of the picture's 70, which makes it a circle; the frame behind, 76 with radius 38,
        // shows as a ring 3 wide.
        c.ImgPic.CornerRadius = 35;
        c.TxtName = Ui.Label(n, "TxtName", "", new Vector2(10, -16), new Vector2(250, 44), 30, Ui.Text, bold: true, align: TextAlign.Left);
        c.TxtName.MinFontSize = 18;
        c.TxtName.OutlineWidth = 1;
        c.TxtMobileNo = Ui.Label(n, "TxtMobileNo", "", new Vector2(10, 20), new Vector2(250, 34), 24, Ui.Text, align: TextAlign.Left);
        c.TxtMobileNo.OutlineWidth = 0.8f;
        c.TxtPoints = Ui.Label(n, "TxtPoints", "", new Vector2(222, 0), new Vector2(140, 60), 34, Ui.Gold, bold: true);
        c.TxtPoints.OutlineWidth = 1.5f;
        c.TxtPoints.MinFontSize = 18;
        return c;
    }

    /// <summary>The background a row gets: the top three's, the plain one, or green for the signed-in player.</summary>
    public static string BackgroundOf(long rank, bool own) => own ? ContentSprites.RowOwn : rank switch
    {
        1 => ContentSprites.RowGolden1,
        2 => ContentSprites.RowGolden2,
        3 => ContentSprites.RowGolden3,
        _ => ContentSprites.Row,
    };

    /// <summary>The first 8 characters and "**"; a shorter number keeps all but its last two, which the stars replace.</summary>
    public static string MaskMobile(string? mobile)
    {
        // For example, "0123456789" gives "01234567**", "12345" gives "123**", and null, empty or
        // up to two characters give just "**".
        var m = mobile ?? "";
        if (m.Length >= 8) return m[..8] + "**";
        return m.Length <= 2 ? "**" : m[..^2] + "**";
    }

    /// <summary>
    /// Fills the row from one ranking entry. The owner serves only to reach the preferences, which
    /// supply the signed-in user's id and the base address for pictures; without them the row is
    /// simply not marked as the player's own.
    /// </summary>
    public void SetData(Component owner, LeaderboardModel row)
    {
        Data = row;
        var prefs = owner.Node?.Loop?.Services.Get<PreferenceManager>();
        // The empty check comes first so that an entry without an id cannot match a profile whose
        // id is also empty.
        var own = !string.IsNullOrEmpty(row.UserId) && row.UserId == prefs?.GetUserProfile()?.UserId;
        Background.Sprite = BackgroundOf(row.Rank, own);
        // Ranks 1 to 3 show a picture; any other value, 0 included, shows its number.
        var top = row.Rank is >= 1 and <= 3;
        ImgRankLabel.Node.SetActive(top);
        // The last arm can only mean rank 3, since top has already limited the range.
        if (top) ImgRankLabel.Sprite = row.Rank switch { 1 => ShellSprites.Rank1, 2 => ShellSprites.Rank2, _ => ShellSprites.Rank3 };
        TxtRank.Node.SetActive(!top);
        TxtRank.Text = row.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // light plates carry dark text
        var light = !own && top;
        // The player's own row is green even in the top three, so at rank 2 it keeps the rank
        // picture but uses the normal text colours.
        var ink = light ? Color.FromHex("#3B2A00") : Ui.Text;
        TxtName.Color = ink;
        TxtMobileNo.Color = light ? Color.FromHex("#5C4A1A") : Ui.TextDim;
        // Both cases are set, here and below, so a row filled again does not keep the earlier
        // style; the non-zero widths repeat those in Create.
        TxtName.OutlineWidth = light ? 0 : 1;
        TxtMobileNo.OutlineWidth = light ? 0 : 0.8f;
        TxtPoints.Color = light ? Color.FromHex("#7A2E00") : Ui.Gold;
        TxtPoints.OutlineWidth = light ? 0 : 1.5f;
        TxtName.Text = row.Name ?? "";
        TxtPoints.Text = row.Points.ToNumberFormat(isConvertToChar: false);
        TxtMobileNo.Text = MaskMobile(row.MobNo);
        // With no picture named, the row keeps the one it has, which is Avatar1 in a new row.
        if (!string.IsNullOrEmpty(row.Pic))
        {
            // One or two characters select a built-in picture, so "7" becomes "Default/User/7";
            // anything longer is taken as an uploaded file's name.
            if (row.Pic.Length < 3)
            {
                ImgPic.Sprite = "Default/User/" + row.Pic;
            }
            else
            {
                var baseUrl = prefs?.GetContactUsData().BaseUrl ?? "";
                // The parts are joined as they are, so the base address has to bring its own
                // trailing slash.
                PictureLoader.GetImageFromURL(baseUrl + "uploads/profile/" + row.Pic, ImgPic);
            }
        }
    }
}
