/*
 * Drives the ways into and out of a room through hub requests: random join, create-and-join, join
 * by ids, switch and leave. The tests sign users in on a ServerHarness, send requests through
 * TestConnection, and check the RoomInfo replies against the server's Directory and the calls
 * recorded by the room's plugin. Most begin with CreateAsync, whose reply supplies the lobby and
 * room ids that later requests need. The order of requests matters, because a failed random join
 * can change what the same user's next create does.
 */
using Ludo.Protocol;
using Ludo.Server.Rooms;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Rooms;

public sealed class RoomJoinTests : IDisposable
{
    /// <summary>
    /// Random join looks only in the lobby the request names, so tests that share this constant
    /// share one pool of rooms within their own server.
    /// </summary>
    private const string Lobby = "ONLINE_CLASSIC_2_10";
    private readonly ServerHarness _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Returns the newest join reply, so one connection can call it repeatedly. The reply may be
    /// for a room that was joined and not made, as with crossed random joins, so callers check Msg
    /// where the difference matters.
    /// </summary>
    private async Task<RoomInfo> CreateAsync(TestConnection who, string? name = "table-1", RoomOptions? options = null, bool isPublic = true)
    {
        await who.CreateAndJoinAsync(Lobby, name, options ?? ServerHarness.Options2(), isPublic);
        var reply = who.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        Assert.NotNull(reply.RoomId);
        return reply;
    }

    [Fact]
    public async Task Random_join_fails_on_an_empty_lobby_then_finds_the_room_created_as_fallback()
    {
        var first = _server.Connect("u1");
        await first.JoinRandomAsync(Lobby);
        Assert.Equal(RoomMessages.NoOpenRoom, first.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Msg);

        // A fresh Guid as the name cannot match an existing room, so this create has to make one.
        await first.CreateAndJoinAsync(Lobby, Guid.NewGuid().ToString(), ServerHarness.Options2());
        var created = first.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        Assert.Equal(RoomMessages.Created, created.Msg);

        var second = _server.Connect("u2");
        await second.JoinRandomAsync(Lobby);
        var joined = second.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        Assert.Equal((RoomMessages.Joined, created.LobbyId, created.RoomId), (joined.Msg, joined.LobbyId, joined.RoomId));
        // The plugin hears of the creation before any join, and of the joins in the order they
        // happened. The first number after "created" is the room's player limit, here 2.
        Assert.Equal(["created:2:120:360", "joined:u1:1", "joined:u2:2"], _server.PluginOf(created.RoomId).Calls);
    }

    public enum Crossing
    {
        /// <summary>Both random joins find nothing, then both create: the second create joins the first's room.</summary>
        Crossed,
        /// <summary>A create with no failed random join before it makes the room it names.</summary>
        NoRandomJoinFirst,
        /// <summary>A random join that failed longer ago than the window is not what the create follows.</summary>
        Stale,
        /// <summary>The first's room filled up meanwhile: the second makes its own.</summary>
        Full,
        /// <summary>A private create never joins a public room.</summary>
        Private,
    }

    /// <summary>
    /// Only the first row meets all the conditions for sharing a room; each of the others breaks
    /// one of them and leaves b in a room of its own.
    /// </summary>
    [Theory]
    [InlineData(Crossing.Crossed, true)]
    [InlineData(Crossing.NoRandomJoinFirst, false)]
    [InlineData(Crossing.Stale, false)]
    [InlineData(Crossing.Full, false)]
    [InlineData(Crossing.Private, false)]
    public async Task Two_players_whose_random_joins_crossed_meet_in_one_room(Crossing crossing, bool together)
    {
        var a = _server.Connect("a");
        var b = _server.Connect("b");
        await a.JoinRandomAsync(Lobby);
        if (crossing != Crossing.NoRandomJoinFirst)
        {
            // Both random joins run before any room exists, so both fail. That failure is what
            // lets b's later create be led to a's room.
            await b.JoinRandomAsync(Lobby);
        }
        Assert.Equal(RoomMessages.NoOpenRoom, a.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Msg);
        var first = await CreateAsync(a, Guid.NewGuid().ToString());
        if (crossing == Crossing.Full)
        {
            // The default options give two places, so a and c fill the room before b creates.
            await _server.Connect("c").JoinByIdAsync(first.LobbyId, first.RoomId);
        }
        if (crossing == Crossing.Stale)
        {
            // Moves the harness's clock one second past the window, so b's failed join expires
            // without the test waiting.
            _server.Time.Advance(RoomManager.SeekWindow + TimeSpan.FromSeconds(1));
        }

        // The name is new, so b cannot reach a's room by name; only the rule for crossed joins can
        // put b there.
        var second = await CreateAsync(b, Guid.NewGuid().ToString(), isPublic: crossing != Crossing.Private);

        Assert.Equal(together, second.RoomId == first.RoomId);
        Assert.Equal(together ? RoomMessages.Joined : RoomMessages.Created, second.Msg);
        Assert.Equal(together ? ["a", "b"] : ["b"], _server.Directory.FindRoomOf("b")!.Players.Order());
        // The failed random join counts for one create only: a later table of b's is its own again.
        if (together)
        {
            // Leaving frees a place in a's room. The later create still makes another room, which
            // shows that the failed join was used up and not merely that the room was full.
            await b.LeaveAsync(second);
            var later = await CreateAsync(b, Guid.NewGuid().ToString());
            Assert.NotEqual(first.RoomId, later.RoomId);
        }
    }

    [Fact]
    public async Task Crossed_creates_arriving_together_still_make_one_room()
    {
        // Many pairs at once, each in its own lobby: the look for the other's room and the making of one's own are
        // one step, so no pair ends in two rooms.
        var pairs = Enumerable.Range(0, 40).Select(i => (Lobby: "ONLINE_QUICK_2_" + i, A: _server.Connect("a" + i), B: _server.Connect("b" + i))).ToList();
        // These run one after another, before any create, so all 80 random joins find an empty
        // lobby and fail.
        foreach (var (lobby, a, b) in pairs)
        {
            await a.JoinRandomAsync(lobby);
            await b.JoinRandomAsync(lobby);
        }
        // Task.Run puts the creates on pool threads, so the two of a pair can overlap. If looking
        // and making were separate steps, both could find nothing and each make a room.
        await Task.WhenAll(pairs.SelectMany(p => new[]
        {
            Task.Run(() => p.A.CreateAndJoinAsync(p.Lobby, Guid.NewGuid().ToString(), ServerHarness.Options2())),
            Task.Run(() => p.B.CreateAndJoinAsync(p.Lobby, Guid.NewGuid().ToString(), ServerHarness.Options2())),
        }));
        foreach (var (_, a, b) in pairs)
        {
            Assert.Equal(a.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).RoomId, b.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).RoomId);
        }
    }

    [Fact]
    public async Task Random_join_picks_the_fullest_open_public_room_of_its_own_lobby_only()
    {
        var a = _server.Connect("a");
        var b = _server.Connect("b");
        var c = _server.Connect("c");
        var d = _server.Connect("d");
        var half = await CreateAsync(a, "half", ServerHarness.Options2(maxPlayers: 4));
        await b.JoinByIdAsync(half.LobbyId, half.RoomId);
        await CreateAsync(c, "lonely", ServerHarness.Options2(maxPlayers: 4));
        await d.CreateAndJoinAsync("OTHER_LOBBY", "x", ServerHarness.Options2(maxPlayers: 4));
        var privateRoom = _server.Connect("e");
        await CreateAsync(privateRoom, "private", ServerHarness.Options2(maxPlayers: 4), isPublic: false);

        var newcomer = _server.Connect("n");
        // The open public rooms of this lobby are "half" with 2 of 4 places taken and "lonely"
        // with 1 of 4, so "half" has to win. The other lobby's room and the private one are not
        // candidates.
        await newcomer.JoinRandomAsync(Lobby);
        Assert.Equal(half.RoomId, newcomer.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).RoomId);
    }

    [Fact]
    public async Task Max_players_is_enforced_on_every_way_in_and_a_dropped_place_still_counts()
    {
        var one = _server.Connect("u1");
        var two = _server.Connect("u2");
        var room = await CreateAsync(one);
        await two.JoinRandomAsync(Lobby);
        // A drop is not a leave: u2 keeps the place, so the room stays at 2 of 2 for the attempts
        // below.
        await two.DropAsync();

        var third = _server.Connect("u3");
        await third.JoinRandomAsync(Lobby);
        // "table-1" is the name CreateAsync gave the room, so this create turns into a join and
        // meets the same limit.
        await third.CreateAndJoinAsync(Lobby, "table-1", ServerHarness.Options2());
        await third.JoinByIdAsync(room.LobbyId, room.RoomId);
        // Random join passes over a full room and reports that none is open, while the two
        // requests that point at the room are told it is full.
        Assert.Equal([RoomMessages.NoOpenRoom, RoomMessages.RoomFull, RoomMessages.RoomFull],
            third.Received<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Select(r => r.Msg));
        Assert.Equal(2, _server.Directory.FindRoomOf("u1")!.Players.Count);
    }

    [Fact]
    public async Task A_room_its_plugin_closed_takes_no_newcomers()
    {
        var host = _server.Connect("u1");
        // Four places with one taken, so the refusals below come from the room being closed and
        // not from a lack of seats.
        var room = await CreateAsync(host, options: ServerHarness.Options2(maxPlayers: 4));
        await host.EventAsync(room, "6", null);

        var late = _server.Connect("u2");
        await late.JoinRandomAsync(Lobby);
        await late.JoinByIdAsync(room.LobbyId, room.RoomId);
        // Random join skips the closed room, while joining by ids names it and so learns that it
        // is closed.
        Assert.Equal([RoomMessages.NoOpenRoom, RoomMessages.RoomClosed], late.Received<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Select(r => r.Msg));
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid request. A null plug-in name gets the same
    /// answer as an unregistered one, and the long name is one character over the limit, the
    /// shortest that must be refused.
    /// </summary>
    public static TheoryData<string, string?, string?, string> BadJoins => new()
    {
        // lobby, plugin, room name, expected message
        { "", RecordingPlugin.Name, "t", RoomMessages.InvalidRequest },
        { Lobby, "ChessPlugin", "t", RoomMessages.UnknownPlugin },
        { Lobby, null, "t", RoomMessages.UnknownPlugin },
        { Lobby, RecordingPlugin.Name, new string('r', RoomManager.MaxNameLength + 1), RoomMessages.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(BadJoins))]
    public async Task Bad_join_requests_are_refused_with_a_reason(string lobby, string? plugin, string? roomName, string message)
    {
        var who = _server.Connect("u1");
        await who.SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom(lobby, roomName, plugin, ServerHarness.Options2(), true));
        Assert.Equal(message, who.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Msg);
        // A refused request must not leave a room behind.
        Assert.Empty(_server.Directory.Rooms());
    }

    [Fact]
    public async Task Join_by_ids_needs_the_rooms_own_lobby_id()
    {
        var host = _server.Connect("u1");
        var room = await CreateAsync(host);
        var guest = _server.Connect("u2");

        await guest.JoinByIdAsync("another-lobby", room.RoomId);
        await guest.JoinByIdAsync(room.LobbyId, "no-such-room");
        // A wrong lobby id with a real room id gets the same answer as an unknown room id. The
        // join below, with both ids right, shows the room was open all along.
        Assert.Equal([RoomMessages.RoomNotFound, RoomMessages.RoomNotFound], guest.Received<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Select(r => r.Msg));

        await guest.JoinByIdAsync(room.LobbyId, room.RoomId);
        Assert.Equal(room.RoomId, guest.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).RoomId);
    }

    [Theory]
    [InlineData(NetworkConstent.JoinRoom, NetworkConstent.Client.OnRoomJoinFailed)]
    [InlineData(NetworkConstent.RejoinRoom, NetworkConstent.Client.OnRoomJoinFailed)]
    [InlineData(NetworkConstent.LeaveRoom, NetworkConstent.Client.OnLeaveRoom)]
    public async Task Room_requests_of_a_connection_without_a_user_are_refused(string method, string reply)
    {
        var anonymous = _server.Connect();
        // The same create request goes to all three methods. The missing user decides the answer,
        // whatever the method would need from the request's contents.
        await anonymous.SendAsync(method, RoomRequests.JoinOrCreateRoom(Lobby, "t", RecordingPlugin.Name, ServerHarness.Options2(), true));
        Assert.Equal(RoomMessages.ConnectFirst, anonymous.Last<RoomInfo>(reply).Msg);
        Assert.Empty(_server.Directory.Rooms());
    }

    [Fact]
    public async Task Room_and_player_properties_reach_the_plugin_and_the_directory()
    {
        var host = _server.Connect("u1");
        var options = ServerHarness.Options2(table: "{\"BetAmount\":10}");
        // Room properties and player properties travel separately: this one is read back from the
        // player's entry, while the table info is read from the room itself.
        options.PlayerProperties![RoomRequests.ProfileProperty] = "{\"UName\":\"Asha\"}";
        var room = await CreateAsync(host, options: options);

        var context = _server.PluginOf(room.RoomId).Room!;
        Assert.Equal("{\"BetAmount\":10}", context.Properties[RoomRequests.TableInfoProperty]);
        Assert.Equal("{\"UName\":\"Asha\"}", context.Players.Single().Properties[RoomRequests.ProfileProperty]);
        // The directory exposes the table info too, and it must be the same text the plugin sees.
        Assert.Equal("{\"BetAmount\":10}", _server.Directory.FindRoomOf("u1")!.TableInfo);
    }

    [Fact]
    public async Task Leave_gives_up_the_place_passes_player_info_and_is_always_answered()
    {
        var host = _server.Connect("u1");
        var guest = _server.Connect("u2");
        var room = await CreateAsync(host);
        await guest.JoinByIdAsync(room.LobbyId, room.RoomId);

        // The dictionary reaches the plugin as the "Reason=quit" ending of its recorded call; a
        // leave without one is recorded as "left:u1:Left" alone, as in the next test.
        await guest.LeaveAsync(room, new Dictionary<string, string?> { ["Reason"] = "quit" });
        Assert.Equal((RoomMessages.Left, room.RoomId), (guest.Last<RoomInfo>(NetworkConstent.Client.OnLeaveRoom).Msg, guest.Last<RoomInfo>(NetworkConstent.Client.OnLeaveRoom).RoomId));
        Assert.Contains("left:u2:Left:Reason=quit", _server.PluginOf(room.RoomId).Calls);
        Assert.Null(_server.Directory.FindRoomOf("u2"));

        // The place is already gone, yet the request is still answered on OnLeaveRoom, with
        // NotInRoom, so a client that repeats a leave is not left waiting.
        await guest.LeaveAsync(room);
        Assert.Equal(RoomMessages.NotInRoom, guest.Last<RoomInfo>(NetworkConstent.Client.OnLeaveRoom).Msg);
    }

    [Fact]
    public async Task Joining_another_room_gives_up_the_old_place()
    {
        var who = _server.Connect("u1");
        var first = await CreateAsync(who, "first");
        // No leave is sent between the two creates; the server gives up the first place itself and
        // tells the first room's plugin.
        var second = await CreateAsync(who, "second");

        Assert.Equal(second.RoomId, _server.Directory.FindRoomOf("u1")!.RoomId);
        Assert.Contains("left:u1:Left", _server.PluginOf(first.RoomId).Calls);
    }

    [Fact]
    public async Task Create_and_join_of_an_existing_name_joins_that_room()
    {
        var host = _server.Connect("u1");
        var room = await CreateAsync(host, "PVT123");
        var guest = _server.Connect("u2");
        // The room was made public and the guest asks for a private one, yet the name decides.
        // Private only keeps a create from being led to a room through crossed random joins.
        await guest.CreateAndJoinAsync(Lobby, "PVT123", ServerHarness.Options2(), isPublic: false);
        var reply = guest.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        Assert.Equal((RoomMessages.Joined, room.RoomId), (reply.Msg, reply.RoomId));
    }

    [Fact]
    public async Task Switch_announces_the_new_room_before_joining_it()
    {
        var host = _server.Connect("u1");
        var mover = _server.Connect("u2");
        var room = await CreateAsync(host, options: ServerHarness.Options2(maxPlayers: 4));
        await mover.JoinByIdAsync(room.LobbyId, room.RoomId);
        // The mover already has a join reply from entering the first room, so only replies after
        // this point belong to the switch.
        var before = mover.Calls.Count;

        await mover.SwitchAsync(room);

        Assert.Equal([NetworkConstent.Client.OnSwitchRoom, NetworkConstent.Client.OnRoomJoined], mover.Methods.Skip(before));
        var switched = mover.Last<RoomInfo>(NetworkConstent.Client.OnSwitchRoom);
        var joined = mover.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        Assert.Equal(RoomMessages.Switched, switched.Msg);
        Assert.NotEqual(room.RoomId, joined.RoomId);
        // The ids announced by the switch must be those of the room then joined, so a client can
        // act on the first message before the second arrives.
        Assert.Equal((switched.LobbyId, switched.RoomId), (joined.LobbyId, joined.RoomId));
        Assert.Equal(["u1"], _server.Directory.Rooms().Single(r => r.RoomId == room.RoomId).Players);
        // The new room is made like the old one.
        Assert.Equal("created:4:120:360", _server.PluginOf(joined.RoomId).Calls.First());
    }

    [Fact]
    public async Task Switch_from_a_room_the_user_is_not_in_says_so()
    {
        var host = _server.Connect("u1");
        var room = await CreateAsync(host);
        var stranger = _server.Connect("u2");
        // The room is real, but u2 holds no place in it. The refusal comes on OnSwitchRoom and no
        // join follows.
        await stranger.SwitchAsync(room);
        Assert.Equal(RoomMessages.NotInRoom, stranger.Last<RoomInfo>(NetworkConstent.Client.OnSwitchRoom).Msg);
        Assert.DoesNotContain(NetworkConstent.Client.OnRoomJoined, stranger.Methods);
    }

    [Fact]
    public async Task A_later_plugin_registration_of_a_name_replaces_the_earlier_one()
    {
        var created = new List<string>();
        // This test needs its own server, because the registration has to be added while the
        // harness builds its services.
        using var server = new ServerHarness(services: s => s.AddRoomPlugin("ludoplugin", (_, room) =>
        {
            created.Add(room.RoomId);
            return new NoOpRoomPlugin();
        }));
        var who = server.Connect("u1");
        await who.CreateAndJoinAsync(Lobby, "t", ServerHarness.Options2());
        Assert.Equal([who.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).RoomId!], created);
        // The harness's list of its own plugins stays empty, so the replaced registration was not
        // used for the room.
        Assert.Empty(server.Plugins);
    }

    [Fact]
    public async Task Many_players_matching_at_once_never_overfill_a_room_and_each_ends_in_exactly_one()
    {
        var players = Enumerable.Range(0, 60).Select(i => _server.Connect($"p{i}")).ToList();
        // All sign-ins are done before this point, so only the joins and creates race. 60 players
        // need at least 15 rooms of 4, but the number is not asserted because it depends on
        // timing.
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            // The client's road: random join, and on failure create a room under a new name.
            await p.JoinRandomAsync(Lobby, ServerHarness.Options2(maxPlayers: 4));
            if (!p.Methods.Contains(NetworkConstent.Client.OnRoomJoined))
            {
                await p.CreateAndJoinAsync(Lobby, Guid.NewGuid().ToString(), ServerHarness.Options2(maxPlayers: 4));
            }
        })));

        var rooms = _server.Directory.Rooms();
        Assert.All(rooms, r => Assert.InRange(r.Players.Count, 1, 4));
        // Comparing the sorted lists catches both errors at once: a player without a place would
        // be missing, and one seated in two rooms would appear twice.
        Assert.Equal(players.Select(p => p.SignIn!.UserId).Order(), rooms.SelectMany(r => r.Players).Order());
        Assert.All(players, p => Assert.Single(p.Received<RoomInfo>(NetworkConstent.Client.OnRoomJoined)));
    }
}
