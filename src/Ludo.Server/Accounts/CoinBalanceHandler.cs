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

/// <summary>"getusercoinbalanceguid": the caller's balance from the ledger.</summary>
public sealed class GetUserCoinBalanceHandler(AccountService accounts, ICoinBalances balances) : IRequestHandler
{
    public string Name => RPC.GET_USER_COIN_BALANCE;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        await using var read = accounts.Database.BeginRead();
        if (await accounts.CallerAsync(read, context).ConfigureAwait(false) is not { } account)
        {
            return RequestResult.Fail(AccountMessages.NotFound);
        }
        var balance = await balances.BalanceAsync(read, account.Id).ConfigureAwait(false);
        return RequestResult.Ok(new UserCoinBalanceResModel
        {
            UserId = account.UserId,
            Coins = Account.ToCoins(balance.TotalCents),
            DepositeCoin = Account.ToCoins(balance.DepositCents),
            WinCoin = Account.ToCoins(balance.WinCents),
            BonusCoin = Account.ToCoins(balance.BonusCents),
            IsMobileVerified = account.IsMobileVerified,
        });
    }
}
