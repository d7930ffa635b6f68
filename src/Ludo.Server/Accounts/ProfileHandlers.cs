/*
 * Reads and edits the signed-in caller's profile, and lists the states to choose from. Each
 * handler opens its own database unit through the shared AccountService and answers with a
 * RequestResult. The two reads use a read unit and change nothing. The edit merges the request
 * with the stored account, checks the result field by field and writes it all in one commit, so a
 * refusal at any step leaves the account as it was.
 */
using Ludo.Protocol;
using Ludo.Server.Requests;

namespace Ludo.Server.Accounts;

/// <summary>"getprofile": the caller's profile. A deactivated account is answered with <c>IsActive</c> false and the
/// reason, which signs the game out.</summary>
public sealed class GetProfileHandler(AccountService accounts) : IRequestHandler
{
    public string Name => RPC.GET_PROFILE;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        await using var unit = await accounts.Database.BeginReadAsync(context.Cancellation).ConfigureAwait(false);
        if (await accounts.CallerAsync(unit, context).ConfigureAwait(false) is not { } account)
        {
            return RequestResult.Fail(AccountMessages.NotFound);
        }
        // A deactivated account still gets a successful answer, because a failure would not carry
        // the profile whose flag the game reads.
        return RequestResult.Ok(accounts.Profile(account, context.SignInGuid), account.IsActive ? "" : AccountMessages.Inactive);
    }
}

/// <summary>
/// "editprofileguid": user name, display name, state, picture, mobile number and referred-by code. The display name
/// and the state are set once; a locked profile keeps its number and referred-by code. The profile locks once it
/// has a user name, a display name, a state and a number.
/// </summary>
public sealed class EditProfileHandler(AccountService accounts) : IRequestHandler
{
    public const int MaxNameLength = 40;
    public const int MaxPictureLength = 512;
    public const int MaxCountryIdLength = 8;

    public string Name => RPC.EDIT_PROFILE;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetData<EditProfileReqModel>(out var request) || request is null)
        {
            return RequestResult.Fail(AccountMessages.InvalidRequest);
        }
        // The write unit opens before the checks, so the account they read and the update that
        // relies on them belong to one transaction. Returning early disposes the unit uncommitted.
        await using var unit = await accounts.Database.BeginAsync(context.Cancellation).ConfigureAwait(false);
        if (await accounts.CallerAsync(unit, context).ConfigureAwait(false) is not { } account)
        {
            return RequestResult.Fail(AccountMessages.NotFound);
        }

        // Unlike the other fields, a blank user name does not fall back to the stored one: it is
        // refused.
        var uname = request.UName?.Trim() ?? "";
        if (uname.Length == 0)
        {
            return RequestResult.Fail(AccountMessages.UserNameRequired);
        }
        if (uname.Length > accounts.Options.MaxUserNameLength)
        {
            return RequestResult.Fail(AccountMessages.UserNameTooLong);
        }
        // A stored display name wins silently: with "Asha" stored, sending "Ravi" keeps "Asha" and
        // raises no error. An empty name is accepted but leaves the profile unlocked.
        var name = account.Name.Length > 0 ? account.Name : request.Name?.Trim() ?? "";
        if (name.Length > MaxNameLength)
        {
            return RequestResult.Fail(AccountMessages.NameTooLong);
        }

        var stateId = Or(request.StateId, account.StateId);
        // "0" means no state chosen yet. From "0" the caller may move to "12"; after that a blank
        // keeps "12", while "7" or even "0" is refused.
        if (account.StateId != "0" && stateId != account.StateId)
        {
            return RequestResult.Fail(AccountMessages.StateLocked);
        }
        if (stateId != "0" && !await accounts.Store.StateExistsAsync(unit, stateId).ConfigureAwait(false))
        {
            return RequestResult.Fail(AccountMessages.InvalidState);
        }
        var countryId = Or(request.CountryId, account.CountryId);
        var picture = Or(request.PPic, account.PPic);
        if (countryId.Length > MaxCountryIdLength || picture.Length > MaxPictureLength)
        {
            // One test covers two limits; when both are exceeded, the picture's message is the one
            // returned.
            return RequestResult.Fail(picture.Length > MaxPictureLength ? AccountMessages.InvalidPicture : AccountMessages.InvalidRequest);
        }

        if (!AccountService.TryMobile(Or(request.MobNo, account.Mobile ?? ""), out var mobile))
        {
            return RequestResult.Fail(AccountMessages.InvalidMobile);
        }
        // Compares the number as TryMobile puts it out, not the text the caller typed.
        var mobileChanged = mobile != account.Mobile;
        if (mobileChanged && account.IsProfileLock)
        {
            return RequestResult.Fail(AccountMessages.MobileLocked);
        }
        // Looked up only for a changed number, since an unchanged one would find the caller's own
        // account and be refused.
        if (mobileChanged && await accounts.Store.FindByMobileAsync(unit, mobile).ConfigureAwait(false) is not null)
        {
            return RequestResult.Fail(AccountMessages.MobileTaken);
        }

        // Upper case lets the exact comparison with the caller's own code below catch "ab12"
        // against "AB12". A blank keeps the stored code, so an edit cannot clear it.
        var referredBy = Or(request.ReferredBy, account.ReferredBy).ToUpperInvariant();
        if (!string.Equals(referredBy, account.ReferredBy, StringComparison.OrdinalIgnoreCase))
        {
            if (account.IsProfileLock)
            {
                return RequestResult.Fail(AccountMessages.ReferredByLocked);
            }
            if (referredBy == account.ReferralCode)
            {
                return RequestResult.Fail(AccountMessages.OwnReferral);
            }
            if (await accounts.Store.FindByReferralCodeAsync(unit, referredBy).ConfigureAwait(false) is null)
            {
                return RequestResult.Fail(AccountMessages.InvalidReferral);
            }
        }
        else
        {
            // Only letter case can differ here, so the stored spelling is kept.
            referredBy = account.ReferredBy;
        }

        // User name and number have already passed their checks, so only name and state remain to
        // test. The lock takes effect with this save and is never lifted here.
        var locked = account.IsProfileLock || (name.Length > 0 && stateId != "0");
        // A changed number loses its verified mark, as nothing in this request proves the caller
        // holds it.
        var change = new ProfileChange(uname, name, countryId, stateId, picture, referredBy, mobile,
            IsMobileVerified: !mobileChanged && account.IsMobileVerified, locked);
        await accounts.Store.UpdateProfileAsync(unit, account.Id, change).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return RequestResult.Ok(new EditProfileResModel
        {
            UserId = account.UserId,
            UName = uname,
            Name = name,
            CountryId = countryId,
            StateId = stateId,
            PPic = picture,
            ReferredBy = referredBy,
            MobNo = mobile,
            IsProfileLock = locked,
        }, AccountMessages.ProfileUpdated);
    }

    /// <summary>The trimmed text, or the stored value when the text is empty (the game sends stored values back).</summary>
    private static string Or(string? text, string stored) => string.IsNullOrWhiteSpace(text) ? stored : text.Trim();
}

/// <summary>"getstatelist": the states the profile editor offers.</summary>
public sealed class GetStateListHandler(AccountService accounts) : IRequestHandler
{
    public string Name => RPC.GET_STATE_LIST;
    public RequestAccess Access => RequestAccess.Anonymous;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        await using var unit = await accounts.Database.BeginReadAsync(context.Cancellation).ConfigureAwait(false);
        return RequestResult.Ok(await accounts.Store.StatesAsync(unit).ConfigureAwait(false));
    }
}
