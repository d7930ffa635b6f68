/*
 * Runs the shared account and wallet contracts against PostgreSQL, and adds tests for several
 * nodes on one ledger, for rules the schema enforces itself, and for how read and write units are
 * kept apart. Each test makes its own PostgresFixture, which creates and migrates a database and
 * drops it at the end; Node() gives further handles on that database to play other nodes. The
 * contract classes reach the stores through the overridden properties, so InitializeAsync has to
 * fill the fields before a property is read.
 */
using Ludo.Server.Hosting;
using Ludo.Server.Accounts;
using Ludo.Server.Storage;
using Ludo.Server.Storage.Postgres;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Ludo.Server.Tests.Wallet;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Storage;

/// <summary>A migrated database of its own on the run's PostgreSQL server.</summary>
internal sealed class PostgresFixture : IDisposable
{
    public PostgresFixture()
    {
        // The order matters: Node() reads ConnectionString, and the tables exist only after
        // Migrate.
        ConnectionString = PostgresCluster.CreateDatabase();
        Database = Node();
        Database.Migrate();
    }

    public string ConnectionString { get; }

    public PostgresDatabase Database { get; }

    /// <summary>Another node's view of the same database (its own pool and its own writer queue).</summary>
    public PostgresDatabase Node() => new(ConnectionString, PostgresSchema.All, NullLogger<PostgresDatabase>.Instance);

    /// <summary>
    /// Closes only the fixture's own handle; whoever calls Node() disposes what it returns.
    /// </summary>
    public void Dispose()
    {
        Database.Dispose();
        PostgresCluster.DropDatabase(ConnectionString);
    }
}

/// <summary>The account contract against PostgreSQL.</summary>
public sealed class PostgresAccountStoreTests : AccountStoreContract, INeedsPostgres
{
    private PostgresFixture _postgres = null!;
    private PostgresWalletStore _wallet = null!;
    private AccountStore _store = null!;

    public override Task InitializeAsync()
    {
        _postgres = new PostgresFixture();
        // The account store gets the same wallet and clock that the contract uses, so both work on
        // one ledger and one time.
        _wallet = new PostgresWalletStore(Time);
        _store = new AccountStore(Time, _wallet, new DeviceIds(new byte[32]));
        return Task.CompletedTask;
    }

    protected override IDatabase Database => _postgres.Database;

    protected override IAccountStore Store => _store;

    protected override IWalletStore Wallet => _wallet;

    public override Task DisposeAsync()
    {
        // Still null if making the fixture threw.
        _postgres?.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>The wallet contract against PostgreSQL, and what only several nodes on one database show.</summary>
public sealed class PostgresWalletStoreTests : WalletStoreContract, INeedsPostgres
{
    /// <summary>
    /// Stands still unless a test advances it.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private PostgresFixture _postgres = null!;
    private PostgresWalletStore _store = null!;
    private AccountStore _accounts = null!;
    private int _next;

    public override Task InitializeAsync()
    {
        _postgres = new PostgresFixture();
        _store = new PostgresWalletStore(_time);
        _accounts = new AccountStore(_time, _store, new DeviceIds(new byte[32]));
        return Task.CompletedTask;
    }

    protected override IDatabase Database => _postgres.Database;

    protected override IWalletStore Store => _store;

    protected override async Task<long> NewAccountAsync()
    {
        // Committed before the id is returned, so that other units and nodes can see the account.
        await using var unit = await _postgres.Database.BeginAsync();
        // The counter makes each mobile number unique within the test: the first is 9000000001,
        // the second 9000000002.
        var account = await _accounts.CreateAsync(unit, "90000" + Interlocked.Increment(ref _next).ToString("00000"), true, "p", "", null, 0m);
        await unit.CommitAsync();
        return account.Id;
    }

    public override Task DisposeAsync()
    {
        _postgres?.Dispose();
        return Task.CompletedTask;
    }

    [StoreFact]
    public async Task Nodes_paying_one_pot_out_of_the_same_accounts_at_once_neither_overdraw_nor_lose_a_coin()
    {
        // Two players pay each other back and forth from three nodes; each transfer is keyed once per node.
        var a = await NewAccountAsync();
        var b = await NewAccountAsync();
        await ApplyAsync(new WalletOperation("seed", "ab", [new(a, CoinBucket.Deposit, 1000), new(b, CoinBucket.Deposit, 1000)]));
        var nodes = Enumerable.Range(0, 3).Select(_ => _postgres.Node()).ToList();
        try
        {
            // Three nodes with 30 transfers each give 90 tasks. The keys run from "0-0" to "2-29"
            // without a repeat, so no transfer counts as a replay of another. Even numbers pay
            // from a to b, odd ones from b to a.
            var results = await Task.WhenAll(nodes.SelectMany((node, n) => Enumerable.Range(0, 30).Select(i => Task.Run(async () =>
            {
                var (from, to) = i % 2 == 0 ? (a, b) : (b, a);
                await using var unit = await node.BeginAsync();
                var result = await _store.ApplyAsync(unit, new WalletOperation("move", $"{n}-{i}",
                    [new(from, CoinBucket.Deposit, -300), new(to, CoinBucket.Deposit, 300)]));
                // Reached after a refusal too, since insufficient funds is a returned outcome and
                // not an exception.
                await unit.CommitAsync();
                return result.Outcome;
            }))));

            // Timing decides which transfers are refused: from 1000, three payments of 300 in a
            // row leave 100 and a fourth is turned down. So both outcomes are allowed, and the
            // checks below hold for any mix.
            Assert.All(results, o => Assert.Contains(o, new[] { WalletOutcome.Applied, WalletOutcome.InsufficientFunds }));
            var (balanceA, balanceB) = (await BalanceAsync(a), await BalanceAsync(b));
            // Each transfer adds up to zero, so the seeded 1000 + 1000 must still be there.
            Assert.Equal(2000, balanceA.Deposit + balanceB.Deposit);
            Assert.Equal((balanceA, balanceB), (await SumAsync(a), await SumAsync(b)));
        }
        finally
        {
            nodes.ForEach(n => n.Dispose());
        }
    }

    [StoreFact]
    public async Task The_schema_itself_refuses_an_overdraft_and_any_change_to_a_written_entry()
    {
        var user = await NewAccountAsync();
        await ApplyAsync(new WalletOperation("seed", "s", [new(user, CoinBucket.Bonus, 500)]));

        // The seed matters to these statements: the INSERT selects from wallet_operations, and
        // with no row there it would insert nothing and raise no error. Taking 501 from the seeded
        // 500 would leave -1.
        foreach (var sql in (string[])[
            $"INSERT INTO wallet_entries (operation_id, user_id, bucket, amount_minor, created_at) SELECT id, {user}, 'bonus', -501, 'x' FROM wallet_operations;",
            "UPDATE wallet_entries SET amount_minor = 1;",
            "DELETE FROM wallet_entries;",
            "TRUNCATE wallet_entries CASCADE;",
        ])
        {
            // Plain commands on a connection of their own go around the wallet store, so the
            // refusal has to come from the database.
            await using var connection = _postgres.Database.Open();
            await using var command = new Npgsql.NpgsqlCommand(sql, connection);
            await Assert.ThrowsAsync<Npgsql.PostgresException>(() => command.ExecuteNonQueryAsync());
        }
        Assert.Equal(new WalletBalance(user, 0, 0, 500), await SumAsync(user));
        Assert.Equal(new WalletBalance(user, 0, 0, 500), await BalanceAsync(user));
    }
}

/// <summary>The units of the PostgreSQL database, as the stores rely on them.</summary>
public sealed class PostgresDatabaseTests : IAsyncLifetime, INeedsPostgres
{
    private PostgresFixture _postgres = null!;

    public Task InitializeAsync()
    {
        _postgres = new PostgresFixture();
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        _postgres?.Dispose();
        return Task.CompletedTask;
    }

    [StoreFact]
    public async Task A_read_unit_refuses_writes_and_keeps_one_snapshot()
    {
        await using (var read = await _postgres.Database.BeginReadAsync())
        {
            // PostgreSQL aborts a transaction after a failed statement, so this unit ends here and
            // the snapshot check opens a new one.
            await Assert.ThrowsAsync<Npgsql.PostgresException>(() => read.ExecuteAsync("INSERT INTO sms_sends (mobile, sent_at) VALUES ($m, $at);", ("$m", "1"), ("$at", "x")));
        }

        await using var snapshot = await _postgres.Database.BeginReadAsync();
        // PostgreSQL fixes a transaction's snapshot at its first query, not at its begin. This
        // count must therefore run before the write, or the later one could rightly see the new
        // row.
        Assert.Equal(0L, await snapshot.ScalarAsync("SELECT COUNT(*) FROM sms_sends;"));
        await using (var write = await _postgres.Database.BeginAsync())
        {
            await write.ExecuteAsync("INSERT INTO sms_sends (mobile, sent_at) VALUES ($m, $at);", ("$m", "1"), ("$at", "x"));
            await write.CommitAsync();
        }
        Assert.Equal(0L, await snapshot.ScalarAsync("SELECT COUNT(*) FROM sms_sends;"));
        await using var fresh = await _postgres.Database.BeginReadAsync();
        Assert.Equal(1L, await fresh.ScalarAsync("SELECT COUNT(*) FROM sms_sends;"));
    }

    [StoreFact]
    public async Task Write_units_of_different_nodes_take_turns_and_a_unit_ended_without_commit_keeps_nothing()
    {
        // A second handle has its own writer queue, so the waiting below must come from the
        // database and not from a queue inside one object.
        using var other = _postgres.Node();
        // Declared without using, because the test has to end this unit midway.
        var first = await _postgres.Database.BeginAsync();
        await first.ExecuteAsync("INSERT INTO sms_sends (mobile, sent_at) VALUES ($m, $at);", ("$m", "first"), ("$at", "x"));

        // Not awaited: while the first unit is open this cannot finish, and awaiting it would hang
        // the test. The delay gives it time to get through if nothing held it back.
        var second = other.BeginAsync();
        await Task.Delay(300);
        Assert.False(second.IsCompleted);

        // Disposing without a commit does two things at once: it undoes the insert, which the
        // count of 0 confirms, and it lets the second unit begin. The ten-second limit turns a
        // turn that never comes into a failure.
        first.Dispose();
        await using (var unit = await second.WaitAsync(TimeSpan.FromSeconds(10)))
        {
            Assert.Equal(0L, await unit.ScalarAsync("SELECT COUNT(*) FROM sms_sends;"));
        }
    }
}
