/*
 * Connects one WebSocket to the hub, sends sealed calls and pairs answers with the callers
 * awaiting them. ConnectAsync has to finish first: it negotiates over HTTP, opens the socket,
 * reads the init message, calls start and only then launches the background read loop. A call
 * registers a waiter under a key, sends its frame and awaits; the loop hands complete messages to
 * Dispatch, which completes the oldest waiter under the matching key. Callers and loop share that
 * waiter table, and when a close or socket error ends the loop, whoever is still waiting gets an
 * exception.
 */
namespace Ludo.Soak;

using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;

/// <summary>A small client of the classic hub protocol over one WebSocket that speaks the game's sealed payloads:
/// requests answered through "EventResponse", room calls answered by their client methods.</summary>
internal sealed class SoakClient : IAsyncDisposable
{
    public const string HubData = "[{\"Name\":\"Event\"}]";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    private readonly ClientWebSocket _ws = new();
    private readonly HttpClient _http;
    private readonly string _baseUrl;
    private readonly HubPayload _payload;
    /// <summary>
    /// Keyed by client method name, or by "EventResponse:" plus the request's method for an RPC.
    /// Queues are first in, first out, so several calls can wait under one key, and keys ignore
    /// case.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<TaskCompletionSource<string>>> _waiting = new(StringComparer.OrdinalIgnoreCase);
    private long _nextId;
    private Task? _reader;

    public SoakClient(string baseUrl, HubPayload payload, HttpClient http)
    {
        _baseUrl = baseUrl;
        _payload = payload;
        _http = http;
        // Zero turns keep-alive frames off, so an idle client sends nothing of its own accord.
        _ws.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    /// <summary>Read nothing after start (a client that never reads its socket).</summary>
    public bool Silent { get; init; }

    /// <summary>The socket's receive buffer, when a small one is wanted (0: the system's).</summary>
    public int ReceiveBufferBytes { get; init; }

    public string ConnectionId { get; private set; } = "";

    public async Task ConnectAsync(CancellationToken ct = default)
    {
        var negotiate = await _http.GetStringAsync($"{_baseUrl}/signalr/negotiate?clientProtocol=1.5&connectionData={Uri.EscapeDataString(HubData)}", ct);
        using var doc = JsonDocument.Parse(negotiate);
        var token = doc.RootElement.GetProperty("ConnectionToken").GetString()!;
        ConnectionId = doc.RootElement.GetProperty("ConnectionId").GetString()!;
        var query = $"clientProtocol=1.5&transport=webSockets&connectionData={Uri.EscapeDataString(HubData)}&connectionToken={Uri.EscapeDataString(token)}";
        var uri = new Uri("ws" + _baseUrl[4..] + "/signalr/connect?" + query);
        if (ReceiveBufferBytes > 0)
        {
            var size = ReceiveBufferBytes;
            using var invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                ConnectCallback = async (context, token) =>
                {
                    // The size is set before connecting because TCP settles its window scaling
                    // during the handshake.
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = size };
                    await socket.ConnectAsync(context.DnsEndPoint, token);
                    return new NetworkStream(socket, ownsSocket: true);
                },
            });
            await _ws.ConnectAsync(uri, invoker, ct);
        }
        else
        {
            await _ws.ConnectAsync(uri, ct);
        }
        var buffer = new byte[64 * 1024];
        // The init message is read here directly, since no loop is running yet; silence for 15 s
        // ends in a TimeoutException.
        var init = await _ws.ReceiveAsync(buffer, ct).WaitAsync(Wait, ct);
        if (!Encoding.UTF8.GetString(buffer, 0, init.Count).Contains("\"S\":1", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("no init message");
        }
        var started = await _http.GetStringAsync($"{_baseUrl}/signalr/start?{query}", ct);
        if (!started.Contains("started", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("start failed: " + started);
        }
        // The loop starts only after the init read, as the socket allows one outstanding receive
        // at a time. A Silent client has no loop, so RpcAsync, RoomAsync and ConnectUserAsync
        // would time out on it.
        if (!Silent)
        {
            _reader = ReadLoopAsync();
        }
    }

    /// <summary>An RPC request; the envelope answering it.</summary>
    public async Task<BaseDataModel> RpcAsync(string method, object? data)
    {
        // The waiter is registered before sending; otherwise a quick answer could reach Dispatch
        // with nobody queued and be dropped.
        var answer = Expect("EventResponse:" + method.ToLowerInvariant());
        await InvokeAsync(NetworkConstent.OnRequestEvent, _payload.Seal(EnvelopeExtensions.CreateRequest(RequestType.RPC, null, method, data)));
        return _payload.Open<BaseDataModel>(await answer.WaitAsync(Wait));
    }

    /// <summary>A room call; the client method that answered and its record.</summary>
    public async Task<(string Method, RoomInfo Info)> RoomAsync(string hubMethod, object map)
    {
        var joined = Expect(NetworkConstent.Client.OnRoomJoined);
        var failed = Expect(NetworkConstent.Client.OnRoomJoinFailed);
        await InvokeAsync(hubMethod, _payload.Seal(map));
        var first = await Task.WhenAny(joined, failed).WaitAsync(Wait);
        // One call queues two waiters but gets one answer, so the losing one is taken out. Left
        // behind after a join, the stale failure waiter would swallow the next failure, and the
        // call that caused it would time out. Forget removes the oldest waiter under the key, so
        // calls sharing these keys must not overlap on one client.
        Forget(first == joined ? NetworkConstent.Client.OnRoomJoinFailed : NetworkConstent.Client.OnRoomJoined);
        return (first == joined ? NetworkConstent.Client.OnRoomJoined : NetworkConstent.Client.OnRoomJoinFailed, _payload.Open<RoomInfo>(await first));
    }

    public async Task<bool> ConnectUserAsync(string userId, string deviceId)
    {
        var ok = Expect(NetworkConstent.Client.OnConnectUser);
        var no = Expect(NetworkConstent.Client.OnConnectUserFailed);
        await InvokeAsync(NetworkConstent.ConnectUser, _payload.Seal(new Actor { UserId = userId, DeviceId = deviceId }));
        var first = await Task.WhenAny(ok, no).WaitAsync(Wait);
        // The same clean-up as in RoomAsync: the waiter for the outcome that did not come must not
        // catch a later call's answer.
        Forget(first == ok ? NetworkConstent.Client.OnConnectUserFailed : NetworkConstent.Client.OnConnectUser);
        return first == ok;
    }

    /// <summary>
    /// Completes once the frame is sent, not when the hub has handled it; callers wanting an answer
    /// register a waiter first. The id is incremented atomically, so concurrent calls get distinct
    /// ones.
    /// </summary>
    public Task InvokeAsync(string method, string sealedArgument) =>
        SendTextAsync(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["I"] = Interlocked.Increment(ref _nextId).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["H"] = "Event",
            ["M"] = method,
            ["A"] = new[] { sealedArgument },
        }));

    private readonly SemaphoreSlim _send = new(1, 1);

    /// <summary>
    /// The semaphore lets one send through at a time, because the WebSocket does not allow
    /// overlapping sends.
    /// </summary>
    public async Task SendTextAsync(string json)
    {
        await _send.WaitAsync();
        try
        {
            await _ws.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _send.Release();
        }
    }

    /// <summary>
    /// The state reflects a server's close only once a receive has seen it, so on a Silent client
    /// this can stay true after the server has closed.
    /// </summary>
    public bool IsOpen => _ws.State == WebSocketState.Open;

    private Task<string> Expect(string key)
    {
        // Continuations run asynchronously so that completing a waiter does not run the caller's
        // code inside the read loop and hold up later messages.
        var waiter = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waiting.GetOrAdd(key, _ => new ConcurrentQueue<TaskCompletionSource<string>>()).Enqueue(waiter);
        return waiter.Task;
    }

    private void Forget(string key)
    {
        if (_waiting.TryGetValue(key, out var queue))
        {
            queue.TryDequeue(out _);
        }
    }

    private async Task ReadLoopAsync()
    {
        var chunk = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                message.SetLength(0);
                WebSocketReceiveResult r;
                do
                {
                    r = await _ws.ReceiveAsync(chunk, CancellationToken.None);
                    message.Write(chunk, 0, r.Count);
                }
                while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                // Decoded only once the message is whole, since a multi-byte UTF-8 character may
                // be split between two chunks. GetBuffer returns the whole backing array, so
                // Length marks where this message ends.
                Dispatch(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        // Waiters still queued fail at once instead of sitting out their 15 s limit.
        foreach (var queue in _waiting.Values)
        {
            while (queue.TryDequeue(out var waiter))
            {
                waiter.TrySetException(new IOException("connection closed"));
            }
        }
    }

    private void Dispatch(string frame)
    {
        using var doc = JsonDocument.Parse(frame);
        // Frames without an "M" array carry no client calls and are skipped.
        if (!doc.RootElement.TryGetProperty("M", out var messages) || messages.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        foreach (var message in messages.EnumerateArray())
        {
            var method = message.GetProperty("M").GetString()!;
            var argument = message.GetProperty("A")[0].GetString()!;
            var key = method;
            if (method == NetworkConstent.Client.EventResponse)
            {
                // RPC answers share one client method, so the payload is opened to learn which
                // request it belongs to. An answer whose Method is "Foo" finds the waiter stored
                // as "EventResponse:foo" because the table ignores case.
                key = "EventResponse:" + _payload.Open<BaseDataModel>(argument).Method;
            }
            // Answers under one key go to waiters in order of registration; a message nobody waits
            // for is dropped.
            if (_waiting.TryGetValue(key, out var queue) && queue.TryDequeue(out var waiter))
            {
                waiter.TrySetResult(argument);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // CloseOutputAsync sends the close frame without waiting for the peer's, so it
                // neither competes with the loop's receive nor needs a reader on a Silent client.
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        _ws.Dispose();
        if (_reader is not null)
        {
            // Disposing the socket breaks the pending receive, which lets the loop finish. WhenAny
            // caps the wait at 2 s and does not rethrow a loop failure.
            await Task.WhenAny(_reader, Task.Delay(2000));
        }
    }

    /// <summary>An HTTP client whose sockets leave from <paramref name="source"/> (another loopback address).</summary>
    public static HttpClient HttpFrom(IPAddress source) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // Port 0 lets the system pick the source port, so only the address is fixed.
            socket.Bind(new IPEndPoint(source, 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            return new NetworkStream(socket, ownsSocket: true);
        },
        MaxConnectionsPerServer = 1000,
    })
    { Timeout = TimeSpan.FromSeconds(15) };
}
