/*
 * Feeds damaged payloads to the hub and checks both the reply and that the connection survives.
 * Rows name a kind of damage, Arguments turns the name into call arguments, and the theories send
 * them to the hub methods. Room requests and ConnectUser get a failure reply, while events and
 * broadcasts vanish without one.
 */
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Rooms;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Hub;

/// <summary>Whatever arrives, the connection stays usable: room requests are answered with a failure, the rest is
/// dropped.</summary>
public sealed class MalformedPayloadTests : IDisposable
{
    /// <summary>
    /// The low limit lets the "too-long" row exceed it with a small payload.
    /// </summary>
    private readonly ServerHarness _server = new(o => o.MaxPayloadChars = 4096);

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Member data is static and cannot reach the cipher of a test's own server, so the rows carry
    /// names only. A name without its own case in Arguments is sent as raw text, which is how the
    /// first row works.
    /// </summary>
    public static TheoryData<string> BadArguments => new()
    {
        "not base64 at all!",
        "other-key",
        "not-json",
        "json-array",
        "too-long",
        "number",
        "none",
        "empty",
        "surrogate-map",
        "surrogate-key",
    };

    private JsonElement[] Arguments(string kind)
    {
        var otherKey = new Encrypt("ZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZZ");
        return kind switch
        {
            "other-key" => [TestConnection.Text(otherKey.ToEncrypt("{\"lobby\":\"L\"}"))],
            "not-json" => [TestConnection.Text(_server.Payload.Cipher.ToEncrypt("lobby=L"))],
            "json-array" => [TestConnection.Text(_server.Payload.Cipher.ToEncrypt("[1,2]"))],
            "too-long" => [TestConnection.Text(_server.Payload.Cipher.ToEncrypt($"{{\"lobby\":\"{new string('x', 4000)}\"}}"))],
            "surrogate-map" => [TestConnection.Text(_server.Payload.Cipher.ToEncrypt("{\"lobby\":\"\\uD800\\u0000\",\"Method\":\"1\"}"))],
            "surrogate-key" => [TestConnection.Text(_server.Payload.Cipher.ToEncrypt("{\"\\uDBFF\":\"x\",\"UserId\":\"u1\"}"))],
            "number" => [JsonSerializer.SerializeToElement(42)],
            "none" => [],
            "empty" => [TestConnection.Text("")],
            _ => [TestConnection.Text(kind)],
        };
    }

    [Theory]
    [MemberData(nameof(BadArguments))]
    public async Task A_bad_room_request_is_answered_as_invalid_and_the_connection_keeps_working(string kind)
    {
        var who = _server.Connect("u1");
        await who.CallAsync(NetworkConstent.JoinRoom, Arguments(kind));
        await who.CallAsync(NetworkConstent.LeaveRoom, Arguments(kind));
        Assert.Equal(RoomMessages.InvalidRequest, who.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Msg);
        // A refused leave is reported on OnLeaveRoom itself, told apart by its message, while a
        // refused join has an event of its own.
        Assert.Equal(RoomMessages.InvalidRequest, who.Last<RoomInfo>(NetworkConstent.Client.OnLeaveRoom).Msg);

        await who.CreateAndJoinAsync("L", "t", ServerHarness.Options2());
        Assert.Equal(RoomMessages.Created, who.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined).Msg);
    }

    [Theory]
    [MemberData(nameof(BadArguments))]
    public async Task A_bad_connect_user_is_refused_and_other_bad_calls_are_dropped(string kind)
    {
        var who = _server.Connect();
        await who.CallAsync(NetworkConstent.ConnectUser, Arguments(kind));
        Assert.Equal([NetworkConstent.Client.OnConnectUserFailed], who.Methods);

        await who.CallAsync(NetworkConstent.OnRequestEvent, Arguments(kind));
        await who.CallAsync(NetworkConstent.OnRequestGlobleEvent, Arguments(kind));
        await who.CallAsync(NetworkConstent.PublicBroadcast, Arguments(kind));
        // Still the single failure from ConnectUser: the three calls after it added no reply.
        Assert.Single(who.Methods);
    }

    [Fact]
    public async Task A_room_request_whose_fields_have_the_wrong_shape_is_refused()
    {
        var who = _server.Connect("u1");
        // "roomOptions" must be JSON text of the options, not a bare word; "Method" outside 1..5 names no operation.
        await who.CallAsync(NetworkConstent.JoinRoom, TestConnection.Text(_server.Payload.SealText(
            "{\"lobby\":\"L\",\"roomName\":\"t\",\"Plugin\":\"LudoPlugin\",\"IsPublicRoom\":\"True\",\"roomOptions\":\"oops\",\"Method\":\"1\"}")));
        await who.CallAsync(NetworkConstent.JoinRoom, TestConnection.Text(_server.Payload.SealText("{\"lobby\":\"L\",\"Method\":\"9\"}")));
        // Comparing the whole list also proves that each request was answered exactly once.
        Assert.Equal([RoomMessages.InvalidRequest, RoomMessages.InvalidRequest], who.Received<RoomInfo>(NetworkConstent.Client.OnRoomJoinFailed).Select(r => r.Msg));
    }

    [Fact]
    public async Task Unknown_hub_methods_and_other_hubs_are_ignored()
    {
        var who = _server.Connect("u1");
        await who.SendAsync("DropDatabase", new { });
        // The payload is properly sealed and names the user's real sign-in, so the hub name "Chat"
        // is what makes this call ignored. The empty list below covers both calls.
        Assert.Null(await _server.Dispatcher.InvokeAsync(new(who.Id, null), "Chat", NetworkConstent.ConnectUser,
            [TestConnection.Text(_server.Payload.Seal(new Actor { UserId = "u1", DeviceId = "device-1" }))]));
        Assert.Empty(who.Methods);
    }
}
