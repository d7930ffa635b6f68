namespace Ludo.Server.Hub;

/// <summary>
/// Something the server does when a user is bound to a hub connection by "ConnectUser" (after every sign-in and
/// every reconnect), and when that connection goes. Called in the connection's turn; must not block.
/// </summary>
public interface IUserConnectedHook
{
    void UserConnected(string connectionId, string userId);

    void ConnectionClosed(string connectionId);
}
