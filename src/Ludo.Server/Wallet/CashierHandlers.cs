using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Ludo.Server.Sessions;

namespace Ludo.Server.Wallet;

/// <summary>What the money request handlers share: the caller's account (identity from the connection only).</summary>
public abstract class CashierHandler(AccountService accounts, Cashier cashier) : IRequestHandler
{
    protected Cashier Cashier => cashier;

    public abstract string Name { get; }

    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        Account? caller;
        // The inner block closes this read before the derived handler runs, so a handler that
        // opens its own read or changes the wallet does not do so with the lookup's read still
        // open.
        await using (var read = await accounts.Database.BeginReadAsync(context.Cancellation).ConfigureAwait(false))
        {
            caller = await accounts.CallerAsync(read, context).ConfigureAwait(false);
        }
        // The check sits here once, so the overloads below can use caller without a null test.
        if (caller is null)
        {
            return RequestResult.Fail(CashierMessages.NotFound);
        }
        // A request that carries no map gets an empty one instead of a refusal. Each field then
        // looks up as null, so a withdrawal without a body reaches the Cashier with a null type
        // and a null amount.
        var map = context.TryGetMap(out var m) ? m : new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        return await HandleAsync(context, caller, map).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs after the caller is resolved: caller and map are not null, but a value in the map can
    /// be. User ids must come from caller, not from map, to keep identity tied to the connection.
    /// </summary>
    protected abstract Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map);

    /// <summary>
    /// Data travels with a success alone; a failed result is cut down to its message, so anything
    /// it holds in Data does not reach the client through here.
    /// </summary>
    protected static RequestResult Answer(CashierResult r) => r.Ok ? RequestResult.Ok(r.Data, r.Message) : RequestResult.Fail(r.Message);
}

/// <summary>"getusercoinbalanceguid": the buckets, limits, fees and payout account states.</summary>
public sealed class CoinBalanceHandler(AccountService accounts, Cashier cashier) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.GET_USER_COIN_BALANCE;

    protected override async Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map)
    {
        // The read stays open until the method returns, which covers the awaited BalanceAsync call
        // that works on it.
        await using var read = await Cashier.Database.BeginReadAsync(context.Cancellation).ConfigureAwait(false);
        return RequestResult.Ok(await Cashier.BalanceAsync(read, caller.Id, caller.IsMobileVerified).ConfigureAwait(false));
    }
}

/// <summary>"shopplanlistnew": the purchase plans and which payment methods are on.</summary>
public sealed class ShopPlanListHandler(AccountService accounts, Cashier cashier, ServerAddress address) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.GET_SHOP_PLAN_NEW;

    /// <summary>
    /// Nothing here waits, so the finished result is wrapped in a completed task. The plans are the
    /// same for each caller; the server's base address is passed in for Shop to use.
    /// </summary>
    protected override Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map) =>
        Task.FromResult(RequestResult.Ok(Cashier.Shop(address.BaseUrl)));
}

/// <summary>"upitransinfo": a UPI payment link for a plan.</summary>
public sealed class UpiTransInfoHandler(AccountService accounts, Cashier cashier) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.GET_UPI_TRANS_INFO;

    /// <summary>
    /// The plan id is handed over as the text received, or null when absent; a refusal comes back
    /// as a CashierResult and becomes a failed answer.
    /// </summary>
    protected override async Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map) =>
        Answer(await Cashier.UpiLinkAsync(caller.Id, map.GetValueOrDefault(RpcMaps.PlanId), context.Cancellation).ConfigureAwait(false));
}

/// <summary>"withdrawamountguid": a payout of winnings to the caller's approved account. The account numbers in
/// the request are ignored: the server pays only to the account it holds and approved. A retry under the same
/// "RequestId" books it once.</summary>
public sealed class WithdrawAmountHandler(AccountService accounts, Cashier cashier) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.WITHDRAW_AMOUNT;

    protected override async Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map) =>
        Answer(await Cashier.WithdrawAsync(caller.Id, map.GetValueOrDefault("Type"), map.GetValueOrDefault("Amount"), context.Cancellation,
            map.GetValueOrDefault(RpcMaps.RequestId)).ConfigureAwait(false));
}

/// <summary>"getwithdrawotp": withdrawals carry no one-time password, so none is sent.</summary>
public sealed class WithdrawOtpHandler(AccountService accounts, Cashier cashier) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.GET_WITHDRAW_OTP;

    /// <summary>
    /// Answers with a failure and an explanatory message for each known caller, without touching
    /// the Cashier.
    /// </summary>
    protected override Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map) =>
        Task.FromResult(RequestResult.Fail(CashierMessages.NoOtpNeeded));
}

/// <summary>"withdrawallist": the caller's payouts and gift claims, newest first.</summary>
public sealed class WithdrawalListHandler(AccountService accounts, Cashier cashier) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.WITHDRAWAL_LIST;

    protected override async Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map)
    {
        var rows = await Cashier.WithdrawalsAsync(caller.Id, cancellation: context.Cancellation).ConfigureAwait(false);
        // Select keeps the order in which the Cashier returned the rows, and ToList finishes the
        // conversion here rather than when the answer is serialized.
        return RequestResult.Ok(rows.Select(Cashier.ToHistory).ToList());
    }
}

/// <summary>"withdrawcancel": the caller's own pending request, cancelled with its coins returned.</summary>
public sealed class WithdrawCancelHandler(AccountService accounts, Cashier cashier, IPushService push) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.WITHDRAW_CANCEL;

    protected override async Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map)
    {
        var result = await Cashier.CancelWithdrawalAsync(caller.Id, map.GetValueOrDefault(RpcMaps.Id), context.Cancellation).ConfigureAwait(false);
        // A refused cancellation moved no coins, so a push follows success alone. It goes to the
        // user's live connections, which include more than the one that asked.
        if (result.Ok)
        {
            await CashierPush.BalanceAsync(Cashier, push, caller.Id, caller.IsMobileVerified).ConfigureAwait(false);
        }
        return Answer(result);
    }
}

/// <summary>"giftlist": the gifts on offer.</summary>
public sealed class GiftListHandler(AccountService accounts, Cashier cashier) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.GIFT_LIST;

    /// <summary>
    /// Cost is written with the invariant culture, so the text the client gets does not change with
    /// the server's regional settings.
    /// </summary>
    protected override Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map) =>
        Task.FromResult(RequestResult.Ok(Cashier.Options.Gifts.Select(g => new GiftModel
        {
            Id = g.Id,
            Name = g.Name,
            Pic = g.Pic,
            Cost = g.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }).ToList()));
}

/// <summary>"withdrawalrequest": a gift claim paid in coins; a retry under the same "RequestId" books it once.</summary>
public sealed class GiftClaimHandler(AccountService accounts, Cashier cashier) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.WITHDRAWAL_REQUEST;

    protected override async Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map) =>
        Answer(await Cashier.ClaimGiftAsync(caller.Id, map.GetValueOrDefault(RpcMaps.GiftId), caller.IsMobileVerified, context.Cancellation,
            map.GetValueOrDefault(RpcMaps.RequestId)).ConfigureAwait(false));
}

/// <summary>"claimwelcomebonus": the campaign's bonus, once per account, for a verified mobile number.</summary>
public sealed class ClaimWelcomeBonusHandler(AccountService accounts, Cashier cashier) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.CLAIM_WELCOME_BONUS;

    protected override async Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map) =>
        Answer(await Cashier.ClaimWelcomeBonusAsync(caller.Id, context.Cancellation).ConfigureAwait(false));
}

/// <summary>"getkycdata" over the hub: the same record the HTTP call gives.</summary>
public sealed class KycDataHandler(AccountService accounts, Cashier cashier) : CashierHandler(accounts, cashier)
{
    public override string Name => RPC.GET_KYC_DATA;

    /// <summary>
    /// The record is looked up by the numeric account id, while the model is given the account's
    /// UserId, the form clients know.
    /// </summary>
    protected override async Task<RequestResult> HandleAsync(RequestContext context, Account caller, Dictionary<string, string?> map) =>
        RequestResult.Ok(Cashier.ToModel(await Cashier.KycAsync(caller.Id, context.Cancellation).ConfigureAwait(false), caller.UserId));
}

/// <summary>Pushes a fresh balance to the user's live connections, as a balance answer with no request outstanding.</summary>
public static class CashierPush
{
    /// <summary>
    /// Opens a read of its own, so it must be called once the change is complete, or the pushed
    /// balance could be the old one. It takes no cancellation token: a caller who disconnects does
    /// not stop the push to the user's other connections.
    /// </summary>
    public static async Task BalanceAsync(Cashier cashier, IPushService push, long userId, bool isMobileVerified)
    {
        UserCoinBalanceResModel reply;
        await using (var read = await cashier.Database.BeginReadAsync().ConfigureAwait(false))
        {
            reply = await cashier.BalanceAsync(read, userId, isMobileVerified).ConfigureAwait(false);
        }
        // The target is the UserId inside the reply, so BalanceAsync has to fill it. The request
        // name is the one CoinBalanceHandler answers to, and the model is the same, so a client
        // can treat both alike.
        push.PushToUser(reply.UserId!, RPC.GET_USER_COIN_BALANCE, true, null, reply);
    }
}
