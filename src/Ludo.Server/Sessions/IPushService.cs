namespace Ludo.Server.Sessions;

/// <summary>
/// Server-initiated request answers ("n_logout", "banner_list", a balance update): an RPC envelope sent through
/// "EventResponse" exactly as an answer to that request name would be, so the client handles it the same way.
/// </summary>
public interface IPushService
{
    /// <summary>Sends to every live connection of the user; returns how many connections it reached.</summary>
    int PushToUser(string userId, string method, bool status, string? message, object? data);

    void PushToConnection(string connectionId, string method, bool status, string? message, object? data);
}
