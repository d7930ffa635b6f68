/*
 * Wraps server-initiated messages as RPC responses and hands them to the hub sender, either for
 * one connection or for each connection the session service lists for a user.
 */
using Ludo.Protocol;
using Ludo.Server.Hub;

namespace Ludo.Server.Sessions;

public sealed class PushService(HubSender sender, ISessionService sessions) : IPushService
{
    public int PushToUser(string userId, string method, bool status, string? message, object? data)
    {
        var connections = sessions.ConnectionsOf(userId);
        if (connections.Count == 0)
        {
            return 0;
        }
        // Built once and shared by all the sends below, and not at all when the user has no
        // connection.
        var envelope = Envelope(method, status, message, data);
        foreach (var connectionId in connections)
        {
            sender.SendEnvelope(connectionId, envelope);
        }
        // Counts the connections handed to the sender, not confirmed deliveries.
        return connections.Count;
    }

    public void PushToConnection(string connectionId, string method, bool status, string? message, object? data) =>
        sender.SendEnvelope(connectionId, Envelope(method, status, message, data));

    private static BaseDataModel Envelope(string method, bool status, string? message, object? data) =>
        EnvelopeExtensions.CreateResponse(RequestType.RPC, null, method, status, message, data);
}
