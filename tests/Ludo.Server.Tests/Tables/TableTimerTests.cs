/*
 * Checks when a table opens a turn, plays it for an idle player and tells a rejoining player the
 * time left, all without real waiting. Each test seats two players through SeatedAsync, advances
 * the harness's virtual clock by exact amounts, then reads what a connection received through
 * Data, which filters the list decoded by EventsOf. The amounts add up, so changing one Advance
 * shifts the checks after it. The room runs on fixed Options, a bank that agrees to every charge
 * and dice whose first roll is known not to be a six.
 */
using Ludo.Protocol;
using Ludo.Server.Rooms;
using Ludo.Server.Tables;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Server.Tests.Tables;

/// <summary>The table's timers on the virtual clock: the real dispatcher and rooms, a recording transport.</summary>
public sealed class TableTimerTests : IDisposable
{
    private const string Lobby = "ONLINE_CLASSIC_2_0";
    /// <summary>
    /// The tests count on these delays: the first turn opens 2 s after the start, an idle turn ends
    /// after 10 + 1 = 11 s, and the turn passes 1 s after a roll. A change here needs matching
    /// Advance calls and expected times below.
    /// </summary>
    private static readonly LudoOptions Options = new()
    {
        TableActionTimeSeconds = 10, TimerGraceSeconds = 1, MaxTurnSkip = 0, StartDelaySeconds = 0, FirstTurnDelaySeconds = 2,
        RollDelaySeconds = 1, StepSeconds = 0.35, CutSeconds = 0.6,
    };

    /// <summary>
    /// The options type is written with its full namespace because the Options field hides the
    /// short name.
    /// </summary>
    private readonly ServerHarness _harness = new(services: s => s.AddRoomPlugin(TableInfoModel.DefaultPlugin, (sp, _) =>
        new LudoRoom(Options, new NoBank(), new PrivateTables(TimeProvider.System, Microsoft.Extensions.Options.Options.Create(Options)),
            NullLogger.Instance, () => new VerifiableDice(Seed))));

    // The first roll is no six: the first seat's pawns stay in the yard and the turn passes.
    private static readonly byte[] Seed = FindSeed();

    /// <summary>
    /// Draws random seeds until the roll at index 0 is not 6. The number still differs from run to
    /// run, so a test can assert only the range 1 to 5.
    /// </summary>
    private static byte[] FindSeed()
    {
        while (true)
        {
            var seed = System.Security.Cryptography.RandomNumberGenerator.GetBytes(VerifiableDice.SeedBytes);
            if (VerifiableDice.Derive(seed, 0, NumberChoice.ALL) != 6)
            {
                return seed;
            }
        }
    }

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// Approves each charge at once and moves no money, so the timing never depends on a balance.
    /// </summary>
    private sealed class NoBank : ILudoBank
    {
        public Task<ChargeResult> TakeFeesAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default) => Task.FromResult(ChargeResult.Done);
        public Task RefundAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default) => Task.CompletedTask;
        public Task SettleAsync(HandRecord hand, CancellationToken cancellation = default) => Task.CompletedTask;
        public Task<ChargeResult> ChargeAsync(string kind, string reference, SeatMoney charge, CancellationToken cancellation = default) => Task.FromResult(ChargeResult.Done);
        public Task<long?> BalanceAsync(string userId, CancellationToken cancellation = default) => Task.FromResult<long?>(100_00);
    }

    /// <summary>
    /// The event code travels as digits in Method. The type filter has to come first, since parsing
    /// throws on a Method that is null or not a number.
    /// </summary>
    private static List<(LEventCode Code, BaseDataModel Envelope)> EventsOf(TestConnection connection) =>
        connection.Received<BaseDataModel>(NetworkConstent.Client.EventResponse)
            .Where(e => e.Type == RequestType.EVENT)
            .Select(e => ((LEventCode)int.Parse(e.Method!, System.Globalization.CultureInfo.InvariantCulture), e)).ToList();

    /// <summary>
    /// Reading does not use the events up, so Single means one such event so far, not one since the
    /// last Advance.
    /// </summary>
    private static List<T> Data<T>(TestConnection connection, LEventCode code) =>
        EventsOf(connection).Where(e => e.Code == code).Select(e => e.Envelope.GetData<T>()!).ToList();

    /// <summary>
    /// Leaves the table started but before its first turn, so a caller must advance 2 s more to see
    /// one.
    /// </summary>
    private async Task<(TestConnection A, TestConnection B, RoomInfo Room)> SeatedAsync()
    {
        var a = _harness.Connect("101", "dev-a");
        var b = _harness.Connect("102", "dev-b");
        // Both players pass the same options, which lets B's random join land in the room A
        // created; the assertion below confirms it.
        var options = ServerHarness.Options2(table: EngineJson.Serialize(new TableInfoModel { gameType = GameType.ONLINE, MaxPlayer = 2, LobbyName = Lobby }));
        await a.CreateAndJoinAsync(Lobby, "t1", options, plugin: TableInfoModel.DefaultPlugin);
        var room = a.LastRoomReply();
        await b.JoinRandomAsync(Lobby, options, plugin: TableInfoModel.DefaultPlugin);
        Assert.Equal(room.RoomId, b.LastRoomReply().RoomId);
        await a.EventAsync(room, LEventCode.GAME_INIT.ToMethod(), EventMaps.UserOnly("101"));
        await b.EventAsync(room, LEventCode.GAME_INIT.ToMethod(), EventMaps.UserOnly("102"));
        // Moves the clock just enough for a start due after 0 s to run, far short of the 2 s
        // pause.
        _harness.Time.Advance(TimeSpan.FromMilliseconds(1));
        return (a, b, room);
    }

    [Fact]
    public async Task The_turn_waits_its_full_time_then_the_server_rolls_for_the_player_and_counts_the_skip()
    {
        var (a, b, _) = await SeatedAsync();
        Assert.Single(Data<HandIdDataModel>(a, LEventCode.GAME_HAND_ID));
        Assert.Empty(Data<LTurnModel>(a, LEventCode.SET_PLAYER_TURN));
        // The first turn comes after the start's pause.
        _harness.Time.Advance(TimeSpan.FromSeconds(2));
        var turn = Assert.Single(Data<LTurnModel>(a, LEventCode.SET_PLAYER_TURN));
        Assert.Equal(("101", 0, 10, 10, true), (turn.UserId!, turn.Pos, turn.TableActionTime, turn.ActionTime, turn.SetTimer));
        Assert.InRange(turn.DiceNumber, 1, 5);
        // The player on turn is sent the number; the other seat gets 0 in its place.
        Assert.Equal(0, Data<LTurnModel>(b, LEventCode.SET_PLAYER_TURN).Single().DiceNumber);

        // Not a moment before the turn's time and its grace.
        _harness.Time.Advance(TimeSpan.FromSeconds(10.9));
        Assert.Empty(Data<TurnSkipDataModel>(b, LEventCode.TURN_SKIP));
        Assert.Empty(Data<DiceRollData>(a, LEventCode.ON_DICE_ROLL_RESPONSE));
        // 10.9 + 0.1 reaches the 11 s limit exactly.
        _harness.Time.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(1, Data<TurnSkipDataModel>(b, LEventCode.TURN_SKIP).Single().TurnSkiped);
        // The server rolled, so the player hears its own roll; no six, no move: the turn passes after the roll's pause.
        Assert.Equal(turn.DiceNumber, Data<DiceRollData>(a, LEventCode.ON_DICE_ROLL_RESPONSE).Single().DiceNumber);
        _harness.Time.Advance(TimeSpan.FromSeconds(1));
        // Last, because B was also sent the first seat's turn.
        var next = Data<LTurnModel>(b, LEventCode.SET_PLAYER_TURN).Last();
        Assert.Equal(("102", 2), (next.UserId!, next.Pos));
    }

    [Fact]
    public async Task A_rejoining_player_gets_the_turn_with_the_time_that_is_left()
    {
        var (a, b, room) = await SeatedAsync();
        _harness.Time.Advance(TimeSpan.FromSeconds(2));
        await b.DropAsync();
        _harness.Time.Advance(TimeSpan.FromSeconds(4));
        // The same user and device on a new connection, whose list holds only what came after the
        // drop.
        var again = _harness.Connect("102", "dev-b");
        await again.RejoinAsync(room);
        var turn = Data<LTurnModel>(again, LEventCode.SET_PLAYER_TURN).Single();
        // 10 s and 1 s of grace from the turn's start, 4 s gone.
        Assert.Equal(("101", 10, 7, 0), (turn.UserId!, turn.TableActionTime, turn.ActionTime, turn.DiceNumber));
        var board = Data<List<SyncGameDataModel>>(again, LEventCode.SYNC_GAME_DATA).Single();
        Assert.Equal([0, 2], board.Select(s => s.Pos));
        // Position -1 is a pawn in the yard; nothing has been rolled yet, so all of them are
        // there.
        Assert.All(board, s => Assert.All(s.PawnData!, p => Assert.Equal(-1, p.Position)));
        Assert.Empty(Data<TurnSkipDataModel>(a, LEventCode.TURN_SKIP));
    }
}
