using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using System.Collections.Concurrent;
using Ludo.Protocol;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Ludo.Server.Cluster;

/// <summary>The places of the cluster by game mode: every node reports the places of the rooms active on it, and
/// hears back the sum over the nodes that reported lately. Not stored: after a move it fills again within a report.</summary>
public interface IOnlineCountsGrain : IGrainWithIntegerKey
{
    /// <summary>This node's places by mode (indexed by <see cref="GameMode"/>); the answer is the cluster's.</summary>
    Task<int[]> Report(string node, int[] places);

    /// <summary>A node stopping takes its places out at once.</summary>
    Task Withdraw(string node);
}

public sealed class OnlineCountsGrain(IClusterMembershipService membership, TimeProvider time) : Grain, IOnlineCountsGrain
{
    /// <summary>A node not heard of for this long is left out: a node killed mid-game stops reporting.</summary>
    public static readonly TimeSpan Stale = OnlineCountsReporter.Every * 3;

    private readonly Dictionary<string, (int[] Places, DateTimeOffset At)> _nodes = new(StringComparer.Ordinal);

    public Task<int[]> Report(string node, int[] places)
    {
        var now = time.GetUtcNow();
        _nodes[node] = (places, now);
        var snapshot = membership.CurrentSnapshot;
        var totals = new int[OnlineCountsReporter.Modes];
        foreach (var (name, entry) in _nodes.ToList())
        {
            // Declared dead: out at once; not yet known to this node's view of the cluster (just joined): in.
            if (entry.At < now - Stale || (snapshot.Members.TryGetValue(SiloAddress.FromParsableString(name), out var member) && member.Status == SiloStatus.Dead))
            {
                _nodes.Remove(name);
                continue;
            }
            for (var mode = 0; mode < totals.Length && mode < entry.Places.Length; mode++)
            {
                totals[mode] += entry.Places[mode];
            }
        }
        return Task.FromResult(totals);
    }

    public Task Withdraw(string node)
    {
        _nodes.Remove(node);
        return Task.CompletedTask;
    }
}

/// <summary>Places in the rooms active on this node, by room; the room grains keep it, the reporter reads it.</summary>
public sealed class NodeRoomCounts
{
    private readonly ConcurrentDictionary<string, (GameMode Mode, int Places)> _rooms = new(StringComparer.Ordinal);
    private volatile int[]? _cluster;

    /// <summary>A room's places now (0, or a room without a mode, leaves it out).</summary>
    public void Set(string roomId, GameMode? mode, int places)
    {
        if (mode is { } m && places > 0 && (int)m < OnlineCountsReporter.Modes)
        {
            _rooms[roomId] = (m, places);
        }
        else
        {
            _rooms.TryRemove(roomId, out _);
        }
    }

    public void Remove(string roomId) => _rooms.TryRemove(roomId, out _);

    public int[] Local()
    {
        var places = new int[OnlineCountsReporter.Modes];
        foreach (var (_, room) in _rooms)
        {
            places[(int)room.Mode] += room.Places;
        }
        return places;
    }

    /// <summary>The cluster's places of the mode as last heard (this node's own until the first answer).</summary>
    public int Cluster(GameMode mode)
    {
        var totals = _cluster ?? Local();
        return (int)mode < totals.Length ? totals[(int)mode] : 0;
    }

    internal void Heard(int[] totals) => _cluster = totals;
}

/// <summary>Reports this node's places every <see cref="Every"/>: the counts a player sees are that stale at most,
/// plus one report of the node where a room just moved.</summary>
internal sealed class OnlineCountsReporter(IGrainFactory grains, ILocalSiloDetails silo, NodeRoomCounts counts, ILogger<OnlineCountsReporter> log) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(2);

    public static readonly int Modes = Enum.GetValues<GameMode>().Length;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var node = silo.SiloAddress.ToParsableString();
        var failing = false;
        using var timer = new PeriodicTimer(Every);
        do
        {
            try
            {
                counts.Heard(await grains.GetGrain<IOnlineCountsGrain>(0).Report(node, counts.Local()).WaitAsync(stoppingToken).ConfigureAwait(false));
                failing = false;
            }
            catch (Exception e) when (e is not OperationCanceledException || !stoppingToken.IsCancellationRequested)
            {
                if (!failing)
                {
                    log.LogWarning(e, "OnlineCounts:::the cluster's counts could not be reported; the last ones heard stay");
                }
                failing = true;
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await grains.GetGrain<IOnlineCountsGrain>(0).Withdraw(silo.SiloAddress.ToParsableString()).WaitAsync(TimeSpan.FromSeconds(2), cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The others leave it out once it is stale.
            log.LogInformation("OnlineCounts:::withdrawal at stop failed ({Why})", e.GetType().Name);
        }
    }
}

/// <summary>The directory request handlers see in cluster mode: rooms through their grains, counts of the cluster.</summary>
internal sealed class ClusterDirectory(ClusterRooms rooms, IGrainFactory grains, NodeRoomCounts counts) : IRoomDirectory
{
    public RoomSnapshot? FindRoomOf(string userId) => rooms.FindRoomOf(userId);

    public Task<RoomSnapshot?> FindRoomOfAsync(string userId) => rooms.FindRoomOfAsync(userId);

    public IReadOnlyList<RoomSnapshot> Rooms() => rooms.Rooms();

    public int OnlinePlayers(GameMode mode) => counts.Cluster(mode);

    public async Task<RoomSnapshot?> FindRoomAsync(string lobbyName, string roomName)
    {
        if (string.IsNullOrEmpty(lobbyName) || string.IsNullOrEmpty(roomName) || roomName.Length > RoomManager.MaxNameLength)
        {
            return null;
        }
        if (await grains.Name(lobbyName, roomName).Find().ConfigureAwait(false) is not { } roomId
            || await grains.GetGrain<IRoomGrain>(roomId).View().ConfigureAwait(false) is not { } view)
        {
            return null;
        }
        return new RoomSnapshot(view.LobbyId, view.LobbyName, view.RoomId, view.RoomName, view.Plugin, view.IsPublic, view.MaxPlayers, view.Players, view.TableInfo);
    }

    public async Task<IReadOnlyDictionary<string, int>> WaitingAsync(IReadOnlyCollection<string> lobbyNames)
    {
        var names = lobbyNames.Distinct(StringComparer.Ordinal).ToList();
        var waiting = await Task.WhenAll(names.Select(n => grains.GetGrain<ILobbyGrain>(n).Waiting())).ConfigureAwait(false);
        return names.Zip(waiting).ToDictionary(p => p.First, p => p.Second, StringComparer.Ordinal);
    }
}

public static class CrossNodeServices
{
    /// <summary>What a single node keeps in memory and the cluster shares: private table codes and online counts.</summary>
    public static void AddCrossNodeState(this Microsoft.Extensions.DependencyInjection.IServiceCollection services)
    {
        services.AddSingleton<NodeRoomCounts>();
        services.AddHostedService<OnlineCountsReporter>();
        services.AddSingleton<Tables.IPrivateTables, ClusterPrivateTables>();
        services.AddSingleton<ClusterDirectory>();
        services.Replace(ServiceDescriptor.Singleton<IRoomDirectory>(sp => sp.GetRequiredService<ClusterDirectory>()));
    }
}
