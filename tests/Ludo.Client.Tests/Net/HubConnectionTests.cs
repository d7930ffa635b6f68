/*
 * Drives a real NetClient against a fake hub, with the test playing the server. Messages pushed in
 * with _hub.Receive wait until the client's loop is run by Loop.Update or Step, so a typical test
 * opens the connection, injects replies, pumps the loop and then asserts. Outgoing traffic is read
 * back from the fake's list of invoked calls after decryption, and attempts to connect are counted
 * by the fake. Retry and internet tests move loop time forward instead of waiting on the real
 * clock. The second class needs neither client nor loop: it feeds hand-built exceptions to a
 * static method of the transport.
 */
using System.Text.Json;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Protocol;
using Ludo.Client.Tests.Shell;

namespace Ludo.Client.Tests.Net;

/// <summary>The connection object over a fake hub: delivery order, buffering, callbacks, timers and bad input.</summary>
public sealed class HubConnectionTests : IDisposable
{
    private readonly FakeHubTransport _hub = new();
    private readonly NetClient _client;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so counters such as StartCalls and
    /// the Invoked list begin fresh. The test keeps its own reference to the hub it hands to the
    /// client, which lets it act as the server.
    /// </summary>
    public HubConnectionTests() => _client = new NetClient("127.0.0.1:1", _hub);

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Uses the client's own payload object, so what the test sends as the server is readable with
    /// the client's key.
    /// </summary>
    private string Seal<T>(T value) => _client.Payload.Seal(value);

    /// <summary>
    /// The number goes in twice, as the body's n and as the envelope's ActionCode. Tests tell
    /// messages apart by ActionCode, for example [1, 4] for the first and fourth message sent.
    /// </summary>
    private static BaseDataModel Envelope(RequestType type, int actionCode, string method = "7") =>
        EnvelopeExtensions.CreateResponse(type, null, method, true, null, new { n = actionCode }, actionCode);

    /// <summary>
    /// Brings the client to the state most tests start from. Connect alone is not enough: the loop
    /// has to run once before the state is checked. Passing 0 lets pending work through without
    /// spending any of the time that retry tests measure.
    /// </summary>
    private void Open()
    {
        _client.Server.Connect(null, null);
        _client.Loop.Update(0);
        Assert.Equal(HubConnectionState.Connected, _client.Server.ConnectionState);
    }

    [Fact]
    public void The_hub_is_built_on_the_double_slash_address_with_the_nine_client_methods_in_order()
    {
        Assert.Equal("http://127.0.0.1:1//signalr", _hub.Url);
        Assert.Equal(
            ["EventResponse", "OnPublicBroadcast", "GlobalEventResponse", "OnRoomJoined", "OnRoomJoinFailed", "OnLeaveRoom",
                "OnSwitchRoom", "OnConnectUser", "OnConnectUserFailed"],
            _hub.Registered);
    }

    [Theory]
    [InlineData("127.0.0.1:5080", "http://127.0.0.1:5080//signalr")]
    [InlineData("https://ludo.example.org", "https://ludo.example.org//signalr")]
    [InlineData("https://ludo.example.org:5443/", "https://ludo.example.org:5443//signalr")]
    [InlineData("HTTP://10.0.0.2:80", "HTTP://10.0.0.2:80//signalr")]
    public void A_server_address_that_names_its_scheme_keeps_it(string address, string expected)
    {
        _client.Server.SetServerAddress(address);
        Assert.Equal(expected, _client.Server.HubUrl);
    }

    [Fact]
    public void Server_calls_from_another_thread_reach_the_main_loop_in_order_and_only_there()
    {
        Open();
        var seen = new List<(int Code, int Thread)>();
        // A local function rather than an inline lambda, so that the -= in the finally block
        // removes the same handler that += added.
        void OnEvent(BaseDataModel e) => seen.Add((e.ActionCode, Environment.CurrentManagedThreadId));
        _client.Server.EventResponse += OnEvent;
        try
        {
            // Sealed up front on the test's thread, so the sender thread does nothing except call
            // Receive.
            var texts = Enumerable.Range(0, 200).Select(i => Seal(Envelope(RequestType.GLOBAL, i))).ToArray();
            var sender = new Thread(() =>
            {
                foreach (var t in texts) _hub.Receive(NetworkConstent.Client.EventResponse, t);
            });
            sender.Start();
            sender.Join();
            // Join has returned, so all 200 messages are already in. An empty list here proves
            // that receiving only queues them and that no handler ran on the sender's thread.
            Assert.Empty(seen);

            _client.Loop.Update(0);

            Assert.Equal(Enumerable.Range(0, 200), seen.Select(s => s.Code));
            // Update is called on the test's thread, so that thread plays the main loop and each
            // handler must report its id.
            Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        }
        finally
        {
            _client.Server.EventResponse -= OnEvent;
        }
    }

    [Fact]
    public void ClearBuffer_drops_undelivered_server_calls_but_keeps_connection_notifications_and_later_calls()
    {
        Open();
        var seen = new List<int>();
        void OnEvent(BaseDataModel e) => seen.Add(e.ActionCode);
        _client.Server.EventResponse += OnEvent;
        try
        {
            _hub.Receive(NetworkConstent.Client.EventResponse, Seal(Envelope(RequestType.GLOBAL, 1)));
            _hub.Receive(NetworkConstent.Client.EventResponse, Seal(Envelope(RequestType.GLOBAL, 2)));
            // The close is queued between the buffered calls 1 and 2 and the clearing. Call 3
            // arrives after it. One Update must then deliver only 3 and still process the close,
            // which shows that clearing removes server calls by kind and not everything that is
            // waiting.
            _hub.Close();
            _client.Server.ClearCashe();
            _hub.Receive(NetworkConstent.Client.EventResponse, Seal(Envelope(RequestType.GLOBAL, 3)));

            _client.Loop.Update(0);

            Assert.Equal([3], seen);
            Assert.Equal(HubConnectionState.Closed, _client.Server.ConnectionState);
            Assert.True(_client.Server.IsDisconnected);
        }
        finally
        {
            _client.Server.EventResponse -= OnEvent;
        }
    }

    [Fact]
    public void Connect_and_Disconnect_call_back_at_once_when_already_in_that_state()
    {
        Open();
        var starts = _hub.StartCalls;
        var connected = 0;
        // No Update follows before the assertion, so the callback must run inside Connect itself.
        // The unchanged StartCalls shows that the open connection is reused.
        _client.Server.Connect(() => connected++, null);
        Assert.Equal((1, starts), (connected, _hub.StartCalls));

        _client.Server.Disconnect(null);
        // Lets the first Disconnect finish. Only then is the second one a call made in the already
        // closed state, where its callback has to run at once.
        _client.Loop.Update(0);
        var disconnected = 0;
        _client.Server.Disconnect(() => disconnected++);
        Assert.Equal(1, disconnected);
    }

    [Fact]
    public void IsAlive_while_connecting_opens_nothing_new_and_runs_only_the_latest_callback_once_open()
    {
        // Holds the attempt in Connecting until the test calls _hub.Open, which leaves room for a
        // second IsAlive call in between.
        _hub.OpenOnStart = false;
        var calls = new List<string>();
        _client.Server.IsAlive(() => calls.Add("first"), null);
        _client.Loop.Update(0);
        Assert.Equal(HubConnectionState.Connecting, _client.Server.ConnectionState);

        _client.Server.IsAlive(() => calls.Add("second"), null);
        _client.Loop.Update(0);
        Assert.Empty(calls);

        _hub.Open();
        _client.Loop.Update(0);
        Assert.Equal(["second"], calls);
        Assert.Equal(1, _hub.Opens);
        // A further pass with nothing new pending shows that the callback is used up after one run
        // and does not fire again on later updates.
        _client.Loop.Update(0);
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void An_empty_server_address_fails_with_the_fixed_text_and_opens_nothing()
    {
        var hub = new FakeHubTransport();
        using var client = new NetClient("  ", hub);
        string? failure = null;
        // An address of blanks only counts as empty. The failure text arrives during Connect, with
        // no Update, and the transport is never asked to start.
        client.Server.Connect(() => Assert.Fail("connected"), e => failure = e);
        Assert.Equal("Invelid server address!", failure);
        Assert.Equal(0, hub.StartCalls);
    }

    [Fact]
    public void A_closed_connection_is_retried_after_1_s_then_every_5_s_and_not_while_the_internet_is_down()
    {
        Open();
        // Set before the close so that the retries fail and the timer has to keep going.
        _hub.ServerUp = false;
        var reconnected = 0;
        void OnReconnected() => reconnected++;
        _client.Server.ReconnectedToServer += OnReconnected;
        try
        {
            _hub.Close();
            _client.Loop.Update(0);
            var before = _hub.StartCalls;
            // 0.9 s is short of the 1 s delay, so no attempt is allowed yet. The next 0.2 s brings
            // the total to 1.1 s and must give exactly one.
            _client.Step(0.9);
            Assert.Equal(before, _hub.StartCalls);
            _client.Step(0.2);
            Assert.Equal(before + 1, _hub.StartCalls);

            // Internet gone: the timer keeps ticking but no attempt is made.
            _client.Reachability.IsInternetReachable = false;
            // 12 s spans at least two of the 5 s ticks, so an unchanged StartCalls means that
            // ticks were skipped and not merely that none came due.
            _client.Step(12);
            Assert.Equal(before + 1, _hub.StartCalls);
            Assert.Equal("Please check internet connection!", _client.App.CurrentToast);

            // Back: the next tick opens it.
            _client.Reachability.IsInternetReachable = true;
            _hub.ServerUp = true;
            // 6 s is longer than the 5 s interval, so a tick must fall inside it wherever the
            // timer stood when the internet came back.
            _client.Step(6, () => _client.Server.ConnectionState == HubConnectionState.Connected);
            Assert.Equal(HubConnectionState.Connected, _client.Server.ConnectionState);
            Assert.Equal(1, reconnected);
        }
        finally
        {
            _client.Server.ReconnectedToServer -= OnReconnected;
        }
    }

    [Fact]
    public void The_reconnect_timer_opens_through_the_server_managers_connect()
    {
        Open();
        _hub.ServerUp = false;
        _hub.Close();
        _client.Loop.Update(0);
        // Recounts the log on each call. Comparing before and after isolates the timer's attempt
        // from log lines that Open or the close may have left.
        int Connects() => _client.Lines.Count(l => l.Contains("ServerManager:::Connect::State::Closed", StringComparison.Ordinal));
        var before = Connects();
        _client.Step(1.1);
        // The manager's own path: its log line, and its loader while the attempt runs.
        Assert.Equal(before + 1, Connects());
        Assert.True(_client.Dialogs.LoaderDialog.IsShown);
        Assert.Equal(ServerManager.Connecting, _client.Dialogs.LoaderDialog.TxtLoading.Text);
    }

    [Fact]
    public void The_user_announcement_and_the_leave_reply_are_logged_without_the_device_id_or_other_secrets()
    {
        Open();
        _client.Server.ConnectUser("u1", null, null);
        // The JSON is written by hand and encrypted directly, instead of sealing a RoomInfo, so
        // that the reply surely carries a Guid for the log to leave out.
        _hub.Receive(NetworkConstent.Client.OnLeaveRoom,
            new Encrypt(NetClient.Key).ToEncrypt("""{"Msg":"left","LobbyId":"L","RoomId":"R","Guid":"guid-secret"}"""));
        _client.Loop.Update(0);

        var device = _client.Loop.Platform.Device.DeviceId;
        // The two Contains checks keep the last assertion honest: both lines must be in the log,
        // with the DeviceId key present but blank, so the secrets are not missing just because
        // nothing was logged.
        Assert.Contains(_client.Lines, l => l.StartsWith("ConnectUser:::", StringComparison.Ordinal) && l.Contains("\"DeviceId\":\"\"", StringComparison.Ordinal));
        Assert.Contains(_client.Lines, l => l.StartsWith("OnLeaveRoom:::", StringComparison.Ordinal) && l.Contains("\"RoomId\":\"R\"", StringComparison.Ordinal));
        Assert.DoesNotContain(_client.Lines, l => l.Contains(device, StringComparison.Ordinal) || l.Contains("guid-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void Losing_the_internet_for_12_s_raises_disconnect_at_half_five_and_a_half_ten_and_a_half_then_connect_once()
    {
        Open();
        var events = new List<(InternetState State, double At)>();
        void OnInternet(InternetState s) => events.Add((s, _client.Loop.Time.GameTime));
        _client.Server.InternetStateChange += OnInternet;
        try
        {
            var start = _client.Loop.Time.GameTime;
            _client.Reachability.IsInternetReachable = false;
            // Notices come at 0.5 s and then every 5 s: 0.5, 5.5, 10.5. The next would be at 15.5
            // s, after the 12 s outage, so three are expected and then a single Connect.
            _client.Step(12);
            _client.Reachability.IsInternetReachable = true;
            _client.Step(6);

            Assert.Equal([InternetState.Disconnect, InternetState.Disconnect, InternetState.Disconnect, InternetState.Connect], events.Select(e => e.State));
            // Times are taken relative to the moment the internet went away. Only the three
            // disconnects are timed; for the Connect, just its place in the order is checked. The
            // 0.05 s tolerance allows for the loop moving in steps.
            var at = events.Take(3).Select(e => e.At - start).ToArray();
            Assert.All(at.Zip([0.5, 5.5, 10.5]), p => Assert.InRange(p.First, p.Second - 0.05, p.Second + 0.05));
            Assert.True(_client.Dialogs.LoaderDialog.IsShown);
        }
        finally
        {
            _client.Server.InternetStateChange -= OnInternet;
        }
    }

    [Fact]
    public void Offline_mode_closes_the_connection_and_freezes_the_watchers()
    {
        Open();
        var states = 0;
        void OnState(IHubTransport c, HubConnectionState o, HubConnectionState n) => states++;
        // Subscribed after Open, so the count covers only what offline mode does. It must stay 0
        // although the connection does close.
        _client.Server.ConnectionStateChanged += OnState;
        try
        {
            _client.App.SetOfflineMode(true);
            _client.Loop.Update(0);
            var starts = _hub.StartCalls;
            // The same 12 s outage that raises three disconnects when online. Here it must leave
            // no retry, no disconnect flag and no toast.
            _client.Reachability.IsInternetReachable = false;
            _client.Step(12);

            Assert.Equal(HubConnectionState.Closed, _client.Server.ConnectionState);
            Assert.Equal(0, states);
            Assert.Equal(starts, _hub.StartCalls);
            Assert.False(_client.Server.IsDisconnectToInternet);
            Assert.Null(_client.App.CurrentToast);
        }
        finally
        {
            _client.Server.ConnectionStateChanged -= OnState;
            _client.App.SetOfflineMode(false);
        }
    }

    /// <summary>
    /// Each pair is a label and the raw argument as it would come from the hub. The cases go wrong
    /// at different stages: decoding, decrypting with the right key, parsing the JSON, and fitting
    /// it to the expected type.
    /// </summary>
    public static TheoryData<string, string> BadPayloads => new()
    {
        { "not Base64", "%%% not base64 %%%" },
        { "another key", new HubPayload(new Encrypt("zzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz")).Seal(new RoomInfo { RoomId = "r" }) },
        { "not JSON", new Encrypt(NetClient.Key).ToEncrypt("{not json") },
        { "wrong shape", new Encrypt(NetClient.Key).ToEncrypt("[1,2,3]") },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void A_bad_payload_ends_its_own_handling_and_the_next_message_is_handled(string why, string argument)
    {
        Open();
        RoomInfo? joined = null;
        _client.Server.OnJoinedRoom = r => joined = r;
        var errors = 0;
        _client.Loop.ErrorRaised += (_, _) => errors++;

        // The bad and the good message are queued together and handled in the same Update, so an
        // exception escaping from the first would keep the second from being delivered.
        _hub.Receive(NetworkConstent.Client.OnRoomJoined, argument);
        _hub.Receive(NetworkConstent.Client.OnRoomJoined, Seal(new RoomInfo { LobbyId = "l", RoomId = "good" }));
        _client.Loop.Update(0);

        // The label serves as the failure message. A null joined room also fails here, because
        // null?.RoomId does not equal "good".
        Assert.True(joined?.RoomId == "good", why);
        Assert.Equal(0, errors);
        Assert.Equal(HubConnectionState.Connected, _client.Server.ConnectionState);
    }

    /// <summary>
    /// Two separate but equal objects must give identical text, so the encryption may not mix in
    /// anything random per message, such as a fresh initialization vector.
    /// </summary>
    [Fact]
    public void The_same_plain_text_always_encrypts_to_the_same_text()
    {
        Assert.Equal(Seal(new RoomInfo { RoomId = "x" }), Seal(new RoomInfo { RoomId = "x" }));
    }

    /// <summary>
    /// Returns the hub calls in the order they were made, each with its argument decrypted and
    /// parsed. Clone detaches the element from its JsonDocument, so it does not depend on that
    /// document's lifetime.
    /// </summary>
    private List<(string Method, JsonElement Json)> Sent()
    {
        var list = new List<(string, JsonElement)>();
        foreach (var (method, arg) in _hub.Invoked)
        {
            list.Add((method, JsonDocument.Parse(_client.Payload.Cipher.ToDecrypt(arg)).RootElement.Clone()));
        }
        return list;
    }

    [Fact]
    public void Room_requests_carry_their_maps_as_texts_with_the_server_numbers()
    {
        Open();
        var table = new TableInfoModel { LobbyName = null, RoomName = "ONLINE_0_10", MaxPlayer = 2 };
        // With a table and plain Join nothing is sent, so this call adds no entry and the indexes
        // below start at the RandomJoin request.
        _client.Server.JoinGame(table, GameJoinMode.Join, null, null, true);
        Assert.Empty(_hub.Invoked);

        _client.Server.JoinGame(table, GameJoinMode.RandomJoin, null, null, true);
        _client.Server.JoinGame(table, GameJoinMode.CreateAndJoin, null, null, false);
        _client.Server.ReJoinRoom(new RoomInfo { LobbyId = "L", RoomId = "R" }, null, null);
        _client.Server.SwitchRoom("L", "R2", null);
        _client.Server.LeaveRoom("L", "R2", null);
        _client.Server.JoinGame("L", "R3", "lobby", "room", "LudoPlugin", null, null);

        // Indexes follow the calls: 0 random join, 1 create and join, 2 rejoin, 3 switch, 4 leave,
        // 5 join by ids. Four different requests share the hub method JoinRoom or ReJoinRoom, and
        // the Method text inside the map separates them: "2", "1", "4", "5" and "3" for the last.
        var sent = Sent();
        Assert.Equal(["JoinRoom", "JoinRoom", "ReJoinRoom", "JoinRoom", "LeaveRoom", "JoinRoom"], sent.Select(s => s.Method));
        var byId = sent[5].Json;
        Assert.Equal(["lobby", "roomName", "LobbyId", "RoomId", "Plugin", "roomOptions", "Method"], byId.EnumerateObject().Select(p => p.Name));
        // roomOptions is JSON held as text inside the JSON map, so it needs a second
        // deserialization. Joining by ids sends a reduced form, with MaxPlayers 0 and no custom
        // properties, but PlayerProperties must still be there.
        var reduced = HubJson.Deserialize<RoomOptions>(byId.GetProperty("roomOptions").GetString()!)!;
        Assert.Equal(("3", 0, (Dictionary<string, string?>?)null), (byId.GetProperty("Method").GetString(), reduced.MaxPlayers, reduced.CustomRoomProperties));
        Assert.NotNull(reduced.PlayerProperties);
        var random = sent[0].Json;
        Assert.Equal("", random.GetProperty("lobby").GetString());
        // A random join leaves the room name null even though the table has one. The create
        // request below sends the same table's name, ONLINE_0_10.
        Assert.Equal(JsonValueKind.Null, random.GetProperty("roomName").ValueKind);
        Assert.Equal(("True", "2"), (random.GetProperty("IsPublicRoom").GetString(), random.GetProperty("Method").GetString()));
        var options = HubJson.Deserialize<RoomOptions>(random.GetProperty("roomOptions").GetString()!)!;
        // The 2 comes from the table's MaxPlayer; 120 and 360 are not set by the test, so the
        // client supplies them.
        Assert.Equal((2, 120, 360), (options.MaxPlayers, options.PlayerTtl, options.EmptyRoomTtl));
        Assert.Equal(["profile", "HudData"], options.PlayerProperties!.Keys);
        var create = sent[1].Json;
        Assert.Equal(("ONLINE_0_10", "False", "1"), (create.GetProperty("roomName").GetString(), create.GetProperty("IsPublicRoom").GetString(), create.GetProperty("Method").GetString()));
        Assert.Equal("4", sent[2].Json.GetProperty("Method").GetString());
        Assert.Equal("5", sent[3].Json.GetProperty("Method").GetString());
        Assert.Equal(["LobbyId", "RoomId"], sent[4].Json.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Room_replies_set_and_clear_the_active_room_and_a_later_event_goes_out_with_null_ids()
    {
        Open();
        // No join was requested, yet the reply alone sets the active room.
        _hub.Receive(NetworkConstent.Client.OnRoomJoined, Seal(new RoomInfo { LobbyId = "L", RoomId = "R" }));
        _client.Loop.Update(0);
        Assert.Equal("R", _client.Server.ActiveRoom.RoomId);

        RoomInfo? left = null;
        _client.Server.LeaveRoom(r => left = r);
        _hub.Receive(NetworkConstent.Client.OnLeaveRoom, Seal(new RoomInfo { LobbyId = "L", RoomId = "R", Msg = "Room left." }));
        _client.Loop.Update(0);
        Assert.Equal("Room left.", left?.Msg);
        // After leaving, ActiveRoom is still an object and only its ids are null, so callers can
        // read it without a null check.
        Assert.Equal((null, null), (_client.Server.ActiveRoom.LobbyId, _client.Server.ActiveRoom.RoomId));

        // RaiseEvent takes no room ids from the caller, so the envelope shows what the cleared
        // active room left behind. Last() skips the leave request sent earlier.
        _client.Server.RaiseEvent("1", null, 0, RequestType.EVENT);
        var envelope = Sent().Last().Json;
        Assert.Equal(JsonValueKind.Null, envelope.GetProperty("RoomId").ValueKind);
        Assert.Equal("EVENT", envelope.GetProperty("Type").GetString());
    }

    [Fact]
    public void A_second_ConnectUser_before_the_reply_replaces_the_callbacks()
    {
        Open();
        var calls = new List<string>();
        _client.Server.ConnectUser("u1", () => calls.Add("first"), () => calls.Add("first failed"));
        _client.Server.ConnectUser("u1", () => calls.Add("second"), () => calls.Add("second failed"));
        // One reply for two requests. The later callbacks replace the earlier pair completely, so
        // neither "first" nor "first failed" may appear.
        _hub.Receive(NetworkConstent.Client.OnConnectUser, Seal(new LobbyInfo()));
        _client.Loop.Update(0);
        Assert.Equal(["second"], calls);
        var actor = HubJson.Deserialize<Actor>(Sent().Last().Json.GetRawText())!;
        Assert.Equal(("u1", "test-device-0001", "127.0.0.1"), (actor.UserId, actor.DeviceId, actor.IpAddress));
    }

    [Fact]
    public void Envelopes_are_routed_by_type_and_a_throwing_request_listener_does_not_stop_the_next()
    {
        Open();
        var rpc = new List<int>();
        var events = new List<int>();
        // The code is recorded before the throw, so 1 is in the list even though its handler
        // failed. Finding 4 there as well shows that the listener stays attached and the queue
        // goes on. GLOBAL 3 must reach neither list.
        _client.Server.AttachRpc(e =>
        {
            rpc.Add(e.ActionCode);
            if (e.ActionCode == 1) throw new InvalidOperationException("boom");
        });
        _client.Server.AttachEvent(e => events.Add(e.ActionCode));
        foreach (var (type, code) in new[] { (RequestType.RPC, 1), (RequestType.EVENT, 2), (RequestType.GLOBAL, 3), (RequestType.RPC, 4) })
        {
            _hub.Receive(NetworkConstent.Client.EventResponse, Seal(Envelope(type, code)));
        }
        _client.Loop.Update(0);
        Assert.Equal([1, 4], rpc);
        Assert.Equal([2], events);
        Assert.Contains(_client.Lines, l => l.Contains("Please check the error::boom", StringComparison.Ordinal));

        // Detached: an event is dropped silently.
        _client.Server.DetachEvent();
        _hub.Receive(NetworkConstent.Client.EventResponse, Seal(Envelope(RequestType.EVENT, 5)));
        _client.Loop.Update(0);
        Assert.Equal([2], events);
    }

    [Fact]
    public void Losing_an_open_connection_shows_the_toast_once_however_many_attempts_fail()
    {
        Open();
        _hub.ServerUp = false;
        _hub.Close();
        _client.Loop.Update(0);
        Assert.Equal("Disconnected from server!", _client.App.CurrentToast);
        // Emptied so that a toast raised by any later failed attempt would show up as
        // CurrentToast.
        _client.App.Toasts.Clear();
        _client.Step(12);
        // Open made the first start, so 3 or more means that at least two retries ran and failed
        // during the 12 s without a new toast.
        Assert.True(_hub.StartCalls >= 3);
        Assert.Null(_client.App.CurrentToast);
    }

    [Fact]
    public void A_send_that_cannot_get_a_connection_is_dropped_and_a_rejoin_reports_failure_with_no_room()
    {
        _hub.ServerUp = false;
        var failures = new List<RoomInfo?>();
        _client.Server.ReJoinRoom(new RoomInfo { LobbyId = "L", RoomId = "R" }, _ => Assert.Fail("joined"), f => failures.Add(f));
        _client.Loop.Update(0);
        // The failure callback runs exactly once and is given null, since no room came back.
        Assert.Equal([null], failures);

        _client.Server.RaiseEvent("8", null, 0, RequestType.EVENT);
        _client.Loop.Update(0);
        Assert.Contains(_client.Lines, l => l == "ServerManager::Failed to connect server");

        // Back on the timer: neither the dropped event nor the rejoin goes out late.
        _hub.ServerUp = true;
        // Long enough for the first retry, which is due after 1 s.
        _client.Step(1.2, () => _client.Server.ConnectionState == HubConnectionState.Connected);
        Assert.Equal(HubConnectionState.Connected, _client.Server.ConnectionState);
        // The connection is now open, so an empty list proves that both requests were discarded
        // and not kept for later. The single failure shows that the callback was not repeated
        // either.
        Assert.Empty(_hub.Invoked);
        Assert.Single(failures);
    }

    [Fact]
    public void Connecting_without_internet_offers_a_retry_that_connects_once_the_internet_is_back()
    {
        _client.Reachability.IsInternetReachable = false;
        var connected = 0;
        _client.Server.Connect(() => connected++, null);
        _client.Step(0.5);
        var dialog = _client.Dialogs.InfoDialog;
        Assert.True(dialog.IsShown);
        Assert.Equal(("Tips", "Please check internet connection!", "Reconnect"), (dialog.TxtTitle.Text, dialog.TxtMessage.Text, dialog.TxtAction.Text));
        // The missing internet is noticed before the transport is used, so no start is counted.
        Assert.Equal(0, _hub.StartCalls);

        _client.Reachability.IsInternetReachable = true;
        Assert.True(_client.Loop.Input.Tap(dialog.BtnAction.Node));
        _client.Step(0.1);
        // The callback given to the first Connect is carried over to the dialog's button and runs
        // once, after the retry succeeds.
        Assert.Equal((1, HubConnectionState.Connected), (connected, _client.Server.ConnectionState));
    }

    [Fact]
    public void A_switch_reply_clears_the_active_room_and_global_events_are_raised_but_not_routed()
    {
        Open();
        var globals = 0;
        void OnGlobal(BaseDataModel e) => globals++;
        _client.Server.GlobalEventResponse += OnGlobal;
        try
        {
            // One counter serves both listeners, because the global event must reach neither of
            // them.
            var routed = 0;
            _client.Server.AttachRpc(_ => routed++);
            _client.Server.AttachEvent(_ => routed++);
            RoomInfo? switched = null;
            _client.Server.SwitchRoom("L", "R2", r => switched = r);
            // Makes R the active room first; otherwise the null checked at the end would hold even
            // if the switch reply cleared nothing. The callback receives R2, but R2 does not
            // become the active room.
            _hub.Receive(NetworkConstent.Client.OnRoomJoined, Seal(new RoomInfo { LobbyId = "L", RoomId = "R" }));
            _hub.Receive(NetworkConstent.Client.OnSwitchRoom, Seal(new RoomInfo { LobbyId = "L", RoomId = "R2" }));
            _hub.Receive(NetworkConstent.Client.GlobalEventResponse, Seal(Envelope(RequestType.GLOBAL, 1)));
            _client.Loop.Update(0);

            Assert.Equal("R2", switched?.RoomId);
            Assert.Null(_client.Server.ActiveRoom.RoomId);
            Assert.Equal((1, 0), (globals, routed));
        }
        finally
        {
            _client.Server.GlobalEventResponse -= OnGlobal;
        }
    }
}

/// <summary>Which failures of a transport reconnect carry the server's refusal (and so end the retries at a 4xx).</summary>
public sealed class ReconnectRefusalTests
{
    /// <summary>
    /// Null stands for an error chain that holds no status. A 502 is reported like the others, so
    /// this method only reads the number and leaves the 4xx decision to its caller.
    /// </summary>
    public static TheoryData<string, int?> Failures => new()
    {
        { "upgrade answered 404", 404 },
        { "upgrade answered 400, wrapped", 400 },
        { "balancer without a node", 502 },
        { "connection refused", null },
        { "upgrade error without a status", null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_refusing_status_is_read_from_the_error_chain(string failure, int? status)
    {
        // The code is found only in the message text, which also contains 101, the expected
        // status. The reader must pick the first number and not the second.
        static System.Net.WebSockets.WebSocketException Upgrade(int code) =>
            new(System.Net.WebSockets.WebSocketError.NotAWebSocket, $"The server returned status code '{code}' when status code '101' was expected.");
        // The wrapped case puts the status two levels down, inside an InvalidOperationException
        // inside an AggregateException, so looking at the outer error alone would miss it. The
        // default arm takes any label not listed, and has the upgrade error code but no status in
        // its text.
        Exception error = failure switch
        {
            "upgrade answered 404" => Upgrade(404),
            "upgrade answered 400, wrapped" => new AggregateException(new InvalidOperationException("reconnect", Upgrade(400))),
            "balancer without a node" => Upgrade(502),
            "connection refused" => new System.Net.WebSockets.WebSocketException("Unable to connect to the remote server", new HttpRequestException("refused")),
            _ => new System.Net.WebSockets.WebSocketException(System.Net.WebSockets.WebSocketError.NotAWebSocket),
        };
        Assert.Equal(status, SignalRHubTransport.RefusedStatus(error));
    }
}
