using System.Globalization;
using Ludo.Server.Sms;
using Ludo.Server.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Ludo.Server.Accounts;

/// <summary>What became of an entered one-time password.</summary>
public enum OtpCheck
{
    /// <summary>No code is pending for the number and purpose.</summary>
    None = 0,
    Match,
    Wrong,
    Expired,
    /// <summary>The code was entered wrongly too often and is dead.</summary>
    TooManyTries,
}

/// <summary>Purposes keep a code for one flow from opening another.</summary>
public static class OtpPurpose
{
    public const string Login = "login";
    public const string Register = "register";

    /// <summary>A PIN reset: the code signs in once and becomes the PIN.</summary>
    public const string Reset = "reset";

    /// <summary>Verification of a number for one account only.</summary>
    public static string Verify(string userId) => "verify:" + userId;
}

/// <summary>
/// One-time passwords: random codes kept only as salted hashes, with a lifetime, a try limit and a per-number send
/// limit shared by every text message the accounts send. Codes go out through the SMS sender and never into a log.
/// </summary>
public sealed class OtpService(ISmsSender sms, SecretHasher hasher, TimeProvider time, IOptions<AccountOptions> options, ILogger<OtpService> log)
{
    private AccountOptions Options => options.Value;

    /// <summary>Takes one send of the number's allowance and of the server's whole budget, in its own short write
    /// unit and before anything is hashed; <see cref="SendRefusal.None"/> and the slot's row id when granted.</summary>
    public async Task<(SendRefusal Refusal, long Slot)> TryReserveSendAsync(IDatabase database, string mobile)
    {
        var now = time.GetUtcNow();
        var since = AccountStore.Stamp(now - TimeSpan.FromSeconds(Options.SendWindowSeconds));
        await using var unit = await database.BeginAsync().ConfigureAwait(false);
        // Only the window's rows are kept, so the table (and both counts) stay within the global budget.
        await unit.ExecuteAsync("DELETE FROM sms_sends WHERE sent_at <= $since;", ("$since", since)).ConfigureAwait(false);
        var total = (long)(await unit.ScalarAsync("SELECT COUNT(*) FROM sms_sends;").ConfigureAwait(false) ?? 0L);
        if (total >= Options.MaxSendsPerWindowTotal)
        {
            log.LogWarning("OtpService:::SendBudgetSpent::{Total} texts in {Seconds} s", total, Options.SendWindowSeconds);
            return (SendRefusal.Budget, 0);
        }
        var sent = (long)(await unit.ScalarAsync("SELECT COUNT(*) FROM sms_sends WHERE mobile = $m;", ("$m", mobile)).ConfigureAwait(false) ?? 0L);
        if (sent >= Options.MaxSendsPerWindow)
        {
            log.LogInformation("OtpService:::SendLimit::{Mobile}", Mask(mobile));
            return (SendRefusal.Number, 0);
        }
        var slot = (long)(await unit.ScalarAsync("INSERT INTO sms_sends (mobile, sent_at) VALUES ($m, $at) RETURNING rowid;",
            ("$m", mobile), ("$at", AccountStore.Stamp(now))).ConfigureAwait(false))!;
        await unit.CommitAsync().ConfigureAwait(false);
        return (SendRefusal.None, slot);
    }

    /// <summary>Gives a reserved send back (the text could not go out).</summary>
    public static async Task ReleaseSendAsync(IDatabase database, long slot)
    {
        await using var unit = await database.BeginAsync().ConfigureAwait(false);
        await unit.ExecuteAsync("DELETE FROM sms_sends WHERE rowid = $id;", ("$id", slot)).ConfigureAwait(false);
        await unit.CommitAsync().ConfigureAwait(false);
    }

    /// <summary>A new code and its hash, made with no write unit open: hashing is slow and a unit holds the
    /// database's write lock.</summary>
    public NewCode Prepare(int digits)
    {
        var code = SecretHasher.NewCode(digits);
        return new NewCode(code, hasher.Hash(code));
    }

    /// <summary>Reserves a send (nothing is hashed when it is refused), makes a code, stores it for the number and
    /// purpose (replacing a pending one) and texts it. When the text cannot go out, the code and the send are taken
    /// back and the failure is thrown.</summary>
    public async Task<SendRefusal> SendCodeAsync(IDatabase database, string mobile, string purpose, int digits, TimeSpan lifetime,
        Func<string, string> text, CancellationToken cancellation)
    {
        var (refusal, slot) = await TryReserveSendAsync(database, mobile).ConfigureAwait(false);
        if (refusal != SendRefusal.None)
        {
            return refusal;
        }
        var (code, codeHash) = Prepare(digits);
        try
        {
            var expires = time.GetUtcNow() + lifetime;
            await using (var unit = await database.BeginAsync(cancellation).ConfigureAwait(false))
            {
                await unit.ExecuteAsync("""
                    INSERT INTO otp_codes (mobile, purpose, code_hash, expires_at, tries) VALUES ($m, $p, $hash, $expires, 0)
                    ON CONFLICT(mobile, purpose) DO UPDATE SET code_hash = excluded.code_hash, expires_at = excluded.expires_at, tries = 0;
                    """, ("$m", mobile), ("$p", purpose), ("$hash", codeHash), ("$expires", AccountStore.Stamp(expires))).ConfigureAwait(false);
                await unit.CommitAsync().ConfigureAwait(false);
            }
            // Sent after the commit: a slow gateway must not hold the database's write lock.
            await sms.SendAsync(mobile, text(code), cancellation).ConfigureAwait(false);
        }
        catch
        {
            await using (var undo = await database.BeginAsync(CancellationToken.None).ConfigureAwait(false))
            {
                await undo.ExecuteAsync("DELETE FROM otp_codes WHERE mobile = $m AND purpose = $p AND code_hash = $hash;",
                    ("$m", mobile), ("$p", purpose), ("$hash", codeHash)).ConfigureAwait(false);
                await undo.ExecuteAsync("DELETE FROM sms_sends WHERE rowid = $id;", ("$id", slot)).ConfigureAwait(false);
                await undo.CommitAsync().ConfigureAwait(false);
            }
            throw;
        }
        log.LogInformation("OtpService:::Sent::{Mobile}::{Purpose}", Mask(mobile), purpose.Split(':')[0]);
        return SendRefusal.None;
    }

    /// <summary>A one-time password of <see cref="AccountOptions.OtpLifetimeSeconds"/>.</summary>
    public Task<SendRefusal> SendOtpAsync(IDatabase database, string mobile, string purpose, int digits, string brand, CancellationToken cancellation)
    {
        var minutes = Math.Max(1, Options.OtpLifetimeSeconds / 60);
        return SendCodeAsync(database, mobile, purpose, digits, TimeSpan.FromSeconds(Options.OtpLifetimeSeconds),
            code => $"{code} is your {brand} one-time password. It is valid for {minutes} minutes. Do not share it with anyone.", cancellation);
    }

    public static string Message(SendRefusal refusal) =>
        refusal == SendRefusal.Budget ? AccountMessages.SendBudgetSpent : AccountMessages.TooManySends;

    /// <summary>Checks an entered code: the try is counted first in a short write unit, then the code is hashed
    /// with no unit open, so parallel guesses never check more codes than the try limit. Using the code up on a
    /// match is written later with <see cref="CodeAttempt.RecordAsync"/>.</summary>
    public async Task<CodeAttempt> AttemptAsync(IDatabase database, string mobile, string purpose, string? entered)
    {
        PendingCode? pending;
        await using (var read = await database.BeginReadAsync().ConfigureAwait(false))
        {
            pending = await PeekAsync(read, mobile, purpose).ConfigureAwait(false);
        }
        var check = Precheck(pending);
        if (check != OtpCheck.Wrong)
        {
            return new CodeAttempt(this, pending, check);
        }
        await using (var unit = await database.BeginAsync().ConfigureAwait(false))
        {
            var reserved = await unit.ExecuteAsync(
                "UPDATE otp_codes SET tries = tries + 1 WHERE mobile = $m AND purpose = $p AND code_hash = $hash AND tries < $max;",
                ("$m", mobile), ("$p", purpose), ("$hash", pending!.CodeHash), ("$max", Options.OtpMaxTries)).ConfigureAwait(false) == 1;
            await unit.CommitAsync().ConfigureAwait(false);
            if (!reserved)
            {
                // Tried out by parallel entries, or replaced by a newer code meanwhile.
                return new CodeAttempt(this, pending, OtpCheck.TooManyTries);
            }
        }
        return new CodeAttempt(this, pending, SecretHasher.Verify(entered, pending.CodeHash) ? OtpCheck.Match : OtpCheck.Wrong);
    }

    /// <summary>What can be said of a pending code without hashing: Wrong here means "worth checking".</summary>
    private OtpCheck Precheck(PendingCode? pending) =>
        pending is null ? OtpCheck.None
        : pending.Tries >= Options.OtpMaxTries ? OtpCheck.TooManyTries
        : time.GetUtcNow() >= pending.ExpiresAt ? OtpCheck.Expired
        : OtpCheck.Wrong;

    /// <summary>The pending code of the number and purpose, or null. Reads only.</summary>
    public static async Task<PendingCode?> PeekAsync(UnitOfWork unit, string mobile, string purpose)
    {
        await using var command = unit.Command("SELECT code_hash, expires_at, tries FROM otp_codes WHERE mobile = $m AND purpose = $p;",
            ("$m", mobile), ("$p", purpose));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false)
            ? new PendingCode(mobile, purpose, reader.GetString(0), DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture), reader.GetInt64(2))
            : null;
    }

    /// <summary>Uses up the checked code; false when it was replaced or used meanwhile. Its try was counted when it
    /// was reserved.</summary>
    public async Task<bool> ConsumeAsync(UnitOfWork unit, PendingCode pending) =>
        await unit.ExecuteAsync("DELETE FROM otp_codes WHERE mobile = $m AND purpose = $p AND code_hash = $hash AND tries <= $max;",
            ("$m", pending.Mobile), ("$p", pending.Purpose), ("$hash", pending.CodeHash), ("$max", Options.OtpMaxTries)).ConfigureAwait(false) == 1;

    public static string Message(OtpCheck check) => check switch
    {
        OtpCheck.Expired => AccountMessages.OtpExpired,
        OtpCheck.TooManyTries => AccountMessages.OtpTooManyTries,
        _ => AccountMessages.WrongOtp,
    };

    internal static string Mask(string mobile) => mobile.Length <= 4 ? "****" : new string('*', mobile.Length - 4) + mobile[^4..];
}

/// <summary>An evaluated code entry whose outcome is not written yet.</summary>
public sealed class CodeAttempt(OtpService codes, PendingCode? pending, OtpCheck check)
{
    public OtpCheck Check { get; } = check;

    /// <summary>Uses the code up on a match (a wrong entry was counted before it was checked). Returns the final
    /// outcome: a match whose code went meanwhile (replaced or used) is wrong. The caller commits.</summary>
    public async Task<OtpCheck> RecordAsync(UnitOfWork unit)
    {
        switch (Check)
        {
            case OtpCheck.Match:
                return await codes.ConsumeAsync(unit, pending!).ConfigureAwait(false) ? OtpCheck.Match : OtpCheck.Wrong;
            default:
                return Check;
        }
    }
}

/// <summary>Why a text was not sent.</summary>
public enum SendRefusal
{
    None = 0,
    /// <summary>The number's allowance for the window is used up.</summary>
    Number,
    /// <summary>The server's whole budget of texts for the window is spent.</summary>
    Budget,
}

/// <summary>A code about to be sent, with its hash.</summary>
public readonly record struct NewCode(string Code, string Hash);

/// <summary>A stored code as read, before its outcome is written.</summary>
public sealed record PendingCode(string Mobile, string Purpose, string CodeHash, DateTimeOffset ExpiresAt, long Tries);
