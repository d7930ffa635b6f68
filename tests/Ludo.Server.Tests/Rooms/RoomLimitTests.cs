/*
 * Checks the limits on what one user can take up, and the online counts per game mode. The harness
 * is set to small limits so that short loops reach them, and LongLived gives rooms a long empty
 * period, so that a room disappearing points to the limits and not to the clock. Results are read
 * from the join replies and from the Directory, which supplies both the list of rooms and the
 * player counts.
 */
using Ludo.Protocol;
using Ludo.Server.Rooms;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Rooms;

/// <summary>What one user may take of the rooms: a few created rooms, properties of a bounded size; and the online
/// counts that anyone may ask for.</summary>
public sealed class RoomLimitTests : IDisposable
{
    private const string Lobby = "ONLINE_CLASSIC_4_10";
    /// <summary>
    /// The server holds 10 rooms and one user may have 4, so a user at the limit still leaves six
    /// for others.
    /// </summary>
    private readonly ServerHarness _server = new(o => (o.Rooms.MaxRooms, o.Rooms.MaxRoomsPerUser) = (10, 4));

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Four seats, a 120 s player TTL and a 3600 s empty-room TTL. The mode goes into the table
    /// info, and OnlinePlayers counts by it.
    /// </summary>
    private static RoomOptions LongLived(GameMode mode = GameMode.CLASSIC) =>
        ServerHarness.Options2(4, 120, 3600, EngineJson.Serialize(new TableInfoModel { MaxPlayer = 4, gameMode = mode }));

    [Fact]
    public async Task One_user_creating_room_after_room_keeps_only_a_few_and_leaves_the_server_to_others()
    {
        var greedy = _server.Connect("greedy");
        for (var i = 0; i < 50; i++)
        {
            // Each creation moves the user out of the room before, which stays behind empty. From
            // the fifth on, an older empty room has to give way.
            await greedy.CreateAndJoinAsync(Lobby, "t" + i, LongLived());
        }

        // The 50th creation still succeeds while only four rooms exist, so the limit removes the
        // user's abandoned rooms and does not refuse new ones.
        Assert.Equal(RoomMessages.Created, greedy.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).Msg);
        Assert.Equal(4, _server.Directory.Rooms().Count);
        var other = _server.Connect("other");
        await other.CreateAndJoinAsync(Lobby, "mine", LongLived());
        Assert.Equal(RoomMessages.Created, other.LastRoomReply().Msg);
    }

    [Fact]
    public async Task Created_rooms_others_still_play_in_are_kept_and_the_next_creation_is_refused()
    {
        var host = _server.Connect("host");
        for (var i = 0; i < 4; i++)
        {
            await host.CreateAndJoinAsync(Lobby, "t" + i, LongLived());
            var guest = _server.Connect("guest" + i);
            // The guest stays when the host moves on to the next room, so none of the four becomes
            // empty and none can be removed to make space.
            await guest.JoinByIdAsync(host.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).LobbyId, host.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).RoomId);
        }

        await host.CreateAndJoinAsync(Lobby, "t4", LongLived());

        Assert.Equal(RoomMessages.TooManyRooms, host.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Msg);
        Assert.Equal(4, _server.Directory.Rooms().Count);
    }

    /// <summary>
    /// Columns are the kind of property, the number of entries and the length of each value. Number
    /// and size are limited separately: 33 values of 4 characters are only 132 characters and are
    /// still refused, as is a single value of 8200.
    /// </summary>
    public static TheoryData<string, int, int> Oversized => new()
    {
        { "room", 33, 4 },
        { "room", 1, 8200 },
        { "player", 33, 4 },
        { "player", 1, 8200 },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task Oversized_properties_are_refused_on_every_kind_of_join(string which, int count, int length)
    {
        var host = _server.Connect("host");
        await host.CreateAndJoinAsync(Lobby, "t", LongLived());
        var room = host.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        var big = Enumerable.Range(0, count).ToDictionary(i => "k" + i, _ => (string?)new string('x', length));
        var options = LongLived();
        if (which == "room")
        {
            options.CustomRoomProperties = big;
        }
        else
        {
            options.PlayerProperties = big;
        }

        var who = _server.Connect("u2");
        // The same oversized options go through create, random join and join by id, which accounts
        // for the three refusals expected below.
        await who.CreateAndJoinAsync(Lobby, "other", options);
        await who.JoinRandomAsync(Lobby, options);
        await who.SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinRoom(room.LobbyId, room.RoomId, RecordingPlugin.Name, Lobby, null, options));

        var refusals = who.Received<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Select(r => r.Msg).ToList();
        Assert.Equal(3, refusals.Count(m => m == RoomMessages.PropertiesTooLarge));
        // Only the host's room is left, so the refused creation made none.
        Assert.Single(_server.Directory.Rooms());
    }

    [Fact]
    public async Task Online_counts_follow_every_place_taken_and_given_up()
    {
        var a = _server.Connect("a");
        var b = _server.Connect("b");
        var c = _server.Connect("c");
        await a.CreateAndJoinAsync(Lobby, "classic", LongLived());
        var classic = a.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        await b.JoinByIdAsync(classic.LobbyId, classic.RoomId);
        await c.CreateAndJoinAsync("ONLINE_QUICK_2_10", "quick", LongLived(GameMode.QUICK));
        Assert.Equal((2, 1), (_server.Directory.OnlinePlayers(GameMode.CLASSIC), _server.Directory.OnlinePlayers(GameMode.QUICK)));

        await b.LeaveAsync(classic);
        // Creating a room takes c out of the quick one, so QUICK falls to 0 although that room
        // still exists, empty. CLASSIC loses b and gains c, which leaves it at 2.
        await c.CreateAndJoinAsync(Lobby, "c-classic", LongLived());
        Assert.Equal((2, 0), (_server.Directory.OnlinePlayers(GameMode.CLASSIC), _server.Directory.OnlinePlayers(GameMode.QUICK)));

        // A dropped player keeps the place (and the count) for PlayerTtl, then both go.
        await a.DropAsync();
        Assert.Equal(2, _server.Directory.OnlinePlayers(GameMode.CLASSIC));
        // One second past the 120 s player TTL: a's place is gone and only c is still counted.
        _server.Time.Advance(TimeSpan.FromSeconds(121));
        Assert.Equal(1, _server.Directory.OnlinePlayers(GameMode.CLASSIC));
    }
}
