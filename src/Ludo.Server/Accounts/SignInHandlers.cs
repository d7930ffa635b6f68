using Ludo.Protocol;
using Ludo.Server.Requests;

namespace Ludo.Server.Accounts;

/// <summary>
/// "loginuser": signs in with a mobile number and a secret, which is one of: the sign-in code just texted (an
/// unknown number gets an account), the PIN reset code texted by "retrievepin" (it becomes the PIN), the secret this
/// device remembered from its last code sign-in, or the account's PIN. A code sign-in makes the code this device's
/// remembered secret; a PIN sign-in ends the remembered one.
/// </summary>
public sealed class LoginUserHandler(AccountService accounts, GoogleSignIn google) : IRequestHandler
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
        if (accounts.Admit(context) is { } busy)
        {
            return busy;
        }
        if (string.IsNullOrWhiteSpace(request.MobNo) && !string.IsNullOrWhiteSpace(request.LoginId))
        {
            return await google.SignInAsync(context, request, request.DeviceId.Trim()).ConfigureAwait(false);
        }
        if (!AccountService.TryMobile(request.MobNo, out var mobile))
        {
            return RequestResult.Fail(AccountMessages.InvalidMobile);
        }
        var secret = request.Pin?.Trim() ?? "";
        var deviceId = request.DeviceId.Trim();

        // Read, then hash with no lock held, then write what the hashes decided, checking nothing moved meanwhile.
        Account? account;
        string? rememberedHash = null;
        await using (var read = await accounts.Database.BeginReadAsync().ConfigureAwait(false))
        {
            account = await accounts.Store.FindByMobileAsync(read, mobile).ConfigureAwait(false);
            if (account is not null)
            {
                rememberedHash = await accounts.Store.RememberedHashAsync(read, account.Id, deviceId).ConfigureAwait(false);
            }
        }
        if (account is { IsActive: false })
        {
            return RequestResult.Fail(AccountMessages.Inactive);
        }
        // A fresh code proves the number now, so it gets through even while wrong guesses hold the account off.
        // So does a PIN reset code texted to the number; only the account's own number gets one.
        var code = await accounts.Otp.AttemptAsync(accounts.Database, mobile, OtpPurpose.Login, secret).ConfigureAwait(false);
        var reset = code.Check != OtpCheck.Match && account is not null
            ? await accounts.Otp.AttemptAsync(accounts.Database, mobile, OtpPurpose.Reset, secret).ConfigureAwait(false)
            : null;
        var heldOff = false;
        var way = SignInWay.None;
        if (code.Check == OtpCheck.Match)
        {
            way = SignInWay.Code;
        }
        else if (reset?.Check == OtpCheck.Match && accounts.IsValidPin(secret))
        {
            way = SignInWay.Reset;
        }
        else if (account is not null)
        {
            // The attempt is counted before the secret is checked, so parallel guesses never check more than the limit.
            heldOff = !await accounts.TryReserveAttemptAsync(account.Id, context.Cancellation).ConfigureAwait(false);
            way = heldOff ? SignInWay.None
                : SecretHasher.Verify(secret, rememberedHash) ? SignInWay.Remembered
                : SecretHasher.Verify(secret, account.PinHash) ? SignInWay.Pin
                : SignInWay.None;
        }
        var newHash = way is SignInWay.Code or SignInWay.Reset ? accounts.Hasher.Hash(secret) : null;

        await using var unit = await accounts.Database.BeginAsync(context.Cancellation).ConfigureAwait(false);
        var outcome = await code.RecordAsync(unit).ConfigureAwait(false);
        var resetOutcome = reset is null ? OtpCheck.None : await reset.RecordAsync(unit).ConfigureAwait(false);
        var current = await accounts.Store.FindByMobileAsync(unit, mobile).ConfigureAwait(false);
        var stillValid = way switch
        {
            SignInWay.Code => outcome == OtpCheck.Match,
            SignInWay.Reset => resetOutcome == OtpCheck.Match && current is not null && current.Id == account!.Id,
            SignInWay.Remembered => current is not null && current.Id == account!.Id
                && rememberedHash == await accounts.Store.RememberedHashAsync(unit, current.Id, deviceId).ConfigureAwait(false),
            SignInWay.Pin => current is not null && current.Id == account!.Id && current.PinHash == account.PinHash,
            _ => false,
        };
        if (current is { IsActive: false })
        {
            return RequestResult.Fail(AccountMessages.Inactive);
        }
        if (!stillValid)
        {
            // The wrong attempt was counted when it was reserved; the unit keeps what became of the code.
            await unit.CommitAsync().ConfigureAwait(false);
            return RequestResult.Fail(
                heldOff ? AccountMessages.HeldOff
                : code.Check is OtpCheck.Expired or OtpCheck.TooManyTries ? OtpService.Message(code.Check)
                : current is null ? AccountMessages.WrongOtp
                : AccountMessages.WrongSecret);
        }

        if (way == SignInWay.Code)
        {
            if (current is null)
            {
                current = await accounts.Store.CreateAsync(unit, mobile, mobileVerified: true, DefaultUserName(mobile), referredBy: "",
                    pinHash: null, accounts.Options.WelcomeCoins).ConfigureAwait(false);
            }
            else if (!current.IsMobileVerified)
            {
                await accounts.Store.SetVerifiedMobileAsync(unit, current.Id, mobile).ConfigureAwait(false);
            }
            await accounts.Store.RememberAsync(unit, current.Id, deviceId, newHash!).ConfigureAwait(false);
        }
        else if (way == SignInWay.Reset)
        {
            // The reset code is entered: only now does it become the PIN.
            await accounts.Store.SetPinHashAsync(unit, current!.Id, newHash!).ConfigureAwait(false);
            await accounts.Store.ForgetAsync(unit, current.Id, deviceId).ConfigureAwait(false);
        }
        else if (way == SignInWay.Pin)
        {
            // The device now signs in with the PIN; the code it remembered has served its turn.
            await accounts.Store.ForgetAsync(unit, current!.Id, deviceId).ConfigureAwait(false);
        }
        await accounts.Store.ClearFailedSignInsAsync(unit, current!.Id).ConfigureAwait(false);
        await accounts.Store.SaveDeviceTokenAsync(unit, current.Id, deviceId, Limit(request.DeviceToken)).ConfigureAwait(false);
        var fresh = (await accounts.Store.FindByIdAsync(unit, current.UserId).ConfigureAwait(false))!;
        await unit.CommitAsync().ConfigureAwait(false);
        return accounts.CompleteSignIn(context, fresh, deviceId, AccountMessages.SignedIn);
    }

    private enum SignInWay
    {
        None = 0,
        Code,
        Reset,
        Remembered,
        Pin,
    }

    internal static string DefaultUserName(string mobile) => "Player" + mobile[^4..];

    internal static string? Limit(string? token) => token is { Length: > 4096 } ? null : token?.Trim();
}

/// <summary>"registeruser": a new account for a mobile number, proved by the registration code; or, with an empty
/// number and a Google account id, a Google sign-in proved by its ID token (<see cref="GoogleSignIn"/>).</summary>
public sealed class RegisterUserHandler(AccountService accounts, GoogleSignIn google, Wallet.Cashier cashier) : IRequestHandler
{
    public string Name => RPC.REGISTER_USER;
    public RequestAccess Access => RequestAccess.Anonymous;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetData<RegisterReqModel>(out var request) || request is null || string.IsNullOrWhiteSpace(request.DeviceId) || request.DeviceId.Length > LoginUserHandler.MaxDeviceIdLength)
        {
            return RequestResult.Fail(AccountMessages.InvalidRequest);
        }
        if (accounts.Admit(context) is { } busy)
        {
            return busy;
        }
        if (string.IsNullOrWhiteSpace(request.MobNo))
        {
            return string.IsNullOrWhiteSpace(request.LoginId)
                ? RequestResult.Fail(AccountMessages.InvalidMobile)
                : await google.RegisterAsync(context, request, request.DeviceId.Trim()).ConfigureAwait(false);
        }
        if (!AccountService.TryMobile(request.MobNo, out var mobile))
        {
            return RequestResult.Fail(AccountMessages.InvalidMobile);
        }
        var deviceId = request.DeviceId.Trim();
        var pin = request.PIN?.Trim() ?? "";
        // Hashing before the write unit opens: it holds the database's write lock.
        var code = await accounts.Otp.AttemptAsync(accounts.Database, mobile, OtpPurpose.Register, request.Otp?.Trim()).ConfigureAwait(false);
        var pinHash = pin.Length > 0 && accounts.IsValidPin(pin) && code.Check == OtpCheck.Match ? accounts.Hasher.Hash(pin) : null;
        await using var unit = await accounts.Database.BeginAsync(context.Cancellation).ConfigureAwait(false);
        if (await accounts.Store.FindByMobileAsync(unit, mobile).ConfigureAwait(false) is not null)
        {
            return RequestResult.Fail(AccountMessages.AlreadyRegistered);
        }
        if (await RegistrationCheck.CheckAsync(accounts, unit, request.UName, request.PIN, request.ReferralCode).ConfigureAwait(false) is { } refusal)
        {
            return RequestResult.Fail(refusal);
        }
        var outcome = await code.RecordAsync(unit).ConfigureAwait(false);
        if (outcome != OtpCheck.Match)
        {
            await unit.CommitAsync().ConfigureAwait(false);
            return RequestResult.Fail(OtpService.Message(outcome));
        }
        var referralCode = request.ReferralCode?.Trim() ?? "";
        var referrer = referralCode.Length == 0 ? null : await accounts.Store.FindByReferralCodeAsync(unit, referralCode).ConfigureAwait(false);
        var account = await accounts.Store.CreateAsync(unit, mobile, mobileVerified: true, request.UName!.Trim(), referrer?.ReferralCode ?? "",
            pinHash, accounts.Options.WelcomeCoins).ConfigureAwait(false);
        if (referrer is not null)
        {
            await cashier.CreditReferralAsync(unit, referrer.Id, account.Id).ConfigureAwait(false);
        }
        await accounts.Store.SaveDeviceTokenAsync(unit, account.Id, deviceId, LoginUserHandler.Limit(request.DeviceToken)).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return accounts.CompleteSignIn(context, account, deviceId, AccountMessages.Registered);
    }
}
