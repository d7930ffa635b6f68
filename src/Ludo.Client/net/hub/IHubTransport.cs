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

/// <summary>The official classic hub client (one <see cref="HubConnection"/>, one proxy).</summary>
public sealed class SignalRHubTransport : IHubTransport
{
    private readonly HubConnection _connection;
    private readonly IHubProxy _proxy;
    private readonly object _gate = new();
    private HubConnectionState _state = HubConnectionState.Initial;

    /// <param name="url">The full hub address; used as given (no "signalr" appended).</param>
    public SignalRHubTransport(string url, string hubName)
    {
        _connection = new HubConnection(url, useDefaultUrl: false);
        _proxy = _connection.CreateHubProxy(hubName);
        _connection.Closed += () => Closed?.Invoke();
        _connection.Error += e => Error?.Invoke(e);
        _connection.Reconnecting += () => Reconnecting?.Invoke();
        _connection.Reconnected += () => Reconnected?.Invoke();
        _connection.StateChanged += OnStateChanged;
    }

    public event Action? Opened;
    public event Action? Closed;
    public event Action<Exception>? Error;
    public event Action? Reconnecting;
    public event Action? Reconnected;
    public event Action<HubConnectionState, HubConnectionState>? StateChanged;
    public event Action<string, string?>? Received;

    public void On(string method)
    {
        var name = method;
        _proxy.On<string?>(name, text => Received?.Invoke(name, text));
    }

    public void Start()
    {
        Task start;
        try
        {
            start = _connection.Start();
        }
        catch (Exception e)
        {
            Error?.Invoke(e);
            return;
        }
        // A failed open ends in the Disconnected state (Closed); the error is reported too.
        start.ContinueWith(t => Error?.Invoke(t.Exception!.GetBaseException()), TaskContinuationOptions.OnlyOnFaulted);
    }

    // Stop sends "abort" and waits for it: never on the caller's (main loop) thread.
    public void Stop() => Task.Run(() =>
    {
        try
        {
            _connection.Stop(TimeSpan.FromSeconds(5));
        }
        catch (Exception e)
        {
            Error?.Invoke(e);
        }
    });

    public void Invoke(string method, string argument)
    {
        Task call;
        try
        {
            call = _proxy.Invoke(method, argument);
        }
        catch (Exception e)
        {
            Error?.Invoke(e);
            return;
        }
        call.ContinueWith(t => Error?.Invoke(t.Exception!.GetBaseException()), TaskContinuationOptions.OnlyOnFaulted);
    }

    // Disposing stops the connection, which can wait for the server: not on the caller's thread either.
    public void Dispose() => Task.Run(() =>
    {
        try
        {
            _connection.Dispose();
        }
        catch (Exception)
        {
            // Nothing is left to report to once the connection is gone.
        }
    });

    private void OnStateChanged(StateChange change)
    {
        HubConnectionState old, now;
        lock (_gate)
        {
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
