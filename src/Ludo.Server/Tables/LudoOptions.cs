using System.Globalization;
using Ludo.Protocol;

namespace Ludo.Server.Tables;

/// <summary>Who may fill a waiting public table with computer players once its waiting time has run out.</summary>
public enum BotFill
{
    /// <summary>Never: a table that cannot fill is cancelled.</summary>
    None = 0,
    /// <summary>Free tables only (entry fee 0).</summary>
    FreeTables = 1,
    /// <summary>Every public table, coin tables included.</summary>
    AllTables = 2,
}

/// <summary>One fee row the lobby offers: a table type, mode and size at an entry fee.</summary>
public sealed class FeeTable
{
    public GameType Type { get; set; } = GameType.ONLINE;
    public GameMode Mode { get; set; } = GameMode.CLASSIC;
    public int Players { get; set; } = 2;
    public double Bet { get; set; }
}

/// <summary>
/// Settings of the Ludo tables (configuration section "Ludo"). Times are in seconds. The pacing delays give
/// every client the time its animations take before the next event; tests set them to 0.
/// </summary>
public sealed class LudoOptions
{
    public const string Section = "Ludo";

    /// <summary>Time to roll, and again to choose a pawn (the turn's <c>TableActionTime</c>).</summary>
    public int TableActionTimeSeconds { get; set; } = 15;

    /// <summary>Allowance for the trip to the client and back before a timer counts as run out.</summary>
    public double TimerGraceSeconds { get; set; } = 1;

    /// <summary>Skipped (timed-out) turns after which a player is out; 0 = no limit.</summary>
    public int MaxTurnSkip { get; set; } = 3;

    /// <summary>How long a public table waits for its players.</summary>
    public int FillWaitSeconds { get; set; } = 60;

    /// <summary>How long a private table waits for its players and their ready presses.</summary>
    public int PrivateWaitSeconds { get; set; } = 300;

    /// <summary>From a full table to the hand's start (the last joiner's table comes up).</summary>
    public double StartDelaySeconds { get; set; } = 1;

    /// <summary>From the game-start event to the first turn (the matchmaking panel's coin animation).</summary>
    public double FirstTurnDelaySeconds { get; set; } = 3;

    /// <summary>The die's roll animation: from a roll to the server's own move or the next turn.</summary>
    public double RollDelaySeconds { get; set; } = 1;

    /// <summary>One step of a pawn's walk.</summary>
    public double StepSeconds { get; set; } = 0.35;

    /// <summary>A cut pawn's walk back and the pause after it.</summary>
    public double CutSeconds { get; set; } = 0.6;

    /// <summary>Share of the entry fees the house keeps, in percent.</summary>
    public double HouseSharePercent { get; set; } = 10;

    /// <summary>How the prize pool (fees less the house share) is split by rank, in percent; rank 1 first.
    /// Empty: all to rank 1. What the splits leave over stays with the house.</summary>
    public List<double>? PrizeSplits { get; set; }

    /// <summary>The fee rows offered; empty or absent: <see cref="DefaultFeeTables"/>.</summary>
    public List<FeeTable>? FeeTables { get; set; }

    public BotFill Bots { get; set; } = BotFill.FreeTables;

    public bool EvenOddEnabled { get; set; } = true;

    /// <summary>Coins one even/odd purchase costs, and how many uses it buys.</summary>
    public int EvenOddCost { get; set; } = 5;
    public int EvenOddCount { get; set; } = 3;

    public bool AutoDiceRollEnabled { get; set; } = true;

    public bool PinIndexEnabled { get; set; }

    public IReadOnlyList<double> Splits => PrizeSplits is { Count: > 0 } ? PrizeSplits : [100];

    public IReadOnlyList<FeeTable> Fees => FeeTables is { Count: > 0 } ? FeeTables : DefaultFeeTables;

    public static readonly IReadOnlyList<FeeTable> DefaultFeeTables = BuildDefaults();

    private static List<FeeTable> BuildDefaults()
    {
        var rows = new List<FeeTable>();
        foreach (var type in new[] { GameType.ONLINE, GameType.PRIVATE })
        {
            foreach (var mode in Enum.GetValues<GameMode>())
            {
                foreach (var players in type == GameType.PRIVATE ? new[] { 2, 3, 4 } : new[] { 2, 4 })
                {
                    foreach (var bet in type == GameType.PRIVATE ? new double[] { 10, 25, 50, 100 } : new double[] { 0, 5, 10, 25, 50, 100 })
                    {
                        rows.Add(new FeeTable { Type = type, Mode = mode, Players = players, Bet = bet });
                    }
                }
            }
        }
        return rows;
    }

    /// <summary>Why these settings cannot work, or null.</summary>
    public string? Problem()
    {
        if (TableActionTimeSeconds < 1)
        {
            return "Ludo: TableActionTimeSeconds must be at least 1.";
        }
        if (MaxTurnSkip < 0 || FillWaitSeconds < 1 || PrivateWaitSeconds < 1)
        {
            return "Ludo: MaxTurnSkip must not be negative, FillWaitSeconds and PrivateWaitSeconds at least 1.";
        }
        if (TimerGraceSeconds < 0 || StartDelaySeconds < 0 || FirstTurnDelaySeconds < 0 || RollDelaySeconds < 0 || StepSeconds < 0 || CutSeconds < 0)
        {
            return "Ludo: delays must not be negative.";
        }
        if (HouseSharePercent is < 0 or > 100 || Splits.Any(s => s < 0) || Splits.Sum() > 100)
        {
            return "Ludo: HouseSharePercent must be 0 to 100 and PrizeSplits non-negative, adding up to at most 100.";
        }
        if (Fees.Any(f => f.Bet < 0 || f.Players is < 2 or > 4 || decimal.Round((decimal)f.Bet, 2) != (decimal)f.Bet))
        {
            return "Ludo: every fee row needs 2 to 4 players and a fee of at least 0 with at most two decimals.";
        }
        if (EvenOddCost < 0 || EvenOddCount < 1)
        {
            return "Ludo: EvenOddCost must not be negative and EvenOddCount at least 1.";
        }
        return null;
    }

    /// <summary>The money of a table with <paramref name="players"/> paying <paramref name="betMinor"/> each.</summary>
    public Payout PayoutOf(long betMinor, int players)
    {
        var pool = betMinor * players;
        var house = (long)Math.Round(pool * (decimal)HouseSharePercent / 100m, MidpointRounding.AwayFromZero);
        var left = pool - house;
        var prizes = new long[Math.Min(Splits.Count, players)];
        for (var i = 0; i < prizes.Length; i++)
        {
            prizes[i] = (long)Math.Floor(left * (decimal)Splits[i] / 100m);
        }
        // Rounding remainders and unsplit shares stay with the house, so fees = prizes + house exactly.
        house = pool - prizes.Sum();
        return new Payout(pool, prizes, house);
    }
}

/// <summary>What a table's fees become: prizes by rank (index 0 = rank 1) and the house share, in minor units.</summary>
public sealed record Payout(long PoolMinor, IReadOnlyList<long> PrizesMinor, long HouseMinor)
{
    public long PrizeOf(int rank) => rank >= 1 && rank <= PrizesMinor.Count ? PrizesMinor[rank - 1] : 0;
}

/// <summary>Coins in whole minor units (1 coin = 100); the wire's doubles are converted at the edge only.</summary>
public static class Minor
{
    public const long PerCoin = 100;

    public static long From(double coins) => (long)Math.Round((decimal)coins * PerCoin, MidpointRounding.AwayFromZero);

    public static double ToCoins(long minor) => (double)(minor / (decimal)PerCoin);

    /// <summary>An amount as the lobby keys write it: no decimals for whole coins, "." and no trailing zeros otherwise.</summary>
    public static string KeyText(double coins) => ((decimal)coins).ToString("0.##", CultureInfo.InvariantCulture);
}
