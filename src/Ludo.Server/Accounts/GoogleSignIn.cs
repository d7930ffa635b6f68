/*
 * Signs players in with Google in two ways that share one remembered secret per account and
 * device. RegisterAsync checks an ID token and its nonce, finds or creates the account, stores the
 * hash of a new secret and returns the secret itself in the profile. SignInAsync later accepts
 * that secret in place of a token, under the account's limit on failed attempts. Both commit their
 * database unit first and only then bind the connection through AccountService.CompleteSignIn. The
 * migration's table must exist before RegisterAsync runs, as TakeNonceAsync records used nonces
 * there.
 */
using System.Security.Cryptography;
using Ludo.Protocol;
using Ludo.Server.Identity;
using Ludo.Server.Requests;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Accounts;

/// <summary>
/// Google sign-in. "registeruser" with a Google account id must carry the account's ID token and the nonce the
/// game put into its sign-in request: the token is verified (<see cref="GoogleTokenVerifier"/>), its "sub" must
/// be the account id, and each nonce is taken once. The answer's profile carries a fresh secret for this device in
/// <c>Pin</c>, which the game saves with the account id; "loginuser" with that pair signs in again later. The
/// account id alone, which anyone may learn, never signs anyone in.
/// </summary>
public sealed class GoogleSignIn(AccountService accounts, GoogleTokenVerifier verifier, ILogger<GoogleSignIn> log)
{
    public const int MaxLoginIdLength = 255;
    public const int MinNonceLength = 16;
    public const int MaxNonceLength = 256;
    /// <summary>
    /// Characters drawn from a 62-character alphabet, which gives about 190 bits of randomness.
    /// </summary>
    public const int DeviceSecretLength = 32;

    /// <summary>Schema step of taken nonces (kept until the tokens that could carry them have expired).</summary>
    public static readonly SqlMigration Migration = new(170, "id_token_nonces", """
        CREATE TABLE id_token_nonces (
            nonce      TEXT PRIMARY KEY,
            expires_at TEXT NOT NULL
        );
        CREATE INDEX id_token_nonces_expiry ON id_token_nonces (expires_at);
        """);

    /// <summary>
    /// Must not be shorter than the time the verifier accepts a token; otherwise a nonce could be
    /// swept while its token still passes, and the pair would work twice.
    /// </summary>
    private static readonly TimeSpan NonceLifetime = TimeSpan.FromHours(2);

    public bool IsAvailable => verifier.IsAvailable;

    public async Task<RequestResult> RegisterAsync(RequestContext context, RegisterReqModel request, string deviceId)
    {
        var loginId = request.LoginId?.Trim() ?? "";
        if (!IsAvailable)
        {
            return RequestResult.Fail(AccountMessages.GoogleUnavailable);
        }
        // A null nonce fails the length pattern too, so past this check the token and nonce are
        // both present.
        if (loginId.Length is 0 or > MaxLoginIdLength || string.IsNullOrWhiteSpace(request.IdToken)
            || request.Nonce is not { Length: >= MinNonceLength and <= MaxNonceLength })
        {
            return RequestResult.Fail(AccountMessages.GoogleProofMissing);
        }
        var (account, reason) = await verifier.VerifyAsync(request.IdToken, request.Nonce, context.Cancellation).ConfigureAwait(false);
        // The subject comparison is ordinal and against the trimmed id. The caller gets one
        // message for either failure; the reason goes only to the log.
        if (account is null || account.Subject != loginId)
        {
            log.LogInformation("GoogleSignIn:::Refused::{Reason}", account is null ? reason : "sub is not the LoginId");
            return RequestResult.Fail(AccountMessages.GoogleNotVerified);
        }
        // Made and hashed before the write unit opens, so the slow hash does not lengthen the time
        // the unit is held.
        var secret = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", DeviceSecretLength);
        var secretHash = accounts.Hasher.Hash(secret);

        await using var unit = await accounts.Database.BeginAsync(context.Cancellation).ConfigureAwait(false);
        // The nonce is taken in the same unit as the account changes, so they are committed
        // together.
        if (!await TakeNonceAsync(unit, request.Nonce).ConfigureAwait(false))
        {
            log.LogInformation("GoogleSignIn:::Refused::nonce used before");
            return RequestResult.Fail(AccountMessages.GoogleNotVerified);
        }
        var user = await accounts.Store.FindByLoginIdAsync(unit, loginId).ConfigureAwait(false);
        if (user is { IsActive: false })
        {
            // Commits although the request is refused, so the nonce stays used.
            await unit.CommitAsync().ConfigureAwait(false);
            return RequestResult.Fail(AccountMessages.Inactive);
        }
        // Only an unknown id creates an account, so welcome coins are not given again on a repeat
        // registration. The email is stored only when Google reports it verified, because IsFun
        // compares the stored address with a configured one.
        user ??= await accounts.Store.CreateAsync(unit, mobile: null, mobileVerified: false, UserName(request.UName, account, loginId), referredBy: "",
            pinHash: null, accounts.Options.WelcomeCoins, loginId, account.EmailVerified ? account.Email : null).ConfigureAwait(false);
        await accounts.Store.RememberAsync(unit, user.Id, deviceId, secretHash).ConfigureAwait(false);
        await accounts.Store.ClearFailedSignInsAsync(unit, user.Id).ConfigureAwait(false);
        await accounts.Store.SaveDeviceTokenAsync(unit, user.Id, deviceId, LoginUserHandler.Limit(request.DeviceToken)).ConfigureAwait(false);
        // Read again inside the unit so that the profile is built from the row as it stands after
        // the writes above. Lookup goes by UserId, while the writes take Id; the two are not
        // interchangeable here.
        var fresh = (await accounts.Store.FindByIdAsync(unit, user.UserId).ConfigureAwait(false))!;
        await unit.CommitAsync().ConfigureAwait(false);
        var result = accounts.CompleteSignIn(context, fresh, deviceId, AccountMessages.Registered);
        ((UserProfileModel)result.Data!).Pin = secret;
        return result;
    }

    /// <summary>"loginuser" with a Google account id and the secret this device was given at its Google sign-in.</summary>
    public async Task<RequestResult> SignInAsync(RequestContext context, LoginReqModel request, string deviceId)
    {
        var loginId = request.LoginId?.Trim() ?? "";
        var secret = request.Pin?.Trim() ?? "";
        if (loginId.Length is 0 or > MaxLoginIdLength)
        {
            return RequestResult.Fail(AccountMessages.InvalidRequest);
        }
        Account? account;
        string? rememberedHash = null;
        await using (var read = await accounts.Database.BeginReadAsync().ConfigureAwait(false))
        {
            account = await accounts.Store.FindByLoginIdAsync(read, loginId).ConfigureAwait(false);
            if (account is not null)
            {
                rememberedHash = await accounts.Store.RememberedHashAsync(read, account.Id, deviceId).ConfigureAwait(false);
            }
        }
        if (account is { IsActive: false })
        {
            return RequestResult.Fail(AccountMessages.Inactive);
        }
        // The attempt is counted before the secret is checked, so parallel guesses never check more than the limit.
        var heldOff = account is not null && !await accounts.TryReserveAttemptAsync(account.Id, context.Cancellation).ConfigureAwait(false);
        // A held-off account skips the hash check altogether, so even the right secret is refused
        // until the window allows it.
        var matches = account is not null && !heldOff && SecretHasher.Verify(secret, rememberedHash);

        await using var unit = await accounts.Database.BeginAsync(context.Cancellation).ConfigureAwait(false);
        var current = account is null ? null : await accounts.Store.FindByIdAsync(unit, account.UserId).ConfigureAwait(false);
        // The secret was checked outside any write unit, so the account may have been deactivated
        // or the device given a new secret meanwhile. Comparing the stored hash again makes the
        // earlier match count only if it still applies.
        var stillValid = matches && current is { IsActive: true }
            && rememberedHash == await accounts.Store.RememberedHashAsync(unit, current.Id, deviceId).ConfigureAwait(false);
        if (!stillValid)
        {
            await unit.CommitAsync().ConfigureAwait(false);
            // An unknown account and a wrong secret get the same answer.
            return RequestResult.Fail(current is { IsActive: false } ? AccountMessages.Inactive
                : heldOff ? AccountMessages.HeldOff : AccountMessages.GoogleSignInAgain);
        }
        // Clears the attempt reserved above as well, so successful sign-ins do not add up to the
        // limit.
        await accounts.Store.ClearFailedSignInsAsync(unit, current!.Id).ConfigureAwait(false);
        await accounts.Store.SaveDeviceTokenAsync(unit, current.Id, deviceId, LoginUserHandler.Limit(request.DeviceToken)).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
        return accounts.CompleteSignIn(context, current, deviceId, AccountMessages.SignedIn);
    }

    /// <summary>
    /// Returns true only for the first use of a nonce: the primary key makes a repeat insert do
    /// nothing and report 0 rows. Expired rows are deleted first, so a nonce taken at 10:00 blocks
    /// reuse until 12:00. Expiry is compared as text, so stamps must sort in time order.
    /// </summary>
    private async Task<bool> TakeNonceAsync(UnitOfWork unit, string nonce)
    {
        var now = accounts.Store.Now();
        await unit.ExecuteAsync("DELETE FROM id_token_nonces WHERE expires_at <= $now;", ("$now", now)).ConfigureAwait(false);
        var until = AccountStore.Stamp(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture) + NonceLifetime);
        return await unit.ExecuteAsync("INSERT INTO id_token_nonces (nonce, expires_at) VALUES ($nonce, $until) ON CONFLICT (nonce) DO NOTHING;",
            ("$nonce", nonce), ("$until", until)).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// Prefers the requested name, then the Google name, then the end of the id: "1234567" gives
    /// "Player4567" and "42" gives "Player42". With the default limit of 20, a 25-character name
    /// keeps its first 20.
    /// </summary>
    private string UserName(string? requested, GoogleAccount account, string loginId)
    {
        var name = (string.IsNullOrWhiteSpace(requested) ? account.Name : requested)?.Trim() ?? "";
        if (name.Length == 0)
        {
            return "Player" + loginId[^Math.Min(4, loginId.Length)..];
        }
        var max = accounts.Options.MaxUserNameLength;
        return name.Length <= max ? name : name[..max];
    }
}
