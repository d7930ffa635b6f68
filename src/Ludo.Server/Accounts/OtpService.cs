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

    /// <summary>Verification of a number for one account only.</summary>
    public static string Verify(string userId) => "verify:" + userId;
}

/// <summary>
/// One-time passwords: random codes kept only as salted hashes, with a lifetime, a try limit and a per-number send
/// limit shared by every text message the accounts send. Codes go out through the SMS sender and never into a log.
/// </summary>
public sealed class OtpService(ISmsSender sms, TimeProvider time, IOptions<AccountOptions> options, ILogger<OtpService> log)
{
    private AccountOptions Options => options.Value;

    /// <summary>Takes one send of the number's allowance; false when the allowance is used up.</summary>
    public async Task<bool> TryReserveSendAsync(UnitOfWork unit, string mobile)
    {
        var now = time.GetUtcNow();
        var since = AccountStore.Stamp(now - TimeSpan.FromSeconds(Options.SendWindowSeconds));
        var sent = (long)(await unit.ScalarAsync("SELECT COUNT(*) FROM sms_sends WHERE mobile = $m AND sent_at > $since;",
            ("$m", mobile), ("$since", since)).ConfigureAwait(false) ?? 0L);
        if (sent >= Options.MaxSendsPerWindow)
        {
            log.LogInformation("OtpService:::SendLimit::{Mobile}", Mask(mobile));
            return false;
        }
        await unit.ExecuteAsync("DELETE FROM sms_sends WHERE sent_at <= $since;", ("$since", since)).ConfigureAwait(false);
        await unit.ExecuteAsync("INSERT INTO sms_sends (mobile, sent_at) VALUES ($m, $at);", ("$m", mobile), ("$at", AccountStore.Stamp(now))).ConfigureAwait(false);
        return true;
    }

    /// <summary>Makes a new code for the number and purpose (replacing a pending one) and texts it. False when the
    /// send limit is reached; nothing is sent then. The caller commits the unit.</summary>
    public async Task<bool> SendAsync(UnitOfWork unit, string mobile, string purpose, int digits, string brand, CancellationToken cancellation)
    {
        if (!await TryReserveSendAsync(unit, mobile).ConfigureAwait(false))
        {
            return false;
        }
        var code = SecretHasher.NewCode(digits);
        var expires = time.GetUtcNow() + TimeSpan.FromSeconds(Options.OtpLifetimeSeconds);
        await unit.ExecuteAsync("""
            INSERT INTO otp_codes (mobile, purpose, code_hash, expires_at, tries) VALUES ($m, $p, $hash, $expires, 0)
            ON CONFLICT(mobile, purpose) DO UPDATE SET code_hash = excluded.code_hash, expires_at = excluded.expires_at, tries = 0;
            """, ("$m", mobile), ("$p", purpose), ("$hash", SecretHasher.Hash(code)), ("$expires", AccountStore.Stamp(expires))).ConfigureAwait(false);
        var minutes = Math.Max(1, Options.OtpLifetimeSeconds / 60);
        await sms.SendAsync(mobile, $"{code} is your {brand} one-time password. It is valid for {minutes} minutes. Do not share it with anyone.", cancellation).ConfigureAwait(false);
        log.LogInformation("OtpService:::Sent::{Mobile}::{Purpose}", Mask(mobile), purpose.Split(':')[0]);
        return true;
    }

    /// <summary>Checks an entered code. A match uses the code up; a wrong entry counts a try. The caller commits.</summary>
    public async Task<OtpCheck> CheckAsync(UnitOfWork unit, string mobile, string purpose, string? entered)
    {
        await using var command = unit.Command("SELECT code_hash, expires_at, tries FROM otp_codes WHERE mobile = $m AND purpose = $p;",
            ("$m", mobile), ("$p", purpose));
        string hash;
        DateTimeOffset expires;
        long tries;
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await reader.ReadAsync().ConfigureAwait(false))
            {
                return OtpCheck.None;
            }
            hash = reader.GetString(0);
            expires = DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture);
            tries = reader.GetInt64(2);
        }
        if (tries >= Options.OtpMaxTries)
        {
            return OtpCheck.TooManyTries;
        }
        if (time.GetUtcNow() >= expires)
        {
            return OtpCheck.Expired;
        }
        if (SecretHasher.Verify(entered, hash))
        {
            await unit.ExecuteAsync("DELETE FROM otp_codes WHERE mobile = $m AND purpose = $p;", ("$m", mobile), ("$p", purpose)).ConfigureAwait(false);
            return OtpCheck.Match;
        }
        await unit.ExecuteAsync("UPDATE otp_codes SET tries = tries + 1 WHERE mobile = $m AND purpose = $p;", ("$m", mobile), ("$p", purpose)).ConfigureAwait(false);
        return OtpCheck.Wrong;
    }

    public static string Message(OtpCheck check) => check switch
    {
        OtpCheck.Expired => AccountMessages.OtpExpired,
        OtpCheck.TooManyTries => AccountMessages.OtpTooManyTries,
        _ => AccountMessages.WrongOtp,
    };

    internal static string Mask(string mobile) => mobile.Length <= 4 ? "****" : new string('*', mobile.Length - 4) + mobile[^4..];
}
