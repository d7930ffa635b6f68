using Microsoft.AspNet.SignalR.Client;
using ClientState = Microsoft.AspNet.SignalR.Client.ConnectionState;

namespace Ludo.Client.Net;

/// <summary>States of the hub connection as the game sees them.</summary>
public enum HubConnectionState
{
    Initial = 0,
    Authenticating = 1,
    Negotiating = 2,
    Connecting = 3,
    Connected = 4,
    Reconnecting = 5,
    Closed = 6,
}

/// <summary>
/// The hub client seen from the connection object: one connection with one hub. Every event may be raised on any
/// thread; <see cref="SignalRConnection"/> moves them onto the main loop.
/// </summary>
public interface IHubTransport : IDisposable
{
    event Action? Opened;
    event Action? Closed;
    event Action<Exception>? Error;
    event Action? Reconnecting;
    event Action? Reconnected;
    event Action<HubConnectionState, HubConnectionState>? StateChanged;

    /// <summary>A client method called by the server with its first argument as text.</summary>
    event Action<string, string?>? Received;

    /// <summary>Registers a client method; its calls arrive through <see cref="Received"/>.</summary>
    void On(string method);

    /// <summary>Opens the connection; does nothing while it is already opening or open.</summary>
    void Start();

    /// <summary>Closes the connection without blocking the caller.</summary>
    void Stop();

    /// <summary>Calls a server method with one text argument; a failure is raised through <see cref="Error"/>.</summary>
    void Invoke(string method, string argument);
}

/// <summary>
/// The official classic hub client: one <see cref="HubConnection"/> with one proxy at a time. A connection that has
/// closed is not started again: a new one takes its place. The official client's WebSocket reconnect loop waits
/// 2 s between tries without looking at the stop, then moves its connection from Connected to Reconnecting; on
/// a connection object that was started again in those 2 s, that knocks the new, healthy connection into
/// Reconnecting, which nothing ends but the disconnect timeout.
/// </summary>
public sealed class SignalRHubTransport : IHubTransport
{
    private readonly string _url;
    private readonly string _hubName;
    private readonly List<string> _methods = new();
    private readonly object _gate = new();
    private HubConnection _connection;
    private IHubProxy _proxy;
    private bool _started;
    private HubConnectionState _state = HubConnectionState.Initial;

    /// <param name="url">The full hub address; used as given (no "signalr" appended).</param>
    public SignalRHubTransport(string url, string hubName)
    {
        _url = url;
        _hubName = hubName;
        (_connection, _proxy) = Create();
    }

    public event Action? Opened;
    public event Action? Closed;
    public event Action<Exception>? Error;
    public event Action? Reconnecting;
    public event Action? Reconnected;
    public event Action<HubConnectionState, HubConnectionState>? StateChanged;
    public event Action<string, string?>? Received;

    /// <summary>The official client's connection in use now.</summary>
    internal HubConnection Connection
    {
        get
        {
            lock (_gate) return _connection;
        }
    }

    private (HubConnection, IHubProxy) Create()
    {
        var connection = new HubConnection(_url, useDefaultUrl: false);
        var proxy = connection.CreateHubProxy(_hubName);
        // Only the connection in use speaks: a replaced one may still raise late events from its own threads.
        connection.Closed += () => { if (IsCurrent(connection)) Closed?.Invoke(); };
        connection.Error += e =>
        {
            if (!IsCurrent(connection)) return;
            Error?.Invoke(e);
            GiveUpIfRefused(connection, e);
        };
        connection.Reconnecting += () => { if (IsCurrent(connection)) Reconnecting?.Invoke(); };
        connection.Reconnected += () => { if (IsCurrent(connection)) Reconnected?.Invoke(); };
        connection.StateChanged += change => OnStateChanged(connection, change);
        foreach (var method in _methods)
            Register(connection, proxy, method);
        return (connection, proxy);
    }

    /// <summary>
    /// A transport reconnect that the server refuses with a client error has no connection to return to: 404 when
    /// the node that held it died (another node behind the balancer took the request) or the server restarted and
    /// forgot it, 400 when the restarted server cannot read the old message cursor. Each retry sends the same token
    /// and cursor, so the official client would be refused again every 2 s until the disconnect timeout runs out;
    /// stopping now closes the connection, and the owner's close handling starts a new one at once. A 5xx (a
    /// balancer with no node yet, a server shutting down) may pass, so those retries go on.
    /// </summary>
    private static void GiveUpIfRefused(HubConnection connection, Exception error)
    {
        if (connection.State != ClientState.Reconnecting || RefusedStatus(error) is not (>= 400 and < 500)) return;
        Task.Run(() =>
        {
            try
            {
                connection.Stop(TimeSpan.FromSeconds(2));
            }
            catch (Exception)
            {
                // Closing a connection the server no longer has: nothing to tell anyone.
            }
        });
    }

    /// <summary>The HTTP status with which the server refused a request of the connection (WebSockets: the upgrade
    /// answered with it instead of 101; long polling: the request's answer), found anywhere in the error's chain;
    /// null for any other failure.</summary>
    internal static int? RefusedStatus(Exception? error) => error switch
    {
        null => null,
        AggregateException many => many.InnerExceptions.Select(RefusedStatus).FirstOrDefault(s => s is not null),
        HttpClientException { Response: { } response } => (int)response.StatusCode,
        System.Net.WebSockets.WebSocketException { WebSocketErrorCode: System.Net.WebSockets.WebSocketError.NotAWebSocket } ws
            when System.Text.RegularExpressions.Regex.Match(ws.Message, "'(\\d{3})'") is { Success: true } m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture),
        _ => RefusedStatus(error.InnerException),
    };

    private bool IsCurrent(HubConnection connection)
    {
        lock (_gate) return ReferenceEquals(connection, _connection);
    }

    private void Register(HubConnection connection, IHubProxy proxy, string method) =>
        proxy.On<string?>(method, text => { if (IsCurrent(connection)) Received?.Invoke(method, text); });

    public void On(string method)
    {
        lock (_gate)
        {
            _methods.Add(method);
            Register(_connection, _proxy, method);
        }
    }

    public void Start()
    {
        HubConnection connection;
        lock (_gate)
        {
            if (_started && _connection.State == ClientState.Disconnected)
                (_connection, _proxy) = Create();
            _started = true;
            connection = _connection;
        }
        Task start;
        try
        {
            start = connection.Start();
        }
        catch (Exception e)
        {
            Error?.Invoke(e);
            return;
        }
        // A failed open ends in the Disconnected state (Closed); the error is reported too.
        start.ContinueWith(t => { if (IsCurrent(connection)) Error?.Invoke(t.Exception!.GetBaseException()); },
            TaskContinuationOptions.OnlyOnFaulted);
    }

    // Stop sends "abort" and waits for it: never on the caller's (main loop) thread.
    public void Stop()
    {
        var connection = Connection;
        Task.Run(() =>
        {
            try
            {
                connection.Stop(TimeSpan.FromSeconds(5));
            }
            catch (Exception e)
            {
                if (IsCurrent(connection)) Error?.Invoke(e);
            }
        });
    }

    public void Invoke(string method, string argument)
    {
        IHubProxy proxy;
        lock (_gate) proxy = _proxy;
        Task call;
        try
        {
            call = proxy.Invoke(method, argument);
        }
        catch (Exception e)
        {
            Error?.Invoke(e);
            return;
        }
        call.ContinueWith(t => Error?.Invoke(t.Exception!.GetBaseException()), TaskContinuationOptions.OnlyOnFaulted);
    }

    // Disposing stops the connection, which can wait for the server: not on the caller's thread either.
    public void Dispose()
    {
        var connection = Connection;
        Task.Run(() =>
        {
            try
            {
                connection.Dispose();
            }
            catch (Exception)
            {
                // Nothing is left to report to once the connection is gone.
            }
        });
    }

    private void OnStateChanged(HubConnection connection, StateChange change)
    {
        HubConnectionState old, now;
        lock (_gate)
        {
            if (!ReferenceEquals(connection, _connection))
                return;
            old = _state;
            now = Map(change.NewState);
            _state = now;
        }
        StateChanged?.Invoke(old, now);
        if (now == HubConnectionState.Connected && change.OldState == ClientState.Connecting)
        {
            Opened?.Invoke();
        }
    }

    private static HubConnectionState Map(ClientState state) => state switch
    {
        ClientState.Connecting => HubConnectionState.Connecting,
        ClientState.Connected => HubConnectionState.Connected,
        ClientState.Reconnecting => HubConnectionState.Reconnecting,
        _ => HubConnectionState.Closed,
    };
}
