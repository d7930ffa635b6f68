using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Ludo.Server.Storage;

/// <summary>
/// The SQLite database: a file under the data folder in WAL mode, migrated at start. Work happens in units: reads
/// (<see cref="BeginReadAsync"/>) in deferred transactions on pooled connections that refuse writes, so they run
/// side by side on WAL snapshots; writes (<see cref="BeginAsync"/>) one at a time on the one writer connection,
/// queued in the process instead of spinning on the file lock. Commands take parameters only; never build SQL from
/// input.
/// </summary>
public sealed class Database : IDatabase, IDisposable
{
    private readonly string _readString;
    private readonly string _writeString;
    private readonly SemaphoreSlim _writerTurn = new(1, 1);
    private SqliteConnection? _writer;
    private bool _disposed;
    private readonly IReadOnlyList<IMigration> _migrations;
    private readonly ILogger<Database> _log;

    public Database(string path, IEnumerable<IMigration> migrations, ILogger<Database> log)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        // Two strings, two pools: readers share pooled connections; the writer and Open() are never pooled, so a
        // connection is only ever handed to one unit at a time by this class itself.
        _readString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writeString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        // The same step registered twice (a feature added by the host and again by a test) is one step.
        _migrations = migrations.Distinct().OrderBy(m => m.Version).ToList();
        var repeated = _migrations.GroupBy(m => m.Version).FirstOrDefault(g => g.Count() > 1);
        if (repeated is not null)
        {
            throw new InvalidOperationException(
                $"Schema version {repeated.Key} is claimed by {string.Join(" and ", repeated.Select(m => m.Name))}.");
        }
    }

    public string Path { get; }

    /// <summary>Creates the file, switches to WAL and applies the steps not applied yet. Returns their versions.</summary>
    public IReadOnlyList<int> Migrate()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        using var connection = Open();
        Execute(connection, null, "PRAGMA journal_mode=WAL;");
        Execute(connection, null,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL);");
        var applied = new HashSet<long>();
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT version FROM schema_version;";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                applied.Add(reader.GetInt64(0));
            }
        }
        var done = new List<int>();
        foreach (var migration in _migrations.Where(m => !applied.Contains(m.Version)))
        {
            using var transaction = connection.BeginTransaction();
            migration.Apply(connection, transaction);
            using var record = connection.CreateCommand();
            record.Transaction = transaction;
            record.CommandText = "INSERT INTO schema_version (version, name, applied_at) VALUES ($version, $name, $at);";
            record.Parameters.AddWithValue("$version", migration.Version);
            record.Parameters.AddWithValue("$name", migration.Name);
            record.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O"));
            record.ExecuteNonQuery();
            transaction.Commit();
            done.Add(migration.Version);
            _log.LogInformation("Database:::Migrated::{Version}::{Name}", migration.Version, migration.Name);
        }
        return done;
    }

    /// <summary>A read unit: a deferred transaction (a WAL snapshot at its first read) on a pooled connection that
    /// refuses writes.</summary>
    public Task<UnitOfWork> BeginReadAsync(CancellationToken cancellation = default)
    {
        cancellation.ThrowIfCancellationRequested();
        var connection = new SqliteConnection(_readString);
        try
        {
            connection.Open();
            Execute(connection, null, "PRAGMA query_only=1; PRAGMA busy_timeout=5000;");
            LeaveStrayTransaction(connection);
            var transaction = connection.BeginTransaction(deferred: true);
            return Task.FromResult(new UnitOfWork(connection, transaction, readOnly: true, _ =>
            {
                // Back to the pool only outside a transaction: a pooled connection still inside one would fail
                // every unit it is handed to next.
                if (!LeaveStrayTransaction(connection))
                {
                    SqliteConnection.ClearPool(connection);
                }
                connection.Dispose();
            }));
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>The write unit: waits its turn for the one writer connection, then BEGIN IMMEDIATE. Other processes
    /// on the same file (a second server, a tool) are still waited for by the busy timeout.</summary>
    public async Task<UnitOfWork> BeginAsync(CancellationToken cancellation = default)
    {
        await _writerTurn.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var connection = _writer ??= OpenWriter();
            SqliteTransaction transaction;
            try
            {
                LeaveStrayTransaction(connection);
                transaction = connection.BeginTransaction(deferred: false);
            }
            catch
            {
                DropWriter();
                throw;
            }
            return new UnitOfWork(connection, transaction, readOnly: false, sound =>
            {
                if (!sound || !LeaveStrayTransaction(connection))
                {
                    DropWriter();
                }
                _writerTurn.Release();
            });
        }
        catch
        {
            _writerTurn.Release();
            throw;
        }
    }

    /// <summary>An open connection of its own (not pooled) with the per-connection settings; for migration, tools
    /// and tests. Prefer units.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_writeString);
        connection.Open();
        Execute(connection, null, "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
        return connection;
    }

    public void Dispose()
    {
        _writerTurn.Wait();
        try
        {
            _disposed = true;
            DropWriter();
        }
        finally
        {
            _writerTurn.Release();
        }
        SqliteConnection.ClearPool(new SqliteConnection(_readString));
    }

    private SqliteConnection OpenWriter() => Open();

    /// <summary>
    /// Ends a transaction the engine still has open on a connection that no unit owns any more (the driver's
    /// transaction object completed, but the engine's did not: a failed rollback, a driver's own bookkeeping). Such a
    /// connection, pooled, answered every unit it was handed to with "cannot start a transaction within a
    /// transaction" until the pool let it go. True when the connection is outside a transaction now.
    /// </summary>
    private bool LeaveStrayTransaction(SqliteConnection connection)
    {
        if (connection.State != System.Data.ConnectionState.Open || raw.sqlite3_get_autocommit(connection.Handle) != 0)
        {
            return connection.State == System.Data.ConnectionState.Open;
        }
        _log.LogWarning("Database:::a connection was still inside a transaction no unit owns; rolled back");
        try
        {
            Execute(connection, null, "ROLLBACK;");
        }
        catch (SqliteException e)
        {
            _log.LogError(e, "Database:::could not end a stray transaction; the connection is dropped");
            return false;
        }
        return raw.sqlite3_get_autocommit(connection.Handle) != 0;
    }

    /// <summary>Under the writer's turn.</summary>
    private void DropWriter()
    {
        _writer?.Dispose();
        _writer = null;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
