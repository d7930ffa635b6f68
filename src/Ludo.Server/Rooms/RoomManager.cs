using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Hub;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Rooms;

/// <summary>A room reply as it was sent: the client method and its record.</summary>
public sealed record RoomReply(string ClientMethod, RoomInfo Info);

/// <summary>What a join asks for, already checked by the dispatcher.</summary>
public sealed record JoinRequest(string? LobbyName, string? RoomName, string? Plugin, bool IsPublic, RoomOptions? Options);

/// <summary>
/// Lobbies by name and rooms by name and id. Each room has its own lock (<see cref="Room.Gate"/>); the index below is
/// a short inner lock that never calls out. All replies are sent from here so that a join reply reaches the client
/// before anything the plug-in sends in answer to the join.
/// </summary>
public sealed partial class RoomManager : IRoomDirectory, IDisposable
{
    /// <summary>
    /// Inclusive limit in UTF-16 characters for lobby and room names: 128 passes, 129 is refused by
    /// Validate.
    /// </summary>
    public const int MaxNameLength = 128;

    private readonly Lock _index = new();
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Room> _roomOfUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Room> _roomOfConnection = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Room>> _createdBy = new(StringComparer.Ordinal);

    /// <summary>Users whose random join in a lobby found no room, and when (the index lock guards it).</summary>
    private readonly Dictionary<(string Lobby, string User), DateTimeOffset> _seeking = new();

    /// <summary>How long a failed random join makes the user's next public create in that lobby look for a room
    /// first: the client's "random join, else create" is two requests, and two players whose requests cross would
    /// otherwise each find no room and each make one, and wait alone.</summary>
    public static readonly TimeSpan SeekWindow = TimeSpan.FromSeconds(30);
    private readonly int[] _online = new int[Enum.GetValues<GameMode>().Length];

    private readonly RoomPluginRegistry _plugins;
    private readonly HubSender _sender;
    private readonly RoomOutbox _outbox;
    private readonly TimeProvider _time;
    private readonly RoomSettings _settings;
    private readonly ILogger<RoomManager> _log;

    public RoomManager(RoomPluginRegistry plugins, HubSender sender, RoomOutbox outbox, TimeProvider time, IOptions<LudoServerOptions> options,
        ILogger<RoomManager> log)
    {
        _plugins = plugins;
        _sender = sender;
        _outbox = outbox;
        _time = time;
        // Read once here, so the limits stay the same for the manager's lifetime.
        _settings = options.Value.Rooms;
        _log = log;
    }

    private sealed class Lobby(string name)
    {
        /// <summary>
        /// A random 32-digit hex id, so a lobby made again under the same name gets a different
        /// one.
        /// </summary>
        public string Id { get; } = Guid.NewGuid().ToString("N");
        public string Name { get; } = name;
        public List<Room> Rooms { get; } = [];
    }

    /// <summary>"Method" "1": joins the lobby's room of that name, creating it when there is none.</summary>
    public RoomReply JoinOrCreate(string connectionId, string userId, JoinRequest request)
    {
        if (Validate(request, needsOptions: true) is { } invalid)
        {
            return Fail(connectionId, invalid);
        }
        var previous = RoomOf(userId);
        var properties = PlayerProperties(request.Options);
        // After a failed random join, a room another player made meanwhile is taken instead of a new one; the
        // look and the making are one step under the index lock, so two such creates never both make a room.
        var joinCrossed = request.IsPublic && WasSeeking(request.LobbyName!, userId);
        while (true)
        {
            var (room, created, refusal, entered) = FindOrCreate(request, request.RoomName,
                new Creator(connectionId, userId, properties, RoomMessages.Created), joinCrossed ? previous : null, joinCrossed, out var crossed);
            if (room is null)
            {
                return Fail(connectionId, refusal!);
            }
            if (created)
            {
                if (entered!.ClientMethod == NetworkConstent.Client.OnRoomJoined)
                {
                    Release(userId, previous, room);
                }
                return entered;
            }
            if (crossed)
            {
                if (TryEnter(connectionId, userId, room, properties, RoomMessages.Joined, refuseQuietly: true, out var joined))
                {
                    Release(userId, previous, room);
                    return joined;
                }
                // Full or closed by now: the asked room is made after all.
                joinCrossed = false;
                continue;
            }
            return EnterAndRelease(connectionId, userId, room, properties, RoomMessages.Joined, previous);
        }
    }

    /// <summary>"Method" "2": a public, open, not full room of the lobby; the user's own room there comes first.</summary>
    public RoomReply JoinRandom(string connectionId, string userId, JoinRequest request)
    {
        if (Validate(request, needsOptions: false) is { } invalid)
        {
            return Fail(connectionId, invalid);
        }
        var previous = RoomOf(userId);
        List<Room> candidates;
        lock (_index)
        {
            candidates = _lobbies.TryGetValue(request.LobbyName!, out var lobby)
                ? lobby.Rooms
                    .Where(r => r.IsPublic && !r.Removed && (r == previous || (r.Joinable && r.IsOpen && r.PlaceCount < r.MaxPlayers)))
                    .OrderByDescending(r => r == previous)
                    .ThenByDescending(r => r.PlaceCount)
                    .ThenBy(r => r.CreatedAt)
                    .ToList()
                : [];
        }
        foreach (var room in candidates)
        {
            if (TryEnter(connectionId, userId, room, PlayerProperties(request.Options), RoomMessages.Joined, refuseQuietly: true, out var reply))
            {
                Release(userId, previous, room);
                return reply;
            }
        }
        lock (_index)
        {
            var now = _time.GetUtcNow();
            if (_seeking.Count >= 1024)
            {
                foreach (var stale in _seeking.Where(e => now - e.Value > SeekWindow).Select(e => e.Key).ToList())
                {
                    _seeking.Remove(stale);
                }
            }
            _seeking[(request.LobbyName!, userId)] = now;
        }
        return Fail(connectionId, RoomMessages.NoOpenRoom);
    }

    /// <summary>The user's random join in that lobby failed a moment ago; the mark is used up.</summary>
    private bool WasSeeking(string lobby, string userId)
    {
        lock (_index)
        {
            return _seeking.Remove((lobby, userId), out var at) && _time.GetUtcNow() - at <= SeekWindow;
        }
    }

    /// <summary>
    /// The public room a random join would take now, of another user, for a create that follows a failed random
    /// join, when no room has the asked name. Rooms still being made count too: entering one waits on its lock
    /// until its creator is in. Under the index lock.
    /// </summary>
    private Room? CrossedRoom(Lobby lobby, JoinRequest request, string userId, Room? previous)
    {
        var plugin = _plugins.TryGet(request.Plugin, out var factory) ? factory.Name : null;
        var wanted = request.Options?.MaxPlayers ?? 0;
        return lobby.Rooms
            .Where(r => r.IsPublic && !r.Removed && r != previous && r.IsOpen && r.CreatedBy != userId && r.PlaceCount < r.MaxPlayers
                && plugin is not null && r.PluginName == plugin && (wanted <= 0 || r.MaxPlayers == Math.Min(wanted, _settings.MaxPlayersLimit)))
            .OrderByDescending(r => r.PlaceCount)
            .ThenBy(r => r.CreatedAt)
            .FirstOrDefault();
    }

    /// <summary>"Method" "3": a known room by its ids (a private table, a game to resume).</summary>
    /// <remarks>Without ids, the room of that name in the named lobby: a private table joined by its code.</remarks>
    public RoomReply JoinById(string connectionId, string userId, string? lobbyId, string? roomId, RoomOptions? options,
        string? lobbyName = null, string? roomName = null)
    {
        // Only the property size is checked here: the room already exists, so no plug-in or new
        // name has to be accepted.
        if (!PropertiesFit(options))
        {
            return Fail(connectionId, RoomMessages.PropertiesTooLarge);
        }
        // Names count only when both ids are empty. A lobby id without a room id goes to Find,
        // which returns null, so the answer is RoomNotFound even if names were given.
        var room = string.IsNullOrEmpty(roomId) && string.IsNullOrEmpty(lobbyId) ? FindByName(lobbyName, roomName) : Find(lobbyId, roomId);
        if (room is null)
        {
            return Fail(connectionId, RoomMessages.RoomNotFound);
        }
        return EnterAndRelease(connectionId, userId, room, PlayerProperties(options), RoomMessages.Joined, RoomOf(userId));
    }

    /// <summary>"ReJoinRoom": back to the place the user still holds.</summary>
    public RoomReply Rejoin(string connectionId, string userId, string? lobbyId, string? roomId)
    {
        var room = Find(lobbyId, roomId);
        if (room is null)
        {
            return Fail(connectionId, RoomMessages.RoomNotFound);
        }
        // Removed and the player list are read under one lock so they belong together. The two
        // refusals tell the client whether the table is gone or only its place in it.
        lock (room.Gate)
        {
            if (room.Removed)
            {
                return Fail(connectionId, RoomMessages.RoomNotFound);
            }
            if (room.Find(userId) is null)
            {
                return Fail(connectionId, RoomMessages.NoPlace);
            }
        }
        // Null properties, since a rejoin request carries none.
        return EnterAndRelease(connectionId, userId, room, null, RoomMessages.Rejoined, RoomOf(userId));
    }

    /// <summary>"Method" "5": leaves the named room for another open room of the same lobby, made like it when
    /// there is none. The client hears "OnSwitchRoom" first, then the join reply of the new room.</summary>
    public RoomReply Switch(string connectionId, string userId, string? lobbyId, string? roomId)
    {
        var current = Find(lobbyId, roomId);
        Dictionary<string, string?>? properties = null;
        JoinRequest? likeCurrent = null;
        if (current is not null)
        {
            lock (current.Gate)
            {
                if (!current.Removed && current.Find(userId) is { } player)
                {
                    properties = new Dictionary<string, string?>(player.Props);
                    likeCurrent = new JoinRequest(current.LobbyName, null, current.PluginName, current.IsPublic, new RoomOptions
                    {
                        MaxPlayers = current.MaxPlayers,
                        PlayerTtl = (int)current.PlayerTtl.TotalSeconds,
                        EmptyRoomTtl = (int)current.EmptyRoomTtl.TotalSeconds,
                        CustomRoomProperties = new Dictionary<string, string?>(current.Properties),
                    });
                }
            }
        }
        if (current is null || likeCurrent is null)
        {
            return Send(connectionId, new RoomReply(NetworkConstent.Client.OnSwitchRoom, new RoomInfo { Msg = RoomMessages.NotInRoom }));
        }
        Room? target;
        lock (_index)
        {
            target = _lobbies.TryGetValue(current.LobbyName, out var lobby)
                ? lobby.Rooms.Where(r => r != current && r.IsPublic == current.IsPublic && !r.Removed && r.Joinable && r.IsOpen && r.PlaceCount < r.MaxPlayers)
                    .OrderByDescending(r => r.PlaceCount).ThenBy(r => r.CreatedAt).FirstOrDefault()
                : null;
        }
        RoomReply? switched = null;
        if (target is null)
        {
            // A new room: the old place goes and "OnSwitchRoom" is sent under the new room's lock, so the user is in
            // before anyone else can join it.
            var (made, _, refusal, _) = FindOrCreate(likeCurrent, null, new Creator(connectionId, userId, properties, RoomMessages.Joined, room =>
            {
                LeavePlace(current, userId, LeaveReason.Left, null);
                switched = Send(connectionId, new RoomReply(NetworkConstent.Client.OnSwitchRoom, room.Reply(RoomMessages.Switched)));
            }), null, joinCrossed: false, out _);
            return made is null
                ? Send(connectionId, new RoomReply(NetworkConstent.Client.OnSwitchRoom, new RoomInfo { Msg = refusal, LobbyId = current.LobbyId, RoomId = current.RoomId }))
                : switched!;
        }
        LeavePlace(current, userId, LeaveReason.Left, null);
        switched = Send(connectionId, new RoomReply(NetworkConstent.Client.OnSwitchRoom, target.Reply(RoomMessages.Switched)));
        TryEnter(connectionId, userId, target, properties, RoomMessages.Joined, refuseQuietly: false, out _);
        return switched;
    }

    /// <summary>"LeaveRoom": gives up the place; always answered so the client can move on.</summary>
    public RoomReply Leave(string connectionId, string userId, string? lobbyId, string? roomId, IReadOnlyDictionary<string, string?>? playerInfo)
    {
        var room = Find(lobbyId, roomId);
        // False both for an unknown room and for a user without a place in it; either way the
        // reply says NotInRoom.
        var left = room is not null && LeavePlace(room, userId, LeaveReason.Left, playerInfo);
        var info = room is not null
            ? room.Reply(left ? RoomMessages.Left : RoomMessages.NotInRoom)
            : new RoomInfo { Msg = RoomMessages.NotInRoom, LobbyId = lobbyId, RoomId = roomId };
        return Send(connectionId, new RoomReply(NetworkConstent.Client.OnLeaveRoom, info));
    }

    /// <summary>The connection is gone: its player keeps the place for the room's PlayerTtl.</summary>
    public void ConnectionLost(string connectionId)
    {
        Room? room;
        lock (_index)
        {
            // Looks up and clears the entry in one step, so a second report of the same connection
            // finds nothing and returns.
            _roomOfConnection.Remove(connectionId, out room);
        }
        if (room is null)
        {
            return;
        }
        lock (room.Gate)
        {
            // Matched by connection, not by user: a player who is already back on a newer
            // connection is not found here and is not marked as dropped.
            var player = room.PlayerList.FirstOrDefault(p => p.ConnectionId == connectionId);
            if (room.Removed || player is null)
            {
                return;
            }
            player.ConnectionId = null;
            player.DroppedAt = _time.GetUtcNow();
            _log.LogInformation("RoomManager:::{RoomId}:::dropped::{UserId}", room.RoomId, player.UserId);
            // With a PlayerTtl of zero the place is given up at once; with 60 seconds the player
            // stays listed without a connection and the plug-in is told of the drop.
            if (room.PlayerTtl <= TimeSpan.Zero)
            {
                RemovePlayer(room, player, LeaveReason.TimedOut, null);
            }
            else
            {
                room.Call(nameof(IRoomPlugin.OnPlayerDropped), p => p.OnPlayerDropped(room, player));
            }
            AfterChange(room);
        }
    }

    public RoomSnapshot? FindRoomOf(string userId)
    {
        var room = RoomOf(userId);
        if (room is null)
        {
            return null;
        }
        lock (room.Gate)
        {
            return room.Removed || room.Find(userId) is null ? null : Snapshot(room);
        }
    }

    public int OnlinePlayers(GameMode mode) => (int)mode < _online.Length ? Volatile.Read(ref _online[(int)mode]) : 0;

    /// <summary>Under the room's lock, when a place is taken or given up.</summary>
    private void CountOnline(Room room, int delta)
    {
        // Rooms without a mode are left out of the count.
        if (room.Mode is { } mode && (int)mode < _online.Length)
        {
            Interlocked.Add(ref _online[(int)mode], delta);
        }
    }

    /// <summary>
    /// Rooms are locked one after another, so the list is not a picture of a single moment: a
    /// player who moves meanwhile can show up in two rooms or in none.
    /// </summary>
    public IReadOnlyList<RoomSnapshot> Rooms()
    {
        List<Room> rooms;
        lock (_index)
        {
            rooms = [.. _rooms.Values];
        }
        var snapshots = new List<RoomSnapshot>(rooms.Count);
        foreach (var room in rooms)
        {
            lock (room.Gate)
            {
                if (!room.Removed)
                {
                    snapshots.Add(Snapshot(room));
                }
            }
        }
        return snapshots;
    }

    /// <summary>At shutdown: stops every room timer so nothing fires into a stopped transport.</summary>
    public void Dispose()
    {
        List<Room> rooms;
        lock (_index)
        {
            rooms = [.. _rooms.Values];
        }
        foreach (var room in rooms)
        {
            lock (room.Gate)
            {
                // Set under the room's lock so that the lookups, which test Removed, no longer
                // return the room although it stays in the dictionaries.
                room.Removed = true;
                room.StopTimer();
            }
        }
    }

    /// <summary>
    /// The caller must hold the room's Gate, since the player list and properties are read here.
    /// The table info is null when the room has no such property.
    /// </summary>
    private static RoomSnapshot Snapshot(Room room) => new(room.LobbyId, room.LobbyName, room.RoomId, room.RoomName, room.PluginName,
        room.IsPublic, room.MaxPlayers, room.PlayerList.Select(p => p.UserId).ToList(),
        room.Properties.TryGetValue(RoomRequests.TableInfoProperty, out var table) ? table : null);

    /// <summary>
    /// Returns null when the request is acceptable, else the text to send. The lobby name is
    /// required and may not be blank; the room name may be missing. JoinRandom passes needsOptions
    /// as false and so accepts a request without options.
    /// </summary>
    private string? Validate(JoinRequest request, bool needsOptions)
    {
        if (string.IsNullOrWhiteSpace(request.LobbyName) || request.LobbyName.Length > MaxNameLength
            || request.RoomName is { Length: > MaxNameLength })
        {
            return RoomMessages.InvalidRequest;
        }
        if (!_plugins.TryGet(request.Plugin, out _))
        {
            return RoomMessages.UnknownPlugin;
        }
        if (needsOptions && request.Options is null)
        {
            return RoomMessages.InvalidRequest;
        }
        return PropertiesFit(request.Options) ? null : RoomMessages.PropertiesTooLarge;
    }

    /// <summary>Room and player properties within the configured count and size.</summary>
    private bool PropertiesFit(RoomOptions? options) =>
        options is null || (Fits(options.CustomRoomProperties) && Fits(options.PlayerProperties));

    /// <summary>
    /// Room and player properties are measured separately, each against the full limits, and a
    /// value equal to a limit still fits. The count is tested first, which also bounds the loop.
    /// </summary>
    private bool Fits(IReadOnlyDictionary<string, string?>? properties)
    {
        if (properties is null)
        {
            return true;
        }
        if (properties.Count > _settings.MaxProperties)
        {
            return false;
        }
        var chars = 0L;
        foreach (var (key, value) in properties)
        {
            // A null value counts as zero: "color"="red" and "x"=null make 5 + 3 + 1 + 0 = 9
            // characters.
            chars += key.Length + (value?.Length ?? 0);
        }
        return chars <= _settings.MaxPropertyChars;
    }

    /// <summary>
    /// Copied so that later changes to a player's properties do not reach back into the request.
    /// Null stays null, meaning none were sent.
    /// </summary>
    private static Dictionary<string, string?>? PlayerProperties(RoomOptions? options) =>
        options?.PlayerProperties is { } props ? new Dictionary<string, string?>(props, StringComparer.Ordinal) : null;

    private Room? RoomOf(string userId)
    {
        lock (_index)
        {
            return _roomOfUser.GetValueOrDefault(userId);
        }
    }

    /// <summary>
    /// Names match exactly, including case. A missing name gives null, as an unknown one does.
    /// </summary>
    private Room? FindByName(string? lobbyName, string? roomName)
    {
        if (string.IsNullOrEmpty(lobbyName) || string.IsNullOrEmpty(roomName))
        {
            return null;
        }
        lock (_index)
        {
            return _lobbies.TryGetValue(lobbyName, out var lobby) ? lobby.Rooms.FirstOrDefault(r => !r.Removed && r.RoomName == roomName) : null;
        }
    }

    private Room? Find(string? lobbyId, string? roomId)
    {
        if (string.IsNullOrEmpty(roomId))
        {
            return null;
        }
        lock (_index)
        {
            // A lobby id, when given, must be the room's: ids from another lobby name nothing.
            return _rooms.TryGetValue(roomId, out var room) && !room.Removed && (string.IsNullOrEmpty(lobbyId) || room.LobbyId == lobbyId)
                ? room
                : null;
        }
    }

    private RoomReply Fail(string connectionId, string message) =>
        Send(connectionId, new RoomReply(NetworkConstent.Client.OnRoomJoinFailed, new RoomInfo { Msg = message }));

    /// <summary>
    /// Returns the reply it sent, so callers can send and return in one expression.
    /// </summary>
    private RoomReply Send(string connectionId, RoomReply reply)
    {
        _sender.Send(connectionId, reply.ClientMethod, reply.Info);
        return reply;
    }
}
