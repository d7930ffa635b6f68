/*
 * Checks the leaderboard, notice, headline ticker and banner screens of a real client against a
 * server running in the same process. xUnit builds a new instance for each test, so each has its
 * own server, configuration and client; only the mobile number counter is shared. A test connects
 * first and signs in if it needs a player, then sets up data either by writing accounts and games
 * through the server's own services or by changing configuration keys and reloading. Server
 * answers arrive asynchronously, so each step pumps the client until a condition holds and only
 * then compares what the screen shows.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Testing;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Games;
using Ludo.Server.Requests.Content;
using Ludo.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Client.Tests.Lobby;

/// <summary>
/// The content screens against the reference backend: rankings computed from accounts and recorded games,
/// and the operator's notice and headlines changing while the game runs.
/// </summary>
public sealed class ContentBackendTests : IAsyncLifetime
{
    /// <summary>
    /// Starts between 10,000 and 89,999, so the suffix keeps five digits for at least 10,000
    /// further numbers.
    /// </summary>
    private static int s_mobile = Random.Shared.Next(10_000, 90_000);

    private readonly IConfigurationRoot _config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Content:Notice"] = "Weekend tournament on Saturday!",
        ["Content:Headlines:LOBBY:0"] = "Double coins tonight",
        ["Content:LeaderboardRules"] = "Invite friends to climb.",
    }).Build();

    private readonly LoopbackServer _server;
    private readonly NetClient _client;

    public ContentBackendTests()
    {
        _server = new LoopbackServer { Configuration = _config };
        // The client needs the server's address, so the start has to finish inside the
        // constructor. Task.Run moves it to a pool thread, where its continuations do not wait for
        // the test thread that is blocked here.
        Task.Run(_server.StartAsync).GetAwaiter().GetResult();
        _client = new NetClient(_server.Address);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The client goes first, so it is not left running against a server that has stopped.
        _client.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// A start of 12345 gives 9846012346 first, because Increment returns the value after adding.
    /// The atomic step gives each caller a different number.
    /// </summary>
    private static string NewMobile() => "98460" + Interlocked.Increment(ref s_mobile).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private T Service<T>() where T : notnull => _server.Running.Services.GetRequiredService<T>();

    private void Connect()
    {
        _client.Server.Connect(null, null);
        Assert.True(_client.Pump(() => _client.Server.ConnectionState == HubConnectionState.Connected), "the hub did not connect");
    }

    /// <summary>
    /// Needs an open connection. The code request must be answered before the login, because
    /// LastCode reads the code the server issued for this number. A refused login fails the test at
    /// once instead of waiting for the pump to give up.
    /// </summary>
    private UserProfileModel SignIn(string mobile)
    {
        OtpResModel? otp = null;
        _client.Rpc.GetOtp(new OtpReqModel { MobNo = mobile, OTPType = nameof(OtpType.Login) }, r => otp = r);
        Assert.True(_client.Pump(() => otp is not null), "no OTP answer");
        UserProfileModel? profile = null;
        _client.Rpc.LoginUser(new LoginReqModel { MobNo = mobile, Pin = _server.LastCode(mobile) }, p => profile = p, () => Assert.Fail("login refused"));
        Assert.True(_client.Pump(() => profile is not null), "the user was not announced");
        return profile!;
    }

    /// <summary>
    /// Writes straight to the server's store, so the client's own session is untouched. referredBy
    /// takes another account's referral code, not its id, and empty means nobody referred the
    /// player. The commit must come before the return, as later steps read the account in units of
    /// their own.
    /// </summary>
    private async Task<Ludo.Server.Accounts.Account> NewAccount(string name, string referredBy = "")
    {
        await using var unit = await Service<Database>().BeginAsync();
        var account = await Service<IAccountStore>().CreateAsync(unit, NewMobile(), true, name, referredBy, null, 0);
        await unit.CommitAsync();
        return account;
    }

    /// <summary>
    /// The prize is stored in hundredths: 30 becomes 3000, and the board shows 30 again. The game
    /// begins ten minutes before the given time and ends at it. A win stamped at the first instant
    /// of a day therefore began on the day before, yet the tests expect it on the new day's board.
    /// </summary>
    private async Task Won(long user, double prize, DateTimeOffset at)
    {
        await using var unit = await Service<Database>().BeginAsync();
        Assert.True(await GameRecords.RecordAsync(unit, new GameResult(Guid.NewGuid().ToString("N"), "room", user, GameType.ONLINE, GameMode.CLASSIC, 2, 1000, 1, (long)(prize * 100), at.AddMinutes(-10), at)));
        await unit.CommitAsync();
    }

    /// <summary>
    /// Reads the texts as displayed, in row order. Tuples compare by value, so a whole board can be
    /// checked against a list in one comparison.
    /// </summary>
    private List<(string Name, string Rank, string Points, string Background)> Shown() =>
        _client.Shell.Content.Leaderboard.Rows.Select(r => (r.TxtName.Text, r.TxtRank.Text, r.TxtPoints.Text, r.Background.Sprite!)).ToList();

    /// <summary>
    /// Any name not listed, ToggleRefer included, selects the referral toggle.
    /// </summary>
    private void Choose(string toggle)
    {
        var board = _client.Shell.Content.Leaderboard;
        var t = toggle switch
        {
            "ToggleWin" => board.ToggleWin,
            "ToggleDaily" => board.ToggleDaily,
            "ToggleMonthly" => board.ToggleMonthly,
            "ToggleAllTime" => board.ToggleAllTime,
            "ToggleLastMonth" => board.ToggleLastMonth,
            _ => board.ToggleRefer,
        };
        t.IsOn = true;
    }

    /// <summary>Chooses the toggle, then waits for the board the server computes to be the one shown.</summary>
    private void Expect(string toggle, List<(string, string, string, string)> rows)
    {
        Choose(toggle);
        // The result is ignored on purpose: if the wait runs out, the assertion below fails and
        // prints how the rows differ.
        _client.Pump(() => Shown().SequenceEqual(rows), 10);
        Assert.Equal(rows, Shown());
    }

    [Fact]
    public async Task The_boards_rank_recorded_prizes_and_referrals_by_period_and_mark_the_players_own_row()
    {
        Connect();
        var me = SignIn(NewMobile());
        var myId = long.Parse(me.UserId!, System.Globalization.CultureInfo.InvariantCulture);
        var ravi = await NewAccount("Ravi");
        var mina = await NewAccount("Mina");
        // two players joined with Ravi's code this month, one with mine
        await NewAccount("Joined1", ravi.ReferralCode);
        await NewAccount("Joined2", ravi.ReferralCode);
        await NewAccount("Joined3", (await FindAsync(myId)).ReferralCode);

        var boards = Service<Leaderboards>();
        // The day and month limits come from the server's own leaderboard service, so test data
        // and boards agree on where a period begins.
        var now = boards.Now;
        var (today, _) = boards.Day(now);
        var (month, _) = boards.MonthOf(now);
        await Won(myId, 30, today);
        await Won(ravi.Id, 10, today);
        await Won(ravi.Id, 50, month.AddDays(-1));   // last month: all time only
        await Won(mina.Id, 20, month);               // this month (today as well on the 1st)
        // On the 1st, Mina's win at the start of the month is also today's. The daily board then
        // has three rows, and Ravi drops from second to third.
        var firstOfMonth = today == month;
        // one player joined with Mina's code last month
        var early = await NewAccount("Joined4", mina.ReferralCode);
        await using (var unit = await Service<Database>().BeginAsync())
        {
            // Moves the joining date into last month, so this referral leaves the current board.
            // Mina is then absent from it, and just two rows are expected below.
            await unit.ExecuteAsync("UPDATE users SET created_at = $t WHERE id = $id;", ("$t", AccountStore.Stamp(month.AddDays(-2))), ("$id", early.Id));
            await unit.CommitAsync();
        }

        var board = _client.Shell.Content.Leaderboard;
        board.InitDialog();
        Assert.True(_client.Pump(() => board.Rows.Count == 2), "no referral board");
        // The player's own row keeps its own background even at a rank that would otherwise be
        // golden.
        Assert.Equal([("Ravi", "1", "2", ContentSprites.RowGolden1), (me.UName ?? "", "2", "1", ContentSprites.RowOwn)], Shown());
        Assert.Equal("Invite friends to climb.", board.Rules);

        var daily = new List<(string, string, string, string)> { (me.UName ?? "", "1", "30", ContentSprites.RowOwn) };
        if (firstOfMonth) daily.Add(("Mina", "2", "20", ContentSprites.RowGolden2));
        daily.Add(("Ravi", firstOfMonth ? "3" : "2", "10", firstOfMonth ? ContentSprites.RowGolden3 : ContentSprites.RowGolden2));
        Expect("ToggleWin", daily);
        Expect("ToggleMonthly", [(me.UName ?? "", "1", "30", ContentSprites.RowOwn), ("Mina", "2", "20", ContentSprites.RowGolden2), ("Ravi", "3", "10", ContentSprites.RowGolden3)]);
        // Ravi's 50 from last month counts only here: 10 + 50 = 60 lifts him from third to first.
        Expect("ToggleAllTime", [("Ravi", "1", "60", ContentSprites.RowGolden1), (me.UName ?? "", "2", "30", ContentSprites.RowOwn), ("Mina", "3", "20", ContentSprites.RowGolden3)]);

        // earlier months: last month's block holds Mina alone
        Choose("ToggleRefer");
        Choose("ToggleLastMonth");
        Assert.True(_client.Pump(() => board.MonthCaptions.Any()), "no earlier months");
        // Two days before the month's start lies in the previous month: 1 May gives 29 April,
        // hence "April" and the year. The name is read at 330 minutes, or 5:30 hours, ahead of
        // UTC.
        var caption = month.AddDays(-2).ToOffset(TimeSpan.FromMinutes(330)).ToString("MMMM yyyy", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal([caption], board.MonthCaptions);
        // Mina's single point is her referral. Ravi's prize of 50 from the same month must not
        // appear, since the referral board was chosen first.
        Assert.Equal([("Mina", "1", "1", ContentSprites.RowGolden1)], Shown());
    }

    private async Task<Ludo.Server.Accounts.Account> FindAsync(long id)
    {
        await using var read = await Service<Database>().BeginReadAsync();
        // The id must exist; a missing account is not handled here.
        return (await Service<IAccountStore>().FindByIdAsync(read, id.ToString(System.Globalization.CultureInfo.InvariantCulture)))!;
    }

    [Fact]
    public void The_notice_and_the_headlines_follow_the_operators_changes_without_a_restart()
    {
        Connect();
        NoticeModel? notice = null;
        _client.Rpc.GetNoticeData(null, n => notice = n);
        Assert.True(_client.Pump(() => notice is not null));
        _client.Shell.Content.Notice.InitDialog("Notice", notice!.Msg);
        Assert.Equal("Weekend tournament on Saturday!", _client.Shell.Content.Notice.TxtNotice.Text);

        var news = News.Create(_client.Loop.Canvas, DIALOG.LOBBY, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(640, 56));
        _client.Step(News.FirstRequestDelay + 0.1);
        Assert.True(_client.Pump(() => news.fillerItems.Count > 0), "no headlines");
        Assert.Equal(["Double coins tonight"], news.fillerItems);

        _config["Content:Notice"] = "Maintenance at midnight.";
        _config["Content:Headlines:LOBBY:0"] = "Tables reopen at 6";
        _config["Content:Headlines:LOBBY:1"] = "New 2 Goti tables";
        // Assigning a key changes the value but signals nothing; Reload raises the change
        // notification. The in-memory source has nothing to read again, so the assigned values
        // survive.
        _config.Reload();
        _client.Step(news.RefreshSeconds);
        // The old list had one headline, so a count of two can only be the new answer.
        Assert.True(_client.Pump(() => news.fillerItems.Count == 2), "the ticker kept the old headlines");
        Assert.Equal(["Tables reopen at 6", "New 2 Goti tables"], news.fillerItems);
        // Cleared so that the next wait needs a fresh answer and cannot pass on the first one.
        notice = null;
        _client.Rpc.GetNoticeData(null, n => notice = n);
        Assert.True(_client.Pump(() => notice is not null));
        Assert.Equal("Maintenance at midnight.", notice!.Msg);
    }

    [Fact]
    public void In_the_lobby_the_notice_button_the_leaderboard_button_the_ticker_and_pushed_banners_show_the_backends_content()
    {
        Connect();
        var me = SignIn(NewMobile());
        _client.Loop.Scenes.Load(Ludo.Client.Shell.Constant.SCENE_LOBBY);
        _client.Loop.Update(0);
        var lobby = _client.Loop.Services.Get<LobbyController>()!;
        var content = _client.Shell.Content;
        // the entry notice opens by itself once; the button asks again and opens it again
        Assert.True(_client.Pump(() => content.Notice.IsShown), "the entry notice did not open");
        // Must be closed before the tap, or the next wait would be met by the entry notice still
        // showing.
        content.Notice.HideDialog();
        _client.CompleteProfile();
        _client.Loop.Input.Tap(_client.Loop.Shown("BtnNotice")!);
        Assert.True(_client.Pump(() => content.Notice.IsShown), "the notice button opened nothing");
        Assert.Equal("Weekend tournament on Saturday!", content.Notice.TxtNotice.Text);
        Assert.False(lobby.NoticeNotificationCounter.Active);
        content.Notice.HideDialog();
        _client.Step(0.5);

        // the ticker under the top row has the lobby's headlines
        _client.Step(News.FirstRequestDelay);
        Assert.True(_client.Pump(() => lobby.NewsTicker.fillerItems.Count > 0), "the lobby's ticker got no headlines");
        Assert.Equal(["Double coins tonight"], lobby.NewsTicker.fillerItems);

        // the operator puts up banners while the player is in the lobby: they arrive, and show as pages to a
        // player with a completed profile (who sees them on every entry)
        Assert.False(content.Banner.IsShown);
        var profile = _client.Prefs.GetUserProfile()!;
        profile.IsProfileLock = true;
        // The changed profile has to be stored before the reload below pushes the banners.
        _client.Prefs.SetUserProfile(profile);
        _config["Content:Banners:0:Img"] = "http://127.0.0.1:1/a.png";
        _config["Content:Banners:0:Url"] = "https://example.com/a";
        // This banner has no Url key, so its page is expected to carry an empty link.
        _config["Content:Banners:1:Img"] = "http://127.0.0.1:1/b.png";
        _config.Reload();
        // The message gives the client's stored banner count, the server's push connections and
        // the latest log lines, which helps tell whether a banner was lost before or after it
        // reached the client.
        Assert.True(_client.Pump(() => content.Banner.IsShown), "the pushed banners did not show " + _client.Prefs.GetBannerData().Count + " conns " + _server.Running.Services.GetRequiredService<BannerPush>().ConnectionCount + " " + string.Join("|", _client.Lines.Where(l => l.Contains("anner") || l.Contains("ConnectUser")).TakeLast(6)));
        Assert.Equal(["https://example.com/a", ""], content.Banner.BannerPages.Select(p => p.Data.Url));
        // one is taken down: the open pages follow; then the last: the pages close
        _config["Content:Banners:1:Img"] = "";
        _config.Reload();
        Assert.True(_client.Pump(() => content.Banner.BannerPages.Count == 1), "the open pages kept a banner taken down");
        // The Url of this entry stays set, so an empty Img alone is enough to take a banner down.
        _config["Content:Banners:0:Img"] = "";
        _config.Reload();
        Assert.True(_client.Pump(() => !content.Banner.IsShown), "the pages stayed with every banner taken down");

        _client.Loop.Input.Tap(_client.Loop.Shown("BtnLeaderboard")!);
        // Waits for the rules as well as the dialog, because their text comes from the server.
        Assert.True(_client.Pump(() => content.Leaderboard.IsShown && content.Leaderboard.Rules.Length > 0), "the leaderboard did not open");
        Assert.Equal("Invite friends to climb.", content.Leaderboard.Rules);
    }
}
