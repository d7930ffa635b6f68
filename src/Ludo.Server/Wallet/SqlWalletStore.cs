/*
 * Books wallet operations and reads balances and entries with SQL common to both databases.
 * ApplyAsync validates, locks the accounts, reads balances, looks for an earlier booking under the
 * same key, checks accounts and funds, and only then writes. Balances are never updated here:
 * inserting an entry fires the trigger that moves them. Everything runs in the caller's unit, so
 * the caller decides when the booking is committed. Subclasses supply the sum query and, where
 * needed, the locking.
 */
using System.Data.Common;
using System.Globalization;
using Ludo.Server.Storage;

namespace Ludo.Server.Wallet;

/// <summary>The ledger in SQL, as both databases keep it: cached balances moved by a trigger on the entries, under a
/// CHECK that no bucket goes below zero, so even a faulty caller cannot overdraw; the checks here come first only to
/// answer with a reason instead of a constraint error. The databases differ in how accounts are held while booking.</summary>
public abstract class SqlWalletStore(TimeProvider time) : IWalletStore
{
    /// <summary>Per-bucket sums of a user's entries, typed as the reader expects.</summary>
    protected abstract string SumOfEntriesSql { get; }

    /// <summary>Holds the operation's accounts (ids in order) before anything is read, where the database needs it,
    /// and answers which exist; null leaves the existence check to the booking itself.</summary>
    protected virtual Task<HashSet<long>?> LockAccountsAsync(UnitOfWork unit, long[] users) => Task.FromResult<HashSet<long>?>(null);

    public async Task<WalletResult> ApplyAsync(UnitOfWork unit, WalletOperation operation)
    {
        // A malformed operation is answered before any database access, with no balances and
        // operation id 0.
        if (operation.Problem() is { } problem)
        {
            return new WalletResult(WalletOutcome.Invalid, 0, new Dictionary<long, WalletBalance>(), problem);
        }
        if (unit.IsReadOnly)
        {
            throw new InvalidOperationException("Wallet operations need a write unit.");
        }
        // Distinct and sorted, so entries for players 7, 3 and 7 give 3, 7. Taking locks in one
        // common order keeps two bookings over the same players from each waiting for the other.
        var users = operation.Entries.Select(e => e.UserId).Distinct().Order().ToArray();
        // Must stay ahead of the balance reads; a balance read before the lock could be changed by
        // another booking before this one decides on it.
        var locked = await LockAccountsAsync(unit, users).ConfigureAwait(false);
        var balances = new Dictionary<long, WalletBalance>();
        foreach (var user in users)
        {
            balances[user] = await BalanceAsync(unit, user).ConfigureAwait(false);
        }
        var digest = operation.Digest();
        // Looked up before the account and funds checks, so repeating a booking whose coins have
        // since been spent still answers AlreadyApplied and not InsufficientFunds. The block also
        // closes the reader before further commands run on the unit.
        await using (var command = unit.Command("SELECT id, digest FROM wallet_operations WHERE kind = $kind AND reference = $ref;",
            ("$kind", operation.Kind), ("$ref", operation.Reference)))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (await reader.ReadAsync().ConfigureAwait(false))
            {
                var id = reader.GetInt64(0);
                // The digest tells a harmless retry from a different operation reusing the same
                // kind and reference. Both answers carry the first booking's id and the current
                // balances, and neither writes anything.
                return new WalletResult(reader.GetString(1) == digest ? WalletOutcome.AlreadyApplied : WalletOutcome.KeyConflict, id, balances);
            }
        }
        foreach (var user in users)
        {
            // Uses the lock's answer when there is one; null means the database did not lock, and
            // the users table is asked instead.
            var exists = locked?.Contains(user) ?? await unit.ScalarAsync("SELECT 1 FROM users WHERE id = $id;", ("$id", user)).ConfigureAwait(false) is not null;
            if (!exists)
            {
                return new WalletResult(WalletOutcome.UnknownAccount, 0, balances, $"No account {user}.");
            }
        }
        // Works on a copy so that a refusal can still report the balances as they were read.
        var after = new Dictionary<long, WalletBalance>(balances);
        foreach (var entry in operation.Entries)
        {
            var balance = after[entry.UserId];
            // Entries add up in turn: a deposit of 500 with entries of -300 and -100 ends at 100.
            // An overflow throws here, before anything is written, instead of wrapping round to a
            // wrong balance.
            after[entry.UserId] = balance.With(entry.Bucket, checked(balance[entry.Bucket] + entry.AmountMinor));
        }
        // Reaching exactly 0 is allowed. One bucket below zero refuses the whole operation, even
        // if the player's other buckets could cover it.
        if (after.Values.Any(b => b.Deposit < 0 || b.Winning < 0 || b.Bonus < 0))
        {
            return new WalletResult(WalletOutcome.InsufficientFunds, 0, balances);
        }
        // Taken once, so the operation and all its entries carry the same UTC time, in the
        // round-trip format that EntriesAsync parses back.
        var now = time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
        var operationId = (long)(await unit.ScalarAsync("""
            INSERT INTO wallet_operations (kind, reference, digest, created_at) VALUES ($kind, $ref, $digest, $now) RETURNING id;
            """, ("$kind", operation.Kind), ("$ref", operation.Reference), ("$digest", digest), ("$now", now)).ConfigureAwait(false))!;
        foreach (var entry in operation.Entries)
        {
            // This insert is the whole booking of an entry. An additional update of
            // wallet_balances here would count the amount twice, because the trigger already moves
            // it.
            await unit.ExecuteAsync("""
                INSERT INTO wallet_entries (operation_id, user_id, bucket, amount_minor, created_at) VALUES ($op, $user, $bucket, $amount, $now);
                """, ("$op", operationId), ("$user", entry.UserId), ("$bucket", Name(entry.Bucket)), ("$amount", entry.AmountMinor), ("$now", now)).ConfigureAwait(false);
        }
        // These balances are the ones calculated above, not read again after the trigger ran.
        return new WalletResult(WalletOutcome.Applied, operationId, after);
    }

    public Task<WalletBalance> BalanceAsync(UnitOfWork unit, long userId) =>
        ReadBalanceAsync(unit, userId, "SELECT bucket, amount_minor FROM wallet_balances WHERE user_id = $id;");

    public Task<WalletBalance> SumOfEntriesAsync(UnitOfWork unit, long userId) =>
        ReadBalanceAsync(unit, userId, SumOfEntriesSql);

    public async Task<IReadOnlyList<WalletEntryRecord>> EntriesAsync(UnitOfWork unit, long userId, int limit)
    {
        // Sorting by id gives newest first even among entries of one operation, which share a
        // timestamp. The limit is forced into 0 to 1000: -5 returns nothing, 5000 returns at most
        // 1000.
        await using var command = unit.Command("""
            SELECT e.id, e.operation_id, o.kind, o.reference, e.user_id, e.bucket, e.amount_minor, e.created_at
            FROM wallet_entries e JOIN wallet_operations o ON o.id = e.operation_id
            WHERE e.user_id = $id ORDER BY e.id DESC LIMIT $limit;
            """, ("$id", userId), ("$limit", Math.Clamp(limit, 0, 1000)));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var entries = new List<WalletEntryRecord>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            entries.Add(new WalletEntryRecord(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4),
                Bucket(reader.GetString(5)), reader.GetInt64(6), DateTimeOffset.Parse(reader.GetString(7), CultureInfo.InvariantCulture)));
        }
        return entries;
    }

    private static async Task<WalletBalance> ReadBalanceAsync(UnitOfWork unit, long userId, string sql)
    {
        var balance = new WalletBalance(userId, 0, 0, 0);
        await using var command = unit.Command(sql, ("$id", userId));
        await using DbDataReader reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            // Sets the bucket and does not add to it, so the query must return one row per bucket,
            // which the sum query needs its grouping for. Buckets without a row stay at 0.
            balance = balance.With(Bucket(reader.GetString(0)), reader.GetInt64(1));
        }
        return balance;
    }

    /// <summary>
    /// These words are stored in the ledger, and Bucket below must read back each one. A new bucket
    /// needs an arm in both, and renaming a word would make existing rows unreadable.
    /// </summary>
    internal static string Name(CoinBucket bucket) => bucket switch
    {
        CoinBucket.Deposit => "deposit",
        CoinBucket.Winning => "winning",
        CoinBucket.Bonus => "bonus",
        _ => throw new ArgumentOutOfRangeException(nameof(bucket)),
    };

    /// <summary>
    /// An unknown word throws, so damaged or newer data stops the read instead of being left out of
    /// a balance.
    /// </summary>
    internal static CoinBucket Bucket(string name) => name switch
    {
        "deposit" => CoinBucket.Deposit,
        "winning" => CoinBucket.Winning,
        "bonus" => CoinBucket.Bonus,
        _ => throw new InvalidDataException($"Unknown coin bucket \"{name}\" in the ledger."),
    };
}
