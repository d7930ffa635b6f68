/*
 * Starts a server and signed-in clients for each test, drives them through a table, then compares
 * what the clients heard with the server's room, balances or database rows. A test calls Start
 * first, because Player and TwoSeated use the server it stores, and whatever they create is kept
 * for DisposeAsync. Clients act and receive events concurrently with the test, so conditions are
 * polled through WaitAsync with a time limit instead of being read once. Balances are whole
 * numbers of hundredths (100_00 is 100.00 coins), while bets are given in coins, so a bet of 10
 * takes 10_00. Two bank wrappers hold back a charge or a settlement, so that a test can act while
 * it is pending.
 */
using Ludo.Protocol;
using Ludo.Server.Tables;

namespace Ludo.Server.Tests.Tables;

/// <summary>Real clients on loopback through the table's other roads: time-outs, skipped turns, a drop and rejoin,
/// private tables with ready states, chat and emoji, bots, refused fees and events that must change nothing.</summary>
public sealed class TableFlowTests : IAsyncDisposable
{
    private LudoServerFixture? _server;
    private readonly List<TablePlayer> _players = [];

    /// <summary>
    /// Players go before the server, so no client is still connected when its server shuts down.
    /// The server is null if a test failed before Start finished, hence the check.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>
    /// Stores the server in the field as well as returning it, since the helpers below read the
    /// field. The wrap function receives the server's bank and returns the one to use in its place,
    /// which is how the gated and slow banks get in.
    /// </summary>
    private async Task<LudoServerFixture> Start(Action<LudoOptions>? configure = null, Func<ILudoBank, ILudoBank>? wrap = null) =>
        _server = await LudoServerFixture.StartAsync(configure, wrap);

    /// <summary>
    /// Needs a started server. The balance is set after sign-in because the user id is known only
    /// then, and it must be in place before the player joins a table with a fee.
    /// </summary>
    private async Task<TablePlayer> Player(long coinsCents = 100_00)
    {
        var player = await TablePlayer.SignInAsync(_server!, WholeGameTests.NewMobile());
        _server!.SetCoins(player.UserId, coinsCents);
        _players.Add(player);
        return player;
    }

    /// <summary>Two players at a new table; <paramref name="setUp"/> prepares each before it joins.</summary>
    private async Task<(TablePlayer A, TablePlayer B)> TwoSeated(GameMode mode, double bet, bool secondSilent = false, Action<TablePlayer, TablePlayer>? setUp = null)
    {
        var a = await Player();
        var b = await Player();
        setUp?.Invoke(a, b);
        await a.JoinOnlineAsync(mode, 2, bet);
        // A must be seated before B joins. That puts both at the same table in a fixed order: A on
        // seat 0 and B on seat 2, the numbers that the tests compare against.
        Assert.True(await a.WaitAsync(() => a.Room is not null && a.Players.Count == 1));
        // Set after setUp has run, so a value that setUp gives to B's AutoPlay is overwritten
        // here; use secondSilent instead.
        b.AutoPlay = !secondSilent;
        await b.JoinOnlineAsync(mode, 2, bet);
        // Only B's arrival in the room is awaited. The hand may not have started when this
        // returns, so a caller that needs it running must wait for that itself.
        Assert.True(await b.WaitAsync(() => b.Room is not null));
        return (a, b);
    }

    /// <summary>A seed whose first rolls are <paramref name="values"/> (0 = anything but a six).</summary>
    private static byte[] SeedFor(params int[] values)
    {
        // Draws random seeds until one fits. With (0, 6), roll 0 must not be a six and roll 1 must
        // be one, which about 5 in 36 seeds satisfy, so some seven tries are usual. Each further
        // exact value makes the search about six times longer, so keep the list short.
        while (true)
        {
            var seed = System.Security.Cryptography.RandomNumberGenerator.GetBytes(VerifiableDice.SeedBytes);
            var fits = true;
            for (var i = 0; i < values.Length && fits; i++)
            {
                // A roll depends only on the seed, its index in the hand and the choice, so the
                // test can predict it. The index counts the rolls of both players together, and
                // the prediction holds only for rolls made without an even or odd choice.
                var v = VerifiableDice.Derive(seed, i, NumberChoice.ALL);
                fits = values[i] == 0 ? v != 6 : v == values[i];
            }
            if (fits)
            {
                return seed;
            }
        }
    }

    [Fact]
    public async Task A_silent_seat_is_played_by_the_timer_each_time_out_counts_and_at_MaxTurnSkip_it_is_out()
    {
        // One second per turn with no grace keeps the two time-outs short, and a limit of two
        // skips makes the second one end the game for B.
        var server = await Start(o => { o.TableActionTimeSeconds = 1; o.TimerGraceSeconds = 0; o.MaxTurnSkip = 2; });
        // The first player rolls no six; the silent one is dealt a six: its time-out rolls it and opens a pawn,
        // and the extra roll times out too.
        server.Seed = SeedFor(0, 6);
        var (a, b) = await TwoSeated(GameMode.CLASSIC, 10, secondSilent: true);

        Assert.True(await b.WaitAsync(() => b.LeaveResponse, TimeSpan.FromSeconds(20)), "the silent player was not sent away");
        Assert.True(await a.WaitAsync(() => a.Winners is not null));

        // The server rolled for the silent seat, so it heard its own roll, and moved its pawn out of the yard.
        var bRolls = b.Events.Where(e => e.Code == (int)LEventCode.ON_DICE_ROLL_RESPONSE).Select(e => HubJson.Deserialize<DiceRollData>(e.Json)!).ToList();
        // The first roll announced for B is roll 1 of the seed, the six asked for above. A used
        // roll 0, which could not open a pawn, so the turn passed on.
        Assert.Equal(6, bRolls.First(r => r.UserId == b.UserId).DiceNumber);
        var moves = a.Events.Where(e => e.Code == (int)LEventCode.ON_PAWN_CLICK_RESPONSE).Select(e => HubJson.Deserialize<PawnClickData>(e.Json)!).ToList();
        // Position -1 is the yard and 0 the pawn's first square, so this move is the six opening a
        // pawn.
        Assert.Contains(moves, m => m.UserId == b.UserId && m.FromPos == -1 && m.ToPos == 0);
        Assert.Equal([1, 2], a.Skips.Where(s => s.UserId == b.UserId).Select(s => s.TurnSkiped));
        Assert.Contains(LudoRoom.TooManySkipsMessage, b.Flashes);
        Assert.Contains(a.StandUps, s => s.UserId == b.UserId && s.Pos == 2);
        Assert.Equal([(a.UserId, 1), (b.UserId, 2)], a.Winners!.Select(w => (w.UserId!, w.Rank)));
        // The fee of the player who was out pays the winner.
        var payout = new LudoOptions().PayoutOf(10_00, 2);
        // Polled, because the winners can be announced before the settlement has reached the
        // balance. B's balance below needs no wait: its fee was taken before the hand began, and
        // the loser receives nothing.
        Assert.True(await a.WaitAsync(() => server.Coins(a.UserId) == 100_00 - 10_00 + payout.PrizeOf(1)));
        Assert.Equal(90_00, server.Coins(b.UserId));
    }

    [Fact]
    public async Task A_player_who_drops_and_rejoins_within_PlayerTtl_gets_the_board_back_exactly_and_plays_on()
    {
        // Twenty seconds a turn leaves time to reconnect before the timer would play for the
        // absent player and change the board being compared.
        await Start(o => o.TableActionTimeSeconds = 20);
        var (a, b) = await TwoSeated(GameMode.QUICK, 5);
        // B drops as soon as A has moved a few times and it is A's turn again.
        var dropped = false;
        b.OnEventHook = (self, code, _) =>
        {
            // Seat 0 is A, so B goes away while it owes no action. Waiting for six moves ensures
            // that the board to be restored is no longer the starting one, and switching AutoPlay
            // off stops B from acting before the connection is cut.
            if (!dropped && code == (int)LEventCode.SET_PLAYER_TURN && self.Moves >= 6 && self.Mirror!.CurrentSeat == 0)
            {
                dropped = true;
                self.AutoPlay = false;
            }
        };
        Assert.True(await b.WaitAsync(() => dropped));
        b.Drop();
        // A plays its turn out; the table then waits for the absent player's roll.
        Assert.True(await a.WaitAsync(() => a.Mirror!.CurrentSeat == 2 && a.Mirror.Phase == Ludo.Rules.MatchPhase.AwaitingRoll));
        var expected = a.Read(a.Board);

        var again = await b.ReconnectAsync();
        _players.Add(again);
        var current = await again.CallAsync(RPC.CURRENT_GAME, EventMaps.UserOnly(again.UserId));
        // The new connection asks the server which game it belongs to and must be told the room it
        // left, before it rejoins.
        Assert.Equal(b.Room!.RoomId, current.GetData<CurrentGameDataModel>()!.RoomId);
        await again.RejoinAsync();
        Assert.True(await again.WaitAsync(() => again.FirstSync is not null && again.Events.Any(e => e.Code == (int)LEventCode.ON_APPLICATION_FOCUS_RESPONSE)));
        var synced = again.Read(again.SyncedBoard);
        // Cast<int> walks each board as one flat sequence, so the cells are compared in order and
        // the failure message can print them.
        Assert.True(expected.Cast<int>().SequenceEqual(synced.Cast<int>()), $"expected {string.Join(",", expected.Cast<int>())} got {string.Join(",", synced.Cast<int>())}");
        // Its table also knows whose turn it is and its dealt value.
        var turn = again.Read(() => again.Events.Where(e => e.Code == (int)LEventCode.SET_PLAYER_TURN).Select(e => HubJson.Deserialize<LTurnModel>(e.Json)!).First());
        Assert.Equal((again.UserId, true), (turn.UserId!, turn.SetTimer));
        Assert.InRange(turn.DiceNumber, 1, 6);

        Assert.True(await a.WaitAsync(() => a.Winners is not null, TimeSpan.FromSeconds(60)));
        Assert.True(await again.WaitAsync(() => again.Winners is not null));
        // Same order of players on both sides, which shows that the rejoined client followed the
        // rest of the game to the same result.
        Assert.Equal(a.Winners!.Select(w => w.UserId), again.Winners!.Select(w => w.UserId));

        // Back once more after the end (its place is still held): the result is shown again.
        again.Drop();
        var late = await again.ReconnectAsync();
        _players.Add(late);
        await late.RejoinAsync();
        Assert.True(await late.WaitAsync(() => late.Winners is not null));
        Assert.Equal(a.Winners!.Select(w => (w.UserId, w.Rank)), late.Winners!.Select(w => (w.UserId, w.Rank)));
    }

    [Fact]
    public async Task A_private_table_is_created_and_joined_by_code_starts_when_both_are_ready_and_carries_chat_and_emoji()
    {
        var server = await Start();
        var a = await Player();
        var b = await Player();
        // This call only reserves a code and records the fee. The room is opened by
        // CreatePrivateAsync below, and the mode given there counts: Classic is sent here, yet the
        // table reports TWOGOTI, while the fee of 25 comes from this request.
        var created = await a.CallAsync(RPC.CREATE_PVT_TABLE, new CreatePvtTblReqModel { UserId = a.UserId, BetAmount = 25, Players = 2, Game = "Ludo", GameMode = "Classic" });
        Assert.True(created.Status, created.Message);
        var code = created.GetData<CreatePvtTblResModel>()!.TblId!;
        Assert.Matches("^[0-9]{6}$", code);
        await a.CreatePrivateAsync(code, GameMode.TWOGOTI, 2);
        Assert.True(await a.WaitAsync(() => a.Events.Any(e => e.Code == (int)LEventCode.SET_PRIVATE_GAME_INFO)));
        var info = HubJson.Deserialize<PrivateGameDataModel>(a.Events.First(e => e.Code == (int)LEventCode.SET_PRIVATE_GAME_INFO).Json)!;
        Assert.Equal((code, "2", "TWOGOTI"), (info.RoomCode!, info.MaxPlayer!, info.GameMode!));

        var unknown = await b.CallAsync(RPC.PRIVATE_TABLE_GET, new Dictionary<string, string?> { ["UserId"] = b.UserId, ["TblId"] = "000000" });
        Assert.False(unknown.Status);
        var found = await b.CallAsync(RPC.PRIVATE_TABLE_GET, new Dictionary<string, string?> { ["UserId"] = b.UserId, ["TblId"] = code });
        Assert.True(found.Status, found.Message);
        var table = found.GetData<PvtTblInfoModel>()!;
        Assert.Equal((code, "TWOGOTI", "2", "25", a.UserId), (table.TblId!, table.GameMode!, table.Players!, table.BetAmount!, table.UserId!));
        // JOIN_PVT_TABLE only answers whether the player may join. B takes its seat later, through
        // JoinPrivateAsync.
        var may = await b.CallAsync(RPC.JOIN_PVT_TABLE, new JoinPvtTblReqModel { UserId = b.UserId, TblId = code });
        Assert.True(may.Status, may.Message);
        // Holds 5.00 against a fee of 25.00, so the question is answered with a refusal and this
        // player never reaches the table.
        var poor = await Player(5_00);
        var mayNot = await poor.CallAsync(RPC.JOIN_PVT_TABLE, new JoinPvtTblReqModel { UserId = poor.UserId, TblId = code });
        Assert.Equal((false, LudoRoom.InsufficientCoinsMessage), (mayNot.Status, mayNot.Message));
        await b.JoinPrivateAsync(code);

        Assert.True(await a.WaitAsync(() => a.ReadyButtonShown));
        Assert.True(await b.WaitAsync(() => b.ReadyButtonShown));
        await a.EventAsync(LEventCode.SET_PLAYER_READY_STATUS, EventMaps.ReadyStatus(a.UserId, true));
        Assert.True(await b.WaitAsync(() => b.ReadyStates.Any(r => r.UserId == a.UserId && r.IsReady)));
        // That nothing happens cannot be awaited, so the test gives the server 300 ms after B has
        // seen A's ready state. A missing hand id then shows that one ready player is not enough.
        await Task.Delay(300);
        Assert.Null(a.HandId);

        // Chat and emoji between the seats; a message naming the other player as its author arrives under its sender.
        await a.BroadcastAsync(BroadcastMethods.ChatMessage, new ChatModel { UserId = a.UserId, Message = "good luck" });
        await b.BroadcastAsync(BroadcastMethods.SendEmoji, new EmojiDataModel { FromUserId = b.UserId, ToUserId = a.UserId, ToUserPosition = 0, emojiType = Emoji.Claping });
        await a.BroadcastAsync(BroadcastMethods.ChatMessage, new ChatModel { UserId = b.UserId, Message = "forged" });
        Assert.True(await b.WaitAsync(() => b.Broadcasts.Any(x => x.Method == BroadcastMethods.ChatMessage)));
        Assert.True(await a.WaitAsync(() => a.Broadcasts.Any(x => x.Method == BroadcastMethods.SendEmoji)));
        Assert.Equal("good luck", b.Broadcasts.First(x => x.Method == BroadcastMethods.ChatMessage).GetData<ChatModel>()!.Message);
        Assert.Equal(Emoji.Claping, a.Broadcasts.First(x => x.Method == BroadcastMethods.SendEmoji).GetData<EmojiDataModel>()!.emojiType);

        await b.EventAsync(LEventCode.SET_PLAYER_READY_STATUS, EventMaps.ReadyStatus(b.UserId, true));
        Assert.True(await a.WaitAsync(() => a.Winners is not null, TimeSpan.FromSeconds(60)));
        Assert.True(await b.WaitAsync(() => b.Winners is not null));
        // Checked after the game, when the message has long arrived. It was sent with B's id but
        // must carry A's, and Single also demands that it was delivered exactly once.
        Assert.Equal(a.UserId, b.Broadcasts.Single(x => x.GetData<ChatModel>()?.Message == "forged").GetData<ChatModel>()!.UserId);
        Assert.Equal(GameType.PRIVATE, a.Table!.gameType);
        var payout = new LudoOptions().PayoutOf(25_00, 2);
        // The dice are not fixed here, so either player may win. The expected balances are worked
        // out from the announced winner, and the other player is just the fee of 25.00 down.
        var winner = a.Winners!.Single(w => w.Rank == 1).UserId!;
        Assert.True(await a.WaitAsync(() => server.Coins(winner) == 100_00 - 25_00 + payout.PrizeOf(1)));
        Assert.Equal(75_00, server.Coins(winner == a.UserId ? b.UserId : a.UserId));
    }

    [Fact]
    public async Task Out_of_turn_second_and_malformed_events_change_nothing_and_the_game_plays_through()
    {
        await Start();
        // Mischief is switched on for both before they join, so the unwanted events are sent from
        // the start of the hand and by both seats.
        var (a, b) = await TwoSeated(GameMode.TWOGOTI, 5, setUp: (a, b) => a.Mischief = b.Mischief = true);
        Assert.True(await a.WaitAsync(() => a.Winners is not null, TimeSpan.FromSeconds(60)));
        Assert.True(await b.WaitAsync(() => b.Winners is not null));
        // Each client checked every announced roll and move against its own copy; they and the server agree.
        var room = _server!.Rooms.Single(r => r.HandId == a.HandId);
        // Compares the server's own ranking with the one A's mirror reached from the events alone.
        // An unwanted event that had changed the match would make the two differ.
        Assert.Equal(room.Match!.Ranks.ToArray(), a.Mirror!.Ranks.ToArray());
        Assert.Equal(a.Board(), b.Board());
        // Every roll was announced once: indices run 0, 1, 2 … without gaps or repeats.
        var indices = room.Steps.Where(s => s.Kind == HandStepKind.Roll).Select(s => s.RollIndex).ToList();
        Assert.Equal(Enumerable.Range(0, indices.Count), indices);
        Assert.True(room.Steps.All(s => !s.Auto), "a time-out played for a client that answered");
    }

    [Fact]
    public async Task A_player_who_cannot_pay_is_sent_away_no_one_is_charged_and_an_unfilled_table_is_cancelled()
    {
        // A two-second wait lets the table give up soon after the second player is refused.
        var server = await Start(o => o.FillWaitSeconds = 2);
        var a = await Player(100_00);
        await a.JoinOnlineAsync(GameMode.CLASSIC, 2, 50);
        Assert.True(await a.WaitAsync(() => a.Players.Count == 1));
        var poor = await Player(10_00);
        await poor.JoinOnlineAsync(GameMode.CLASSIC, 2, 50);
        Assert.True(await poor.WaitAsync(() => poor.LeaveResponse));
        Assert.Contains(LudoRoom.InsufficientCoinsMessage, poor.Flashes);
        // The poor player, with 10.00 against a fee of 50.00, does get a seat and is then stood
        // up. A sees it leave and stays seated until the wait for an opponent runs out.
        Assert.True(await a.WaitAsync(() => a.StandUps.Any(s => s.UserId == poor.UserId)));
        Assert.True(await a.WaitAsync(() => a.LeaveResponse, TimeSpan.FromSeconds(10)));
        Assert.Contains(LudoRoom.NoOpponentMessage, a.Flashes);
        Assert.Null(a.HandId);
        Assert.Equal((100_00, 10_00), (server.Coins(a.UserId), server.Coins(poor.UserId)));
    }

    /// <summary>
    /// The cases pair the setting with the fee. FreeTables fills at fee 0 but not at 10, AllTables
    /// fills at 10 as well, and None leaves even a free table empty. An unfilled table must send
    /// the player away uncharged.
    /// </summary>
    [Theory]
    [InlineData(BotFill.FreeTables, 0, true)]
    [InlineData(BotFill.FreeTables, 10, false)]
    [InlineData(BotFill.AllTables, 10, true)]
    [InlineData(BotFill.None, 0, false)]
    public async Task A_table_whose_wait_runs_out_gets_bots_only_where_the_setting_allows(BotFill bots, double bet, bool filled)
    {
        var server = await Start(o => { o.FillWaitSeconds = 1; o.Bots = bots; });
        var a = await Player(100_00);
        await a.JoinOnlineAsync(GameMode.QUICK, 4, bet);
        if (!filled)
        {
            Assert.True(await a.WaitAsync(() => a.LeaveResponse, TimeSpan.FromSeconds(10)));
            Assert.Null(a.HandId);
            Assert.Equal(100_00, server.Coins(a.UserId));
            return;
        }
        Assert.True(await a.WaitAsync(() => a.Winners is not null, TimeSpan.FromSeconds(60)));
        // One person sits at a table for four, so three bots complete it.
        Assert.Equal(3, a.Players.Count(p => p.IsBot));
        // Bots are shown a win of 0 whatever their rank, so no prize appears to go to them.
        Assert.All(a.Winners!.Where(w => w.UserId != a.UserId), w => Assert.Equal(0, w.WinAmt));
        // A bot pays no fee: the pool is the one player's fee, less the house share, if the player wins.
        var payout = new LudoOptions().PayoutOf(Minor.From(bet), 1);
        var rank = a.Winners!.Single(w => w.UserId == a.UserId).Rank;
        // The rank is read from the result because the game is not fixed. The same sum covers a
        // win, a loss and the free table, where fee and prize are both 0.
        Assert.True(await a.WaitAsync(() => server.Coins(a.UserId) == 100_00 - Minor.From(bet) + payout.PrizeOf(rank)));
    }

    [Fact]
    public async Task The_fee_list_offers_the_configured_fees_with_the_prize_and_the_players_waiting()
    {
        await Start(o => o.FeeTables = [new FeeTable { Mode = GameMode.CLASSIC, Players = 2, Bet = 20 }, new FeeTable { Mode = GameMode.CLASSIC, Players = 2, Bet = 0 },
            new FeeTable { Mode = GameMode.QUICK, Players = 2, Bet = 5 }]);
        var a = await Player();
        await a.JoinOnlineAsync(GameMode.CLASSIC, 2, 20);
        Assert.True(await a.WaitAsync(() => a.Players.Count == 1));
        var b = await Player();
        // The lobby name carries both mode and table size, so the QUICK fee is filtered out. The
        // same name without its size is refused further down.
        var list = await b.CallAsync(RPC.GET_ONLINE_GAME_BETLIST, new OnlineGameBetReqModel { UserId = b.UserId, Lobby = "ONLINE_CLASSIC_2", Players = 2 });
        Assert.True(list.Status, list.Message);
        var rows = list.GetData<List<OnlineGameBetResModel>>()!;
        // Two fees of 20 make 40, of which the winner gets 36. One player is waiting there, A,
        // since B has only signed in. The rows keep the configured order, so 20 comes before 0.
        Assert.Equal([(20.0, 36.0, "1"), (0.0, 0.0, "0")], rows.Select(r => (r.BetAmt, r.WinAmt, r.OnlinePlayer!)));
        var bad = await b.CallAsync(RPC.GET_ONLINE_GAME_BETLIST, new OnlineGameBetReqModel { UserId = b.UserId, Lobby = "ONLINE_CLASSIC", Players = 2 });
        Assert.False(bad.Status);
        // A table the server does not offer is refused, whatever fee the client names.
        var c = await Player();
        await c.JoinOnlineAsync(GameMode.CLASSIC, 2, 7);
        Assert.True(await c.WaitAsync(() => c.LeaveResponse));
    }

    [Fact]
    public async Task Even_odd_is_bought_with_coins_deals_an_even_value_and_auto_roll_lets_the_server_roll()
    {
        // A's rolls wait (within the turn time) for its purchase and for B's choice to reach the server, so the choice
        // is made during A's turn and a short QUICK game cannot end before either is used.
        var server = await Start(o => o.TableActionTimeSeconds = 30);
        var (a, b) = await TwoSeated(GameMode.QUICK, 10, setUp: (a, b) =>
        {
            // A buys an even roll. B leaves its rolling to the server and picks odd while A is on
            // turn. A's rolls are held on B's OddTaken, which guarantees that the pick lands in
            // A's turn.
            a.UseEvenOdd = true;
            b.ServerRolls = true;
            b.OddDuringOthersTurn = true;
            a.HoldRolls = b.OddTaken;
        });
        Assert.True(await a.WaitAsync(() => a.Winners is not null, TimeSpan.FromSeconds(60)), "A: " + a.Tail() + "\nB: " + b.Tail());
        Assert.True(await b.WaitAsync(() => b.Winners is not null));

        var options = new LudoOptions();
        // The first state A hears offers the full allowance and allows buying. After the single
        // even roll, a later state must show one fewer.
        Assert.Equal((options.EvenOddCount, true), (a.EvenOdd[0].EOCount, a.EvenOdd[0].IsCanBuyEO));
        Assert.Equal(1, a.EvenRolls);
        Assert.Contains(a.EvenOdd, e => e.EOCount == options.EvenOddCount - 1);
        // The power-up's value is the seed's even roll of that index, so it verifies like any other.
        var seed = Convert.FromHexString(a.Winners![0].DiceSeed!);
        var even = a.Rolls.Single(r => r.Choice == "EVEN");
        Assert.Equal(VerifiableDice.Derive(seed, even.Index, NumberChoice.EVEN), even.Value);
        // The player who let the server roll never rolled and still heard every one of its rolls.
        var room = _server!.Rooms.Single(r => r.HandId == a.HandId);
        Assert.All(room.Steps.Where(s => s.Kind == HandStepKind.Roll && s.Seat == 2), s => Assert.True(s.Auto));
        // Rolls that the server makes on request are marked as automatic like time-outs, but they
        // must not count as skipped turns.
        Assert.DoesNotContain(b.Skips, s => s.UserId == b.UserId);
        // A choice made during the other's turn is used for the next own roll (auto-rolled by the server).
        Assert.Equal(1, b.OddRolls);
        Assert.Contains(room.Steps, s => s.Kind == HandStepKind.Roll && s.Seat == 2 && s.Choice == NumberChoice.ODD && s.Value % 2 == 1);
        var payout = options.PayoutOf(10_00, 2);
        var aWon = a.Winners.Single(w => w.UserId == a.UserId).Rank == 1;
        // Both players bought one choice, so both balances drop by the fee and the even-odd cost,
        // and only the winner's gains the prize.
        Assert.True(await a.WaitAsync(() => server.Coins(a.UserId) == 100_00 - 10_00 - Minor.From(options.EvenOddCost) + (aWon ? payout.PrizeOf(1) : 0)));
        Assert.True(await b.WaitAsync(() => server.Coins(b.UserId) == 100_00 - 10_00 - Minor.From(options.EvenOddCost) + (aWon ? 0 : payout.PrizeOf(1))));
    }

    /// <summary>Holds the entry fees until the test lets them through.</summary>
    private sealed class GatedBank(ILudoBank inner) : ILudoBank
    {
        /// <summary>
        /// Continuations run asynchronously so that completing the source does not run the server's
        /// waiting code inside the test's own call.
        /// </summary>
        public readonly TaskCompletionSource Open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Asked = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Refunds;

        public async Task<ChargeResult> TakeFeesAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default)
        {
            // TrySetResult tolerates a second request for fees, where SetResult would throw.
            Asked.TrySetResult();
            await Open.Task;
            return await inner.TakeFeesAsync(handId, fees, cancellation);
        }

        public Task RefundAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default)
        {
            // Counted before the inner bank has paid, so a count of 1 means that the refund was
            // requested, not that the coins are back.
            Interlocked.Increment(ref Refunds);
            return inner.RefundAsync(handId, fees, cancellation);
        }

        public Task SettleAsync(HandRecord hand, CancellationToken cancellation = default) => inner.SettleAsync(hand, cancellation);
        public Task<ChargeResult> ChargeAsync(string kind, string reference, SeatMoney charge, CancellationToken cancellation = default) => inner.ChargeAsync(kind, reference, charge, cancellation);
        public Task<long?> BalanceAsync(string userId, CancellationToken cancellation = default) => inner.BalanceAsync(userId, cancellation);
    }

    /// <summary>Writes each settlement only after a pause, as a busy database would.</summary>
    private sealed class SlowSettlementBank(ILudoBank inner, TimeSpan pause) : ILudoBank
    {
        /// <summary>
        /// Set on the server's side and read by the test while it polls, hence volatile.
        /// </summary>
        public volatile bool Started;

        public async Task SettleAsync(HandRecord hand, CancellationToken cancellation = default)
        {
            Started = true;
            // The pause ignores the caller's token, so a stopping server cannot cut it short and
            // has to wait it out. The inner settlement still receives the token.
            await Task.Delay(pause, CancellationToken.None);
            await inner.SettleAsync(hand, cancellation);
        }

        public Task<ChargeResult> TakeFeesAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default) => inner.TakeFeesAsync(handId, fees, cancellation);
        public Task RefundAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default) => inner.RefundAsync(handId, fees, cancellation);
        public Task<ChargeResult> ChargeAsync(string kind, string reference, SeatMoney charge, CancellationToken cancellation = default) => inner.ChargeAsync(kind, reference, charge, cancellation);
        public Task<long?> BalanceAsync(string userId, CancellationToken cancellation = default) => inner.BalanceAsync(userId, cancellation);
    }

    [Fact]
    public async Task A_settlement_still_running_when_the_server_stops_is_finished_before_the_database_closes()
    {
        SlowSettlementBank? slow = null;
        var server = await Start(configure: null, wrap: inner => slow = new SlowSettlementBank(inner, TimeSpan.FromSeconds(1)));
        var (a, b) = await TwoSeated(GameMode.QUICK, 10);
        // Stopping only after Started is set puts the stop inside the one-second pause, with
        // nothing written yet. The wrapper is created while Start runs, so it is not null here.
        Assert.True(await a.WaitAsync(() => a.Winners is not null && slow!.Started, TimeSpan.FromSeconds(60)));
        var hand = a.Winners![0].HandId!;
        var winner = a.Winners.Single(w => w.Rank == 1).UserId!;
        await server.StopAsync();

        using var db = server.OpenDatabase();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT (SELECT COUNT(*) FROM ludo_hands WHERE hand_id = $h), (SELECT COUNT(*) FROM ludo_results WHERE hand_id = $h), "
            + "(SELECT COUNT(*) FROM ludo_money_ops WHERE kind = 'prize' AND reference = $h), (SELECT COUNT(*) FROM game_results WHERE user_id = $w);";
        command.Parameters.AddWithValue("$h", hand);
        command.Parameters.AddWithValue("$w", long.Parse(winner, System.Globalization.CultureInfo.InvariantCulture));
        using var row = command.ExecuteReader();
        Assert.True(row.Read());
        // One hand, a result row for each of the two players, one prize payment and one game
        // result for the winner. A lost settlement would give zeros, and one written twice would
        // show higher counts.
        Assert.Equal((1L, 2L, 1L, 1L), (row.GetInt64(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3)));
    }

    [Fact]
    public async Task Fees_taken_for_a_hand_that_does_not_start_because_a_player_left_are_given_back()
    {
        GatedBank? gate = null;
        var server = await Start(configure: null, wrap: inner => gate = new GatedBank(inner));
        var (a, b) = await TwoSeated(GameMode.CLASSIC, 10);
        // The order matters: B leaves while the charge is held, and the gate opens only after A
        // has seen it go. The fees are then taken for a hand that has already lost a player.
        await gate!.Asked.Task.WaitAsync(TablePlayer.Wait);
        await b.EventAsync(LEventCode.GAME_LEAVE_REQUEST, EventMaps.UserOnly(b.UserId));
        Assert.True(await b.WaitAsync(() => b.LeaveResponse));
        Assert.True(await a.WaitAsync(() => a.StandUps.Any(s => s.UserId == b.UserId)));
        gate.Open.SetResult();
        // The refund is awaited before the balances. Both stood at 100.00 before the fees were
        // taken too, so the balance check alone could pass too early.
        Assert.True(await a.WaitAsync(() => gate.Refunds == 1));
        Assert.True(await a.WaitAsync(() => server.Coins(a.UserId) == 100_00 && server.Coins(b.UserId) == 100_00));
        // Gives a hand started by mistake 200 ms to show itself before the test asserts that there
        // was none.
        await Task.Delay(200);
        Assert.Null(a.HandId);
        Assert.DoesNotContain(a.Events, e => e.Code == (int)LEventCode.GAME_START_RESPONSE);
    }

    [Fact]
    public async Task A_player_who_does_not_return_within_PlayerTtl_forfeits_and_the_other_wins()
    {
        // A turn may last 30 seconds but the result is awaited for only 15, so the win must come
        // from the two-second playerTtl and not from turns timing out.
        var server = await Start(o => o.TableActionTimeSeconds = 30);
        var a = await Player();
        await a.JoinOnlineAsync(GameMode.CLASSIC, 2, 5, playerTtl: 2);
        Assert.True(await a.WaitAsync(() => a.Players.Count == 1));
        var b = await Player();
        await b.JoinOnlineAsync(GameMode.CLASSIC, 2, 5, playerTtl: 2);
        // The hand must be under way, with at least one roll or move seen by B, so that its
        // absence costs it the game and its fee instead of cancelling the start.
        Assert.True(await b.WaitAsync(() => b.HandId is not null && b.Moves + b.Rolls.Count > 0));
        b.Drop();
        Assert.True(await a.WaitAsync(() => a.Winners is not null, TimeSpan.FromSeconds(15)), "the table waited for a player who was gone");
        Assert.Contains(a.StandUps, s => s.UserId == b.UserId);
        Assert.Equal([(a.UserId, 1), (b.UserId, 2)], a.Winners!.Select(w => (w.UserId!, w.Rank)));
        var payout = new LudoOptions().PayoutOf(5_00, 2);
        Assert.True(await a.WaitAsync(() => server.Coins(a.UserId) == 100_00 - 5_00 + payout.PrizeOf(1)));
        Assert.Equal(95_00, server.Coins(b.UserId));
    }
}
