using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Storage;

/// <summary>
/// The SQLite database: a file under the data folder in WAL mode, migrated at start. Work happens in units
/// (<see cref="BeginAsync"/>): one connection and one transaction each, committed explicitly and rolled back when
/// disposed without a commit. Commands take parameters only; never build SQL from input.
/// </summary>
public sealed class Database
{
    private readonly string _connectionString;
    private readonly IReadOnlyList<IMigration> _migrations;
    private readonly ILogger<Database> _log;

    public Database(string path, IEnumerable<IMigration> migrations, ILogger<Database> log)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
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

    /// <summary>One unit of work: its own connection and transaction.</summary>
    public async Task<UnitOfWork> BeginAsync(CancellationToken cancellation = default)
    {
        var connection = Open();
        try
        {
            // IMMEDIATE takes the write lock up front, so two units never deadlock upgrading a read lock.
            cancellation.ThrowIfCancellationRequested();
            var transaction = connection.BeginTransaction(deferred: false);
            return await Task.FromResult(new UnitOfWork(connection, transaction)).ConfigureAwait(false);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>An open connection with the per-connection settings; for readers that need no transaction.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Execute(connection, null, "PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
        return connection;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
