/*
 * Runs complete games against a started server and then compares every account of the result: the
 * winners each client was sent, the clients' mirrored matches, the server's room, the coins, the
 * winner's history, the dice and the stored hand. Player signs in and funds one client, the test
 * seats them one after another and waits in real time for the winners, and the database helpers
 * read the ludo_hands row. Balances may be read only after WaitForSettlement, since the result can
 * reach clients before the coins are booked.
 */
using Ludo.Protocol;
using Ludo.Server.Tables;

namespace Ludo.Server.Tests.Tables;

/// <summary>Two and four real clients on loopback play whole tables to their winners, with the coins settled.</summary>
public sealed class WholeGameTests : IAsyncLifetime
{
    /// <summary>
    /// Starts at a random value from 10,000 to 89,999, which leaves at least 10,000 increments
    /// before the number outgrows five digits.
    /// </summary>
    private static int s_mobile = Random.Shared.Next(10_000, 90_000);
    private LudoServerFixture _server = null!;
    private readonly List<TablePlayer> _players = [];

    /// <summary>
    /// xUnit builds a new instance for each theory row, so every table gets its own server and an
    /// empty player list.
    /// </summary>
    public async Task InitializeAsync() => _server = await LudoServerFixture.StartAsync();

    /// <summary>
    /// Clients go first, while the server they are connected to is still running.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Five fixed digits and five counted ones give a ten-digit number. The increment is atomic
    /// because tests in other classes may call this in parallel.
    /// </summary>
    internal static string NewMobile() => "98451" + Interlocked.Increment(ref s_mobile).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Registers the client in _players, which is both the list the test checks and the one
    /// DisposeAsync closes.
    /// </summary>
    private async Task<TablePlayer> Player(long coinsCents)
    {
        var player = await TablePlayer.SignInAsync(_server, NewMobile());
        _server.SetCoins(player.UserId, coinsCents);
        _players.Add(player);
        return player;
    }

    /// <summary>
    /// Mode, seats and bet in coins; a bet has to stay within the 100 coins each player starts
    /// with.
    /// </summary>
    public static TheoryData<GameMode, int, double> Tables => new()
    {
        { GameMode.CLASSIC, 2, 10 },
        { GameMode.QUICK, 2, 5 },
        { GameMode.TWOGOTI, 2, 25 },
        { GameMode.CLASSIC, 4, 10 },
        { GameMode.QUICK, 4, 50 },
        { GameMode.TWOGOTI, 4, 5 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task A_table_plays_to_its_winner_with_every_move_checked_and_the_fees_settled_exactly(GameMode mode, int seats, double bet)
    {
        const long start = 100_00;
        for (var i = 0; i < seats; i++)
        {
            var player = await Player(start);
            await player.JoinOnlineAsync(mode, seats, bet);
            // Waiting for the room before the next player joins keeps the seating sequential.
            Assert.True(await player.WaitAsync(() => player.Room is not null), "no room");
        }
        foreach (var player in _players)
        {
            Assert.True(await player.WaitAsync(() => player.Winners is not null, TimeSpan.FromSeconds(120)), "no winner: " + player.Events.Count + " events");
        }

        var winners = _players[0].Winners!;
        Assert.Equal(seats, winners.Count);
        Assert.Equal(Enumerable.Range(1, seats), winners.Select(w => w.Rank));
        // Compares user and rank in order, so all clients must have been sent the same standings.
        Assert.All(_players, p => Assert.Equal(winners.Select(w => (w.UserId, w.Rank)), p.Winners!.Select(w => (w.UserId, w.Rank))));
        // Every client's copy of the match, built from the events alone, ends where the server's does.
        var room = _server.Rooms.Single(r => r.HandId == _players[0].HandId);
        Assert.True(room.Match!.IsOver);
        foreach (var player in _players)
        {
            Assert.True(player.Mirror!.IsOver);
            Assert.Equal(room.Match.Ranks.ToArray(), player.Mirror.Ranks.ToArray());
            Assert.Equal(room.Match.Pawns.ToArray().Select(p => p.Position), player.Mirror.Pawns.ToArray().Select(p => p.Position));
        }
        var table = _players[0].Table!;
        Assert.Equal((mode, seats, bet), (table.gameMode, table.MaxPlayer, table.BetAmount));

        // Coins: every fee was taken; the winner got the prize; fees = prizes + the house share.
        var fee = Minor.From(bet);
        // Payouts are computed from default options, so the expected prizes hold only while the
        // server runs with the same payout settings.
        var options = new LudoOptions();
        var payout = options.PayoutOf(fee, seats);
        Assert.True(await WaitForSettlement(_players[0].HandId!));
        long prizes = 0;
        foreach (var player in _players)
        {
            var row = winners.Single(w => w.UserId == player.UserId);
            Assert.Equal(Minor.ToCoins(payout.PrizeOf(row.Rank)), row.WinAmt);
            prizes += Minor.From(row.WinAmt);
            // With a bet of 10 the fee is 1,000, so a player without a prize ends on 10,000 -
            // 1,000 = 9,000.
            Assert.Equal(start - fee + Minor.From(row.WinAmt), _server.Coins(player.UserId));
        }
        // No coin appears or vanishes: two seats at 1,000 make 2,000, split between the prizes and
        // the house.
        Assert.Equal(fee * seats, prizes + payout.HouseMinor);
        Assert.Equal(payout.HouseMinor, HouseOf(_players[0].HandId!));
        Assert.True(prizes > 0);
        // The winner's history lists the game.
        var champion = _players.Single(p => p.UserId == winners[0].UserId);
        var history = await champion.CallAsync(RPC.GET_GAME_WIN_DETAILS, new Dictionary<string, string?>
        {
            ["UserId"] = champion.UserId,
            ["WinType"] = (seats == 2 ? GameWinType.TWO_PLAYER : GameWinType.FOUR_PLAYER).ToString(),
        });
        Assert.True(history.Status, history.Message);
        // The account is new, so this game is the only one its history can hold.
        var game = Assert.Single(history.GetData<List<GameDetails>>()!);
        Assert.Equal(("1", Minor.KeyText(winners[0].WinAmt)), (game.WinRank, game.WinAmt));

        // The dice: the seed revealed with the result is the one committed to, and it gives every roll each player saw.
        var seed = winners[0].DiceSeed!;
        Assert.True(VerifiableDice.Matches(seed, _players[0].DiceCommitment!));
        foreach (var player in _players)
        {
            // Assert.All passes on an empty list, so the rolls must first be shown to exist.
            Assert.NotEmpty(player.Rolls);
            // Each roll is derived again from the seed, its index and its choice; a missing choice
            // counts as ALL.
            Assert.All(player.Rolls, r => Assert.Equal(VerifiableDice.Derive(Convert.FromHexString(seed), r.Index, Enum.Parse<NumberChoice>(r.Choice ?? "ALL")), r.Value));
        }

        // The recorded hand replays to the same result.
        var (log, recordedSeed) = HandOf(_players[0].HandId!);
        Assert.Equal(seed, recordedSeed);
        var seatNumbers = _players[0].Players.Select(p => p.Pos).ToArray();
        var replay = HandLog.Replay(seatNumbers, mode, seats, HandLog.Parse(log));
        Assert.True(replay.IsOver);
        Assert.Equal(room.Match.Ranks.ToArray(), replay.Ranks.ToArray());
    }

    private (string Log, string Seed) HandOf(string handId)
    {
        using var db = _server.OpenDatabase();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT log, seed FROM ludo_hands WHERE hand_id = $h;";
        command.Parameters.AddWithValue("$h", handId);
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        return (reader.GetString(0), reader.GetString(1));
    }

    /// <summary>
    /// Polls up to 500 times with 10 ms between, so it gives up after roughly 5 s and returns false
    /// instead of throwing.
    /// </summary>
    private async Task<bool> WaitForSettlement(string handId)
    {
        for (var i = 0; i < 500; i++)
        {
            if (HouseOf(handId) is not null)
            {
                return true;
            }
            await Task.Delay(10);
        }
        return false;
    }

    /// <summary>
    /// Null stands both for no row and for a NULL house_cents, since the cast turns DBNull into
    /// null too; WaitForSettlement reads either as not settled yet.
    /// </summary>
    private long? HouseOf(string handId)
    {
        using var db = _server.OpenDatabase();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT house_cents FROM ludo_hands WHERE hand_id = $h;";
        command.Parameters.AddWithValue("$h", handId);
        return command.ExecuteScalar() as long?;
    }
}
