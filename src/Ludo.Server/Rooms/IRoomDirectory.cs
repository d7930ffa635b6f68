namespace Ludo.Server.Rooms;

/// <summary>A read-only copy of a room at one moment.</summary>
public sealed record RoomSnapshot(
    string LobbyId,
    string LobbyName,
    string RoomId,
    string? RoomName,
    string? Plugin,
    bool IsPublic,
    int MaxPlayers,
    /// <summary>User ids holding a place, including dropped players still inside their time-to-live.</summary>
    IReadOnlyList<string> Players,
    /// <summary>The "TableInfo" room property (engine JSON), or null.</summary>
    string? TableInfo);

/// <summary>What request handlers may ask about rooms ("currentgame", online player counts).</summary>
public interface IRoomDirectory
{
    /// <summary>The room where the user holds a place, or null.</summary>
    RoomSnapshot? FindRoomOf(string userId);

    /// <summary>As <see cref="FindRoomOf"/>, for a directory whose rooms are elsewhere (cluster mode).</summary>
    Task<RoomSnapshot?> FindRoomOfAsync(string userId) => Task.FromResult(FindRoomOf(userId));

    IReadOnlyList<RoomSnapshot> Rooms();

    /// <summary>Places held in rooms of the mode right now: a running total, so asking costs nothing.</summary>
    int OnlinePlayers(Ludo.Protocol.GameMode mode);
}
