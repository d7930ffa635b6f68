namespace Ludo.Server.Wallet;

/// <summary>The ledger in SQLite, where one writer at a time already keeps a booking's accounts still.</summary>
public sealed class SqliteWalletStore(TimeProvider time) : SqlWalletStore(time)
{
    protected override string SumOfEntriesSql => "SELECT bucket, SUM(amount_minor) FROM wallet_entries WHERE user_id = $id GROUP BY bucket;";
}
