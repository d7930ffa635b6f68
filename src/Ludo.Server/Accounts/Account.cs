/*
 * Carries one user row from the database to the game client. A query built from Columns yields a
 * row, Read turns it into an Account by column position, and ToProfile maps that account to the
 * record the game receives. Money stays in whole cents here and becomes fractional coins on the
 * way out through ToCoins. Numbers sent as text pass through Text, so the server's culture cannot
 * change their form.
 */
using System.Globalization;
using Ludo.Protocol;
using System.Data.Common;

namespace Ludo.Server.Accounts;

/// <summary>One row of the users table.</summary>
public sealed class Account
{
    public long Id { get; init; }
    /// <summary>
    /// Plain decimal digits, the form AccountStore.FindByIdAsync parses back into the id.
    /// </summary>
    public string UserId => Id.ToString(CultureInfo.InvariantCulture);
    public string? Mobile { get; init; }
    public bool IsMobileVerified { get; init; }
    public string? LoginId { get; init; }
    public string? Email { get; init; }
    public string UName { get; init; } = "";
    public string Name { get; init; } = "";
    public string PPic { get; init; } = "";
    public string ReferralCode { get; init; } = "";
    public string ReferredBy { get; init; } = "";
    public string CountryId { get; init; } = "0";
    /// <summary>
    /// Seeded states are numbered from "1", so the default "0" matches none of them.
    /// </summary>
    public string StateId { get; init; } = "0";
    public bool IsProfileLock { get; init; }
    public string? PinHash { get; init; }
    /// <summary>The wallet's total over all buckets, read with the row.</summary>
    public long CoinsCents { get; init; }
    public long EarningsCents { get; init; }
    public long GamesPlayed { get; init; }
    public long GamesWon { get; init; }
    public long TwoPlayerWins { get; init; }
    public long FourPlayerWins { get; init; }
    public long PrivateWins { get; init; }
    public bool IsFun { get; init; }
    public bool IsKyc { get; init; }
    public bool IsActive { get; init; }
    public bool IsClaimedBonus { get; init; }
    /// <summary>
    /// Belongs with FailedSince: a lapsed window leaves the old count in the row until the next
    /// attempt, so the number alone does not show that the account is held off.
    /// </summary>
    public int FailedSignIns { get; init; }
    public DateTimeOffset? FailedSince { get; init; }

    /// <summary>
    /// Read takes these by position, 0 for id to 26 for failed_since, so a column added or moved
    /// here shifts the indexes there. The subquery names users.id, which ties the list to a query
    /// on users without an alias. COALESCE turns the empty sum of an account with no balance rows
    /// into 0.
    /// </summary>
    public const string Columns = """
        id, mobile, is_mobile_verified, login_id, email, uname, name, ppic, referral_code, referred_by, country_id,
        state_id, is_profile_lock, pin_hash,
        (SELECT COALESCE(SUM(b.amount_minor), 0) FROM wallet_balances b WHERE b.user_id = users.id), earnings_cents, games_played, games_won, two_p_wins,
        four_p_wins, private_wins, is_fun, is_kyc, is_active, is_claimed_bonus, failed_sign_ins, failed_since
        """;

    /// <summary>
    /// Needs a reader already standing on a row. Flags are stored as integers and count as true
    /// when not 0. Nullable columns are tested with IsDBNull first, because GetString cannot return
    /// a database null.
    /// </summary>
    internal static Account Read(DbDataReader r) => new()
    {
        Id = r.GetInt64(0),
        Mobile = r.IsDBNull(1) ? null : r.GetString(1),
        IsMobileVerified = r.GetInt64(2) != 0,
        LoginId = r.IsDBNull(3) ? null : r.GetString(3),
        Email = r.IsDBNull(4) ? null : r.GetString(4),
        UName = r.GetString(5),
        Name = r.GetString(6),
        PPic = r.GetString(7),
        ReferralCode = r.GetString(8),
        ReferredBy = r.GetString(9),
        CountryId = r.GetString(10),
        StateId = r.GetString(11),
        IsProfileLock = r.GetInt64(12) != 0,
        PinHash = r.IsDBNull(13) ? null : r.GetString(13),
        CoinsCents = r.GetInt64(14),
        EarningsCents = r.GetInt64(15),
        GamesPlayed = r.GetInt64(16),
        GamesWon = r.GetInt64(17),
        TwoPlayerWins = r.GetInt64(18),
        FourPlayerWins = r.GetInt64(19),
        PrivateWins = r.GetInt64(20),
        IsFun = r.GetInt64(21) != 0,
        IsKyc = r.GetInt64(22) != 0,
        IsActive = r.GetInt64(23) != 0,
        IsClaimedBonus = r.GetInt64(24) != 0,
        FailedSignIns = (int)r.GetInt64(25),
        FailedSince = r.IsDBNull(26) ? null : DateTimeOffset.Parse(r.GetString(26), CultureInfo.InvariantCulture),
    };

    public static double ToCoins(long cents) => cents / 100.0;

    /// <summary>
    /// Half a cent rounds away from zero: 0.125 coins is 12.5 cents and becomes 13, and -0.125
    /// becomes -13. A bare cast would cut the fraction off.
    /// </summary>
    public static long ToCents(double coins) => (long)Math.Round(coins * 100, MidpointRounding.AwayFromZero);

    /// <summary>The profile record the game stores. Never carries the PIN: the server keeps only its hash.</summary>
    public UserProfileModel ToProfile(string? signInGuid, bool isFun) => new()
    {
        IsFun = isFun,
        Guid = signInGuid,
        LoginId = LoginId,
        Pin = null,
        PPic = PPic,
        UName = UName,
        UserId = UserId,
        Name = Name,
        MobNo = Mobile,
        Email = Email,
        ReferredBy = ReferredBy,
        IsProfileLock = IsProfileLock,
        CountryId = CountryId,
        StateId = StateId,
        Earnings = Text(ToCoins(EarningsCents)),
        Coins = ToCoins(CoinsCents),
        GWon = Text(GamesWon),
        WinR = Text(GamesPlayed == 0 ? 0 : Math.Round(GamesWon * 100.0 / GamesPlayed)),
        TwoPWin = Text(TwoPlayerWins),
        FourPWin = Text(FourPlayerWins),
        PvtTblWin = Text(PrivateWins),
        IsKYC = IsKyc,
        userType = UserType.Registered,
        RefferCode = ReferralCode,
        IsActive = IsActive,
        IsClaimedBonus = IsClaimedBonus,
    };

    /// <summary>
    /// Gives at most two decimals and no trailing zeros: 12.50 becomes "12.5" and 0 becomes "0".
    /// The win rate arrives already rounded, so 1 win in 3 games is sent as "33".
    /// </summary>
    private static string Text(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
