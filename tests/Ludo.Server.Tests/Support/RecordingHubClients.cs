using System.Collections.Concurrent;
using Ludo.Server.SignalR;

namespace Ludo.Server.Tests.Support;

/// <summary>One client-method call as the transport would have queued it.</summary>
public sealed record SentCall(string ConnectionId, string Hub, string Method, object?[] Args);

/// <summary>The transport's side of the contract, recording instead of sending.</summary>
public sealed class RecordingHubClients : IHubClients
{
    private readonly ConcurrentQueue<SentCall> _sent = new();
    private readonly ConcurrentDictionary<string, bool> _connected = new();

    public IReadOnlyList<SentCall> Sent => [.. _sent];

    public void Connect(string connectionId) => _connected[connectionId] = true;

    public void Disconnect(string connectionId) => _connected.TryRemove(connectionId, out _);

    public void Send(string connectionId, string hub, string method, params object?[] args) =>
        _sent.Enqueue(new SentCall(connectionId, hub, method, args));

    public bool IsConnected(string connectionId) => _connected.ContainsKey(connectionId);
}
