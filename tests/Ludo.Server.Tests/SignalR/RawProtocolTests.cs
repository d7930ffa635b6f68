/*
 * Pins the exact JSON, status codes and close codes of the hub protocol by talking to a real test
 * host through RawClient. Each test starts its own host, negotiates, then opens a transport where
 * the case needs one. Tables of cases feed the negotiation, refusal, send and socket tests; the
 * last two tests cover resuming from a cursor and sending one text to several connections. A
 * socket's first frame is its init message, so tests read it away before they compare later
 * frames.
 */
namespace Ludo.Server.Tests.SignalR;

using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Server.SignalR;

/// <summary>The wire as the classic clients expect it, and what happens to input they would never send.</summary>
public sealed class RawProtocolTests
{
    /// <summary>
    /// The expected version shows how the request is settled: 2.1 is answered with 2.0, 1.5 is
    /// answered as asked, and a missing or unreadable version falls back to 1.2. The double-slash
    /// path must work too and come back unchanged in Url.
    /// </summary>
    [Theory]
    [InlineData("/signalr", "2.1", "2.0")]
    [InlineData("//signalr", "2.0", "2.0")]
    [InlineData("/signalr", "1.5", "1.5")]
    [InlineData("/signalr", null, "1.2")]
    [InlineData("/signalr", "garbage", "1.2")]
    public async Task Negotiate_answers_what_the_classic_clients_parse(string path, string? clientProtocol, string expected)
    {
        await using var host = await HubTestHost.StartAsync(o => o.KeepAliveSeconds = 4);
        using var raw = new RawClient(host.BaseUrl, path);

        var json = await raw.NegotiateAsync(clientProtocol);

        // Compares the names as a sequence, so a reordered, missing or extra member fails as well.
        Assert.Equal(
            ["Url", "ConnectionToken", "ConnectionId", "KeepAliveTimeout", "DisconnectTimeout", "ConnectionTimeout",
                "TryWebSockets", "ProtocolVersion", "TransportConnectTimeout", "LongPollDelay"],
            json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(path, json.GetProperty("Url").GetString());
        Assert.Equal(expected, json.GetProperty("ProtocolVersion").GetString());
        Assert.True(Guid.TryParseExact(json.GetProperty("ConnectionId").GetString(), "D", out _));
        // The reported timeout is twice the configured interval: KeepAliveSeconds = 4 gives 8.
        Assert.Equal(8, json.GetProperty("KeepAliveTimeout").GetDouble());
        Assert.Equal(30, json.GetProperty("DisconnectTimeout").GetDouble());
        Assert.Equal(5, json.GetProperty("TransportConnectTimeout").GetDouble());
        Assert.True(json.GetProperty("TryWebSockets").GetBoolean());
    }

    /// <summary>
    /// With keep-alive off, the member must still be present with a JSON null, since GetProperty
    /// throws when a name is missing.
    /// </summary>
    [Fact]
    public async Task Negotiate_without_keep_alive_sends_null_timeout_and_ping_pongs()
    {
        await using var host = await HubTestHost.StartAsync(o => o.KeepAliveSeconds = null);
        using var raw = new RawClient(host.BaseUrl, "//signalr");

        var json = await raw.NegotiateAsync();

        Assert.Equal(JsonValueKind.Null, json.GetProperty("KeepAliveTimeout").ValueKind);
        Assert.Equal("{\"Response\":\"pong\"}", await raw.Http.GetStringAsync(host.BaseUrl + "//signalr/ping"));
    }

    public enum TokenKind { Valid, Missing, Garbage, ForgedForSameId }

    /// <summary>
    /// Columns are command, transport, token kind, connectionData, expected status and expected
    /// body. No row opens the connection beforehand, which is why a valid token still gets 404 on
    /// reconnect and 400 on start. Hub names are matched without regard to case, so "event" and
    /// "EVENT" count as duplicates, and an unpaired surrogate in a name makes the whole
    /// connectionData invalid.
    /// </summary>
    public static TheoryData<string, string, TokenKind, string, HttpStatusCode, string> Refusals => new()
    {
        { "connect", "serverSentEvents", TokenKind.Valid, RawClient.HubData, HttpStatusCode.BadRequest, "Protocol error: Unknown transport." },
        { "start", "", TokenKind.Valid, RawClient.HubData, HttpStatusCode.BadRequest, "Protocol error: Unknown transport." },
        { "start", "longPolling", TokenKind.Missing, RawClient.HubData, HttpStatusCode.BadRequest, "Protocol error: Missing connection token." },
        { "start", "longPolling", TokenKind.Garbage, RawClient.HubData, HttpStatusCode.BadRequest, "The ConnectionId is in the incorrect format." },
        { "connect", "longPolling", TokenKind.ForgedForSameId, RawClient.HubData, HttpStatusCode.BadRequest, "The ConnectionId is in the incorrect format." },
        { "connect", "longPolling", TokenKind.Valid, "[{\"Name\":\"Chat\"}]", HttpStatusCode.BadRequest, "'Chat' Hub could not be resolved." },
        { "connect", "longPolling", TokenKind.Valid, "[{\"name\":\"event\"},{\"Name\":\"EVENT\"}]", HttpStatusCode.BadRequest, "Duplicate Hub names found." },
        { "connect", "longPolling", TokenKind.Valid, "[{\"Name\":", HttpStatusCode.BadRequest, "Protocol error: Invalid connectionData." },
        { "connect", "longPolling", TokenKind.Valid, "[{\"Name\":\"\\uD800\"}]", HttpStatusCode.BadRequest, "Protocol error: Invalid connectionData." },
        { "reconnect", "longPolling", TokenKind.Valid, RawClient.HubData, HttpStatusCode.NotFound, "The connection is no longer active." },
        { "start", "longPolling", TokenKind.Valid, RawClient.HubData, HttpStatusCode.BadRequest, "Protocol error: the connection is not open." },
        { "connect", "webSockets", TokenKind.Valid, RawClient.HubData, HttpStatusCode.BadRequest, "Not a valid web socket request." },
        { "frobnicate", "longPolling", TokenKind.Valid, RawClient.HubData, HttpStatusCode.NotFound, "Unknown command." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_requests_are_refused_with_the_classic_status_and_message(string command, string transport,
        TokenKind tokenKind, string connectionData, HttpStatusCode status, string message)
    {
        await using var host = await HubTestHost.StartAsync();
        using var raw = new RawClient(host.BaseUrl);
        await raw.NegotiateAsync();
        // Missing is an empty string and not null, because Url replaces null with the negotiated
        // token. The forged token holds the real connection id but comes from a separate
        // protector, so the refusal has to rest on the protection and not on an unknown id.
        var token = tokenKind switch
        {
            TokenKind.Valid => raw.Token,
            TokenKind.Missing => "",
            TokenKind.Garbage => "not-a-token",
            // Same id, signed by anyone but this server.
            _ => new ConnectionTokenProtector().Protect(raw.ConnectionId, ""),
        };

        // A plain POST carries no WebSocket upgrade, which is what makes the webSockets row fail.
        var response = await raw.Http.PostAsync(raw.Url(command, transport, token, connectionData), new StringContent(""));

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(message, await response.Content.ReadAsStringAsync());
        // A refused request must not leave the connection registered, whichever check turned it
        // down.
        Assert.False(host.Clients.IsConnected(raw.ConnectionId));
    }

    /// <summary>
    /// Columns are the posted message, the status and the exact body. Failures that can be tied to
    /// an invocation id come back as 200 with an "E" member; a message without a usable id gets
    /// 400, as there is nothing to address the answer to. A numeric id returns as a string, so 7
    /// becomes "7". The test's limit is 8192 bytes: the 9000-character argument exceeds it and gets
    /// 413, while the 5000-character state passes it and meets the separate state limit.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> Sends => new()
    {
        { "{\"I\":\"0\",\"H\":\"Event\",\"M\":\"Echo\",\"A\":[\"x\"]}", HttpStatusCode.OK, "{\"I\":\"0\",\"R\":\"x\"}" },
        // The JavaScript client: numeric id, lower-case hub; member names in any case.
        { "{\"i\":7,\"h\":\"event\",\"m\":\"add\",\"a\":[2,3]}", HttpStatusCode.OK, "{\"I\":\"7\",\"R\":5}" },
        { "{\"I\":\"1\",\"H\":\"Event\",\"M\":\"Push\",\"A\":[0,\"\"]}", HttpStatusCode.OK, "{\"I\":\"1\"}" },
        { "{\"I\":\"2\",\"H\":\"Nope\",\"M\":\"Echo\",\"A\":[]}", HttpStatusCode.OK, "{\"I\":\"2\",\"E\":\"'Nope' Hub could not be resolved.\"}" },
        { "{\"I\":\"3\",\"H\":\"Event\",\"M\":\"Fail\",\"A\":[]}", HttpStatusCode.OK, "{\"I\":\"3\",\"E\":\"There was an error invoking Hub method 'Event.Fail'.\"}" },
        { "{\"I\":\"4\",\"H\":\"Event\",\"M\":\"Refuse\",\"A\":[]}", HttpStatusCode.OK, "{\"I\":\"4\",\"E\":\"Not allowed here.\",\"H\":true}" },
        { "{\"I\":\"5\",\"H\":\"Event\",\"M\":\"Echo\",\"A\":{}}", HttpStatusCode.OK, "{\"I\":\"5\",\"E\":\"Invalid hub invocation: arguments must be an array.\"}" },
        { "{\"I\":\"6\",\"H\":\"Event\",\"M\":\"Echo\",\"A\":[1],\"S\":{\"k\":\"" + new string('s', 5000) + "\"}}", HttpStatusCode.OK, "{\"I\":\"6\",\"E\":\"Invalid hub invocation: state is too large.\"}" },
        { "{\"I\":\"0\",\"H\":", HttpStatusCode.BadRequest, "Protocol error: the message is not a hub invocation." },
        { "{\"H\":\"Event\",\"M\":\"Echo\",\"A\":[1]}", HttpStatusCode.BadRequest, "Protocol error: the message is not a hub invocation." },
        { "[1,2]", HttpStatusCode.BadRequest, "Protocol error: the message is not a hub invocation." },
        { "{\"I\":\"8\",\"H\":\"Event\",\"M\":\"Echo\",\"A\":[\"" + new string('x', 9000) + "\"]}", HttpStatusCode.RequestEntityTooLarge, "The message is too large." },
        // Unpaired surrogate escapes are valid JSON but no readable text: the id cannot be answered, the rest can.
        { "{\"I\":\"\\uD800\",\"H\":\"Event\",\"M\":\"Echo\",\"A\":[1]}", HttpStatusCode.BadRequest, "Protocol error: the message is not a hub invocation." },
        { "{\"I\":\"10\",\"H\":\"\\uDC00x\",\"M\":\"Echo\",\"A\":[]}", HttpStatusCode.OK, "{\"I\":\"10\",\"E\":\"'' Hub could not be resolved.\"}" },
        { "{\"I\":\"11\",\"H\":\"Event\",\"M\":\"Echo\\uD800\\u0000\",\"A\":[]}", HttpStatusCode.OK, "{\"I\":\"11\",\"E\":\"Invalid hub invocation: no method name.\"}" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public async Task Send_answers_each_invocation_in_its_response_body(string json, HttpStatusCode status, string expected)
    {
        await using var host = await HubTestHost.StartAsync(o => o.MaxIncomingMessageBytes = 8192);
        using var raw = new RawClient(host.BaseUrl);
        await raw.NegotiateAsync();
        // Negotiating alone does not connect, so this opens the connection that the sends below
        // address.
        await raw.Http.PostAsync(raw.Url("connect", "longPolling"), new StringContent(""));

        var response = await raw.SendAsync(json);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
        // The connection is still good for the next call.
        var next = await raw.SendAsync("{\"I\":\"9\",\"H\":\"Event\",\"M\":\"Echo\",\"A\":[\"ok\"]}");
        // Runs after the refused messages too, so it shows that neither a 400 nor a 413 costs the
        // client its connection.
        Assert.Equal("{\"I\":\"9\",\"R\":\"ok\"}", await next.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The second column is the close status the server must send; null means the frame is dropped
    /// and the socket stays open.
    /// </summary>
    public static TheoryData<string, WebSocketCloseStatus?> SocketAbuse => new()
    {
        { "binary", WebSocketCloseStatus.InvalidMessageType },
        { "oversized", WebSocketCloseStatus.MessageTooBig },
        { "malformed", null },
        { "no-id", null },
        { "surrogate-id", null },
    };

    [Theory]
    [MemberData(nameof(SocketAbuse))]
    public async Task Bad_socket_frames_end_only_that_socket_or_are_ignored(string kind, WebSocketCloseStatus? closed)
    {
        await using var host = await HubTestHost.StartAsync(o => o.MaxIncomingMessageBytes = 1024);
        using var bystander = new RawClient(host.BaseUrl);
        await bystander.NegotiateAsync();
        using var other = await bystander.ConnectWebSocketAsync();
        // Takes the init frame off the bystander's socket, so that the next frame read from it is
        // the echo at the end.
        await RawClient.ReceiveAsync(other);
        using var raw = new RawClient(host.BaseUrl, "//signalr");
        await raw.NegotiateAsync();
        using var ws = await raw.ConnectWebSocketAsync();
        Assert.Contains("\"S\":1", (await RawClient.ReceiveAsync(ws)).Text);

        // The oversized text is over 3000 bytes against a limit of 1024. The default arm serves
        // "no-id", a well-formed invocation that lacks "I".
        var (bytes, type) = kind switch
        {
            "binary" => ("{}"u8.ToArray(), WebSocketMessageType.Binary),
            "oversized" => (Encoding.UTF8.GetBytes("{\"I\":\"0\",\"A\":[\"" + new string('x', 3000) + "\"]}"), WebSocketMessageType.Text),
            "malformed" => ("{\"I\":"u8.ToArray(), WebSocketMessageType.Text),
            "surrogate-id" => ("{\"I\":\"\\uD800\",\"H\":\"Event\",\"M\":\"Echo\",\"A\":[1]}"u8.ToArray(), WebSocketMessageType.Text),
            _ => ("{\"H\":\"Event\",\"M\":\"Echo\",\"A\":[1]}"u8.ToArray(), WebSocketMessageType.Text),
        };
        await ws.SendAsync(bytes, type, true, CancellationToken.None);

        var echo = Encoding.UTF8.GetBytes("{\"I\":\"1\",\"H\":\"Event\",\"M\":\"Echo\",\"A\":[\"ok\"]}");
        if (closed is { } status)
        {
            // The close frame must be the very next thing received. Reading it is also what fills
            // ws.CloseStatus, so the status can be checked only afterwards.
            var frame = await RawClient.ReceiveAsync(ws);
            Assert.Equal(WebSocketMessageType.Close, frame.Type);
            Assert.Equal(status, ws.CloseStatus);
        }
        else
        {
            // The echo's answer must be the next frame, which proves that the bad frame got no
            // reply of its own.
            await ws.SendAsync(echo, WebSocketMessageType.Text, true, CancellationToken.None);
            Assert.Equal("{\"I\":\"1\",\"R\":\"ok\"}", (await RawClient.ReceiveAsync(ws)).Text);
        }
        // The bystander shares the host but not the connection, so its echo shows that the damage
        // stayed with the other socket.
        await other.SendAsync(echo, WebSocketMessageType.Text, true, CancellationToken.None);
        Assert.Equal("{\"I\":\"1\",\"R\":\"ok\"}", (await RawClient.ReceiveAsync(other)).Text);
    }

    /// <summary>
    /// Covers a client that comes back while its old socket still looks alive to the server: the
    /// old one is closed, and the new one receives what followed the given cursor without a
    /// disconnect being raised.
    /// </summary>
    [Fact]
    public async Task A_newer_transport_replaces_the_live_one_and_resumes_from_its_cursor()
    {
        await using var host = await HubTestHost.StartAsync();
        using var raw = new RawClient(host.BaseUrl);
        await raw.NegotiateAsync();
        using var first = await raw.ConnectWebSocketAsync();
        await RawClient.ReceiveAsync(first);
        host.Clients.Send(raw.ConnectionId, "Event", "Message", "one");
        // The "C" member of this frame is the cursor just after "one", and it is what the
        // reconnect passes as messageId.
        var one = JsonDocument.Parse((await RawClient.ReceiveAsync(first)).Text).RootElement;
        host.Clients.Send(raw.ConnectionId, "Event", "Message", "two");
        // The first socket has already been given "two", so the replay below must follow the
        // client's cursor and not what the server has sent.
        Assert.Contains("two", (await RawClient.ReceiveAsync(first)).Text);

        // As after a drop the server has not noticed: reconnect from the cursor after "one".
        using var second = new System.Net.WebSockets.ClientWebSocket();
        await second.ConnectAsync(new Uri(raw.Url("reconnect", "webSockets", messageId: one.GetProperty("C").GetString(),
            scheme: "ws")), CancellationToken.None);

        Assert.Equal(WebSocketMessageType.Close, (await RawClient.ReceiveAsync(first)).Type);
        var replay = JsonDocument.Parse((await RawClient.ReceiveAsync(second)).Text).RootElement;
        // "S" marks the init frame of a new connection; a resumed one must not carry it.
        Assert.False(replay.TryGetProperty("S", out _));
        Assert.Equal("[{\"H\":\"Event\",\"M\":\"Message\",\"A\":[\"two\"]}]", replay.GetProperty("M").GetRawText());
        // Waits for the reconnect to reach the dispatcher first. Checking HasDisconnected earlier
        // could pass before the handover was processed.
        await host.Dispatcher.Reconnected(raw.ConnectionId).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(host.Dispatcher.HasDisconnected(raw.ConnectionId));
    }

    /// <summary>
    /// Sends one string to three connections whose positions differ, to show that any sharing of
    /// the message between them leaks neither a cursor nor a method name.
    /// </summary>
    [Fact]
    public async Task One_text_sent_to_several_connections_reaches_each_with_its_own_cursor()
    {
        await using var host = await HubTestHost.StartAsync();
        var clients = new List<(RawClient Raw, ClientWebSocket Ws)>();
        for (var i = 0; i < 3; i++)
        {
            var raw = new RawClient(host.BaseUrl);
            await raw.NegotiateAsync();
            var ws = await raw.ConnectWebSocketAsync();
            await RawClient.ReceiveAsync(ws);
            clients.Add((raw, ws));
        }
        // Connection 0 is one message ahead, so the shared text lands at different positions.
        host.Clients.Send(clients[0].Raw.ConnectionId, "Event", "Message", "first");
        // Reading "first" now keeps it out of connection 0's next frame, where the loop below
        // expects the shared text at index 0.
        Assert.Contains("first", (await RawClient.ReceiveAsync(clients[0].Ws)).Text);

        // The GUID makes the text unique to this run, so it cannot match a message from another
        // test.
        var shared = "sealed-" + Guid.NewGuid();
        foreach (var (raw, _) in clients)
            host.Clients.Send(raw.ConnectionId, "Event", "Message", shared);
        host.Clients.Send(clients[1].Raw.ConnectionId, "Event", "Other", shared);

        var frames = new List<JsonElement>();
        foreach (var (_, ws) in clients)
            frames.Add(JsonDocument.Parse((await RawClient.ReceiveAsync(ws)).Text).RootElement.Clone());
        foreach (var frame in frames)
            Assert.Equal(shared, frame.GetProperty("M")[0].GetProperty("A")[0].GetString());
        // Connection 0 has had two messages and connection 2 one, so their cursors must differ.
        // Connection 1 is left out because its frame may already include "Other", which would move
        // its position as well.
        Assert.NotEqual(frames[0].GetProperty("C").GetString(), frames[2].GetProperty("C").GetString());
        // The same text under another method name is its own message (it may share the frame).
        var other = frames[1].GetProperty("M").GetArrayLength() == 2
            ? frames[1].GetProperty("M")[1]
            : JsonDocument.Parse((await RawClient.ReceiveAsync(clients[1].Ws)).Text).RootElement.GetProperty("M")[0].Clone();
        Assert.Equal("Other", other.GetProperty("M").GetString());
        foreach (var (raw, ws) in clients)
        {
            ws.Dispose();
            raw.Dispose();
        }
    }
}
