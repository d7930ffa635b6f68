using Orleans;
using Orleans.Concurrency;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Ludo.Server.Cluster;

[GenerateSerializer]
public sealed class LobbyState
{
    [Id(1)] public Dictionary<string, OpenRoom> Open = new(StringComparer.Ordinal);
    /// <summary>Public rooms made through <see cref="LobbyGrain.Claim"/>, until they first report closed.</summary>
    [Id(2)] public Dictionary<string, MadeRoom> Made = new(StringComparer.Ordinal);
}

/// <summary>Who made a public room and with what, for the seekers' rule.</summary>
[GenerateSerializer]
public sealed class MadeRoom
{
    [Id(0)] public string CreatedBy = "";
    [Id(1)] public string Plugin = "";
    [Id(2)] public int MaxPlayers;
    [Id(3)] public DateTimeOffset Since;
    /// <summary>The creator's settings while the room has not reported yet (it is still being made).</summary>
    [Id(4)] public RoomSpec? Making;
    /// <summary>When seekers were sent to this room: each holds a place until its join has had time to land.</summary>
    [Id(5)] public List<DateTimeOffset> Promised = [];
}

[GenerateSerializer]
public sealed class OpenRoom
{
    [Id(0)] public int Places;
    [Id(1)] public int MaxPlayers;
    [Id(2)] public DateTimeOffset Since;
}

/// <summary>The index of one lobby across the cluster. Stored, so a lobby whose node died still knows its rooms.
/// Every room of the lobby reports to it: its calls interleave (each changes the state before its first wait) and
/// their writes go together.</summary>
[Reentrant]
public sealed class LobbyGrain([PersistentState("lobby", ClusterHosting.StorageName)] IPersistentState<LobbyState> stored) : Grain, ILobbyGrain
{
    private readonly GroupCommit _writes = new(stored.WriteStateAsync);

    /// <summary>How long a room handed to a seeker counts that seeker as seated (the room reports the join by then).</summary>
    public static readonly TimeSpan PromiseTime = TimeSpan.FromSeconds(10);

    /// <summary>A room still being made that never reported (its node died before its creator was in) is passed by
    /// after this, as a failed random join is forgotten after it.</summary>
    public static readonly TimeSpan MakingTime = Rooms.RoomManager.SeekWindow;

    public async Task<RoomClaim> Claim(string roomId, string userId, RoomSpec spec, bool seeking, string? previous)
    {
        var state = stored.State;
        var now = DateTimeOffset.UtcNow;
        foreach (var gone in state.Made.Where(m => m.Value.Making is not null && now - m.Value.Since > MakingTime).Select(m => m.Key).ToList())
        {
            state.Made.Remove(gone);
        }
        // The whole decision comes before the first wait: the lobby's calls interleave only at waits.
        if (seeking && spec.IsPublic && Crossed(spec, userId, previous, now) is { } crossed)
        {
            var made = state.Made[crossed];
            made.Promised.Add(now);
            await _writes.SaveAsync();
            return new RoomClaim(crossed, true, made.Making);
        }
        if (spec.IsPublic)
        {
            state.Made[roomId] = new MadeRoom { CreatedBy = userId, Plugin = spec.Plugin, MaxPlayers = spec.MaxPlayers, Since = now, Making = spec };
            await _writes.SaveAsync();
        }
        return new RoomClaim(roomId, false, null);
    }

    /// <summary>The room a seeker joins instead of making one, as a random join would order them: fullest first
    /// (counting the creator of a room still being made and the seekers sent to it meanwhile), then oldest.</summary>
    private string? Crossed(RoomSpec spec, string userId, string? previous, DateTimeOffset now)
    {
        var state = stored.State;
        foreach (var made in state.Made.Values)
        {
            made.Promised.RemoveAll(at => now - at > PromiseTime);
        }
        return state.Made
            .Where(m => m.Key != previous && m.Value.CreatedBy != userId && m.Value.Plugin == spec.Plugin && m.Value.MaxPlayers == spec.MaxPlayers)
            .Select(m =>
            {
                var open = state.Open.TryGetValue(m.Key, out var room);
                var places = Math.Max(open ? room!.Places : 0, 1 + m.Value.Promised.Count);
                return (Id: m.Key, Places: places, Available: (open || m.Value.Making is not null) && places < m.Value.MaxPlayers, m.Value.Since);
            })
            .Where(r => r.Available)
            .OrderByDescending(r => r.Places).ThenBy(r => r.Since)
            .Select(r => r.Id)
            .FirstOrDefault();
    }

    public Task<List<string>> OpenRooms() => Task.FromResult(stored.State.Open
        .Where(r => r.Value.Places < r.Value.MaxPlayers)
        .OrderByDescending(r => r.Value.Places).ThenBy(r => r.Value.Since)
        .Select(r => r.Key).ToList());

    public async Task Update(string roomId, int places, int maxPlayers, bool open)
    {
        var changed = false;
        if (stored.State.Made.TryGetValue(roomId, out var made) && made.Making is not null)
        {
            // Made: its own reports say from now on whether it is open.
            made.Making = null;
            changed = true;
        }
        var known = stored.State.Open.TryGetValue(roomId, out var room);
        if (!open)
        {
            // Started or full: no seeker is sent to it again, and the lobby's state stays the size of its open rooms.
            changed |= known && stored.State.Open.Remove(roomId);
            changed |= stored.State.Made.Remove(roomId);
        }
        else if (!known || room!.Places != places || room.MaxPlayers != maxPlayers)
        {
            stored.State.Open[roomId] = new OpenRoom { Places = places, MaxPlayers = maxPlayers, Since = room?.Since ?? DateTimeOffset.UtcNow };
            changed = true;
        }
        if (changed)
        {
            await _writes.SaveAsync();
        }
    }

    public Task<int> Waiting() => Task.FromResult(stored.State.Open.Values.Where(r => r.Places < r.MaxPlayers).Sum(r => r.Places));

    public async Task Remove(string roomId)
    {
        if (stored.State.Open.Remove(roomId) | stored.State.Made.Remove(roomId))
        {
            await _writes.SaveAsync();
        }
    }
}

[GenerateSerializer]
public sealed class RoomNameState
{
    [Id(0)] public string? RoomId;
}

/// <summary>A room name's grain: its one activation makes two creates of one name meet at one room, from any node.
/// Stored, so a name outlives the node its grain was on.</summary>
public sealed class RoomNameGrain([PersistentState("name", ClusterHosting.StorageName)] IPersistentState<RoomNameState> stored) : Grain, IRoomNameGrain
{
    public Task<string?> Find() => Task.FromResult(stored.State.RoomId);

    public async Task<string> Bind(string roomId)
    {
        if (stored.State.RoomId is { } id)
        {
            return id;
        }
        stored.State.RoomId = roomId;
        await stored.WriteStateAsync();
        return roomId;
    }

    public async Task Forget(string roomId)
    {
        if (stored.State.RoomId == roomId)
        {
            await stored.ClearStateAsync();
            DeactivateOnIdle();
        }
    }
}

[GenerateSerializer]
public sealed class UserSessionState
{
    [Id(0)] public string? ConnectionId;
    [Id(1)] public IConnectionObserver? Node;
    [Id(2)] public string? RoomId;
    [Id(3)] public string? SignInMark;
    [Id(4)] public DateTimeOffset SignInAt;
    /// <summary>The nodes holding the sign-in named by <see cref="SignInMark"/>.</summary>
    [Id(5)] public List<ISignInObserver> Holders = [];
}

/// <summary>A user's place in the cluster: the node holding their connection, and the room they hold a place in.</summary>
public sealed class UserSessionGrain([PersistentState("session", ClusterHosting.StorageName)] IPersistentState<UserSessionState> stored,
    ILogger<UserSessionGrain> log) : Grain, IUserSessionGrain
{
    public async Task<bool> Hold(string mark, DateTimeOffset startedAt, ISignInObserver node)
    {
        var state = stored.State;
        if (state.SignInMark == mark)
        {
            if (state.Holders.Contains(node))
            {
                return true;
            }
            state.Holders.Add(node);
            await stored.WriteStateAsync();
            return true;
        }
        // Ties (the same tick on two nodes) go by mark, so every node comes to the same answer.
        if (state.SignInMark is not null
            && (startedAt < state.SignInAt || (startedAt == state.SignInAt && string.CompareOrdinal(mark, state.SignInMark) < 0)))
        {
            return false;
        }
        foreach (var holder in state.Holders.Where(h => !h.Equals(node)))
        {
            try
            {
                _ = holder.SignedInElsewhere(this.GetPrimaryKeyString(), mark);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A node that went away holds nothing any more.
                log.LogInformation(e, "UserSession:::a node that held the older sign-in could not be told");
            }
        }
        state.SignInMark = mark;
        state.SignInAt = startedAt;
        state.Holders = [node];
        await stored.WriteStateAsync();
        return true;
    }

    public async Task Bind(string connectionId, IConnectionObserver node)
    {
        stored.State.ConnectionId = connectionId;
        stored.State.Node = node;
        await stored.WriteStateAsync();
    }

    public async Task Unbind(string connectionId)
    {
        if (stored.State.ConnectionId == connectionId)
        {
            stored.State.ConnectionId = null;
            stored.State.Node = null;
            await stored.WriteStateAsync();
        }
    }

    public async Task SetRoom(string roomId)
    {
        if (stored.State.RoomId != roomId)
        {
            stored.State.RoomId = roomId;
            await stored.WriteStateAsync();
        }
    }

    public async Task ClearRoom(string roomId)
    {
        if (stored.State.RoomId == roomId)
        {
            stored.State.RoomId = null;
            await stored.WriteStateAsync();
        }
    }

    public Task<string?> Room() => Task.FromResult(stored.State.RoomId);
}

[GenerateSerializer]
public sealed class RoomIndexState
{
    [Id(0)] public HashSet<string> Rooms = new(StringComparer.Ordinal);
}

[Reentrant]
public sealed class RoomIndexGrain([PersistentState("rooms", ClusterHosting.StorageName)] IPersistentState<RoomIndexState> stored) : Grain, IRoomIndexGrain
{
    private readonly GroupCommit _writes = new(stored.WriteStateAsync);

    /// <summary>The shard of a room: the same on every node (FNV-1a of the id; string hash codes differ per process).</summary>
    public static long ShardOf(string roomId)
    {
        var hash = 2166136261u;
        foreach (var c in roomId)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return hash % IRoomIndexGrain.Shards;
    }

    public async Task Add(string roomId)
    {
        if (stored.State.Rooms.Add(roomId))
        {
            await _writes.SaveAsync();
        }
    }

    public async Task Remove(string roomId)
    {
        if (stored.State.Rooms.Remove(roomId))
        {
            await _writes.SaveAsync();
        }
    }

    public Task<List<string>> All() => Task.FromResult(stored.State.Rooms.ToList());
}
