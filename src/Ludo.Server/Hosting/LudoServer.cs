using System.Text;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Cluster;
using Ludo.Server.Http;
using Ludo.Server.Hub;
using Ludo.Server.Rooms;
using Ludo.Server.SignalR;
using Ludo.Server.Storage;
using Ludo.Server.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Hosting;

/// <summary>
/// Builds and starts the backend: standalone from Program.cs, embedded by the desktop game, and in tests on
/// 127.0.0.1 port 0.
/// </summary>
public static class LudoServer
{
    public const string EnvironmentPrefix = "LUDO_";

    public static readonly string MissingKey =
        $"No payload key is set. Give the {Encrypt.KeyLength}-character key shared with the game in a file named by --keyfile PATH, " +
        $"the environment variable {EnvironmentPrefix}KEY, --key KEY, or \"Key\" in appsettings.json.";

    /// <summary>Settings from appsettings.json, LUDO_ environment variables and the command line, in that order.
    /// A bare "--verbose" switches debug lines on in the log file.</summary>
    public static IConfiguration ReadConfiguration(string[] args, string? contentRoot = null) =>
        new ConfigurationBuilder()
            .SetBasePath(contentRoot ?? AppContext.BaseDirectory)
            // the operator's content and update settings are edited while the server runs
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args.Select(a => a.Equals("--verbose", StringComparison.OrdinalIgnoreCase) ? "--Verbose=true" : a).ToArray())
            .Build();

    public static LudoServerOptions ReadOptions(IConfiguration configuration) =>
        configuration.Get<LudoServerOptions>() ?? new LudoServerOptions();

    /// <summary>The key from <see cref="LudoServerOptions.KeyFile"/> when none is given directly.</summary>
    private static void ReadKeyFile(LudoServerOptions options)
    {
        if (!string.IsNullOrEmpty(options.Key) || string.IsNullOrWhiteSpace(options.KeyFile))
        {
            return;
        }
        try
        {
            options.Key = File.ReadLines(options.KeyFile).FirstOrDefault()?.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerConfigurationException($"The key file \"{options.KeyFile}\" cannot be read: {DataFolder.OneLine(e.Message)}");
        }
    }

    public static LudoServerOptions ReadOptions(string[] args, string? contentRoot = null) =>
        ReadOptions(ReadConfiguration(args, contentRoot));

    /// <summary>Refuses settings the server cannot run with.</summary>
    public static void Validate(LudoServerOptions options)
    {
        ReadKeyFile(options);
        if ((options.Log.Problem() ?? options.Connections.Problem()) is { } problem)
        {
            throw new ServerConfigurationException(problem);
        }
        if (string.IsNullOrEmpty(options.Key))
        {
            throw new ServerConfigurationException(MissingKey);
        }
        if (options.Key.Length != Encrypt.KeyLength || !Ascii.IsValid(options.Key))
        {
            throw new ServerConfigurationException($"The payload key must be exactly {Encrypt.KeyLength} ASCII characters. {MissingKey[(MissingKey.IndexOf('.') + 2)..]}");
        }
        if (options.MaxPayloadChars < 1024)
        {
            throw new ServerConfigurationException("MaxPayloadChars must be at least 1024.");
        }
        if (options.Sms.Problem() is { } sms)
        {
            throw new ServerConfigurationException(sms);
        }
        if (options.Storage.Problem() is { } storage)
        {
            throw new ServerConfigurationException(storage);
        }
        if (options.Cluster.Problem(options.Storage) is { } cluster)
        {
            throw new ServerConfigurationException(cluster);
        }
        if (options.Rooms.MaxPlayersLimit < 1 || options.Rooms.MaxTtlSeconds < 0 || options.Rooms.MaxRooms < 1
            || options.Rooms.MaxRoomsPerUser < 1 || options.Rooms.MaxProperties < 1 || options.Rooms.MaxPropertyChars < 256)
        {
            throw new ServerConfigurationException(
                "Rooms: MaxPlayersLimit, MaxRooms, MaxRoomsPerUser and MaxProperties must be at least 1, MaxPropertyChars at least 256, MaxTtlSeconds not negative.");
        }
    }

    /// <summary>The configured application, not started. Feature modules (<see cref="IServerModule"/>) get
    /// <paramref name="configuration"/>; <paramref name="configureServices"/> runs last, so tests can replace services
    /// (a fake clock, their own plug-in).</summary>
    public static WebApplication Build(LudoServerOptions options, Action<IServiceCollection>? configureServices = null,
        IConfiguration? configuration = null)
    {
        Validate(options);
        DataFolder.Prepare(options.DataDirectory);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // A configuration without sources is skipped: the host's own settings (the address) are written through
        // every source, and an empty one refuses writes.
        if (configuration is not null && !(configuration is IConfigurationRoot root && !root.Providers.Any()))
        {
            // Feature settings read IConfiguration from DI: give them the same sources as the options.
            builder.Configuration.AddConfiguration(configuration);
        }
        var plan = ConnectionPlan.From(options.Connections, ConnectionPlan.ReadFileLimit(), ConnectionPlan.OpenHandles());
        builder.WebHost.UseKestrel(k => ConnectionLimits.Apply(k, options.Connections, plan))
            .UseUrls(string.IsNullOrWhiteSpace(options.Urls) ? LudoServerOptions.DefaultUrl : options.Urls);
        builder.Services.AddSingleton(plan);
        ConnectionLimits.GuardAccepts(builder.Services, options.Connections, plan);
        // One sink for the file and the console, so both get the same cut, escaped and rate-limited lines. Made by
        // the container so that it is also disposed (and its file closed) with it.
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<ILoggerProvider>(_ => new FileLoggerProvider(Path.Combine(options.DataDirectory, "logs"),
            options.Verbose ? LogLevel.Debug : LogLevel.Information, TimeProvider.System, options.Log, Console.Out));

        var services = builder.Services;
        services.AddSingleton(Options.Create(options));
        services.AddClassicSignalR(o => o.MaxIncomingMessageBytes = Math.Max(o.MaxIncomingMessageBytes, options.MaxPayloadChars * 2));
        if (configuration is not null)
        {
            // The transport's own limits ("SignalR": buffers, timeouts) are settings too.
            services.Configure<ClassicSignalROptions>(configuration.GetSection("SignalR"));
        }
        services.AddLudoCore();
        if (options.Storage.UsesPostgres)
        {
            // Cluster mode: the nodes share the session key file, and with it the key of hub connection tokens.
            services.Replace(ServiceDescriptor.Singleton(sp => new ConnectionTokenProtector(sp.GetRequiredService<Sessions.SessionKeys>().ConnectionTokenKey())));
        }
        services.AddLudoRooms();
        if (options.Cluster.Enabled)
        {
            builder.AddLudoCluster(options);
        }
        services.AddLudoAccounts();
        services.AddMigration(BaseMigrations.DeviceInfo);
        services.AddServerModules(configuration ?? new ConfigurationBuilder().Build(), typeof(LudoServer).Assembly);
        configureServices?.Invoke(services);

        var app = builder.Build();
        app.MapClassicSignalR();
        app.MapLudoHttpApi();
        // The money screens' form posts and pages; the client writes some of their paths with a doubled slash.
        app.UseDoubledSlashPaths();
        app.UseRouting();
        app.MapLudoCashier();
        if (options.GoogleSignIn.DevelopmentProvider == true)
        {
            app.Services.GetRequiredService<Ludo.Server.Identity.DevelopmentIdentityProvider>().Map(app);
        }
        return app;
    }

    /// <summary>Migrates the database, starts listening and leaves the address for <see cref="ServerDiscovery"/>.
    /// Dispose the result to stop.</summary>
    public static async Task<RunningServer> StartAsync(LudoServerOptions options, Action<IServiceCollection>? configureServices = null,
        IConfiguration? configuration = null, CancellationToken cancellation = default)
    {
        var app = Build(options, configureServices, configuration);
        try
        {
            MigrateStorage(app.Services, options);
            ReadSessionKey(app.Services);
            if (options.Storage.UsesPostgres)
            {
                await ClusterSecrets.CheckAsync(app.Services, cancellation).ConfigureAwait(false);
            }
            if (options.Cluster.Enabled)
            {
                await Cluster.ClusterSchema.EnsureAsync(options.Storage.ConnectionString!, cancellation).ConfigureAwait(false);
            }
            await app.StartAsync(cancellation).ConfigureAwait(false);
            ReportLimits(app, options.Connections);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var running = new RunningServer(app, options.DataDirectory);
        ServerDiscovery.Announce(options.DataDirectory, running.Address);
        return running;
    }

    /// <summary>Migrates the storage the settings name (the embedded SQLite file, or the PostgreSQL database); a
    /// database that cannot be used is a configuration error with its reason.</summary>
    internal static void MigrateStorage(IServiceProvider services, LudoServerOptions options)
    {
        if (options.Storage.UsesPostgres)
        {
            MigrateServerDatabase(services);
        }
        else
        {
            DataFolder.PrepareDatabase(options.DatabasePath);
            try
            {
                services.GetRequiredService<Database>().Migrate();
            }
            catch (SqliteException e)
            {
                // Garbage, a truncated file, a folder in its place, a read-only disk: say so and stop cleanly.
                throw new ServerConfigurationException(
                    $"The database \"{options.DatabasePath}\" cannot be used: {DataFolder.OneLine(e.Message)} Move it away or give another folder with --data DIR.");
            }
        }
    }

    /// <summary>Brings the server database's schema up to date; an unreachable server stops the start with the
    /// reason.</summary>
    private static void MigrateServerDatabase(IServiceProvider services)
    {
        try
        {
            services.GetRequiredService<Storage.Postgres.PostgresDatabase>().Migrate();
        }
        catch (InvalidOperationException e) when (e.InnerException is Npgsql.NpgsqlException or TimeoutException)
        {
            throw new ServerConfigurationException(e.Message);
        }
    }

    /// <summary>The key of kept sign-ins, read (or made) before the first request: a bad key file stops the start
    /// with the reason.</summary>
    private static void ReadSessionKey(IServiceProvider services)
    {
        try
        {
            services.GetRequiredService<Sessions.SessionKeys>();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new ServerConfigurationException(e.Message);
        }
    }

    private static void ReportLimits(WebApplication app, ConnectionSettings settings)
    {
        var plan = app.Services.GetRequiredService<ConnectionPlan>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Connections");
        log.LogInformation("Connections:::at most {Max}, {PerAddress} per address; open-file limit {FileLimit}",
            plan.MaxConnections, plan.MaxConnectionsPerAddress, plan.FileLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown");
        if (plan.FileLimit is { } limit && limit < settings.LowFileLimitWarning)
        {
            log.LogWarning("Connections:::the open-file limit is {FileLimit}, so at most {Max} players can connect; raise it (ulimit -n) for more",
                limit, plan.MaxConnections);
        }
    }

    /// <summary>Rooms, plug-ins and the hub dispatcher.</summary>
    public static IServiceCollection AddLudoRooms(this IServiceCollection services)
    {
        services.TryAddSingleton<RoomPluginRegistry>();
        if (!services.Any(d => d.ServiceType == typeof(RoomOutbox)))
        {
            services.AddSingleton<RoomOutbox>();
            services.AddHostedService(sp => sp.GetRequiredService<RoomOutbox>());
        }
        services.TryAddSingleton<RoomManager>();
        services.TryAddSingleton<IRoomDirectory>(sp => sp.GetRequiredService<RoomManager>());
        services.TryAddSingleton<IRoomFront>(sp => new LocalRoomFront(sp.GetRequiredService<RoomManager>()));
        services.TryAddSingleton<IHubDispatcher, HubDispatcher>();
        services.AddRoomPlugin(NoOpRoomPlugin.PluginName, (_, _) => new NoOpRoomPlugin());
        return services;
    }
}

/// <summary>A started server.</summary>
public sealed class RunningServer(WebApplication app, string dataDirectory) : IAsyncDisposable
{
    public IServiceProvider Services => app.Services;

    /// <summary>The bound address without a trailing slash, e.g. "http://127.0.0.1:50123".</summary>
    public string Address => app.Services.GetRequiredService<ServerAddress>().Address;

    /// <summary>Completes when the server stops (Ctrl+C for the standalone server).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellation = default) => app.WaitForShutdownAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        ServerDiscovery.Withdraw(dataDirectory, Address);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
