using Orleans;
using Orleans.Concurrency;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Ludo.Server.Cluster;

[GenerateSerializer]
public sealed class LobbyState
{
    [Id(0)] public Dictionary<string, string> RoomsByName = new(StringComparer.Ordinal);
    [Id(1)] public Dictionary<string, OpenRoom> Open = new(StringComparer.Ordinal);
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

    public async Task<string> RoomNamed(string roomName)
    {
        if (stored.State.RoomsByName.TryGetValue(roomName, out var id))
        {
            return id;
        }
        id = Guid.NewGuid().ToString("N");
        stored.State.RoomsByName[roomName] = id;
        await _writes.SaveAsync();
        return id;
    }

    public Task<List<string>> OpenRooms() => Task.FromResult(stored.State.Open
        .Where(r => r.Value.Places < r.Value.MaxPlayers)
        .OrderByDescending(r => r.Value.Places).ThenBy(r => r.Value.Since)
        .Select(r => r.Key).ToList());

    public async Task Update(string roomId, int places, int maxPlayers, bool open)
    {
        var known = stored.State.Open.TryGetValue(roomId, out var room);
        if (!open)
        {
            if (known)
            {
                stored.State.Open.Remove(roomId);
                await _writes.SaveAsync();
            }
            return;
        }
        if (known && room!.Places == places && room.MaxPlayers == maxPlayers)
        {
            return;
        }
        stored.State.Open[roomId] = new OpenRoom { Places = places, MaxPlayers = maxPlayers, Since = room?.Since ?? DateTimeOffset.UtcNow };
        await _writes.SaveAsync();
    }

    public Task<string?> Find(string roomName) => Task.FromResult(stored.State.RoomsByName.GetValueOrDefault(roomName));

    public Task<int> Waiting() => Task.FromResult(stored.State.Open.Values.Where(r => r.Places < r.MaxPlayers).Sum(r => r.Places));

    public async Task Remove(string roomId, string roomName)
    {
        stored.State.Open.Remove(roomId);
        if (stored.State.RoomsByName.TryGetValue(roomName, out var id) && id == roomId)
        {
            stored.State.RoomsByName.Remove(roomName);
        }
        await _writes.SaveAsync();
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
