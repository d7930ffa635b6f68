using System.Diagnostics;
using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Requests;
using Ludo.Server.Sessions;
using Ludo.Server.Tables;
using Ludo.Server.Tests.Support;
using Ludo.Server.Tests.Tables;

namespace Ludo.Server.Tests.Hosting;

/// <summary>
/// What one node keeps in memory and a cluster of node processes shares: a private table code made on one node is
/// joined by code from another and its game played there, and the online counts every node reports are the
/// cluster's, by mode, without the places of a node that died; a sign-in on one node ends the older one on all.
/// </summary>
[Collection(ClusterScriptTests.Name)]
public sealed class ClusterSharedStateTests(Xunit.Abstractions.ITestOutputHelper output) : INeedsPostgres, INeedsNginx, IAsyncLifetime
{
    private const double PrivateBet = 25;
    private const double OnlineBet = 5;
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

    private ClusterProcess Start(int nodes)
    {
        var settings = ClusterGameTests.Pacing(rollDelay: 0);
        if (Environment.GetEnvironmentVariable("LUDO_KEEP_CLUSTER") == "1")
        {
            settings["KEEP"] = "1";
        }
        _cluster = new ClusterProcess(nodes, settings);
        var started = _cluster.Start();
        Assert.True(started.Code == 0, started.Output);
        return _cluster;
    }

    private async Task<TablePlayer> PlayerAsync(ClusterProcess cluster, int node)
    {
        var mobile = "98453" + Interlocked.Increment(ref s_mobile).ToString(CultureInfo.InvariantCulture);
        var player = await TablePlayer.SignInAsync(cluster.Node(node), cluster.LastCode, mobile);
        _players.Add(player);
        return player;
    }

    /// <summary>Asks until the answer is the expected one or time is up; returns the last answer (each new one is
    /// written to the test's output with the time it came).</summary>
    private async Task<T> SettleAsync<T>(Func<Task<T>> ask, T expected, TimeSpan? within = null)
    {
        var clock = Stopwatch.StartNew();
        var last = await ask();
        output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: {last}");
        while (!EqualityComparer<T>.Default.Equals(last, expected) && clock.Elapsed < (within ?? TimeSpan.FromSeconds(30)))
        {
            await Task.Delay(250);
            var next = await ask();
            if (!EqualityComparer<T>.Default.Equals(next, last))
            {
                output.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: {next}");
            }
            last = next;
        }
        return last;
    }

    private static async Task<bool> MayJoinAsync(TablePlayer player, string code) =>
        (await player.CallAsync(RPC.JOIN_PVT_TABLE, new JoinPvtTblReqModel { UserId = player.UserId, TblId = code })).Status;

    [StoreFact]
    public async Task A_private_table_made_on_one_node_is_joined_by_code_from_another_played_through_and_then_forgotten_by_both()
    {
        var cluster = Start(2);
        var creator = await PlayerAsync(cluster, 1);
        var joiner = await PlayerAsync(cluster, 2);

        // Codes drawn on both nodes at once: each unique in the cluster, each known to the other node.
        var drawn = await Task.WhenAll(new[] { creator, joiner }.Select(async p =>
        {
            var codes = new List<string>();
            for (var i = 0; i < 15; i++)
            {
                var made = await p.CallAsync(RPC.CREATE_PVT_TABLE, new CreatePvtTblReqModel { UserId = p.UserId, BetAmount = PrivateBet, Players = 2, Game = "Ludo", GameMode = "Classic" });
                Assert.True(made.Status, made.Message);
                codes.Add(made.GetData<CreatePvtTblResModel>()!.TblId!);
            }
            return codes;
        }));
        var all = drawn.SelectMany(c => c).ToList();
        Assert.All(all, c => Assert.Matches("^[0-9]{6}$", c));
        Assert.Equal(all.Count, all.Distinct().Count());
        foreach (var code in drawn[0].Take(3))
        {
            Assert.True(await MayJoinAsync(joiner, code), "node 2 does not know node 1's code " + code);
        }
        foreach (var code in drawn[1].Take(3))
        {
            Assert.True(await MayJoinAsync(creator, code), "node 1 does not know node 2's code " + code);
        }

        var table = drawn[0][0];
        var unknown = await joiner.CallAsync(RPC.PRIVATE_TABLE_GET, new Dictionary<string, string?> { ["UserId"] = joiner.UserId, ["TblId"] = table });
        Assert.Equal((false, GetPvtTableHandler.UnknownCode), (unknown.Status, unknown.Message));
        // The room closes as soon as its last player is gone, and with it the code.
        await creator.CreatePrivateAsync(table, GameMode.QUICK, 2, roomTtl: 0);
        Assert.True(await creator.WaitAsync(() => creator.Events.Any(e => e.Code == (int)LEventCode.SET_PRIVATE_GAME_INFO)), "no private room: " + creator.JoinFailure);

        // Looked up and joined from the other node, as the game's Join tab does.
        foreach (var (code, known) in new[] { (table, true), ("000000", false), ("12345x", false), ("1234567", false) })
        {
            var found = await joiner.CallAsync(RPC.PRIVATE_TABLE_GET, new Dictionary<string, string?> { ["UserId"] = joiner.UserId, ["TblId"] = code });
            Assert.True(found.Status == known, code + ": " + found.Message);
            if (known)
            {
                var info = found.GetData<PvtTblInfoModel>()!;
                Assert.Equal((table, "QUICK", "2", "25", creator.UserId), (info.TblId!, info.GameMode!, info.Players!, info.BetAmount!, info.UserId!));
            }
        }
        await joiner.JoinPrivateAsync(table);
        Assert.True(await joiner.WaitAsync(() => joiner.Room is not null), "no room for the joiner: " + joiner.JoinFailure);
        Assert.Equal(creator.Room!.RoomId, joiner.Room!.RoomId);
        Assert.True(await creator.WaitAsync(() => creator.ReadyButtonShown));
        Assert.True(await joiner.WaitAsync(() => joiner.ReadyButtonShown));
        await creator.EventAsync(LEventCode.SET_PLAYER_READY_STATUS, EventMaps.ReadyStatus(creator.UserId, true));
        await joiner.EventAsync(LEventCode.SET_PLAYER_READY_STATUS, EventMaps.ReadyStatus(joiner.UserId, true));

        var players = new[] { creator, joiner };
        foreach (var player in players)
        {
            Assert.True(await player.WaitAsync(() => player.Winners is not null, TimeSpan.FromSeconds(90)), "no winner: " + player.Events.Count + " events");
        }
        ClusterGameTests.AssertSameResult(players, seats: 2);
        Assert.Equal(GameType.PRIVATE, joiner.Table!.gameType);
        await ClusterGameTests.AssertLedgerAsync(cluster, creator.HandId!, players, PrivateBet);

        // Both go back to the lobby: the empty room closes and takes its code with it, on both nodes; a code no room
        // opened is still there (within its wait).
        foreach (var player in players)
        {
            var room = player.Room!;
            await player.SendAsync(NetworkConstent.LeaveRoom, RoomRequests.LeaveRoom(room.LobbyId, room.RoomId));
        }
        Assert.False(await SettleAsync(() => MayJoinAsync(joiner, table), false), "node 2 still knows the closed table's code");
        Assert.False(await MayJoinAsync(creator, table), "node 1 still knows the closed table's code");
        Assert.True(await MayJoinAsync(creator, drawn[1][^1]));
    }

    [StoreFact]
    public async Task Online_counts_are_the_clusters_by_mode_from_every_node_and_a_dead_nodes_places_go()
    {
        var cluster = Start(2);
        // A 2-seat QUICK table made on node 1; a 4-seat CLASSIC table made on node 2 whose third player is on node 1.
        const int ttl = 5;
        var quick = await PlayerAsync(cluster, 1);
        await quick.JoinOnlineAsync(GameMode.QUICK, 2, OnlineBet, ttl);
        Assert.True(await quick.WaitAsync(() => quick.Room is not null), "no room: " + quick.JoinFailure);
        var classic = new List<TablePlayer>();
        foreach (var node in new[] { 2, 2, 1 })
        {
            var player = await PlayerAsync(cluster, node);
            await player.JoinOnlineAsync(GameMode.CLASSIC, 4, OnlineBet, ttl);
            Assert.True(await player.WaitAsync(() => player.Room is not null), "no room: " + player.JoinFailure);
            classic.Add(player);
        }
        Assert.All(classic, p => Assert.Equal(classic[0].Room!.RoomId, p.Room!.RoomId));

        static async Task<(int Classic, int OneGoti)> Counts(TablePlayer asker)
        {
            var answer = await asker.CallAsync(RPC.GET_ONLINE_PLAYERS, null);
            Assert.True(answer.Status, answer.Message);
            var counts = answer.GetData<OnlinePlayers>()!;
            return (int.Parse(counts.Classic!, CultureInfo.InvariantCulture), int.Parse(counts.OneGoti!, CultureInfo.InvariantCulture));
        }
        static async Task<int> Waiting(TablePlayer asker, GameMode mode, int seats)
        {
            var answer = await asker.CallAsync(RPC.GET_ONLINE_GAME_BETLIST, new OnlineGameBetReqModel { UserId = asker.UserId, Lobby = $"ONLINE_{mode}_{seats}", Players = seats });
            Assert.True(answer.Status, answer.Message);
            var key = GetOnlineGameBetListHandler.LobbyName(GameType.ONLINE, mode, seats, OnlineBet);
            return int.Parse(answer.GetData<List<OnlineGameBetResModel>>()!.Single(r => r.BetId == key).OnlinePlayer!, CultureInfo.InvariantCulture);
        }

        var onNode1 = classic[2];
        var onNode2 = classic[0];
        foreach (var asker in new[] { onNode1, onNode2 })
        {
            Assert.Equal((3, 1), await SettleAsync(() => Counts(asker), (3, 1)));
            // The fee list's waiting players are the cluster's too.
            Assert.Equal(3, await SettleAsync(() => Waiting(asker, GameMode.CLASSIC, 4), 3));
            Assert.Equal(1, await SettleAsync(() => Waiting(asker, GameMode.QUICK, 2), 1));
        }

        // Node 2 dies with the CLASSIC table and two of its players. The table comes back on node 1, which counts it
        // there; the two who never return lose their places after the player time-to-live. Node 2's last report
        // must not stay in the sum.
        cluster.KillNode(2);
        Assert.Equal((1, 1), await SettleAsync(() => Counts(onNode1), (1, 1), TimeSpan.FromSeconds(60)));
        await Task.Delay(OnlineCountsStale());
        Assert.Equal((1, 1), await Counts(onNode1));
    }

    [StoreFact]
    public async Task A_sign_in_on_another_node_signs_the_older_device_out_wherever_it_is_connected_and_it_works_on_no_node()
    {
        var cluster = Start(3);
        // (node the phone signs in at, node a reconnect moves its connection to or 0, node the tablet signs in at).
        // In the second the phone's first node still holds the sign-in with no connection, and its second resumed it
        // from the store: both must let it go.
        foreach (var (signedIn, movedTo, tabletAt) in new[] { (1, 0, 2), (1, 2, 3) })
        {
            var phone = await PlayerAsync(cluster, signedIn);
            if (movedTo != 0)
            {
                var moved = await phone.ReconnectAsync(cluster.Node(movedTo));
                _players.Add(moved);
                await phone.DisposeAsync();
                phone = moved;
            }
            Assert.True((await phone.CallAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(phone.UserId, phone.SignInGuid))).Status);

            var tablet = await TablePlayer.SignInAsync(cluster.Node(tabletAt), cluster.LastCode, phone.Mobile, "tablet-" + phone.Mobile);
            _players.Add(tablet);
            var what = $"phone at {signedIn}, moved to {movedTo}, tablet at {tabletAt}";
            output.WriteLine(what);

            var logout = await phone.NextAsync<BaseDataModel>(NetworkConstent.Client.EventResponse, e => e.Method == RPC.N_LOGOUT)
                .ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : throw new Xunit.Sdk.XunitException(what + ": the phone got no n_logout"), TaskScheduler.Default);
            Assert.Equal((RequestType.RPC, true, SessionService.LoggedOutElsewhere), (logout.Type, logout.Status, logout.Message));
            var stale = await phone.CallAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(phone.UserId, phone.SignInGuid));
            Assert.Equal((false, RequestRouter.SignInFirst), (stale.Status, stale.Message));
            for (var node = 1; node <= cluster.Nodes; node++)
            {
                Assert.False(await phone.AnnouncesAsync(cluster.Node(node)), what + ": the phone is bound again on node " + node);
            }
            var current = await tablet.CallAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(tablet.UserId, tablet.SignInGuid));
            Assert.True(current.Status, what + ": " + current.Message);
            Assert.Equal(phone.UserId, tablet.UserId);
        }
    }

    /// <summary>Longer than a dead node's report could linger.</summary>
    private static TimeSpan OnlineCountsStale() => Ludo.Server.Cluster.OnlineCountsGrain.Stale + TimeSpan.FromSeconds(2);
}
