using System.Data.Common;

namespace Ludo.Server.Storage;

/// <summary>
/// One transaction on one connection: a read unit (deferred, many at once) or the write unit (the one writer).
/// Dispose without <see cref="CommitAsync"/> rolls back. Stores take a unit so that several of them can share one
/// transaction; a unit is used by one flow at a time and never kept after it is disposed.
/// </summary>
public sealed class UnitOfWork : IAsyncDisposable, IDisposable
{
    private readonly Action<bool>? _release;
    private bool _committed;
    private int _disposed;

    /// <param name="release">Runs once at dispose, after the rollback, with whether the connection is still sound
    /// (false when the rollback failed and the connection must not be used again).</param>
    public UnitOfWork(DbConnection connection, DbTransaction transaction, bool readOnly, Action<bool>? release = null)
    {
        Connection = connection;
        Transaction = transaction;
        IsReadOnly = readOnly;
        _release = release;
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
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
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

    public async Task CommitAsync()
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        await Transaction.CommitAsync().ConfigureAwait(false);
        _committed = true;
    }

    public async ValueTask DisposeAsync()
    {
        // Twice (or from two threads) would hand the connection back twice: two later units would share it.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        GC.SuppressFinalize(this);
        var sound = true;
        try
        {
            if (!_committed)
            {
                await Transaction.RollbackAsync().ConfigureAwait(false);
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
            await Transaction.DisposeAsync().ConfigureAwait(false);
            _release?.Invoke(sound);
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>A unit lost without being disposed (a bug) must not keep the one writer's turn for ever: its
    /// connection is given up and the turn passed on.</summary>
    ~UnitOfWork()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            try
            {
                _release?.Invoke(false);
            }
            catch (Exception)
            {
                // Nothing may escape a finalizer; the next unit opens a fresh connection.
            }
        }
    }
}
