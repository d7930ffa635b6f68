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
            // Pools of their own, each bounded: with the stores' pools they make the node's whole share of the
            // server's connections (a busy cluster otherwise asked for more than max_connections and was refused).
            silo.Services.AddSingleton<IMembershipTable>(sp => new PostgresMembershipTable(
                WithPool(connectionString, ClusterSettings.MembershipPoolSize, "membership"), settings.ClusterId, sp.GetRequiredService<Serializer>()));
            silo.Services.AddGrainStorage(StorageName, (sp, _) => GrainStorage(connectionString, settings, sp.GetRequiredService<Serializer>()));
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
        // Orleans' placement runs through a Polly pipeline that logs every placed grain (two lines per room and user).
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        var services = builder.Services;
        services.AddSingleton<ClusterRooms>();
        services.Replace(ServiceDescriptor.Singleton<IRoomFront>(sp => sp.GetRequiredService<ClusterRooms>()));
        services.Replace(ServiceDescriptor.Singleton<IRoomDirectory>(sp => sp.GetRequiredService<ClusterRooms>()));
        services.AddSingleton<Hub.IUserConnectedHook>(sp => sp.GetRequiredService<ClusterRooms>());
        services.AddHostedService<NodeWatch>();
        services.AddSingleton<ClusterSignIns>();
        services.AddSingleton<Sessions.ISignInWatch>(sp => sp.GetRequiredService<ClusterSignIns>());
        services.AddCrossNodeState();
    }

    /// <summary>The node's grain storage, on a pool of its own of Cluster:StoragePoolSize connections.</summary>
    public static PostgresGrainStorage GrainStorage(string connectionString, ClusterSettings settings, Serializer serializer) =>
        new(WithPool(connectionString, settings.StoragePoolSize, "grains"), serializer);

    /// <summary>The connection string with a pool of at most <paramref name="size"/> connections; the application
    /// name also keeps it apart from the stores' pools, whatever their size. The cluster's few statements run
    /// prepared (every room's write at every turn was parsed and planned again), and a connection going back to the
    /// pool is not reset: these statements leave no session state behind.</summary>
    public static string WithPool(string connectionString, int size, string use) =>
        new Npgsql.NpgsqlConnectionStringBuilder(connectionString)
        {
            MaxPoolSize = size,
            MinPoolSize = 0,
            ApplicationName = "ludo-" + use,
            MaxAutoPrepare = 16,
            AutoPrepareMinUsages = 2,
            NoResetOnClose = true,
        }.ConnectionString;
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
