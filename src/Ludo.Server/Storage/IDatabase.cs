namespace Ludo.Server.Storage;

/// <summary>
/// What the stores speak to: units of work that read or write. SQLite (<see cref="Database"/>) is the embedded
/// default; a server database implements the same contract. Writes are serialised: one write unit at a time, so a
/// write never waits on the engine's lock and never fails for want of it; reads run side by side on their own
/// snapshots.
/// </summary>
public interface IDatabase
{
    /// <summary>A unit that only reads: a deferred transaction on a connection of its own. Many run at once.</summary>
    Task<UnitOfWork> BeginReadAsync(CancellationToken cancellation = default);

    /// <summary>The write unit: waits for the one writer, then runs inside an immediate transaction (SQLite: as a
    /// savepoint of a group commit). Its commit returns once its writes are durable. Keep it short: slow work
    /// (hashing, network) belongs before it opens. Never open a second write unit while holding one.</summary>
    Task<UnitOfWork> BeginAsync(CancellationToken cancellation = default);
}

/// <summary>A unit's commit did not happen (its group could not commit, or the connection broke): nothing of it was
/// kept.</summary>
public sealed class DbUnitException(string message, Exception inner) : Exception(message, inner);
