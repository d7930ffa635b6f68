/*
 * Plays whole Ludo matches between several real clients and the server's tables in one process.
 * Each client signs in, joins or creates the room and hands its events to a PlayingTable, which
 * answers turns by itself and replays the match in its own MatchState. The test thread drives all
 * client loops in turn through PumpAll until each table has winners or has noted a failure.
 * Differences between server and copy are noted by Check instead of thrown, and asserted at the
 * end.
 */
using Ludo.Client.Net;
using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Server.Hosting;
using Ludo.Server.Sms;
using Ludo.Server.Tables;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Client.Tests.Net;

/// <summary>
/// The backend's Ludo tables against the game's own net layer: several whole clients in this process, each with
/// its server manager, request client and event channel, play a table to its winners. Each client's table keeps a
/// copy of the match in the shared rules from what its event channel hands it, and checks every move against it.
/// </summary>
public sealed class LudoTableOverLoopbackTests : IAsyncLifetime
{
    private static int s_mobile = Random.Shared.Next(10_000, 90_000);
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-net-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds each client made by SignedIn, both for disposal and so that PumpAll can keep the
    /// earlier ones running while later ones join.
    /// </summary>
    private readonly List<NetClient> _clients = [];
    private RunningServer _server = null!;

    /// <summary>
    /// Port 0 lets the system pick a free port, which is enough here because the server is not
    /// restarted; clients read the real one from the server's Address. All table delays are zero so
    /// that a match finishes well within the time limit.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await LudoServer.StartAsync(new LudoServerOptions { Key = NetClient.Key, Data = _data, Urls = "http://127.0.0.1:0" },
            s => s.AddLudoTables(o =>
            {
                o.StartDelaySeconds = 0;
                o.FirstTurnDelaySeconds = 0;
                o.RollDelaySeconds = 0;
                o.StepSeconds = 0;
                o.CutSeconds = 0;
            }));

    /// <summary>
    /// Clients close before the server, and the server before its folder is deleted, since it may
    /// hold files there. A folder that cannot be removed does not fail the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }
        await _server.DisposeAsync();
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A table that plays: rolls its dealt value, picks the computer's pawn when asked.</summary>
    private sealed class PlayingTable(NetClient client, string userId) : ILGameTable
    {
        public TableInfoModel? Table;
        public List<LPlayerData> Players = [];
        /// <summary>
        /// Null until GameStartAnimation builds it; handlers that can run earlier check for that.
        /// </summary>
        public MatchState? Mirror;
        public List<LWinningDataModel>? Winners;
        public string? Failure;
        public int Moves;

        /// <summary>
        /// The seat comes from the latest player list, and is -1 while this user is not in it.
        /// </summary>
        private int MyPos => Players.FirstOrDefault(p => p.UserId == userId)?.Pos ?? -1;

        /// <summary>
        /// Keeps only the first failure, because later ones mostly follow from it. It does not
        /// throw, so the handler goes on and the test's wait ends when it sees Failure set.
        /// </summary>
        private void Check(bool ok, string what) => Failure ??= ok ? null : what;

        public void SetTableStructure(TableInfoModel table) => Table = table;
        public void SetPlayerPosition(List<PlayerPositionModel> positionList) { }
        public void ShowToastMessage(MsgModel msg) { }
        public void SetPlayersData(List<LPlayerData> list) => Players = list;

        /// <summary>
        /// The copy is built here because it needs the seats from SetPlayersData and the mode and
        /// size from SetTableStructure, so both must have been called before.
        /// </summary>
        public void GameStartAnimation()
        {
            Check(Table is not null, "the start came before the table");
            Mirror = new MatchState(Players.Select(p => p.Pos).ToArray(), MatchMode.FromGameMode((int)Table!.gameMode), Table.MaxPlayer);
        }

        public void SetPlayerTurn(LTurnModel turn)
        {
            if (!turn.SetTimer || Mirror is not { } m)
            {
                return;
            }
            // Only a copy that stands between turns is moved on. In any other phase a turn is
            // already open in it, and beginning another would put it ahead of the server.
            if (m.Phase == MatchPhase.BetweenTurns)
            {
                Check(m.BeginTurn().Seat == turn.Pos, "the copy gives the turn to another seat");
            }
            if (turn.UserId != userId)
            {
                // A value dealt to another seat must not be readable here before it is rolled.
                Check(string.IsNullOrEmpty(turn.DNumber), "another seat's value reached this table");
                return;
            }
            // The channel turned the value into letters; the table rolls what it was dealt.
            var value = turn.DNumber!.Length;
            // The own roll goes into the copy now, because the server does not echo it: a DNumber
            // of three letters is rolled as 3 and sent as 3.
            Check(!m.Roll(MyPos, value).IsRefused, "own roll refused by the copy");
            client.Events.OnDiceRoll(value);
        }

        public void OnDiceRollResponse(DiceRollData roll)
        {
            Check(roll.UserId != userId, "the own roll was echoed");
            // Applied only when the copy awaits a roll from this very seat; any other announcement
            // leaves it unchanged.
            if (Mirror is { Phase: MatchPhase.AwaitingRoll } m && m.CurrentSeat == roll.Pos)
            {
                Check(!m.Roll(roll.Pos, roll.DNumber!.Length).IsRefused, "announced roll refused by the copy");
            }
        }

        public void SetPlayerDiceTimer(PawnSelectenTimeDataModel timer)
        {
            if (timer.UserId == userId && Mirror is { Phase: MatchPhase.AwaitingMove } m)
            {
                // The pawn is chosen from the copy but not moved in it. The move is made in
                // SetMovePawnData, which handles the own moves and those of other seats alike.
                client.Events.OnPawnClick(m.ChooseComputerPawn(), timer.DNumber!.Length);
            }
        }

        public void SetMovePawnData(PawnClickData move)
        {
            Moves++;
            var pos = Players.First(p => p.UserId == move.UserId).Pos;
            var result = Mirror!.Move(pos, move.Index);
            // The copy works out the landing square from its own roll and position, so a
            // difference from ToPos means that the server and the shared rules disagree.
            Check(!result.IsRefused && result.To == move.ToPos, $"move {move.FromPos}->{move.ToPos} of seat {pos} differs from the copy");
        }

        /// <summary>
        /// Takes the seat out of the copy as well, so that its turn order goes on without that
        /// player.
        /// </summary>
        public void StandUpPlayerResponse(PlayerInfoModel info) => Mirror?.Forfeit(info.Pos);
        public void SetWinner(List<LWinningDataModel> list) => Winners = list;
        public void LeavePlayerResponse() { }
        public void SetTurnSkip(TurnSkipDataModel skip) => Check(false, "a turn was skipped although every client answered");
        public void SetWaitGameInfo(PrivateGameDataModel info) { }
        public void UpdateEvenOdd(EvenOddDataModel data, bool isPurchased) { }
        public void SetReadyButtonIsEnable(List<ReadyDataModel> list) { }
        public void SetReadyStatus(ReadyDataModel ready) { }
        public void SetGameHandId(HandIdDataModel hand) { }
        public void SyncGameData(List<SyncGameDataModel> list) { }
        public void ShowChatMessage(string chat) { }
        public void SendEmoji(string emoji) { }
    }

    /// <summary>
    /// Connects a new client and signs it in with a fresh number, ready to join a table. The login
    /// code is the run of digits at the start of the last text to that number.
    /// </summary>
    private (NetClient Client, UserProfileModel Profile) SignedIn()
    {
        var client = new NetClient(_server.Address["http://".Length..]);
        _clients.Add(client);
        client.Server.Connect(null, null);
        Assert.True(client.Pump(() => client.Server.ConnectionState == HubConnectionState.Connected), "the hub did not connect");
        var mobile = "98452" + Interlocked.Increment(ref s_mobile).ToString(System.Globalization.CultureInfo.InvariantCulture);
        OtpResModel? otp = null;
        client.Rpc.GetOtp(new OtpReqModel { MobNo = mobile, OTPType = nameof(OtpType.Login) }, r => otp = r);
        Assert.True(client.Pump(() => otp is not null), "no OTP answer");
        var text = _server.Services.GetRequiredService<SmsOutbox>().ReadAll().Last(m => m.MobileNumber == mobile).Text;
        UserProfileModel? profile = null;
        client.Rpc.LoginUser(new LoginReqModel { MobNo = mobile, Pin = new string(text.TakeWhile(char.IsAsciiDigit).ToArray()) },
            p => profile = p, () => Assert.Fail("login refused"));
        Assert.True(client.Pump(() => profile is not null), "the user was not announced");
        return (client, profile!);
    }

    /// <summary>
    /// Gives each client one loop update per round on the calling thread, until the condition holds
    /// or the time is up. The condition is tested first, so one that already holds returns true
    /// without any update.
    /// </summary>
    private static bool PumpAll(IReadOnlyList<NetClient> clients, Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            foreach (var client in clients)
            {
                client.Loop.Update(0);
            }
            // Keeps the loop from spinning. It wakes early only for the first client's posts;
            // those of the others wait at most about 2 ms for the next round.
            clients[0].Loop.WaitForPost(TimeSpan.FromMilliseconds(2));
        }
        return true;
    }

    [Theory]
    [InlineData(GameMode.QUICK, 2)]
    [InlineData(GameMode.TWOGOTI, 4)]
    public void The_games_own_clients_play_a_table_to_its_winners(GameMode mode, int players)
    {
        var tables = new List<PlayingTable>();
        foreach (var _ in Enumerable.Range(0, players))
        {
            var (client, profile) = SignedIn();
            var table = new TableInfoModel
            {
                gameType = GameType.ONLINE, gameMode = mode, MaxPlayer = players, BetAmount = 0, IsSearchingEnable = true,
                LobbyName = $"ONLINE_{mode}_{players}_0", RoomName = $"ONLINE_{mode}_0",
            };
            RoomInfo? joined = null;
            // The first player finds no room and creates one; the later ones are meant to join it
            // at random. For QUICK with two players the lobby is ONLINE_QUICK_2_0.
            client.Server.JoinGame(table, GameJoinMode.RandomJoin, r => joined = r, _ =>
            {
                table.RoomName = Guid.NewGuid().ToString("N");
                client.Server.JoinGame(table, GameJoinMode.CreateAndJoin, r => joined = r, f => Assert.Fail("create failed: " + f?.Msg), true);
            }, true);
            Assert.True(PumpAll(_clients, () => joined is not null, 10), "no room");
            var playing = new PlayingTable(client, profile.UserId!);
            // The table is attached and the room set before InitGame, so that the events it sets
            // off find a table to go to.
            client.Events.Table = playing;
            client.Events.RefreshProfile();
            client.Events.SetActiveRoom(joined);
            client.Events.InitGame();
            tables.Add(playing);
        }
        // A noted failure also ends the wait, so a mismatch is reported by the next assertion with
        // its own text instead of as a timeout.
        Assert.True(PumpAll(_clients, () => tables.All(t => t.Winners is not null || t.Failure is not null), 60), "no winners");
        Assert.All(tables, t => Assert.Null(t.Failure));
        Assert.All(tables, t => Assert.True(t.Mirror!.IsOver));
        Assert.Equal(Enumerable.Range(1, players), tables[0].Winners!.Select(w => w.Rank));
        // Each copy was played separately from its client's events, so equal ranks show that all
        // clients saw the same match.
        Assert.All(tables, t => Assert.Equal(tables[0].Mirror!.Ranks.ToArray(), t.Mirror!.Ranks.ToArray()));
        Assert.True(tables[0].Moves > 0);
    }
}
