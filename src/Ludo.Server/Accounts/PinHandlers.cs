using Ludo.Protocol;
using Ludo.Server.Requests;

namespace Ludo.Server.Accounts;

/// <summary>
/// "retrievepin": the server keeps only a hash, so it cannot tell anyone the PIN, and a request from anyone must not
/// change it. It texts a reset code to the registered number instead; the code signs in once as the PIN and then
/// becomes the PIN, and the current PIN keeps working until then. The answer keeps its record (an empty
/// <c>Pin</c>) and is the same whether or not the number has an account, so it tells nobody who plays here.
/// </summary>
public sealed class RetrievePinHandler(AccountService accounts) : IRequestHandler
{
    public string Name => RPC.RETRIEVE_PIN;
    public RequestAccess Access => RequestAccess.Anonymous;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetData<RetrievePinReqModel>(out var request) || request is null)
        {
            return RequestResult.Fail(AccountMessages.InvalidRequest);
        }
        if (!AccountService.TryMobile(request.MobNo, out var mobile))
        {
            return RequestResult.Fail(AccountMessages.InvalidMobile);
        }
        if (accounts.Admit(context) is { } busy)
        {
            return busy;
        }
        Account? account;
        await using (var read = await accounts.Database.BeginReadAsync().ConfigureAwait(false))
        {
            account = await accounts.Store.FindByMobileAsync(read, mobile).ConfigureAwait(false);
        }
        var lifetime = TimeSpan.FromSeconds(accounts.Options.ResetCodeLifetimeSeconds);
        var minutes = Math.Max(1, accounts.Options.ResetCodeLifetimeSeconds / 60);
        SendRefusal sent;
        if (account is { IsActive: true })
        {
            sent = await accounts.Otp.SendCodeAsync(accounts.Database, mobile, OtpPurpose.Reset, accounts.Options.ResetPinDigits, lifetime,
                code => $"Your {accounts.Brand} PIN reset code is {code}. Sign in with it as your PIN within {minutes} minutes and it becomes your PIN. " +
                    "Your current PIN keeps working until then. If you did not ask for this, ignore this message.",
                context.Cancellation).ConfigureAwait(false);
        }
        else
        {
            // The same allowance and the same hashing for a number without an account: answer and timing tell nothing.
            (sent, _) = await accounts.Otp.TryReserveSendAsync(accounts.Database, mobile).ConfigureAwait(false);
            if (sent == SendRefusal.None)
            {
                _ = accounts.Otp.Prepare(accounts.Options.ResetPinDigits);
            }
        }
        return sent == SendRefusal.None
            ? RequestResult.Ok(new RetrievePinResModel { Pin = "" }, AccountMessages.PinSent)
            : RequestResult.Fail(OtpService.Message(sent));
    }
}

/// <summary>"pinchange": a new PIN, proved by the current PIN or, for an account that signed in by code and has
/// none, by this device's remembered secret. The answer returns the new PIN so the game can update its saved
/// sign-in; the server stores only its hash.</summary>
public sealed class PinChangeHandler(AccountService accounts) : IRequestHandler
{
    public string Name => RPC.PIN_CHANGE;
    public RequestAccess Access => RequestAccess.User;

    public async Task<RequestResult> HandleAsync(RequestContext context)
    {
        if (!context.TryGetData<ChangePinReqModel>(out var request) || request is null)
        {
            return RequestResult.Fail(AccountMessages.InvalidRequest);
        }
        var current = request.CurrentPin?.Trim() ?? "";
        var next = request.NewPin?.Trim() ?? "";
        if (!accounts.IsValidPin(next))
        {
            return RequestResult.Fail(AccountMessages.InvalidPin(accounts.Options));
        }
        var device = context.DeviceId ?? "";
        if (accounts.Admit(context) is { } busy)
        {
            return busy;
        }

        // Read, then hash with no lock held, then write, checking the secrets did not change meanwhile.
        Account? account;
        string? remembered = null;
        await using (var read = await accounts.Database.BeginReadAsync().ConfigureAwait(false))
        {
            account = await accounts.CallerAsync(read, context).ConfigureAwait(false);
            if (account is not null)
            {
                remembered = await accounts.Store.RememberedHashAsync(read, account.Id, device).ConfigureAwait(false);
            }
        }
        if (account is null)
        {
            return RequestResult.Fail(AccountMessages.NotFound);
        }
        // Counted before the check, so parallel guesses never check more than the limit.
        if (!await accounts.TryReserveAttemptAsync(account.Id, context.Cancellation).ConfigureAwait(false))
        {
            return RequestResult.Fail(AccountMessages.HeldOff);
        }
        var proved = SecretHasher.Verify(current, account.PinHash) || SecretHasher.Verify(current, remembered);
        if (!proved)
        {
            return RequestResult.Fail(AccountMessages.WrongCurrentPin);
        }
        var nextHash = accounts.Hasher.Hash(next);

        await using var unit = await accounts.Database.BeginAsync(context.Cancellation).ConfigureAwait(false);
        var now = await accounts.CallerAsync(unit, context).ConfigureAwait(false);
        if (now is null || now.PinHash != account.PinHash
            || remembered != await accounts.Store.RememberedHashAsync(unit, account.Id, device).ConfigureAwait(false))
        {
            // The secrets changed while this one was checked: what was proved no longer holds.
            return RequestResult.Fail(AccountMessages.WrongCurrentPin);
        }
        await accounts.Store.SetPinHashAsync(unit, account.Id, nextHash!).ConfigureAwait(false);
        // The game now saves the PIN as this device's sign-in, so the remembered code has served its turn.
        await accounts.Store.ForgetAsync(unit, account.Id, device).ConfigureAwait(false);
        await accounts.Store.ClearFailedSignInsAsync(unit, account.Id).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return RequestResult.Ok(new ChangePinResModel { Pin = next, MobNo = account.Mobile, UserId = account.UserId }, AccountMessages.PinChanged);
    }
}
