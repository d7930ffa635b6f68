using Ludo.Protocol;
using Ludo.Server.Requests;
using Ludo.Server.Storage;

namespace Ludo.Server.Accounts;

/// <summary>A player's coins as the ledger holds them: the total and its share by kind of movement, in cents.</summary>
public sealed record CoinBalance(long TotalCents, long DepositCents, long WinCents, long BonusCents);

/// <summary>Where balances come from: sums of the ledger's entries, never a stored figure.</summary>
public interface ICoinBalances
{
    Task<CoinBalance> BalanceAsync(UnitOfWork unit, long userId);
}

/// <summary>Balances summed from the "coin_ledger" table: every coin movement is one entry, the welcome coins
/// the first.</summary>
public sealed class LedgerCoinBalances : ICoinBalances
{
    /// <summary>Entry reasons counted as bought coins, as winnings and as bonus coins.</summary>
    public static readonly IReadOnlySet<string> Deposits = new HashSet<string>(StringComparer.Ordinal) { "deposit", "purchase" };
    public static readonly IReadOnlySet<string> Wins = new HashSet<string>(StringComparer.Ordinal) { "win", "prize" };
    public static readonly IReadOnlySet<string> Bonuses = new HashSet<string>(StringComparer.Ordinal) { "welcome", "bonus", "referral", "gift" };

    public async Task<CoinBalance> BalanceAsync(UnitOfWork unit, long userId)
    {
        await using var command = unit.Command("SELECT reason, SUM(delta_cents) FROM coin_ledger WHERE user_id = $id GROUP BY reason;", ("$id", userId));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        long total = 0, deposits = 0, wins = 0, bonuses = 0;
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            var (reason, sum) = (reader.GetString(0), reader.GetInt64(1));
            total += sum;
            if (Deposits.Contains(reason))
            {
                deposits += sum;
            }
            else if (Wins.Contains(reason))
            {
                wins += sum;
            }
            else if (Bonuses.Contains(reason))
            {
                bonuses += sum;
            }
        }
        return new CoinBalance(total, deposits, wins, bonuses);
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
