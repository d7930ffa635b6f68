namespace Ludo.Server.SignalR;

using System.Net;
using System.Text.Json;

/// <summary>The caller of a hub method or lifecycle event.</summary>
public sealed record HubCaller(string ConnectionId, IPAddress? RemoteAddress);

/// <summary>Implemented by the application: what the transport calls. Calls for one connection are never concurrent
/// with each other and arrive in the order the client sent them.</summary>
public interface IHubDispatcher
{
    /// <summary>One hub method call. <paramref name="args"/> are the call's arguments as sent ("A").
    /// The returned value is sent as the call's result ("R"; null means no result); an exception is logged and
    /// sent as the call's error ("E") without internal details.</summary>
    Task<object?> InvokeAsync(HubCaller caller, string hub, string method, IReadOnlyList<JsonElement> args);
    Task OnConnectedAsync(HubCaller caller);
    Task OnReconnectedAsync(HubCaller caller);
    /// <summary>The connection is gone: stopped by the client (abort) or timed out (disconnect timeout).</summary>
    Task OnDisconnectedAsync(HubCaller caller, bool stopCalled);
}

/// <summary>Implemented by the transport: what the application calls to reach clients.</summary>
public interface IHubClients
{
    /// <summary>Queues a client-method call ("M") for one connection. Never blocks; messages to one connection are
    /// delivered in order and survive a transport reconnect within the disconnect window.
    /// Unknown or gone connection ids are ignored.</summary>
    void Send(string connectionId, string hub, string method, params object?[] args);
    bool IsConnected(string connectionId);

    /// <summary>True while the connection has a live transport (a WebSocket or a waiting poll), not only a place in
    /// the registry during its disconnect window.</summary>
    bool HasLiveTransport(string connectionId) => IsConnected(connectionId);
}
