/*
 * Checks how long a dropped player's place and an empty room last, moving the harness's fake clock
 * with Time.Advance instead of waiting. Each test creates a room with chosen TTLs, has someone
 * drop or leave, advances the clock and then reads the replies, the plugin's Calls or the
 * Directory. The two periods follow each other: a dropped player's place has to expire before the
 * room counts as empty. Coming back also has an order: the new connection is signed in through
 * Sessions.TryConnectUser before RejoinAsync.
 */
using Ludo.Protocol;
using Ludo.Server.Rooms;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Rooms;

/// <summary>PlayerTtl and EmptyRoomTtl on the fake clock.</summary>
public sealed class RoomLifetimeTests : IDisposable
{
    private const string Lobby = "ONLINE_CLASSIC_4_10";
    private readonly ServerHarness _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Both TTLs are in seconds. The room name is fixed, so a second call in the same test would
    /// join the existing room instead of creating one.
    /// </summary>
    private async Task<RoomInfo> CreateAsync(TestConnection who, int playerTtl, int emptyTtl, int maxPlayers = 4)
    {
        await who.CreateAndJoinAsync(Lobby, "t", ServerHarness.Options2(maxPlayers, playerTtl, emptyTtl));
        return who.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
    }

    /// <summary>
    /// The limit itself is outside: with a TTL of 120 s the place is still there after 119 s and
    /// gone at exactly 120 s.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(119, true)]
    [InlineData(120, false)]
    [InlineData(500, false)]
    public async Task A_dropped_player_gets_the_place_back_only_inside_player_ttl(int secondsAway, bool restored)
    {
        var host = _server.Connect("host");
        var player = _server.Connect("u2");
        var room = await CreateAsync(host, playerTtl: 120, emptyTtl: 360);
        await player.JoinByIdAsync(room.LobbyId, room.RoomId);
        await player.DropAsync();

        _server.Time.Advance(TimeSpan.FromSeconds(secondsAway));
        // Connects without a user and signs in as u2 on the next line; a rejoin from a connection
        // without a user would be refused with ConnectFirst.
        var back = _server.Connect(connectionId: "c-back");
        Assert.True(_server.Sessions.TryConnectUser(back.Id, "u2", "device-1", out _));
        await back.RejoinAsync(room);

        var calls = _server.PluginOf(room.RoomId).Calls;
        if (restored)
        {
            Assert.Equal(RoomMessages.Rejoined, back.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).Msg);
            // The filter drops u2's first "joined" entry but keeps "rejoined", which only contains
            // that word. What remains shows no "left" in between and the same number, 2, that a
            // second player gets on joining.
            Assert.Equal(["dropped:u2", "rejoined:u2:2"], calls.Where(c => c.Contains("u2") && !c.StartsWith("joined", StringComparison.Ordinal)));
        }
        else
        {
            Assert.Equal(RoomMessages.NoPlace, back.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Msg);
            Assert.Contains("left:u2:TimedOut", calls);
        }
    }

    [Fact]
    public async Task Player_ttl_zero_frees_the_place_as_soon_as_the_connection_drops()
    {
        var host = _server.Connect("host");
        var player = _server.Connect("u2");
        var room = await CreateAsync(host, playerTtl: 0, emptyTtl: 360, maxPlayers: 2);
        await player.JoinByIdAsync(room.LobbyId, room.RoomId);
        await player.DropAsync();

        // The clock has not moved, yet the place is already given up, and with the reason
        // TimedOut, not Left.
        Assert.Contains("left:u2:TimedOut", _server.PluginOf(room.RoomId).Calls);
        var other = _server.Connect("u3");
        await other.JoinRandomAsync(Lobby);
        // The room has two seats, so u3 can get in only if u2's place was really freed.
        Assert.Equal(room.RoomId, other.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).RoomId);
    }

    [Theory]
    [InlineData(359, true)]
    [InlineData(360, false)]
    public async Task An_empty_room_is_removed_once_it_stayed_empty_for_empty_room_ttl(int secondsEmpty, bool stillThere)
    {
        var host = _server.Connect("host");
        var room = await CreateAsync(host, playerTtl: 120, emptyTtl: 360);
        // A deliberate leave gives up the place at once, so the 360 s of emptiness start here and
        // the player TTL plays no part.
        await host.LeaveAsync(room);

        _server.Time.Advance(TimeSpan.FromSeconds(secondsEmpty));
        var guest = _server.Connect("u2");
        await guest.JoinByIdAsync(room.LobbyId, room.RoomId);

        if (stillThere)
        {
            Assert.Equal(room.RoomId, guest.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).RoomId);
        }
        else
        {
            Assert.Equal(RoomMessages.RoomNotFound, guest.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Msg);
            Assert.Equal("closed", _server.PluginOf(room.RoomId).Calls.Last());
            Assert.Empty(_server.Directory.Rooms());
        }
    }

    [Fact]
    public async Task Empty_room_ttl_counts_from_when_the_last_kept_place_expired()
    {
        var host = _server.Connect("host");
        var room = await CreateAsync(host, playerTtl: 100, emptyTtl: 50);
        await host.DropAsync();

        // The dropped host still holds a place for 100 s, so the room is not empty before that.
        _server.Time.Advance(TimeSpan.FromSeconds(99));
        Assert.Single(_server.Directory.Rooms());
        // At 100 s the host's place expires and the 50 s empty period starts, so the room is due
        // at 150 s and not at 50 s or 100 s.
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Single(_server.Directory.Rooms());
        _server.Time.Advance(TimeSpan.FromSeconds(49));
        Assert.Single(_server.Directory.Rooms());
        // 99 + 1 + 49 + 1 = 150 s, the exact moment at which the room goes.
        _server.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Empty(_server.Directory.Rooms());
        Assert.Equal(["left:host:TimedOut", "closed"], _server.PluginOf(room.RoomId).Calls.TakeLast(2));
    }

    [Fact]
    public async Task A_player_who_came_back_is_not_timed_out_later_by_the_old_drop()
    {
        var host = _server.Connect("host");
        var room = await CreateAsync(host, playerTtl: 60, emptyTtl: 60);
        await host.DropAsync();
        _server.Time.Advance(TimeSpan.FromSeconds(30));
        var back = _server.Connect(connectionId: "c-host-2");
        _server.Sessions.TryConnectUser(back.Id, "host", "device-1", out _);
        await back.RejoinAsync(room);

        // Far beyond the 60 s counted from the drop. If the old expiry were still pending it would
        // remove the host, FindRoomOf would find nothing and the test would fail.
        _server.Time.Advance(TimeSpan.FromSeconds(600));
        Assert.Equal(["host"], _server.Directory.FindRoomOf("host")!.Players);
    }

    [Fact]
    public async Task Plugin_timers_run_on_the_room_clock_and_stop_with_the_room()
    {
        var host = _server.Connect("host");
        // With both TTLs at zero the room closes as soon as the host leaves, with no waiting on
        // the clock.
        var room = await CreateAsync(host, playerTtl: 0, emptyTtl: 0);
        var context = _server.PluginOf(room.RoomId).Room!;
        var fired = new List<string>();
        context.Schedule(TimeSpan.FromSeconds(5), () => fired.Add("five"));
        context.Schedule(TimeSpan.FromSeconds(10), () => fired.Add("ten"));
        // Disposing the returned handle cancels the callback before it is due.
        context.Schedule(TimeSpan.FromSeconds(7), () => fired.Add("cancelled")).Dispose();

        _server.Time.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(["five"], fired);
        await host.LeaveAsync(room);
        // The clock now stands at 16 s, past both 7 s and 10 s. "cancelled" stays silent because
        // it was disposed, "ten" because its room is gone.
        _server.Time.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(["five"], fired);
    }
}
