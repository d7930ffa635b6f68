using System.Diagnostics;
using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Rooms;
using Ludo.Server.Tables;
using Ludo.Server.Tests.Support;
using Ludo.Server.Tests.Tables;
using Microsoft.AspNet.SignalR.Client;
using Xunit.Abstractions;

namespace Ludo.Server.Tests.Hosting;

/// <summary>
/// Whole games on a cluster of node processes whose rooms are Orleans grains: players connected to different nodes
/// meet at one table, and a node killed with SIGKILL mid-game loses neither the game nor a coin.
/// </summary>
[Collection(ClusterScriptTests.Name)]
public sealed class ClusterGameTests(ITestOutputHelper output) : INeedsPostgres, INeedsNginx, IAsyncLifetime
{
    private const double Bet = 5;
    internal const long Welcome = 100_00;
    private static int s_mobile = Random.Shared.Next(10_000, 90_000);
    private readonly List<TablePlayer> _players = [];
    private ClusterProcess? _cluster;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        _cluster?.Dispose();
    }

    /// <summary>Fast tables: no start delays, short roll pauses; a turn nobody plays times out in seconds and never
    /// puts a player out, so a turn lost with a dead node is played by the server.</summary>
    internal static Dictionary<string, string> Pacing(double rollDelay) => new()
    {
        ["LUDO_Accounts__WelcomeCoins"] = (Welcome / 100).ToString(CultureInfo.InvariantCulture),
        ["LUDO_Ludo__StartDelaySeconds"] = "0",
        ["LUDO_Ludo__FirstTurnDelaySeconds"] = "0",
        ["LUDO_Ludo__RollDelaySeconds"] = rollDelay.ToString(CultureInfo.InvariantCulture),
        ["LUDO_Ludo__StepSeconds"] = "0.01",
        ["LUDO_Ludo__CutSeconds"] = "0",
        ["LUDO_Ludo__TableActionTimeSeconds"] = "3",
        ["LUDO_Ludo__TimerGraceSeconds"] = "0.5",
        ["LUDO_Ludo__MaxTurnSkip"] = "0",
        ["LUDO_Ludo__FillWaitSeconds"] = "120",
    };

    private ClusterProcess Start(int nodes, double rollDelay)
    {
        var settings = Pacing(rollDelay);
        if (Environment.GetEnvironmentVariable("LUDO_KEEP_CLUSTER") == "1")
        {
            settings["KEEP"] = "1";
        }
        _cluster = new ClusterProcess(nodes, settings);
        var started = _cluster.Start();
        Assert.True(started.Code == 0, started.Output);
        return _cluster;
    }

    private async Task<TablePlayer> SeatAsync(ClusterProcess cluster, int node, int seats, int playerTtl = 120)
    {
        var mobile = "98452" + Interlocked.Increment(ref s_mobile).ToString(CultureInfo.InvariantCulture);
        var player = await TablePlayer.SignInAsync(cluster.Node(node), cluster.LastCode, mobile);
        _players.Add(player);
        await player.JoinOnlineAsync(GameMode.QUICK, seats, Bet, playerTtl);
        Assert.True(await player.WaitAsync(() => player.Room is not null), "no room for the player on node " + node + ": " + player.JoinFailure);
        return player;
    }

    [StoreFact]
    public async Task Players_on_two_nodes_meet_at_one_table_and_play_it_to_the_settled_result()
    {
        var cluster = Start(2, rollDelay: 0);
        var first = await SeatAsync(cluster, 1, 2);
        // A switch with no other open table makes a new one like it: "OnSwitchRoom" names it, then the join reply.
        var left = first.Room!.RoomId;
        await first.SwitchAsync();
        var switched = Assert.Single(first.Read(() => first.Switches.ToList()));
        Assert.Equal((RoomMessages.Switched, first.Room!.RoomId), (switched.Msg, switched.RoomId));
        Assert.NotEqual(left, first.Room.RoomId);
        var second = await SeatAsync(cluster, 2, 2);

        Assert.Equal(first.Room!.RoomId, second.Room!.RoomId);
        foreach (var player in _players)
        {
            Assert.True(await player.WaitAsync(() => player.Winners is not null, TimeSpan.FromSeconds(90)), "no winner: " + player.Events.Count + " events");
        }
        AssertSameResult(_players, seats: 2);
        Assert.All(_players, p => Assert.True(p.Mirror!.IsOver));
        await AssertLedgerAsync(cluster, first.HandId!, _players);
    }

    [StoreFact]
    public async Task Players_whose_random_joins_fail_at_once_on_two_nodes_pair_up_instead_of_each_waiting_at_a_table_of_their_own()
    {
        var cluster = Start(2, rollDelay: 0);
        const int pairs = 3;
        var players = await Task.WhenAll(Enumerable.Range(0, 2 * pairs).Select(async i =>
        {
            var mobile = "98452" + Interlocked.Increment(ref s_mobile).ToString(CultureInfo.InvariantCulture);
            var player = await TablePlayer.SignInAsync(cluster.Node(1 + i % 2), cluster.LastCode, mobile);
            lock (_players)
            {
                _players.Add(player);
            }
            return player;
        }));
        // Every random join finds no table, then every create goes at once: each crosses all the others, half of
        // them from the other node.
        Assert.All(await Task.WhenAll(players.Select(p => p.JoinRandomOnlineAsync(GameMode.QUICK, 2, Bet))), Assert.False);
        await Task.WhenAll(players.Select(p => p.CreateOnlineAsync(GameMode.QUICK, 2, Bet)));
        foreach (var player in players)
        {
            Assert.True(await player.WaitAsync(() => player.Room is not null), "no room: " + player.JoinFailure);
        }

        var tables = players.GroupBy(p => p.Room!.RoomId).Select(g => g.Count()).ToList();
        Assert.True(tables.Count == pairs && tables.All(n => n == 2), "players per table: " + string.Join(", ", tables));
        // Each pair plays its table through.
        foreach (var player in players)
        {
            Assert.True(await player.WaitAsync(() => player.Winners is not null, TimeSpan.FromSeconds(90)), "no winner: " + player.Events.Count + " events");
        }
    }

    [StoreFact]
    public async Task A_node_killed_mid_game_loses_no_game_and_no_coin_and_the_other_nodes_players_play_on()
    {
        var cluster = Start(3, rollDelay: 0.1);
        // The first player's join makes the room, and a room is placed on the node of the call that made it. The
        // room keeps a dropped player's place for 8 s.
        const int ttl = 8;
        var host = await SeatAsync(cluster, 1, 4, ttl);
        var others = new[] { await SeatAsync(cluster, 2, 4, ttl), await SeatAsync(cluster, 3, 4, ttl) };
        // Also on the killed node, and never back.
        var gone = await SeatAsync(cluster, 1, 4, ttl);
        Assert.All(others.Append(gone), p => Assert.Equal(host.Room!.RoomId, p.Room!.RoomId));
        var dropped = 0;
        foreach (var player in others)
        {
            player.Connection.Reconnecting += () => Interlocked.Increment(ref dropped);
        }
        Assert.True(await others[0].WaitAsync(() => others[0].Moves >= 6, TimeSpan.FromSeconds(60)), "the game did not get under way");
        Assert.Contains(cluster.Log(1), l => l.Contains(host.Room!.RoomId + ":::created", StringComparison.Ordinal));

        var seenBefore = others.Select(p => p.Read(() => p.Events.Count)).ToArray();
        var clock = Stopwatch.StartNew();
        cluster.KillNode(1);
        // Players of the other nodes hear the game go on without doing anything.
        Assert.True(await others[0].WaitAsync(() => others[0].Events.Count > seenBefore[0], TimeSpan.FromSeconds(60)), "the game did not resume");
        var resumed = clock.Elapsed;
        // The killed node's player comes back through the front, as the game reconnects.
        var back = await host.ReconnectAsync(cluster.Front);
        _players.Add(back);
        // As the game does after a restart: which table do I still hold a place at? (asked of whichever node took it)
        var current = await back.CallAsync(RPC.CURRENT_GAME, EventMaps.UserOnly(back.UserId));
        Assert.Equal(host.Room!.RoomId, current.GetData<CurrentGameDataModel>()!.RoomId);
        await back.RejoinAsync();
        var rejoined = clock.Elapsed;
        output.WriteLine($"game resumed for the other nodes' players {resumed.TotalSeconds:0.0} s after the kill; the killed node's player was back in {rejoined.TotalSeconds:0.0} s");

        // The board came back with the seat: the rejoin's sync shows the killed node's player where the others see them.
        Assert.True(await back.WaitAsync(() => back.LastSync is not null), "no board after the rejoin");
        var finishers = others.Append(back).ToList();
        foreach (var player in finishers)
        {
            Assert.True(await player.WaitAsync(() => player.Winners is not null, TimeSpan.FromSeconds(150)), "no winner: " + player.Events.Count + " events");
        }
        AssertSameResult(finishers, seats: 4);
        // The player who never came back lost the place after the room's player time-to-live, counted from the
        // node's death, and with it the hand (a forfeit the others saw), not the fee already paid.
        Assert.All(finishers, p => Assert.Contains(p.Read(() => p.StandUps.ToList()), s => s.UserId == gone.UserId));
        Assert.Contains(Enumerable.Range(2, 2).SelectMany(cluster.Log), l => l.Contains(":::left::" + gone.UserId + "::TimedOut", StringComparison.Ordinal));
        output.WriteLine("boards the continued room corrected on the other nodes' tables: " + string.Join(", ", others.Select(p => p.Corrections)));
        // Every move the other nodes' players saw, before and after the kill, agreed with their own copy of the match
        // (a mismatch fails the wait above), and their connections never dropped.
        Assert.All(others, p => Assert.True(p.Mirror!.IsOver));
        Assert.Equal(0, dropped);
        Assert.All(others, p => Assert.Equal(ConnectionState.Connected, p.Connection.State));
        Assert.Contains(Enumerable.Range(2, 2).SelectMany(cluster.Log), l => l.Contains(host.Room!.RoomId + ":::activated from stored state", StringComparison.Ordinal));
        await AssertLedgerAsync(cluster, others[0].HandId!, [back, .. others, gone]);
    }

    internal static void AssertSameResult(IReadOnlyList<TablePlayer> players, int seats)
    {
        var winners = players[0].Winners!;
        Assert.Equal(seats, winners.Count);
        Assert.Equal(Enumerable.Range(1, winners.Count), winners.Select(w => w.Rank));
        Assert.All(players, p => Assert.Equal(winners.Select(w => (w.UserId, w.Rank)), p.Winners!.Select(w => (w.UserId, w.Rank))));
    }

    /// <summary>The ledger: one entry fee per player and one prize per prize winner, each once; every balance is the
    /// welcome coins less the fee plus the prize; fees = prizes + the house share recorded with the hand.</summary>
    internal static async Task AssertLedgerAsync(ClusterProcess cluster, string handId, IReadOnlyList<TablePlayer> players, double bet = Bet)
    {
        var fee = Minor.From(bet);
        var winners = players.First(p => p.Winners is not null).Winners!;
        await using var db = cluster.OpenDatabase();
        long? house = null;
        for (var i = 0; i < 200 && house is null; i++)
        {
            await using var read = new Npgsql.NpgsqlCommand("SELECT house_cents FROM ludo_hands WHERE hand_id = @h;", db);
            read.Parameters.AddWithValue("h", handId);
            house = await read.ExecuteScalarAsync() is { } value and not DBNull ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : null;
            if (house is null)
            {
                await Task.Delay(50);
            }
        }
        Assert.True(house is not null, "the hand was never settled");
        var entries = new List<(string Kind, string UserId, long Amount)>();
        await using (var read = new Npgsql.NpgsqlCommand(
            "SELECT o.kind, e.user_id, e.amount_minor FROM wallet_operations o JOIN wallet_entries e ON e.operation_id = o.id " +
            "WHERE o.reference LIKE @h || ':%';", db))
        {
            read.Parameters.AddWithValue("h", handId);
            await using var reader = await read.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                entries.Add((reader.GetString(0), Convert.ToString(reader.GetValue(1), CultureInfo.InvariantCulture)!, Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture)));
            }
        }
        long prizes = 0;
        foreach (var player in players.DistinctBy(p => p.UserId))
        {
            var won = Minor.From(winners.Single(w => w.UserId == player.UserId).WinAmt);
            prizes += won;
            Assert.Equal([-fee], entries.Where(e => e.UserId == player.UserId && e.Kind.Contains("fee", StringComparison.Ordinal)).Select(e => e.Amount));
            Assert.Equal(won, entries.Where(e => e.UserId == player.UserId && e.Kind.Contains("prize", StringComparison.Ordinal)).Sum(e => e.Amount));
            await using var balance = new Npgsql.NpgsqlCommand("SELECT COALESCE(SUM(amount_minor), 0) FROM wallet_balances WHERE user_id = @u;", db);
            balance.Parameters.AddWithValue("u", long.Parse(player.UserId, CultureInfo.InvariantCulture));
            Assert.Equal(Welcome - fee + won, Convert.ToInt64(await balance.ExecuteScalarAsync(), CultureInfo.InvariantCulture));
        }
        Assert.True(prizes > 0);
        Assert.Equal(fee * players.DistinctBy(p => p.UserId).Count(), prizes + house!.Value);
    }
}
