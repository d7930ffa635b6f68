using Ludo.Protocol;

namespace Ludo.Server.Rooms;

public sealed partial class RoomManager
{
    /// <summary>Who a new room is made for: entered before anyone else can join it.</summary>
    /// <param name="BeforeEntering">Runs under the new room's lock just before the creator enters (a switch leaves
    /// the old room and answers "OnSwitchRoom" here).</param>
    private sealed record Creator(string ConnectionId, string UserId, Dictionary<string, string?>? Properties, string Message, Action<Room>? BeforeEntering = null);

    /// <summary>The lobby's room of that name, or a new one made from the request with <paramref name="creator"/>
    /// already in it. A null name makes a new room. A new room is in the index from the start (its name is taken,
    /// it counts against the room limit) but random joins and switches pass it by, and joins by name wait on its
    /// lock, until its creator has entered: otherwise a random joiner could take the creator's place.</summary>
    /// <param name="joinCrossed">With no room of that name, an open public room of another user in the lobby is
    /// returned (and <paramref name="crossed"/> set) instead of making one.</param>
    private (Room? Room, bool Created, string? Refusal, RoomReply? Entered) FindOrCreate(JoinRequest request, string? roomName, Creator creator,
        Room? previous, bool joinCrossed, out bool crossed)
    {
        crossed = false;
        _plugins.TryGet(request.Plugin, out var factory);
        var userId = creator.UserId;
        MakeWayForRoomOf(userId);
        var options = request.Options ?? new RoomOptions();
        var maxPlayers = options.MaxPlayers <= 0 ? _settings.MaxPlayersLimit : Math.Min(options.MaxPlayers, _settings.MaxPlayersLimit);
        var room = default(Room);
        var lobbyId = string.Empty;
        lock (_index)
        {
            var lobby = _lobbies.GetValueOrDefault(request.LobbyName!);
            if (lobby is not null && !string.IsNullOrEmpty(roomName)
                && lobby.Rooms.FirstOrDefault(r => !r.Removed && r.RoomName == roomName) is { } existing)
            {
                return (existing, false, null, null);
            }
            if (joinCrossed && lobby is not null && CrossedRoom(lobby, request, userId, previous) is { } open)
            {
                crossed = true;
                return (open, false, null, null);
            }
            if (_rooms.Count >= _settings.MaxRooms)
            {
                return (null, false, RoomMessages.ServerBusy, null);
            }
            if (_createdBy.TryGetValue(userId, out var mine) && mine.Count >= _settings.MaxRoomsPerUser)
            {
                return (null, false, RoomMessages.TooManyRooms, null);
            }
            if (lobby is null)
            {
                lobby = new Lobby(request.LobbyName!);
                _lobbies[lobby.Name] = lobby;
            }
            lobbyId = lobby.Id;
            room = new Room(lobby.Id, lobby.Name, roomName, factory.Name, request.IsPublic, maxPlayers,
                Ttl(options.PlayerTtl), Ttl(options.EmptyRoomTtl),
                new Dictionary<string, string?>(options.CustomRoomProperties ?? [], StringComparer.Ordinal),
                _time, _sender, _outbox, _log, OnDeadline, RemovedByPlugin)
            {
                CreatedBy = userId,
                Mode = ModeOf(options.CustomRoomProperties, lobby.Name),
            };
            // Others find the room now but wait on its lock until the plug-in is in place.
            room.Gate.Enter();
            lobby.Rooms.Add(room);
            _rooms[room.RoomId] = room;
            if (mine is null)
            {
                _createdBy[userId] = mine = [];
            }
            mine.Add(room);
        }
        try
        {
            try
            {
                room.Plugin = factory.Create(room);
            }
            catch (Exception e)
            {
                _log.LogError(e, "RoomManager:::{RoomId}:::plug-in {Plugin} could not be created", room.RoomId, factory.Name);
                CloseRoom(room);
                return (null, false, RoomMessages.UnknownPlugin, null);
            }
            room.Call(nameof(IRoomPlugin.OnCreated), p => p.OnCreated(room));
            // No timer yet: the creator enters next, and a refused entry re-arms it (an EmptyRoomTtl of 0 would
            // otherwise remove the room before its creator is in).
            _log.LogInformation("RoomManager:::{LobbyId}:::{RoomId}:::created::{Name}::max {Max}", lobbyId, room.RoomId, room.RoomName, room.MaxPlayers);
            creator.BeforeEntering?.Invoke(room);
            TryEnter(creator.ConnectionId, creator.UserId, room, creator.Properties, creator.Message, refuseQuietly: false, out var entered, creating: true);
            room.Joinable = true;
            return (room, true, null, entered);
        }
        finally
        {
            room.Gate.Exit();
        }
    }

    /// <summary>A user at the limit of created rooms gives up the oldest of them that nobody holds a place in.</summary>
    private void MakeWayForRoomOf(string userId)
    {
        List<Room> empty;
        lock (_index)
        {
            if (!_createdBy.TryGetValue(userId, out var mine) || mine.Count < _settings.MaxRoomsPerUser)
            {
                return;
            }
            empty = mine.Where(r => r.PlaceCount == 0).OrderBy(r => r.CreatedAt).Take(mine.Count - _settings.MaxRoomsPerUser + 1).ToList();
        }
        foreach (var room in empty)
        {
            lock (room.Gate)
            {
                if (!room.Removed && room.EmptySince is not null)
                {
                    CloseRoom(room);
                }
            }
        }
    }

    /// <summary>The mode a room's places count under: the table's, else the one named in the lobby name
    /// (type_mode_players_fee).</summary>
    internal static GameMode? ModeOf(IReadOnlyDictionary<string, string?>? properties, string lobbyName)
    {
        if (properties is not null && properties.TryGetValue(RoomRequests.TableInfoProperty, out var text)
            && EngineJson.TryDeserialize<TableInfoModel>(text, out var table))
        {
            return table.gameMode;
        }
        var parts = lobbyName.Split('_');
        return parts.Length > 1 && Enum.TryParse<GameMode>(parts[1], ignoreCase: true, out var mode) && Enum.IsDefined(mode) ? mode : null;
    }

    private TimeSpan Ttl(int seconds) => TimeSpan.FromSeconds(Math.Clamp(seconds, 0, _settings.MaxTtlSeconds));

    private RoomReply EnterAndRelease(string connectionId, string userId, Room room, Dictionary<string, string?>? properties, string message, Room? previous)
    {
        if (TryEnter(connectionId, userId, room, properties, message, refuseQuietly: false, out var reply))
        {
            Release(userId, previous, room);
        }
        return reply;
    }

    /// <summary>Takes a place, or restores the one the user holds. The join reply goes out before the plug-in hears
    /// of the join. With <paramref name="refuseQuietly"/> a refusal sends nothing (random join tries the next room).</summary>
    private bool TryEnter(string connectionId, string userId, Room room, Dictionary<string, string?>? properties, string message,
        bool refuseQuietly, out RoomReply reply, bool creating = false)
    {
        lock (room.Gate)
        {
            string? refusal = null;
            var player = room.Removed ? null : room.Find(userId);
            var rejoined = player is not null;
            if (room.Removed)
            {
                refusal = RoomMessages.RoomNotFound;
            }
            else if (player is null && (!room.IsOpen || (!room.Joinable && !creating)))
            {
                refusal = RoomMessages.RoomClosed;
            }
            else if (player is null && room.IsFull)
            {
                refusal = RoomMessages.RoomFull;
            }
            if (refusal is not null)
            {
                reply = new RoomReply(NetworkConstent.Client.OnRoomJoinFailed, new RoomInfo { Msg = refusal });
                AfterChange(room);
                if (!refuseQuietly)
                {
                    Send(connectionId, reply);
                }
                return false;
            }
            string? replacedConnection = null;
            if (player is null)
            {
                player = room.Add(userId);
                CountOnline(room, +1);
            }
            else
            {
                replacedConnection = player.ConnectionId;
                room.Restored();
            }
            player.ConnectionId = connectionId;
            player.DroppedAt = null;
            if (properties is not null)
            {
                player.Props = properties;
            }
            lock (_index)
            {
                _roomOfUser[userId] = room;
                if (replacedConnection is not null && replacedConnection != connectionId)
                {
                    _roomOfConnection.Remove(replacedConnection);
                }
                _roomOfConnection[connectionId] = room;
            }
            reply = Send(connectionId, new RoomReply(NetworkConstent.Client.OnRoomJoined,
                room.Reply(rejoined ? RoomMessages.Rejoined : message)));
            _log.LogInformation("RoomManager:::{RoomId}:::{What}::{UserId}", room.RoomId, rejoined ? "rejoined" : "joined", userId);
            var entered = player;
            room.Call(nameof(IRoomPlugin.OnPlayerJoined), p => p.OnPlayerJoined(room, entered, rejoined));
            room.Reschedule();
            return true;
        }
    }

    /// <summary>After a join elsewhere the user's old place is given up: one user, one room.</summary>
    private void Release(string userId, Room? previous, Room current)
    {
        if (previous is not null && previous != current)
        {
            LeavePlace(previous, userId, LeaveReason.Left, null);
        }
    }

    private bool LeavePlace(Room room, string userId, LeaveReason reason, IReadOnlyDictionary<string, string?>? playerInfo)
    {
        lock (room.Gate)
        {
            if (room.Removed || room.Find(userId) is not { } player)
            {
                return false;
            }
            RemovePlayer(room, player, reason, playerInfo);
            AfterChange(room);
            return true;
        }
    }

    /// <summary>Under the room's lock.</summary>
    private void RemovePlayer(Room room, RoomPlayer player, LeaveReason reason, IReadOnlyDictionary<string, string?>? playerInfo)
    {
        room.Remove(player);
        CountOnline(room, -1);
        lock (_index)
        {
            if (_roomOfUser.GetValueOrDefault(player.UserId) == room)
            {
                _roomOfUser.Remove(player.UserId);
            }
            if (player.ConnectionId is { } id && _roomOfConnection.GetValueOrDefault(id) == room)
            {
                _roomOfConnection.Remove(id);
            }
        }
        player.ConnectionId = null;
        _log.LogInformation("RoomManager:::{RoomId}:::left::{UserId}::{Reason}", room.RoomId, player.UserId, reason);
        room.Call(nameof(IRoomPlugin.OnPlayerLeft), p => p.OnPlayerLeft(room, player, reason, playerInfo));
    }

    /// <summary>Under the room's lock: removes the room at once when its EmptyRoomTtl is zero, else re-arms the timer.</summary>
    private void AfterChange(Room room)
    {
        if (room.Removed)
        {
            return;
        }
        if (room.EmptySince is not null && room.EmptyRoomTtl <= TimeSpan.Zero)
        {
            CloseRoom(room);
            return;
        }
        room.Reschedule();
    }

    /// <summary>The room timer: expired places go, then the room itself if it stayed empty long enough.</summary>
    private void OnDeadline(Room room)
    {
        lock (room.Gate)
        {
            if (room.Removed)
            {
                return;
            }
            var now = _time.GetUtcNow();
            foreach (var player in room.PlayerList.Where(p => p.DroppedAt is { } at && at + room.PlayerTtl <= now).ToList())
            {
                RemovePlayer(room, player, LeaveReason.TimedOut, null);
            }
            if (room.EmptySince is { } empty && empty + room.EmptyRoomTtl <= now)
            {
                CloseRoom(room);
                return;
            }
            room.Reschedule();
        }
    }

    /// <summary>Under the room's lock (called from the plug-in).</summary>
    private void RemovedByPlugin(Room room, string userId)
    {
        if (room.Find(userId) is { } player)
        {
            RemovePlayer(room, player, LeaveReason.Removed, null);
            AfterChange(room);
        }
    }

    /// <summary>Under the room's lock.</summary>
    private void CloseRoom(Room room)
    {
        foreach (var player in room.PlayerList.ToList())
        {
            RemovePlayer(room, player, LeaveReason.RoomClosed, null);
        }
        room.Call(nameof(IRoomPlugin.OnClosed), p => p.OnClosed(room));
        room.Removed = true;
        room.StopTimer();
        lock (_index)
        {
            _rooms.Remove(room.RoomId);
            if (room.CreatedBy is { } creator && _createdBy.TryGetValue(creator, out var mine) && mine.Remove(room) && mine.Count == 0)
            {
                _createdBy.Remove(creator);
            }
            if (_lobbies.TryGetValue(room.LobbyName, out var lobby))
            {
                lobby.Rooms.Remove(room);
                if (lobby.Rooms.Count == 0)
                {
                    _lobbies.Remove(lobby.Name);
                }
            }
        }
        _log.LogInformation("RoomManager:::{RoomId}:::removed", room.RoomId);
    }
}
