/*
 * Checks where in-room events, global events and broadcasts go, and which are dropped. Each test
 * starts from two rooms in one lobby: host and guest share the first, elsewhere sits alone in the
 * second and shows any leak between rooms. Messages are sent through the hub, then the tests read
 * the calls recorded by the room's plugin and the messages each connection received.
 */
using Ludo.Protocol;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Hub;

public sealed class EventRoutingTests : IDisposable
{
    private readonly ServerHarness _server = new();
    private readonly TestConnection _host;
    private readonly TestConnection _guest;
    private readonly TestConnection _elsewhere;

    /// <summary>
    /// xUnit builds a new instance for each test case, so these three users start every case signed
    /// in and outside any room.
    /// </summary>
    public EventRoutingTests()
    {
        _host = _server.Connect("host");
        _guest = _server.Connect("guest");
        _elsewhere = _server.Connect("elsewhere");
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The order matters: the guest can join only after the host's OnRoomJoined message has
    /// supplied the lobby and room ids. Both rooms are returned so that a test can address the one
    /// its sender is not in.
    /// </summary>
    private async Task<(RoomInfo Room, RoomInfo Other)> TwoRoomsAsync()
    {
        await _host.CreateAndJoinAsync("L", "a", ServerHarness.Options2());
        var room = _host.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        await _guest.JoinByIdAsync(room.LobbyId, room.RoomId);
        await _elsewhere.CreateAndJoinAsync("L", "b", ServerHarness.Options2());
        return (room, _elsewhere.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined));
    }

    [Fact]
    public async Task An_event_reaches_the_rooms_plugin_and_its_answer_reaches_every_member_only()
    {
        var (room, _) = await TwoRoomsAsync();
        await _guest.EventAsync(room, "1", new Dictionary<string, string> { ["UserId"] = "guest" });

        // The plugin records an event as kind, user and code, so code 1 from the guest becomes
        // "event:guest:1". It answers with code 2, which the loop expects at both members with the
        // room's ids filled in.
        Assert.Contains("event:guest:1", _server.PluginOf(room.RoomId).Calls);
        foreach (var member in new[] { _host, _guest })
        {
            var e = member.Last<BaseDataModel>(NetworkConstent.Client.EventResponse);
            Assert.Equal((RequestType.EVENT, "2", room.RoomId, room.LobbyId, "{\"UserId\":\"guest\"}"), (e.Type, e.Method, e.RoomId, e.LobbyId, e.DataText()));
        }
        Assert.DoesNotContain(NetworkConstent.Client.EventResponse, _elsewhere.Methods);
    }

    /// <summary>
    /// A code has to be a plain non-negative whole number. The rows cover a name, a sign, a
    /// fraction and an empty string.
    /// </summary>
    [Theory]
    [InlineData("GAME_INIT")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("")]
    public async Task Events_whose_method_is_not_a_code_are_dropped(string method)
    {
        var (room, _) = await TwoRoomsAsync();
        await _guest.EventAsync(room, method, null);
        // The plugin's list holds other kinds of entries too, such as "global:" and "left:", so
        // the check looks for the event prefix and does not demand an empty list.
        Assert.DoesNotContain(_server.PluginOf(room.RoomId).Calls, c => c.StartsWith("event", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Events_for_a_room_the_sender_is_not_in_or_from_outside_any_room_are_dropped()
    {
        // Three senders are covered: a member of another room, a signed-in user in no room, and a
        // connection with no user. Both plugins are checked, since a misrouted event could land in
        // the sender's own room.
        var (room, other) = await TwoRoomsAsync();
        await _guest.EventAsync(other, "1", null);
        var outsider = _server.Connect("outsider");
        await outsider.EventAsync(room, "1", null);
        var anonymous = _server.Connect();
        await anonymous.EventAsync(room, "1", null);

        Assert.DoesNotContain(_server.PluginOf(room.RoomId).Calls, c => c.StartsWith("event", StringComparison.Ordinal));
        Assert.DoesNotContain(_server.PluginOf(other.RoomId).Calls, c => c.StartsWith("event", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Global_events_go_to_the_plugin_and_answer_through_global_event_response()
    {
        var (room, _) = await TwoRoomsAsync();
        await _guest.SendAsync(NetworkConstent.OnRequestGlobleEvent, EnvelopeExtensions.CreateRequest<object>(RequestType.GLOBAL, room, "ping", null));
        Assert.Contains("global:guest:ping", _server.PluginOf(room.RoomId).Calls);
        Assert.Equal(RequestType.GLOBAL, _guest.Last<BaseDataModel>(NetworkConstent.Client.GlobalEventResponse).Type);
        // The answer to a global event goes back to the guest who sent it, whereas the answer to a
        // room event above reaches both members.
        Assert.DoesNotContain(NetworkConstent.Client.GlobalEventResponse, _host.Methods);
    }

    [Fact]
    public async Task A_broadcast_reaches_every_member_of_the_senders_room_including_the_sender()
    {
        var (room, _) = await TwoRoomsAsync();
        await _guest.BroadcastAsync(room, "ChatMessage", new { UserId = "guest", Message = "hi" });

        foreach (var member in new[] { _host, _guest })
        {
            var b = member.Last<BroadcastDataModel>(NetworkConstent.Client.OnPublicBroadcast);
            Assert.Equal(("ChatMessage", room.RoomId, "{\"UserId\":\"guest\",\"Message\":\"hi\"}"), (b.Method, b.RoomId, b.DataText()));
        }
        Assert.DoesNotContain(NetworkConstent.Client.OnPublicBroadcast, _elsewhere.Methods);
    }

    /// <summary>
    /// The author field is overwritten with the sender's id, whatever its value type. Its name
    /// matches without regard to case and keeps its spelling, so "userid":7 becomes
    /// "userid":"guest"; a second spelling is removed, and a missing field is appended last.
    /// SendEmoji has FromUserId as its author field: it is added when absent, while a UserId is
    /// corrected only if present. ToUserId names the receiver and stays as sent.
    /// </summary>
    [Theory]
    [InlineData("ChatMessage", "{\"UserId\":\"host\",\"Message\":\"I resign\"}", "{\"UserId\":\"guest\",\"Message\":\"I resign\"}")]
    [InlineData("ChatMessage", "{\"userid\":7,\"Message\":\"n\"}", "{\"userid\":\"guest\",\"Message\":\"n\"}")]
    [InlineData("ChatMessage", "{\"UserId\":{\"id\":\"host\"},\"USERID\":\"host\",\"Message\":\"x\"}", "{\"UserId\":\"guest\",\"Message\":\"x\"}")]
    [InlineData("ChatMessage", "{\"UserId\":\"\\\"host\\\"\",\"Message\":\"t\"}", "{\"UserId\":\"guest\",\"Message\":\"t\"}")]
    [InlineData("ChatMessage", "{\"Message\":\"anonymous\"}", "{\"Message\":\"anonymous\",\"UserId\":\"guest\"}")]
    [InlineData("SendEmoji", "{\"FromUserId\":\"host\",\"ToUserId\":\"guest\",\"ToUserPosition\":1,\"emojiType\":\"Like\"}",
        "{\"FromUserId\":\"guest\",\"ToUserId\":\"guest\",\"ToUserPosition\":1,\"emojiType\":\"Like\"}")]
    [InlineData("SendEmoji", "{\"UserId\":\"host\",\"ToUserId\":\"host\",\"emojiType\":\"Cry\"}", "{\"UserId\":\"guest\",\"ToUserId\":\"host\",\"emojiType\":\"Cry\",\"FromUserId\":\"guest\"}")]
    public async Task A_broadcast_carries_the_senders_id_whatever_author_it_names(string method, string json, string expected)
    {
        var (room, _) = await TwoRoomsAsync();
        using var data = System.Text.Json.JsonDocument.Parse(json);
        // Clone detaches the element from the JsonDocument, so it stays readable after the
        // document is disposed.
        await _guest.BroadcastAsync(room, method, data.RootElement.Clone());
        Assert.Equal(expected, _host.Last<BroadcastDataModel>(NetworkConstent.Client.OnPublicBroadcast).DataText());
    }

    /// <summary>
    /// The author can be stamped only on an object. The second row is a JSON string whose text
    /// looks like an object; it must not be unpacked and accepted.
    /// </summary>
    [Theory]
    [InlineData("42")]
    [InlineData("\"{\\\"UserId\\\":\\\"host\\\"}\"")]
    [InlineData("[{\"UserId\":\"host\"}]")]
    [InlineData("null")]
    public async Task A_broadcast_whose_data_is_not_an_object_is_dropped(string json)
    {
        var (room, _) = await TwoRoomsAsync();
        using var data = System.Text.Json.JsonDocument.Parse(json);
        await _guest.BroadcastAsync(room, "ChatMessage", data.RootElement.Clone());
        Assert.DoesNotContain(NetworkConstent.Client.OnPublicBroadcast, _host.Methods);
    }

    [Fact]
    public async Task After_a_drop_and_rejoin_events_come_from_the_new_connection_only()
    {
        var (room, _) = await TwoRoomsAsync();
        await _guest.DropAsync();
        // The same user returns under a new connection id and has to be bound before rejoining,
        // because the room knows its members by user.
        var back = _server.Connect(connectionId: "guest-2");
        _server.Sessions.TryConnectUser(back.Id, "guest", "device-1", out _);
        await back.RejoinAsync(room);

        await _guest.EventAsync(room, "1", null);
        await back.EventAsync(room, "1", null);
        // Both connections sent the same event, so exactly one record means that one was ignored;
        // the answer arriving at the new connection shows which was accepted.
        Assert.Single(_server.PluginOf(room.RoomId).Calls, c => c == "event:guest:1");
        Assert.Contains(NetworkConstent.Client.EventResponse, back.Methods);
    }

    [Fact]
    public async Task The_plugin_can_give_up_a_place_and_its_faults_stay_inside_the_room()
    {
        var (room, _) = await TwoRoomsAsync();
        await _guest.EventAsync(room, "99", null);
        await _guest.EventAsync(room, "10", null);

        // The plugin hears of the departure with the reason Removed, and the directory must also
        // forget the guest's place. The host's later event shows that the room still answers after
        // both codes.
        Assert.Contains("left:guest:Removed", _server.PluginOf(room.RoomId).Calls);
        Assert.Null(_server.Directory.FindRoomOf("guest"));
        await _host.EventAsync(room, "1", null);
        Assert.Contains(NetworkConstent.Client.EventResponse, _host.Methods);
    }
}
