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

    /// <summary>The write unit: waits for the one writer, then an immediate transaction. Keep it short: slow work
    /// (hashing, network) belongs before it opens.</summary>
    Task<UnitOfWork> BeginAsync(CancellationToken cancellation = default);
}
