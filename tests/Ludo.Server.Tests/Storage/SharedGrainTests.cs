using System.Net;
using Ludo.Protocol;
using Ludo.Server.Cluster;
using Ludo.Server.Tables;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Time.Testing;
using Orleans;
using Orleans.Hosting;
using Orleans.Runtime.Hosting;
using Orleans.Serialization;

namespace Ludo.Server.Tests.Storage;

/// <summary>
/// The grains that share what a single node keeps in memory, on one silo in this process with its grain storage on
/// a real PostgreSQL database and a clock the test moves: a private table code's life, and the online counts'
/// sum without the nodes that stopped reporting, a lobby's choice between joining a room made meanwhile and making
/// one, and a user's one sign-in.
/// </summary>
public sealed class SharedGrainTests : INeedsPostgres, IAsyncLifetime
{
    private const int WaitSeconds = 300;
    private readonly string _database = PostgresCluster.Missing is null ? PostgresCluster.CreateDatabase() : "";
    private readonly FakeTimeProvider _time = new(DateTimeOffset.UtcNow);
    private IHost? _silo;

    private IGrainFactory Grains => _silo!.Services.GetRequiredService<IGrainFactory>();

    public async Task InitializeAsync()
    {
        if (_database.Length == 0)
        {
            return;
        }
        await ClusterSchema.EnsureAsync(_database);
        var siloPort = ClusterProcess.FreePort();
        var gatewayPort = ClusterProcess.FreePort();
        _silo = Host.CreateDefaultBuilder()
            .UseOrleans(silo =>
            {
                silo.UseLocalhostClustering(siloPort, gatewayPort == siloPort ? siloPort + 1 : gatewayPort);
                silo.Services.AddGrainStorage(ClusterHosting.StorageName, (sp, _) => new PostgresGrainStorage(_database, sp.GetRequiredService<Serializer>()));
            })
            .ConfigureServices(s =>
            {
                s.AddSingleton<TimeProvider>(_time);
                s.Configure<LudoOptions>(o => o.PrivateWaitSeconds = WaitSeconds);
                s.AddSingleton<NodeRoomCounts>();
                s.AddSingleton<IPrivateTables, ClusterPrivateTables>();
            })
            .Build();
        await _silo.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (_silo is not null)
        {
            await _silo.StopAsync();
            _silo.Dispose();
        }
        if (_database.Length > 0)
        {
            PostgresCluster.DropDatabase(_database);
        }
    }

    private IPrivateTableGrain Code(string code) => Grains.GetGrain<IPrivateTableGrain>(code);

    [StoreFact]
    public async Task A_code_is_taken_once_while_live_and_forgotten_unopened_after_the_wait_or_when_its_room_closes()
    {
        var claimed = await Code("111111").Claim("u1", 25, 2);
        Assert.Equal(("u1", 25.0, 2), (claimed!.CreatorId, claimed.Bet, claimed.Players));
        // A live code cannot be taken again: the second node to draw it draws another.
        Assert.Null(await Code("111111").Claim("u2", 10, 3));
        Assert.Equal("u1", (await Code("111111").Get())!.CreatorId);

        // Unopened: gone once the wait is over, and then free for a new table.
        _time.Advance(TimeSpan.FromSeconds(WaitSeconds - 1));
        Assert.NotNull(await Code("111111").Get());
        _time.Advance(TimeSpan.FromSeconds(2));
        Assert.Null(await Code("111111").Get());
        Assert.Equal("u2", (await Code("111111").Claim("u2", 10, 3))!.CreatorId);

        // Opened by its room: kept past the wait, until the room closes.
        await Code("222222").Claim("u3", 50, 4);
        await Code("222222").Opened();
        _time.Advance(TimeSpan.FromSeconds(WaitSeconds * 2));
        Assert.NotNull(await Code("222222").Get());
        await Code("222222").Close();
        Assert.Null(await Code("222222").Get());
        // An open that arrives after its close (one-way calls may pass each other) brings nothing back.
        await Code("222222").Opened();
        Assert.Null(await Code("222222").Get());
    }

    private long StoredRows(string code)
    {
        using var db = new Npgsql.NpgsqlConnection(_database);
        db.Open();
        using var count = new Npgsql.NpgsqlCommand("SELECT count(*) FROM ludo_grain_state WHERE state_name = 'pvt' AND grain_id LIKE '%/' || @c;", db);
        count.Parameters.AddWithValue("c", code);
        return (long)count.ExecuteScalar()!;
    }

    [StoreFact]
    public async Task A_code_is_stored_and_only_a_codes_shape_is_looked_up()
    {
        var tables = _silo!.Services.GetRequiredService<IPrivateTables>();
        var made = await tables.CreateAsync("u1", 25, 2);
        Assert.Matches("^[0-9]{6}$", made.Code);
        // Stored, as a room on another node needs it after the node holding the code's grain died.
        Assert.Equal(1, StoredRows(made.Code));
        Assert.True(tables.TryGet(made.Code, out var found));
        Assert.Equal((made.Code, "u1", 25.0, 2), (found.Code, found.CreatorId, found.Bet, found.Players));
        Assert.Equal(made.Code, (await tables.FindAsync(" " + made.Code + " "))!.Code);
        foreach (var bad in new[] { null, "", "12345", "1234567", "12345x", "../../1" })
        {
            Assert.Null(await tables.FindAsync(bad));
            Assert.False(tables.TryGet(bad, out _));
        }
        tables.Close(made.Code);
        Assert.True(await Settled(async () => await tables.FindAsync(made.Code) is null), "the closed code stayed");
        Assert.Equal(0, StoredRows(made.Code));
    }

    [StoreFact]
    public async Task Online_counts_sum_the_nodes_by_mode_and_leave_out_a_node_that_stopped_reporting()
    {
        var counts = Grains.GetGrain<IOnlineCountsGrain>(0);
        // Nodes are named by silo address; these two are made up (no member of the cluster has them).
        var a = SiloAddressOf(21001);
        var b = SiloAddressOf(21002);
        Assert.Equal(new[] { 2, 1, 0 }, await counts.Report(a, [2, 1, 0]));
        Assert.Equal(new[] { 5, 1, 4 }, await counts.Report(b, [3, 0, 4]));
        // A report replaces the node's last one.
        Assert.Equal(new[] { 4, 1, 4 }, await counts.Report(b, [2, 0, 4]));

        _time.Advance(OnlineCountsGrain.Stale - TimeSpan.FromSeconds(1));
        Assert.Equal(new[] { 4, 1, 4 }, await counts.Report(b, [2, 0, 4]));
        // Node a went silent (killed): its places leave the sum once its last report is stale.
        _time.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(new[] { 2, 0, 4 }, await counts.Report(b, [2, 0, 4]));
        // A node stopping in order takes its places out at once.
        await counts.Report(a, [1, 1, 1]);
        await counts.Withdraw(b);
        Assert.Equal(new[] { 1, 1, 1 }, await counts.Report(a, [1, 1, 1]));
        Assert.Equal(Enum.GetValues<GameMode>().Length, (await counts.Report(a, [1, 1, 1])).Length);
    }

    private static RoomSpec Spec(string lobby, string name, string plugin = "P", int seats = 2, bool isPublic = true) =>
        new(ClusterRooms.LobbyIdOf(lobby), lobby, name, plugin, isPublic, seats, 60, 60, []);

    /// <summary>A create after a failed random join, against u1's room "a" of 2 seats still being made.</summary>
    [StoreTheory]
    [InlineData("u2", true, "P", 2, true, false, true)]
    [InlineData("u1", true, "P", 2, true, false, false)]   // the seeker's own room
    [InlineData("u2", false, "P", 2, true, false, false)]  // no failed random join before it
    [InlineData("u2", true, "P", 4, true, false, false)]   // other seats
    [InlineData("u2", true, "Q", 2, true, false, false)]   // other plug-in
    [InlineData("u2", true, "P", 2, false, false, false)]  // a private create
    [InlineData("u2", true, "P", 2, true, true, false)]    // the room the seeker is leaving
    public async Task A_seekers_create_joins_another_users_room_like_it_made_meanwhile_and_only_that(
        string user, bool seeking, string plugin, int seats, bool isPublic, bool leaving, bool crossed)
    {
        var lobby = Grains.GetGrain<ILobbyGrain>("L-" + Guid.NewGuid().ToString("N"));
        var lobbyName = lobby.GetPrimaryKeyString();
        var first = Spec(lobbyName, "a");
        var made = await lobby.Claim("a", "u1", first, seeking: true, previous: null);
        Assert.False(made.Crossed);

        var claim = await lobby.Claim("b", user, Spec(lobbyName, "b", plugin, seats, isPublic), seeking, leaving ? made.RoomId : null);

        Assert.Equal(crossed, claim.Crossed);
        Assert.Equal(crossed, claim.RoomId == made.RoomId);
        // A joiner that comes first makes the room as its creator asked ("a", not its own "b").
        Assert.Equal(crossed ? "a" : null, claim.Making?.RoomName);
    }

    [StoreFact]
    public async Task A_room_name_belongs_to_the_first_room_bound_to_it_until_that_room_closes()
    {
        var name = Grains.Name("L-" + Guid.NewGuid().ToString("N"), "table");
        Assert.Null(await name.Find());
        Assert.Equal("r1", await name.Bind("r1"));
        // A second create of the name, from any node, meets the first's room.
        Assert.Equal("r1", await name.Bind("r2"));
        await name.Forget("r2");
        Assert.Equal("r1", await name.Find());
        await name.Forget("r1");
        Assert.Null(await name.Find());
        Assert.Equal("r2", await name.Bind("r2"));
    }

    [StoreFact]
    public async Task A_room_handed_to_seekers_counts_them_seated_and_a_made_room_is_taken_until_it_closes()
    {
        var lobby = Grains.GetGrain<ILobbyGrain>("L-" + Guid.NewGuid().ToString("N"));
        var name = lobby.GetPrimaryKeyString();
        Task<RoomClaim> Seek(string user) => lobby.Claim(user + "-room", user, Spec(name, user + "-room", seats: 3), seeking: true, previous: null);

        var room = (await Seek("u1")).RoomId;
        Assert.Equal(room, (await Seek("u2")).RoomId);
        Assert.Equal(room, (await Seek("u3")).RoomId);
        // Full with its creator and the two sent to it, before any of them is in.
        var next = await Seek("u4");
        Assert.False(next.Crossed);
        Assert.NotEqual(room, next.RoomId);

        // Made (it reported): a seeker joins it without making it again.
        await lobby.Update(next.RoomId, 1, 3, open: true);
        var joined = await Seek("u5");
        Assert.Equal((next.RoomId, true, (RoomSpec?)null), (joined.RoomId, joined.Crossed, joined.Making));
        await lobby.Remove(next.RoomId);
        var after = await Seek("u6");
        Assert.False(after.Crossed);
        Assert.DoesNotContain(after.RoomId, new[] { room, next.RoomId });
    }

    private sealed class SignInNotices : ISignInObserver
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<(string User, string Mark)> Heard = new();

        public Task SignedInElsewhere(string userId, string mark)
        {
            Heard.Enqueue((userId, mark));
            return Task.CompletedTask;
        }
    }

    [StoreFact]
    public async Task A_users_newest_sign_in_ends_the_older_one_on_every_node_that_held_it_and_an_older_one_is_refused()
    {
        var nodes = Enumerable.Range(0, 3).Select(_ => new SignInNotices()).ToArray();
        var references = nodes.Select(n => Grains.CreateObjectReference<ISignInObserver>(n)).ToArray();
        var session = Grains.GetGrain<IUserSessionGrain>("user-" + Guid.NewGuid().ToString("N"));
        var user = session.GetPrimaryKeyString();
        var start = DateTimeOffset.UtcNow;

        // Made on the first node, resumed on the second: both hold it.
        Assert.True(await session.Hold("m1", start, references[0]));
        Assert.True(await session.Hold("m1", start, references[1]));
        // A newer one on the third: the other two hear of it.
        Assert.True(await session.Hold("m2", start.AddSeconds(1), references[2]));
        Assert.True(await Settled(() => Task.FromResult(nodes[0].Heard.Count == 1 && nodes[1].Heard.Count == 1)));
        Assert.All(nodes[..2], n => Assert.Equal((user, "m2"), Assert.Single(n.Heard)));
        // The first resumes a row read before the newer sign-in replaced it, or two sign-ins share a tick: the
        // older (ties by mark) is refused, and nobody is told anything.
        Assert.False(await session.Hold("m1", start, references[0]));
        Assert.False(await session.Hold("m0", start.AddSeconds(1), references[1]));
        Assert.True(await session.Hold("m3", start.AddSeconds(1), references[1]));
        Assert.True(await Settled(() => Task.FromResult(nodes[2].Heard.Count == 1)));
        Assert.Equal((user, "m3"), Assert.Single(nodes[2].Heard));
        Assert.Single(nodes[0].Heard);
        GC.KeepAlive(nodes);
    }

    private static string SiloAddressOf(int port) => Orleans.Runtime.SiloAddress.New(new IPEndPoint(IPAddress.Loopback, port), 1).ToParsableString();

    private static async Task<bool> Settled(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await condition())
            {
                return true;
            }
            await Task.Delay(50);
        }
        return false;
    }
}
