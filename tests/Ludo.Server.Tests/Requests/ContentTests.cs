/*
 * Checks the content the server answers from its settings and the leaderboards it computes from
 * stored data. Content tests edit the shared in-memory configuration and call Reload, then ask
 * again or look at what was pushed. Leaderboard tests move the harness clock, create players,
 * referrals or game records at chosen moments, and compare whole boards. Since months and days are
 * cut at midnight in India, the order of clock changes and registrations decides which period a
 * referral falls in.
 */
using Ludo.Protocol;
using Ludo.Server.Games;
using Ludo.Server.Requests.Content;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Requests;

/// <summary>
/// The operator's content (notice, headlines, banners, rules) from settings that change while the server runs,
/// and the leaderboards computed from accounts made through registration and from recorded games.
/// </summary>
public sealed class ContentTests : IDisposable
{
    /// <summary>
    /// Tests change this object through its indexer. That alters the value but raises no change
    /// notification; Reload raises it, and in-memory values survive a reload because there is no
    /// source to read again.
    /// </summary>
    private readonly IConfigurationRoot _config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
    {
        ["Content:Notice"] = "Weekend tournament on Saturday!",
        ["Content:Headlines:LOBBY:0"] = "Double coins tonight",
        ["Content:Headlines:LOBBY:1"] = "New tables open",
        ["Content:Headlines:SHOP:0"] = "10% extra on every plan",
        ["Content:Banners:0:Img"] = "https://example.com/b1.png",
        ["Content:Banners:0:Url"] = "https://example.com/offer",
        ["Content:Banners:1:Img"] = "https://example.com/b2.png",
        ["Content:ReferralBanner"] = "https://example.com/refer.png",
        ["Content:WinningsBanner"] = "https://example.com/win.png",
        ["Content:LeaderboardRules"] = "Invite friends to climb.",
        ["Content:PreviousMonths"] = "3",
    }).Build();

    private readonly AccountHarness _accounts;

    /// <summary>
    /// The content services are registered against the same configuration object the tests edit,
    /// which is what lets an edit reach the running server.
    /// </summary>
    public ContentTests() => _accounts = new AccountHarness(services: s => new ContentModule().ConfigureServices(s, _config));

    public void Dispose() => _accounts.Dispose();

    /// <summary>
    /// Every call opens a new connection without signing in, so these requests must be answered for
    /// anonymous callers.
    /// </summary>
    private Task<BaseDataModel> Ask(string method, Dictionary<string, string?>? map = null) => _accounts.RpcAsync(_accounts.Connect(), method, map);

    private static Dictionary<string, string?> Time(string period) => new() { ["UserId"] = "", ["Time"] = period };

    [Fact]
    public async Task Notice_headlines_banners_and_rules_come_from_the_settings_and_follow_their_changes()
    {
        Assert.Equal("Weekend tournament on Saturday!", (await Ask(RPC.GET_NOTICE)).GetData<NoticeModel>()!.Msg);
        Assert.Equal("Invite friends to climb.", (await Ask(RPC.LEADER_BOARD_RULES)).GetData<NoticeModel>()!.Msg);
        var lobby = (await Ask(RPC.GET_HEADLINES, new() { ["UserId"] = "", ["HType"] = "LOBBY" })).GetData<List<HeadlinesDataModel>>()!;
        Assert.Equal(["Double coins tonight", "New tables open"], lobby.Select(h => h.Headlines));
        // A known screen without headlines gives a successful empty list, while a name the server
        // does not know is refused with a message.
        Assert.Empty((await Ask(RPC.GET_HEADLINES, new() { ["HType"] = "WITHDRAW" })).GetData<List<HeadlinesDataModel>>()!);
        var refused = await Ask(RPC.GET_HEADLINES, new() { ["HType"] = "lobby'--" });
        Assert.Equal((false, HeadlinesHandler.UnknownScreen), (refused.Status, refused.Message));
        var banners = (await Ask(RPC.BANNER_LIST)).GetData<List<BannerDataModel>>()!;
        // Banner ids are the positions counted from 1, and a banner with no Url setting is
        // answered with an empty string, not null.
        Assert.Equal([("1", "https://example.com/offer", "https://example.com/b1.png"), ("2", "", "https://example.com/b2.png")], banners.Select(b => (b.Id, b.Url, b.Img)));

        // the operator edits the settings; the running server answers with the new content
        _config["Content:Notice"] = "Maintenance at midnight.";
        _config["Content:Headlines:LOBBY:1"] = "Tables reopen at 6";
        _config.Reload();
        Assert.Equal("Maintenance at midnight.", (await Ask(RPC.GET_NOTICE)).GetData<NoticeModel>()!.Msg);
        Assert.Equal("Tables reopen at 6", (await Ask(RPC.GET_HEADLINES, new() { ["HType"] = "LOBBY" })).GetData<List<HeadlinesDataModel>>()![1].Headlines);
    }

    [Fact]
    public async Task Banners_are_pushed_when_a_user_connects_and_again_to_every_bound_connection_when_they_change()
    {
        static List<(string, string)> Pushed(TestConnection who) =>
            AccountHarness.Answers(who).Where(a => a.Method == RPC.BANNER_LIST)
                .Select(a => a.GetData<List<BannerDataModel>>()!).Select(l => (string.Join(",", l.Select(b => b.Img)), string.Join(",", l.Select(b => b.Url)))).ToList();
        var (asha, profile, _) = await _accounts.SignInByCodeAsync("9840000001", "phone-a");
        var (ravi, raviProfile, _) = await _accounts.SignInByCodeAsync("9840000002", "phone-r");
        var stranger = _accounts.Connect();
        // Signing in alone pushes nothing; the banners go out when the user is announced through
        // ConnectUser below.
        Assert.Empty(Pushed(asha));

        await asha.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = profile.UserId, DeviceId = "phone-a" });
        await ravi.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = raviProfile.UserId, DeviceId = "phone-r" });
        Assert.Equal([("https://example.com/b1.png,https://example.com/b2.png", "https://example.com/offer,")], Pushed(asha));

        // an edit elsewhere in the settings sends nothing; new banners go to every bound connection
        _config["Content:Notice"] = "Another notice";
        _config.Reload();
        // The push depends on the banners having changed and not on the reload itself. The checks
        // run straight after Reload without waiting, so pushes have to be complete when it
        // returns.
        Assert.Single(Pushed(asha));
        await ravi.DropAsync();
        _config["Content:Banners:1:Img"] = "https://example.com/b3.png";
        _config["Content:Banners:1:Url"] = "https://example.com/b3";
        _config.Reload();
        Assert.Equal(("https://example.com/b1.png,https://example.com/b3.png", "https://example.com/offer,https://example.com/b3"), Pushed(asha)[^1]);
        // Ravi dropped before the banners changed and keeps just the first push; the stranger was
        // never bound and has none.
        Assert.Single(Pushed(ravi));
        Assert.Empty(Pushed(stranger));

        // taking every banner down sends the empty list, so the game forgets the old ones
        _config["Content:Banners:0:Img"] = "";
        _config["Content:Banners:1:Img"] = "";
        _config.Reload();
        Assert.Equal(("", ""), Pushed(asha)[^1]);
        // Asha is the one connection left: Ravi's was removed on the drop, so closed connections
        // do not pile up here.
        Assert.Equal(1, _accounts.Server.Services.GetRequiredService<BannerPush>().ConnectionCount);
    }

    /// <summary>
    /// Signs a mobile number in by code and returns the account id as a number, as game records
    /// need it, with the player's own referral code.
    /// </summary>
    private async Task<(long Id, string Code)> Player(string mobile)
    {
        var (_, profile, _) = await _accounts.SignInByCodeAsync(mobile, "device-" + mobile);
        return (long.Parse(profile.UserId!), profile.RefferCode!);
    }

    /// <summary>Registers a new player with a referral code through the real registration requests.</summary>
    private async Task Referred(string mobile, string code)
    {
        var who = _accounts.Connect();
        // The code has to be requested first, since registration sends back the last one issued to
        // this number. The name, PIN and referral code are the same in both requests. The join is
        // dated by the harness clock, so set it before calling.
        Assert.True((await _accounts.GetOtpAsync(who, mobile, "Reg", "P" + mobile[^3..], code, "246810")).Status);
        var answer = await _accounts.RpcAsync(who, RPC.REGISTER_USER, new RegisterReqModel
        {
            MobNo = mobile, UName = "P" + mobile[^3..], PIN = "246810", Otp = _accounts.LastCode(mobile), DeviceId = "d" + mobile, DeviceToken = "t", ReferralCode = code,
        });
        Assert.True(answer.Status, answer.Message);
    }

    [Fact]
    public async Task The_referral_board_counts_players_who_joined_with_each_code_by_month()
    {
        // times in UTC; the boards' months start at midnight in India (UTC+5:30)
        _accounts.Clock.SetUtcNow(new DateTimeOffset(2026, 1, 10, 9, 0, 0, TimeSpan.Zero));
        var asha = await Player("9810000001");
        var ravi = await Player("9810000002");
        await Referred("9820000001", asha.Code);
        _accounts.Clock.SetUtcNow(new DateTimeOffset(2026, 2, 3, 9, 0, 0, TimeSpan.Zero));
        await Referred("9820000002", ravi.Code);
        await Referred("9820000003", ravi.Code);
        await Referred("9820000004", asha.Code);
        // 19:00 UTC on the last day of February is already March in India
        _accounts.Clock.SetUtcNow(new DateTimeOffset(2026, 2, 28, 19, 0, 0, TimeSpan.Zero));
        await Referred("9820000005", asha.Code);
        _accounts.Clock.SetUtcNow(new DateTimeOffset(2026, 3, 20, 9, 0, 0, TimeSpan.Zero));
        await Referred("9820000006", ravi.Code);

        // March holds one referral each. Asha's came at 00:30 on 1 March in India and Ravi's on 20
        // March, so both rank first and Asha is listed first.
        var current = await Ask(RPC.GET_LEADERBOARD_LIST, Time("CurrentMonth"));
        Assert.Equal(RPC.GET_LEADERBOARD_LIST, current.Method);
        var board = current.GetData<LeaderboardDataModel>()!;
        Assert.Equal("https://example.com/refer.png", board.Img);
        // a tie shares the rank; the earlier to reach it comes first
        Assert.Equal([(asha.Id.ToString(), 1L, 1.0), (ravi.Id.ToString(), 1L, 1.0)], board.LeaderBoardData!.Select(p => (p.UserId, p.Rank, p.Points)));
        Assert.Equal("98******01", board.LeaderBoardData![0].MobNo);

        // the earlier months come back under their own answer name
        var who = _accounts.Connect();
        // Sent by hand because the answer arrives under another method name than the one asked
        // for.
        await who.SendAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, null, RPC.GET_LEADERBOARD_LIST, Time("LastMonth")));
        var previous = AccountHarness.Answers(who).Single();
        Assert.Equal(RPC.LEADER_BOARD_PREVIOUS, previous.Method);
        var months = previous.GetData<List<LeaderBoardPrevious>>()!;
        // Newest month first. PreviousMonths is 3, yet just the two months in which a code was
        // used come back. February has Ravi with 2 and Asha with 1, because her late February
        // referral counts for March.
        Assert.Equal(["February 2026", "January 2026"], months.Select(m => m.MonthYear));
        Assert.Equal([(ravi.Id.ToString(), 1L, 2.0), (asha.Id.ToString(), 2L, 1.0)], months[0].Players!.Select(p => (p.UserId, p.Rank, p.Points)));
        Assert.Equal([(asha.Id.ToString(), 1L, 1.0)], months[1].Players!.Select(p => (p.UserId, p.Rank, p.Points)));

        var bad = await Ask(RPC.GET_LEADERBOARD_LIST, Time("Yesterday"));
        Assert.Equal((false, LeaderboardListHandler.UnknownPeriod), (bad.Status, bad.Message));
    }

    [Fact]
    public async Task The_winnings_board_adds_up_recorded_prizes_for_today_this_month_and_all_time()
    {
        var now = new DateTimeOffset(2026, 3, 15, 12, 0, 0, TimeSpan.Zero);
        _accounts.Clock.SetUtcNow(now);
        var a = await Player("9830000001");
        var b = await Player("9830000002");
        var c = await Player("9830000003");
        var database = _accounts.Server.Services.GetRequiredService<IDatabase>();
        var n = 0;
        // Stores one finished game in its own committed transaction. The counter keeps game and
        // round ids distinct, so no record is taken for a repeat. The prize is stored in
        // hundredths, 9.5 becoming 950, and the game ends at the given time after ten minutes of
        // play.
        async Task Won(long user, double prize, DateTimeOffset at, int rank = 1)
        {
            await using var unit = await database.BeginAsync();
            Assert.True(await GameRecords.RecordAsync(unit, new GameResult("g" + ++n, "r" + n, user, GameType.ONLINE, GameMode.CLASSIC, 2, 500, rank, (long)(prize * 100), at.AddMinutes(-10), at)));
            await unit.CommitAsync();
        }
        await Won(a.Id, 9.5, now.AddHours(-1));            // today
        await Won(b.Id, 4, now.AddHours(-2));              // today
        await Won(b.Id, 0, now.AddHours(-3), rank: 2);     // a loss counts nothing
        await Won(c.Id, 30, now.AddDays(-5));              // this month
        await Won(b.Id, 5.5, now.AddDays(-6));             // this month
        await Won(a.Id, 100, now.AddMonths(-2));           // long ago
        // 18:45 UTC yesterday is 00:15 today in India
        await Won(c.Id, 1, new DateTimeOffset(2026, 3, 14, 18, 45, 0, TimeSpan.Zero));

        // Besides returning the rows, this checks that the answer repeats the requested period and
        // carries the winnings banner.
        async Task<List<(string?, long, double)>> Board(string period)
        {
            var answer = await Ask(RPC.LEADER_BOARD_WIN, Time(period));
            Assert.True(answer.Status, answer.Message);
            var win = answer.GetData<LeaderBoardWin>()!;
            Assert.Equal(("https://example.com/win.png", period), (win.Img, win.Type));
            return win.LeaderBoardData!.Select(p => (p.UserId, p.Rank, p.Points)).ToList();
        }

        string Id((long Id, string) p) => p.Id.ToString();
        // Today in India began at 18:30 UTC on 14 March, so c's prize of 1 at 18:45 counts, while
        // its 30 from five days earlier does not.
        Assert.Equal([(Id(a), 1L, 9.5), (Id(b), 2L, 4.0), (Id(c), 3L, 1.0)], await Board("Daily"));
        // a and b tie; b reached 9.5 first (its last prize came an hour before a's)
        Assert.Equal([(Id(c), 1L, 31.0), (Id(b), 2L, 9.5), (Id(a), 2L, 9.5)], await Board("Month"));
        // The month adds 30 and 1 for c, and 4 and 5.5 for b. All time also takes in a's 100 from
        // January, which lifts a from 9.5 to 109.5 and ends the tie.
        Assert.Equal([(Id(a), 1L, 109.5), (Id(c), 2L, 31.0), (Id(b), 3L, 9.5)], await Board("All"));
    }

    /// <summary>
    /// Just the first two and last two digits are shown, after plus signs and spaces are ignored:
    /// "+91 98765 43210" starts with 91 from the country code. The six stars do not reflect the
    /// length. A number too short to hide anything, or a missing one, becomes ten stars, so "12" is
    /// not revealed.
    /// </summary>
    [Theory]
    [InlineData("9876543210", "98******10")]
    [InlineData("+91 98765 43210", "91******10")]
    [InlineData("12", "**********")]
    [InlineData(null, "**********")]
    public void Mobile_numbers_leave_the_server_masked(string? mobile, string shown) => Assert.Equal(shown, Leaderboards.Mask(mobile));
}
