/*
 * Builds the server's service graph in the dependency container. AddLudoCore adds most services
 * with TryAddSingleton, so a service type registered before the call keeps its earlier
 * registration. The factories run when a service is first resolved, so options are read then and
 * not while registering. Two settings pick implementations: Storage.UsesPostgres chooses the
 * database behind IDatabase, and Sms.UsesHttp chooses the sender that NotifyingSmsSender wraps.
 */
using Ludo.Protocol;
using Ludo.Server.Hub;
using Ludo.Server.Requests;
using Ludo.Server.Sessions;
using Ludo.Server.Sms;
using Ludo.Server.Storage;
using Ludo.Server.Storage.Postgres;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Hosting;

public static class ServerServices
{
    /// <summary>The application services: cipher, sessions, pushes, request routing, database, SMS outbox, the
    /// server's address and contact record.
    /// Feature folders add their handlers and migrations next to this.</summary>
    public static IServiceCollection AddLudoCore(this IServiceCollection services)
    {
        services.TryAddSingleton(TimeProvider.System);
        // The "!" checks nothing at run time: Key has to be set in the options before Encrypt is
        // first resolved.
        services.TryAddSingleton(sp => new Encrypt(sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.Key!));
        services.TryAddSingleton(sp => new HubPayload(sp.GetRequiredService<Encrypt>()));
        services.TryAddSingleton<HubSender>();
        services.TryAddSingleton<ISessionService, SessionService>();
        services.TryAddSingleton(sp => SessionKeys.FromDirectory(sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.DataDirectory));
        // AddSingleton appends without looking for an earlier entry, so this guard keeps a second
        // AddLudoCore call from registering the store and its migration twice. The ISessionStore
        // added here also takes precedence over one registered earlier.
        if (!services.Any(d => d.ServiceType == typeof(SqliteSessionStore)))
        {
            services.AddSingleton<SqliteSessionStore>();
            // Both forwarding factories return the one SqliteSessionStore, so the instance the
            // host starts and stops is the instance that sessions use.
            services.AddSingleton<ISessionStore>(sp => sp.GetRequiredService<SqliteSessionStore>());
            services.AddHostedService(sp => sp.GetRequiredService<SqliteSessionStore>());
            services.AddMigration(SqliteSessionStore.Migration);
        }
        services.TryAddSingleton<IPushService, PushService>();
        services.TryAddSingleton<RequestRegistry>();
        services.TryAddSingleton<RequestRouter>();
        services.TryAddSingleton(sp =>
        {
            var options = sp.GetRequiredService<IOptions<LudoServerOptions>>().Value;
            // A service that asks for the SQLite file by name on a PostgreSQL server would write beside the shared
            // data, on one node only: say so at once instead.
            return options.Storage.UsesPostgres
                ? throw new InvalidOperationException("The storage is PostgreSQL, so there is no SQLite database; take IDatabase.")
                : new Database(options.DatabasePath, sp.GetServices<IMigration>(), sp.GetRequiredService<ILogger<Database>>());
        });
        services.TryAddSingleton(sp => new PostgresDatabase(
            sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.Storage.ConnectionString ?? "",
            PostgresSchema.All,
            sp.GetRequiredService<ILogger<PostgresDatabase>>()));
        // The choice sits inside the factory so that only the selected database is constructed.
        // Resolving Database on a PostgreSQL server would throw.
        services.TryAddSingleton<IDatabase>(sp => sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.Storage.UsesPostgres
            ? sp.GetRequiredService<PostgresDatabase>()
            : sp.GetRequiredService<Database>());
        services.TryAddSingleton(sp => new SmsOutbox(sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.OutboxPath));
        services.TryAddSingleton<SmsNotifications>();
        services.TryAddSingleton<DeveloperSmsSender>();
        services.TryAddSingleton<HttpSmsSender>();
        services.TryAddSingleton<ISmsSender>(sp => new NotifyingSmsSender(
            sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.Sms.UsesHttp
                ? sp.GetRequiredService<HttpSmsSender>()
                : sp.GetRequiredService<DeveloperSmsSender>(),
            sp.GetRequiredService<SmsNotifications>(), sp.GetRequiredService<TimeProvider>()));
        services.TryAddSingleton(sp =>
        {
            var directory = sp.GetRequiredService<IOptions<LudoServerOptions>>().Value.DataDirectory;
            // Prepare comes first because the next line reads or creates the secret in that
            // directory. As a singleton, DeviceIds keeps one secret for the container's lifetime.
            DataFolder.Prepare(directory);
            return new DeviceIds(DataFolder.LoadOrCreateSecret(directory));
        });
        services.TryAddSingleton<ServerAddress>();
        services.TryAddSingleton<ContactRecord>();
        return services;
    }
}
