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
    private WriteGroup? _group;
    private bool _flushQueued;
    private long _savepoints;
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

    /// <summary>
    /// A write unit: waits its turn for the one writer connection, then runs as a savepoint of the writer's open
    /// transaction (BEGIN IMMEDIATE). Its commit releases the savepoint, hands the turn on and completes when the
    /// transaction holding it commits: the units that were waiting meanwhile run next and their writes reach the disk
    /// with one commit (group commit). Units stay one at a time and each sees the writes before it; a unit that ends
    /// without a commit rolls back to its savepoint alone. If the group's commit fails, every unit in it fails its
    /// commit: none of them was acknowledged.
    /// </summary>
    public async Task<UnitOfWork> BeginAsync(CancellationToken cancellation = default)
    {
        await _writerTurn.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var connection = _writer ??= OpenWriter();
            if (_group is null)
            {
                try
                {
                    LeaveStrayTransaction(connection);
                    _group = new WriteGroup(connection.BeginTransaction(deferred: false));
                }
                catch
                {
                    DropWriter();
                    throw;
                }
            }
            var group = _group;
            var savepoint = "unit" + (++_savepoints).ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                Execute(connection, group.Transaction, $"SAVEPOINT {savepoint};");
            }
            catch (Exception e)
            {
                BreakGroup(group, e);
                throw;
            }
            return new UnitOfWork(connection, group.Transaction, readOnly: false, new GroupedWrite(this, group, savepoint));
        }
        catch
        {
            PassTurn();
            throw;
        }
    }

    /// <summary>Called by the holder of the writer's turn: hands it on, with a commit of the open group queued
    /// behind the units already waiting.</summary>
    private void PassTurn()
    {
        if (_group is not null && !_flushQueued)
        {
            _flushQueued = true;
            _ = Task.Run(FlushAsync);
        }
        _writerTurn.Release();
    }

    private async Task FlushAsync()
    {
        await _writerTurn.WaitAsync().ConfigureAwait(false);
        try
        {
            _flushQueued = false;
            if (_group is { } group)
            {
                _group = null;
                Finish(group);
            }
        }
        finally
        {
            _writerTurn.Release();
        }
    }

    /// <summary>Under the turn: commits the group (rolls back one with nothing committed) and tells its units.</summary>
    private void Finish(WriteGroup group)
    {
        try
        {
            if (group.Committed.Count > 0)
            {
                group.Transaction.Commit();
            }
            else
            {
                group.Transaction.Rollback();
            }
            group.Transaction.Dispose();
        }
        catch (Exception e)
        {
            _log.LogError(e, "Database:::a group of {Count} write units could not commit", group.Committed.Count);
            Fail(group, e);
            DropWriter();
            return;
        }
        foreach (var done in group.Committed)
        {
            done.TrySetResult();
        }
    }

    /// <summary>Under the turn: the group's transaction cannot go on; its units fail and the writer starts afresh.</summary>
    private void BreakGroup(WriteGroup group, Exception reason)
    {
        _log.LogError(reason, "Database:::the write group broke; {Count} committed units fail", group.Committed.Count);
        if (ReferenceEquals(_group, group))
        {
            _group = null;
        }
        Fail(group, reason);
        DropWriter();
    }

    private static void Fail(WriteGroup group, Exception reason)
    {
        foreach (var done in group.Committed)
        {
            done.TrySetException(new DbUnitException("The write was not committed: " + reason.Message, reason));
        }
    }

    /// <summary>The writer's open transaction and the units committed in it, waiting for it to commit.</summary>
    private sealed class WriteGroup(SqliteTransaction transaction)
    {
        public SqliteTransaction Transaction { get; } = transaction;
        public List<TaskCompletionSource> Committed { get; } = [];
    }

    /// <summary>A write unit as a savepoint of the writer's group.</summary>
    private sealed class GroupedWrite(Database database, WriteGroup group, string savepoint) : IUnitEnding
    {
        private bool _turnPassed;

        public Task CommitAsync(UnitOfWork unit)
        {
            Execute((SqliteConnection)unit.Connection, group.Transaction, $"RELEASE {savepoint};");
            var durable = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            group.Committed.Add(durable);
            _turnPassed = true;
            database.PassTurn();
            return durable.Task;
        }

        public void End(UnitOfWork unit, bool committed, bool lost)
        {
            if (_turnPassed)
            {
                return;
            }
            _turnPassed = true;
            try
            {
                Execute((SqliteConnection)unit.Connection, group.Transaction, $"ROLLBACK TO {savepoint}; RELEASE {savepoint};");
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                database.BreakGroup(group, e);
            }
            finally
            {
                database.PassTurn();
            }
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
            if (_group is { } group)
            {
                _group = null;
                Finish(group);
            }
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
