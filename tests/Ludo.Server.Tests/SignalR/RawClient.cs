/*
 * Drives a hub endpoint with hand-built HTTP requests and WebSocket frames, so a test can send
 * malformed input and see the raw reply. NegotiateAsync has to run first, because it stores the
 * token that Url puts into later requests unless the caller passes another. After that a test
 * opens a socket or posts to connect, sends, and reads whole messages back with ReceiveAsync.
 * Dispose ends the HttpClient alone; the sockets belong to the caller.
 */
namespace Ludo.Server.Tests.SignalR;

using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

/// <summary>Speaks the wire directly, for what the official client would never send and for a client that
/// vanishes without a word.</summary>
internal sealed class RawClient(string baseUrl, string path = "/signalr") : IDisposable
{
    public const string HubData = "[{\"Name\":\"Event\"}]";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };
    public string Token { get; private set; } = "";
    public string ConnectionId { get; private set; } = "";

    public async Task<JsonElement> NegotiateAsync(string? clientProtocol = "2.1")
    {
        var q = clientProtocol is null ? "" : "clientProtocol=" + clientProtocol + "&";
        var body = await Http.GetStringAsync($"{baseUrl}{path}/negotiate?{q}connectionData={Uri.EscapeDataString(HubData)}");
        var json = JsonDocument.Parse(body).RootElement.Clone();
        Token = json.GetProperty("ConnectionToken").GetString()!;
        ConnectionId = json.GetProperty("ConnectionId").GetString()!;
        return json;
    }

    public string Url(string command, string transport, string? token = null, string connectionData = HubData,
        string? messageId = null, string scheme = "http")
    {
        var url = $"{baseUrl}{path}/{command}?clientProtocol=2.1&transport={transport}" +
            $"&connectionData={Uri.EscapeDataString(connectionData)}&connectionToken={Uri.EscapeDataString(token ?? Token)}";
        if (messageId is not null)
            url += "&messageId=" + Uri.EscapeDataString(messageId);
        return scheme == "ws" ? "ws" + url[4..] : url;
    }

    public async Task<ClientWebSocket> ConnectWebSocketAsync()
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri(Url("connect", "webSockets", scheme: "ws")), CancellationToken.None).WaitAsync(Wait);
        return ws;
    }

    public async Task StartAsync(string transport)
    {
        var r = await Http.GetStringAsync(Url("start", transport));
        Assert.Equal("{\"Response\":\"started\"}", r);
    }

    /// <summary>POST /send the way the .NET client does: form body, no Content-Type header.</summary>
    public Task<HttpResponseMessage> SendAsync(string json, string transport = "longPolling") =>
        Http.PostAsync(Url("send", transport), new ByteArrayContent(Encoding.UTF8.GetBytes(
            "data=" + Uri.EscapeDataString(json))));

    public static async Task<(WebSocketMessageType Type, string Text)> ReceiveAsync(ClientWebSocket ws)
    {
        var buffer = new byte[1 << 20];
        var length = 0;
        while (true)
        {
            // Each read appends behind the bytes already held, so a message split over several
            // frames comes back whole; it has to fit the 1 MiB buffer. A silent server fails the
            // test with a TimeoutException after ten seconds instead of hanging it.
            var r = await ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).AsTask().WaitAsync(Wait);
            length += r.Count;
            if (r.EndOfMessage || r.MessageType == WebSocketMessageType.Close)
                return (r.MessageType, Encoding.UTF8.GetString(buffer, 0, length));
        }
    }

    public void Dispose() => Http.Dispose();
}
