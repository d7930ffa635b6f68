/*
 * Keeps the state of one room (the places held, who is connected, since when it is empty) and
 * gives its plug-in ways to send, schedule and queue work. The room manager decides who enters or
 * leaves: it takes the gate, changes players through the methods here, then calls Reschedule so
 * the single timer matches the new deadlines. When that timer fires, or the plug-in gives up a
 * place, control goes back to the manager through two delegates passed to the constructor.
 * Scheduled callbacks instead go through RunLocked, which takes the gate and skips them once the
 * room is removed.
 */
using Ludo.Protocol;
using Ludo.Server.Hub;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rooms;

/// <summary>
/// A held place, which outlives its connection: a drop leaves the object in the room, and a rejoin
/// puts a new connection id into the same object, so the actor number stays.
/// </summary>
internal sealed class RoomPlayer(string userId, int actorNumber) : IRoomPlayer
{
    public string UserId { get; } = userId;
    public int ActorNumber { get; } = actorNumber;
    public string? ConnectionId { get; set; }
    /// <summary>
    /// Start of the PlayerTtl countdown; null means no deadline for this place. Entering the room
    /// resets it.
    /// </summary>
    public DateTimeOffset? DroppedAt { get; set; }
    public bool IsConnected => ConnectionId is not null;
    /// <summary>
    /// Replaced as a whole when a rejoin brings properties; a rejoin without them keeps the old
    /// ones.
    /// </summary>
    public Dictionary<string, string?> Props { get; set; } = new(StringComparer.Ordinal);
    IReadOnlyDictionary<string, string?> IRoomPlayer.Properties => Props;
}

/// <summary>
/// One room. Everything about it, including its plug-in, is guarded by <see cref="Gate"/>; the manager's index is
/// only ever locked inside it, never the other way round.
/// </summary>
internal sealed class Room : IRoomContext
{
    private readonly List<RoomPlayer> _players = [];
    private readonly HubSender _sender;
    private readonly ILogger _log;
    private readonly Action<Room> _onDeadline;
    private readonly Action<Room, string> _removePlayer;
    private readonly ITimer _timer;
    private readonly RoomOutbox _outbox;
    /// <summary>
    /// Last item of the room's work chain. Each Post hands it to the outbox and stores the task
    /// returned, which is how the order of posting is kept. Read and written under the gate.
    /// </summary>
    private Task _outboxTail = Task.CompletedTask;
    /// <summary>
    /// Only ever goes up, so the number of a player who left is not given to the next one: after 1
    /// and 2 join and 2 leaves, a new player gets 3.
    /// </summary>
    private int _lastActor;

    public Room(string lobbyId, string lobbyName, string? roomName, string? pluginName, bool isPublic, int maxPlayers,
        TimeSpan playerTtl, TimeSpan emptyRoomTtl, Dictionary<string, string?> properties,
        TimeProvider time, HubSender sender, RoomOutbox outbox, ILogger log, Action<Room> onDeadline, Action<Room, string> removePlayer)
    {
        _outbox = outbox;
        LobbyId = lobbyId;
        LobbyName = lobbyName;
        RoomId = Guid.NewGuid().ToString("N");
        RoomName = string.IsNullOrEmpty(roomName) ? RoomId : roomName;
        PluginName = pluginName;
        IsPublic = isPublic;
        MaxPlayers = maxPlayers;
        PlayerTtl = playerTtl;
        EmptyRoomTtl = emptyRoomTtl;
        Properties = properties;
        Time = time;
        CreatedAt = time.GetUtcNow();
        // A new room counts as empty from its creation, so EmptyRoomTtl also covers a room whose
        // creator never gets in.
        EmptySince = CreatedAt;
        _sender = sender;
        _log = log;
        _onDeadline = onDeadline;
        _removePlayer = removePlayer;
        // Created unarmed; Reschedule sets the first due time. The callback does not take the gate
        // here, as the manager's deadline handler does so itself.
        _timer = time.CreateTimer(_ => Guarded("room timer", () => _onDeadline(this)), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// The lock can be re-entered by the thread that holds it, which lets plug-in code already
    /// running under it call Post or RemovePlayer.
    /// </summary>
    public Lock Gate { get; } = new();
    public string LobbyId { get; }
    public string LobbyName { get; }
    public string RoomId { get; }
    public string? RoomName { get; }
    public string? PluginName { get; }
    public bool IsPublic { get; }
    public int MaxPlayers { get; }
    public TimeSpan PlayerTtl { get; }
    public TimeSpan EmptyRoomTtl { get; }
    public IDictionary<string, string?> Properties { get; }
    public bool IsOpen { get; set; } = true;
    public TimeProvider Time { get; }
    public DateTimeOffset CreatedAt { get; }

    /// <summary>The user whose join made the room; null for rooms made otherwise.</summary>
    public string? CreatedBy { get; init; }

    /// <summary>The game mode its places count under in the online totals, fixed when the room is made.</summary>
    public GameMode? Mode { get; init; }

    /// <summary>Since when no player holds a place; null while someone does.</summary>
    public DateTimeOffset? EmptySince { get; private set; }

    /// <summary>False until the creator of a new room is in: random joins and switches pass the room by.</summary>
    public volatile bool Joinable;

    /// <summary>Set once the room has left the index; a removed room accepts nothing.</summary>
    public bool Removed { get; set; }

    /// <summary>
    /// Starts as a plug-in that does nothing, so a room closed because its real plug-in could not
    /// be created can still be sent OnClosed.
    /// </summary>
    public IRoomPlugin Plugin { get; set; } = new NoOpRoomPlugin();

    /// <summary>Places held; read without the lock only as a hint for random joins.</summary>
    public volatile int PlaceCount;

    /// <summary>
    /// The live list, not a copy: removing a player while looping over it makes the loop throw, so
    /// copy it first.
    /// </summary>
    public IReadOnlyList<IRoomPlayer> Players => _players;

    internal IReadOnlyList<RoomPlayer> PlayerList => _players;

    public RoomInfo Info => new() { LobbyId = LobbyId, RoomId = RoomId };

    public RoomInfo Reply(string message) => new() { Msg = message, LobbyId = LobbyId, RoomId = RoomId };

    /// <summary>
    /// Dropped players still count, as their places are kept for them.
    /// </summary>
    public bool IsFull => _players.Count >= MaxPlayers;

    public RoomPlayer? Find(string userId) => _players.Find(p => p.UserId == userId);

    /// <summary>
    /// Checks neither for a duplicate nor for a full room; the caller does both first, under the
    /// same hold of the gate.
    /// </summary>
    public RoomPlayer Add(string userId)
    {
        var player = new RoomPlayer(userId, ++_lastActor);
        _players.Add(player);
        PlaceCount = _players.Count;
        EmptySince = null;
        return player;
    }

    public void Remove(RoomPlayer player)
    {
        _players.Remove(player);
        PlaceCount = _players.Count;
        if (_players.Count == 0)
        {
            EmptySince = Time.GetUtcNow();
        }
    }

    public void Restored() => EmptySince = null;

    /// <summary>Points the timer at the earliest deadline: a dropped player's PlayerTtl or the EmptyRoomTtl.</summary>
    public void Reschedule()
    {
        if (Removed)
        {
            return;
        }
        // The earliest deadline wins. With a PlayerTtl of 60 s and drops at 10:00:00 and 10:00:20,
        // the timer is set for 10:01:00; the handler then calls Reschedule again for the second
        // player.
        DateTimeOffset? next = EmptySince is { } empty ? empty + EmptyRoomTtl : null;
        foreach (var player in _players)
        {
            if (player.DroppedAt is { } dropped && (next is null || dropped + PlayerTtl < next))
            {
                next = dropped + PlayerTtl;
            }
        }
        if (next is { } deadline)
        {
            var due = deadline - Time.GetUtcNow();
            // A deadline already past would give a negative due time, which timers reject, so it
            // fires at once instead.
            _timer.Change(due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan);
        }
        else
        {
            _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    public void StopTimer() => _timer.Dispose();

    /// <summary>Calls the plug-in; its faults are logged and stay inside the room.</summary>
    public void Call(string what, Action<IRoomPlugin> call)
    {
        try
        {
            call(Plugin);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Room:::{RoomId}:::plug-in {Plugin} failed in {What}", RoomId, PluginName, what);
        }
    }

    public void SendEvent(string? userId, string method, object? data, bool status = true, string? message = null) =>
        SendEnvelope(NetworkConstent.Client.EventResponse, RequestType.EVENT, userId, method, data, status, message);

    public void SendEventToOthers(string exceptUserId, string method, object? data)
    {
        // Built once for all recipients, unlike the interface's default, which sends separately to
        // each player.
        var envelope = EnvelopeExtensions.CreateResponse(RequestType.EVENT, Info, method, true, null, data);
        _sender.SendToMany(ConnectedIdsExcept(exceptUserId), NetworkConstent.Client.EventResponse, envelope);
    }

    private IEnumerable<string> ConnectedIdsExcept(string userId)
    {
        // Runs lazily, reading the player list only as the ids are enumerated, so the list must
        // not change until then.
        foreach (var player in _players)
        {
            if (player.ConnectionId is { } id && player.UserId != userId)
            {
                yield return id;
            }
        }
    }

    public void SendGlobal(string? userId, string method, object? data, bool status = true, string? message = null) =>
        SendEnvelope(NetworkConstent.Client.GlobalEventResponse, RequestType.GLOBAL, userId, method, data, status, message);

    public void Broadcast(string method, object? data) =>
        Broadcast(EnvelopeExtensions.CreateBroadcast(Info, method, data));

    public void Broadcast(BroadcastDataModel broadcast) =>
        _sender.SendToMany(ConnectedIds(null), NetworkConstent.Client.OnPublicBroadcast, broadcast);

    public IDisposable Schedule(TimeSpan delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var scheduled = new ScheduledCall();
        // A negative delay becomes zero, since a timer would reject it or, at -1 ms, never fire.
        scheduled.Timer = Time.CreateTimer(_ => RunLocked("scheduled call", () =>
        {
            // The timer may have fired and be waiting for the gate while its handle is disposed;
            // checking again under the gate keeps a cancelled callback from running.
            if (scheduled.Cancelled)
            {
                return;
            }
            scheduled.Dispose();
            callback();
        }), null, delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
        return scheduled;
    }

    public void Post<T>(string name, Func<CancellationToken, Task<T>> work, Action<RoomWorkResult<T>>? completed = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(work);
        // Reading the tail and replacing it must be one step, or two posts at once could chain
        // behind the same item and lose their order.
        lock (Gate)
        {
            _outboxTail = _outbox.Enqueue(this, _outboxTail, name, work, completed);
        }
    }

    /// <summary>Runs <paramref name="action"/> as the plug-in's code under the room's lock, unless the room is gone
    /// (from a timer or the outbox: another thread).</summary>
    public void RunLocked(string what, Action action) => Guarded(what, () =>
    {
        lock (Gate)
        {
            if (Removed)
            {
                _log.LogDebug("Room:::{RoomId}:::{What} skipped: the room is gone", RoomId, what);
                return;
            }
            // Goes through Call, though the plug-in argument is unused, so a fault in the callback
            // is logged as the plug-in's.
            Call(what, _ => action());
        }
    });

    public bool RemovePlayer(string userId)
    {
        lock (Gate)
        {
            if (Removed || Find(userId) is null)
            {
                return false;
            }
            // Runs to its end before returning: OnPlayerLeft has been called by then, and with an
            // EmptyRoomTtl of zero the last player's removal also closes the room.
            _removePlayer(this, userId);
            return true;
        }
    }

    /// <summary>Timer callbacks run on the thread pool, where an escaping exception would end the process.</summary>
    private void Guarded(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _log.LogError(e, "Room:::{RoomId}:::{What} failed", RoomId, what);
        }
    }

    private void SendEnvelope(string clientMethod, RequestType type, string? userId, string method, object? data, bool status, string? message)
    {
        var envelope = EnvelopeExtensions.CreateResponse(type, Info, method, status, message, data);
        _sender.SendToMany(ConnectedIds(userId), clientMethod, envelope);
    }

    private IEnumerable<string> ConnectedIds(string? userId)
    {
        foreach (var player in _players)
        {
            if (player.ConnectionId is { } id && (userId is null || player.UserId == userId))
            {
                yield return id;
            }
        }
    }

    private sealed class ScheduledCall : IDisposable
    {
        public ITimer? Timer;
        public volatile bool Cancelled;

        public void Dispose()
        {
            Cancelled = true;
            Timer?.Dispose();
        }
    }
}
