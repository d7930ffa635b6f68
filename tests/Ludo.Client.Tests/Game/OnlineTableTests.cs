using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Tweens;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Sms;
using Ludo.Server.Tables;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Client.Tests.Game;

/// <summary>The reference backend with the Ludo tables on 127.0.0.1, paced fast (no waits between steps).</summary>
internal sealed class OnlineBackend : IAsyncDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-online-tests", Guid.NewGuid().ToString("N"));
    private static int s_mobile = Random.Shared.Next(10_000, 90_000);

    public RunningServer Server { get; private set; } = null!;

    /// <summary>host:port, as the client's server address setting holds it.</summary>
    public string Address => new Uri(Server.Address).Authority;

    public static async Task<OnlineBackend> StartAsync(Action<LudoOptions>? configure = null)
    {
        var backend = new OnlineBackend();
        backend.Server = await LudoServer.StartAsync(new LudoServerOptions { Key = NetClient.Key, Data = backend._data, Urls = "http://127.0.0.1:0" },
            s => s.AddLudoTables(o =>
            {
                o.StartDelaySeconds = 0;
                o.FirstTurnDelaySeconds = 0;
                o.RollDelaySeconds = 0;
                o.StepSeconds = 0;
                o.CutSeconds = 0;
                // The clients here run on virtual time, several times faster than the server's clock: their own turn
                // timers (the same seconds) must not run out while the server is busy for a moment.
                o.TableActionTimeSeconds = 60;
                o.TimerGraceSeconds = 0.5;
                configure?.Invoke(o);
            }).Configure<AccountOptions>(o => o.WelcomeCoins = 100));
        return backend;
    }

    public static string NewMobile() => "98470" + Interlocked.Increment(ref s_mobile).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string LastCode(string mobile)
    {
        var text = Server.Services.GetRequiredService<SmsOutbox>().ReadAll().Last(m => m.MobileNumber == mobile).Text;
        return new string(text.TakeWhile(char.IsAsciiDigit).ToArray());
    }

    /// <summary>A real client (its own application, hub link and request client) signed in by one-time code.</summary>
    public NetClient SignIn(out UserProfileModel profile)
    {
        var client = new NetClient(Address);
        client.Server.Connect(null, null);
        Assert.True(client.Pump(() => client.Server.ConnectionState == HubConnectionState.Connected), "the hub did not connect");
        var mobile = NewMobile();
        OtpResModel? otp = null;
        client.Rpc.GetOtp(new OtpReqModel { MobNo = mobile, OTPType = nameof(OtpType.Login) }, r => otp = r);
        Assert.True(client.Pump(() => otp is not null), "no OTP answer");
        UserProfileModel? signedIn = null;
        client.Rpc.LoginUser(new LoginReqModel { MobNo = mobile, Pin = LastCode(mobile) }, p => signedIn = p, () => Assert.Fail("login refused"));
        Assert.True(client.Pump(() => signedIn is not null), "not signed in");
        var bound = false;
        client.Server.ConnectUser(signedIn!.UserId, () => bound = true, () => Assert.Fail("user connection refused"));
        Assert.True(client.Pump(() => bound), "the user was not bound to the connection");
        profile = signedIn;
        return client;
    }

    public long Coins(string userId) =>
        Server.Services.GetRequiredService<Ludo.Server.Wallet.WalletService>().BalanceAsync(long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture)).GetAwaiter().GetResult().Total;

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}

/// <summary>
/// Whole online games between real clients: each is the game's own application (table, event channel, server
/// manager, hub client) headless on the virtual clock, playing through its own input against the real backend.
/// </summary>
public sealed class OnlineTableTests : IAsyncLifetime
{
    private OnlineBackend _backend = null!;
    private readonly List<NetClient> _clients = new();

    public async Task InitializeAsync() => _backend = await OnlineBackend.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await _backend.DisposeAsync();
    }

    private sealed record Seat(NetClient Client, UserProfileModel Profile)
    {
        public LGameController? Table => Client.Loop.Services.Get<LGameController>();
    }

    private Seat SitDown(GameMode mode, int players, double bet, OnlineBackend? backend = null)
    {
        var client = (backend ?? _backend).SignIn(out var profile);
        _clients.Add(client);
        var table = new TableInfoModel
        {
            gameType = GameType.ONLINE, gameMode = mode, MaxPlayer = players, BetAmount = bet, IsSearchingEnable = true,
            LobbyName = OnlineTables.LobbyName(GameType.ONLINE, mode, players, bet),
            RoomName = OnlineTables.RoomName(GameType.ONLINE, mode, bet),
        };
        client.Prefs.SetTableInfo(HubJson.Serialize(table));
        client.Loop.Scenes.Load(Constant.SCENE_GAME);
        var seat = new Seat(client, profile);
        // One player at a time finds a table, as people arriving do; everyone seated before is kept playing.
        Assert.True(client.Pump(() => seat.Table?.JoinedRoom != null), "the table did not join a room");
        return seat;
    }

    /// <summary>One frame for every client; each taps its die when it may roll and its first offered pawn (the
    /// second seat plays with the keys instead). A seat in <paramref name="away"/> only watches.</summary>
    private static void PlayFrame(IReadOnlyList<Seat> seats, ICollection<Seat>? away = null)
    {
        for (var k = 0; k < seats.Count; k++)
        {
            var s = seats[k];
            var loop = s.Client.Loop;
            loop.Update(1.0 / 60);
            if (away?.Contains(s) == true) continue;
            var table = s.Table;
            var me = table?.GetMePlayer();
            if (me == null || s.Client.Shell.GameDialogs?.Win.IsShown == true) continue;
            // A player rolls as soon as the die takes a tap, even while the last move is still being walked (the
            // server is paced faster than the walk here).
            if (me.Dice.IsInteractable && me.Dice.Node.ActiveInHierarchy && !me.Dice.IsRolling && me.IsHandShown)
            {
                if (k == 1) loop.Input.Trigger(Ludo.Engine.Input.GameAction.Roll);
                else loop.Input.Tap(me.Dice.Node);
                continue;
            }
            if (k == 1)
            {
                if (me.Pawns.Any(p => p.IsEnable && !p.IsMoving)) loop.Input.Trigger(Ludo.Engine.Input.GameAction.ChoosePawn1);
                continue;
            }
            foreach (var pawn in me.Pawns)
                if (pawn.IsEnable && !pawn.IsMoving)
                {
                    loop.Input.Tap(pawn.Node);
                    break;
                }
        }
    }

    private static string Describe(Seat s) =>
        $"{s.Client.Scene} room={s.Table?.JoinedRoom?.RoomId} seats={s.Table?.GetPlayers().Count} hand={s.Table?.GameHandId} "
        + string.Join(";", s.Client.Lines.Where(l => l.Contains("Failed", StringComparison.Ordinal) || l.Contains("Join", StringComparison.Ordinal)).TakeLast(3));

    private static bool Play(IReadOnlyList<Seat> seats, Func<bool> until, double wallSeconds, ICollection<Seat>? away = null)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!until())
        {
            if (DateTime.UtcNow > end) return false;
            PlayFrame(seats, away);
            Thread.Sleep(1);
        }
        return true;
    }

    [Theory]
    [InlineData(GameMode.QUICK, 2, 10)]
    [InlineData(GameMode.TWOGOTI, 4, 5)]
    public void Real_clients_play_an_online_table_to_its_result_with_the_dice_verified(GameMode mode, int players, double bet)
    {
        var seats = Enumerable.Range(0, players).Select(_ => SitDown(mode, players, bet)).ToList();

        // Everyone is seated and sees the others on the matchmaking panel until the hand starts.
        Assert.True(Play(seats, () => seats.All(s => s.Table?.GameHandId != null && !s.Table.View.Matchmaking.IsShown), 30),
            "the hand never started: " + string.Join(" | ", seats.Select(Describe)));
        // The panel may hide in the same frame as the last player shows (one burst of events), so its slots are read
        // after: a hidden panel keeps what it showed.
        foreach (var s in seats)
            Assert.Equal(players, s.Table!.View.Matchmaking.searchingPlayers.Select(slot => slot.TxtName.Text)
                .Where(n => n != SearchingPlayer.SearchingName).Distinct().Count());
        // The seats slide to their corners in 0.1 s once the player data arrives.
        foreach (var s in seats) s.Client.Step(0.2);
        foreach (var s in seats)
        {
            // The seats slide to their corners (0.1 s) when the positions come, in the same burst as the start on a
            // busy machine; mid-slide one seat's skip marks cross another's die. Look once they are in place.
            static bool Sliding(Seat s) => s.Table!.GetPlayers().Any(p => p.DicePanel.IsTweening() || p.SkipPanel.IsTweening());
            for (var frame = 0; frame < 60 && Sliding(s); frame++)
                s.Client.Loop.Update(1.0 / 60);
            Assert.False(Sliding(s), "the seats did not settle in their corners");
            // The online controls (auto-roll, even/odd) leave the player's own die reachable.
            var die = s.Table!.GetMePlayer()!.Dice.Node;
            Assert.Same(die, s.Client.Loop.Canvas.HitTest(die.WorldCenter));
            Assert.Equal(players, s.Table!.GetPlayers().Count);
            Assert.NotNull(s.Table.DiceLog.Commitment);
        }

        Assert.True(Play(seats, () => seats.All(s => s.Client.Shell.GameDialogs?.Win.IsShown == true), 240), "the game did not reach its result on every client: " + string.Join(" | ", seats.Select(Describe)) + "\n" + string.Join("\n", seats[0].Client.Lines.TakeLast(30)));

        // Every player rolled and took each offer at once: a skipped turn or a pawn-selection time-out means a roll
        // or an offer was missing or wrong.
        Assert.All(seats, s => Assert.DoesNotContain(s.Client.Lines, l => l.Contains("Pawn Selection Time Out", StringComparison.Ordinal)
            || l.Contains("[" + nameof(LEventCode.TURN_SKIP) + "]", StringComparison.Ordinal)));

        var winners = new HashSet<string?>();
        foreach (var s in seats)
        {
            var win = s.Client.Shell.GameDialogs!.Win;
            Assert.True(s.Table!.DiceLog.IsVerified, s.Table.DiceLog.Verdict);
            Assert.True(s.Table.DiceLog.Count > 0, "no roll was seen");
            Assert.Equal(DiceRollLog.VerifiedText, win.TxtDiceProof.Text);
            Assert.True(win.BtnSaveRolls.Node.ActiveInHierarchy);
            winners.Add(s.Client.Loop.Services.Get<LGameController>()!.DiceLog.HandId);
        }
        Assert.Single(winners);

        // The pool went to rank 1 less the house share; every player paid the fee once.
        var fees = (long)(bet * 100) * players;
        var total = seats.Sum(s => _backend.Coins(s.Profile.UserId!));
        var start = 100_00L * players;
        Assert.True(total < start && total >= start - fees, $"coins after the game {total} of {start}");

        // Back to the lobby: the room is left.
        foreach (var s in seats)
            s.Client.Loop.Input.Tap(s.Client.Shell.GameDialogs!.Win.BtnBackToLobby.Node);
        Assert.True(Play(seats, () => seats.All(s => s.Client.Scene == Constant.SCENE_LOBBY), 20), "not back in the lobby");
        Assert.All(seats, s => Assert.Null(s.Client.Server.ActiveRoom.RoomId));
    }

    [Fact]
    public async Task A_player_out_after_too_many_skipped_turns_is_told_so_in_the_lobby_and_the_others_see_the_seat_leave()
    {
        // Only the player who stays away waits out the turn time; the other answers at once.
        await using var strict = await OnlineBackend.StartAsync(o => { o.TableActionTimeSeconds = 2; o.MaxTurnSkip = 2; });
        var seats = Enumerable.Range(0, 2).Select(_ => SitDown(GameMode.CLASSIC, 2, 5, strict)).ToList();
        var (stays, away) = (seats[0], seats[1]);
        var gone = new HashSet<Seat> { away };
        Assert.True(Play(seats, () => seats.All(s => s.Table?.GameHandId != null), 30, gone), "the hand never started: " + string.Join(" | ", seats.Select(Describe)));
        var awaySeat = stays.Table!.GetPlayer(away.Profile.UserId, -1)!;

        Assert.True(Play(seats, () => away.Client.Scene == Constant.SCENE_LOBBY, 60, gone), "the player who was away is still at the table: " + Describe(away));
        // The outcome stays on the screen until the player has read it, whatever the lobby opens meanwhile.
        var dialogs = away.Client.Loop.DialogManager()!;
        Assert.True(dialogs.InfoDialog.IsShown, "no message for the player who was sent away; toast: " + away.Client.App.CurrentToast);
        Assert.Equal(LudoRoom.TooManySkipsMessage, dialogs.InfoDialog.TxtMessage.Text);
        away.Client.Step(2);
        Assert.True(away.Client.Pump(() => !dialogs.DataLoaderDialog.Node.ActiveInHierarchy && !dialogs.LoaderDialog.Node.ActiveInHierarchy), "the lobby did not load");
        Assert.True(dialogs.InfoDialog.IsShown);
        Assert.Same(dialogs.InfoDialog.BtnAction.Node, away.Client.Loop.Canvas.HitTest(dialogs.InfoDialog.BtnAction.Node.WorldCenter));
        Assert.True(away.Client.Loop.Input.Tap(dialogs.InfoDialog.BtnAction.Node));
        Assert.True(away.Client.StepUntil(() => !dialogs.InfoDialog.IsShown, 5), "the message did not close on OK");

        // The other seat saw the player leave: the corner's exit marker, the pawns off the board; then its result.
        Assert.True(Play(seats, () => stays.Client.Shell.GameDialogs?.Win.IsShown == true, 30, gone), "no result for the player who stayed: " + Describe(stays));
        var home = stays.Table!.GetHomePanel(awaySeat.HomePosition)!;
        Assert.True(home.IsExitShown);
        Assert.All(awaySeat.Pawns, p => Assert.False(p.Node.Active));
    }
}

/// <summary>The online table panel against the real backend: its fee list, the balance check and the way into a room.</summary>
public sealed class OnlineTablePanelTests : IAsyncLifetime
{
    private OnlineBackend _backend = null!;
    private NetClient _client = null!;

    public async Task InitializeAsync()
    {
        _backend = await OnlineBackend.StartAsync();
        _client = _backend.SignIn(out var profile);
        _client.Prefs.SetUserProfile(profile);
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _backend.DisposeAsync();
    }

    private OnlineGameSettingsController Panel => _client.Shell.OnlineTables;

    private static string RowText(Ludo.Engine.Nodes.Node row, string name) => row.Find(name)!.GetComponent<Ludo.Engine.Controls.Label>()!.Text;

    private bool ListFor(string lobby) => _client.Pump(() => Panel.RequestedLobby == lobby && Panel.itemList.Count > 0 && _client.Loop.DialogManager()!.DataLoaderDialog.Node.ActiveInHierarchy == false);

    [Fact]
    public void The_fee_list_is_sorted_a_fee_above_the_balance_is_refused_and_a_chosen_fee_finds_a_room()
    {
        _client.Loop.Services.Require<LobbyScreens>().OnlineTables!(4);
        Assert.True(ListFor("ONLINE_CLASSIC_4"), "no fee list for four players");
        Assert.True(Panel.ToggleFourPlayers.IsOn);
        Assert.Equal(new[] { 0.0, 5, 10, 25, 50, 100 }, Panel.LocalBetList.Select(r => r.BetAmt));
        Assert.Equal(("Free", "0"), (RowText(Panel.itemList[0], "TxtBetAmount"), RowText(Panel.itemList[0], "TxtWinAmount")));
        Assert.Equal("Entry: 5", RowText(Panel.itemList[1], "TxtBetAmount"));

        // Another mode asks again for the same player count; another count keeps the mode.
        _client.Loop.Input.Tap(Panel.ToggleOneGoti.Node);
        Assert.True(ListFor("ONLINE_QUICK_4"), "no fee list after the mode changed");
        _client.Loop.Input.Tap(Panel.ToggleTwoPlayers.Node);
        Assert.True(ListFor("ONLINE_QUICK_2"), "no fee list after the player count changed");

        // 100 welcome coins: the 100 table is allowed (equal to the balance), a fee above it is not.
        Panel.OnFeeChosen(new OnlineGameBetResModel { BetAmt = 100.5, WinAmt = 190 });
        Assert.Equal(OnlineGameSettingsController.InsufficientCoinText, _client.App.CurrentToast);
        Assert.True(Panel.IsShown);
        Assert.Null(_client.Prefs.GetTableInfo()?.LobbyName);
        // The shop opens in front of the panel; closed again, the panel is where it was.
        var shop = _client.Shell.Wallet.Shop;
        Assert.True(shop.Node.ActiveInHierarchy && shop.Node.Parent!.GetSiblingIndex() > Panel.Node.GetSiblingIndex(), "the shop is not in front of the panel");
        shop.HideDialog();
        _client.Step(1);

        var ten = Panel.itemList[Panel.LocalBetList.ToList().FindIndex(r => r.BetAmt == 10)];
        Assert.True(_client.Loop.Input.Tap(ten));
        Assert.True(_client.Pump(() => _client.Loop.Services.Get<LGameController>()?.JoinedRoom != null), "the table did not join a room");
        var table = _client.Prefs.GetTableInfo()!;
        Assert.Equal(("ONLINE_QUICK_2_10", "ONLINE_QUICK_10", 2, GameMode.QUICK, true), (table.LobbyName, table.RoomName, table.MaxPlayer, table.gameMode, table.IsSearchingEnable));
        var panel = _client.Loop.Services.Get<LGameController>()!.View.Matchmaking;
        Assert.True(panel.IsShown);
        Assert.Equal("QUICK > Entry Amount :10", panel.TxtGameConfig.Text);
        // The server's room timer for the filling public room reaches the panel's countdown.
        Assert.True(_client.Pump(() => System.Text.RegularExpressions.Regex.IsMatch(panel.TxtTimer.Text, "^[0-9]{2}:[0-9]{2}$")),
            "no room countdown while the table fills: '" + panel.TxtTimer.Text + "'");
        Assert.Equal(SearchingPlayer.SearchingName, panel.searchingPlayers[1].TxtName.Text);
        Assert.True(panel.searchingPlayers[1].IsEnableSearching);
    }
}
