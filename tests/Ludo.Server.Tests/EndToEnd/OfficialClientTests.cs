/*
 * Drives the whole server through the classic SignalR client: connecting, rooms, events, chat,
 * requests and sign-in. Each test case gets a server of its own on a free port, with an echo
 * handler and a recording room plugin added so that a test can see what reached the server side.
 * GameClient seals outgoing payloads and puts incoming calls, decrypted and named, into one queue;
 * Next takes them out one by one and fails on an unexpected name. A test is therefore a strict
 * script: the calls a client receives have to be read in the order they arrive.
 */
using System.Threading.Channels;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Ludo.Server.Rooms;
using Ludo.Server.Sessions;
using Ludo.Server.Tests.Support;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.AspNet.SignalR.Client.Transports;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.EndToEnd;

/// <summary>The official classic client, as the game uses it, against the whole server on 127.0.0.1.</summary>
public sealed class OfficialClientTests : IAsyncLifetime
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Named by a new GUID so that servers of test classes running in parallel don't share a
    /// database.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Plugins the server created, in order. The factory adds to the list from server threads while
    /// the test reads it, so both sides lock the list itself.
    /// </summary>
    private readonly List<RecordingPlugin> _plugins = [];
    private RunningServer _server = null!;
    private HubPayload _payload = null!;

    public async Task InitializeAsync()
    {
        // The callback adds just the two test parts. The account requests are not registered here,
        // yet tests below use them, so StartAsync brings them along.
        _server = await LudoServer.StartAsync(
            new LudoServerOptions { Key = ServerHarness.Key, Data = _data, Urls = "http://127.0.0.1:0" },
            services => services
                .AddRequestHandler<EchoHandler>()
                .AddRoomPlugin(RecordingPlugin.Name, (_, _) =>
                {
                    // A new plugin for each call of the factory, so the number of entries in the
                    // list tells how many rooms asked for one.
                    var plugin = new RecordingPlugin();
                    lock (_plugins)
                    {
                        _plugins.Add(plugin);
                    }
                    return plugin;
                }));
        // Built with the server's own key; with a different one neither side could read the
        // other's payloads.
        _payload = new HubPayload(new Encrypt(ServerHarness.Key));
    }

    public async Task DisposeAsync()
    {
        // Stopping the server releases its database files, which has to come before the folder is
        // deleted.
        await _server.DisposeAsync();
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Sends the request data back and puts the user id in the message, so a test can see which
    /// user the server took the caller for. The id comes from the request context and not from the
    /// data.
    /// </summary>
    private sealed class EchoHandler : IRequestHandler
    {
        public string Name => "echo";
        public RequestAccess Access => RequestAccess.User;
        public Task<RequestResult> HandleAsync(RequestContext context) => Task.FromResult(RequestResult.Ok(context.Data, context.UserId));
    }

    /// <summary>One game client: the "Event" proxy with the nine client methods, each payload decrypted.</summary>
    private sealed class GameClient : IDisposable
    {
        private readonly HubPayload _payload;
        /// <summary>
        /// A single queue for the nine methods keeps their arrival order, which Next relies on. The
        /// name travels with the payload so that Next can tell which method delivered it.
        /// </summary>
        private readonly Channel<(string Method, string Json)> _received = Channel.CreateUnbounded<(string, string)>();

        public GameClient(string address, HubPayload payload)
        {
            _payload = payload;
            // The game's address form: server address followed by "//signalr".
            Connection = new HubConnection(address + "//signalr", useDefaultUrl: false);
            // Created here, before the caller starts the connection, because the classic client
            // doesn't allow a new proxy on a running one.
            Proxy = Connection.CreateHubProxy(NetworkConstent.HubName);
            foreach (var method in new[]
            {
                NetworkConstent.Client.EventResponse, NetworkConstent.Client.OnPublicBroadcast, NetworkConstent.Client.GlobalEventResponse,
                NetworkConstent.Client.OnRoomJoined, NetworkConstent.Client.OnRoomJoinFailed, NetworkConstent.Client.OnLeaveRoom,
                NetworkConstent.Client.OnSwitchRoom, NetworkConstent.Client.OnConnectUser, NetworkConstent.Client.OnConnectUserFailed,
            })
            {
                var name = method;
                Proxy.On<string>(name, text =>
                {
                    var json = _payload.Cipher.ToDecrypt(text);
                    // the banners the server pushes on each bind come beside the conversation these tests follow
                    if (name == NetworkConstent.Client.EventResponse && HubJson.Deserialize<BaseDataModel>(json)?.Method == RPC.BANNER_LIST) return;
                    _received.Writer.TryWrite((name, json));
                });
            }
        }

        public HubConnection Connection { get; }
        public IHubProxy Proxy { get; }

        public Task Invoke(string method, object payload) => Proxy.Invoke(method, _payload.Seal(payload));

        /// <summary>
        /// The text is sealed as it stands, for requests the test has serialized itself; Invoke is
        /// for objects still to be serialized.
        /// </summary>
        public Task InvokeText(string method, string json) => Proxy.Invoke(method, _payload.SealText(json));

        /// <summary>The next client-method call; fails if it is not <paramref name="method"/>.</summary>
        public async Task<T> Next<T>(string method)
        {
            // A missing call cancels the read after ten seconds and fails the test instead of
            // hanging it.
            using var timeout = new CancellationTokenSource(Wait);
            var (name, json) = await _received.Reader.ReadAsync(timeout.Token);
            // The item is already off the queue when its name is compared, so a mismatch ends the
            // script and the same call can't be read again.
            Assert.Equal(method, name);
            return HubJson.Deserialize<T>(json)!;
        }

        public void Dispose() => Connection.Dispose();
    }

    [Theory]
    [InlineData("webSockets")]
    [InlineData("longPolling")]
    public async Task Two_players_announce_themselves_meet_in_a_room_exchange_events_and_chat_and_leave(string transport)
    {
        var sessions = _server.Services.GetRequiredService<ISessionService>();
        using var a = new GameClient(_server.Address, _payload);
        using var b = new GameClient(_server.Address, _payload);
        foreach (var client in new[] { a, b })
        {
            // Naming the transport stops the client from negotiating one and falling back to
            // another, which would let a broken transport pass unnoticed.
            await (transport == "webSockets" ? client.Connection.Start(new WebSocketTransport()) : client.Connection.Start(new LongPollingTransport()));
        }
        // Signed in earlier (the account requests are another component's); the hub connection announces the user.
        sessions.StartSignIn("earlier-a", "user-a", "device-a");
        // These connection ids belong to neither client, so the announcements below have to find
        // the sign-in by user and device and take it over.
        sessions.StartSignIn("earlier-b", "user-b", "device-b");

        await a.Invoke(NetworkConstent.ConnectUser, new Actor { UserId = "user-a", DeviceId = "device-a", IpAddress = "127.0.0.1" });
        await a.Next<LobbyInfo>(NetworkConstent.Client.OnConnectUser);
        // Right user, wrong device: refused. The same connection then succeeds with the right
        // device, so a refusal neither closes it nor bars another try.
        await b.Invoke(NetworkConstent.ConnectUser, new Actor { UserId = "user-b", DeviceId = "wrong" });
        await b.Next<LobbyInfo>(NetworkConstent.Client.OnConnectUserFailed);
        await b.Invoke(NetworkConstent.ConnectUser, new Actor { UserId = "user-b", DeviceId = "device-b" });
        await b.Next<LobbyInfo>(NetworkConstent.Client.OnConnectUser);

        var table = new TableInfoModel { LobbyName = "ONLINE_CLASSIC_2_10", MaxPlayer = 2 };
        // The profile is given a PIN so that the end of the test can check that "1234" didn't
        // reach the room's player properties.
        var options = RoomRequests.OptionsForTable(table, new UserProfileModel { UserId = "user-a", Pin = "1234" }, null);
        // No room exists yet, so the random join has to fail. It must not create one either, or
        // the list of plugins would not hold a single entry at the end.
        await a.InvokeText(NetworkConstent.JoinRoom, HubJson.Serialize(RoomRequests.JoinRandomRoom(table.LobbyName, null, table.Plugin, options, true)));
        Assert.Equal(RoomMessages.NoOpenRoom, (await a.Next<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed)).Msg);
        await a.InvokeText(NetworkConstent.JoinRoom, HubJson.Serialize(RoomRequests.JoinOrCreateRoom(table.LobbyName, Guid.NewGuid().ToString(), table.Plugin, options, true)));
        var room = await a.Next<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        // The kind of join that failed for a now succeeds for b, because a's new room still has
        // one of its two seats free.
        await b.InvokeText(NetworkConstent.JoinRoom, HubJson.Serialize(RoomRequests.JoinRandomRoom(table.LobbyName, null, table.Plugin, options, true)));
        Assert.Equal(room.RoomId, (await b.Next<RoomInfo>(NetworkConstent.Client.OnRoomJoined)).RoomId);

        // Event round trip: code 1 in, code 2 out to both seats.
        await a.Invoke(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.EVENT, room, "1", new Dictionary<string, string> { ["UserId"] = "user-a" }));
        foreach (var client in new[] { a, b })
        {
            var e = await client.Next<BaseDataModel>(NetworkConstent.Client.EventResponse);
            // The data is compared as exact text, so a changed property order or added whitespace
            // fails too.
            Assert.Equal((RequestType.EVENT, "2", room.RoomId, "{\"UserId\":\"user-a\"}"), (e.Type, e.Method, e.RoomId, e.DataText()));
        }

        // Request round trip over the same hub.
        await b.Invoke(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, room, "Echo", new Dictionary<string, string> { ["x"] = "y" }));
        var answer = await b.Next<BaseDataModel>(NetworkConstent.Client.EventResponse);
        // "Echo" was sent and "echo", the handler's name, comes back. The message shows user-b
        // although the data names no user. Had a received this answer as well, its next read,
        // which expects chat, would fail.
        Assert.Equal((RequestType.RPC, "echo", true, "user-b"), (answer.Type, answer.Method, answer.Status, answer.Message));

        await b.Invoke(NetworkConstent.PublicBroadcast, EnvelopeExtensions.CreateBroadcast(room, "ChatMessage", new { UserId = "user-b", Message = "gl hf" }));
        foreach (var client in new[] { a, b })
        {
            // The sender gets its own message as well, so both clients have one to read here.
            var chat = await client.Next<BroadcastDataModel>(NetworkConstent.Client.OnPublicBroadcast);
            Assert.Equal(("ChatMessage", "{\"UserId\":\"user-b\",\"Message\":\"gl hf\"}"), (chat.Method, chat.DataText()));
        }

        await b.InvokeText(NetworkConstent.LeaveRoom, HubJson.Serialize(RoomRequests.LeaveRoom(room.LobbyId, room.RoomId)));
        // Waiting for this reply lets the server handle the leave before the plugin's records are
        // read below.
        Assert.Equal(RoomMessages.Left, (await b.Next<RoomInfo>(NetworkConstent.Client.OnLeaveRoom)).Msg);

        RecordingPlugin plugin;
        lock (_plugins)
        {
            // Single also shows that both players shared one room and that the failed random join
            // made none.
            plugin = _plugins.Single();
        }
        // The first record is skipped because the comparison starts at the joins. Neither the echo
        // request nor the chat may appear among the records, as the list has to match completely.
        Assert.Equal(["joined:user-a:1", "joined:user-b:2", "event:user-a:1", "left:user-b:Left"], plugin.Calls.Skip(1));
        // The profile in the player properties travels without the PIN.
        Assert.DoesNotContain("1234", plugin.Room!.Players.Single().Properties[RoomRequests.ProfileProperty]);
    }

    [Fact]
    public async Task The_account_requests_are_served_by_the_started_server()
    {
        using var client = new GameClient(_server.Address, _payload);
        await client.Connection.Start(new WebSocketTransport());
        // No sign-in comes before this and the room is null: the request is open to a client that
        // has only connected.
        await client.Invoke(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, null, "GetContactUsData",
            new Dictionary<string, string> { ["AppVer"] = "1.0", ["Platform"] = "Desktop" }));

        var answer = await client.Next<BaseDataModel>(NetworkConstent.Client.EventResponse);
        Assert.Equal((RPC.GET_CONTACT_US_DATA, true), (answer.Method, answer.Status));
        // The port is chosen at start, so the expected address is taken from the running server.
        Assert.Equal(_server.Address + "/", answer.GetData<ContactModel>()!.BaseUrl);
    }

    [Fact]
    public async Task A_new_player_signs_in_by_sms_code_announces_itself_sits_down_and_is_logged_out_by_a_second_sign_in()
    {
        using var phone = new GameClient(_server.Address, _payload);
        using var tablet = new GameClient(_server.Address, _payload);
        await phone.Connection.Start(new WebSocketTransport());
        await tablet.Connection.Start(new WebSocketTransport());
        var outbox = _server.Services.GetRequiredService<Ludo.Server.Sms.SmsOutbox>();

        // Runs the same two requests for either device, code first and then login. Each answer is
        // read before the next request goes out, since Next goes by arrival order and can't match
        // an answer to its request.
        async Task<UserProfileModel> SignInAsync(GameClient client, string device)
        {
            await client.Invoke(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, null, RPC.GET_OTP,
                new OtpReqModel { MobNo = "9876543210", OTPType = "Login" }));
            Assert.True((await client.Next<BaseDataModel>(NetworkConstent.Client.EventResponse)).Status);
            // The last text is the one just sent, as this test uses a single number, and its first
            // word is the code.
            var code = outbox.ReadAll().Last().Text.Split(' ')[0];
            await client.Invoke(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, null, RPC.LOGIN_USER,
                new LoginReqModel { MobNo = "9876543210", Pin = code, DeviceId = device }));
            var answer = await client.Next<BaseDataModel>(NetworkConstent.Client.EventResponse);
            Assert.Equal((RPC.LOGIN_USER, true), (answer.Method, answer.Status));
            return answer.GetData<UserProfileModel>()!;
        }

        var profile = await SignInAsync(phone, "phone-1");
        // The device id has to be the one used at sign-in, otherwise the announcement is refused.
        await phone.Invoke(NetworkConstent.ConnectUser, new Actor { UserId = profile.UserId, DeviceId = "phone-1" });
        await phone.Next<LobbyInfo>(NetworkConstent.Client.OnConnectUser);

        var table = new TableInfoModel { LobbyName = "ONLINE_CLASSIC_2_10", MaxPlayer = 2 };
        var options = RoomRequests.OptionsForTable(table, profile, null);
        await phone.InvokeText(NetworkConstent.JoinRoom, HubJson.Serialize(RoomRequests.JoinOrCreateRoom(table.LobbyName, "r1", table.Plugin, options, true)));
        var room = await phone.Next<RoomInfo>(NetworkConstent.Client.OnRoomJoined);

        await phone.Invoke(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, room, RPC.CURRENT_GAME,
            new Dictionary<string, string?> { ["UserId"] = profile.UserId }));
        var current = await phone.Next<BaseDataModel>(NetworkConstent.Client.EventResponse);
        // The request carried the user id in its data, and the answer has to name the room that
        // user joined above.
        Assert.Equal(room.RoomId, current.GetData<CurrentGameDataModel>()!.RoomId);

        // Another user's id is refused whatever the request.
        await phone.Invoke(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(RequestType.RPC, room, RPC.CURRENT_GAME,
            new Dictionary<string, string?> { ["UserId"] = "someone-else" }));
        // The refusal is an ordinary answer: the connection stays in use, and the logout below
        // still reaches it.
        var refused = await phone.Next<BaseDataModel>(NetworkConstent.Client.EventResponse);
        Assert.Equal((false, RequestRouter.OtherUser), (refused.Status, refused.Message));

        // The tablet signs in without announcing itself; the login alone is enough to log the
        // phone out.
        var again = await SignInAsync(tablet, "tablet-1");
        Assert.Equal(profile.UserId, again.UserId);
        // Same account, new identifier: each sign-in gets its own, so the phone's is not handed on
        // to the tablet.
        Assert.NotEqual(profile.Guid, again.Guid);
        // The phone's earlier answers have been read, so the logout has to be the next call to
        // arrive; a room message queued before it would fail the name check or the comparison
        // below.
        var logout = await phone.Next<BaseDataModel>(NetworkConstent.Client.EventResponse);
        Assert.Equal((RequestType.RPC, RPC.N_LOGOUT), (logout.Type, logout.Method));
    }
}
