namespace Ludo.Server.SignalR;

using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

/// <summary>All live connections of the process: the registry, the client-push side for the application, and the
/// heartbeat that sends keep-alives, ends stale long polls and frees connections whose client vanished.</summary>
internal sealed class ConnectionManager : IHubClients, IDisposable
{
    private readonly ConcurrentDictionary<string, ClassicConnection> _connections = new(StringComparer.Ordinal);
    private readonly ClassicSignalROptions _options;
    private readonly IServiceProvider _services;
    private readonly ILogger _logger;
    private readonly Dictionary<string, string> _hubNames;
    private ITimer? _timer;
    private int _ticking;

    public ConnectionManager(IOptions<ClassicSignalROptions> options, TimeProvider time, IServiceProvider services,
        ILogger<ConnectionManager> logger)
    {
        _options = options.Value;
        Time = time;
        _services = services;
        _logger = logger;
        _hubNames = _options.Hubs.ToDictionary(h => h, h => h, StringComparer.OrdinalIgnoreCase);
        CursorPrefix = "h" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        Buffers = new BufferBudget(_options.MaxBufferBytesPerConnection, _options.MaxBufferedBytesTotal, () => _connections.Count);
    }

    /// <summary>Bytes held by every connection's message buffer together.</summary>
    public BufferBudget Buffers { get; }

    public TimeProvider Time { get; }
    public ClassicSignalROptions Options => _options;
    public string CursorPrefix { get; }
    public bool ShuttingDown { get; private set; }
    public int Count => _connections.Count;

    /// <summary>The dispatcher is resolved lazily so that the application may depend on <see cref="IHubClients"/>.
    /// </summary>
    public IHubDispatcher Dispatcher => field ??= (IHubDispatcher)(_services.GetService(typeof(IHubDispatcher))
        ?? throw new InvalidOperationException("No IHubDispatcher is registered."));

    public bool TryResolveHub(string name, out string canonical) => _hubNames.TryGetValue(name, out canonical!);

    public void Start()
    {
        _timer = Time.CreateTimer(_ => Tick(), null, _options.HeartbeatInterval, _options.HeartbeatInterval);
    }

    public void Send(string connectionId, string hub, string method, params object?[] args)
    {
        if (!_connections.TryGetValue(connectionId, out var connection))
            return;
        var json = Serialize(hub, method, args ?? []);
        // A full buffer is reported once per episode by the heartbeat, not once per message (that would flood the log).
        connection.Append(json, Time.GetTimestamp());
    }

    // A room's broadcast sends the same sealed text to each member in turn: its frame is written once and shared
    // (frames are never changed after they are built).
    [ThreadStatic] private static (string Hub, string Method, string Arg, byte[] Json)? t_last;

    private static byte[] Serialize(string hub, string method, object?[] args)
    {
        if (args is [string arg])
        {
            if (t_last is { } last && ReferenceEquals(last.Arg, arg) && last.Hub == hub && last.Method == method)
                return last.Json;
            var json = Frames.ClientInvocation(hub, method, args);
            t_last = (hub, method, arg, json);
            return json;
        }
        return Frames.ClientInvocation(hub, method, args);
    }

    public bool IsConnected(string connectionId) =>
        _connections.TryGetValue(connectionId, out var c) && !c.Gone;

    public ClassicConnection? Find(string connectionId) =>
        _connections.TryGetValue(connectionId, out var c) && !c.Gone ? c : null;

    public ClassicConnection GetOrAdd(HubCaller caller, IReadOnlyList<string> hubs) =>
        _connections.GetOrAdd(caller.ConnectionId,
            static (_, s) => new ClassicConnection(s.caller, s.hubs, s.self._options.MessageBufferSize, s.self.Time.GetTimestamp(), s.self.Buffers),
            (caller, hubs, self: this));

    /// <summary>Removes a connection, ends its transport and tells the application (once).</summary>
    public async Task RemoveAsync(ClassicConnection connection, bool stopCalled)
    {
        if (!_connections.TryRemove(new KeyValuePair<string, ClassicConnection>(connection.Id, connection)))
            return;
        var transport = connection.MarkGone();
        if (stopCalled)
            transport?.End();
        else
            transport?.Kill();
        _logger.LogDebug("Connection {ConnectionId} removed (stopCalled: {StopCalled}).", connection.Id, stopCalled);
        await connection.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (connection.Started)
                await Dispatcher.OnDisconnectedAsync(connection.Caller, stopCalled).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "OnDisconnected failed for connection {ConnectionId}.", connection.Id);
        }
        finally
        {
            connection.Gate.Release();
        }
    }

    /// <summary>Runs OnConnected once, in the connection's turn. False if the connection is gone or the call
    /// failed.</summary>
    public async Task<bool> StartAsync(ClassicConnection connection)
    {
        await connection.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (connection.Gone)
                return false;
            if (connection.Started)
                return true;
            connection.Started = true;
            await Dispatcher.OnConnectedAsync(connection.Caller).ConfigureAwait(false);
            return true;
        }
        catch (Exception e)
        {
            _logger.LogError(e, "OnConnected failed for connection {ConnectionId}.", connection.Id);
            return false;
        }
        finally
        {
            connection.Gate.Release();
        }
    }

    /// <summary>Runs a lifecycle call of the dispatcher in the connection's turn; failures are logged.</summary>
    public async Task<bool> RunLifecycleAsync(ClassicConnection connection, Func<IHubDispatcher, HubCaller, Task> call,
        string what)
    {
        await connection.Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            await call(Dispatcher, connection.Caller).ConfigureAwait(false);
            return true;
        }
        catch (Exception e)
        {
            _logger.LogError(e, "{What} failed for connection {ConnectionId}.", what, connection.Id);
            return false;
        }
        finally
        {
            connection.Gate.Release();
        }
    }

    /// <summary>Drops the live transport of a connection as a network failure would (the client reconnects).
    /// </summary>
    public bool DropTransport(string connectionId)
    {
        if (!_connections.TryGetValue(connectionId, out var c))
            return false;
        var t = c.Inspect(long.MinValue, out _, out _);
        t?.Kill();
        return t is not null;
    }

    public bool HasLiveTransport(string connectionId) =>
        _connections.TryGetValue(connectionId, out var c) && c.Inspect(long.MinValue, out _, out _) is not null;

    /// <summary>Host shutdown: end every transport so that requests finish promptly.</summary>
    public void Shutdown()
    {
        ShuttingDown = true;
        foreach (var c in _connections.Values)
            c.Inspect(long.MinValue, out _, out _)?.End();
    }

    internal void Tick()
    {
        if (Interlocked.Exchange(ref _ticking, 1) == 1)
            return;
        try
        {
            var keepAlive = _options.KeepAlive;
            var now = Time.GetTimestamp();
            var replayFrom = now - ToTimestamp(_options.ReplayWindow);
            foreach (var c in _connections.Values)
            {
                if (c.FullSince is { } full && Time.GetElapsedTime(full, now) >= _options.SlowReader)
                {
                    _logger.LogWarning("Connection {ConnectionId} stayed behind with its messages for {Seconds} s; ending it.",
                        c.Id, _options.SlowReaderSeconds);
                    _ = RemoveAsync(c, stopCalled: false);
                    continue;
                }
                var transport = c.Inspect(replayFrom, out var detachedAt, out var wasLongPolling);
                if (transport is not null && Volatile.Read(ref transport.SendingSince) is var sending and > 0
                    && Time.GetElapsedTime(sending, now) >= _options.SlowReader)
                {
                    _logger.LogWarning("Connection {ConnectionId} has not taken a message for {Seconds} s; ending it.", c.Id, _options.SlowReaderSeconds);
                    _ = RemoveAsync(c, stopCalled: false);
                    continue;
                }
                if (transport is not null)
                {
                    if (transport.IsLongPolling)
                    {
                        if (Time.GetElapsedTime(transport.StartedAt, now) >= _options.LongPollTimeout)
                            transport.End();
                    }
                    else if (keepAlive is not null
                             && Time.GetElapsedTime(Volatile.Read(ref transport.LastSendAt), now) >= _options.HeartbeatInterval)
                    {
                        // Only sockets quiet since the last tick get one: busy sockets carry no keep-alive traffic,
                        // and a quiet one is never silent for longer than the keep-alive interval.
                        transport.KeepAliveDue();
                    }
                    continue;
                }
                var limit = _options.DisconnectTimeout + (wasLongPolling ? TimeSpan.Zero : _options.DisconnectThreshold);
                if (Time.GetElapsedTime(detachedAt, now) >= limit)
                {
                    _logger.LogInformation("Connection {ConnectionId} timed out.", c.Id);
                    _ = RemoveAsync(c, stopCalled: false);
                }
            }
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Heartbeat failed.");
        }
        finally
        {
            Volatile.Write(ref _ticking, 0);
        }
    }

    private long ToTimestamp(TimeSpan span) => (long)(span.TotalSeconds * Time.TimestampFrequency);

    public void Dispose() => _timer?.Dispose();
}
