using Ludo.Protocol;
using Ludo.Server.SignalR;

namespace Ludo.Server.Hub;

/// <summary>Client-method calls on hub "Event" with the single encrypted argument every call carries.</summary>
public sealed class HubSender(IHubClients clients, HubPayload payload)
{
    public void Send<T>(string connectionId, string clientMethod, T record) =>
        clients.Send(connectionId, NetworkConstent.HubName, clientMethod, payload.Seal(record));

    /// <summary>One record to several connections, encrypted once.</summary>
    public void SendToMany<T>(IEnumerable<string> connectionIds, string clientMethod, T record)
    {
        string? sealedText = null;
        foreach (var id in connectionIds)
        {
            sealedText ??= payload.Seal(record);
            clients.Send(id, NetworkConstent.HubName, clientMethod, sealedText);
        }
    }

    /// <summary>An RPC answer or push, or an event, through "EventResponse".</summary>
    public void SendEnvelope(string connectionId, BaseDataModel envelope) =>
        Send(connectionId, NetworkConstent.Client.EventResponse, envelope);

    public bool IsConnected(string connectionId) => clients.IsConnected(connectionId);

    public bool HasLiveTransport(string connectionId) => clients.HasLiveTransport(connectionId);
}
