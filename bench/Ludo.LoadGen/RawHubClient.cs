namespace Ludo.LoadGen;

using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Ludo.Protocol;

/// <summary>A lean client of the classic hub protocol over WebSockets (negotiate, connect, start, invocations),
/// so that thousands of connections fit in one driver process. One call at a time.</summary>
internal sealed class RawHubClient : ILoadClient
{
    private const string HubData = "[{\"Name\":\"Event\"}]";
    private readonly ClientWebSocket _ws = new();
    private readonly string _baseUrl;
    private readonly HttpClient _http;
    private readonly byte[] _buffer = new byte[16 * 1024];
    private TaskCompletionSource? _pending;
    private string _expect = "";
    private long _nextId;
    private Task? _reader;
    private string _query = "";

    private readonly HubPayload? _payload;

    /// <param name="payload">The shared cipher; given for the real server, whose every argument is sealed.</param>
    public RawHubClient(string baseUrl, HttpClient http, HubPayload? payload = null)
    {
        _baseUrl = baseUrl;
        _http = http;
        _payload = payload;
        _ws.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    public long KeepAlives;

    public async Task ConnectAsync(CancellationToken ct)
    {
        var negotiate = await _http.GetStringAsync(
            $"{_baseUrl}/negotiate?clientProtocol=2.1&connectionData={Uri.EscapeDataString(HubData)}", ct);
        using var doc = JsonDocument.Parse(negotiate);
        var token = doc.RootElement.GetProperty("ConnectionToken").GetString()!;
        _query = $"clientProtocol=2.1&transport=webSockets&connectionData={Uri.EscapeDataString(HubData)}" +
                 $"&connectionToken={Uri.EscapeDataString(token)}";
        await _ws.ConnectAsync(new Uri("ws" + _baseUrl[4..] + "/connect?" + _query), ct);
        var init = await ReceiveTextAsync(ct);
        if (!init.Contains("\"S\":1", StringComparison.Ordinal))
            throw new InvalidOperationException("No init message: " + init);
        var started = await _http.GetStringAsync($"{_baseUrl}/start?{_query}", ct);
        if (started != "{\"Response\":\"started\"}")
            throw new InvalidOperationException("Start failed: " + started);
        _reader = ReadLoopAsync();
    }

    /// <summary>One round trip: the call and its answer (the result, or for "EchoPush" the pushed message).</summary>
    public async Task CallAsync(string method, string payload, CancellationToken ct)
    {
        var id = (_nextId++).ToString();
        var tagged = id + ":" + payload;
        _expect = method == "EchoPush" ? tagged : id;
        if (method == "ConnectUser")
        {
            // The game's first call: a sealed Actor, answered by a sealed push. The user is unknown, so the
            // answer is "OnConnectUserFailed"; the whole decrypt, read, check, seal path still runs.
            tagged = _payload!.Seal(new Actor { UserId = "load-" + id, DeviceId = "loadgen", IpAddress = "127.0.0.1" });
            _expect = "";
        }
        var pending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _pending, pending);
        var json = JsonSerializer.Serialize(new Invocation(id, "Event", method, [tagged]));
        await _ws.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, ct);
        try
        {
            await pending.Task.WaitAsync(TimeSpan.FromSeconds(10), ct);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"call {id} ({method}) got no answer in 10 s");
        }
    }

    private async Task ReadLoopAsync()
    {
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var text = await ReceiveTextAsync(CancellationToken.None);
                if (text == "{}")
                {
                    KeepAlives++;
                    continue;
                }
                if (Matches(text))
                    Volatile.Read(ref _pending)?.TrySetResult();
                else if (Environment.GetEnvironmentVariable("LOADGEN_DEBUG") is not null)
                    Console.Error.WriteLine("unmatched: " + text[..Math.Min(300, text.Length)]);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        Volatile.Read(ref _pending)?.TrySetException(new WebSocketException("socket closed"));
    }

    private bool Matches(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.TryGetProperty("I", out var i))
            return i.GetString() == _expect && !root.TryGetProperty("E", out _);
        if (root.TryGetProperty("M", out var messages))
            foreach (var m in messages.EnumerateArray())
            {
                var arg = m.GetProperty("A")[0].GetString();
                if (_expect.Length == 0)
                {
                    if (m.GetProperty("M").GetString() is "OnConnectUser" or "OnConnectUserFailed"
                        && _payload!.TryOpen<LobbyInfo>(arg, out _, out _, out _))
                        return true;
                }
                else if (arg == _expect)
                {
                    return true;
                }
            }
        return false;
    }

    private async Task<string> ReceiveTextAsync(CancellationToken ct)
    {
        var length = 0;
        while (true)
        {
            var r = await _ws.ReceiveAsync(_buffer.AsMemory(length), ct);
            if (r.MessageType == WebSocketMessageType.Close)
                throw new WebSocketException("closed by server");
            length += r.Count;
            if (r.EndOfMessage)
                return Encoding.UTF8.GetString(_buffer, 0, length);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _http.PostAsync($"{_baseUrl}/abort?{_query}", new StringContent(""));
            if (_reader is not null)
                await _reader.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or TaskCanceledException)
        {
        }
        _ws.Dispose();
    }

    private sealed record Invocation(string I, string H, string M, string[] A);
}
