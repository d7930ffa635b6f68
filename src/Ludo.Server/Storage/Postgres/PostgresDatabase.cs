using System.Collections.Concurrent;
using System.Data;
using System.Text;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Ludo.Server.Storage.Postgres;

/// <summary>
/// The database of cluster mode: a PostgreSQL server shared by every node, through Npgsql. Reads run in
/// repeatable-read, read-only transactions (one snapshot per unit, like SQLite's WAL readers). Write units keep the
/// contract the stores were written against, one at a time, across the whole cluster: a node queues its own
/// writers in the process, and the one it lets through takes a transaction-scoped advisory lock, so nodes also take
/// turns. The stores' SQL is shared with SQLite; their "$name" parameters become Npgsql's "@name".
/// </summary>
public sealed class PostgresDatabase : IDatabase, IDisposable
{
    /// <summary>Advisory lock keys (any 64-bit number; these spell "ludo wr" and "ludo mg").</summary>
    private const long WriterLock = 0x6C75646F_2077_72;
    private const long MigrationLock = 0x6C75646F_206D_67;
    private const int LockTimeoutSeconds = 30;

    private static readonly ConcurrentDictionary<string, string> Translated = new();
    private readonly NpgsqlDataSource _source;
    private readonly NpgsqlDataSource _readSource;
    private readonly SemaphoreSlim _writerTurn = new(1, 1);
    private readonly IReadOnlyList<PostgresMigration> _migrations;
    private readonly ILogger<PostgresDatabase> _log;

    public PostgresDatabase(string connectionString, IEnumerable<PostgresMigration> migrations, ILogger<PostgresDatabase> log)
    {
        _log = log;
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException("The PostgreSQL connection string is not valid: " + e.Message, nameof(connectionString));
        }
        Server = $"{settings.Host}:{settings.Port}/{settings.Database}";
        _source = NpgsqlDataSource.Create(settings);
        // Read connections refuse writes by themselves, so a read unit costs no round trip of its own to say so.
        var reads = new NpgsqlConnectionStringBuilder(settings.ConnectionString) { Options = (settings.Options + " -c default_transaction_read_only=on").Trim() };
        _readSource = NpgsqlDataSource.Create(reads);
        _migrations = migrations.OrderBy(m => m.Version).ToList();
        var repeated = _migrations.GroupBy(m => m.Version).FirstOrDefault(g => g.Count() > 1);
        if (repeated is not null)
        {
            throw new InvalidOperationException(
                $"Schema version {repeated.Key} is claimed by {string.Join(" and ", repeated.Select(m => m.Name))}.");
        }
    }

    /// <summary>Host, port and database name (never the password), for messages.</summary>
    public string Server { get; }

    /// <summary>Applies the steps not applied yet, under a lock so that nodes starting together migrate once.</summary>
    public IReadOnlyList<int> Migrate()
    {
        using var connection = OpenOrExplain();
        Execute(connection, null, $"SELECT pg_advisory_lock({MigrationLock});");
        try
        {
            Execute(connection, null,
                "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL);");
            var applied = new HashSet<int>();
            using (var read = new NpgsqlCommand("SELECT version FROM schema_version;", connection))
            using (var reader = read.ExecuteReader())
            {
                while (reader.Read())
                {
                    applied.Add(reader.GetInt32(0));
                }
            }
            var done = new List<int>();
            foreach (var migration in _migrations.Where(m => !applied.Contains(m.Version)))
            {
                using var transaction = connection.BeginTransaction();
                migration.Apply(connection, transaction);
                using var record = new NpgsqlCommand("INSERT INTO schema_version (version, name, applied_at) VALUES (@version, @name, @at);",
                    connection, transaction);
                record.Parameters.AddWithValue("version", migration.Version);
                record.Parameters.AddWithValue("name", migration.Name);
                record.Parameters.AddWithValue("at", DateTimeOffset.UtcNow.ToString("O"));
                record.ExecuteNonQuery();
                transaction.Commit();
                done.Add(migration.Version);
                _log.LogInformation("Database:::Migrated::{Version}::{Name}", migration.Version, migration.Name);
            }
            return done;
        }
        finally
        {
            Execute(connection, null, $"SELECT pg_advisory_unlock({MigrationLock});");
        }
    }

    /// <summary>A read unit. Opened synchronously: callers wait on it synchronously (a pooled connection and a
    /// transaction that starts with the unit's first command take no round trip here).</summary>
    public async Task<UnitOfWork> BeginReadAsync(CancellationToken cancellation = default)
    {
        // Asynchronous all the way: a pool that is busy for a while must park the request, not a pool thread
        // (blocked threads starved the node until every request timed out).
        var connection = await _readSource.OpenConnectionAsync(cancellation).ConfigureAwait(false);
        try
        {
            var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellation).ConfigureAwait(false);
            return new UnitOfWork(connection, transaction, readOnly: true, new Ending(null), Translate);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task<UnitOfWork> BeginAsync(CancellationToken cancellation = default)
    {
        await _writerTurn.WaitAsync(cancellation).ConfigureAwait(false);
        NpgsqlConnection? connection = null;
        try
        {
            connection = await _source.OpenConnectionAsync(cancellation).ConfigureAwait(false);
            var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancellation).ConfigureAwait(false);
            // A node stuck inside its turn must not stall every other node's writes for ever: waiting for a lock
            // (the turn, or a row) ends with an error after this long.
            await using (var turn = new NpgsqlCommand($"SET LOCAL lock_timeout = '{LockTimeoutSeconds}s'; SELECT pg_advisory_xact_lock({WriterLock});",
                connection, transaction))
            {
                await turn.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            }
            return new UnitOfWork(connection, transaction, readOnly: false, new Ending(_writerTurn), Translate);
        }
        catch
        {
            if (connection is not null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
            _writerTurn.Release();
            throw;
        }
    }

    /// <summary>SQLite's "$name" parameters as Npgsql's "@name", outside quoted text and comments. PostgreSQL's own
    /// "$1" and "$$" are left alone (a digit or '$' follows).</summary>
    public static string Translate(string sql)
    {
        if (sql.IndexOf('$') < 0)
        {
            return sql;
        }
        if (Translated.TryGetValue(sql, out var known))
        {
            return known;
        }
        var text = new StringBuilder(sql.Length);
        for (var i = 0; i < sql.Length; i++)
        {
            var c = sql[i];
            if (c is '\'' or '"')
            {
                var end = sql.IndexOf(c, i + 1);
                end = end < 0 ? sql.Length - 1 : end;
                text.Append(sql, i, end - i + 1);
                i = end;
            }
            else if (c == '-' && i + 1 < sql.Length && sql[i + 1] == '-')
            {
                var end = sql.IndexOf('\n', i);
                end = end < 0 ? sql.Length - 1 : end;
                text.Append(sql, i, end - i + 1);
                i = end;
            }
            else if (c == '$' && i + 1 < sql.Length && (char.IsAsciiLetter(sql[i + 1]) || sql[i + 1] == '_'))
            {
                text.Append('@');
            }
            else
            {
                text.Append(c);
            }
        }
        var result = text.ToString();
        // The stores' SQL is a fixed set of texts; a bound keeps a caller that builds texts from growing it forever.
        if (Translated.Count < 4096)
        {
            Translated.TryAdd(sql, result);
        }
        return result;
    }

    /// <summary>An open connection of its own, for tools and tests. Prefer units.</summary>
    public NpgsqlConnection Open() => OpenOrExplain();

    private NpgsqlConnection OpenOrExplain()
    {
        try
        {
            return _source.OpenConnection();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            throw new InvalidOperationException($"The PostgreSQL server {Server} could not be reached: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        _source.Dispose();
        _readSource.Dispose();
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }

    /// <summary>Commits or rolls back the unit's own transaction, gives the connection back to the pool and, for a
    /// write unit, hands the turn on.</summary>
    private sealed class Ending(SemaphoreSlim? writerTurn) : IUnitEnding
    {
        public async Task CommitAsync(UnitOfWork unit)
        {
            try
            {
                await unit.Transaction.CommitAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                // A connection that broke during the commit leaves its outcome unknown to us; the caller treats the
                // unit as not kept, and every ledger write is keyed so that a retry cannot book twice.
                throw new DbUnitException("The write was not committed: " + e.Message, e);
            }
        }

        public void End(UnitOfWork unit, bool committed, bool lost)
        {
            try
            {
                if (!committed && !lost && unit.Transaction.Connection is not null)
                {
                    try
                    {
                        unit.Transaction.Rollback();
                    }
                    catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
                    {
                        // The server ended the transaction with the connection; the pool drops a broken one.
                    }
                }
                // Even a lost unit closes its connection: its transaction holds the cluster's writer lock.
                unit.Connection.Dispose();
            }
            finally
            {
                writerTurn?.Release();
            }
        }
    }
}
