using Ludo.Server.Storage;

namespace Ludo.Server.Wallet;

/// <summary>
/// The ledger in PostgreSQL, shared by every node. The schema keeps the cached balances as SQLite's does (a trigger
/// on the entries, a CHECK against overdrafts); on top, an operation locks its accounts' rows first, in id order, so
/// two nodes booking for the same player take turns and neither decides on a balance the other is changing, even
/// without the database's one-writer turn.
/// </summary>
public sealed class PostgresWalletStore(TimeProvider time) : SqlWalletStore(time)
{
    protected override string SumOfEntriesSql => "SELECT bucket, SUM(amount_minor)::bigint FROM wallet_entries WHERE user_id = $id GROUP BY bucket;";

    protected override async Task<HashSet<long>?> LockAccountsAsync(UnitOfWork unit, long[] users)
    {
        var found = new HashSet<long>();
        await using var command = unit.Command("SELECT id FROM users WHERE id = ANY($ids) ORDER BY id FOR UPDATE;", ("$ids", users));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            found.Add(reader.GetInt64(0));
        }
        return found;
    }
}
