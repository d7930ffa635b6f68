using System.Globalization;
using System.Threading.Channels;
using Ludo.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sessions;

/// <summary>A sign-in as kept across restarts: never the device id itself, and the identifier sealed.</summary>
public sealed record StoredSignIn(string UserId, string DeviceHash, string SealedGuid, DateTimeOffset StartedAt);

/// <summary>Where live sign-ins are kept so that a restarted server still knows them. Writes are queued and applied
/// in order off the caller's thread (a sign-in answer never waits for the disk); a sign-in lost to a crash just
/// asks that device to sign in again.</summary>
public interface ISessionStore
{
    /// <summary>The kept sign-in of a user (made by this node before a restart, or by another node), or null.</summary>
    Task<StoredSignIn?> FindAsync(string userId, CancellationToken cancellation = default);

    void Save(StoredSignIn signIn);

    void Delete(string userId);

    /// <summary>Completes when everything queued so far is written.</summary>
    Task FlushAsync(CancellationToken cancellation = default);
}

/// <summary>Sign-ins in the database (table sign_ins): SQLite's file or the PostgreSQL server, whose SQL they share.</summary>
public sealed class SqliteSessionStore : ISessionStore, IHostedService, IAsyncDisposable, IDisposable
{
    public static readonly SqlMigration Migration = new(2, "sign_ins", """
        -- The live sign-in of each user, so a restart does not sign every device out. device_hash is a keyed hash of
        -- the device id, guid_sealed the sign-in identifier sealed with the server's session key.
        CREATE TABLE sign_ins (
            user_id     TEXT PRIMARY KEY,
            device_hash TEXT NOT NULL,
            guid_sealed TEXT NOT NULL,
            started_at  TEXT NOT NULL
        );
        """);

    private readonly IDatabase _database;
    private readonly ILogger<SqliteSessionStore> _log;
    private readonly Channel<(StoredSignIn? Save, string? Delete, TaskCompletionSource? Flushed)> _queue =
        Channel.CreateUnbounded<(StoredSignIn?, string?, TaskCompletionSource?)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    public SqliteSessionStore(IDatabase database, ILogger<SqliteSessionStore> log)
    {
        _database = database;
        _log = log;
        _writer = Task.Run(WriteLoopAsync);
    }

    public async Task<StoredSignIn?> FindAsync(string userId, CancellationToken cancellation = default)
    {
        await using var unit = await _database.BeginReadAsync(cancellation).ConfigureAwait(false);
        await using var command = unit.Command("SELECT user_id, device_hash, guid_sealed, started_at FROM sign_ins WHERE user_id = $user;", ("$user", userId));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        return await reader.ReadAsync(cancellation).ConfigureAwait(false)
            ? new StoredSignIn(reader.GetString(0), reader.GetString(1), reader.GetString(2),
                DateTimeOffset.Parse(reader.GetString(3), CultureInfo.InvariantCulture))
            : null;
    }

    public void Save(StoredSignIn signIn) => _queue.Writer.TryWrite((signIn, null, null));

    public void Delete(string userId) => _queue.Writer.TryWrite((null, userId, null));

    public Task FlushAsync(CancellationToken cancellation = default)
    {
        var flushed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return _queue.Writer.TryWrite((null, null, flushed)) ? flushed.Task.WaitAsync(cancellation) : _writer.WaitAsync(cancellation);
    }

    private async Task WriteLoopAsync()
    {
        await foreach (var (save, delete, flushed) in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                if (save is not null)
                {
                    await using var unit = await _database.BeginAsync().ConfigureAwait(false);
                    await unit.ExecuteAsync("""
                        INSERT INTO sign_ins (user_id, device_hash, guid_sealed, started_at) VALUES ($user, $device, $guid, $at)
                        ON CONFLICT(user_id) DO UPDATE SET device_hash = excluded.device_hash, guid_sealed = excluded.guid_sealed,
                            started_at = excluded.started_at;
                        """, ("$user", save.UserId), ("$device", save.DeviceHash), ("$guid", save.SealedGuid),
                        ("$at", save.StartedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture))).ConfigureAwait(false);
                    await unit.CommitAsync().ConfigureAwait(false);
                }
                else if (delete is not null)
                {
                    await using var unit = await _database.BeginAsync().ConfigureAwait(false);
                    await unit.ExecuteAsync("DELETE FROM sign_ins WHERE user_id = $user;", ("$user", delete)).ConfigureAwait(false);
                    await unit.CommitAsync().ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                // The live sign-in still works; only its survival of a restart is lost.
                _log.LogError(e, "SessionStore:::could not keep a sign-in change");
            }
            flushed?.TrySetResult();
        }
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>At shutdown: what was queued is written before the database closes.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _queue.Writer.TryComplete();
        try
        {
            await _writer.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The host's stop time ran out: the writer goes on, and disposal gives it a last few seconds.
            _log.LogWarning("SessionStore:::stop time ran out before queued sign-in changes were written");
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        try
        {
            await _writer.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }
    }
}
