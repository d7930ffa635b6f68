/*
 * Reads and writes users and the tables around them with parameterised SQL. Each data method works
 * in the unit of work it is handed and never commits, so the caller decides which steps succeed or
 * fail together. The account lookups share FindAsync, which reads the columns listed by Account,
 * and CreateAsync uses the same path to return what it stored. Raw device ids are hashed on the
 * way into every statement that uses them, so callers pass them unhashed. Times come from the
 * injected clock and are written through Stamp.
 */
using System.Globalization;
using System.Security.Cryptography;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Ludo.Server.Wallet;

namespace Ludo.Server.Accounts;

/// <summary>The SQLite account store: reads and writes account rows inside a caller's unit of work. Parameters
/// only. Device ids are stored as keyed hashes (<see cref="DeviceIds"/>).</summary>
public sealed class AccountStore(TimeProvider time, IWalletStore wallet, DeviceIds devices) : IAccountStore
{
    /// <summary>The idempotency kind of an account's welcome coins; the reference is the account id.</summary>
    public const string WelcomeKind = "welcome";

    /// <summary>
    /// Has 32 characters and leaves out I, O, 0 and 1, which are easily misread. Keep it in upper
    /// case: FindByReferralCodeAsync turns its input into upper case, so a code with small letters
    /// could not be found.
    /// </summary>
    private const string ReferralAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public string Now() => Stamp(time.GetUtcNow());

    /// <summary>
    /// Converts to UTC first, so 14:30 at +05:30 is written as 09:00 with a Z. The round-trip
    /// format has a fixed width, which makes comparing two stamps as text the same as comparing the
    /// times; the sign-in window depends on this.
    /// </summary>
    public static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// NumberStyles.None accepts digits alone, so null, an empty text, "-5", "+5" and " 5" give
    /// null without a query.
    /// </summary>
    public Task<Account?> FindByIdAsync(UnitOfWork unit, string? userId) =>
        long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? FindAsync(unit, "id = $v", id)
            : Task.FromResult<Account?>(null);

    /// <summary>
    /// Compares the text exactly, so pass the canonical form from AccountService.TryMobile; a
    /// number with "+" or leading zeros would not match.
    /// </summary>
    public Task<Account?> FindByMobileAsync(UnitOfWork unit, string mobile) => FindAsync(unit, "mobile = $v", mobile);

    /// <summary>The account of an external sign-in (the Google account id).</summary>
    public Task<Account?> FindByLoginIdAsync(UnitOfWork unit, string loginId) => FindAsync(unit, "login_id = $v", loginId);

    public Task<Account?> FindByReferralCodeAsync(UnitOfWork unit, string code) =>
        FindAsync(unit, "referral_code = $v", code.ToUpperInvariant());

    /// <summary>
    /// The condition becomes part of the SQL text, so it must be a constant from this class, and
    /// outside input belongs in value. One row is read at most, which is enough because each column
    /// searched by is unique.
    /// </summary>
    private static async Task<Account?> FindAsync(UnitOfWork unit, string where, object value)
    {
        await using var command = unit.Command($"SELECT {Account.Columns} FROM users WHERE {where};", ("$v", value));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? Account.Read(reader) : null;
    }

    /// <summary>A new account with a fresh referral code; its welcome coins are its first ledger entry.</summary>
    public async Task<Account> CreateAsync(UnitOfWork unit, string? mobile, bool mobileVerified, string uname, string referredBy,
        string? pinHash, decimal welcomeCoins, string? loginId = null, string? email = null)
    {
        var now = Now();
        // Converted to minor units, with a negative amount treated as 0, which skips the booking
        // below.
        var welcome = Math.Max(0, CoinAmount.ToMinor(welcomeCoins));
        // Draws codes until one is free. Attempts 0 to 20 may each hit a taken code and go on; a
        // taken code at attempt 21, the 22nd in a row, throws instead of looping forever.
        for (var attempt = 0; ; attempt++)
        {
            var code = NewReferralCode();
            if (await FindByReferralCodeAsync(unit, code).ConfigureAwait(false) is not null)
            {
                if (attempt > 20)
                {
                    throw new InvalidOperationException("No free referral code.");
                }
                continue;
            }
            // RETURNING gives the new id from the insert itself. Columns not named here take their
            // defaults, and a mobile or login_id that another account holds breaks a unique
            // constraint and throws.
            var id = (long)(await unit.ScalarAsync("""
                INSERT INTO users (mobile, is_mobile_verified, login_id, email, uname, referral_code, referred_by, pin_hash, created_at)
                VALUES ($mobile, $verified, $login, $email, $uname, $code, $referredBy, $pin, $now)
                RETURNING id;
                """,
                ("$mobile", mobile), ("$login", loginId), ("$email", email), ("$verified", mobileVerified ? 1 : 0), ("$uname", uname), ("$code", code),
                ("$referredBy", referredBy), ("$pin", pinHash), ("$now", now)).ConfigureAwait(false))!;
            if (welcome > 0)
            {
                // The kind together with the account id identifies this booking, so each account
                // has one welcome reference of its own.
                var booked = await wallet.ApplyAsync(unit, new WalletOperation(WelcomeKind, id.ToString(CultureInfo.InvariantCulture),
                    [new WalletEntry(id, CoinBucket.Bonus, welcome)])).ConfigureAwait(false);
                // Any other outcome throws, so the caller does not get an account whose welcome
                // coins are missing and can drop the whole unit.
                if (booked.Outcome != WalletOutcome.Applied)
                {
                    throw new InvalidOperationException($"The welcome coins of account {id} were not booked: {booked.Outcome}.");
                }
            }
            // Read back instead of built from the arguments, so the result holds the column
            // defaults and a wallet total that includes the welcome coins.
            return (await FindAsync(unit, "id = $v", id).ConfigureAwait(false))!;
        }
    }

    public Task SetPinHashAsync(UnitOfWork unit, long userId, string pinHash) =>
        unit.ExecuteAsync("UPDATE users SET pin_hash = $pin WHERE id = $id;", ("$pin", pinHash), ("$id", userId));

    /// <summary>
    /// Null when nothing is remembered for this user on this device.
    /// </summary>
    public async Task<string?> RememberedHashAsync(UnitOfWork unit, long userId, string deviceId) =>
        (string?)await unit.ScalarAsync("SELECT secret_hash FROM remembered_sign_ins WHERE user_id = $id AND device_id = $device;",
            ("$id", userId), ("$device", devices.Hash(deviceId))).ConfigureAwait(false);

    /// <summary>
    /// The key is user and device, so a new secret replaces the device's earlier one and leaves the
    /// user's other devices alone.
    /// </summary>
    public Task RememberAsync(UnitOfWork unit, long userId, string deviceId, string secretHash) =>
        unit.ExecuteAsync("""
            INSERT INTO remembered_sign_ins (user_id, device_id, secret_hash, created_at) VALUES ($id, $device, $hash, $now)
            ON CONFLICT(user_id, device_id) DO UPDATE SET secret_hash = excluded.secret_hash, created_at = excluded.created_at;
            """, ("$id", userId), ("$device", devices.Hash(deviceId)), ("$hash", secretHash), ("$now", Now()));

    public Task ForgetAsync(UnitOfWork unit, long userId, string deviceId) =>
        unit.ExecuteAsync("DELETE FROM remembered_sign_ins WHERE user_id = $id AND device_id = $device;", ("$id", userId), ("$device", devices.Hash(deviceId)));

    /// <summary>Counts one sign-in attempt before its secret is checked; false (nothing counted) while the account
    /// is held off. One statement, so parallel attempts can never check more secrets than the limit.</summary>
    public async Task<bool> TryReserveSignInAttemptAsync(UnitOfWork unit, long userId, int maxFailures, TimeSpan window)
    {
        // One clock reading serves both the window start and the new stamp, so the two cannot
        // drift apart.
        var now = time.GetUtcNow();
        var windowStart = Stamp(now - window);
        // The stamp marks the first attempt of a window, not the latest. With a limit of 5 and 600
        // seconds, attempts one to five store counts 1 to 5, and the sixth matches no row, so the
        // result is false. Once the stamp is 600 seconds old, the next attempt starts again at 1.
        // Both CASE expressions see the values from before the update. An unknown id also gives
        // false.
        return await unit.ExecuteAsync("""
            UPDATE users SET
                failed_sign_ins = CASE WHEN failed_since IS NULL OR failed_since <= $start THEN 1 ELSE failed_sign_ins + 1 END,
                failed_since = CASE WHEN failed_since IS NULL OR failed_since <= $start THEN $now ELSE failed_since END
            WHERE id = $id AND NOT (failed_sign_ins >= $max AND failed_since IS NOT NULL AND failed_since > $start);
            """, ("$start", windowStart), ("$now", Stamp(now)), ("$max", maxFailures), ("$id", userId)).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Attempts are counted before the secret is checked, so good ones count too; without this
    /// reset they would add up to a hold-off.
    /// </summary>
    public Task ClearFailedSignInsAsync(UnitOfWork unit, long userId) =>
        unit.ExecuteAsync("UPDATE users SET failed_sign_ins = 0, failed_since = NULL WHERE id = $id;", ("$id", userId));

    /// <summary>
    /// Keeps one row per user and device. A null token is stored as it is and overwrites the
    /// earlier one.
    /// </summary>
    public Task SaveDeviceTokenAsync(UnitOfWork unit, long userId, string deviceId, string? token) =>
        unit.ExecuteAsync("""
            INSERT INTO devices (user_id, device_id, device_token, updated_at) VALUES ($id, $device, $token, $now)
            ON CONFLICT(user_id, device_id) DO UPDATE SET device_token = excluded.device_token, updated_at = excluded.updated_at;
            """, ("$id", userId), ("$device", devices.Hash(deviceId)), ("$token", token), ("$now", Now()));

    /// <summary>
    /// Writes all nine columns, so the change must carry the current value of every field that
    /// stays the same. A null Mobile clears the number.
    /// </summary>
    public Task UpdateProfileAsync(UnitOfWork unit, long userId, ProfileChange change) =>
        unit.ExecuteAsync("""
            UPDATE users SET uname = $uname, name = $name, country_id = $country, state_id = $state, ppic = $ppic,
                referred_by = $referredBy, mobile = $mobile, is_mobile_verified = $verified, is_profile_lock = $lock
            WHERE id = $id;
            """,
            ("$uname", change.UName), ("$name", change.Name), ("$country", change.CountryId), ("$state", change.StateId),
            ("$ppic", change.PPic), ("$referredBy", change.ReferredBy), ("$mobile", change.Mobile),
            ("$verified", change.IsMobileVerified ? 1 : 0), ("$lock", change.IsProfileLock ? 1 : 0), ("$id", userId));

    public Task SetVerifiedMobileAsync(UnitOfWork unit, long userId, string mobile) =>
        unit.ExecuteAsync("UPDATE users SET mobile = $mobile, is_mobile_verified = 1 WHERE id = $id;", ("$mobile", mobile), ("$id", userId));

    public async Task<List<StateModel>> StatesAsync(UnitOfWork unit)
    {
        await using var command = unit.Command("SELECT id, name, short_name, flag_name FROM states ORDER BY name;");
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var states = new List<StateModel>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            states.Add(new StateModel { Id = reader.GetString(0), Name = reader.GetString(1), ShortName = reader.GetString(2), FlagName = reader.GetString(3) });
        }
        return states;
    }

    /// <summary>
    /// The query yields 1 or no row at all, and no row comes back as null.
    /// </summary>
    public async Task<bool> StateExistsAsync(UnitOfWork unit, string stateId) =>
        await unit.ScalarAsync("SELECT 1 FROM states WHERE id = $id;", ("$id", stateId)).ConfigureAwait(false) is not null;

    /// <summary>
    /// Six characters out of 32 allow 1,073,741,824 codes. Uniqueness is not checked here;
    /// CreateAsync does that.
    /// </summary>
    private static string NewReferralCode() =>
        string.Create(6, 0, (span, _) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                // The upper bound is exclusive, so the index runs from 0 to 31, with each
                // character equally likely.
                span[i] = ReferralAlphabet[RandomNumberGenerator.GetInt32(ReferralAlphabet.Length)];
            }
        });
}

/// <summary>The editable fields of a profile after an accepted edit.</summary>
public sealed record ProfileChange(string UName, string Name, string CountryId, string StateId, string PPic, string ReferredBy,
    string? Mobile, bool IsMobileVerified, bool IsProfileLock);
