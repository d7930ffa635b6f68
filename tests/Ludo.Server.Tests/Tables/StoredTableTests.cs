using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Server.Rooms;
using Ludo.Server.Tables;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests.Tables;

/// <summary>
/// A table stored between two of its calls and continued by a new instance (a room moved to another node) plays on
/// exactly as the table that was never stored: same steps, same board, same result.
/// </summary>
public sealed class StoredTableTests
{
    private static readonly byte[] Seed = Enumerable.Range(1, VerifiableDice.SeedBytes).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>A room on a hand-stepped clock; nobody at it acts, so every turn is played by the table's timers.</summary>
    private sealed class StepRoom(FakeTimeProvider time, string roomId) : IRoomContext
    {
        private sealed record Player(string UserId, int ActorNumber) : IRoomPlayer
        {
            public bool IsConnected => true;
            public IReadOnlyDictionary<string, string?> Properties { get; } = new Dictionary<string, string?>();
        }

        private readonly List<IRoomPlayer> _players = [new Player("u1", 1), new Player("u2", 2)];

        public List<string> Sent { get; } = [];
        public string LobbyId => "lobby";
        public string LobbyName => "ONLINE_QUICK_2_0";
        public string RoomId => roomId;
        public string? RoomName => "table";
        public bool IsPublic => true;
        public int MaxPlayers => 2;
        public TimeSpan PlayerTtl => TimeSpan.FromSeconds(60);
        public TimeSpan EmptyRoomTtl => TimeSpan.FromSeconds(60);
        public IDictionary<string, string?> Properties { get; } = new Dictionary<string, string?>();
        public IReadOnlyList<IRoomPlayer> Players => _players;
        public bool IsOpen { get; set; } = true;
        public TimeProvider Time => time;
        public RoomInfo Info => new() { LobbyId = LobbyId, RoomId = RoomId };

        public void SendEvent(string? userId, string method, object? data, bool status = true, string? message = null) => Sent.Add(method);

        public void SendGlobal(string? userId, string method, object? data, bool status = true, string? message = null) => Sent.Add(method);

        public void Broadcast(string method, object? data) => Sent.Add(method);

        public bool RemovePlayer(string userId) => false;

        public IDisposable Schedule(TimeSpan delay, Action callback) =>
            time.CreateTimer(_ => callback(), null, delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);

        /// <summary>The work at once, its answer as a room callback on the stepped clock.</summary>
        public void Post<T>(string name, Func<CancellationToken, Task<T>> work, Action<RoomWorkResult<T>>? completed = null)
        {
            var value = work(CancellationToken.None).GetAwaiter().GetResult();
            if (completed is not null)
            {
                Schedule(TimeSpan.Zero, () => completed(RoomWorkResult<T>.Ok(name, value)));
            }
        }
    }

    private sealed class FreeBank : ILudoBank
    {
        public int Settlements;

        public Task<ChargeResult> TakeFeesAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default) =>
            Task.FromResult(ChargeResult.Done);

        public Task RefundAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default) => Task.CompletedTask;

        public Task SettleAsync(HandRecord hand, CancellationToken cancellation = default)
        {
            Interlocked.Increment(ref Settlements);
            return Task.CompletedTask;
        }

        public Task<ChargeResult> ChargeAsync(string kind, string reference, SeatMoney charge, CancellationToken cancellation = default) =>
            Task.FromResult(ChargeResult.Done);

        public Task<long?> BalanceAsync(string userId, CancellationToken cancellation = default) => Task.FromResult<long?>(0);
    }

    private static LudoRoom NewTable(FreeBank bank, FakeTimeProvider time) =>
        new(new LudoOptions { MaxTurnSkip = 0 }, bank, new PrivateTables(time, Microsoft.Extensions.Options.Options.Create(new LudoOptions())), NullLogger.Instance,
            () => new VerifiableDice(Seed));

    private static void Run(FakeTimeProvider time, Func<bool> until)
    {
        for (var i = 0; i < 2_000_000 && !until(); i++)
        {
            time.Advance(TimeSpan.FromMilliseconds(10));
        }
        Assert.True(until(), "the table did not get there");
    }

    private static (LudoRoom Table, StepRoom Room) Open(FreeBank bank, FakeTimeProvider time)
    {
        var room = new StepRoom(time, "r1");
        var table = NewTable(bank, time);
        table.OnCreated(room);
        foreach (var player in room.Players)
        {
            table.OnPlayerJoined(room, player, rejoined: false);
        }
        return (table, room);
    }

    /// <summary>Stored while seated (no hand yet), while a turn waits for its roll, while a rolled pawn waits to be
    /// moved, between turns; early and late in the hand.</summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(MatchPhase.AwaitingRoll, 0)]
    [InlineData(MatchPhase.AwaitingRoll, 25)]
    [InlineData(MatchPhase.AwaitingMove, 1)]
    [InlineData(MatchPhase.AwaitingMove, 30)]
    [InlineData(MatchPhase.BetweenTurns, 12)]
    public void A_table_continued_from_its_stored_state_plays_on_to_the_same_result(MatchPhase? phase, int afterSteps)
    {
        var reference = new FakeTimeProvider(new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var (whole, _) = Open(new FreeBank(), reference);
        Run(reference, () => whole.IsOver);
        Assert.True(whole.Steps.Count > 40, "a short hand: " + whole.Steps.Count + " steps");

        var time = new FakeTimeProvider(new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var bank = new FreeBank();
        var (first, _) = Open(bank, time);
        if (phase is { } wanted)
        {
            Run(time, () => first.Match?.Phase == wanted && first.Steps.Count >= afterSteps);
        }
        var stored = first.Save();
        // The old node is gone: its timers never fire again.
        var moved = new StepRoom(time, "r1");
        var second = NewTable(bank, time);
        second.Restore(moved, stored);
        if (first.IsPlaying)
        {
            // Every table there gets the stored board and the turn again.
            Assert.Contains(LEventCode.SYNC_GAME_DATA.ToMethod(), moved.Sent);
        }
        Run(time, () => second.IsOver);

        Assert.Equal(HandLog.Serialize(whole.Steps), HandLog.Serialize(second.Steps));
        Assert.Equal(whole.Match!.Ranks.ToArray(), second.Match!.Ranks.ToArray());
        Assert.Equal(whole.Match.Pawns.ToArray().Select(p => p.Position), second.Match.Pawns.ToArray().Select(p => p.Position));
        Assert.Equal(whole.HandId, second.HandId);
    }

    [Fact]
    public void A_table_stored_after_its_result_settles_again_on_the_new_node_and_the_bank_applies_it_once()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero));
        var bank = new FreeBank();
        var (first, _) = Open(bank, time);
        Run(time, () => first.IsOver);
        var second = NewTable(bank, time);
        second.Restore(new StepRoom(time, "r1"), first.Save());

        Assert.True(second.IsOver);
        // The settlement may have died with the old node: the new one posts it again under the same hand (the bank
        // applies a hand's prizes once; the cluster test checks that in the ledger).
        Assert.Equal(2, bank.Settlements);
    }
}
