extern alias server;

using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Ludo.Protocol;
using Ludo.Rules;
using server::Ludo.Server.Hub;
using server::Ludo.Server.Rooms;
using server::Ludo.Server.SignalR;
using server::Ludo.Server.Tables;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Bench;

/// <summary>
/// One Ludo room's turn handling: a round is the turn's start (SET_PLAYER_TURN to both seats), the player's
/// ON_DICE_ROLL with its answer, and, when a pawn can move, the pawn choice (ON_PAWN_CLICK, or the server's own
/// move of a single choice) and its ON_PAWN_CLICK_RESPONSE, every event built, serialised and sealed as the real
/// room sends it. The incoming events are the sealed-and-opened envelopes a client sends. A finished game is
/// replaced by a new table inside the measured rounds (about one in a few hundred).
/// Baseline in the same run: the same rounds through the rules alone (match state and verifiable dice).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RoomBenchmarks
{
    private const int Rounds = 256;
    private const string BenchKey = "bench-only-key-for-server-runs32";

    private readonly CountingClients _clients = new();
    private HubSender _sender = null!;
    private BenchRoom _room = null!;
    private LudoRoom _plugin = null!;
    private BaseDataModel[] _rolls = null!;
    private BaseDataModel _init = null!;
    private BaseDataModel[][] _clicks = null!;
    private readonly LudoOptions _options = new()
    {
        StartDelaySeconds = 0, FirstTurnDelaySeconds = 0, RollDelaySeconds = 0, StepSeconds = 0, CutSeconds = 0, Bots = BotFill.None,
    };

    private MatchState _rules = null!;
    private VerifiableDice _dice = null!;
    private int _ruleRoll;

    [GlobalSetup]
    public void Setup()
    {
        _sender = new HubSender(_clients, new HubPayload(new Encrypt(BenchKey)));
        var payload = new HubPayload(new Encrypt(BenchKey));
        // What the two clients send, sealed and opened once as the dispatcher would.
        _rolls = [Incoming(payload, LEventCode.ON_DICE_ROLL, EventMaps.DiceRoll("u0", 6)), Incoming(payload, LEventCode.ON_DICE_ROLL, EventMaps.DiceRoll("u1", 6))];
        _init = Incoming(payload, LEventCode.GAME_INIT, EventMaps.UserOnly("u0"));
        _clicks = new BaseDataModel[2][];
        for (var p = 0; p < 2; p++)
        {
            _clicks[p] = new BaseDataModel[4];
            for (var id = 0; id < 4; id++)
            {
                _clicks[p][id] = Incoming(payload, LEventCode.ON_PAWN_CLICK, EventMaps.PawnClick("u" + p, id, 6));
            }
        }
        NewTable();
        _rules = new MatchState([0, 2], MatchMode.Classic);
        _dice = new VerifiableDice();
    }

    private static BaseDataModel Incoming(HubPayload payload, LEventCode code, object map) =>
        payload.Open<BaseDataModel>(payload.Seal(EnvelopeExtensions.CreateRequest(RequestType.EVENT, new RoomInfo { RoomId = "r", LobbyId = "l" }, code.ToMethod(), map)));

    private void NewTable()
    {
        _room = new BenchRoom(_sender);
        _plugin = new LudoRoom(_options, new NoBank(), new PrivateTables(TimeProvider.System, Microsoft.Extensions.Options.Options.Create(_options)),
            NullLogger.Instance);
        _plugin.OnCreated(_room);
        foreach (var player in _room.Seated)
        {
            _plugin.OnPlayerJoined(_room, player, rejoined: false);
            // Each table asks for the table's state once it is up; a full table starts only when all have.
            _plugin.OnEvent(_room, player, (int)LEventCode.GAME_INIT, _init);
        }
        _room.RunDue(); // the fee-less start and the first turn
        if (_plugin.Match is null)
        {
            throw new InvalidOperationException("the bench table did not start its hand");
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rounds)]
    public int RulesOnly()
    {
        var moved = 0;
        for (var i = 0; i < Rounds; i++)
        {
            if (_rules.IsOver)
            {
                _rules.Reset();
            }
            var turn = _rules.BeginTurn();
            var roll = _rules.Roll(turn.Seat, _dice.Roll(_ruleRoll++));
            if (roll.Kind == RollKind.ChoosePawn)
            {
                _rules.Move(turn.Seat, _rules.ChooseComputerPawn());
                moved++;
            }
        }
        return moved;
    }

    [Benchmark(OperationsPerInvoke = Rounds)]
    public int RoomTurn()
    {
        for (var i = 0; i < Rounds; i++)
        {
            if (_plugin.IsOver || _plugin.Match is not { } match)
            {
                NewTable();
                match = _plugin.Match!;
            }
            var seat = match.CurrentSeat;
            var who = seat == 0 ? 0 : 1;
            _plugin.OnEvent(_room, _room.Seated[who], (int)LEventCode.ON_DICE_ROLL, _rolls[who]);
            _room.RunDue();
            if (match.Phase == MatchPhase.AwaitingMove && match.CurrentSeat == seat)
            {
                _plugin.OnEvent(_room, _room.Seated[who], (int)LEventCode.ON_PAWN_CLICK, _clicks[who][match.ChooseComputerPawn()]);
            }
            _room.RunDue();
        }
        return _clients.Count;
    }

    /// <summary>Counts what would go out; the sealed texts are made as for a real connection.</summary>
    private sealed class CountingClients : IHubClients
    {
        public int Count;

        public void Send(string connectionId, string hub, string method, params object?[] args) => Count++;

        public bool IsConnected(string connectionId) => true;
    }

    private sealed class BenchPlayer(string userId, int actor) : IRoomPlayer
    {
        public string UserId { get; } = userId;
        public int ActorNumber { get; } = actor;
        public bool IsConnected => true;
        public IReadOnlyDictionary<string, string?> Properties { get; } = new Dictionary<string, string?>
        {
            [RoomRequests.ProfileProperty] = EngineJson.Serialize(new UserProfileModel { UserId = userId, UName = userId }),
            [RoomRequests.HudDataProperty] = "{}",
        };
    }

    /// <summary>The room as the plug-in sees it, sending through the real sender; timers due at once run in
    /// <see cref="RunDue"/>, longer ones (the turn time-outs) never come due.</summary>
    private sealed class BenchRoom(HubSender sender) : IRoomContext
    {
        private readonly List<(Action Action, Handle Handle)> _due = [];
        private readonly List<(Action, Handle)> _running = [];
        public readonly List<IRoomPlayer> Seated = [new BenchPlayer("u0", 1), new BenchPlayer("u1", 2)];
        private static readonly string[] Ids = ["c0", "c1"];

        public string LobbyId => "l";
        public string LobbyName => "ONLINE_CLASSIC_2_0";
        public string RoomId => "0123456789abcdef0123456789abcdef";
        public string? RoomName => "bench";
        public bool IsPublic => true;
        public int MaxPlayers => 2;
        public TimeSpan PlayerTtl => TimeSpan.FromSeconds(120);
        public TimeSpan EmptyRoomTtl => TimeSpan.FromSeconds(360);
        public IDictionary<string, string?> Properties { get; } = new Dictionary<string, string?>();
        public IReadOnlyList<IRoomPlayer> Players => Seated;
        public bool IsOpen { get; set; } = true;
        public TimeProvider Time => TimeProvider.System;
        public RoomInfo Info { get; } = new() { LobbyId = "l", RoomId = "0123456789abcdef0123456789abcdef" };

        public void SendEvent(string? userId, string method, object? data, bool status = true, string? message = null)
        {
            var envelope = EnvelopeExtensions.CreateResponse(RequestType.EVENT, Info, method, status, message, data);
            sender.SendToMany(userId is null ? Ids : userId == "u0" ? Ids[..1] : Ids[1..], NetworkConstent.Client.EventResponse, envelope);
        }

        public void SendEventToOthers(string exceptUserId, string method, object? data)
        {
            var envelope = EnvelopeExtensions.CreateResponse(RequestType.EVENT, Info, method, true, null, data);
            sender.SendToMany(exceptUserId == "u0" ? Ids[1..] : Ids[..1], NetworkConstent.Client.EventResponse, envelope);
        }

        public void SendGlobal(string? userId, string method, object? data, bool status = true, string? message = null) =>
            SendEvent(userId, method, data, status, message);

        public void Broadcast(string method, object? data)
        {
        }

        public bool RemovePlayer(string userId) => false;

        // A free table posts only its settlement (no bank here, and no answer awaited), about once per few hundred
        // rounds: run where it is posted.
        public void Post<T>(string name, Func<CancellationToken, Task<T>> work, Action<RoomWorkResult<T>>? completed = null)
        {
            if (completed is not null)
            {
                throw new NotSupportedException("the bench room answers no outbox work: " + name);
            }
            work(CancellationToken.None).GetAwaiter().GetResult();
        }

        public IDisposable Schedule(TimeSpan delay, Action callback)
        {
            var handle = new Handle();
            if (delay <= TimeSpan.Zero)
            {
                // The settlement's answer comes back from the thread pool.
                lock (_due)
                {
                    _due.Add((callback, handle));
                }
            }
            return handle;
        }

        public void RunDue()
        {
            while (true)
            {
                lock (_due)
                {
                    if (_due.Count == 0)
                    {
                        return;
                    }
                    _running.AddRange(_due);
                    _due.Clear();
                }
                foreach (var (action, handle) in _running)
                {
                    if (!handle.Disposed)
                    {
                        action();
                    }
                }
                _running.Clear();
            }
        }

        private sealed class Handle : IDisposable
        {
            public bool Disposed;
            public void Dispose() => Disposed = true;
        }
    }

    private sealed class NoBank : ILudoBank
    {
        public Task<ChargeResult> TakeFeesAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default) => Task.FromResult(ChargeResult.Done);
        public Task RefundAsync(string handId, IReadOnlyList<SeatMoney> fees, CancellationToken cancellation = default) => Task.CompletedTask;
        public Task SettleAsync(HandRecord hand, CancellationToken cancellation = default) => Task.CompletedTask;
        public Task<ChargeResult> ChargeAsync(string kind, string reference, SeatMoney charge, CancellationToken cancellation = default) => Task.FromResult(ChargeResult.Done);
        public Task<long?> BalanceAsync(string userId, CancellationToken cancellation = default) => Task.FromResult<long?>(0);
    }
}
