using System.Data.Common;

namespace Ludo.Server.Storage;

/// <summary>How a unit ends. The plain form commits and rolls back its own transaction; a database may end its
/// units otherwise (the SQLite writer's units are savepoints of one group commit).</summary>
public interface IUnitEnding
{
    /// <summary>Makes the unit's writes durable; completes once they are.</summary>
    Task CommitAsync(UnitOfWork unit);

    /// <summary>Once, after the unit: undoes what was not committed and gives the connection back.
    /// <paramref name="lost"/> when the unit was never disposed (from its finalizer).</summary>
    void End(UnitOfWork unit, bool committed, bool lost);
}

/// <summary>
/// One transaction on one connection: a read unit (deferred, many at once) or a write unit (one at a time).
/// Dispose without <see cref="CommitAsync"/> rolls back. Stores take a unit so that several of them can share one
/// transaction; a unit is used by one flow at a time and never kept after it is disposed.
/// </summary>
public sealed class UnitOfWork : IAsyncDisposable, IDisposable
{
    private readonly IUnitEnding _ending;
    private readonly Func<string, string>? _dialect;
    private bool _committed;
    private int _disposed;

    /// <param name="release">Runs once at dispose, after the rollback, with whether the connection is still sound
    /// (false when the rollback failed or the unit was lost, and the connection must not be used again).</param>
    public UnitOfWork(DbConnection connection, DbTransaction transaction, bool readOnly, Action<bool>? release = null)
        : this(connection, transaction, readOnly, new OwnTransaction(release))
    {
    }

    /// <param name="dialect">Turns the stores' SQL (SQLite's "$name" parameters) into the database's own; none for
    /// SQLite.</param>
    public UnitOfWork(DbConnection connection, DbTransaction transaction, bool readOnly, IUnitEnding ending, Func<string, string>? dialect = null)
    {
        Connection = connection;
        Transaction = transaction;
        IsReadOnly = readOnly;
        _ending = ending;
        _dialect = dialect;
    }

    public DbConnection Connection { get; }

    public DbTransaction Transaction { get; }

    /// <summary>A read unit: its connection refuses writes.</summary>
    public bool IsReadOnly { get; }

    /// <summary>A command in this unit with named parameters ("$name" in the SQL, ("$name", value) here).</summary>
    public DbCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        var command = Connection.CreateCommand();
        command.Transaction = Transaction;
        command.CommandText = _dialect is null ? sql : _dialect(sql);
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = _dialect is null ? name : _dialect(name);
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(sql, parameters);
        return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task<object?> ScalarAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(sql, parameters);
        var value = await command.ExecuteScalarAsync().ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    /// <summary>Commits; returns once the writes are durable. A failure means they are not.</summary>
    public async Task CommitAsync()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        if (_committed)
        {
            throw new InvalidOperationException("The unit is committed already.");
        }
        await _ending.CommitAsync(this).ConfigureAwait(false);
        _committed = true;
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    public void Dispose()
    {
        // Twice (or from two threads) would hand the connection back twice: two later units would share it.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        GC.SuppressFinalize(this);
        _ending.End(this, _committed, lost: false);
    }

    /// <summary>A unit lost without being disposed (a bug) must not keep the one writer's turn for ever.</summary>
    ~UnitOfWork()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            try
            {
                _ending.End(this, _committed, lost: true);
            }
            catch (Exception)
            {
                // Nothing may escape a finalizer; the next unit opens a fresh connection.
            }
        }
    }

    /// <summary>The unit's own transaction, committed and rolled back directly.</summary>
    private sealed class OwnTransaction(Action<bool>? release) : IUnitEnding
    {
        public Task CommitAsync(UnitOfWork unit) => unit.Transaction.CommitAsync();

        public void End(UnitOfWork unit, bool committed, bool lost)
        {
            if (lost)
            {
                // From the finalizer: the connection is not touched, only given up.
                release?.Invoke(false);
                return;
            }
            var sound = true;
            try
            {
                if (!committed)
                {
                    unit.Transaction.Rollback();
                }
            }
            catch (InvalidOperationException)
            {
                // Already completed.
            }
            catch (DbException)
            {
                // The engine ended the transaction itself (or cannot): this connection is not trusted again.
                sound = false;
            }
            finally
            {
                unit.Transaction.Dispose();
                release?.Invoke(sound);
            }
        }
    }
}
