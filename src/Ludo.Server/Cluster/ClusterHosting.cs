using System.Net;
using Ludo.Server.Hosting;
using Ludo.Server.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.Runtime.Hosting;
using Orleans.Serialization;

namespace Ludo.Server.Cluster;

/// <summary>Cluster mode: the node becomes an Orleans silo and its room requests go to grains.</summary>
public static class ClusterHosting
{
    /// <summary>The grain storage of rooms, lobbies and user sessions.</summary>
    public const string StorageName = "ludo";

    public static void AddLudoCluster(this WebApplicationBuilder builder, LudoServerOptions options)
    {
        var settings = options.Cluster;
        var connectionString = options.Storage.ConnectionString!;
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = "ludo";
            });
            silo.ConfigureEndpoints(IPAddress.Parse(settings.AdvertisedAddress), settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: false);
            silo.Services.AddSingleton<IMembershipTable>(sp => new PostgresMembershipTable(connectionString, settings.ClusterId, sp.GetRequiredService<Serializer>()));
            silo.Services.AddGrainStorage(StorageName, (sp, _) => new PostgresGrainStorage(connectionString, sp.GetRequiredService<Serializer>()));
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // A node killed mid-game is declared dead after a few missed probes, so its rooms move in seconds.
                o.ProbeTimeout = TimeSpan.FromSeconds(Math.Max(1, settings.DeathSeconds / 3.0));
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(Math.Max(2, settings.DeathSeconds));
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(Math.Max(5, settings.DeathSeconds * 2)));
            // A room waits for its players' turns; only a closed room goes idle on purpose.
            silo.Configure<GrainCollectionOptions>(o => o.CollectionAge = TimeSpan.FromHours(2));
        });
        // Orleans' own progress lines stay out of the game log unless they warn.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        var services = builder.Services;
        services.AddSingleton<ClusterRooms>();
        services.Replace(ServiceDescriptor.Singleton<IRoomFront>(sp => sp.GetRequiredService<ClusterRooms>()));
        services.Replace(ServiceDescriptor.Singleton<IRoomDirectory>(sp => sp.GetRequiredService<ClusterRooms>()));
        services.AddSingleton<Hub.IUserConnectedHook>(sp => sp.GetRequiredService<ClusterRooms>());
        services.AddHostedService<NodeWatch>();
        services.AddCrossNodeState();
    }
}

/// <summary>Watches the cluster's membership: when a node dies, this node wakes the rooms of its connections, which
/// come back from their stored state on a live node and run their timers again.</summary>
internal sealed class NodeWatch(IClusterMembershipService membership, ClusterRooms rooms, ILogger<NodeWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken).ConfigureAwait(false))
            {
                var fresh = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)).ToList();
                if (fresh.Count == 0)
                {
                    continue;
                }
                log.LogWarning("NodeWatch:::node {Nodes} is dead; waking the rooms of this node's players", string.Join(", ", fresh.Select(m => m.SiloAddress)));
                await rooms.WakeRoomsAsync(fresh.Select(m => m.SiloAddress.ToParsableString()).ToList()).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
