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

    /// <summary>The lobby's room of that name, or null.</summary>
    Task<RoomSnapshot?> FindRoomAsync(string lobbyName, string roomName) =>
        Task.FromResult(Rooms().FirstOrDefault(r => r.LobbyName == lobbyName && r.RoomName == roomName));

    /// <summary>Players waiting in the open public rooms of each lobby named (rooms with a free place).</summary>
    Task<IReadOnlyDictionary<string, int>> WaitingAsync(IReadOnlyCollection<string> lobbyNames)
    {
        var waiting = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var room in Rooms())
        {
            if (room.IsPublic && room.Players.Count < room.MaxPlayers && lobbyNames.Contains(room.LobbyName))
            {
                waiting[room.LobbyName] = waiting.GetValueOrDefault(room.LobbyName) + room.Players.Count;
            }
        }
        return Task.FromResult<IReadOnlyDictionary<string, int>>(waiting);
    }

    /// <summary>Places held in rooms of the mode right now: a running total, so asking costs nothing.</summary>
    int OnlinePlayers(Ludo.Protocol.GameMode mode);
}
