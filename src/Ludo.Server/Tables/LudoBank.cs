using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Games;
using Ludo.Server.Storage;
using Ludo.Server.Wallet;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

/// <summary>An amount for one player, in minor units.</summary>
public readonly record struct SeatMoney(string UserId, long AmountMinor);

/// <summary>Whether coins were taken; when not, the players who did not hold enough (nothing was taken from anyone).</summary>
public sealed record ChargeResult(bool Ok, IReadOnlyList<string> Short)
{
    public static readonly ChargeResult Done = new(true, []);
}

/// <summary>One seat's end of a hand.</summary>
public sealed record SeatResult(string UserId, int Pos, bool IsBot, int Rank, long FeeMinor, long WonMinor);

/// <summary>A finished hand: its money, its players' results and everything needed to replay it.</summary>
public sealed record HandRecord(
    string HandId,
    string RoomId,
    string LobbyName,
    GameType Type,
    GameMode Mode,
    int Players,
    long BetMinor,
    long HouseMinor,
    IReadOnlyList<SeatResult> Seats,
    string DiceCommitment,
    string DiceSeed,
    /// <summary>The hand's rolls and moves as JSON (see <see cref="HandLog"/>).</summary>
    string Log,
    DateTimeOffset StartedAt,
    DateTimeOffset FinishedAt);

/// <summary>
/// Where a table's coins move. Every call is one database transaction, applied once per (kind, hand) however
/// often it is retried, and never leaves a balance below zero. Called off the room's lock (through the room's
/// outbox), never inside it.
/// </summary>
public interface ILudoBank
{
    /// <summary>The entry fees of a hand, all or none.</summary>
    Task<ChargeResult> TakeFeesAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default);

    /// <summary>Gives back the fees of a hand that did not get under way.</summary>
    Task RefundAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default);

    /// <summary>Prizes, the house share, the players' results and the hand's log, together.</summary>
    Task SettleAsync(HandRecord hand, CancellationToken cancellation = default);

    /// <summary>A purchase at the table (the even/odd power-up), under its own key.</summary>
    Task<ChargeResult> ChargeAsync(string kind, string reference, SeatMoney charge, CancellationToken cancellation = default);

    /// <summary>The player's coins, or null for an unknown player.</summary>
    Task<long?> BalanceAsync(string userId, CancellationToken cancellation = default);
}

/// <summary>The bank on the server's database (the SQLite file, or the PostgreSQL server of several nodes): the wallet's
/// ledger, written in the table's own transaction.</summary>
public sealed class SqliteLudoBank(IDatabase database, IWalletStore wallet, TimeProvider time, ILogger<SqliteLudoBank> log) : ILudoBank
{
    public static readonly SqlMigration Migration = new(300, "ludo tables", """
        -- One row per money operation of a table: (kind, reference) applies once.
        CREATE TABLE ludo_money_ops (
            kind       TEXT NOT NULL,
            reference  TEXT NOT NULL,
            created_at TEXT NOT NULL,
            PRIMARY KEY (kind, reference)
        );
        -- Finished hands with their dice commitment, seed and log of rolls and moves, to replay them.
        CREATE TABLE ludo_hands (
            hand_id     TEXT PRIMARY KEY,
            room_id     TEXT NOT NULL,
            lobby       TEXT NOT NULL,
            game_type   TEXT NOT NULL,
            game_mode   TEXT NOT NULL,
            players     INTEGER NOT NULL,
            bet_cents   INTEGER NOT NULL,
            house_cents INTEGER NOT NULL,
            commitment  TEXT NOT NULL,
            seed        TEXT NOT NULL,
            log         TEXT NOT NULL,
            started_at  TEXT NOT NULL,
            finished_at TEXT NOT NULL
        );
        CREATE TABLE ludo_results (
            hand_id   TEXT NOT NULL REFERENCES ludo_hands(hand_id),
            user_id   TEXT NOT NULL,
            pos       INTEGER NOT NULL,
            is_bot    INTEGER NOT NULL,
            win_rank  INTEGER NOT NULL,
            fee_cents INTEGER NOT NULL,
            win_cents INTEGER NOT NULL,
            PRIMARY KEY (hand_id, user_id)
        );
        CREATE INDEX ludo_results_user ON ludo_results (user_id);
        """);

    public const string FeeKind = "entry-fee";
    public const string RefundKind = "entry-refund";
    public const string PrizeKind = "prize";

    public async Task<ChargeResult> TakeFeesAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        if (!await ClaimAsync(unit, FeeKind, handId).ConfigureAwait(false))
        {
            return ChargeResult.Done;
        }
        var shortOf = new List<string>();
        foreach (var fee in fees)
        {
            if (fee.AmountMinor > 0 && !await MoveAsync(unit, fee.UserId, -fee.AmountMinor, FeeKind, handId).ConfigureAwait(false))
            {
                shortOf.Add(fee.UserId);
            }
        }
        if (shortOf.Count > 0)
        {
            // Nothing is committed: no one paid.
            return new ChargeResult(false, shortOf);
        }
        await unit.CommitAsync().ConfigureAwait(false);
        return ChargeResult.Done;
    }

    public async Task RefundAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        if (!await ClaimAsync(unit, RefundKind, handId).ConfigureAwait(false))
        {
            return;
        }
        foreach (var fee in fees)
        {
            if (fee.AmountMinor > 0)
            {
                await MoveAsync(unit, fee.UserId, fee.AmountMinor, RefundKind, handId).ConfigureAwait(false);
            }
        }
        await unit.CommitAsync().ConfigureAwait(false);
    }

    public async Task SettleAsync(HandRecord hand, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        if (!await ClaimAsync(unit, PrizeKind, hand.HandId).ConfigureAwait(false))
        {
            return;
        }
        await unit.ExecuteAsync("""
            INSERT INTO ludo_hands (hand_id, room_id, lobby, game_type, game_mode, players, bet_cents, house_cents, commitment, seed, log, started_at, finished_at)
            VALUES ($hand, $room, $lobby, $type, $mode, $players, $bet, $house, $commitment, $seed, $log, $started, $finished);
            """,
            ("$hand", hand.HandId), ("$room", hand.RoomId), ("$lobby", hand.LobbyName), ("$type", hand.Type.ToString()),
            ("$mode", hand.Mode.ToString()), ("$players", hand.Players), ("$bet", hand.BetMinor), ("$house", hand.HouseMinor),
            ("$commitment", hand.DiceCommitment), ("$seed", hand.DiceSeed), ("$log", hand.Log),
            ("$started", Stamp(hand.StartedAt)), ("$finished", Stamp(hand.FinishedAt))).ConfigureAwait(false);
        foreach (var seat in hand.Seats)
        {
            await unit.ExecuteAsync("""
                INSERT INTO ludo_results (hand_id, user_id, pos, is_bot, win_rank, fee_cents, win_cents)
                VALUES ($hand, $user, $pos, $bot, $rank, $fee, $win);
                """,
                ("$hand", hand.HandId), ("$user", seat.UserId), ("$pos", seat.Pos), ("$bot", seat.IsBot ? 1 : 0), ("$rank", seat.Rank),
                ("$fee", seat.FeeMinor), ("$win", seat.WonMinor)).ConfigureAwait(false);
            if (seat.IsBot || !long.TryParse(seat.UserId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                continue;
            }
            if (seat.WonMinor > 0)
            {
                await MoveAsync(unit, seat.UserId, seat.WonMinor, PrizeKind, hand.HandId).ConfigureAwait(false);
            }
            // The players' game history ("getgamewindetails") in the same transaction as their prize.
            await GameRecords.RecordAsync(unit, new GameResult(hand.HandId, hand.RoomId, id, hand.Type, hand.Mode, hand.Players, hand.BetMinor,
                seat.Rank, seat.WonMinor, hand.StartedAt, hand.FinishedAt)).ConfigureAwait(false);
            var won = seat.Rank == 1 ? 1 : 0;
            await unit.ExecuteAsync("""
                UPDATE users SET games_played = games_played + 1, games_won = games_won + $won,
                    earnings_cents = earnings_cents + $win,
                    two_p_wins = two_p_wins + $two, four_p_wins = four_p_wins + $four, private_wins = private_wins + $private
                WHERE id = $id;
                """,
                ("$won", won), ("$win", seat.WonMinor), ("$id", id),
                ("$two", hand.Type == GameType.ONLINE && hand.Players == 2 ? won : 0),
                ("$four", hand.Type == GameType.ONLINE && hand.Players == 4 ? won : 0),
                ("$private", hand.Type == GameType.PRIVATE ? won : 0)).ConfigureAwait(false);
        }
        await unit.CommitAsync().ConfigureAwait(false);
        log.LogInformation("Ludo:::{Hand}:::settled, house {House}", hand.HandId, hand.HouseMinor);
    }

    public async Task<ChargeResult> ChargeAsync(string kind, string reference, SeatMoney charge, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        if (!await ClaimAsync(unit, kind, reference).ConfigureAwait(false))
        {
            return ChargeResult.Done;
        }
        if (charge.AmountMinor > 0 && !await MoveAsync(unit, charge.UserId, -charge.AmountMinor, kind, reference).ConfigureAwait(false))
        {
            return new ChargeResult(false, [charge.UserId]);
        }
        await unit.CommitAsync().ConfigureAwait(false);
        return ChargeResult.Done;
    }

    public async Task<long?> BalanceAsync(string userId, CancellationToken cancellation = default)
    {
        if (!long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return null;
        }
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        if (await unit.ScalarAsync("SELECT 1 FROM users WHERE id = $id;", ("$id", id)).ConfigureAwait(false) is null)
        {
            return null;
        }
        return (await wallet.BalanceAsync(unit, id).ConfigureAwait(false)).Total;
    }

    /// <summary>False when the operation was applied before (its key is taken).</summary>
    private async Task<bool> ClaimAsync(UnitOfWork unit, string kind, string reference) =>
        await unit.ExecuteAsync("INSERT INTO ludo_money_ops (kind, reference, created_at) VALUES ($kind, $ref, $now) ON CONFLICT DO NOTHING;",
            ("$kind", kind), ("$ref", reference), ("$now", Stamp(time.GetUtcNow()))).ConfigureAwait(false) == 1;

    /// <summary>Adds <paramref name="delta"/> to the account with its ledger line; false (and nothing changed) when
    /// the account is unknown or would go below zero.</summary>
    private async Task<bool> MoveAsync(UnitOfWork unit, string userId, long delta, string kind, string reference)
    {
        if (!long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return false;
        }
        IReadOnlyList<WalletEntry>? entries;
        if (delta < 0)
        {
            // A fee or a purchase: bonus coins first, then deposits, then winnings.
            var balance = await wallet.BalanceAsync(unit, id).ConfigureAwait(false);
            entries = balance.Debit(-delta, CoinBucket.Bonus, CoinBucket.Deposit, CoinBucket.Winning);
            if (entries is null)
            {
                return false;
            }
        }
        else
        {
            entries = [new WalletEntry(id, CoinBucket.Winning, delta)];
        }
        // One wallet operation per player and table operation; the table's own key already makes it happen once.
        var result = await wallet.ApplyAsync(unit, new WalletOperation("ludo-" + kind, reference + ":" + userId, entries)).ConfigureAwait(false);
        return result.Outcome == WalletOutcome.Applied;
    }

    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
}
