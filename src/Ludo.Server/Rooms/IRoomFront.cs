/*
 * Passes a connection's room requests on to whatever holds the rooms, behind methods that return
 * tasks so that the rooms may also live elsewhere. The one-node version calls the matching
 * RoomManager method on the caller's thread and drops its result. A completed task therefore means
 * that the request was handled, not that it was accepted.
 */
using Ludo.Protocol;

namespace Ludo.Server.Rooms;

/// <summary>The room requests of the hub as the dispatcher hands them on: to this process's rooms (one node) or to
/// the cluster's room grains. Every request is answered to the connection by the rooms themselves.</summary>
public interface IRoomFront
{
    Task JoinOrCreateAsync(string connectionId, string userId, JoinRequest request);

    Task JoinRandomAsync(string connectionId, string userId, JoinRequest request);

    Task JoinByIdAsync(string connectionId, string userId, string? lobbyId, string? roomId, RoomOptions? options, string? lobbyName, string? roomName);

    Task RejoinAsync(string connectionId, string userId, string? lobbyId, string? roomId);

    Task SwitchAsync(string connectionId, string userId, string? lobbyId, string? roomId);

    Task LeaveAsync(string connectionId, string userId, string? lobbyId, string? roomId, IReadOnlyDictionary<string, string?>? playerInfo);

    /// <summary>
    /// Unlike a leave, this keeps the user's place for the room's PlayerTtl; once that has passed,
    /// the room timer gives the place up as TimedOut.
    /// </summary>
    Task ConnectionLostAsync(string connectionId);

    Task RaiseEventAsync(string connectionId, string userId, BaseDataModel envelope);

    /// <summary>
    /// The userId must be the connection's own user, because it is written over the author members
    /// in the broadcast's data.
    /// </summary>
    Task BroadcastAsync(string connectionId, string userId, BroadcastDataModel broadcast);
}

/// <summary>One node: the rooms of this process, answered at once.</summary>
public sealed class LocalRoomFront(RoomManager rooms) : IRoomFront
{
    public Task JoinOrCreateAsync(string connectionId, string userId, JoinRequest request) =>
        Done(rooms.JoinOrCreate(connectionId, userId, request));

    public Task JoinRandomAsync(string connectionId, string userId, JoinRequest request) =>
        Done(rooms.JoinRandom(connectionId, userId, request));

    public Task JoinByIdAsync(string connectionId, string userId, string? lobbyId, string? roomId, RoomOptions? options, string? lobbyName, string? roomName) =>
        Done(rooms.JoinById(connectionId, userId, lobbyId, roomId, options, lobbyName, roomName));

    public Task RejoinAsync(string connectionId, string userId, string? lobbyId, string? roomId) =>
        Done(rooms.Rejoin(connectionId, userId, lobbyId, roomId));

    public Task SwitchAsync(string connectionId, string userId, string? lobbyId, string? roomId) =>
        Done(rooms.Switch(connectionId, userId, lobbyId, roomId));

    public Task LeaveAsync(string connectionId, string userId, string? lobbyId, string? roomId, IReadOnlyDictionary<string, string?>? playerInfo) =>
        Done(rooms.Leave(connectionId, userId, lobbyId, roomId, playerInfo));

    public Task ConnectionLostAsync(string connectionId)
    {
        rooms.ConnectionLost(connectionId);
        return Task.CompletedTask;
    }

    /// <summary>
    /// An EVENT needs a Method of digits only: "12" reaches the plug-in as code 12, while "-1"
    /// makes RaiseEvent return false, which is dropped here without telling the sender.
    /// </summary>
    public Task RaiseEventAsync(string connectionId, string userId, BaseDataModel envelope) => Done(rooms.RaiseEvent(connectionId, userId, envelope));

    public Task BroadcastAsync(string connectionId, string userId, BroadcastDataModel broadcast) => Done(rooms.Broadcast(connectionId, userId, broadcast));

    /// <summary>
    /// The argument is evaluated before this runs, so the room call has already finished, and an
    /// exception from it reaches the caller directly instead of through the task.
    /// </summary>
    private static Task Done<T>(T _) => Task.CompletedTask;
}
