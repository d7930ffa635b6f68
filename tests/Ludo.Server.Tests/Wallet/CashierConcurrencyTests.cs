/*
 * Races withdrawals against entry fees on one account to show that the winnings cannot be
 * overspent. The account is first cleared for withdrawals and credited 100,000, then 48 tasks held
 * at one gate each try to take 10,000.
 */
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Wallet;

public sealed class CashierConcurrencyTests : IDisposable
{
    /// <summary>
    /// With no charge, a withdrawal of 100 coins costs exactly 10,000, the same as a fee, and just
    /// meets the minimum.
    /// </summary>
    private readonly AccountHarness _accounts = new(services: s => s.AddLudoCashier(configure: o => { o.MinWithdraw = 100; o.WithdrawChargeUpi = 0; }));

    public void Dispose() => _accounts.Dispose();

    [Fact]
    public async Task Parallel_withdrawals_and_entry_fees_never_take_more_than_the_winnings()
    {
        var services = _accounts.Server.Services;
        var cashier = services.GetRequiredService<Cashier>();
        var wallet = services.GetRequiredService<WalletService>();
        var (_, profile, _) = await _accounts.SignInByCodeAsync("9822200001");
        var id = long.Parse(profile.UserId!);
        Assert.True((await cashier.SubmitKycAsync(id, "Meera", "ABCDE1234F")).Ok);
        Assert.True((await cashier.DecideKycAsync(id, true, "")).Ok);
        Assert.True((await cashier.SubmitUpiAsync(id, "meera@bank", "Meera")).Ok);
        // Single holds because the UPI request is the only one pending once the KYC is decided.
        Assert.True((await cashier.DecidePayoutAsync(long.Parse((await cashier.PendingAsync()).Single().Id), true, "")).Ok);
        Assert.True((await wallet.ApplyAsync("settlement", "won", [new WalletEntry(id, CoinBucket.Winning, 100_000)])).Succeeded); // 1000 coins

        using var start = new ManualResetEventSlim();
        // ToList starts the tasks now; left lazy, they would start only after the gate had opened.
        var withdrawals = Enumerable.Range(0, 24).Select(_ => Task.Run(async () => { start.Wait(); return (await cashier.WithdrawAsync(id, "UPI", "100")).Ok; })).ToList();
        var fees = Enumerable.Range(0, 24).Select(i => Task.Run(async () =>
        {
            start.Wait();
            return (await wallet.ApplyAsync("entry-fee", "table-" + i, [new WalletEntry(id, CoinBucket.Winning, -10_000)])).Outcome == WalletOutcome.Applied;
        })).ToList();
        start.Set();
        var took = (await Task.WhenAll(withdrawals)).Count(ok => ok);
        var paid = (await Task.WhenAll(fees)).Count(ok => ok);

        // 100,000 / 10,000 leaves room for ten; how they split between the two kinds depends on
        // the race.
        Assert.Equal(10, took + paid);
        var balance = await wallet.BalanceAsync(id);
        Assert.Equal(0, balance.Winning);
        Assert.True(await wallet.VerifyAsync(id));
        // A refused withdrawal leaves no request behind; every accepted one has its row.
        Assert.Equal(took, (await cashier.WithdrawalsAsync(id)).Count);
    }
}
