/*
 * Pins the exact text a client receives for each room request. Each case creates a room with a
 * host, lets the acting player go through one scenario, picks the last matching client call and
 * compares its single argument with expected JSON that is built by hand and then encrypted.
 * Comparing encrypted text works because the cipher gives equal output for equal input, so a
 * changed member order or a dropped null shows up as a mismatch.
 */
using Ludo.Protocol;
using Ludo.Server.Rooms;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Rooms;

/// <summary>Room replies on the wire: one argument, the encrypted hub JSON of RoomInfo, member order Msg, LobbyId,
/// RoomId, nulls written.</summary>
public sealed class RoomReplyGoldenTests : IDisposable
{
    private readonly ServerHarness _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Written out by hand so that a serializer setting cannot alter both sides alike. With msg "x"
    /// and no ids it gives {"Msg":"x","LobbyId":null,"RoomId":null}.
    /// </summary>
    private static string Json(string msg, RoomInfo? ids) =>
        $"{{\"Msg\":\"{msg}\",\"LobbyId\":{Quote(ids?.LobbyId)},\"RoomId\":{Quote(ids?.RoomId)}}}";

    /// <summary>
    /// Does no escaping, so it fits texts without quotes or backslashes.
    /// </summary>
    private static string Quote(string? text) => text is null ? "null" : $"\"{text}\"";

    [Theory]
    [InlineData("create", NetworkConstent.Client.OnRoomJoined, RoomMessages.Created, true)]
    [InlineData("join", NetworkConstent.Client.OnRoomJoined, RoomMessages.Joined, true)]
    [InlineData("random-none", NetworkConstent.Client.OnRoomJoinFailed, RoomMessages.NoOpenRoom, false)]
    [InlineData("rejoin", NetworkConstent.Client.OnRoomJoined, RoomMessages.Rejoined, true)]
    [InlineData("rejoin-stranger", NetworkConstent.Client.OnRoomJoinFailed, RoomMessages.NoPlace, false)]
    [InlineData("leave", NetworkConstent.Client.OnLeaveRoom, RoomMessages.Left, true)]
    [InlineData("switch", NetworkConstent.Client.OnSwitchRoom, RoomMessages.Switched, true)]
    public async Task Each_room_reply_is_the_encrypted_room_info_with_its_message(string scenario, string clientMethod, string msg, bool hasIds)
    {
        var host = _server.Connect("host");
        await host.CreateAndJoinAsync("L", "t", ServerHarness.Options2(maxPlayers: 4));
        var room = host.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        var actor = scenario == "create" ? host : _server.Connect("actor");
        // Marks where the scenario's own calls begin. For "create" the host's reply is already
        // among the counted calls, so that case later skips none.
        var before = actor.Calls.Count;
        switch (scenario)
        {
            case "join":
                await actor.JoinByIdAsync(room.LobbyId, room.RoomId);
                break;
            case "random-none":
                await actor.JoinRandomAsync("EMPTY_LOBBY");
                break;
            case "rejoin":
                await actor.JoinByIdAsync(room.LobbyId, room.RoomId);
                await actor.RejoinAsync(room);
                break;
            case "rejoin-stranger":
                await actor.RejoinAsync(room);
                break;
            case "leave":
                await actor.JoinByIdAsync(room.LobbyId, room.RoomId);
                await actor.LeaveAsync(room);
                break;
            case "switch":
                await actor.JoinByIdAsync(room.LobbyId, room.RoomId);
                await actor.SwitchAsync(room);
                break;
        }

        // In "rejoin" the earlier join also answers with OnRoomJoined; taking the last match picks
        // the rejoin's reply.
        var call = actor.Calls.Skip(scenario == "create" ? 0 : before).Last(c => c.Method == clientMethod);
        var sent = Assert.IsType<string>(Assert.Single(call.Args));
        // The expected ids are read from the reply itself, because a switch may lead to a room
        // this test cannot name beforehand. The other successful cases are checked against the
        // host's room next.
        var ids = hasIds ? _server.Payload.Open<RoomInfo>(sent) : null;
        if (hasIds && scenario != "switch")
        {
            Assert.Equal((room.LobbyId, room.RoomId), (ids!.LobbyId, ids.RoomId));
        }
        Assert.Equal(_server.Payload.Cipher.ToEncrypt(Json(msg, ids)), sent);
    }
}
