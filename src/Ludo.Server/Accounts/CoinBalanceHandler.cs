using Ludo.Protocol;
using Ludo.Server.Requests;
using Ludo.Server.Storage;
using Ludo.Server.Wallet;

namespace Ludo.Server.Accounts;

/// <summary>A player's coins as the ledger holds them: the total and its share by kind of movement, in cents.</summary>
public sealed record CoinBalance(long TotalCents, long DepositCents, long WinCents, long BonusCents);

/// <summary>Where balances come from: sums of the ledger's entries, never a stored figure.</summary>
public interface ICoinBalances
{
    Task<CoinBalance> BalanceAsync(UnitOfWork unit, long userId);
}

/// <summary>Balances from the wallet's ledger, by bucket.</summary>
public sealed class LedgerCoinBalances(IWalletStore wallet) : ICoinBalances
{
    public async Task<CoinBalance> BalanceAsync(UnitOfWork unit, long userId)
    {
        var balance = await wallet.BalanceAsync(unit, userId).ConfigureAwait(false);
        return new CoinBalance(balance.Total, balance.Deposit, balance.Winning, balance.Bonus);
    }
}
