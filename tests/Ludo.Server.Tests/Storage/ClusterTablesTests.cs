/*
 * Runs the PostgreSQL membership table and grain storage through reads, competing writes and
 * clean-up, with each test in a database of its own. The membership test carries table versions
 * and row etags from earlier reads into later writes, so its steps depend on their order. The
 * grain tests call ClusterSchema.EnsureAsync first, then pass Stored holders whose ETag records
 * what the holder last saw. One of them looks at the table directly to see how a state was packed,
 * and another writes through a role with a connection limit to prove that the storage keeps to its
 * pool size.
 */
using System.Net;
using Ludo.Server.Cluster;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;
using Orleans.Storage;

namespace Ludo.Server.Tests.Storage;

/// <summary>
/// Cluster mode's tables on a real PostgreSQL server: the membership table refuses every write made from a stale
/// read (two silos voting on a third must not both win), and grain storage refuses a write with a stale etag (a room
/// briefly active on two nodes must not overwrite the newer turn).
/// </summary>
public sealed class ClusterTablesTests : INeedsPostgres, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests do not see each other's rows. With no
    /// PostgreSQL server to use, the string stays empty, and Dispose takes that to mean there is
    /// nothing to drop.
    /// </summary>
    private readonly string _database = PostgresCluster.Missing is null ? PostgresCluster.CreateDatabase() : "";
    private readonly Serializer _serializer = new ServiceCollection().AddSerializer().BuildServiceProvider().GetRequiredService<Serializer>();

    public void Dispose()
    {
        if (_database.Length > 0)
        {
            PostgresCluster.DropDatabase(_database);
        }
    }

    /// <summary>
    /// The generation is fixed at 1, so the same port gives an equal silo address. The test relies
    /// on this to tell a duplicate row from a new one, and later finds rows by port.
    /// </summary>
    private static MembershipEntry Silo(int port, SiloStatus status = SiloStatus.Joining) => new()
    {
        SiloAddress = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, port), 1),
        Status = status,
        SiloName = "node" + port,
        HostName = "localhost",
        StartTime = DateTime.UtcNow,
        IAmAliveTime = DateTime.UtcNow,
    };

    [StoreFact]
    public async Task Membership_writes_from_a_stale_read_are_refused_and_fresh_ones_apply()
    {
        var table = new PostgresMembershipTable(_database, "test", _serializer);
        await table.InitializeMembershipTable(tryInitTableVersion: true);
        // This snapshot is used for two inserts. Next() raises the version number by one but keeps
        // the etag that was read, so only the first insert can match the table.
        var empty = await table.ReadAll();
        Assert.Empty(empty.Members);

        var first = Silo(11001);
        Assert.True(await table.InsertRow(first, empty.Version.Next()));
        // Inserting against the version read before the first insert: someone changed the table since.
        Assert.False(await table.InsertRow(Silo(11002), empty.Version.Next()));
        var one = await table.ReadAll();
        // The table version is fresh here, so the refusal can only come from the row that already
        // exists. The refused insert must also leave the version alone, because the next line
        // succeeds with the same one.
        Assert.False(await table.InsertRow(first, one.Version.Next()));
        Assert.True(await table.InsertRow(Silo(11002), one.Version.Next()));

        var two = await table.ReadAll();
        Assert.Equal(2, two.Members.Count);
        var (row, etag) = two.Members.Single(m => m.Item1.SiloAddress.Endpoint.Port == 11001).ToValueTuple();
        row.Status = SiloStatus.Active;
        // The cases share one row and run in order. The two refusals must change neither the row
        // nor the table version, or the third case would fail. The fourth raises the number twice
        // to step past the third's write, but still brings the row etag from before it.
        var cases = new (string Why, string Etag, TableVersion Version, bool Applies)[]
        {
            ("a stale table version", etag, one.Version.Next(), false),
            ("a stale row etag", etag + "1", two.Version.Next(), false),
            ("both fresh", etag, two.Version.Next(), true),
            ("the same write again: its etag moved on", etag, two.Version.Next().Next(), false),
        };
        foreach (var (why, rowEtag, version, applies) in cases)
        {
            Assert.True(applies == await table.UpdateRow(row, rowEtag, version), why);
        }
        var read = await table.ReadRow(row.SiloAddress);
        Assert.Equal(SiloStatus.Active, Assert.Single(read.Members).Item1.Status);
        // Four updates were tried and one applied, so the version has moved by exactly one.
        Assert.Equal(two.Version.Version + 1, read.Version.Version);

        // The heartbeat moves only the alive time, with no etag of its own.
        var alive = DateTime.UtcNow.AddMinutes(5);
        // Only the address and alive time are set, so Status holds its default. Writing the whole
        // entry would lose Active, which the asserts below check. The row etag must stay as it was
        // too, so that a heartbeat does not spoil an update another silo is about to make.
        await table.UpdateIAmAlive(new MembershipEntry { SiloAddress = row.SiloAddress, IAmAliveTime = alive });
        var beat = Assert.Single((await table.ReadRow(row.SiloAddress)).Members);
        Assert.Equal((SiloStatus.Active, alive), (beat.Item1.Status, beat.Item1.IAmAliveTime));
        Assert.Equal(read.Members[0].Item2, beat.Item2);

        // Dead silos last heard of before the cut-off go; live ones stay.
        var dead = two.Members.Single(m => m.Item1.SiloAddress.Endpoint.Port == 11002);
        // The row for 11002 has not changed since this snapshot, so its etag still holds. The
        // table version has moved on with the update of 11001, which is why the write below reads
        // it again.
        dead.Item1.Status = SiloStatus.Dead;
        // An hour ago lies before the cut-off of one minute ago, while 11001 is Active with an
        // alive time five minutes ahead.
        dead.Item1.IAmAliveTime = DateTime.UtcNow.AddHours(-1);
        Assert.True(await table.UpdateRow(dead.Item1, dead.Item2, (await table.ReadAll()).Version.Next()));
        await table.CleanupDefunctSiloEntries(DateTimeOffset.UtcNow.AddMinutes(-1));
        Assert.Equal([11001], (await table.ReadAll()).Members.Select(m => m.Item1.SiloAddress.Endpoint.Port));
    }

    /// <summary>
    /// Holds what one activation knows of its grain. A new one has a null ETag, like an activation
    /// that has found no row. State starts as null, so a read that finds nothing must still supply
    /// an object, or the test's look at missing.State.Rooms would throw.
    /// </summary>
    private sealed class Stored<T> : IGrainState<T>
    {
        [System.Diagnostics.CodeAnalysis.AllowNull]
        public T State { get; set; } = default!;
        public string? ETag { get; set; }
        public bool RecordExists { get; set; }
    }

    [StoreFact]
    public async Task Grain_state_round_trips_and_a_write_with_a_stale_etag_is_refused()
    {
        await ClusterSchema.EnsureAsync(_database);
        var storage = new PostgresGrainStorage(_database, _serializer);
        var grain = GrainId.Create("room", "r1");
        var missing = new Stored<RoomIndexState>();
        await storage.ReadStateAsync("lobby", grain, missing);
        Assert.False(missing.RecordExists);
        Assert.Empty(missing.State.Rooms);

        var first = new Stored<RoomIndexState> { State = new RoomIndexState { Rooms = { "id-1" } } };
        // The write must put the new etag into the holder: the test copies it from there, and
        // writes again through the same holder further down.
        await storage.WriteStateAsync("lobby", grain, first);
        // A second activation that also started from nothing, and one that read before the first wrote again.
        var late = new Stored<RoomIndexState> { State = new RoomIndexState() };
        // The null ETag claims there is no row, but the first write has already made one.
        await Assert.ThrowsAsync<InconsistentStateException>(() => storage.WriteStateAsync("lobby", grain, late));
        // The etag has to be copied before the next write through first. It is valid at this
        // moment and becomes stale once "id-2" is stored.
        var stale = new Stored<RoomIndexState> { ETag = first.ETag, State = new RoomIndexState() };
        first.State.Rooms.Add("id-2");
        await storage.WriteStateAsync("lobby", grain, first);
        await Assert.ThrowsAsync<InconsistentStateException>(() => storage.WriteStateAsync("lobby", grain, stale));

        var read = new Stored<RoomIndexState>();
        await storage.ReadStateAsync("lobby", grain, read);
        Assert.Equal(first.ETag, read.ETag);
        // Sorting keeps the check free of the order in which Rooms lists its items. Both ids being
        // present also shows that the refused writes, which carried empty states, replaced
        // nothing.
        Assert.Equal(["id-1", "id-2"], read.State.Rooms.Order());
        // The same grain under another state name is another row.
        var other = new Stored<RoomIndexState>();
        await storage.ReadStateAsync("session", grain, other);
        Assert.False(other.RecordExists);

        // The clear goes through the holder just read, so it carries the current etag.
        await storage.ClearStateAsync("lobby", grain, read);
        var cleared = new Stored<RoomIndexState>();
        await storage.ReadStateAsync("lobby", grain, cleared);
        Assert.False(cleared.RecordExists);
    }

    [StoreFact]
    public async Task A_large_state_is_stored_packed_and_every_size_reads_back_as_written()
    {
        await ClusterSchema.EnsureAsync(_database);
        var storage = new PostgresGrainStorage(_database, _serializer);
        // Rooms is the count before the second write adds "last", so the rows checked hold 1, 4
        // and 401 rooms.
        var cases = new (string Why, int Rooms, bool Packed)[]
        {
            ("empty", 0, false),
            ("a few rooms: under the threshold", 3, false),
            ("a busy lobby", 400, true),
        };
        foreach (var (why, rooms, packed) in cases)
        {
            // The case's description doubles as the grain key, which gives each case its own row.
            var grain = GrainId.Create("lobby", why);
            var state = new Stored<LobbyState> { State = new LobbyState() };
            for (var i = 0; i < rooms; i++)
            {
                // Places cycles through 0 to 3 and Since differs for each room, so values that end
                // up under the wrong key show in the comparison at the end.
                state.State.Open["id-" + i] = new OpenRoom { Places = i % 4, MaxPlayers = 4, Since = DateTimeOffset.UnixEpoch.AddSeconds(i) };
            }
            await storage.WriteStateAsync("lobby", grain, state);
            // A second write (an update, not an insert) goes the same way.
            state.State.Open["last"] = new OpenRoom { Places = 1, MaxPlayers = 2 };
            await storage.WriteStateAsync("lobby", grain, state);

            await using (var connection = new NpgsqlConnection(_database))
            {
                await connection.OpenAsync();
                // Storage unpacks on reading, so only the table itself can show whether the row
                // was packed and how many bytes it takes.
                await using var command = new NpgsqlCommand("SELECT packed, length(data) FROM ludo_grain_state WHERE state_name = 'lobby' AND grain_id = @g;", connection);
                command.Parameters.AddWithValue("g", grain.ToString());
                await using var row = await command.ExecuteReaderAsync();
                Assert.True(await row.ReadAsync(), why);
                Assert.True(packed == row.GetBoolean(0), why);
                // The size is checked for packed rows only, against half the length of the same
                // state serialised without packing.
                Assert.True(!packed || row.GetInt32(1) < _serializer.SerializeToArray(state.State).Length / 2, why + ": packed to less than half");
            }
            var read = new Stored<LobbyState>();
            await storage.ReadStateAsync("lobby", grain, read);
            Assert.True(read.State.Open.Count == rooms + 1 && read.State.Open["last"].MaxPlayers == 2, why);
            Assert.Equal(state.State.Open.Select(o => (o.Key, o.Value.Places, o.Value.Since)), read.State.Open.Select(o => (o.Key, o.Value.Places, o.Value.Since)));
        }
    }

    [StoreFact]
    public async Task Grain_writes_of_many_rooms_at_once_wait_for_the_nodes_pool_instead_of_being_refused_by_the_server()
    {
        await ClusterSchema.EnsureAsync(_database);
        // The node's share of the server's connections, as a role limit: a node asking for more is refused (53300).
        var role = "grains_" + Guid.NewGuid().ToString("N")[..12];
        var settings = new ClusterSettings { StoragePoolSize = 4 };
        // With a pool of 4 the role may hold 5 connections. Admin connects with the database's own
        // string, so its connections do not count against the role.
        await Admin($"CREATE ROLE {role} LOGIN PASSWORD 'grains' CONNECTION LIMIT {settings.StoragePoolSize + 1}; " +
            $"GRANT SELECT, INSERT, UPDATE, DELETE ON ludo_grain_state TO {role};");
        try
        {
            // The stores' connection string allows 90, as the cluster script's does.
            var asRole = new NpgsqlConnectionStringBuilder(_database) { Username = role, Password = "grains", MaxPoolSize = 90 }.ConnectionString;
            // The string allows 90 connections and the settings 4. If the storage followed the
            // string, the writes below could pass the role's limit and be refused.
            var storage = ClusterHosting.GrainStorage(asRole, settings, _serializer);
            // WhenAll starts all 48 rooms, and each writes twice: 96 writes share at most 5
            // connections. The second write passes only if the first left its etag in the holder.
            var rooms = Enumerable.Range(0, 48).Select(async i =>
            {
                var state = new Stored<RoomIndexState> { State = new RoomIndexState { Rooms = { "id-" + i } } };
                var grain = GrainId.Create("room", "r" + i);
                await storage.WriteStateAsync("room", grain, state);
                state.State.Rooms.Add("turn");
                await storage.WriteStateAsync("room", grain, state);
            });
            await Task.WhenAll(rooms);
            var read = new Stored<RoomIndexState>();
            await storage.ReadStateAsync("room", GrainId.Create("room", "r47"), read);
            Assert.Contains("turn", read.State.Rooms);
        }
        finally
        {
            // The role's idle connections are closed before it goes. DROP OWNED has to come first,
            // since PostgreSQL refuses to drop a role that still holds grants.
            NpgsqlConnection.ClearAllPools();
            await Admin($"DROP OWNED BY {role}; DROP ROLE {role};");
        }
    }

    /// <summary>
    /// Runs the text as given on a connection of its own. It may hold several statements, as role
    /// names cannot be sent as parameters.
    /// </summary>
    private async Task Admin(string sql)
    {
        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
