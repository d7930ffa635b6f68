using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rooms;

/// <summary>What became of work a room handed to its outbox.</summary>
public sealed class RoomWorkResult<T>
{
    private RoomWorkResult(string name, bool succeeded, T? value, Exception? error)
    {
        Name = name;
        Succeeded = succeeded;
        Value = value;
        Error = error;
    }

    /// <summary>The name the work was posted under ("settle hand 3").</summary>
    public string Name { get; }

    public bool Succeeded { get; }

    /// <summary>The work's result when it succeeded.</summary>
    public T? Value { get; }

    /// <summary>Why it failed (already logged), else null.</summary>
    public Exception? Error { get; }

    internal static RoomWorkResult<T> Ok(string name, T value) => new(name, true, value, null);

    internal static RoomWorkResult<T> Failed(string name, Exception error) => new(name, false, default, error);
}

/// <summary>
/// Runs the work rooms hand over (coin settlement, recording a hand: anything that waits on the database or
/// another service) off their locks, and brings each result back to its room as a callback under the room's lock.
/// A room's work runs one item at a time in the order posted, so a hand's settlement is done before its record is
/// written; rooms do not wait for each other. At shutdown the work already posted is finished before the database
/// closes.
/// </summary>
public sealed class RoomOutbox(ILogger<RoomOutbox> log) : IHostedService
{
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _lock = new();
    private readonly HashSet<Task> _running = [];

    /// <summary>Work posted and not finished, over all rooms.</summary>
    public int Pending
    {
        get
        {
            lock (_lock)
            {
                return _running.Count;
            }
        }
    }

    /// <summary>Chains the work after <paramref name="previous"/> (the room's last posted work) and returns the new
    /// tail. Called under the room's lock; never runs the work on the caller's thread.</summary>
    internal Task Enqueue<T>(Room room, Task previous, string name, Func<CancellationToken, Task<T>> work, Action<RoomWorkResult<T>>? completed)
    {
        var task = RunAsync(room, previous, name, work, completed);
        lock (_lock)
        {
            _running.Add(task);
        }
        _ = task.ContinueWith(t =>
        {
            lock (_lock)
            {
                _running.Remove(t);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    private async Task RunAsync<T>(Room room, Task previous, string name, Func<CancellationToken, Task<T>> work, Action<RoomWorkResult<T>>? completed)
    {
        // Off the caller's thread before anything runs: the caller holds the room's lock.
        await Task.Yield();
        await previous.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        RoomWorkResult<T> result;
        try
        {
            result = RoomWorkResult<T>.Ok(name, await Task.Run(() => work(_stopping.Token), CancellationToken.None).ConfigureAwait(false));
        }
        catch (Exception e)
        {
            log.LogError(e, "RoomOutbox:::{RoomId}:::{Work} failed", room.RoomId, name);
            result = RoomWorkResult<T>.Failed(name, e);
        }
        if (completed is not null)
        {
            room.RunLocked("outbox result of " + name, () => completed(result));
        }
    }

    /// <summary>Completes when every item posted so far (and its callback) is done.</summary>
    public Task WhenIdleAsync(CancellationToken cancellation = default)
    {
        Task[] running;
        lock (_lock)
        {
            running = [.. _running];
        }
        return Task.WhenAll(running).WaitAsync(cancellation);
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Lets posted work finish (it may be moving coins); past the host's shutdown timeout it is asked to
    /// stop through its token.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        try
        {
            await WhenIdleAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            log.LogWarning("RoomOutbox:::{Count} posted items still running at shutdown", Pending);
            await _stopping.CancelAsync().ConfigureAwait(false);
        }
    }
}
