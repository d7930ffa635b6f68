/*
 * Runs the shared wallet contract against a real SQLite file and adds the cases that need raw SQL,
 * account rows or a migration run to be seen. xUnit builds a new instance for each test, so each
 * starts with its own directory and a freshly migrated database, which must exist before the
 * stores are used. The wallet store is also handed to the account store, so coins given at sign-up
 * land in the same ledger the tests read. The second class needs no database: it checks how a
 * debit is split over buckets and how coin amounts become minor units.
 */
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Wallet;

/// <summary>The wallet contract against the embedded SQLite store, plus what only SQLite's schema shows.</summary>
public sealed class SqliteWalletStoreTests : WalletStoreContract
{
    /// <summary>
    /// The GUID keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly Database _database;
    private readonly SqliteWalletStore _store;
    private readonly AccountStore _accounts;
    /// <summary>
    /// Numbers the accounts of this instance, so that each gets its own mobile number.
    /// </summary>
    private int _next;

    public SqliteWalletStoreTests()
    {
        // The ledger migration comes after the account ones because it works on the users table
        // they create.
        _database = new Database(Path.Combine(_directory, "ludo.db"), [.. AccountMigrations.All, WalletMigrations.Ledger], NullLogger<Database>.Instance);
        _database.Migrate();
        _store = new SqliteWalletStore(_time);
        _accounts = new AccountStore(_time, _store, new DeviceIds(new byte[32]));
    }

    protected override IDatabase Database => _database;

    protected override IWalletStore Store => _store;

    protected override async Task<long> NewAccountAsync()
    {
        await using var unit = await _database.BeginAsync();
        // Gives "9000000001", then "9000000002" and so on. The final 0m is the welcome amount, so
        // the account starts without coins, as the contract requires.
        var account = await _accounts.CreateAsync(unit, "90000" + Interlocked.Increment(ref _next).ToString("00000"), true, "p", "", null, 0m);
        await unit.CommitAsync();
        return account.Id;
    }

    /// <summary>
    /// The database goes first, since Windows refuses to delete a file that is still open. The
    /// recursive delete also takes any other database a test put in the directory.
    /// </summary>
    public override Task DisposeAsync()
    {
        _database.Dispose();
        Directory.Delete(_directory, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Runs SQL on a connection of its own, around the stores and their checks. Statements that
    /// change rows work too; the result is then of no interest. Parameter names are passed with
    /// their "$".
    /// </summary>
    private object? Scalar(string sql, params (string, object)[] parameters)
    {
        using var connection = _database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command.ExecuteScalar();
    }

    [Fact]
    public async Task The_schema_itself_refuses_an_overdraft_and_any_change_to_a_written_entry()
    {
        var user = await NewAccountAsync();
        // With 300 in the bucket, the direct insert of -301 below would leave -1, the smallest
        // possible overdraft.
        await ApplyAsync(new WalletOperation("test", "seed", [new WalletEntry(user, CoinBucket.Bonus, 300)]));

        // Past the service's own checks, straight into the tables: the CHECK under the balance still holds.
        var overdraft = Assert.Throws<SqliteException>(() => Scalar(
            "INSERT INTO wallet_entries (operation_id, user_id, bucket, amount_minor, created_at) VALUES (1, $u, 'bonus', -301, 'now');", ("$u", user)));
        var edit = Assert.Throws<SqliteException>(() => Scalar("UPDATE wallet_entries SET amount_minor = 999999;"));
        var delete = Assert.Throws<SqliteException>(() => Scalar("DELETE FROM wallet_entries;"));

        // The message is checked as well as the exception type, because a mistyped column would
        // also throw SqliteException and prove nothing about the rule.
        Assert.Contains("CHECK", overdraft.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("never changed", edit.Message, StringComparison.Ordinal);
        Assert.Contains("never deleted", delete.Message, StringComparison.Ordinal);
        Assert.Equal(300, (await BalanceAsync(user)).Bonus);
    }

    [Fact]
    public async Task The_profile_shows_the_wallet_total_and_the_service_checks_the_cached_balance_against_the_entries()
    {
        var user = await NewAccountAsync();
        // Shares the database and store with the account store, so the profile read below sees
        // what the service writes.
        var service = new WalletService(_database, _store, NullLogger<WalletService>.Instance);

        // 1234 in one bucket and 66 in another make the 1300 the profile must show, so a total
        // that skipped a bucket would be noticed.
        await service.ApplyAsync("deposit", "pay-9", [new WalletEntry(user, CoinBucket.Deposit, 1234), new WalletEntry(user, CoinBucket.Bonus, 66)]);

        await using (var unit = await _database.BeginReadAsync())
        {
            Assert.Equal(1300, (await _accounts.FindByIdAsync(unit, user.ToString(System.Globalization.CultureInfo.InvariantCulture)))!.CoinsCents);
        }
        // Must hold before the tampering, or the later false would not show that the changed
        // balance caused it.
        Assert.True(await service.VerifyAsync(user));
        // A cached balance that drifted from its entries is caught.
        Scalar("UPDATE wallet_balances SET amount_minor = amount_minor + 1 WHERE user_id = $u AND bucket = 'deposit';", ("$u", user));
        // The cached deposit is now 1235 while its entries still sum to 1234.
        Assert.False(await service.VerifyAsync(user));
    }

    [Fact]
    public async Task Welcome_coins_are_the_first_entry_of_a_new_account_as_bonus_coins()
    {
        long id;
        await using (var unit = await _database.BeginAsync())
        {
            // 12.5 coins are 1250 minor units, the amount expected in the entry.
            id = (await _accounts.CreateAsync(unit, "9111111111", true, "w", "", null, 12.5m)).Id;
            await unit.CommitAsync();
        }

        await using var read = await _database.BeginReadAsync();
        // The limit of 10 leaves room for a second entry to appear, so Single really proves there
        // is just one.
        var entry = Assert.Single(await _store.EntriesAsync(read, id, 10));
        // The account's own id serves as the reference, which ties the welcome credit to that one
        // account.
        Assert.Equal((AccountStore.WelcomeKind, id.ToString(System.Globalization.CultureInfo.InvariantCulture), CoinBucket.Bonus, 1250L),
            (entry.Kind, entry.Reference, entry.Bucket, entry.AmountMinor));
    }

    [Fact]
    public void Coins_of_a_database_from_before_the_ledger_are_carried_into_it_and_the_user_row_keeps_no_balance()
    {
        var path = Path.Combine(_directory, "old.db");
        // Only the account migrations run here, which leaves users with its coins_cents column.
        // The block closes this database before the same file is opened again with the ledger
        // added.
        using (var old = new Database(path, AccountMigrations.All, NullLogger<Database>.Instance))
        {
            old.Migrate();
            using var connection = old.Open();
            using var command = connection.CreateCommand();
            // One user with coins and one with none, because the migration treats them
            // differently.
            command.CommandText = """
                INSERT INTO users (id, mobile, referral_code, coins_cents, created_at) VALUES (100001, '9000000001', 'AAAAAA', 2500, 'then');
                INSERT INTO users (id, mobile, referral_code, coins_cents, created_at) VALUES (100002, '9000000002', 'BBBBBB', 0, 'then');
                INSERT INTO coin_ledger (user_id, delta_cents, reason, created_at) VALUES (100001, 2500, 'welcome', 'then');
                """;
            command.ExecuteNonQuery();
        }

        using var upgraded = new Database(path, [.. AccountMigrations.All, WalletMigrations.Ledger], NullLogger<Database>.Instance);
        // Migrate returns the ids it applied in this run. The account migrations are already
        // recorded in the file, so only the ledger's 200 is left.
        Assert.Equal([200], upgraded.Migrate());

        using var check = upgraded.Open();
        using var read = check.CreateCommand();
        // Expected are 2500 carried over as bonus, no balance row for the user who had 0, and no
        // coins_cents column left on users.
        read.CommandText = """
            SELECT (SELECT amount_minor FROM wallet_balances WHERE user_id = 100001 AND bucket = 'bonus'),
                   (SELECT COUNT(*) FROM wallet_balances WHERE user_id = 100002),
                   (SELECT COUNT(*) FROM pragma_table_info('users') WHERE name = 'coins_cents');
            """;
        using var reader = read.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal((2500L, 0L, 0L), (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
    }
}

public sealed class WalletBalanceTests
{
    /// <summary>
    /// Each bucket is emptied before the next is touched: 450 takes all 400 of bonus and then 50 of
    /// deposit, while 1000 drains all three exactly.
    /// </summary>
    [Theory]
    [InlineData(300, new[] { 300L, 0L, 0L })]
    [InlineData(450, new[] { 400L, 50L, 0L })]
    [InlineData(1000, new[] { 400L, 500L, 100L })]
    public void A_debit_takes_from_the_buckets_in_the_order_given(long amount, long[] taken)
    {
        var balance = new WalletBalance(7, Deposit: 500, Winning: 100, Bonus: 400);

        var entries = balance.Debit(amount, CoinBucket.Bonus, CoinBucket.Deposit, CoinBucket.Winning)!;

        // Pairs each bucket with its expected share and drops the zero shares, so a bucket that
        // gives nothing must have no entry. The amounts are negated because a debit is written as
        // negative entries.
        Assert.Equal(new[] { CoinBucket.Bonus, CoinBucket.Deposit, CoinBucket.Winning }.Zip(taken).Where(t => t.Second > 0).Select(t => new WalletEntry(7, t.First, -t.Second)), entries);
    }

    /// <summary>
    /// Bonus and deposit hold 900 together, one less than asked. The 100 in winning would cover it,
    /// but a bucket that is not named is not used, and the result is null rather than a partial
    /// plan.
    /// </summary>
    [Fact]
    public void A_debit_larger_than_the_buckets_named_is_not_planned() =>
        Assert.Null(new WalletBalance(7, 500, 100, 400).Debit(901, CoinBucket.Bonus, CoinBucket.Deposit));

    [Theory]
    [InlineData("12.34", 1234L)]
    [InlineData("0.5", 50L)]
    [InlineData("-3", -300L)]
    public void Coin_amounts_become_whole_minor_units(string coins, long minor) =>
        Assert.Equal(minor, CoinAmount.ToMinor(decimal.Parse(coins, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// 0.005 coins is half a minor unit; it throws instead of being rounded, so no value is
    /// silently gained or lost.
    /// </summary>
    [Fact]
    public void An_amount_finer_than_a_minor_unit_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CoinAmount.ToMinor(0.005m));
}
