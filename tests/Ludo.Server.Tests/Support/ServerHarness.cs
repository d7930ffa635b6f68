/*
 * Builds the server's service container over a recording transport and a fake clock, and drives it
 * the way clients would. The constructor fixes the order: options and storage first, then the
 * test's changes, the registrations, the container and the schema. Connect hands out a
 * TestConnection, whose helpers seal a payload, pass it to the dispatcher under the connection's
 * id, and read replies back by filtering the shared recording for that id. Dispose has to run at
 * the end, because each harness owns a data directory and possibly a database.
 */
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Rooms;
using Ludo.Server.Sessions;
using Ludo.Server.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Support;

/// <summary>
/// The application services without sockets: the real dispatcher, rooms, sessions and routing over a recording
/// transport, on a fake clock, with the recording plug-in registered as "LudoPlugin".
/// </summary>
public sealed class ServerHarness : IDisposable
{
    public const string Key = "k7P2vQ9xL4mN8rT1wY6zB3cF5hJ0dS2a";

    private readonly ServiceProvider _services;

    public ServerHarness(Action<LudoServerOptions>? configure = null, Action<IServiceCollection>? services = null)
    {
        // The random name gives each harness its own directory, so tests running side by side
        // don't meet in one data file.
        DataDirectory = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
        Options = new LudoServerOptions { Key = Key, Data = DataDirectory };
        if (OnPostgres)
        {
            // Dispose reads this connection string back from the options to know which database to
            // drop.
            Options.Storage = new StorageSettings { Provider = StorageSettings.Postgres, ConnectionString = PostgresCluster.CreateDatabase() };
        }
        // Runs after the defaults are set and before the container is built, so a test can
        // override any of them and the services see the final values.
        configure?.Invoke(Options);
        var collection = new ServiceCollection();
        collection.AddLogging(b => b.SetMinimumLevel(LogLevel.Warning));
        // The full name is needed because the Options property hides the library's class of that
        // name inside this type.
        collection.AddSingleton(Microsoft.Extensions.Options.Options.Create(Options));
        // Time stands still until a test advances this clock, so expiry can be tested without
        // waiting.
        collection.AddSingleton<TimeProvider>(Time);
        collection.AddSingleton<IHubClients>(Clients);
        collection.AddLudoCore();
        collection.AddLudoRooms();
        // The factory keeps each plug-in it makes, so that PluginOf can find it later. The lock is
        // there because a plain list does not stand being added to on one thread while another
        // reads it.
        collection.AddRoomPlugin(RecordingPlugin.Name, (_, _) =>
        {
            var plugin = new RecordingPlugin();
            lock (Plugins)
            {
                Plugins.Add(plugin);
            }
            return plugin;
        });
        // Comes last on purpose: when a service is registered twice, resolving a single one gives
        // the later registration, so a test can replace a default here.
        services?.Invoke(collection);
        // Validation on build makes a missing dependency fail here, in the constructor, and not in
        // the middle of some test.
        _services = collection.BuildServiceProvider(new ServiceProviderOptions { ValidateOnBuild = true });
        // The tables must exist before a test signs anyone in.
        Migrate();
        Payload = _services.GetRequiredService<HubPayload>();
    }

    /// <summary>LUDO_TEST_STORAGE=Postgres: the harness keeps its data on a database of the run's PostgreSQL server
    /// instead of a SQLite file, so every test built on it checks the server's SQL on PostgreSQL too.</summary>
    public static bool OnPostgres =>
        string.Equals(Environment.GetEnvironmentVariable("LUDO_TEST_STORAGE"), StorageSettings.Postgres, StringComparison.OrdinalIgnoreCase);

    /// <summary>Applies the schema steps registered by now (again: a no-op for the ones applied).</summary>
    public void Migrate()
    {
        if (OnPostgres)
        {
            _services.GetRequiredService<Ludo.Server.Storage.Postgres.PostgresDatabase>().Migrate();
        }
        else
        {
            _services.GetRequiredService<Ludo.Server.Storage.Database>().Migrate();
        }
    }

    /// <summary>A connection of its own to the harness's database, outside any unit, and the SQL in its dialect.</summary>
    public (System.Data.Common.DbConnection Connection, Func<string, string> Dialect) OpenDirect() => OnPostgres
        ? (_services.GetRequiredService<Ludo.Server.Storage.Postgres.PostgresDatabase>().Open(), Ludo.Server.Storage.Postgres.PostgresDatabase.Translate)
        : (_services.GetRequiredService<Ludo.Server.Storage.Database>().Open(), sql => sql);

    public string DataDirectory { get; }
    public LudoServerOptions Options { get; }
    /// <summary>
    /// A fixed start makes times and expiries the same on each run.
    /// </summary>
    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
    public RecordingHubClients Clients { get; } = new();
    public List<RecordingPlugin> Plugins { get; } = [];
    public HubPayload Payload { get; }
    public IServiceProvider Services => _services;
    public IHubDispatcher Dispatcher => _services.GetRequiredService<IHubDispatcher>();
    public ISessionService Sessions => _services.GetRequiredService<ISessionService>();
    public IRoomDirectory Directory => _services.GetRequiredService<IRoomDirectory>();

    /// <summary>A connected client; signed in as <paramref name="userId"/> when given.</summary>
    public TestConnection Connect(string? userId = null, string device = "device-1", string? connectionId = null)
    {
        var id = connectionId ?? "c-" + Guid.NewGuid().ToString("N")[..8];
        // The transport has to know the connection before the sign-in, so that code asking whether
        // it is connected gets a yes.
        Clients.Connect(id);
        var connection = new TestConnection(this, id);
        if (userId is not null)
        {
            connection.SignIn = Sessions.StartSignIn(id, userId, device);
        }
        return connection;
    }

    /// <summary>
    /// Throws unless exactly one plug-in matches. A null id matches plug-ins that have not been
    /// given a room yet, so pass the id of a room that exists.
    /// </summary>
    public RecordingPlugin PluginOf(string? roomId)
    {
        lock (Plugins)
        {
            return Plugins.Single(p => p.Room?.RoomId == roomId);
        }
    }

    public void Dispose()
    {
        // The services go first, so that they have been disposed by the time the database is
        // dropped and the directory deleted beneath them.
        _services.Dispose();
        if (OnPostgres)
        {
            PostgresCluster.DropDatabase(Options.Storage.ConnectionString!);
        }
        try
        {
            // A harness that wrote no files has no directory, which is why that one exception is
            // ignored; others still surface. The namespace is spelled out because the Directory
            // property hides the class.
            System.IO.Directory.Delete(DataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>
    /// Lifetimes are in seconds. Passing null for the table leaves out the custom properties
    /// altogether, which differs from sending an empty table.
    /// </summary>
    public static RoomOptions Options2(int maxPlayers = 2, int playerTtl = 120, int emptyTtl = 360, string? table = "{\"MaxPlayer\":2}") => new()
    {
        MaxPlayers = maxPlayers,
        PlayerTtl = playerTtl,
        EmptyRoomTtl = emptyTtl,
        CustomRoomProperties = table is null ? null : new Dictionary<string, string?> { [RoomRequests.TableInfoProperty] = table },
        PlayerProperties = new Dictionary<string, string?> { [RoomRequests.ProfileProperty] = "{\"UName\":\"p\"}", [RoomRequests.HudDataProperty] = "{}" },
    };
}

/// <summary>One client connection driven through the dispatcher, reading what was sent to it.</summary>
public sealed class TestConnection(ServerHarness harness, string id)
{
    public string Id { get; } = id;
    public SignIn? SignIn { get; set; }

    /// <summary>
    /// Sends arguments exactly as given, without sealing them, so a test can also pass malformed
    /// input. SendAsync is the way in for well-formed calls.
    /// </summary>
    public Task CallAsync(string method, params JsonElement[] args) =>
        harness.Dispatcher.InvokeAsync(new HubCaller(Id, System.Net.IPAddress.Loopback), NetworkConstent.HubName, method, args);

    /// <summary>Hub JSON of <paramref name="payload"/>, encrypted, as the single argument.</summary>
    public Task SendAsync<T>(string method, T payload) => CallAsync(method, Text(harness.Payload.Seal(payload)));

    public Task CreateAndJoinAsync(string lobby, string? roomName, RoomOptions? options, bool isPublic = true, string plugin = RecordingPlugin.Name) =>
        SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinOrCreateRoom(lobby, roomName, plugin, options, isPublic));

    /// <summary>
    /// Without options it falls back to the two-player defaults of Options2.
    /// </summary>
    public Task JoinRandomAsync(string lobby, RoomOptions? options = null, string plugin = RecordingPlugin.Name) =>
        SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinRandomRoom(lobby, null, plugin, options ?? ServerHarness.Options2(), true));

    public Task JoinByIdAsync(string? lobbyId, string? roomId) =>
        SendAsync(NetworkConstent.JoinRoom, RoomRequests.JoinRoom(lobbyId, roomId, RecordingPlugin.Name, "l", null, new RoomOptions()));

    public Task RejoinAsync(RoomInfo room) => SendAsync(NetworkConstent.RejoinRoom, RoomRequests.ReJoinRoom(room.LobbyId, room.RoomId));

    public Task SwitchAsync(RoomInfo room) => SendAsync(NetworkConstent.JoinRoom, RoomRequests.SwitchRoom(room.LobbyId, room.RoomId));

    public Task LeaveAsync(RoomInfo room, Dictionary<string, string?>? info = null) =>
        SendAsync(NetworkConstent.LeaveRoom, info is null ? RoomRequests.LeaveRoom(room.LobbyId, room.RoomId) : RoomRequests.LeaveRoom(room.LobbyId, room.RoomId, info));

    public Task EventAsync(RoomInfo? room, string method, object? data, RequestType type = RequestType.EVENT) =>
        SendAsync(NetworkConstent.OnRequestEvent, EnvelopeExtensions.CreateRequest(type, room, method, data));

    public Task BroadcastAsync(RoomInfo? room, string method, object? data) =>
        SendAsync(NetworkConstent.PublicBroadcast, EnvelopeExtensions.CreateBroadcast(room, method, data));

    /// <summary>
    /// Marks the connection gone before telling the dispatcher, so that whatever runs during the
    /// disconnect already sees it as unreachable. With stopCalled false it counts as a lost
    /// connection, not one the client closed.
    /// </summary>
    public Task DropAsync()
    {
        harness.Clients.Disconnect(Id);
        return harness.Dispatcher.OnDisconnectedAsync(new HubCaller(Id, null), stopCalled: false);
    }

    /// <summary>Client methods received, in order.</summary>
    public IReadOnlyList<SentCall> Calls => harness.Clients.Sent.Where(c => c.ConnectionId == Id).ToList();

    public IReadOnlyList<string> Methods => Calls.Select(c => c.Method).ToList();

    /// <summary>Every argument of <paramref name="method"/> decrypted into <typeparamref name="T"/>.</summary>
    public IReadOnlyList<T> Received<T>(string method) =>
        Calls.Where(c => c.Method == method).Select(c => harness.Payload.Open<T>((string)c.Args.Single()!)).ToList();

    /// <summary>
    /// Throws when no such call has arrived, so it also serves as a check that one did.
    /// </summary>
    public T Last<T>(string method) => Received<T>(method).Last();

    /// <summary>
    /// Takes the newest call that is a room reply by its name, skipping other traffic such as
    /// events, and decrypts its one argument. The two names listed apart do not begin with "OnRoom"
    /// and would otherwise be missed.
    /// </summary>
    public RoomInfo LastRoomReply() =>
        harness.Payload.Open<RoomInfo>((string)Calls.Last(c => c.Method.StartsWith("OnRoom", StringComparison.Ordinal) || c.Method is "OnSwitchRoom" or "OnLeaveRoom").Args.Single()!);

    public static JsonElement Text(string text) => JsonSerializer.SerializeToElement(text);
}
