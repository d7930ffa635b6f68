using Ludo.Protocol;
using Ludo.Server.Requests;

namespace Ludo.Server.Accounts;

/// <summary>
/// "loginuser": signs in with a mobile number and a secret, which is one of: the sign-in code just texted (an
/// unknown number gets an account), the secret this device remembered from its last code sign-in, or the account's
/// PIN. A code sign-in makes the code this device's remembered secret; a PIN sign-in ends the remembered one.
/// </summary>
public sealed class LoginUserHandler(AccountService accounts) : IRequestHandler
{
    public const int MaxDeviceIdLength = 256;

    public string Name => RPC.LOGIN_USER;
    public RequestAccess Access => RequestAccess.Anonymous;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetData<LoginReqModel>(out var request) || request is null || string.IsNullOrWhiteSpace(request.DeviceId) || request.DeviceId.Length > MaxDeviceIdLength)
        {
            return RequestResult.Fail(AccountMessages.InvalidRequest);
        }
        if (string.IsNullOrWhiteSpace(request.MobNo) && !string.IsNullOrWhiteSpace(request.LoginId))
        {
            return RequestResult.Fail(AccountMessages.GoogleUnavailable);
        }
        if (!AccountService.TryMobile(request.MobNo, out var mobile))
        {
            return RequestResult.Fail(AccountMessages.InvalidMobile);
        }
        var secret = request.Pin?.Trim() ?? "";
        var deviceId = request.DeviceId.Trim();
        await using var unit = await accounts.Database.BeginAsync(context.Cancellation).ConfigureAwait(false);
        var account = await accounts.Store.FindByMobileAsync(unit, mobile).ConfigureAwait(false);
        if (account is { IsActive: false })
        {
            return RequestResult.Fail(AccountMessages.Inactive);
        }

        // A fresh code proves the number now, so it gets through even while wrong PIN guesses hold the account off.
        var code = await accounts.Otp.CheckAsync(unit, mobile, OtpPurpose.Login, secret).ConfigureAwait(false);
        if (code == OtpCheck.Match)
        {
            if (account is null)
            {
                account = await accounts.Store.CreateAsync(unit, mobile, mobileVerified: true, DefaultUserName(mobile), referredBy: "",
                    pinHash: null, accounts.Options.WelcomeCoins).ConfigureAwait(false);
            }
            else if (!account.IsMobileVerified)
            {
                await accounts.Store.SetVerifiedMobileAsync(unit, account.Id, mobile).ConfigureAwait(false);
            }
            await accounts.Store.RememberAsync(unit, account.Id, deviceId, SecretHasher.Hash(secret)).ConfigureAwait(false);
            return await SignInAsync(unit, context, account, deviceId).ConfigureAwait(false);
        }

        if (account is null)
        {
            await unit.CommitAsync().ConfigureAwait(false);
            return RequestResult.Fail(OtpService.Message(code));
        }
        if (accounts.Store.IsHeldOff(account, accounts.Options.MaxFailedSignIns, accounts.Window))
        {
            await unit.CommitAsync().ConfigureAwait(false);
            return RequestResult.Fail(AccountMessages.HeldOff);
        }
        var remembered = await accounts.Store.RememberedHashAsync(unit, account.Id, deviceId).ConfigureAwait(false);
        if (SecretHasher.Verify(secret, remembered))
        {
            return await SignInAsync(unit, context, account, deviceId).ConfigureAwait(false);
        }
        if (SecretHasher.Verify(secret, account.PinHash))
        {
            await accounts.Store.ForgetAsync(unit, account.Id, deviceId).ConfigureAwait(false);
            return await SignInAsync(unit, context, account, deviceId).ConfigureAwait(false);
        }
        await accounts.Store.RecordFailedSignInAsync(unit, account, accounts.Window).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return RequestResult.Fail(code is OtpCheck.Expired or OtpCheck.TooManyTries ? OtpService.Message(code) : AccountMessages.WrongSecret);

        async Task<RequestResult> SignInAsync(Storage.UnitOfWork u, RequestContext c, Account a, string device)
        {
            await accounts.Store.ClearFailedSignInsAsync(u, a.Id).ConfigureAwait(false);
            await accounts.Store.SaveDeviceTokenAsync(u, a.Id, device, Limit(request.DeviceToken)).ConfigureAwait(false);
            var fresh = (await accounts.Store.FindByIdAsync(u, a.UserId).ConfigureAwait(false))!;
            await u.CommitAsync().ConfigureAwait(false);
            return accounts.CompleteSignIn(c, fresh, device, AccountMessages.SignedIn);
        }
    }

    internal static string DefaultUserName(string mobile) => "Player" + mobile[^4..];

    internal static string? Limit(string? token) => token is { Length: > 4096 } ? null : token?.Trim();
}

/// <summary>"registeruser": a new account for a mobile number, proved by the registration code. Accounts from an
/// external sign-in (an empty number) are refused: the request carries no proof from the provider.</summary>
public sealed class RegisterUserHandler(AccountService accounts) : IRequestHandler
{
    public string Name => RPC.REGISTER_USER;
    public RequestAccess Access => RequestAccess.Anonymous;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetData<RegisterReqModel>(out var request) || request is null || string.IsNullOrWhiteSpace(request.DeviceId) || request.DeviceId.Length > LoginUserHandler.MaxDeviceIdLength)
        {
            return RequestResult.Fail(AccountMessages.InvalidRequest);
        }
        if (string.IsNullOrWhiteSpace(request.MobNo))
        {
            return RequestResult.Fail(AccountMessages.GoogleUnavailable);
        }
        if (!AccountService.TryMobile(request.MobNo, out var mobile))
        {
            return RequestResult.Fail(AccountMessages.InvalidMobile);
        }
        var deviceId = request.DeviceId.Trim();
        await using var unit = await accounts.Database.BeginAsync(context.Cancellation).ConfigureAwait(false);
        if (await accounts.Store.FindByMobileAsync(unit, mobile).ConfigureAwait(false) is not null)
        {
            return RequestResult.Fail(AccountMessages.AlreadyRegistered);
        }
        if (await RegistrationCheck.CheckAsync(accounts, unit, request.UName, request.PIN, request.ReferralCode).ConfigureAwait(false) is { } refusal)
        {
            return RequestResult.Fail(refusal);
        }
        var code = await accounts.Otp.CheckAsync(unit, mobile, OtpPurpose.Register, request.Otp?.Trim()).ConfigureAwait(false);
        if (code != OtpCheck.Match)
        {
            await unit.CommitAsync().ConfigureAwait(false);
            return RequestResult.Fail(OtpService.Message(code));
        }
        var referralCode = request.ReferralCode?.Trim() ?? "";
        var referrer = referralCode.Length == 0 ? null : await accounts.Store.FindByReferralCodeAsync(unit, referralCode).ConfigureAwait(false);
        var pin = request.PIN?.Trim() ?? "";
        var account = await accounts.Store.CreateAsync(unit, mobile, mobileVerified: true, request.UName!.Trim(), referrer?.ReferralCode ?? "",
            pin.Length == 0 ? null : SecretHasher.Hash(pin), accounts.Options.WelcomeCoins).ConfigureAwait(false);
        await accounts.Store.SaveDeviceTokenAsync(unit, account.Id, deviceId, LoginUserHandler.Limit(request.DeviceToken)).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return accounts.CompleteSignIn(context, account, deviceId, AccountMessages.Registered);
    }
}
