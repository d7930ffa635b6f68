/*
 * Answers whether a referral code may be used, by looking up its owner in a read unit of work and
 * refusing owners that are missing, inactive or the caller.
 */
using Ludo.Protocol;
using Ludo.Server.Requests;

namespace Ludo.Server.Accounts;

/// <summary>"validatereferral": whether a referral code belongs to an active account (not the caller's own).</summary>
public sealed class ValidateReferralHandler(AccountService accounts) : IRequestHandler
{
    public string Name => RPC.VALIDATE_REFERRAL;
    public RequestAccess Access => RequestAccess.Anonymous;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        // A request without a map, a missing entry and a blank value all end as "", so the one
        // length test below refuses them before a database unit is opened.
        var code = context.TryGetMap(out var map) ? map!.GetValueOrDefault(RpcMaps.ReferralCode)?.Trim() ?? "" : "";
        if (code.Length == 0)
        {
            return RequestResult.Fail(AccountMessages.InvalidReferral);
        }
        await using var unit = await accounts.Database.BeginReadAsync(context.Cancellation).ConfigureAwait(false);
        var owner = await accounts.Store.FindByReferralCodeAsync(unit, code).ConfigureAwait(false);
        // An unknown code and an inactive owner get the same answer as an empty one.
        if (owner is null || !owner.IsActive)
        {
            return RequestResult.Fail(AccountMessages.InvalidReferral);
        }
        return owner.UserId == context.UserId ? RequestResult.Fail(AccountMessages.OwnReferral) : RequestResult.Ok(null, AccountMessages.ReferralAccepted);
    }
}
