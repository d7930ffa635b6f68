/*
 * Runs the client's hub connection, sign-in, rooms, events and HTTP posts against a backend
 * started in the same process. The constructor starts a LoopbackServer and builds one NetClient
 * for it. A test then usually calls Connect, SignIn and, where it needs a room, CreateOrJoin, in
 * that order, because each step relies on the one before. Nothing reaches the client's callbacks
 * unless its loop is driven, so tests wait through Pump, StepUntil or Sentinel rather than by
 * sleeping. A PeerClient stands in where a test has to watch or send raw hub messages from a
 * second device.
 */
using System.Diagnostics;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Protocol;
using Ludo.Server.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Client.Tests.Net;

/// <summary>The client's server link against the reference backend on 127.0.0.1 through the official hub client.</summary>
public sealed class LoopbackTests : IAsyncLifetime
{
    /// <summary>
    /// Static, so that the tests of this class draw from one counter. The start lies between 10000
    /// and 89999, which keeps the suffix at five digits for at least ten thousand numbers.
    /// </summary>
    private static int s_mobile = Random.Shared.Next(10_000, 90_000);
    private readonly LoopbackServer _server = new();
    private NetClient _client = null!;

    // Made in the constructor, not in InitializeAsync: the client's log capture must belong to the test's own flow.
    public LoopbackTests()
    {
        // The constructor cannot await, so it blocks. Task.Run starts the server away from any
        // synchronization context of the test thread, where a continuation waiting for the blocked
        // thread would hang.
        Task.Run(_server.StartAsync).GetAwaiter().GetResult();
        _client = new NetClient(_server.Address);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Disposes whichever client is current, since some tests replace the constructor's one. The
    /// client goes before the server, so it does not see the shutdown as a dropped connection; the
    /// server then removes its data folder.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Gives a fresh ten-digit number per call: with the counter at 12345 the next one is
    /// 9845012346. The atomic increment keeps numbers distinct, so two sign-ins share an account
    /// only when a test passes the same number twice.
    /// </summary>
    private static string NewMobile() => "98450" + Interlocked.Increment(ref s_mobile).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Connect only begins the work; the state changes while the client's loop is pumped, so the
    /// assertion on Pump is what makes the connection usable for the caller.
    /// </summary>
    private void Connect(NetClient client)
    {
        client.Server.Connect(null, null);
        Assert.True(client.Pump(() => client.Server.ConnectionState == HubConnectionState.Connected), "the hub did not connect");
    }

    /// <summary>
    /// Needs a connected client. It asks for a one-time password, waits for the answer so that the
    /// text is already in the server's outbox, reads the code from there and logs in with it. The
    /// code is returned so that a caller can search the log for it.
    /// </summary>
    private (UserProfileModel Profile, string Code) SignIn(NetClient client, string mobile)
    {
        OtpResModel? otp = null;
        client.Rpc.GetOtp(new OtpReqModel { MobNo = mobile, OTPType = nameof(OtpType.Login) }, r => otp = r);
        Assert.True(client.Pump(() => otp is not null), "no OTP answer");
        var code = _server.LastCode(mobile);
        UserProfileModel? profile = null;
        client.Rpc.LoginUser(new LoginReqModel { MobNo = mobile, Pin = code }, p => profile = p, () => Assert.Fail("login refused"));
        Assert.True(client.Pump(() => profile is not null), "the user was not announced");
        return (profile!, code);
    }

    /// <summary>
    /// Checks both what sign-in leaves behind (stored profile, unchanged scene, hidden loader) and
    /// what it must not leave in the log.
    /// </summary>
    [Fact]
    public void Signing_in_stores_the_profile_announces_the_user_asks_for_a_running_game_and_logs_no_secret()
    {
        Connect(_client);
        var mobile = NewMobile();
        var (profile, code) = SignIn(_client, mobile);

        var stored = _client.Prefs.GetUserProfile()!;
        Assert.Equal((profile.UserId, UserType.Registered), (stored.UserId, stored.userType));
        // Has to hold before the log search below: every line contains the empty string, so an
        // empty Guid would make that search fail for the wrong reason.
        Assert.False(string.IsNullOrEmpty(stored.Guid));
        // Sign-in completion asks for a running game; with none the scene stays.
        Assert.True(_client.Pump(() => _client.Lines.Any(l => l.Contains(":::CURRENT_GAME:::", StringComparison.Ordinal))));
        Assert.Equal(NetClient.HostScene, _client.Scene);
        Assert.False(_client.Dialogs.LoaderDialog.IsShown);

        // Shows that the login request was logged at all, with its Pin blanked. Without this the
        // next assertion would also pass on a log that had left the request out.
        Assert.Contains(_client.Lines, l => l.Contains("LudoRpc.LOGIN_USER", StringComparison.Ordinal) && l.Contains("\"Pin\":\"\"", StringComparison.Ordinal));
        Assert.DoesNotContain(_client.Lines, l => l.Contains(code, StringComparison.Ordinal) || l.Contains(stored.Guid!, StringComparison.Ordinal));
    }

    /// <summary>
    /// Tries a random join and, when that is refused, creates a room from the refusal callback. It
    /// fails if the random join succeeds, so call it only while the lobby has no open room; each
    /// test starts its own server, which gives it an empty lobby.
    /// </summary>
    private RoomInfo CreateOrJoin(TableInfoModel table)
    {
        RoomInfo? joined = null;
        var fellBack = false;
        _client.Server.JoinGame(table, GameJoinMode.RandomJoin, r => joined = r, _ =>
        {
            fellBack = true;
            // The new name is written into the caller's own table object and stays there after the
            // return, so a later join with the same object carries it too.
            table.RoomName = Guid.NewGuid().ToString("N");
            _client.Server.JoinGame(table, GameJoinMode.CreateAndJoin, r => joined = r, f => Assert.Fail("create failed: " + f?.Msg), true);
        }, true);
        Assert.True(_client.Pump(() => joined is not null), "no room");
        Assert.True(fellBack, "a random join found a room in an empty lobby");
        return joined!;
    }

    /// <summary>
    /// Follows one room through its life with the real client on one side and a raw peer on the
    /// other, so each message can be checked both as sent on the hub and as handed to the table.
    /// </summary>
    [Fact]
    public async Task Random_join_falls_back_to_create_then_events_and_broadcasts_go_both_ways_in_the_active_room_and_leave_clears_it()
    {
        Connect(_client);
        var (me, _) = SignIn(_client, NewMobile());
        var table = new TableInfoModel { LobbyName = "ONLINE_CLASSIC_2_10", MaxPlayer = 2, Plugin = LoopbackServer.Plugin };
        var room = CreateOrJoin(table);
        Assert.Equal(room.RoomId, _client.Server.ActiveRoom.RoomId);
        var (channel, seen) = _client.OpenEventChannel(room);

        channel.InitGame();
        Assert.True(_client.Pump(() => seen.Methods.Contains(nameof(ILGameTable.SetPlayerPosition))));
        // The server plug-in answers GAME_INIT with the seats 3, 1, 2. Finding 1, 2, 3 here shows
        // that the client orders them before the table gets them.
        Assert.Equal([1, 2, 3], seen.Last<List<PlayerPositionModel>>(nameof(ILGameTable.SetPlayerPosition)).Select(p => p.Pos));

        using var peer = new PeerClient(_server.HttpAddress);
        await peer.StartAsync();
        var other = await peer.SignInAsync(_server, NewMobile(), "peer-device");
        // The same lobby and plug-in as the client's table, so the random join can land in the
        // room that is already waiting there; the assertion on the room id confirms it.
        await peer.SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinRandomRoom(table.LobbyName, null, LoopbackServer.Plugin,
            RoomRequests.OptionsForTable(table, other, null), true));
        var peerRoom = await peer.NextAsync<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        Assert.Equal(room.RoomId, peerRoom.RoomId);

        // Mine out: every seat hears the roll; my table gets it as letters.
        channel.OnDiceRoll(6);
        // The plug-in sends its roll response to every seat, the roller included. The peer reads
        // the message as it travels, under method "108" and with the plain number 6.
        var heard = await peer.NextAsync<BaseDataModel>(NetworkConstent.Client.EventResponse, e => e.Method == "108");
        Assert.Equal(6, heard.GetData<DiceRollData>()!.DiceNumber);
        Assert.True(_client.Pump(() => seen.Methods.Contains(nameof(ILGameTable.OnDiceRollResponse))));
        var mine = seen.Last<DiceRollData>(nameof(ILGameTable.OnDiceRollResponse));
        // The client's channel has turned the number into text whose length is the value: a roll
        // of 6 arrives with DiceNumber 0 and a DNumber of six letters.
        Assert.Equal((me.UserId, 0, 6), (mine.UserId, mine.DiceNumber, mine.DNumber!.Length));

        // Theirs in, and a chat line each way.
        await peer.SendAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.EVENT, peerRoom, "8", EventMaps.DiceRoll(other.UserId, 2)));
        await peer.SendAsync(NetworkConstent.PublicBroadcast, EnvelopeExtensions.CreateBroadcast(peerRoom, BroadcastMethods.ChatMessage, new ChatModel { UserId = other.UserId, Message = "hello" }));
        // Waits for both effects without assuming which comes first. The count is two because my
        // own roll was recorded earlier, so the last recorded roll below is the peer's.
        Assert.True(_client.Pump(() => seen.Methods.Contains(nameof(ILGameTable.ShowChatMessage))
            && seen.Calls.Count(c => c.Method == nameof(ILGameTable.OnDiceRollResponse)) == 2));
        Assert.Equal((other.UserId, 2), (seen.Last<DiceRollData>(nameof(ILGameTable.OnDiceRollResponse)).UserId, seen.Last<DiceRollData>(nameof(ILGameTable.OnDiceRollResponse)).DNumber!.Length));
        Assert.Equal("hello", HubJson.Deserialize<ChatModel>(seen.Last<string>(nameof(ILGameTable.ShowChatMessage)))!.Message);
        channel.SendMessage(new ChatModel { UserId = me.UserId, Message = "hi back" });
        // NextAsync drops what does not match, so filtering on the sender passes over any
        // broadcast that is not mine.
        var chat = await peer.NextAsync<BroadcastDataModel>(NetworkConstent.Client.OnPublicBroadcast, b => b.GetData<ChatModel>()?.UserId == me.UserId);
        Assert.Equal("hi back", chat.GetData<ChatModel>()!.Message);

        // Once the table follows another room, this room's events no longer reach it.
        channel.SetActiveRoom(new RoomInfo { RoomId = "another" });
        await peer.SendAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.EVENT, peerRoom, "8", EventMaps.DiceRoll(other.UserId, 5)));
        // Hearing its own 5 come back proves that the server has handled the roll and sent it out.
        // Checking the client before this point would prove nothing, as the event might still be
        // on its way.
        await peer.NextAsync<BaseDataModel>(NetworkConstent.Client.EventResponse, e => e.Method == "108" && e.GetData<DiceRollData>()!.DiceNumber == 5);
        // A further answered request on the client's connection gives the roll time to arrive if
        // it were going to. Only then does an unchanged count of two mean that the channel held it
        // back.
        Assert.True(_client.Sentinel(me.UserId), "no answer to the sentinel");
        Assert.Equal(2, seen.Calls.Count(c => c.Method == nameof(ILGameTable.OnDiceRollResponse)));

        RoomInfo? left = null;
        _client.Server.LeaveRoom(r => left = r);
        Assert.True(_client.Pump(() => left is not null));
        // ActiveRoom is still an object after leaving; it is its ids that become null.
        Assert.Equal((null, null), (_client.Server.ActiveRoom.LobbyId, _client.Server.ActiveRoom.RoomId));
    }

    /// <summary>
    /// Guards against state shared across the process: two complete clients must keep separate
    /// profiles and managers, yet still meet in one room on the server.
    /// </summary>
    [Fact]
    public void Two_clients_in_one_process_sign_in_as_different_users_and_hear_each_other_in_one_room()
    {
        using var second = new NetClient(_server.Address);
        Connect(_client);
        Connect(second);
        var (me, _) = SignIn(_client, NewMobile());
        var (other, _) = SignIn(second, NewMobile());

        // Each application kept its own store and managers.
        Assert.NotEqual(me.UserId, other.UserId);
        Assert.Equal(me.UserId, _client.Prefs.GetUserProfile()!.UserId);
        Assert.Equal(other.UserId, second.Prefs.GetUserProfile()!.UserId);
        Assert.NotSame(_client.Loop.ServerManager(), second.Loop.ServerManager());

        var table = new TableInfoModel { LobbyName = "ONLINE_CLASSIC_2_30", MaxPlayer = 2, Plugin = LoopbackServer.Plugin };
        var room = CreateOrJoin(table);
        RoomInfo? joined = null;
        // This join has no fallback to creating, so it succeeds only by finding the room the first
        // client made; a refusal fails the test.
        second.Server.JoinGame(table, GameJoinMode.RandomJoin, r => joined = r, f => Assert.Fail("join failed: " + f?.Msg), true);
        Assert.True(second.Pump(() => joined is not null), "the second client found no room");
        Assert.Equal(room.RoomId, joined!.RoomId);
        var (_, mine) = _client.OpenEventChannel(room);
        var (_, theirs) = second.OpenEventChannel(joined);

        second.Events.OnDiceRoll(4);
        // Matches on the roller's id as well as the method, so only the second client's roll
        // counts for either table.
        bool Heard(RecordingTable t) => t.Calls.Any(c => c.Method == nameof(ILGameTable.OnDiceRollResponse) && ((DiceRollData)c.Arg!).UserId == other.UserId);
        // Each Pump drives one client's loop, so the two tables are waited for one after the
        // other.
        Assert.True(second.Pump(() => Heard(theirs)), "the roller's own table did not hear the roll");
        Assert.True(_client.Pump(() => Heard(mine)), "the other client's table did not hear the roll");
        Assert.Equal(4, mine.Last<DiceRollData>(nameof(ILGameTable.OnDiceRollResponse)).DNumber!.Length);
    }

    /// <summary>
    /// Closes the connection from the client's side and lets the reconnect timer bring it back,
    /// then repeats the steps a table takes to get its place again.
    /// </summary>
    [Fact]
    public void A_dropped_connection_comes_back_on_the_reconnect_timer_and_the_table_rejoins_its_room()
    {
        Connect(_client);
        var (me, _) = SignIn(_client, NewMobile());
        var room = CreateOrJoin(new TableInfoModel { LobbyName = "ONLINE_CLASSIC_4_5", Plugin = LoopbackServer.Plugin });
        var reconnected = 0;
        // A named local function, so that the finally block removes the same handler that was
        // added, even when an assertion fails in between.
        void OnReconnected() => reconnected++;
        _client.Server.ReconnectedToServer += OnReconnected;
        try
        {
            _client.Server.Disconnect(null);
            Assert.True(_client.Pump(() => _client.Server.IsDisconnected));
            Assert.Equal("Disconnected from server!", _client.App.CurrentToast);

            // The first attempt comes 1 s after the close, the next 5 s later: time for one retry if the first is refused.
            Assert.True(_client.StepUntil(() => reconnected == 1, SignalRConnection.ReconnectFirstDelay + SignalRConnection.ReconnectInterval + 1), "the timer did not reconnect");
            Assert.Equal(HubConnectionState.Connected, _client.Server.ConnectionState);
            // The drop's toast goes with the drop.
            Assert.Null(_client.App.CurrentToast);

            // What the table does on ReconnectedToServer: announce again, rejoin, sync.
            var announced = false;
            _client.Server.ConnectUser(me.UserId, () => announced = true, () => Assert.Fail("announce refused"));
            Assert.True(_client.Pump(() => announced));
            RoomInfo? back = null;
            _client.Server.ReJoinRoom(room, r => back = r, f => Assert.Fail("rejoin failed: " + f?.Msg));
            Assert.True(_client.Pump(() => back is not null));
            Assert.Equal(room.RoomId, back!.RoomId);
            Assert.Equal(room.RoomId, _client.Server.ActiveRoom.RoomId);
            // Still one at the end: announcing the user and rejoining the room must not raise the
            // event again.
            Assert.Equal(1, reconnected);
        }
        finally
        {
            _client.Server.ReconnectedToServer -= OnReconnected;
        }
    }

    /// <summary>
    /// A closed connection can still act late. This test plays that late step by hand on the old
    /// connection and checks that the new one does not take it for its own.
    /// </summary>
    [Fact]
    public void A_reconnect_loop_left_by_a_closed_connection_leaves_the_next_connection_alone()
    {
        Connect(_client);
        var hub = Assert.IsType<SignalRHubTransport>(_client.Server.HubConnection);
        // Keeps hold of the connection about to be closed, so that the late reconnect can be
        // applied to it once the client has connected again.
        var closed = hub.Connection;
        _client.Server.Disconnect(null);
        Assert.True(_client.Pump(() => _client.Server.IsDisconnected));
        Connect(_client);

        // What the official client's WebSocket reconnect loop does when it wakes from its 2 s wait after that close
        // (it does not look at the stop): it moves its connection from Connected to Reconnecting.
        Microsoft.AspNet.SignalR.Client.ConnectionExtensions.EnsureReconnecting(closed);
        // Checks three levels in turn: the state of the live connection, a request answered over
        // it, and the state the client reports to the game.
        Assert.Equal(Microsoft.AspNet.SignalR.Client.ConnectionState.Connected, hub.Connection.State);
        Assert.True(_client.Sentinel(null), "no answer on the new connection");
        Assert.Equal(HubConnectionState.Connected, _client.Server.ConnectionState);
    }

    /// <summary>
    /// A restarted backend (or, in a cluster, the node that takes over from a dead one) cannot resume the old
    /// connections and refuses their reconnect (400 here: it cannot read the old message cursor; 404 from a node
    /// that never had the connection). The official client would go on asking until the disconnect timeout, here
    /// far longer than the wait: only giving up on the refusal brings a new connection within it.
    /// </summary>
    [Fact]
    public async Task A_reconnect_the_restarted_server_refuses_gives_up_at_once_and_a_new_connection_takes_its_place()
    {
        // LoopbackServer sets a disconnect timeout of 6 s through Configure. PostConfigure runs
        // after all Configure calls, so 600 s wins whatever the order of registration.
        await using var server = new LoopbackServer(services: s => s.PostConfigure<ClassicSignalROptions>(o => o.DisconnectTimeoutSeconds = 600));
        await server.StartAsync();
        using var client = new NetClient(server.Address);
        Connect(client);
        var hub = Assert.IsType<SignalRHubTransport>(client.Server.HubConnection);
        var first = hub.Connection;
        var states = new List<HubConnectionState>();
        client.Server.ConnectionStateChanged += (_, _, now) => states.Add(now);
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Errors are gathered only for the failure message below; the states are asserted on as
        // well.
        hub.Error += e => errors.Enqueue(e.Message);

        // The restart keeps the port and the data folder, because both are fixed when the
        // LoopbackServer object is made, so the client finds the new server at the address it
        // already has.
        await server.StopAsync();
        await server.StartAsync();
        // Being connected is not enough: until the client notices the stop it still reports
        // Connected on the first connection. Requiring a different connection object rules that
        // moment out.
        Assert.True(client.StepUntil(() => client.Server.ConnectionState == HubConnectionState.Connected && !ReferenceEquals(hub.Connection, first), 60, 60),
            "no new connection; states: " + string.Join(", ", states) + " errors: " + string.Join(" | ", errors.Take(5)));
        // The recorded states must begin with the hub client's own attempt to resume and include
        // the point where it is given up; a new connection without Closed in between would mean
        // another path was taken.
        Assert.Equal(HubConnectionState.Reconnecting, states[0]);
        Assert.Contains(HubConnectionState.Closed, states);
        Assert.True(client.Sentinel(null), "no answer on the new connection");
    }

    /// <summary>
    /// Covers the queue of waiting requests: a repeated request is held once, reconnecting does not
    /// empty the queue, and the next request sends what waited.
    /// </summary>
    [Fact]
    public async Task Requests_made_while_the_backend_is_down_wait_and_go_out_once_after_it_is_back()
    {
        Connect(_client);
        SignIn(_client, NewMobile());
        var answers = new List<string?>();
        // Notes the method of each answer and then passes it on to RpcResponse, so the request
        // client still handles it. Attached after sign-in, so the login answers are not counted.
        _client.Server.AttachRpc(e =>
        {
            answers.Add(e.Method);
            _client.Rpc.RpcResponse(e);
        });

        await _server.StopAsync();
        // The hub client first retries the dropped transport itself (Reconnecting), then gives up (Closed).
        Assert.True(_client.Pump(() => _client.Server.ConnectionState != HubConnectionState.Connected), "the client did not see the stop");
        _client.Rpc.GetUserData(_client.Prefs.GetUserProfile()!.UserId, null);
        _client.Rpc.GetUserData(_client.Prefs.GetUserProfile()!.UserId, null);
        // The same request was made twice while the connection was down, and only one entry waits.
        Assert.Single(_client.Rpc.RpcRequestsList);

        await _server.StartAsync();
        Assert.True(_client.StepUntil(() => _client.Server.ConnectionState == HubConnectionState.Connected, 60, 50), "the client did not come back");
        // Reconnecting alone sends nothing; the next request flushes the waiting one first.
        Assert.Single(_client.Rpc.RpcRequestsList);
        _client.Rpc.GetContactUsData();
        // Checked without pumping in between: the waiting request has left the queue by the time
        // the new call returns.
        Assert.Empty(_client.Rpc.RpcRequestsList);
        Assert.True(_client.Pump(() => answers.Contains(RPC.GET_CONTACT_US_DATA)));
        // One more answered request before counting, so that a second profile answer, had the
        // request gone out twice, would have had time to show up.
        Assert.True(_client.Sentinel(_client.Prefs.GetUserProfile()!.UserId), "no answer to the sentinel");
        Assert.Equal(1, answers.Count(a => a == RPC.GET_PROFILE));
        Assert.Equal(_server.HttpAddress + "/", _client.Prefs.GetContactUsData().BaseUrl);
    }

    /// <summary>
    /// The same number signs in from a second device. A client outside the sign-in scene must lose
    /// its profile and be sent there; one already in that scene must keep its profile.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_sign_in_elsewhere_signs_this_client_out_unless_the_sign_in_scene_is_open(bool signInSceneOpen)
    {
        // The starting scene is chosen when the client is made, so the constructor's client is
        // replaced. It is disposed first because DisposeAsync only sees the new one.
        _client.Dispose();
        _client = new NetClient(_server.Address, startInLogin: signInSceneOpen);
        Connect(_client);
        var mobile = NewMobile();
        SignIn(_client, mobile);
        _client.Loop.Update(0);
        Assert.NotNull(_client.Prefs.GetUserProfile());

        using var tablet = new PeerClient(_server.HttpAddress);
        await tablet.StartAsync();
        await tablet.SignInAsync(_server, mobile, "tablet");
        var logout = _client.Pump(() => _client.Lines.Any(l => l.Contains(":::LOGOUT:::", StringComparison.Ordinal)));
        Assert.True(logout, "no n_logout arrived");
        _client.Loop.Update(0);

        // Both cases end in the sign-in scene, so the scene alone does not tell them apart; the
        // stored profile does.
        if (signInSceneOpen)
        {
            Assert.Equal(Constant.SCENE_LOGIN, _client.Scene);
            Assert.NotNull(_client.Prefs.GetUserProfile());
        }
        else
        {
            Assert.Equal(Constant.SCENE_LOGIN, _client.Scene);
            Assert.Null(_client.Prefs.GetUserProfile());
            Assert.False(string.IsNullOrEmpty(_client.App.CurrentToast));
        }
    }

    [Fact]
    public void The_start_up_authorisation_and_the_device_report_are_form_posts_answered_on_the_main_loop()
    {
        Connect(_client);
        SignIn(_client, NewMobile());
        _client.Rpc.BackendAddress = _server.HttpAddress;
        RpcResponseModel? answer = null;
        string? failure = null;
        _client.Rpc.CheckForMaintenanceAndUpdateApi((a, _) => answer = a, e => failure = e);
        // Either callback ends the wait, so a failure is reported with its text at once instead of
        // as a timeout.
        Assert.True(_client.Pump(() => answer is not null || failure is not null));
        Assert.Null(failure);
        Assert.True(answer!.Status);

        // A backend that is not there: the failure callback, on the main loop.
        _client.Rpc.BackendAddress = "http://127.0.0.1:1";
        // Cleared so that the successful answer from the first call cannot pass for an answer to
        // this one.
        answer = null;
        var thread = -1;
        _client.Rpc.CheckForMaintenanceAndUpdateApi((a, _) => answer = a, e =>
        {
            failure = e;
            thread = Environment.CurrentManagedThreadId;
        });
        Assert.True(_client.Pump(() => failure is not null));
        Assert.Null(answer);
        // The test does not await, so it stays on the thread that pumps the loop. Equal ids show
        // that the callback ran there and not on a network thread; the initial -1 matches no
        // managed thread.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    /// <summary>
    /// Plays an application restart: the server keeps the seat while the first client goes away,
    /// and a second sign-in with the same number must lead back to it.
    /// </summary>
    [Fact]
    public void Signing_in_again_while_holding_a_place_in_a_room_opens_the_game_scene_to_rejoin_it()
    {
        Connect(_client);
        var mobile = NewMobile();
        SignIn(_client, mobile);
        var room = CreateOrJoin(new TableInfoModel { LobbyName = "ONLINE_CLASSIC_2_20", MaxPlayer = 2, BetAmount = 20, Plugin = LoopbackServer.Plugin });

        // The application starts again on the same device: a new client, the place in the room kept meanwhile.
        _client.Dispose();
        _client = new NetClient(_server.Address);
        Connect(_client);
        SignIn(_client, mobile);

        Assert.True(_client.Pump(() => _client.Scene == Constant.SCENE_GAME), "the game scene did not open");
        // The new client has joined nothing itself, so these values were stored as a result of
        // signing in. They must match the room and the table the first client created.
        var table = _client.Prefs.GetTableInfo()!;
        Assert.Equal((room.RoomId, room.LobbyId, true, GameType.ONLINE, 2, 20.0),
            (table.RoomId, table.LobbyId, table.IsJoinRoom, table.gameType, table.MaxPlayer, table.BetAmount));
    }
}
