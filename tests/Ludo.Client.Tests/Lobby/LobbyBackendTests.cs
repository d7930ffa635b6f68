/*
 * Runs a headless lobby client against a live backend started for each test, so that requests,
 * answers, polling and reconnection are exercised together. SignedIn connects a client, fetches a
 * one-time code and logs in; EnterLobby then loads the lobby scene and hands back its controller.
 * From there a test pumps until an answer has arrived, or steps the clock by a fixed time, and
 * checks what the lobby shows and which requests Sent finds in the client's log. The server and
 * the client list belong to one test instance, while the counter behind the mobile numbers is
 * shared by them all.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Controls;
using Ludo.Engine.Testing;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Games;
using Ludo.Server.Requests.Content;
using Ludo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Client.Tests.Lobby;

/// <summary>The lobby of a signed-in player against the reference backend on 127.0.0.1.</summary>
public sealed class LobbyBackendTests : IAsyncLifetime
{
    public const string NoticeText = "Tables close at midnight for a short update.";
    public const string ClassicRules = "Server rules for Classic.";

    /// <summary>
    /// Static because xUnit builds a new instance for each test: the counter carries on between
    /// them, so no two sign-ins in a run share a number. It starts between 10,000 and 89,999, which
    /// keeps the suffix at five digits.
    /// </summary>
    private static int s_mobile = Random.Shared.Next(10_000, 90_000);
    /// <summary>
    /// The values set here are the ones the tests expect back: 250 welcome coins become the balance
    /// text "250", and the notice and rules must arrive word for word.
    /// </summary>
    private readonly LoopbackServer _server = new(
        options => options.GameRules["CLASSIC"] = ClassicRules,
        services => services
            .Configure<AccountOptions>(o => o.WelcomeCoins = 250)
            .Configure<ContentSettings>(o => o.Notice = NoticeText));
    private readonly List<NetClient> _clients = new();

    /// <summary>
    /// The server must be listening before a test body runs. Starting it through Task.Run lets its
    /// continuations run on the thread pool, so blocking here does not hold up a context they would
    /// need. InitializeAsync is left with nothing to do.
    /// </summary>
    public LobbyBackendTests() => Task.Run(_server.StartAsync).GetAwaiter().GetResult();

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Clients go first, so that none is still connected when the server shuts down.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Builds a ten-digit number from the prefix and the incremented counter: a counter at 54321
    /// gives "9846054322". Interlocked keeps numbers distinct when tests run in parallel.
    /// </summary>
    private static string NewMobile() => "98460" + Interlocked.Increment(ref s_mobile).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A client signed in with a new number, still outside the lobby.</summary>
    private (NetClient Client, UserProfileModel Profile) SignedIn()
    {
        // The client is listed before anything can fail, so DisposeAsync releases it even when
        // sign-in stops at an assertion.
        var client = new NetClient(_server.Address);
        _clients.Add(client);
        client.Server.Connect(null, null);
        Assert.True(client.Pump(() => client.Server.ConnectionState == HubConnectionState.Connected), "the hub did not connect");
        var mobile = NewMobile();
        OtpResModel? otp = null;
        client.Rpc.GetOtp(new OtpReqModel { MobNo = mobile, OTPType = nameof(OtpType.Login) }, r => otp = r);
        Assert.True(client.Pump(() => otp is not null), "no OTP answer");
        UserProfileModel? profile = null;
        // The code can be read from the server only after the OTP answer has come, which is why
        // the previous step is awaited first. A refused login fails at once instead of waiting for
        // the pump to give up.
        client.Rpc.LoginUser(new LoginReqModel { MobNo = mobile, Pin = _server.LastCode(mobile) }, p => profile = p, () => Assert.Fail("login refused"));
        Assert.True(client.Pump(() => profile is not null), "not signed in");
        return (client, profile!);
    }

    /// <summary>
    /// The zero-length update lets the scene load without moving the clock, so timing tests can
    /// count their seconds from this call.
    /// </summary>
    private static LobbyController EnterLobby(NetClient client)
    {
        client.Loop.Scenes.Load(Constant.SCENE_LOBBY);
        client.Loop.Update(0);
        return client.Loop.Services.Get<LobbyController>()!;
    }

    /// <summary>
    /// Counts the log lines that name the request. The closing colons are part of the search, so a
    /// tag that merely begins with the same letters is not counted.
    /// </summary>
    private static int Sent(NetClient client, string tag) =>
        client.Lines.Count(l => l.Contains(":::LudoRpc." + tag + ":::", StringComparison.Ordinal));

    /// <summary>
    /// Checks that the node is shown before tapping, so a missing button is reported by name; the
    /// zero update then processes the tap without spending time.
    /// </summary>
    private static void Tap(NetClient client, string name)
    {
        var node = client.Loop.Shown(name);
        Assert.True(node is not null, $"{name} is not shown");
        client.Loop.Input.Tap(node!);
        client.Loop.Update(0);
    }

    [Fact]
    public void Entry_shows_the_account_asks_for_what_the_lobby_needs_and_opens_the_servers_notice()
    {
        var (client, profile) = SignedIn();
        var lobby = EnterLobby(client);

        Assert.True(client.Pump(() => lobby.TxtCoins.Text == "250"), "the balance never showed: " + lobby.TxtCoins.Text);
        Assert.Equal(profile.UName.ToShortner(10), lobby.TxtUsername.Text);
        var notice = client.Shell.Content.Notice;
        Assert.True(client.Pump(() => notice.IsShown), "the notice did not open");
        Assert.Equal((LobbyController.NoticeTitle, NoticeText), (notice.TxtTitle.Text, notice.TxtNotice.Text));
        Assert.False(client.App.IsShowNotice);
        // Exactly one of each: a second request for the same data on entry would fail here, as
        // would a missing one.
        foreach (var tag in new[] { "GET_USER_COIN_BALANCE", "GET_NOTICE", "GIFT_LIST", "GET_PROFILE" })
            Assert.Equal(1, Sent(client, tag));
        // Every answer came: nothing waits behind a loader.
        Assert.True(client.Pump(() => !client.Dialogs.DataLoaderDialog.IsShown && !client.Dialogs.LoaderDialog.IsShown));
        Assert.Equal("[]", client.Prefs.GetGiftListText());
        // The mobile number signed in with is verified, so no verification is asked for.
        Assert.Null(client.App.CurrentToast);
    }

    [Fact]
    public async Task Counts_are_asked_1_s_after_entry_then_every_15_s_stop_on_leaving_and_restart_on_return()
    {
        var (client, me) = SignedIn();
        var lobby = EnterLobby(client);

        // The steps straddle the first poll: 0.9 s is too early, and 1.1 s in total is just past
        // the 1 s mark.
        client.Step(0.9);
        Assert.Equal(0, Sent(client, "GET_ONLINE_PLAYERS"));
        client.Step(0.2);
        Assert.Equal(1, Sent(client, "GET_ONLINE_PLAYERS"));
        Assert.True(client.Pump(() => lobby.TxtClassicOnlinePlayers.Text == "Players: 0"));

        // Someone sits at a Classic table: the next poll shows them.
        using var peer = new PeerClient(_server.HttpAddress);
        await peer.StartAsync();
        var other = await peer.SignInAsync(_server, NewMobile(), "peer-device");
        var table = new TableInfoModel { LobbyName = "ONLINE_CLASSIC_2_10", MaxPlayer = 2, gameMode = GameMode.CLASSIC, Plugin = LoopbackServer.Plugin };
        await peer.SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom(table.LobbyName, Guid.NewGuid().ToString("N"), LoopbackServer.Plugin,
            RoomRequests.OptionsForTable(table, other, null), true));
        // The join must be confirmed before the clock moves on, otherwise the next poll could be
        // answered before the table has its player.
        await peer.NextAsync<RoomInfo>(NetworkConstent.Client.OnRoomJoined);

        // The second poll is due at 16 s, 1 s plus the 15 s interval. These steps bring the total
        // to 15.9 s, still one request, and then to 16.2 s, which makes two.
        client.Step(14.8);
        Assert.Equal(1, Sent(client, "GET_ONLINE_PLAYERS"));
        client.Step(0.3);
        Assert.Equal(2, Sent(client, "GET_ONLINE_PLAYERS"));
        Assert.True(client.Pump(() => lobby.TxtClassicOnlinePlayers.Text == "Players: 1"), lobby.TxtClassicOnlinePlayers.Text);
        Assert.Equal("Players: 0", lobby.TxtOneGotiOnlinePlayers.Text);

        // Away from the lobby, 31 s would have covered two more intervals, so an unchanged count
        // shows that polling has stopped.
        client.Loop.Scenes.Load(NetClient.HostScene);
        client.Step(31);
        Assert.Equal(2, Sent(client, "GET_ONLINE_PLAYERS"));

        // Returning starts the 1 s delay again; the time spent in the other scene does not count
        // towards it.
        EnterLobby(client);
        client.Step(0.9);
        Assert.Equal(2, Sent(client, "GET_ONLINE_PLAYERS"));
        client.Step(0.2);
        Assert.Equal(3, Sent(client, "GET_ONLINE_PLAYERS"));
        Assert.NotNull(me.UserId);
    }

    [Fact]
    public void Returning_to_the_foreground_with_the_connection_closed_reconnects_binds_the_user_and_refreshes_the_profile()
    {
        var (client, _) = SignedIn();
        var lobby = EnterLobby(client);
        // Waits for the entry's own profile request to finish. Its loader would otherwise still be
        // up and spoil the check that a resume while connected shows none.
        Assert.True(client.Pump(() => Sent(client, "GET_PROFILE") == 1 && !client.Dialogs.LoaderDialog.IsShown));

        // Connected: the check does nothing.
        client.App.OnResume();
        Assert.False(client.Dialogs.LoaderDialog.IsShown);

        var closed = false;
        client.Server.Disconnect(() => closed = true);
        Assert.True(client.Pump(() => closed), "the connection did not close");
        client.App.OnResume();
        Assert.True(client.Pump(() => client.Server.ConnectionState == HubConnectionState.Connected), "no reconnection");
        // Both the reconnect check and the connection-state handler bind the user and refresh the profile.
        Assert.True(client.Pump(() => Sent(client, "GET_PROFILE") >= 2 && !client.Dialogs.LoaderDialog.IsShown), "the profile was not refreshed");
        Assert.Contains(client.Lines, l => l.Contains(":::ConnectUser::", StringComparison.Ordinal));
        // Reconnecting leaves the lobby in place: the same controller is still registered.
        Assert.Same(lobby, client.Loop.Services.Get<LobbyController>());
    }

    [Fact]
    public async Task Settings_show_the_servers_rules_and_history_rows_come_in_the_servers_order_with_its_strings()
    {
        var (client, me) = SignedIn();
        var lobby = EnterLobby(client);
        // The notice opens on entry and would lie over the lobby, so it is awaited and closed
        // before the buttons are tapped.
        Assert.True(client.Pump(() => client.Shell.Content.Notice.IsShown));
        client.Shell.Content.Notice.HideDialog();
        client.CompleteProfile();

        Tap(client, "BtnSettings");
        Assert.True(client.Pump(() => lobby.SettingsDialog.classicRules == ClassicRules), "the server's rules never arrived");
        client.Step(0.5);
        Tap(client, "BtnGameRules");
        client.Step(0.5);
        Assert.Equal(ClassicRules, lobby.RulesPanel.TxtRules.Text);
        lobby.RulesPanel.HideDialog();
        lobby.SettingsDialog.HideDialog();
        client.Step(0.5);

        var start = new DateTimeOffset(2026, 3, 1, 18, 0, 0, TimeSpan.Zero);
        var user = long.Parse(me.UserId!, System.Globalization.CultureInfo.InvariantCulture);
        var database = _server.Running.Services.GetRequiredService<Database>();
        // The games are written straight to the server's database and committed before the history
        // is requested, so the client's request finds all three.
        await using (var unit = await database.BeginAsync())
        {
            // Bets are stored as 1000, 2000 and 3000 and come back as 10, 20 and 30, one hour
            // apart, so the order of the rows can be told from the bet alone.
            for (int i = 0; i < 3; i++)
                await GameRecords.RecordAsync(unit, new GameResult("g" + i, "room" + i, user, GameType.ONLINE, GameMode.CLASSIC, 2,
                    (i + 1) * 1000, 1, (i + 1) * 1900, start.AddHours(i), start.AddHours(i).AddMinutes(12)));
            await unit.CommitAsync();
        }

        var history = lobby.GameDetailsDialog;
        history.InitDialog(GameWinType.TWO_PLAYER);
        Assert.Equal("2 Player Win", history.TxtTitle.Text);
        Assert.True(client.Pump(() => history.Rows.Count == 3), "no history");
        client.Step(0.5);
        var shown = history.ContentGameDetails.Cells.Where(c => c.ActiveInHierarchy)
            .Select(c => c.GetComponent<ItemGameDetail>()!)
            .Select(r => (r.TxtDate.Text, r.TxtGameBet.Text, r.TxtWinRank.Text, r.TxtWinAmount.Text)).ToList();
        // Compares the visible cells with the received rows field by field, a null string counting
        // as empty text, so the client may neither reorder nor reformat them.
        Assert.Equal(history.Rows.Select(r => (r.Date ?? "", r.Bet ?? "", r.WinRank ?? "", r.WinAmt ?? "")), shown);
        Assert.Equal(3, shown.Count);
        // Newest first, as the server lists them.
        Assert.Equal(["30", "20", "10"], history.Rows.Select(r => r.Bet!.Split('.')[0]));
        Assert.False(history.TxtEmpty.Node.ActiveInHierarchy);

        history.InitDialog(GameWinType.PRIVATE);
        Assert.Equal("Private Game Win", history.TxtTitle.Text);
        // The count of two includes the earlier two-player request. Waiting for the loader as well
        // makes sure the empty list is the server's answer and not a list still being loaded.
        Assert.True(client.Pump(() => Sent(client, "GET_GAME_WIN_DETAILS") == 2 && !client.Dialogs.DataLoaderDialog.IsShown));
        Assert.Empty(history.Rows);
        Assert.True(history.TxtEmpty.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Back_from_a_local_game_a_player_is_online_and_bound_again_and_a_guest_stays_offline()
    {
        var (client, _) = SignedIn();
        // A local game switched offline mode on, which closed the connection.
        client.App.SetOfflineMode(true);
        Assert.True(client.Pump(() => client.Server.ConnectionState == HubConnectionState.Closed), "offline mode kept the connection");
        var lobby = EnterLobby(client);
        // Entering the lobby as a registered player is what switches offline mode off and starts
        // the reconnection.
        Assert.False(client.App.IsOfflineMode);
        Assert.True(client.Pump(() => client.Server.ConnectionState == HubConnectionState.Connected), "no reconnection");
        Assert.True(client.Pump(() => Sent(client, "GET_PROFILE") >= 1 && !client.Dialogs.LoaderDialog.IsShown), "the profile was not refreshed");
        Assert.Equal(1, Sent(client, "GET_USER_COIN_BALANCE"));
        Assert.Equal("250", lobby.TxtCoins.Text);

        var guest = new NetClient(_server.Address);
        _clients.Add(guest);
        guest.Prefs.SetUserProfile(GuestProfile.Create());
        guest.App.SetOfflineMode(true);
        EnterLobby(guest);
        // Twenty seconds would cover the polls due at 1 s and 16 s. A guest must send neither, and
        // the state Initial shows that no connection was even tried.
        guest.Step(20);
        Assert.True(guest.App.IsOfflineMode);
        Assert.Equal(HubConnectionState.Initial, guest.Server.ConnectionState);
        Assert.DoesNotContain(guest.Lines, l => l.Contains(":::LudoRpc.", StringComparison.Ordinal));
        Assert.False(guest.Dialogs.LoaderDialog.IsShown);
    }
}
