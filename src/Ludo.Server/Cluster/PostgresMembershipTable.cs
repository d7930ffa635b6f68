/*
 * Keeps the silo list of an Orleans cluster in PostgreSQL, and creates the tables that it and the
 * grain storage use. InitializeMembershipTable has to run first: it creates the schema and, when
 * asked, the cluster's version row, without which inserts and updates are refused. After that
 * Orleans reads rows together with the table version and hands the etags back when it changes
 * something. InsertRow and UpdateRow share one path: lock and check the version row, change the
 * silo row, bump the version, commit. Heartbeats and the cleanup of dead silos go round the
 * version row. No state is held in memory between calls; each opens its own connection.
 */
using Npgsql;
using Orleans;
using Orleans.Runtime;
using Orleans.Serialization;

namespace Ludo.Server.Cluster;

/// <summary>The tables of cluster mode in the server database: silo membership and grain state.</summary>
public static class ClusterSchema
{
    /// <summary>
    /// Can run at every start, since each statement skips what already exists. The packed column
    /// comes only from the ALTER, which therefore has to follow the CREATE of its table. Rows
    /// present when the column is added get false, so PostgresGrainStorage reads their data as
    /// uncompressed.
    /// </summary>
    private const string Create = """
        CREATE TABLE IF NOT EXISTS ludo_cluster_version (
            cluster_id TEXT PRIMARY KEY,
            version    INTEGER NOT NULL,
            etag       INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS ludo_cluster_silos (
            cluster_id TEXT NOT NULL,
            address    TEXT NOT NULL,
            entry      BYTEA NOT NULL,
            etag       INTEGER NOT NULL,
            PRIMARY KEY (cluster_id, address));
        CREATE TABLE IF NOT EXISTS ludo_grain_state (
            state_name TEXT NOT NULL,
            grain_id   TEXT NOT NULL,
            etag       INTEGER NOT NULL,
            data       BYTEA NOT NULL,
            written_at TIMESTAMPTZ NOT NULL DEFAULT now(),
            PRIMARY KEY (state_name, grain_id));
        ALTER TABLE ludo_grain_state ADD COLUMN IF NOT EXISTS packed BOOLEAN NOT NULL DEFAULT false;
        """;

    /// <summary>Creates the tables once; several nodes starting together take turns on an advisory lock.</summary>
    public static async Task EnsureAsync(string connectionString, CancellationToken cancellation = default)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        // The lock has to lead the batch: CREATE TABLE IF NOT EXISTS can still fail on a duplicate
        // key when two sessions run it at the same moment. It only works while every node passes
        // the same number. The transaction's end releases it, so there is no unlock call.
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7411001);" + Create, connection, transaction))
        {
            await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
    }
}

/// <summary>
/// Orleans' membership table on PostgreSQL: one row per silo (its entry in Orleans' own binary form) and one version
/// row per cluster. Every change checks the etags it was given inside one transaction that holds the version row, so
/// two silos voting on a third cannot both win.
/// </summary>
public sealed class PostgresMembershipTable(string connectionString, string clusterId, Serializer serializer) : IMembershipTable
{
    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        await ClusterSchema.EnsureAsync(connectionString).ConfigureAwait(false);
        if (tryInitTableVersion)
        {
            await using var connection = await OpenAsync().ConfigureAwait(false);
            // A silo joining a running cluster finds the row there, and DO NOTHING leaves its
            // version and etag as they are. Resetting them would make the etags that other silos
            // hold stale.
            await using var command = new NpgsqlCommand(
                "INSERT INTO ludo_cluster_version (cluster_id, version, etag) VALUES (@c, 0, 0) ON CONFLICT DO NOTHING;", connection);
            command.Parameters.AddWithValue("c", clusterId);
            await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The parameter hides the constructor's clusterId, so the rows deleted are those of the
    /// cluster named by the caller. With the version row gone, InsertRow and UpdateRow return false
    /// for that cluster until InitializeMembershipTable(true) adds it again.
    /// </summary>
    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        await using var connection = await OpenAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand(
            "DELETE FROM ludo_cluster_silos WHERE cluster_id = @c; DELETE FROM ludo_cluster_version WHERE cluster_id = @c;", connection);
        command.Parameters.AddWithValue("c", clusterId);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        var all = await ReadAll().ConfigureAwait(false);
        await using var connection = await OpenAsync().ConfigureAwait(false);
        foreach (var (entry, _) in all.Members)
        {
            // Both conditions must hold, so a silent silo not yet declared dead keeps its row. The
            // alive time is compared as UTC: with beforeDate 12:00 +02:00 the limit is 10:00, and
            // a dead silo last alive at exactly 10:00 stays.
            if (entry.Status == SiloStatus.Dead && entry.IAmAliveTime < beforeDate.UtcDateTime)
            {
                await using var command = new NpgsqlCommand("DELETE FROM ludo_cluster_silos WHERE cluster_id = @c AND address = @a;", connection);
                command.Parameters.AddWithValue("c", clusterId);
                command.Parameters.AddWithValue("a", entry.SiloAddress.ToParsableString());
                await command.ExecuteNonQueryAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// An unknown silo gives an empty member list with the current table version, not null.
    /// </summary>
    public Task<MembershipTableData> ReadRow(SiloAddress key) => ReadAsync(key.ToParsableString());

    public Task<MembershipTableData> ReadAll() => ReadAsync(null);

    public async Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion)
    {
        await using var connection = await OpenAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        if (!await HoldVersionAsync(connection, transaction, tableVersion).ConfigureAwait(false))
        {
            // Leaving without a commit rolls the transaction back on dispose and frees the version
            // row for the next writer.
            return false;
        }
        await using (var insert = new NpgsqlCommand(
            "INSERT INTO ludo_cluster_silos (cluster_id, address, entry, etag) VALUES (@c, @a, @e, 0) ON CONFLICT DO NOTHING;", connection, transaction))
        {
            insert.Parameters.AddWithValue("c", clusterId);
            insert.Parameters.AddWithValue("a", entry.SiloAddress.ToParsableString());
            insert.Parameters.AddWithValue("e", serializer.SerializeToArray(entry));
            // Zero rows means the address is already in the table: ON CONFLICT turns the duplicate
            // into a count instead of an exception.
            if (await insert.ExecuteNonQueryAsync().ConfigureAwait(false) != 1)
            {
                return false;
            }
        }
        await BumpVersionAsync(connection, transaction, tableVersion).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Two etags guard the change: the table's, checked by HoldVersionAsync, and the silo row's
    /// own, checked in the WHERE clause. False means that one was stale or the row is gone, and
    /// that nothing was changed.
    /// </summary>
    public async Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion)
    {
        await using var connection = await OpenAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        if (!await HoldVersionAsync(connection, transaction, tableVersion).ConfigureAwait(false))
        {
            return false;
        }
        await using (var update = new NpgsqlCommand(
            "UPDATE ludo_cluster_silos SET entry = @e, etag = etag + 1 WHERE cluster_id = @c AND address = @a AND etag = @t;", connection, transaction))
        {
            update.Parameters.AddWithValue("c", clusterId);
            update.Parameters.AddWithValue("a", entry.SiloAddress.ToParsableString());
            update.Parameters.AddWithValue("e", serializer.SerializeToArray(entry));
            update.Parameters.AddWithValue("t", int.Parse(etag, System.Globalization.CultureInfo.InvariantCulture));
            if (await update.ExecuteNonQueryAsync().ConfigureAwait(false) != 1)
            {
                return false;
            }
        }
        await BumpVersionAsync(connection, transaction, tableVersion).ConfigureAwait(false);
        await transaction.CommitAsync().ConfigureAwait(false);
        return true;
    }

    /// <summary>The heartbeat: only the alive time changes, with no version or etag check (as Orleans expects).</summary>
    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        await using var connection = await OpenAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        byte[]? stored = null;
        var address = entry.SiloAddress.ToParsableString();
        // FOR UPDATE keeps the row locked until the commit. Without it, a status change landing
        // between this read and the write below would be overwritten with the old entry.
        await using (var read = new NpgsqlCommand(
            "SELECT entry FROM ludo_cluster_silos WHERE cluster_id = @c AND address = @a FOR UPDATE;", connection, transaction))
        {
            read.Parameters.AddWithValue("c", clusterId);
            read.Parameters.AddWithValue("a", address);
            stored = await read.ExecuteScalarAsync().ConfigureAwait(false) as byte[];
        }
        if (stored is null)
        {
            return;
        }
        var current = serializer.Deserialize<MembershipEntry>(stored)!;
        // Only this field is taken from the caller, whose other fields may be out of date. The
        // row's etag stays too, so a heartbeat does not make another silo's pending UpdateRow
        // fail.
        current.IAmAliveTime = entry.IAmAliveTime;
        await using (var write = new NpgsqlCommand(
            "UPDATE ludo_cluster_silos SET entry = @e WHERE cluster_id = @c AND address = @a;", connection, transaction))
        {
            write.Parameters.AddWithValue("c", clusterId);
            write.Parameters.AddWithValue("a", address);
            write.Parameters.AddWithValue("e", serializer.SerializeToArray(current));
            await write.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await transaction.CommitAsync().ConfigureAwait(false);
    }

    private async Task<MembershipTableData> ReadAsync(string? address)
    {
        await using var connection = await OpenAsync().ConfigureAwait(false);
        // Returned when the cluster has no version row. It looks like a fresh row, but a write
        // based on it is still refused, as HoldVersionAsync finds nothing to lock.
        var version = new TableVersion(0, "0");
        // The version is read before the rows because the two queries share no transaction. A
        // change committed in between then pairs newer rows with an older etag, which the next
        // write has refused; the other order could pair old rows with a current etag.
        await using (var read = new NpgsqlCommand("SELECT version, etag FROM ludo_cluster_version WHERE cluster_id = @c;", connection))
        {
            read.Parameters.AddWithValue("c", clusterId);
            await using var reader = await read.ExecuteReaderAsync().ConfigureAwait(false);
            if (await reader.ReadAsync().ConfigureAwait(false))
            {
                version = new TableVersion(reader.GetInt32(0), reader.GetInt32(1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        var rows = new List<Tuple<MembershipEntry, string>>();
        await using (var read = new NpgsqlCommand(
            "SELECT entry, etag FROM ludo_cluster_silos WHERE cluster_id = @c AND (@a::text IS NULL OR address = @a);", connection))
        {
            read.Parameters.AddWithValue("c", clusterId);
            // The type is given explicitly because DBNull carries none to infer. Null switches the
            // address filter off, which is how ReadAll gets every silo.
            read.Parameters.Add(new NpgsqlParameter("a", NpgsqlTypes.NpgsqlDbType.Text) { Value = (object?)address ?? DBNull.Value });
            await using var reader = await read.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                rows.Add(Tuple.Create(serializer.Deserialize<MembershipEntry>((byte[])reader[0])!,
                    reader.GetInt32(1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        return new MembershipTableData(rows, version);
    }

    /// <summary>Locks the version row; false when someone changed the table since <paramref name="expected"/> was read.</summary>
    private async Task<bool> HoldVersionAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, TableVersion expected)
    {
        // A second writer waits here until the first commits, then sees the new etag. If both read
        // etag 5, the first raises it to 6 and the second compares 6 with "5" and gets false.
        await using var read = new NpgsqlCommand("SELECT etag FROM ludo_cluster_version WHERE cluster_id = @c FOR UPDATE;", connection, transaction);
        read.Parameters.AddWithValue("c", clusterId);
        var etag = await read.ExecuteScalarAsync().ConfigureAwait(false);
        // A missing version row gives null, which is not an int, so the answer is false as well.
        return etag is int current && current.ToString(System.Globalization.CultureInfo.InvariantCulture) == expected.VersionEtag;
    }

    /// <summary>
    /// Call it only after HoldVersionAsync in the same transaction, as it checks no etag itself.
    /// The version number comes from the caller, already advanced by Orleans, while the etag is
    /// counted up here: version 7 with etag 7 arrives as version 8 with etag "7" and is stored as 8
    /// and 8.
    /// </summary>
    private async Task BumpVersionAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, TableVersion next)
    {
        await using var bump = new NpgsqlCommand("UPDATE ludo_cluster_version SET version = @v, etag = etag + 1 WHERE cluster_id = @c;", connection, transaction);
        bump.Parameters.AddWithValue("c", clusterId);
        bump.Parameters.AddWithValue("v", next.Version);
        await bump.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The caller owns the open connection and must dispose it.
    /// </summary>
    private async Task<NpgsqlConnection> OpenAsync()
    {
        var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        return connection;
    }
}
