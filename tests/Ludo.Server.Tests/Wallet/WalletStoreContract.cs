/*
 * Holds the behaviour tests that any wallet store has to pass, written only against the database
 * and store interfaces. A derived class supplies both, along with a way to open accounts, and
 * inherits the tests. The helpers each open their own unit of work, so a balance read after an
 * operation sees what was committed and not the state inside a running unit. The tests cover
 * bucket arithmetic, idempotent keys, all-or-nothing refusal, malformed input and parallel use.
 */
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;

namespace Ludo.Server.Tests.Wallet;

/// <summary>
/// What every wallet store must do, whatever database holds it: a storage implementation's tests derive from this
/// and supply the database, the store and a way to open accounts.
/// </summary>
public abstract class WalletStoreContract : IAsyncLifetime
{
    /// <summary>
    /// Has to be the database that Store works on, since units begun here are passed to it.
    /// </summary>
    protected abstract IDatabase Database { get; }

    protected abstract IWalletStore Store { get; }

    /// <summary>A new account with no coins.</summary>
    protected abstract Task<long> NewAccountAsync();

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync() => Task.CompletedTask;

    /// <summary>
    /// Commits whatever the outcome. A refused operation is therefore not undone by a rollback
    /// here: the store itself must leave nothing behind, and the tests of refusals depend on that.
    /// </summary>
    protected async Task<WalletResult> ApplyAsync(WalletOperation operation)
    {
        await using var unit = await Database.BeginAsync();
        var result = await Store.ApplyAsync(unit, operation);
        await unit.CommitAsync();
        return result;
    }

    protected async Task<WalletBalance> BalanceAsync(long user)
    {
        await using var unit = await Database.BeginReadAsync();
        return await Store.BalanceAsync(unit, user);
    }

    /// <summary>
    /// Adds up the entries instead of reading the kept balance, which gives the tests a second
    /// figure to compare with BalanceAsync.
    /// </summary>
    protected async Task<WalletBalance> SumAsync(long user)
    {
        await using var unit = await Database.BeginReadAsync();
        return await Store.SumOfEntriesAsync(unit, user);
    }

    /// <summary>
    /// The kind is fixed, so within a test the reference alone decides whether two operations share
    /// a key.
    /// </summary>
    private static WalletOperation Op(string reference, params WalletEntry[] entries) => new("test", reference, entries);

    [StoreFact]
    public async Task Buckets_are_kept_apart_and_the_balance_is_what_the_entries_sum_to()
    {
        var user = await NewAccountAsync();

        Assert.Equal(WalletOutcome.Applied, (await ApplyAsync(Op("a", new(user, CoinBucket.Deposit, 5000), new(user, CoinBucket.Bonus, 1000)))).Outcome);
        // Deposit goes from 5000 to 3500, winning from 0 to 2750, and bonus stays at 1000, which
        // makes the total 7250.
        var result = await ApplyAsync(Op("b", new(user, CoinBucket.Deposit, -1500), new(user, CoinBucket.Winning, 2750)));

        Assert.Equal(WalletOutcome.Applied, result.Outcome);
        Assert.Equal(new WalletBalance(user, 3500, 2750, 1000), result.Balances[user]);
        Assert.Equal(new WalletBalance(user, 3500, 2750, 1000), await BalanceAsync(user));
        Assert.Equal(await BalanceAsync(user), await SumAsync(user));
        Assert.Equal(7250, (await BalanceAsync(user)).Total);
        await using var unit = await Database.BeginReadAsync();
        // The order is also reversed inside an operation: the entry listed last in "b" comes back
        // before the one listed first.
        var entries = await Store.EntriesAsync(unit, user, 10);
        // Newest first.
        Assert.Equal([("b", 2750L), ("b", -1500L), ("a", 1000L), ("a", 5000L)], entries.Select(e => (e.Reference, e.AmountMinor)).ToList());
        Assert.All(entries, e => Assert.Equal(("test", user), (e.Kind, e.UserId)));
    }

    [StoreFact]
    public async Task A_repeated_key_applies_once_and_the_same_key_with_other_entries_is_refused()
    {
        var user = await NewAccountAsync();
        var credit = Op("pay-1", new WalletEntry(user, CoinBucket.Deposit, 1000));

        var first = await ApplyAsync(credit);
        // The copied list has the same contents but is another object, so the store has to compare
        // entries by value to recognise the repeat.
        var again = await ApplyAsync(credit with { Entries = [.. credit.Entries] });
        var other = await ApplyAsync(Op("pay-1", new WalletEntry(user, CoinBucket.Deposit, 9000)));

        Assert.Equal((WalletOutcome.Applied, WalletOutcome.AlreadyApplied, WalletOutcome.KeyConflict), (first.Outcome, again.Outcome, other.Outcome));
        // A repeat reports the id of the operation that was applied first, so a caller who retries
        // gets the same answer.
        Assert.Equal(first.OperationId, again.OperationId);
        // Neither the repeat nor the conflicting 9000 was added.
        Assert.Equal(1000, (await BalanceAsync(user)).Deposit);
        // The key is (kind, reference): another kind with the same reference is another operation.
        Assert.Equal(WalletOutcome.Applied, (await ApplyAsync(new WalletOperation("other", "pay-1", credit.Entries))).Outcome);
    }

    [StoreFact]
    public async Task An_operation_that_would_overdraw_any_bucket_changes_nothing_for_anyone_and_its_key_stays_free()
    {
        var payer = await NewAccountAsync();
        var winner = await NewAccountAsync();
        // The payer holds 1500 in total but only 1000 in deposit, so a fee of 1200 from deposit
        // alone has to fail.
        await ApplyAsync(Op("seed", new(payer, CoinBucket.Deposit, 1000), new(payer, CoinBucket.Winning, 500)));

        // Enough in total, but not in the bucket named.
        var refused = await ApplyAsync(Op("fee", new(payer, CoinBucket.Deposit, -1200), new(winner, CoinBucket.Winning, 1200)));

        Assert.Equal(WalletOutcome.InsufficientFunds, refused.Outcome);
        Assert.Equal(new WalletBalance(payer, 1000, 500, 0), await BalanceAsync(payer));
        // The winner's credit was valid by itself, yet it must not survive the failed debit beside
        // it.
        Assert.Equal(0, (await BalanceAsync(winner)).Total);
        // Uses the key "fee" again with other entries. Had the refused attempt kept the key, this
        // would be a KeyConflict. Split over two buckets, the same 1200 now fits and leaves 0 and
        // 300.
        Assert.Equal(WalletOutcome.Applied, (await ApplyAsync(Op("fee", new(payer, CoinBucket.Deposit, -1000), new(payer, CoinBucket.Winning, -200),
            new(winner, CoinBucket.Winning, 1200)))).Outcome);
        Assert.Equal(new WalletBalance(payer, 0, 300, 0), await BalanceAsync(payer));
    }

    /// <summary>
    /// Columns are kind, reference, amount and number of entries. Each row breaks one rule: empty
    /// kind, blank reference, kind of 129 characters, zero amount, no entries.
    /// </summary>
    public static TheoryData<string, string, long, int> Malformed => new()
    {
        { "", "r", 100, 1 },
        { "k", " ", 100, 1 },
        { new string('k', 129), "r", 100, 1 },
        { "k", "r", 0, 1 },
        { "k", "r", 100, 0 },
    };

    [StoreTheory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_operation_is_refused_with_a_reason_and_writes_nothing(string kind, string reference, long amount, int entries)
    {
        var user = await NewAccountAsync();

        // Repeating zero times gives an empty list, which is how the last row becomes an operation
        // without entries.
        var result = await ApplyAsync(new WalletOperation(kind, reference, Enumerable.Repeat(new WalletEntry(user, CoinBucket.Bonus, amount), entries).ToList()));

        Assert.Equal(WalletOutcome.Invalid, result.Outcome);
        Assert.False(string.IsNullOrEmpty(result.Problem));
        Assert.Equal(0, (await BalanceAsync(user)).Total);
    }

    [StoreFact]
    public async Task An_entry_for_an_account_that_does_not_exist_is_refused()
    {
        var user = await NewAccountAsync();

        // The first entry is valid and the second names an id far beyond the one just created, so
        // the test also shows that the good half is not kept.
        var result = await ApplyAsync(Op("ghost", new(user, CoinBucket.Bonus, 100), new(user + 1_000_000, CoinBucket.Bonus, 100)));

        Assert.Equal(WalletOutcome.UnknownAccount, result.Outcome);
        Assert.Equal(0, (await BalanceAsync(user)).Total);
    }

    [StoreFact]
    public async Task Parallel_debits_never_take_a_balance_below_zero()
    {
        var user = await NewAccountAsync();
        // Enough for exactly 10 of the 40 debits of 250 that follow.
        await ApplyAsync(Op("seed", new WalletEntry(user, CoinBucket.Deposit, 10 * 250)));

        // Task.Run puts each debit on the thread pool with its own unit, so they compete for the
        // same balance instead of running in turn.
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
        {
            await using var unit = await Database.BeginAsync();
            var result = await Store.ApplyAsync(unit, Op("fee-" + i, new WalletEntry(user, CoinBucket.Deposit, -250)));
            await unit.CommitAsync();
            return result;
        })));

        Assert.Equal(10, results.Count(r => r.Outcome == WalletOutcome.Applied));
        Assert.Equal(30, results.Count(r => r.Outcome == WalletOutcome.InsufficientFunds));
        // Refused results are included, so they too must report the user's balance.
        Assert.All(results, r => Assert.True(r.Balances[user].Deposit >= 0));
        Assert.Equal(0, (await BalanceAsync(user)).Deposit);
        // Shows that the kept balance and the entries did not drift apart under contention.
        Assert.Equal(await BalanceAsync(user), await SumAsync(user));
    }

    [StoreFact]
    public async Task The_same_key_sent_in_parallel_applies_exactly_once()
    {
        var user = await NewAccountAsync();
        var payout = Op("hand-7", new WalletEntry(user, CoinBucket.Winning, 1800));

        // All 24 calls send the same operation. One may write it, and the other 23 must find it
        // already applied rather than fail or pay again.
        var results = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(() => ApplyAsync(payout))));

        Assert.Single(results, r => r.Outcome == WalletOutcome.Applied);
        Assert.Equal(23, results.Count(r => r.Outcome == WalletOutcome.AlreadyApplied));
        Assert.Equal(1800, (await BalanceAsync(user)).Winning);
    }
}
