using System.Text.RegularExpressions;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Ludo.Server.Sessions;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Accounts;

/// <summary>What the account handlers share: the database, the store, the codes, the settings and the sign-in
/// step that binds a connection.</summary>
public sealed partial class AccountService(
    IDatabase database,
    IAccountStore store,
    OtpService otp,
    SecretHasher hasher,
    SecretRequestLimiter limiter,
    ISessionService sessions,
    IOptions<AccountOptions> accountOptions,
    IOptions<LudoServerOptions> serverOptions,
    ILogger<AccountService> log)
{
    public IDatabase Database { get; } = database;
    public IAccountStore Store { get; } = store;
    public OtpService Otp { get; } = otp;
    public SecretHasher Hasher { get; } = hasher;
    public AccountOptions Options => accountOptions.Value;
    public LudoServerOptions Server => serverOptions.Value;
    public string Brand => string.IsNullOrWhiteSpace(Server.Contact.BrandName) ? "Ludo" : Server.Contact.BrandName!;
    public TimeSpan Window => TimeSpan.FromSeconds(Options.SendWindowSeconds);

    [GeneratedRegex(@"^\+?[0-9]{7,18}$")]
    private static partial Regex MobilePattern();

    /// <summary>The number in its one canonical form when it looks like a phone number: spaces and hyphens go, and
    /// so do a leading "+" and leading zeros ("+N", "0N", "00N" and "+0N" are all N), leaving 7 to 15 digits. Every
    /// lookup and limit uses this form, so one number cannot get several accounts or send allowances.</summary>
    public static bool TryMobile(string? text, out string mobile)
    {
        mobile = "";
        var trimmed = (text ?? "").Trim().Replace(" ", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal);
        if (!MobilePattern().IsMatch(trimmed))
        {
            return false;
        }
        var digits = trimmed.TrimStart('+').TrimStart('0');
        if (digits.Length is < 7 or > 15)
        {
            return false;
        }
        mobile = digits;
        return true;
    }

    /// <summary>Null when the connection may make one more request that checks or makes a secret; else the refusal.</summary>
    public RequestResult? Admit(RequestContext context) => limiter.TryAdmit(context.ConnectionId) ? null : RequestResult.Fail(AccountMessages.Busy);

    public bool IsValidPin(string pin) => pin.Length >= Options.MinPinLength && pin.Length <= Options.MaxPinLength;

    /// <summary>Fun games only: the account's own flag, or a store review account from the settings.</summary>
    public bool IsFun(Account account) =>
        account.IsFun
        || (account.Mobile is { } mobile && Options.ReviewMobileNumbers.Contains(mobile))
        || (!string.IsNullOrWhiteSpace(Server.PlayStoreGmail) && string.Equals(account.Email, Server.PlayStoreGmail.Trim(), StringComparison.OrdinalIgnoreCase));

    public UserProfileModel Profile(Account account, string? signInGuid) => account.ToProfile(signInGuid, IsFun(account));

    /// <summary>Binds the connection to a new sign-in of the account (older connections get "n_logout") and
    /// answers with the profile carrying the new sign-in identifier.</summary>
    public RequestResult CompleteSignIn(RequestContext context, Account account, string deviceId, string message)
    {
        var signIn = sessions.StartSignIn(context.ConnectionId, account.UserId, deviceId);
        log.LogInformation("AccountService:::SignIn::{UserId}", account.UserId);
        return RequestResult.Ok(Profile(account, signIn.Guid), message);
    }

    /// <summary>Counts a sign-in or PIN-change attempt against the account in its own short write unit, before the
    /// slow secret check; false while wrong secrets hold the account off.</summary>
    public async Task<bool> TryReserveAttemptAsync(long accountId, CancellationToken cancellation)
    {
        await using var unit = await Database.BeginAsync(cancellation).ConfigureAwait(false);
        var reserved = await Store.TryReserveSignInAttemptAsync(unit, accountId, Options.MaxFailedSignIns, Window).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return reserved;
    }

    /// <summary>The caller's account row; the router has already checked the binding.</summary>
    public Task<Account?> CallerAsync(UnitOfWork unit, RequestContext context) => Store.FindByIdAsync(unit, context.UserId);
}
