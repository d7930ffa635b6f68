using Ludo.Server.Storage;

namespace Ludo.Server.Wallet;

/// <summary>
/// The ledger in storage: operations under a unique (kind, reference), their entries, and a cached balance per
/// account and bucket that never goes below zero and always equals the sum of the entries. Calls run in the
/// caller's unit so that an account and its first coins are one transaction; apply needs a write unit.
/// </summary>
public interface IWalletStore
{
    /// <summary>Applies the operation's entries together, once per key. Writes nothing unless the outcome is
    /// <see cref="WalletOutcome.Applied"/>.</summary>
    Task<WalletResult> ApplyAsync(UnitOfWork unit, WalletOperation operation);

    /// <summary>The account's balance (zeros for an account without entries).</summary>
    Task<WalletBalance> BalanceAsync(UnitOfWork unit, long userId);

    /// <summary>The account's latest entries, newest first.</summary>
    Task<IReadOnlyList<WalletEntryRecord>> EntriesAsync(UnitOfWork unit, long userId, int limit);

    /// <summary>The balance recomputed from the entries alone, to check the cached one against.</summary>
    Task<WalletBalance> SumOfEntriesAsync(UnitOfWork unit, long userId);
}
