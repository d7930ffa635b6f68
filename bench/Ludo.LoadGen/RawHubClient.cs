/*
 * Speaks the hub protocol by hand. ConnectAsync negotiates a token over HTTP, opens the socket,
 * checks the init message, confirms the start and only then launches ReadLoopAsync, which reads
 * the socket from there on. InvokeAsync stores a Waiter, sends the call and waits until the loop
 * finds a frame that the waiter's predicate accepts; CallAsync and RequestAsync build on it with
 * predicates of their own. There is a single waiter slot, so a call must end before the next
 * begins.
 */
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
    private readonly byte[] _buffer = new byte[64 * 1024];
    /// <summary>
    /// Set by the calling thread and read by the read loop, hence the Volatile and Interlocked
    /// access. Null while no call is waiting.
    /// </summary>
    private Waiter? _waiter;
    private long _nextId;
    private Task? _reader;
    /// <summary>
    /// Built once the token is known, then reused for connect, start and abort so that all three
    /// name the same connection.
    /// </summary>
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

    /// <summary>
    /// Only "ConnectUser" and RequestAsync need the cipher; the echo calls work on a client built
    /// without one.
    /// </summary>
    public HubPayload Payload => _payload ?? throw new InvalidOperationException("No payload cipher.");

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
        // Started last because ConnectAsync reads the init message itself, and a ClientWebSocket
        // allows only one pending receive at a time.
        _reader = ReadLoopAsync();
    }

    /// <summary>One round trip of the transport: the call and its answer (the result, or for "EchoPush" the pushed
    /// message, or for "ConnectUser" the sealed refusal).</summary>
    public async Task<string?> CallAsync(string method, string payload, CancellationToken ct)
    {
        var id = Interlocked.Increment(ref _nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (method == "ConnectUser")
        {
            // The game's first call: a sealed Actor, answered by a sealed push. The user is unknown, so the
            // answer is "OnConnectUserFailed"; the whole decrypt, read, check, seal path still runs.
            var actor = Payload.Seal(new Actor { UserId = "load-" + id, DeviceId = "loadgen", IpAddress = "127.0.0.1" });
            await InvokeAsync(method, actor, f => f.ClientMethod is "OnConnectUser" or "OnConnectUserFailed" && Payload.TryOpen<LobbyInfo>(f.Argument, out _), ct, id);
            return null;
        }
        // The id makes each payload unique, such as "7:abc", so a late push from an earlier call
        // with the same payload cannot satisfy this one.
        var tagged = id + ":" + payload;
        if (method == "EchoPush")
            await InvokeAsync(method, tagged, f => f.ClientMethod is not null && f.Argument == tagged, ct, id);
        else
            await InvokeAsync(method, tagged, f => f.ResultId == id, ct, id);
        return null;
    }

    /// <summary>Invokes a hub method with one argument and waits for the first frame <paramref name="until"/>
    /// accepts (a call's result, or a pushed client method with its first argument).</summary>
    public async Task InvokeAsync(string method, string argument, Func<Frame, bool> until, CancellationToken ct, string? id = null)
    {
        id ??= Interlocked.Increment(ref _nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var waiter = new Waiter(until);
        // Stored before the send: an answer that came back first would find no waiter and be
        // dropped.
        Volatile.Write(ref _waiter, waiter);
        var json = JsonSerializer.Serialize(new Invocation(id, "Event", method, [argument]));
        await _ws.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, ct);
        try
        {
            await waiter.Done.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"call {id} ({method}) got no answer in 30 s");
        }
        finally
        {
            // Clears the slot only if it still holds this call's waiter, whether the call
            // succeeded, timed out or was cancelled.
            Interlocked.CompareExchange(ref _waiter, null, waiter);
        }
    }

    /// <summary>A sealed game request ("OnRequestEvent") and the "EventResponse" naming it.</summary>
    public async Task<BaseDataModel> RequestAsync(string rpc, object? data, CancellationToken ct)
    {
        // The answer's method name is compared in lower case, so a request for "GetRoom" waits for
        // "getroom".
        var name = rpc.ToLowerInvariant();
        BaseDataModel? answer = null;
        await InvokeAsync(NetworkConstent.OnRequestEvent, Payload.Seal(EnvelopeExtensions.CreateRequest(RequestType.RPC, null, rpc, data)), f =>
        {
            if (f.ClientMethod == NetworkConstent.Client.EventResponse && Payload.TryOpen<BaseDataModel>(f.Argument, out var envelope)
                && envelope.Method == name)
            {
                answer = envelope;
                return true;
            }
            return false;
        }, ct);
        // Not null here: the predicate stores the envelope before it returns true, and only that
        // lets InvokeAsync return normally.
        return answer!;
    }

    /// <summary>
    /// Runs until the socket leaves the open state or a receive fails. It then fails the waiting
    /// call at once, which would otherwise sit out its 30 s.
    /// </summary>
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
                // The predicate runs here, on the reading side. TrySetResult tolerates a second
                // matching frame, which can arrive before the caller has cleared its slot.
                if (Volatile.Read(ref _waiter) is { } waiter && Matches(text, waiter.Until))
                    waiter.Done.TrySetResult();
                else if (Environment.GetEnvironmentVariable("LOADGEN_DEBUG") is not null)
                    Console.Error.WriteLine("unmatched: " + text[..Math.Min(300, text.Length)]);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        Volatile.Read(ref _waiter)?.Done.TrySetException(new WebSocketException("socket closed"));
    }

    /// <summary>
    /// Sorts a message by its keys. With "I" it is a call's result: {"I":"7"} is offered as result
    /// id 7, but an added "E" rejects it, so that call runs into its timeout. With "M" it is a
    /// batch of pushes, offered one by one until one is accepted; a first argument that is missing
    /// or not a string is passed as null.
    /// </summary>
    private static bool Matches(string text, Func<Frame, bool> until)
    {
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        if (root.TryGetProperty("I", out var i))
            return !root.TryGetProperty("E", out _) && until(new Frame(i.GetString(), null, null));
        if (root.TryGetProperty("M", out var messages))
            foreach (var m in messages.EnumerateArray())
            {
                var args = m.GetProperty("A");
                var arg = args.GetArrayLength() > 0 && args[0].ValueKind == JsonValueKind.String ? args[0].GetString() : null;
                if (until(new Frame(null, m.GetProperty("M").GetString(), arg)))
                    return true;
            }
        return false;
    }

    private async Task<string> ReceiveTextAsync(CancellationToken ct)
    {
        var length = 0;
        while (true)
        {
            // Checked before each receive, so a message of exactly 65,536 bytes still passes if
            // its last piece carries the end mark; one that needs more throws.
            if (length == _buffer.Length)
                throw new InvalidOperationException("A message larger than the receive buffer.");
            var r = await _ws.ReceiveAsync(_buffer.AsMemory(length), ct);
            if (r.MessageType == WebSocketMessageType.Close)
                throw new WebSocketException("closed by server");
            length += r.Count;
            if (r.EndOfMessage)
                return Encoding.UTF8.GetString(_buffer, 0, length);
        }
    }

    /// <summary>
    /// Posts the abort, then gives the read loop up to 5 s to end before the socket is disposed. A
    /// failed post or a timeout is ignored, so the socket is still released.
    /// </summary>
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

    /// <summary>A received frame: a call's result id, or a pushed client method with its first argument.</summary>
    internal readonly record struct Frame(string? ResultId, string? ClientMethod, string? Argument);

    private sealed class Waiter(Func<Frame, bool> until)
    {
        public Func<Frame, bool> Until { get; } = until;
        /// <summary>
        /// Continuations run elsewhere, so the caller's next steps do not execute inside the read
        /// loop and hold up the following frames.
        /// </summary>
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>
    /// The property names are the wire format, as in
    /// {"I":"7","H":"Event","M":"EchoPush","A":["7:abc"]}; renaming one changes what is sent.
    /// </summary>
    private sealed record Invocation(string I, string H, string M, string[] A);
}
