using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Hub;
using Ludo.Server.Rooms;
using Ludo.Server.SignalR;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans;

namespace Ludo.Server.Cluster;

/// <summary>This node's hub connections, as rooms anywhere in the cluster reach them. Each room's batches are
/// passed on in the order the room numbered them; a batch that comes early waits for the ones before it.</summary>
internal sealed class ConnectionObserver(IHubClients clients) : IConnectionObserver
{
    /// <summary>Early batches held at most this many per room: beyond, a missing batch is taken as lost.</summary>
    public const int MaxHeld = 256;

    private sealed class Stream
    {
        public Guid Epoch;
        public long Next = 1;
        public readonly SortedDictionary<long, List<Delivery>> Held = [];
    }

    private readonly ConcurrentDictionary<string, Stream> _rooms = new(StringComparer.Ordinal);

    public Task Deliver(string roomId, Guid epoch, long sequence, List<Delivery> deliveries)
    {
        var stream = _rooms.GetOrAdd(roomId, _ => new Stream());
        lock (stream)
        {
            if (stream.Epoch != epoch)
            {
                // A new activation of the room (it moved, or came back): its numbering starts again.
                stream.Epoch = epoch;
                stream.Next = 1;
                stream.Held.Clear();
            }
            if (sequence < stream.Next)
            {
                return Task.CompletedTask;
            }
            stream.Held[sequence] = deliveries;
            if (stream.Held.Count > MaxHeld)
            {
                stream.Next = stream.Held.Keys.First();
            }
            while (stream.Held.Remove(stream.Next, out var ready))
            {
                foreach (var delivery in ready)
                {
                    clients.Send(delivery.ConnectionId, NetworkConstent.HubName, delivery.ClientMethod, delivery.SealedText);
                }
                stream.Next++;
            }
        }
        return Task.CompletedTask;
    }

    /// <summary>Forgets a room this node's players no longer use.</summary>
    public void Forget(string roomId) => _rooms.TryRemove(roomId, out _);
}

/// <summary>
/// The hub's room requests in cluster mode: checked here as a single node checks them, then handed to the room
/// grains (wherever in the cluster they are active) and the lobby grains that index them. The node remembers the
/// room of each connection it holds, to route that connection's events and to wake its rooms when a node dies.
/// </summary>
public sealed class ClusterRooms(IGrainFactory grains, Orleans.Runtime.ILocalSiloDetails silo, IHubClients clients, HubSender sender,
    RoomPluginRegistry plugins, TimeProvider time, IOptions<LudoServerOptions> options, ILogger<ClusterRooms> log) : IRoomFront, IRoomDirectory, IUserConnectedHook
{
    private readonly ConcurrentDictionary<string, string> _userOf = new(StringComparer.Ordinal);

    /// <summary>Users whose random join in a lobby found no room, and when.</summary>
    private readonly ConcurrentDictionary<(string Lobby, string User), DateTimeOffset> _seeking = new();

    private readonly ConcurrentDictionary<string, (string UserId, string RoomId)> _placeOf = new(StringComparer.Ordinal);
    private readonly RoomSettings _settings = options.Value.Rooms;
    private readonly NodeObserver<ConnectionObserver, IConnectionObserver> _observer = new(grains, () => new ConnectionObserver(clients));

    private IConnectionObserver Node => _observer.Reference;

    private string NodeAddress => silo.SiloAddress.ToParsableString();

    /// <summary>Lobby ids are the same on every node: derived from the lobby's name.</summary>
    public static string LobbyIdOf(string lobbyName) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(lobbyName)))[..32];

    public async Task JoinOrCreateAsync(string connectionId, string userId, JoinRequest request)
    {
        if (Validate(request, needsOptions: true) is { } invalid)
        {
            Fail(connectionId, invalid);
            return;
        }
        var named = !string.IsNullOrEmpty(request.RoomName);
        var fresh = Guid.NewGuid().ToString("N");
        // An unnamed room is named by its id: nothing asks for it by that name, so it needs no name grain.
        var name = named ? request.RoomName! : fresh;
        var lobby = grains.GetGrain<ILobbyGrain>(request.LobbyName!);
        var spec = Spec(request, name);
        var roomId = named ? await Reliably(() => grains.Name(request.LobbyName!, name).Find()).ConfigureAwait(false) : null;
        if (roomId is null)
        {
            // After a failed random join, a room another player made meanwhile (on any node) is taken instead of a new
            // one; the lobby grain looks and makes in one step, so two such creates never both make a room.
            var seeking = request.IsPublic && WasSeeking(request.LobbyName!, userId);
            var previous = seeking ? await PreviousRoomAsync(connectionId, userId).ConfigureAwait(false) : null;
            var claim = await Reliably(() => lobby.Claim(fresh, userId, spec, seeking, previous)).ConfigureAwait(false);
            if (claim.Crossed)
            {
                var crossed = grains.GetGrain<IRoomGrain>(claim.RoomId);
                // Still being made: whichever of its creator and this joiner comes first makes it, with the creator's settings.
                if ((claim.Making is not { } making || await Reliably(() => crossed.Create(making)).ConfigureAwait(false))
                    && await EnterAsync(connectionId, userId, claim.RoomId, request.Options, RoomMessages.Joined, quiet: true).ConfigureAwait(false))
                {
                    return;
                }
                // Full or closed by now: the asked room is made after all.
                claim = await Reliably(() => lobby.Claim(fresh, userId, spec, seeking: false, previous: null)).ConfigureAwait(false);
            }
            roomId = claim.RoomId;
            if (named)
            {
                // Two creates of one name at once: the name's grain gives it to one room, and the other joins it.
                var bound = await Reliably(() => grains.Name(request.LobbyName!, name).Bind(claim.RoomId)).ConfigureAwait(false);
                if (bound != roomId)
                {
                    _ = Quietly(lobby.Remove(roomId), "lobby remove");
                    roomId = bound;
                }
            }
        }
        var room = grains.GetGrain<IRoomGrain>(roomId);
        var created = await Reliably(() => room.Create(spec)).ConfigureAwait(false);
        if (!created)
        {
            Fail(connectionId, RoomMessages.RoomNotFound);
            return;
        }
        await EnterAsync(connectionId, userId, roomId, request.Options, RoomMessages.Created, quiet: false).ConfigureAwait(false);
    }

    public async Task JoinRandomAsync(string connectionId, string userId, JoinRequest request)
    {
        if (Validate(request, needsOptions: false) is { } invalid)
        {
            Fail(connectionId, invalid);
            return;
        }
        var candidates = await Reliably(() => grains.GetGrain<ILobbyGrain>(request.LobbyName!).OpenRooms()).ConfigureAwait(false);
        // The user's own room of the lobby comes first.
        var own = await Reliably(() => grains.GetGrain<IUserSessionGrain>(userId).Room()).ConfigureAwait(false);
        if (own is not null && candidates.Remove(own))
        {
            candidates.Insert(0, own);
        }
        foreach (var roomId in candidates)
        {
            if (await EnterAsync(connectionId, userId, roomId, request.Options, RoomMessages.Joined, quiet: true).ConfigureAwait(false))
            {
                return;
            }
        }
        var now = time.GetUtcNow();
        if (_seeking.Count >= 1024)
        {
            foreach (var stale in _seeking.Where(e => now - e.Value > RoomManager.SeekWindow).Select(e => e.Key).ToList())
            {
                _seeking.TryRemove(stale, out _);
            }
        }
        _seeking[(request.LobbyName!, userId)] = now;
        Fail(connectionId, RoomMessages.NoOpenRoom);
    }

    /// <summary>The user's random join in that lobby failed a moment ago (on this node, where the same client sends
    /// its create next); the mark is used up.</summary>
    private bool WasSeeking(string lobby, string userId) =>
        _seeking.TryRemove((lobby, userId), out var at) && time.GetUtcNow() - at <= RoomManager.SeekWindow;

    private async Task<string?> PreviousRoomAsync(string connectionId, string userId) =>
        _placeOf.TryGetValue(connectionId, out var place) ? place.RoomId : await Reliably(() => grains.GetGrain<IUserSessionGrain>(userId).Room()).ConfigureAwait(false);

    public async Task JoinByIdAsync(string connectionId, string userId, string? lobbyId, string? roomId, RoomOptions? options, string? lobbyName, string? roomName)
    {
        if (string.IsNullOrEmpty(roomId) && !string.IsNullOrEmpty(lobbyName) && !string.IsNullOrEmpty(roomName))
        {
            roomId = await Reliably(() => grains.Name(lobbyName, roomName).Find()).ConfigureAwait(false);
        }
        if (string.IsNullOrEmpty(roomId) || roomId.Length > RoomManager.MaxNameLength)
        {
            Fail(connectionId, RoomMessages.RoomNotFound);
            return;
        }
        await EnterAsync(connectionId, userId, roomId, options, RoomMessages.Joined, quiet: false).ConfigureAwait(false);
    }

    public async Task RejoinAsync(string connectionId, string userId, string? lobbyId, string? roomId)
    {
        if (string.IsNullOrEmpty(roomId) || roomId.Length > RoomManager.MaxNameLength)
        {
            Fail(connectionId, RoomMessages.RoomNotFound);
            return;
        }
        var member = new RoomMember(userId, connectionId, Node, null, NodeAddress);
        if (await Reliably(() => grains.GetGrain<IRoomGrain>(roomId).Rejoin(member)).ConfigureAwait(false))
        {
            _placeOf[connectionId] = (userId, roomId);
        }
    }

    /// <summary>"Method" 5: the user's place in the named room goes for a place in another open room of the lobby,
    /// or in a new room made like the old one when there is none. "OnSwitchRoom" first, then the join reply.</summary>
    public async Task SwitchAsync(string connectionId, string userId, string? lobbyId, string? roomId)
    {
        var likeness = string.IsNullOrEmpty(roomId) || roomId.Length > RoomManager.MaxNameLength
            ? null
            : await Reliably(() => grains.GetGrain<IRoomGrain>(roomId).Likeness(userId)).ConfigureAwait(false);
        if (likeness is not { } like)
        {
            sender.Send(connectionId, NetworkConstent.Client.OnSwitchRoom, new RoomInfo { Msg = RoomMessages.NotInRoom });
            return;
        }
        var member = new RoomMember(userId, connectionId, Node, like.Properties, NodeAddress);
        var lobby = like.Spec.LobbyName;
        var candidates = like.Spec.IsPublic ? await Reliably(() => grains.GetGrain<ILobbyGrain>(lobby).OpenRooms()).ConfigureAwait(false) : [];
        candidates.Remove(roomId!);
        if (candidates.Count == 0)
        {
            var name = Guid.NewGuid().ToString("N");
            var spec = like.Spec with { RoomName = name };
            var made = (await Reliably(() => grains.GetGrain<ILobbyGrain>(lobby).Claim(name, userId, spec, seeking: false, previous: null)).ConfigureAwait(false)).RoomId;
            if (!await Reliably(() => grains.GetGrain<IRoomGrain>(made).Create(spec)).ConfigureAwait(false))
            {
                sender.Send(connectionId, NetworkConstent.Client.OnSwitchRoom, new RoomInfo { Msg = RoomMessages.RoomNotFound, LobbyId = lobbyId, RoomId = roomId });
                return;
            }
            candidates.Add(made);
        }
        await Reliably(() => grains.GetGrain<IRoomGrain>(roomId!).Leave(userId, connectionId, null, null)).ConfigureAwait(false);
        _placeOf.TryRemove(connectionId, out _);
        ForgetIfUnused(roomId!);
        foreach (var target in candidates)
        {
            if (await Reliably(() => grains.GetGrain<IRoomGrain>(target).Join(member, RoomMessages.Joined, quiet: true, switching: true)).ConfigureAwait(false))
            {
                _placeOf[connectionId] = (userId, target);
                return;
            }
        }
        // Every open room filled meanwhile: the old place is already given up, as a refused switch to a new room does.
        sender.Send(connectionId, NetworkConstent.Client.OnSwitchRoom, new RoomInfo { Msg = RoomMessages.RoomFull, LobbyId = lobbyId, RoomId = roomId });
    }

    public async Task LeaveAsync(string connectionId, string userId, string? lobbyId, string? roomId, IReadOnlyDictionary<string, string?>? playerInfo)
    {
        if (string.IsNullOrEmpty(roomId) || roomId.Length > RoomManager.MaxNameLength)
        {
            sender.Send(connectionId, NetworkConstent.Client.OnLeaveRoom, new RoomInfo { Msg = RoomMessages.NotInRoom, LobbyId = lobbyId, RoomId = roomId });
            return;
        }
        var info = playerInfo is null ? null : new Dictionary<string, string?>(playerInfo, StringComparer.Ordinal);
        await Reliably(() => grains.GetGrain<IRoomGrain>(roomId).Leave(userId, connectionId, Node, info)).ConfigureAwait(false);
        if (_placeOf.TryGetValue(connectionId, out var place) && place.RoomId == roomId)
        {
            _placeOf.TryRemove(connectionId, out _);
            ForgetIfUnused(roomId);
        }
    }

    public async Task ConnectionLostAsync(string connectionId)
    {
        if (_placeOf.TryRemove(connectionId, out var place))
        {
            ForgetIfUnused(place.RoomId);
            await Reliably(async () => { await grains.GetGrain<IRoomGrain>(place.RoomId).Dropped(place.UserId, connectionId).ConfigureAwait(false); return true; }).ConfigureAwait(false);
        }
    }

    public async Task RaiseEventAsync(string connectionId, string userId, BaseDataModel envelope)
    {
        if (RoomOf(connectionId, userId, envelope.RoomId) is { } roomId)
        {
            var json = HubJson.Serialize(envelope);
            await Reliably(() => grains.GetGrain<IRoomGrain>(roomId).Event(userId, connectionId, json)).ConfigureAwait(false);
        }
    }

    public async Task BroadcastAsync(string connectionId, string userId, BroadcastDataModel broadcast)
    {
        if (RoomOf(connectionId, userId, broadcast.RoomId) is { } roomId)
        {
            await grains.GetGrain<IRoomGrain>(roomId).Broadcast(userId, connectionId, HubJson.Serialize(broadcast)).ConfigureAwait(false);
        }
    }

    /// <summary>After nodes died (<paramref name="deadNodes"/>, silo addresses): first the rooms of this node's
    /// connections (their players are waiting), then every room not closed, so a hand whose players were all on the
    /// dead node plays on and settles too. A woken room comes back on a live node, its timers run again, and the dead
    /// nodes' players keep their places for the room's player time-to-live.</summary>
    public async Task WakeRoomsAsync(List<string> deadNodes)
    {
        var mine = _placeOf.Values.Select(p => p.RoomId).Distinct().ToList();
        await WakeAsync(mine, deadNodes).ConfigureAwait(false);
        var all = new List<string>();
        for (var shard = 0; shard < IRoomIndexGrain.Shards; shard++)
        {
            var index = grains.GetGrain<IRoomIndexGrain>(shard);
            all.AddRange(await Reliably(() => index.All()).ConfigureAwait(false));
        }
        await WakeAsync(all.Except(mine), deadNodes).ConfigureAwait(false);
    }

    private async Task WakeAsync(IEnumerable<string> rooms, List<string> deadNodes)
    {
        foreach (var roomId in rooms)
        {
            try
            {
                await Reliably(async () =>
                {
                    await grains.GetGrain<IRoomGrain>(roomId).NodesGone(deadNodes).ConfigureAwait(false);
                    return true;
                }).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "ClusterRooms:::room {RoomId} did not wake", roomId);
            }
        }
    }

    // ---- the user's session: which node holds them ----

    public void UserConnected(string connectionId, string userId)
    {
        _userOf[connectionId] = userId;
        _ = Quietly(grains.GetGrain<IUserSessionGrain>(userId).Bind(connectionId, Node), "bind");
    }

    public void ConnectionClosed(string connectionId)
    {
        if (_userOf.TryRemove(connectionId, out var userId))
        {
            _ = Quietly(grains.GetGrain<IUserSessionGrain>(userId).Unbind(connectionId), "unbind");
        }
    }

    private async Task Quietly(Task call, string what)
    {
        try
        {
            await call.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning(e, "ClusterRooms:::session {What} failed", what);
        }
    }

    // ---- what request handlers ask ----

    /// <summary>Request handlers that cannot wait asynchronously block here on two grain calls.</summary>
    public RoomSnapshot? FindRoomOf(string userId) => FindRoomOfAsync(userId).GetAwaiter().GetResult();

    public async Task<RoomSnapshot?> FindRoomOfAsync(string userId)
    {
        var roomId = await Reliably(() => grains.GetGrain<IUserSessionGrain>(userId).Room()).ConfigureAwait(false);
        if (roomId is null || await Reliably(() => grains.GetGrain<IRoomGrain>(roomId).View()).ConfigureAwait(false) is not { } view
            || !view.Players.Contains(userId))
        {
            return null;
        }
        return new RoomSnapshot(view.LobbyId, view.LobbyName, view.RoomId, view.RoomName, view.Plugin, view.IsPublic, view.MaxPlayers, view.Players, view.TableInfo);
    }

    /// <summary>Rooms live across the cluster; a node lists none of its own.</summary>
    public IReadOnlyList<RoomSnapshot> Rooms() => [];

    /// <summary>Places held by this node's connections (a node's share of the online totals).</summary>
    public int OnlinePlayers(GameMode mode) => _placeOf.Count;

    // ---- helpers ----

    private async Task<bool> EnterAsync(string connectionId, string userId, string roomId, RoomOptions? options, string message, bool quiet)
    {
        var properties = options?.PlayerProperties is { } props ? new Dictionary<string, string?>(props, StringComparer.Ordinal) : null;
        var previous = await PreviousRoomAsync(connectionId, userId).ConfigureAwait(false);
        var member = new RoomMember(userId, connectionId, Node, properties, NodeAddress);
        if (!await Reliably(() => grains.GetGrain<IRoomGrain>(roomId).Join(member, message, quiet)).ConfigureAwait(false))
        {
            return false;
        }
        _placeOf[connectionId] = (userId, roomId);
        if (previous is not null && previous != roomId)
        {
            // One user, one room: the old place goes after the new one is taken.
            await Reliably(() => grains.GetGrain<IRoomGrain>(previous).Leave(userId, "", null, null)).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>A grain call that met a node going down (its room is moving) is tried again a few times; the room's
    /// own checks make a repeat harmless (a second roll for one turn is refused).</summary>
    private async Task<T> Reliably<T>(Func<Task<T>> call)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await call().ConfigureAwait(false);
            }
            catch (Exception e) when (attempt < 4 && e is Orleans.Runtime.OrleansException or TimeoutException or Orleans.Storage.InconsistentStateException)
            {
                log.LogInformation("ClusterRooms:::a room call failed ({Why}); trying again", e.GetType().Name);
                await Task.Delay(TimeSpan.FromSeconds(0.5 * attempt)).ConfigureAwait(false);
            }
        }
    }

    /// <summary>The ordering state of a room none of this node's connections is in any more.</summary>
    private void ForgetIfUnused(string roomId)
    {
        if (!_placeOf.Values.Any(p => p.RoomId == roomId))
        {
            _observer.Object?.Forget(roomId);
        }
    }

    private string? RoomOf(string connectionId, string userId, string? roomId) =>
        _placeOf.TryGetValue(connectionId, out var place) && place.UserId == userId && (string.IsNullOrEmpty(roomId) || roomId == place.RoomId)
            ? place.RoomId
            : null;

    private RoomSpec Spec(JoinRequest request, string roomName)
    {
        var o = request.Options ?? new RoomOptions();
        var maxPlayers = o.MaxPlayers <= 0 ? _settings.MaxPlayersLimit : Math.Min(o.MaxPlayers, _settings.MaxPlayersLimit);
        return new RoomSpec(LobbyIdOf(request.LobbyName!), request.LobbyName!, roomName, request.Plugin!, request.IsPublic, maxPlayers,
            Math.Clamp(o.PlayerTtl, 0, _settings.MaxTtlSeconds), Math.Clamp(o.EmptyRoomTtl, 0, _settings.MaxTtlSeconds),
            new Dictionary<string, string?>(o.CustomRoomProperties ?? [], StringComparer.Ordinal));
    }

    private string? Validate(JoinRequest request, bool needsOptions)
    {
        if (string.IsNullOrWhiteSpace(request.LobbyName) || request.LobbyName.Length > RoomManager.MaxNameLength
            || request.RoomName is { Length: > RoomManager.MaxNameLength })
        {
            return RoomMessages.InvalidRequest;
        }
        if (!plugins.TryGet(request.Plugin, out _))
        {
            return RoomMessages.UnknownPlugin;
        }
        if (needsOptions && request.Options is null)
        {
            return RoomMessages.InvalidRequest;
        }
        return Fits(request.Options?.CustomRoomProperties) && Fits(request.Options?.PlayerProperties) ? null : RoomMessages.PropertiesTooLarge;
    }

    private bool Fits(IReadOnlyDictionary<string, string?>? properties) =>
        properties is null || (properties.Count <= _settings.MaxProperties
            && properties.Sum(p => (long)p.Key.Length + (p.Value?.Length ?? 0)) <= _settings.MaxPropertyChars);

    private void Fail(string connectionId, string message) =>
        sender.Send(connectionId, NetworkConstent.Client.OnRoomJoinFailed, new RoomInfo { Msg = message });
}
