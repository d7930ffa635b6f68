using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Server.Wallet;

/// <summary>Where coins sit. Kept apart because they may be spent alike but not withdrawn alike: only winnings
/// can be paid out.</summary>
public enum CoinBucket
{
    /// <summary>Bought coins (the balance reply's "DepositeCoin").</summary>
    Deposit = 0,
    /// <summary>Coins won at tables ("WinCoin"); the only ones a withdrawal may take.</summary>
    Winning = 1,
    /// <summary>Welcome, referral and gift coins ("BonusCoin").</summary>
    Bonus = 2,
}

/// <summary>Coin amounts in whole minor units (1 coin = 100). Never floating point: the wire's doubles are
/// converted at the edge only.</summary>
public static class CoinAmount
{
    public const long MinorPerCoin = 100;

    /// <summary>Whole minor units of <paramref name="coins"/>; amounts finer than a minor unit are refused.</summary>
    public static long ToMinor(decimal coins)
    {
        var minor = coins * MinorPerCoin;
        if (minor != decimal.Truncate(minor))
        {
            throw new ArgumentOutOfRangeException(nameof(coins), coins, "Coin amounts have at most two decimals.");
        }
        return decimal.ToInt64(minor);
    }

    public static decimal ToCoins(long minor) => minor / (decimal)MinorPerCoin;

    /// <summary>For the wire records, which carry doubles.</summary>
    public static double ToWire(long minor) => (double)ToCoins(minor);

    public static string Text(long minor) => ToCoins(minor).ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>One line of an operation: <paramref name="AmountMinor"/> added to (positive) or taken from (negative)
/// one bucket of one account.</summary>
public readonly record struct WalletEntry(long UserId, CoinBucket Bucket, long AmountMinor);

/// <summary>
/// Entries applied together or not at all. (<paramref name="Kind"/>, <paramref name="Reference"/>) is the
/// operation's idempotency key: the same key applies once, so a retried settlement or a replayed payment callback
/// cannot pay twice. Kinds are short fixed words ("welcome", "entry-fee", "settlement", "deposit"); the reference
/// names the thing paid for (an account, a room's hand, a payment id).
/// </summary>
public sealed record WalletOperation(string Kind, string Reference, IReadOnlyList<WalletEntry> Entries)
{
    public const int MaxKeyLength = 128;

    /// <summary>Why the operation cannot be applied whatever the balances, or null.</summary>
    public string? Problem() =>
        string.IsNullOrWhiteSpace(Kind) || Kind.Length > MaxKeyLength ? "The operation needs a kind of 1 to 128 characters."
        : string.IsNullOrWhiteSpace(Reference) || Reference.Length > MaxKeyLength ? "The operation needs a reference of 1 to 128 characters."
        : Entries is not { Count: > 0 } ? "The operation has no entries."
        : Entries.Any(e => e.AmountMinor == 0 || !Enum.IsDefined(e.Bucket) || e.UserId <= 0) ? "An entry has no amount, no account or an unknown bucket."
        : null;

    /// <summary>What the entries are, independent of their order: a repeated key must carry the same entries.</summary>
    public string Digest()
    {
        var text = string.Join(';', Entries
            .OrderBy(e => e.UserId).ThenBy(e => e.Bucket).ThenBy(e => e.AmountMinor)
            .Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.UserId}:{(int)e.Bucket}:{e.AmountMinor}")));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}

/// <summary>One account's coins by bucket, in minor units.</summary>
public readonly record struct WalletBalance(long UserId, long Deposit, long Winning, long Bonus)
{
    public long Total => Deposit + Winning + Bonus;

    public long this[CoinBucket bucket] => bucket switch
    {
        CoinBucket.Deposit => Deposit,
        CoinBucket.Winning => Winning,
        CoinBucket.Bonus => Bonus,
        _ => throw new ArgumentOutOfRangeException(nameof(bucket)),
    };

    public WalletBalance With(CoinBucket bucket, long amount) => bucket switch
    {
        CoinBucket.Deposit => this with { Deposit = amount },
        CoinBucket.Winning => this with { Winning = amount },
        CoinBucket.Bonus => this with { Bonus = amount },
        _ => throw new ArgumentOutOfRangeException(nameof(bucket)),
    };

    /// <summary>Debit entries taking <paramref name="amountMinor"/> from the buckets in <paramref name="order"/>
    /// (for an entry fee, say bonus, then deposit, then winnings); null when they do not hold enough.</summary>
    public IReadOnlyList<WalletEntry>? Debit(long amountMinor, params CoinBucket[] order)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amountMinor);
        var entries = new List<WalletEntry>();
        var left = amountMinor;
        foreach (var bucket in order.Distinct())
        {
            var take = Math.Min(left, this[bucket]);
            if (take > 0)
            {
                entries.Add(new WalletEntry(UserId, bucket, -take));
                left -= take;
            }
        }
        return left == 0 ? entries : null;
    }
}

public enum WalletOutcome
{
    /// <summary>Applied now.</summary>
    Applied = 0,
    /// <summary>The key was applied before with the same entries; nothing changed this time.</summary>
    AlreadyApplied,
    /// <summary>A bucket would go below zero; nothing changed.</summary>
    InsufficientFunds,
    /// <summary>The key was applied before with other entries; nothing changed.</summary>
    KeyConflict,
    /// <summary>An entry names no account; nothing changed.</summary>
    UnknownAccount,
    /// <summary>The operation is malformed (see <see cref="WalletOperation.Problem"/>); nothing changed.</summary>
    Invalid,
}

/// <summary>What became of an operation, with the balances of the accounts it names as they stand after it.</summary>
public sealed record WalletResult(WalletOutcome Outcome, long OperationId, IReadOnlyDictionary<long, WalletBalance> Balances, string? Problem = null)
{
    /// <summary>True when the key's entries are in the ledger (now or before).</summary>
    public bool Succeeded => Outcome is WalletOutcome.Applied or WalletOutcome.AlreadyApplied;
}

/// <summary>One ledger line as stored.</summary>
public sealed record WalletEntryRecord(long EntryId, long OperationId, string Kind, string Reference, long UserId, CoinBucket Bucket,
    long AmountMinor, DateTimeOffset At);
