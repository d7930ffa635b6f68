/*
 * Runs the content screens against a client whose transport is a fake hub, with no real server
 * behind it. Requests are read back from what the client invoked on the hub, and answers go in as
 * sealed envelopes. Time moves only as tests step the loop, at 60 frames to the second, so waits
 * are written as frame counts. The leaderboard, notice and banner tests share the helpers of the
 * first class. The Hindi and marquee classes never connect and call the controllers directly.
 */
using Ludo.Client.Leaderboard;
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Controls;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Lobby;

/// <summary>
/// The notice dialog, the news ticker, the banner pages and the leaderboard, driven through their controls on
/// the virtual clock, with the server's answers arriving over a fake hub.
/// </summary>
public sealed class ContentScreensTests : IDisposable
{
    /// <summary>
    /// Keeps every invocation since the client was built, so the request counts in a test are
    /// running totals, not counts since the last step.
    /// </summary>
    private readonly FakeHubTransport _hub = new();
    private readonly NetClient _client;

    public ContentScreensTests()
    {
        // The signed-in id 42 is the one that requests must carry as UserId and that marks a
        // leaderboard row as the player's own. The profile is stored before connecting, and the
        // zero-length update runs the loop once without moving the clock.
        _client = new NetClient("127.0.0.1:1", _hub);
        _client.Prefs.SetUserProfile(new UserProfileModel { UserId = "42", UName = "Asha", userType = UserType.Registered });
        _client.Server.Connect(null, null);
        _client.Loop.Update(0);
    }

    public void Dispose() => _client.Dispose();

    private ContentDialogs Content => _client.Shell.Content;

    /// <summary>
    /// Opens each request with the client's own payload codec and keeps those of one method, in the
    /// order they were sent.
    /// </summary>
    private List<BaseDataModel> Sent(string method) => _hub.Invoked
        .Where(i => i.Method == NetworkConstent.OnRequestEvent)
        .Select(i => _client.Payload.Open<BaseDataModel>(i.Argument))
        .Where(s => s.Method == method)
        .ToList();

    /// <summary>
    /// Fails the test if the data is not a text map. A null value becomes empty text, so callers
    /// can compare strings without null checks.
    /// </summary>
    private static Dictionary<string, string> MapOf(BaseDataModel sent)
    {
        Assert.True(HubJson.TryReadTextMap(sent.Data, out var map));
        return map.ToDictionary(kv => kv.Key, kv => kv.Value ?? "");
    }

    /// <summary>
    /// Seals the response with the client's own codec so that the client can open it, then runs one
    /// frame so that its effects can be asserted straight away. No request is needed first, which
    /// lets tests deliver late or repeated replies.
    /// </summary>
    private void Answer(string method, object? data, bool status = true, string message = "")
    {
        _hub.Receive(NetworkConstent.Client.EventResponse,
            _client.Payload.Seal(EnvelopeExtensions.CreateResponse(RequestType.RPC, null, method, status, message, data)));
        _client.Loop.Frames(1);
    }

    /// <summary>Taps a shown control of the content dialogs and checks the tap reached it.</summary>
    private void Tap(string name)
    {
        Ludo.Engine.Nodes.Node? node = null;
        foreach (var root in new[] { Content.Notice.Node, Content.Leaderboard.Node, Content.Banner.Node })
            if (root.ActiveInHierarchy && root.GetSiblingIndex() >= (node?.GetSiblingIndex() ?? -1) && root.FindShown(name) is { } found)
                node = found;
        Assert.True(node is not null, name + " is not shown");
        // The input reports which component took the click. It may be the control itself or
        // something inside it, so the check accepts any descendant; a tap caught by a covering
        // screen fails here instead of passing unnoticed.
        Ludo.Engine.Nodes.Component? clicked = null;
        void OnClicking(Ludo.Engine.Nodes.Component c) => clicked = c;
        _client.Loop.Input.Clicking += OnClicking;
        _client.Loop.Input.Tap(node!);
        // Unsubscribed before the assertion, so a failed check leaves no handler behind.
        _client.Loop.Input.Clicking -= OnClicking;
        Assert.True(clicked is not null && node!.IsSelfOrAncestorOf(clicked.Node), "the tap on " + name + " did not reach it");
        _client.Loop.Frames(1);
    }

    /// <summary>
    /// Half a second of frames, for a dialog to finish opening or closing.
    /// </summary>
    private void Settle() => _client.Loop.Frames(30);

    // ---- notice ----

    [Fact]
    public void A_notice_shows_its_title_and_text_a_second_replaces_it_and_every_close_control_closes_it()
    {
        var notice = Content.Notice;
        // Raised by hand to show that opening the notice lowers it again.
        _client.App.IsShowNotice = true;
        notice.InitDialog("Notice", "Weekend tournament on Saturday!");
        Settle();
        Assert.True(_client.Loop.Shown("NoticeDialog") is not null);
        Assert.False(_client.App.IsShowNotice);
        Assert.Equal(("Notice", "Weekend tournament on Saturday!"), (notice.TxtTitle.Text, notice.TxtNotice.Text));

        // Called while the first notice is still open, and checked without running a frame: the
        // texts change inside the call.
        notice.InitDialog("Rules", "Invite friends.");
        Assert.Equal(("Rules", "Invite friends."), (notice.TxtTitle.Text, notice.TxtNotice.Text));
        foreach (var close in new[] { "BtnClose", "BtnOk", "BtnOff" })
        {
            notice.InitDialog("Notice", "Again");
            Settle();
            // BtnOff is hit by a canvas point rather than by name, so this case goes past Tap and
            // its check of what was clicked. The assertion after settling is what proves that the
            // tap closed the notice.
            if (close == "BtnOff") _client.Loop.Input.Tap(new System.Numerics.Vector2(20, 20));
            else Tap(close);
            Settle();
            Assert.False(notice.IsShown, close + " left the notice open");
        }
    }

    [Fact]
    public void A_long_notice_scrolls_inside_the_card()
    {
        var notice = Content.Notice;
        // Sixty lines are enough to outgrow the viewport, which the first assertion confirms. The
        // offset of 0 then shows that a long text opens at its beginning.
        notice.InitDialog("Notice", string.Join("\n", Enumerable.Range(1, 60).Select(i => "Line " + i + " of the operator's notice")));
        Settle();
        Assert.True(notice.NoticeScroll.ContentHeight > notice.NoticeScroll.ViewportHeight);
        Assert.Equal(0, notice.NoticeScroll.ScrollOffset);
    }

    // ---- news ticker ----

    private News Ticker(DIALOG type = DIALOG.LOBBY)
    {
        var news = News.Create(_client.Loop.Canvas, type, new System.Numerics.Vector2(0, -300), new System.Numerics.Vector2(640, 56));
        // A fixed seed makes the later headline picks the same on every run.
        news.Random = new Random(3);
        return news;
    }

    [Fact]
    public void The_ticker_asks_4_s_after_it_shows_leads_with_the_first_headline_and_runs_right_to_left()
    {
        var news = Ticker();
        // 180 frames are 3 s, too early for the request. The next 61 bring the total to 241, one
        // frame past the 4 s mark at 240.
        _client.Loop.Frames(60 * 3);
        Assert.Empty(Sent(RPC.GET_HEADLINES));
        _client.Loop.Frames(61);
        var asked = Assert.Single(Sent(RPC.GET_HEADLINES));
        Assert.Equal(("42", "LOBBY"), (MapOf(asked)["UserId"], MapOf(asked)["HType"]));
        // a strip along the edge: no loader covers the screen while it waits
        Assert.False(_client.Dialogs.DataLoaderDialog.IsShown);
        Answer(RPC.GET_HEADLINES, new List<HeadlinesDataModel> { new() { Headlines = "Double coins tonight" }, new() { Headlines = "New tables" }, new() { Headlines = "Free spin" } });
        // The strip appears with the answer, but the first item starts only about a second later,
        // hence the empty list here and the 62 frames that follow.
        Assert.True(news.Strip.ActiveInHierarchy);
        Assert.Empty(news.Items);
        _client.Loop.Frames(62);
        var first = Assert.Single(news.Items);
        // The headline is followed by a three-character separator, which the last assertion of
        // this test cuts off again with [..^3].
        Assert.Equal("Double coins tonight | ", first.Text.Text);
        Assert.Equal(news.width / news.itemDuration, news.pixelsPerSecond, 3);

        // it moves left; the next starts once the first has fully entered, and each later one is a pick of the list
        var x0 = first.X;
        // 60 frames are one second, so the item must have moved left by its speed per second, to
        // the nearest whole unit.
        _client.Loop.Frames(60);
        Assert.Equal(x0 - news.pixelsPerSecond, first.X, 0);
        // The text is joined with the item's hash code so that two items with the same headline
        // count separately. With only three headlines in the list, counting texts alone could
        // never pass the check for more than four.
        var seen = new List<string>();
        // 7200 frames, two minutes of running, with the spacing and the exit checked on each
        // frame.
        for (var i = 0; i < 60 * 120; i++)
        {
            _client.Loop.Frames(1);
            foreach (var item in news.Items)
                if (!seen.Contains(item.Text.Text + item.GetHashCode())) seen.Add(item.Text.Text + item.GetHashCode());
            // an item never starts before the one ahead of it has fully entered, and leaves once it has crossed
            Assert.True(news.Items.Zip(news.Items.Skip(1)).All(p => p.First.X + p.First.Width <= p.Second.X + 1), "two items overlap");
            // X runs from the right edge towards negative values. For a strip 640 wide and an item
            // 200 wide the bound is -841: the item's own width must be past the left edge too,
            // with one unit to spare.
            Assert.All(news.Items, it => Assert.True(it.X > -news.width - it.Width - 1));
        }
        Assert.True(seen.Count > 4);
        // Items that have crossed are taken out of the list, so the opening headline must be gone
        // after two minutes.
        Assert.DoesNotContain(first, news.Items);
        Assert.All(news.Items, it => Assert.Contains(it.Text.Text[..^3], news.fillerItems));
    }

    [Fact]
    public void The_ticker_refreshes_without_covering_the_screen_and_an_emptied_list_takes_the_strip_away()
    {
        var news = Ticker();
        // 242 frames, just past the 4 s before the first request.
        _client.Loop.Frames(60 * 4 + 2);
        Answer(RPC.GET_HEADLINES, new List<HeadlinesDataModel> { new() { Headlines = "Old news" } });
        _client.Loop.Frames(62);
        Assert.Single(news.Items);

        // One refresh period adds exactly one request to the first, giving two.
        _client.Loop.Frames((int)(60 * news.RefreshSeconds));
        Assert.Equal(2, Sent(RPC.GET_HEADLINES).Count);
        Assert.False(_client.Dialogs.DataLoaderDialog.IsShown);
        Answer(RPC.GET_HEADLINES, new List<HeadlinesDataModel> { new() { Headlines = "Fresh news" } });
        // The new answer replaces the old headlines and does not add to them.
        Assert.Equal(["Fresh news"], news.fillerItems);

        // An empty answer acts at once: the items still running are removed and the strip is
        // hidden, with no wait for them to cross.
        Answer(RPC.GET_HEADLINES, new List<HeadlinesDataModel>());
        Assert.Empty(news.Items);
        Assert.False(news.Strip.ActiveInHierarchy);
    }

    /// <summary>
    /// A null second value means that no request may be sent. The cast 7 is a dialog value that has
    /// no headline list of its own.
    /// </summary>
    [Theory]
    [InlineData(DIALOG.SHOP, "SHOP")]
    [InlineData(DIALOG.WITHDRAW, "WITHDRAW")]
    [InlineData((DIALOG)7, null)]
    public void A_ticker_asks_for_its_own_screen_and_one_outside_the_three_asks_nothing(DIALOG type, string? htype)
    {
        Ticker(type);
        _client.Loop.Frames(60 * 4 + 2);
        var sent = Sent(RPC.GET_HEADLINES);
        if (htype is null) Assert.Empty(sent);
        else Assert.Equal(htype, MapOf(Assert.Single(sent))["HType"]);
    }

    // ---- banners ----

    private static List<BannerDataModel> Banners(int n) => Enumerable.Range(1, n)
        .Select(i => new BannerDataModel { Id = i.ToString(), Url = "https://example.com/offer" + i, Img = "http://127.0.0.1:1/b" + i + ".png" }).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Banner_pages_follow_the_list_and_turn_by_themselves_only_when_there_are_several(int count)
    {
        var banner = Content.Banner;
        // Two pages are built first so that the second call has something to replace. With a count
        // of 1 only Page 1 may remain, and with 0 the dialog must be hidden, not left open and
        // empty.
        banner.OnInit(Banners(2));
        banner.OnInit(Banners(count));
        Assert.Equal(count > 0, banner.IsShown);
        Assert.Equal(Enumerable.Range(1, count).Select(i => "Page " + i), banner.BannerPages.Select(p => p.Node.Name));
        Assert.Equal(count, banner.Pages.PageCount);
        // A single page has nowhere to turn to, so its interval must not be positive.
        Assert.Equal(count > 1, banner.Pages.AutoAdvanceInterval > 0);
        if (count == 0) return;
        Assert.All(banner.BannerPages, p => Assert.True(p.Loading.Active));
        // the pictures' server does not answer: each page's indicator goes off when its loader gives up
        Assert.True(_client.Pump(() => banner.BannerPages.All(p => !p.Loading.Active), 30));
        if (count > 1)
        {
            // Half a second past the interval leaves room for one turn. Pages are counted from
            // zero, so 1 is the second page.
            _client.Loop.Frames((int)(60 * (BannerDialogController.AutoAdvanceSeconds + 0.5)));
            Assert.Equal(1, banner.Pages.CurrentPage);
        }
    }

    /// <summary>
    /// A null second value means that the opener must stay unused. Links come from the server's
    /// data, so a script, a local file or a missing link must not reach the platform.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/offer", "https://example.com/offer")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", null)]
    public void A_tap_on_a_page_opens_its_web_link_and_nothing_else(string url, string? opened)
    {
        var opener = (FakeUrlOpener)_client.Loop.Platform.UrlOpener;
        Content.Banner.OnInit([new BannerDataModel { Id = "1", Url = url, Img = "" }]);
        Settle();
        // Tap fails unless the page takes the click, so an empty opener list means that the link
        // was refused, not that the tap was lost.
        Tap("Page 1");
        Assert.Equal(opened is null ? [] : [opened], opener.Opened);
        // Tap needs the button to be showing, so this also proves that the banner stays open after
        // a tap on its page, whether or not a link was opened.
        Tap("BtnClose");
        Assert.False(Content.Banner.IsShown);
    }

    // ---- leaderboard ----

    private static LeaderboardModel Player(string id, long rank, double points, string? pic = null, string? mob = "98******10") =>
        new() { UserId = id, Name = "Player " + id, Rank = rank, Points = points, Pic = pic, MobNo = mob };

    private LeaderboardDialogController OpenBoard()
    {
        var board = Content.Leaderboard;
        board.InitDialog();
        Settle();
        return board;
    }

    /// <summary>
    /// The Time values sent with one method, oldest first, so a test can compare the whole history
    /// of choices in one assertion.
    /// </summary>
    private List<string> Periods(string method) => Sent(method).Select(s => MapOf(s)["Time"]).ToList();

    [Fact]
    public void Opening_asks_for_the_rules_and_this_months_referrals_and_marks_the_rows_by_rank_and_owner()
    {
        var board = OpenBoard();
        Assert.Single(Sent(RPC.LEADER_BOARD_RULES));
        Assert.Equal(["CurrentMonth"], Periods(RPC.GET_LEADERBOARD_LIST));
        Assert.Equal("42", MapOf(Sent(RPC.GET_LEADERBOARD_LIST)[0])["UserId"]);
        // The rules text is kept when it arrives and shown only once the rules button is tapped,
        // further down.
        Answer(RPC.LEADER_BOARD_RULES, new NoticeModel { Msg = "Invite friends to climb." });
        Answer(RPC.GET_LEADERBOARD_LIST, new LeaderboardDataModel
        {
            Img = "",
            LeaderBoardData = [Player("42", 1, 12, pic: "3"), Player("7", 2, 9.5, pic: "15"), Player("8", 3, 4), Player("9", 4, 1250.75, pic: "photo.png", mob: "9876")],
        });
        // Ownership comes before rank: player 42 is first but gets the own-row background, while
        // ranks 2 and 3 get the golden ones. The rank label image is on for the top three and off
        // for rank 4, which shows its number as text. Points print without padding, so 9.5 stays
        // 9.5 and 12 has no decimals.
        Assert.Equal(
            [(ContentSprites.RowOwn, true, "Player 42", "12", "98********"), (ContentSprites.RowGolden2, true, "Player 7", "9.5", "98********"),
             (ContentSprites.RowGolden3, true, "Player 8", "4", "98********"), (ContentSprites.Row, false, "Player 9", "1250.75", "98**")],
            board.Rows.Select(r => (r.Background.Sprite, r.ImgRankLabel.Node.Active, r.TxtName.Text, r.TxtPoints.Text, r.TxtMobileNo.Text)));
        Assert.Equal("4", board.Rows[3].TxtRank.Text);
        // one or two characters name a built-in picture; three or more are a file on the server
        Assert.Equal(["Default/User/3", "Default/User/15"], board.Rows.Take(2).Select(r => r.ImgPic.Sprite));
        // The picture file has not been fetched here, so the row must not use its name as a
        // sprite.
        Assert.DoesNotContain("photo", board.Rows[3].ImgPic.Sprite);

        Tap("BtnLeaderboardRules");
        Settle();
        Assert.True(Content.Notice.IsShown);
        Assert.Equal(("Rules", "Invite friends to climb."), (Content.Notice.TxtTitle.Text, Content.Notice.TxtNotice.Text));
    }

    [Fact]
    public void Each_toggle_asks_for_its_period_and_the_winnings_board_asks_only_for_the_period_shown()
    {
        var board = OpenBoard();
        // each request shows the data loader over the screen until its answer: answer before the next tap
        void Then(string toggle, string answered)
        {
            Tap(toggle);
            Answer(answered, null);
        }
        // Answers the request made on opening. Null data in a successful answer is accepted and
        // simply leaves nothing to list.
        Answer(RPC.GET_LEADERBOARD_LIST, null);
        // Last month is asked for with the same method as the current month and differs only in
        // its Time value, yet its answer comes under another method name. That is why LastMonth
        // appears in the GET_LEADERBOARD_LIST history below.
        Then("ToggleLastMonth", RPC.LEADER_BOARD_PREVIOUS);
        Then("ToggleWin", RPC.LEADER_BOARD_WIN);
        Assert.Equal(["Daily"], Periods(RPC.LEADER_BOARD_WIN));
        Then("ToggleMonthly", RPC.LEADER_BOARD_WIN);
        Then("ToggleAllTime", RPC.LEADER_BOARD_WIN);
        // Each board remembers its own period. Last month was still chosen on the referral board,
        // so returning to it asks for LastMonth a second time.
        Then("ToggleRefer", RPC.LEADER_BOARD_PREVIOUS);
        Then("ToggleCurrentMonth", RPC.GET_LEADERBOARD_LIST);
        Then("ToggleWin", RPC.LEADER_BOARD_WIN);
        Assert.Equal(["CurrentMonth", "LastMonth", "LastMonth", "CurrentMonth"], Periods(RPC.GET_LEADERBOARD_LIST));
        // back on the winnings board with All Time still chosen: one request, for All
        Assert.Equal(["Daily", "Month", "All", "All"], Periods(RPC.LEADER_BOARD_WIN));
        Assert.True(board.Win.ActiveInHierarchy);
        Assert.False(board.Refer.ActiveInHierarchy);
    }

    [Fact]
    public void An_earlier_months_reply_shows_a_captioned_block_per_month_and_stale_replies_are_dropped()
    {
        var board = OpenBoard();
        Tap("ToggleLastMonth");
        Answer(RPC.LEADER_BOARD_PREVIOUS, new List<LeaderBoardPrevious>
        {
            new() { MonthYear = "November 2026", Players = [new() { UserId = "5", Name = "Ravi", Rank = 1, Points = 3 }, new() { UserId = "42", Name = "Asha", Rank = 2, Points = 1 }] },
            new() { MonthYear = "October 2026", Players = [new() { UserId = "6", Name = "Mina", Rank = 1, Points = 2 }] },
        });
        Assert.Equal(["November 2026", "October 2026"], board.MonthCaptions);
        // Rows run on through all the blocks, 2 for November and 1 for October, while ranks start
        // again in each, so Mina is 1 as well.
        Assert.Equal([("Ravi", "1"), ("Asha", "2"), ("Mina", "1")], board.Rows.Select(r => (r.TxtName.Text, r.TxtRank.Text)));
        // The own-row background applies in the monthly blocks too, here at rank 2.
        Assert.Equal(ContentSprites.RowOwn, board.Rows[1].Background.Sprite);

        // a current-month reply arriving now belongs to a list no longer shown
        Answer(RPC.GET_LEADERBOARD_LIST, new LeaderboardDataModel { LeaderBoardData = [Player("1", 1, 1)] });
        Assert.Equal(3, board.Rows.Count);

        Tap("ToggleWin");
        // Type says which period a winnings reply belongs to. Daily is the period shown when the
        // winnings board is first opened, so this one is taken.
        Answer(RPC.LEADER_BOARD_WIN, new LeaderBoardWin { Type = "Daily", LeaderBoardData = [Player("1", 1, 1)] });
        Assert.Single(board.Rows);
        Tap("ToggleMonthly");
        // the daily board's answer comes again after the monthly request: it is not what the player chose
        Answer(RPC.LEADER_BOARD_WIN, new LeaderBoardWin { Type = "Daily", LeaderBoardData = [Player("1", 1, 1), Player("2", 2, 1)] });
        // The repeated reply carries two players, so a count still at 1 shows that it was dropped.
        // The old row stays, and the empty text stays off, until the monthly answer arrives.
        Assert.Single(board.Rows);
        Assert.False(board.TxtEmpty.Node.Active);
        // This Type matches the chosen period, so even an empty list is applied: it clears the
        // rows and brings up the empty text.
        Answer(RPC.LEADER_BOARD_WIN, new LeaderBoardWin { Type = "Month", LeaderBoardData = [] });
        Assert.Empty(board.Rows);
        Assert.True(board.TxtEmpty.Node.ActiveInHierarchy);
    }

    [Fact]
    public void A_refused_request_shows_the_servers_message_and_keeps_the_rows()
    {
        var board = OpenBoard();
        // Gives the board one row, so there is something that the refusal could wrongly clear.
        Answer(RPC.GET_LEADERBOARD_LIST, new LeaderboardDataModel { LeaderBoardData = [Player("1", 1, 5)] });
        Tap("ToggleLastMonth");
        Answer(RPC.LEADER_BOARD_PREVIOUS, null, status: false, message: "Boards are being counted.");
        Assert.Equal("Boards are being counted.", _client.App.CurrentToast);
        Assert.Single(board.Rows);
        Tap("BtnClose");
        Settle();
        Assert.False(board.IsShown);
    }

    /// <summary>
    /// The last two characters give way to two stars: 10 characters keep 8, and 5 keep 3. One
    /// character or null keeps nothing and shows only the stars. A number that arrives already
    /// masked goes through the same cut.
    /// </summary>
    [Theory]
    [InlineData("9876543210", "98765432**")]
    [InlineData("98******10", "98********")]
    [InlineData("12345", "123**")]
    [InlineData("1", "**")]
    [InlineData(null, "**")]
    public void Mobile_numbers_show_at_most_their_first_8_characters(string? mobile, string shown) =>
        Assert.Equal(shown, ItemLeaderboard.MaskMobile(mobile));
}

/// <summary>The content screens' own words in Hindi (the operator's texts and players' names stay as they are).</summary>
public sealed class ContentScreensHindiTests : IDisposable
{
    private readonly NetClient _client = new("127.0.0.1:1", new FakeHubTransport());

    public void Dispose() => _client.Dispose();

    [Fact]
    public void Every_label_of_the_content_screens_reads_in_Hindi()
    {
        // The language is switched before any dialog opens, so texts set later by the controllers
        // must come out in Hindi as well.
        _client.Shell.Localization.ChangeLanguage(1, _client.Loop.Canvas);
        var content = _client.Shell.Content;
        // Gathers the findings of all the screens, sorted and without repeats, so one failure
        // lists every label still to be translated.
        var english = new SortedSet<string>();
        void Collect(string where, params string[] data)
        {
            // Lets the dialog settle, then checks the labels that are active inside the three
            // dialogs. Two Latin letters in a row count as English, so digits and single letters
            // pass. Texts in data are exempt only when they equal the whole label.
            _client.Loop.Frames(30);
            var labels = new List<Label>();
            _client.Loop.Canvas.GetComponentsInChildren(labels);
            foreach (var l in labels)
                if (l.Node!.ActiveInHierarchy && System.Text.RegularExpressions.Regex.IsMatch(l.Text, "[A-Za-z]{2}") && !data.Contains(l.Text)
                    && (content.Notice.Node.IsSelfOrAncestorOf(l.Node) || content.Leaderboard.Node.IsSelfOrAncestorOf(l.Node) || content.Banner.Node.IsSelfOrAncestorOf(l.Node)))
                    english.Add($"{where}/{l.Node.Name}: {l.Text}");
        }
        content.Leaderboard.InitDialog();
        content.Leaderboard.OnCurrentMonth(new LeaderboardDataModel { LeaderBoardData = [] });
        Collect("referral");
        // The toggle is set before the reply is handed over, because a reply for a list that is
        // not shown is dropped.
        content.Leaderboard.ToggleWin.IsOn = true;
        content.Leaderboard.OnWinnings(new LeaderBoardWin { Type = "Daily", LeaderBoardData = [new() { UserId = "1", Name = "Ravi", Rank = 1, Points = 5 }] });
        Collect("winnings", "Ravi");
        content.Leaderboard.ToggleRefer.IsOn = true;
        content.Leaderboard.ToggleLastMonth.IsOn = true;
        content.Leaderboard.OnPreviousMonths([new LeaderBoardPrevious { MonthYear = "November 2026", Players = [new() { UserId = "1", Name = "Ravi", Rank = 1, Points = 2 }] }]);
        Collect("earlier_months", "Ravi");
        // The month's name is translated and the year kept. The caption is not passed to Collect
        // as data, so an English one would be caught there too.
        Assert.Equal(["नवंबर 2026"], content.Leaderboard.MonthCaptions);
        // Hidden first, so the board's labels are not collected again under the notice's name.
        content.Leaderboard.HideDialog();
        content.Notice.InitDialog("Notice", "Weekend tournament");
        Collect("notice", "Weekend tournament");
        // The title is passed in English and translated on the way to the label, while the message
        // stays as given.
        Assert.Equal("सूचना", content.Notice.TxtTitle.Text);
        content.Notice.InitDialog(LeaderboardDialogController.RulesTitle, "Invite friends");
        Collect("rules", "Invite friends");
        content.Notice.HideDialog();
        content.Banner.OnInit([new BannerDataModel { Id = "1", Url = "https://example.com", Img = "" }]);
        Collect("banner");
        Assert.True(english.Count == 0, "labels still in English:\n" + string.Join("\n", english));
    }
}

/// <summary>The marquee's three passes on the virtual clock, and a new message restarting it.</summary>
public sealed class MarqueeTests : IDisposable
{
    private readonly NetClient _client = new(null);

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Rounded to whole frames: 0.2 s is 12 and 10.5 s is 630. A bare cast would lose a frame
    /// whenever the product fell just below a whole number.
    /// </summary>
    private void Advance(double seconds) => _client.Loop.Frames((int)Math.Round(seconds * 60));

    [Fact]
    public void A_message_crosses_three_times_from_off_the_right_edge_and_then_goes()
    {
        var content = _client.Shell.Content;
        var marquee = content.Marquee;
        content.ShowMarquee("Server restarts in 5 minutes");
        Assert.True(marquee.IsShown);
        // The band appears at once but the text is still off, so the start position is read 0.2 s
        // later.
        Assert.False(marquee.TxtNotification.Node.Active);
        Advance(0.2);
        var start = marquee.TextX;
        Assert.True(start > marquee.TxtNotification.Node.Size.X, "the text starts inside the band");
        // The checkpoints fall at 5.5, 16, 26.5 and 37 s. With about 10.5 s to a pass, the first
        // three lie near the middle of a pass and the last is well after the third has ended.
        Advance(0.3 + 5);
        Assert.Equal(1, marquee.Pass);
        Assert.InRange(marquee.TextX, marquee.MarqueeDestination.X, start - 1);
        Advance(10.5);
        Assert.Equal(2, marquee.Pass);
        Advance(10.5);
        Assert.Equal(3, marquee.Pass);
        Advance(10.5);
        Assert.False(marquee.IsShown);
    }

    [Fact]
    public void A_new_message_while_one_runs_restarts_it_at_once_with_the_new_text()
    {
        var content = _client.Shell.Content;
        content.ShowMarquee("First");
        // 15 s falls within the second pass, so the drop back to pass 1 below can only come from a
        // restart.
        Advance(15);
        Assert.Equal(2, content.Marquee.Pass);
        content.ShowMarquee("Second");
        Advance(0.2);
        Assert.Equal(("Second", 1), (content.Marquee.TxtNotification.Text, content.Marquee.Pass));
        // Counted from the second message, this is 31.2 s, just short of three passes (31.5 s).
        // One more second takes it past the end, so the restarted message gets its full three
        // passes.
        Advance(3 * 10.5 - 0.5);
        Assert.True(content.Marquee.IsShown);
        Advance(1);
        Assert.False(content.Marquee.IsShown);
    }
}
