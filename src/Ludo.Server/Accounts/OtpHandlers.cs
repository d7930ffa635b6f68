/*
 * Texts one-time codes for sign-in, registration and number verification, and takes a verification
 * code back to set the caller's verified number. Both handlers check the request's form first,
 * then ask `Admit`, and only then read accounts in a read unit that closes before any code is sent
 * or checked. `OtpService` opens its own short units for that work. Verification then opens a
 * write unit, looks the accounts up again, and uses up the code and stores the number in one
 * commit. The registration check runs inside whatever unit its caller passes and only reads.
 */
using Ludo.Protocol;
using Ludo.Server.Requests;

namespace Ludo.Server.Accounts;

/// <summary>"getotp": a sign-in ("Login") or registration ("Reg") code by SMS. The answer never carries the code.</summary>
public sealed class GetOtpHandler(AccountService accounts) : IRequestHandler
{
    public string Name => RPC.GET_OTP;
    public RequestAccess Access => RequestAccess.Anonymous;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetData<OtpReqModel>(out var request) || request is null)
        {
            return RequestResult.Fail(AccountMessages.InvalidRequest);
        }
        if (!AccountService.TryMobile(request.MobNo, out var mobile))
        {
            return RequestResult.Fail(AccountMessages.InvalidMobile);
        }
        // `Enum.TryParse` also accepts numeric text, so "99" would parse to an undefined value;
        // `IsDefined` turns that away. A missing type fails the parse.
        if (!Enum.TryParse<OtpType>(request.OTPType?.Trim(), ignoreCase: true, out var type) || !Enum.IsDefined(type))
        {
            return RequestResult.Fail(AccountMessages.UnknownOtpType);
        }
        if (accounts.Admit(context) is { } busy)
        {
            return busy;
        }
        string purpose;
        await using (var read = await accounts.Database.BeginReadAsync().ConfigureAwait(false))
        {
            var account = await accounts.Store.FindByMobileAsync(read, mobile).ConfigureAwait(false);
            if (type == OtpType.Reg)
            {
                if (account is not null)
                {
                    return RequestResult.Fail(AccountMessages.AlreadyRegistered);
                }
                // Run before sending, so details that would be refused use up none of the number's
                // send allowance.
                if (await RegistrationCheck.CheckAsync(accounts, read, request.UName, request.PIN, request.ReferralCode).ConfigureAwait(false) is { } refusal)
                {
                    return RequestResult.Fail(refusal);
                }
                purpose = OtpPurpose.Register;
            }
            else
            {
                // A null account does not match this pattern, so a number without an account goes
                // on to get a login code.
                if (account is { IsActive: false })
                {
                    return RequestResult.Fail(AccountMessages.Inactive);
                }
                purpose = OtpPurpose.Login;
            }
        }
        // The send limit is checked before the code is hashed, so refused requests cost nothing.
        var sent = await accounts.Otp.SendOtpAsync(accounts.Database, mobile, purpose, accounts.Options.OtpDigits, accounts.Brand, context.Cancellation).ConfigureAwait(false);
        // Only a spent allowance or budget arrives here as a refusal. A text that fails to go out
        // is thrown by `SendOtpAsync` after it has removed the code and the send.
        if (sent != SendRefusal.None)
        {
            return RequestResult.Fail(OtpService.Message(sent));
        }
        return RequestResult.Ok(new OtpResModel { Otp = "", MobileNo = mobile }, AccountMessages.OtpSent);
    }
}

/// <summary>"mobileverification": a code to a number ("GET_OTP"), then the code back ("VERIFY_MOBILE") makes it the
/// caller's verified number.</summary>
public sealed class MobileVerificationHandler(AccountService accounts) : IRequestHandler
{
    public string Name => RPC.MOBILE_VERIFICATION;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetMap(out var map) || map is null
            || !Enum.TryParse<REQUEST_TYPE>(map.GetValueOrDefault(RpcMaps.VerificationReqType)?.Trim(), ignoreCase: true, out var type)
            || !Enum.IsDefined(type))
        {
            return RequestResult.Fail(AccountMessages.InvalidRequest);
        }
        if (!AccountService.TryMobile(map.GetValueOrDefault(RpcMaps.MobileNo), out var mobile))
        {
            return RequestResult.Fail(AccountMessages.InvalidMobile);
        }
        if (accounts.Admit(context) is { } busy)
        {
            return busy;
        }
        // The user id is part of the purpose, and codes are looked up by number and purpose: one
        // requested by user 42 is stored under "verify:42" and is not found for another user.
        var purpose = OtpPurpose.Verify(context.UserId!);
        await using (var read = await accounts.Database.BeginReadAsync().ConfigureAwait(false))
        {
            if (await accounts.CallerAsync(read, context).ConfigureAwait(false) is not { } caller)
            {
                return RequestResult.Fail(AccountMessages.NotFound);
            }
            // A holder who is the caller passes, so an account can verify the number it already
            // has.
            if (await accounts.Store.FindByMobileAsync(read, mobile).ConfigureAwait(false) is { } holder && holder.Id != caller.Id)
            {
                return RequestResult.Fail(AccountMessages.MobileTaken);
            }
            // A locked profile may verify only the number it already has; with no number stored,
            // the lock does not stop it.
            if (caller.IsProfileLock && caller.Mobile is { } locked && locked != mobile)
            {
                return RequestResult.Fail(AccountMessages.MobileLocked);
            }
        }
        if (type == REQUEST_TYPE.GET_OTP)
        {
            var sent = await accounts.Otp.SendOtpAsync(accounts.Database, mobile, purpose, accounts.Options.VerificationOtpDigits, accounts.Brand, context.Cancellation).ConfigureAwait(false);
            return sent == SendRefusal.None ? RequestResult.Ok(null, AccountMessages.VerificationOtpSent) : RequestResult.Fail(OtpService.Message(sent));
        }
        // The try is committed in the service's own unit, so a refusal further down does not give
        // it back. This must run before the write unit opens, because the hashing is slow and
        // would hold the write lock.
        var attempt = await accounts.Otp.AttemptAsync(accounts.Database, mobile, purpose, map.GetValueOrDefault(RpcMaps.Otp)?.Trim()).ConfigureAwait(false);
        await using var unit = await accounts.Database.BeginAsync(context.Cancellation).ConfigureAwait(false);
        // Caller and number are looked up again because either may have changed since the read
        // unit closed. Both refusals come before `RecordAsync`, so they leave the code pending.
        if (await accounts.CallerAsync(unit, context).ConfigureAwait(false) is not { } account)
        {
            return RequestResult.Fail(AccountMessages.NotFound);
        }
        if (await accounts.Store.FindByMobileAsync(unit, mobile).ConfigureAwait(false) is { } taken && taken.Id != account.Id)
        {
            return RequestResult.Fail(AccountMessages.MobileTaken);
        }
        // A match becomes `Wrong` here if the code was replaced or used meanwhile, so the number
        // is set from this result and not from `attempt.Check`.
        var check = await attempt.RecordAsync(unit).ConfigureAwait(false);
        if (check == OtpCheck.Match)
        {
            await accounts.Store.SetVerifiedMobileAsync(unit, account.Id, mobile).ConfigureAwait(false);
        }
        await unit.CommitAsync().ConfigureAwait(false);
        // An absent code and a wrong one get the same text; expired and tried-out codes have their
        // own.
        return check == OtpCheck.Match ? RequestResult.Ok(null, AccountMessages.MobileVerified) : RequestResult.Fail(OtpService.Message(check));
    }
}

/// <summary>The registration details both "getotp" (Reg) and "registeruser" check.</summary>
internal static class RegistrationCheck
{
    /// <summary>The refusal text, or null when the details are acceptable.</summary>
    public static async Task<string?> CheckAsync(AccountService accounts, Storage.UnitOfWork unit, string? userName, string? pin, string? referralCode)
    {
        // Missing and blank names both end up empty and are refused. The trimmed values are not
        // handed back, so a caller that stores them has to trim them itself.
        var name = userName?.Trim() ?? "";
        if (name.Length == 0)
        {
            return AccountMessages.UserNameRequired;
        }
        if (name.Length > accounts.Options.MaxUserNameLength)
        {
            return AccountMessages.UserNameTooLong;
        }
        var trimmedPin = pin?.Trim() ?? "";
        // The PIN is optional: blank passes, and only a given one must be valid.
        if (trimmedPin.Length > 0 && !accounts.IsValidPin(trimmedPin))
        {
            return AccountMessages.InvalidPin(accounts.Options);
        }
        var code = referralCode?.Trim() ?? "";
        // Also optional, and checked last because it is the only check that queries the database.
        if (code.Length > 0 && await accounts.Store.FindByReferralCodeAsync(unit, code).ConfigureAwait(false) is null)
        {
            return AccountMessages.InvalidReferral;
        }
        return null;
    }
}
