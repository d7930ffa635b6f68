using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Storage;

namespace Ludo.Server.Games;

/// <summary>One player's result of one finished online or private game, as the game room reports it.</summary>
/// <param name="GameId">The finished game (a room may play more than one); with the user, recorded once.</param>
/// <param name="WinRank">1 for the winner, 2 and 3 for the next places, 0 when the player did not place.</param>
public sealed record GameResult(string GameId, string RoomId, long UserId, GameType GameType, GameMode GameMode, int Players,
    long BetCents, int WinRank, long WinCents, DateTimeOffset StartedAt, DateTimeOffset FinishedAt);

/// <summary>
/// The recorded games: one row per player of each finished game, written by the game room in the same unit of
/// work as the prize's ledger entry, read by "getgamewindetails". Parameters only.
/// </summary>
public static class GameRecords
{
    /// <summary>Schema step of recorded games.</summary>
    public static readonly SqlMigration Migration = new(160, "game_results", """
        CREATE TABLE game_results (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            game_id     TEXT NOT NULL,
            room_id     TEXT NOT NULL,
            user_id     INTEGER NOT NULL REFERENCES users(id),
            game_type   TEXT NOT NULL,
            game_mode   TEXT NOT NULL,
            players     INTEGER NOT NULL,
            bet_cents   INTEGER NOT NULL,
            win_rank    INTEGER NOT NULL,
            win_cents   INTEGER NOT NULL,
            started_at  TEXT NOT NULL,
            finished_at TEXT NOT NULL,
            UNIQUE (game_id, user_id)
        );
        CREATE INDEX game_results_user ON game_results (user_id, finished_at);
        """);

    /// <summary>How many rows one history answer holds at most (the newest).</summary>
    public const int MaxRows = 100;

    /// <summary>Records the result; a repeat of the same game and player changes nothing and answers false.</summary>
    public static async Task<bool> RecordAsync(UnitOfWork unit, GameResult result) =>
        await unit.ExecuteAsync("""
            INSERT INTO game_results (game_id, room_id, user_id, game_type, game_mode, players, bet_cents, win_rank, win_cents, started_at, finished_at)
            VALUES ($game, $room, $user, $type, $mode, $players, $bet, $rank, $win, $started, $finished)
            ON CONFLICT (game_id, user_id) DO NOTHING;
            """,
            ("$game", result.GameId), ("$room", result.RoomId), ("$user", result.UserId), ("$type", result.GameType.ToString()),
            ("$mode", result.GameMode.ToString()), ("$players", result.Players), ("$bet", result.BetCents), ("$rank", result.WinRank),
            ("$win", result.WinCents), ("$started", Stamp(result.StartedAt)), ("$finished", Stamp(result.FinishedAt))).ConfigureAwait(false) > 0;

    /// <summary>The user's wins of one kind (a first place or a prize), newest first.</summary>
    public static async Task<List<GameDetails>> WinsAsync(UnitOfWork unit, long userId, GameWinType kind)
    {
        // Private tables of any size count as one kind; online tables by their seats.
        var (type, players) = kind switch
        {
            GameWinType.TWO_PLAYER => (GameType.ONLINE, 2),
            GameWinType.FOUR_PLAYER => (GameType.ONLINE, 4),
            _ => (GameType.PRIVATE, 0),
        };
        await using var command = unit.Command("""
            SELECT game_mode, bet_cents, win_rank, win_cents, started_at, finished_at FROM game_results
            WHERE user_id = $user AND (win_rank = 1 OR win_cents > 0) AND game_type = $type AND ($players = 0 OR players = $players)
            ORDER BY finished_at DESC, id DESC LIMIT $limit;
            """, ("$user", userId), ("$type", type.ToString()), ("$players", players), ("$limit", MaxRows));
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var rows = new List<GameDetails>();
        var user = userId.ToString(CultureInfo.InvariantCulture);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            rows.Add(new GameDetails
            {
                Game = ModeName(reader.GetString(0)),
                UserId = user,
                Bet = Coins(reader.GetInt64(1)),
                WinRank = reader.GetInt64(2).ToString(CultureInfo.InvariantCulture),
                WinAmt = Coins(reader.GetInt64(3)),
                Date = Shown(reader.GetString(4)),
                WinDate = Shown(reader.GetString(5)),
            });
        }
        return rows;
    }

    /// <summary>The mode as the table's label names it.</summary>
    public static string ModeName(string mode) => mode switch
    {
        nameof(GameMode.QUICK) => "1 Goti",
        nameof(GameMode.TWOGOTI) => "2 Goti",
        _ => "Classic",
    };

    private static string Coins(long cents) => (cents / 100.0).ToString("0.##", CultureInfo.InvariantCulture);

    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    // UTC without a zone, as the game reads dates from the server before showing them in local time.
    private static string Shown(string stamp) =>
        DateTimeOffset.Parse(stamp, CultureInfo.InvariantCulture).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
