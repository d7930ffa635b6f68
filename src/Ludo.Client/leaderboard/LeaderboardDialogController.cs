using System.Numerics;
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Leaderboard;

/// <summary>
/// The two rankings the server keeps: referrals (this month, or the earlier months by month) and winnings
/// (today, this month, all time), each under the server's banner picture, with the rules a tap away. The
/// dialog only asks, shows and marks the player's own row; ranks and points are the server's.
/// </summary>
public sealed partial class LeaderboardDialogController : Component
{
    public const string Title = "Leaderboard";
    public const string RulesTitle = "Rules";
    public const string Empty = "No rankings yet. Play and invite friends to get on the board.";
    public const float RowHeight = 96;
    public const float RowGap = 8;
    public const float ListWidth = 600;

    private readonly List<(Toggle Toggle, Action<bool> Handler)> _toggleHandlers = new();
    private readonly List<(Button Button, Action Handler)> _buttonHandlers = new();
    private readonly List<ItemLeaderboard> _rows = new();
    private readonly List<Node> _blocks = new();
    private string leaderboardRules = "";
    private bool _closing;

    public Node Panel { get; private set; } = null!;
    public Node Refer { get; private set; } = null!;
    public Node Win { get; private set; } = null!;
    public Node Current { get; private set; } = null!;
    public Node Previous { get; private set; } = null!;
    public ScrollList CurrentList { get; private set; } = null!;
    public ScrollList PreviousList { get; private set; } = null!;
    public ScrollList WinList { get; private set; } = null!;
    public Image ImgReferBanner { get; private set; } = null!;
    public Image ImgWinBanner { get; private set; } = null!;
    public Label TxtEmpty { get; private set; } = null!;

    public Toggle ToggleRefer { get; private set; } = null!;
    public Toggle ToggleWin { get; private set; } = null!;
    public Toggle ToggleCurrentMonth { get; private set; } = null!;
    public Toggle ToggleLastMonth { get; private set; } = null!;
    public Toggle ToggleDaily { get; private set; } = null!;
    public Toggle ToggleMonthly { get; private set; } = null!;
    public Toggle ToggleAllTime { get; private set; } = null!;

    public Button BtnOff { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;
    public List<Button> BtnLeaderboardRules { get; } = new();

    /// <summary>Opens the rules (title, text): the notice dialog the application gives.</summary>
    public Action<string, string>? ShowNotice { get; set; }

    /// <summary>The rows of the last reply shown (for an earlier-months reply, every month's rows in order).</summary>
    public IReadOnlyList<ItemLeaderboard> Rows => _rows;

    /// <summary>The month captions of the last earlier-months reply.</summary>
    public IEnumerable<string> MonthCaptions => _blocks.Select(b => b.FindChild("TxtMonthYear")!.GetComponent<Label>()!.Text);

    public string Rules => leaderboardRules;

    public bool IsShown => Node.ActiveInHierarchy && !_closing;

    /// <summary>Opens on the referral board, current month, and asks for the rules and that board.</summary>
    public void InitDialog()
    {
        Refer.SetActive(true);
        Win.SetActive(false);
        Current.SetActive(true);
        Previous.SetActive(false);
        ClearRows();
        Loop.Rpc()?.GetLeaderboardRules(OnRules);
        RequestReferral(LEADERBOARD_PERIOD.CurrentMonth);
        _closing = false;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        AnimationController.OpenAnimate(Panel, AnimationStyle.LeftSlide);
        Attach();
        // switched on with their handlers attached: one that was off asks for its list again, as it would on a tap
        ToggleRefer.IsOn = true;
        ToggleCurrentMonth.IsOn = true;
    }

    public void HideDialog()
    {
        if (!Node.ActiveInHierarchy || _closing) return;
        _closing = true;
        Detach();
        Loop.DialogManager()?.HideDataLoader();
        AnimationController.CloseAnimate(Panel, AnimationStyle.LeftSlide, () =>
        {
            _closing = false;
            Node.SetActive(false);
        });
    }

    // ---- requests ----

    private void RequestReferral(LEADERBOARD_PERIOD period) =>
        Loop.Rpc()?.GetLeaderboardList(PeriodMap(period), OnCurrentMonth, OnPreviousMonths);

    private void RequestWinnings(LEADERBOARD_PERIOD period) =>
        Loop.Rpc()?.GetLeaderboardWinList(PeriodMap(period), OnWinnings);

    private Dictionary<string, string?> PeriodMap(LEADERBOARD_PERIOD period) => new()
    {
        ["UserId"] = Loop.Preferences().GetUserProfile()?.UserId ?? "",
        ["Time"] = period.ToString(),
    };

    /// <summary>The winnings period whose toggle is on.</summary>
    public LEADERBOARD_PERIOD WinPeriod =>
        ToggleMonthly.IsOn ? LEADERBOARD_PERIOD.Month : ToggleAllTime.IsOn ? LEADERBOARD_PERIOD.All : LEADERBOARD_PERIOD.Daily;

    // ---- toggle handlers ----

    private void OnToggleRefer(bool on)
    {
        if (!on) return;
        this.PlayClick();
        Refer.SetActive(true);
        Win.SetActive(false);
        if (ToggleCurrentMonth.IsOn) ShowCurrentMonth();
        else if (ToggleLastMonth.IsOn) ShowPreviousMonths();
    }

    private void OnToggleWin(bool on)
    {
        if (!on) return;
        this.PlayClick();
        Win.SetActive(true);
        Refer.SetActive(false);
        // only the period shown is asked for: a second request's reply could land last and show another period
        RequestWinnings(WinPeriod);
    }

    private void OnToggleCurrentMonth(bool on)
    {
        if (!on) return;
        this.PlayClick();
        ShowCurrentMonth();
    }

    private void OnToggleLastMonth(bool on)
    {
        if (!on) return;
        this.PlayClick();
        ShowPreviousMonths();
    }

    private void OnToggleWinPeriod(bool on)
    {
        if (!on) return;
        this.PlayClick();
        RequestWinnings(WinPeriod);
    }

    private void ShowCurrentMonth()
    {
        Current.SetActive(true);
        Previous.SetActive(false);
        RequestReferral(LEADERBOARD_PERIOD.CurrentMonth);
    }

    private void ShowPreviousMonths()
    {
        Previous.SetActive(true);
        Current.SetActive(false);
        RequestReferral(LEADERBOARD_PERIOD.LastMonth);
    }

    // ---- replies (each rebuilds the rows; a refused one changes nothing) ----

    private void OnRules(NoticeModel rules) => leaderboardRules = rules.Msg ?? "";

    /// <summary>The current month's referral board: the banner, then one row per player in the reply's order.</summary>
    public void OnCurrentMonth(LeaderboardDataModel data)
    {
        // a reply for a list no longer shown (the player moved on) is dropped
        if (!IsShown || !Refer.Active || !Current.Active) return;
        LoadBanner(ImgReferBanner, data.Img);
        ClearRows();
        Fill(CurrentList, data.LeaderBoardData);
    }

    /// <summary>The earlier months: one captioned block per month, each with its ranked rows.</summary>
    public void OnPreviousMonths(List<LeaderBoardPrevious> months)
    {
        if (!IsShown || !Refer.Active || !Previous.Active) return;
        ClearRows();
        var y = 10f;
        foreach (var month in months)
        {
            var block = Ui.Node(PreviousList.Content, "MonthBlock", Vector2.Zero, new Vector2(ListWidth, 60));
            _blocks.Add(block);
            var caption = Ui.Label(block, "TxtMonthYear", MonthCaption(month.MonthYear), new Vector2(0, 0), new Vector2(ListWidth - 40, 56), 34, Ui.Gold, bold: true);
            caption.OutlineWidth = 1;
            var players = month.Players ?? [];
            var h = 60f;
            foreach (var p in players)
            {
                var row = ItemLeaderboard.Create(block);
                row.SetData(this, new LeaderboardModel { UserId = p.UserId, Name = p.Name, MobNo = p.MobNo, Pic = p.Pic, Points = p.Points, Rank = p.Rank });
                row.Node.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, h), new Vector2(ListWidth, RowHeight));
                _rows.Add(row);
                h += RowHeight + RowGap;
            }
            caption.Node.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(ListWidth - 40, 56));
            block.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(ListWidth, h));
            y += h + 16;
        }
        PreviousList.SetContentHeight(y);
        PreviousList.ScrollOffset = 0;
        TxtEmpty.Node.SetActive(_rows.Count == 0);
    }

    /// <summary>The winnings board of one period.</summary>
    public void OnWinnings(LeaderBoardWin data)
    {
        // the reply names its period; one for a period no longer selected is dropped
        if (!IsShown || !Win.Active) return;
        if (Enum.TryParse<LEADERBOARD_PERIOD>(data.Type, out var period) && period != WinPeriod) return;
        LoadBanner(ImgWinBanner, data.Img);
        ClearRows();
        Fill(WinList, data.LeaderBoardData);
    }

    /// <summary>The server's "November 2026" with the month's name in the player's language.</summary>
    private string MonthCaption(string? monthYear)
    {
        var text = (monthYear ?? "").Trim();
        var space = text.IndexOf(' ');
        var word = space < 0 ? text : text[..space];
        return this.Text(word) + (space < 0 ? "" : text[space..]);
    }

    private void Fill(ScrollList list, List<LeaderboardModel>? players)
    {
        var y = 10f;
        foreach (var p in players ?? [])
        {
            var row = ItemLeaderboard.Create(list.Content);
            row.SetData(this, p);
            row.Node.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(ListWidth, RowHeight));
            _rows.Add(row);
            y += RowHeight + RowGap;
        }
        list.SetContentHeight(y + 10);
        list.ScrollOffset = 0;
        TxtEmpty.Node.SetActive(_rows.Count == 0);
    }

    private void ClearRows()
    {
        foreach (var r in _rows) r.Node.Destroy();
        _rows.Clear();
        foreach (var b in _blocks) b.Destroy();
        _blocks.Clear();
        TxtEmpty.Node.SetActive(false);
    }

    private static void LoadBanner(Image banner, string? address)
    {
        // an address that cannot be loaded leaves the banner as it was
        if (string.IsNullOrWhiteSpace(address)) return;
        Services.Images.ImageDownloader.get().load(address).into(banner).setFadeTime(0).setCached(true).start();
    }

    private void OpenRules()
    {
        this.PlayClick();
        ShowNotice?.Invoke(RulesTitle, leaderboardRules);
    }

    // ---- handlers while shown ----

    private void Attach()
    {
        Detach();
        On(ToggleRefer, OnToggleRefer);
        On(ToggleWin, OnToggleWin);
        On(ToggleCurrentMonth, OnToggleCurrentMonth);
        On(ToggleLastMonth, OnToggleLastMonth);
        On(ToggleDaily, OnToggleWinPeriod);
        On(ToggleMonthly, OnToggleWinPeriod);
        On(ToggleAllTime, OnToggleWinPeriod);
        OnButton(BtnOff, () => { this.PlayClick(); HideDialog(); });
        OnButton(BtnClose, () => { this.PlayClick(); HideDialog(); });
        foreach (var b in BtnLeaderboardRules) OnButton(b, OpenRules);
    }

    private void On(Toggle toggle, Action<bool> handler)
    {
        toggle.ValueChanged += handler;
        _toggleHandlers.Add((toggle, handler));
    }

    private void OnButton(Button button, Action handler)
    {
        button.Click += handler;
        _buttonHandlers.Add((button, handler));
    }

    private void Detach()
    {
        foreach (var (t, h) in _toggleHandlers) t.ValueChanged -= h;
        _toggleHandlers.Clear();
        foreach (var (b, h) in _buttonHandlers) b.Click -= h;
        _buttonHandlers.Clear();
    }
}
