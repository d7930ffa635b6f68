/*
 * Registers the Ludo tables with the server's dependency injection: settings, wallet, database
 * migration, bank, private tables, room plugin and request handlers. LudoModule binds the
 * configuration section and passes it to AddLudoTables, which can also be called directly with
 * other settings. At host start LudoSettingsCheck asks the options for a problem and throws if
 * there is one, which makes the start fail.
 */
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Ludo.Server.Rooms;
using Ludo.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

using Ludo.Server.Wallet;

namespace Ludo.Server.Tables;

/// <summary>The Ludo tables: the "LudoPlugin" room, its requests, bank and settings (section "Ludo").</summary>
public sealed class LudoModule : IServerModule
{
    public void ConfigureServices(IServiceCollection services, IConfiguration configuration) =>
        services.AddLudoTables(o => configuration.GetSection(LudoOptions.Section).Bind(o));
}

public static class LudoServices
{
    public static IServiceCollection AddLudoTables(this IServiceCollection services, Action<LudoOptions>? configure = null)
    {
        // Settings are added before the check for an earlier registration, so a second call can
        // still change options although it registers nothing else.
        if (configure is not null)
        {
            services.Configure(configure);
        }
        // The PrivateTables registration marks that this method has already run; without the check
        // a repeat would add the migration and the room plugin twice.
        if (services.Any(d => d.ServiceType == typeof(PrivateTables)))
        {
            return services;
        }
        services.AddOptions<LudoOptions>();
        services.AddHostedService<LudoSettingsCheck>();
        services.AddLudoWallet();
        services.AddSingleton<IMigration>(SqliteLudoBank.Migration);
        // TryAdd keeps a bank that was registered earlier, so another ILudoBank must be added
        // before this call to take its place.
        services.TryAddSingleton<ILudoBank, SqliteLudoBank>();
        services.TryAddSingleton<PrivateTables>();
        // Cluster mode puts its own first: codes known to every node.
        services.TryAddSingleton<IPrivateTables>(sp => sp.GetRequiredService<PrivateTables>());
        // IOptions computes its value once, so the rooms share a single LudoOptions instance;
        // treat it as read-only.
        services.AddRoomPlugin(TableInfoModel.DefaultPlugin, (sp, _) => new LudoRoom(
            sp.GetRequiredService<IOptions<LudoOptions>>().Value,
            sp.GetRequiredService<ILudoBank>(),
            sp.GetRequiredService<IPrivateTables>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger<LudoRoom>()));
        return services
            .AddRequestHandler<GetOnlineGameBetListHandler>()
            .AddRequestHandler<CreatePvtTableHandler>()
            .AddRequestHandler<GetPvtTableHandler>()
            .AddRequestHandler<JoinPvtTableHandler>();
    }
}

/// <summary>Stops a server whose table settings cannot work, with the reason, before it takes players.</summary>
internal sealed class LudoSettingsCheck(IOptions<LudoOptions> options) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) =>
        options.Value.Problem() is { } problem ? throw new ServerConfigurationException(problem) : Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
