using System.Globalization;
using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

/// <summary>
/// The authoritative Ludo table of one room ("LudoPlugin"): seats, the hand's match state, dice, timers, skipped
/// turns, power-ups, ready states, results and money. It is a single-threaded unit: the room calls it one call at a
/// time (its lock is the mailbox), it shares no state with other rooms, and everything slow (coins, records) goes
/// to the bank off the lock and comes back as a scheduled room callback.
/// </summary>
public sealed partial class LudoRoom : IRoomPlugin
{
    private enum Stage
    {
        /// <summary>Seats are filling (private tables: and their players pressing ready).</summary>
        Waiting = 0,
        /// <summary>The table is full and the entry fees are being taken.</summary>
        Starting = 1,
        Playing = 2,
        /// <summary>Winners are declared; the room waits for its players to go.</summary>
        Over = 3,
        /// <summary>The table never started and is closed.</summary>
        Cancelled = 4,
    }

    private sealed class Seat(string userId, int pos, bool isBot)
    {
        public readonly string UserId = userId;
        public readonly int Pos = pos;
        public readonly bool IsBot = isBot;
        public string? Name;
        public string? MobNo;
        public string? PicUrl;
        public string? HudData;
        public double Coins;
        public bool Ready;
        /// <summary>Its table asked for the table's state (GAME_INIT): it is up and can show the start.</summary>
        public bool Inited;
        public int Skips;
        public bool SkippedThisTurn;
        public bool AutoRoll;
        public int EOCount;
        public int Purchases;
        /// <summary>The even/odd choice for the seat's next roll (the toggles can be set during any turn).</summary>
        public NumberChoice Choice;
        /// <summary>Left the hand (forfeited); the seat stays for the result list.</summary>
        public bool Out;
        public long FeeMinor;
    }

    private readonly LudoOptions _options;
    private readonly ILudoBank _bank;
    private readonly IPrivateTables _private;
    private readonly ILogger _log;
    private readonly Seat?[] _seats = new Seat?[BoardConstants.MaxSeats];
    private readonly List<HandStep> _steps = new(512);
    // Who gives back fees whose answer comes after the room closed: 0 none pending, 1 taken and not yet handled,
    // 2 the room closed.
    private const int FeesTaken = 1;
    private const int FeesRoomClosed = 2;
    private int _feeHandoff;

    private IRoomContext _room = null!;
    private TableInfoModel _table = new();
    private string? _refusal;
    private int[] _seatOrder = [];
    private long _betMinor;
    private Stage _stage;
    private int _handNo;
    private string? _handId;
    private MatchState? _match;
    private VerifiableDice? _dice;
    private DateTimeOffset _handStartedAt;
    private int _rollIndex;
    private int _value;
    private NumberChoice _choice;
    private bool _readyAsked;
    private int _bots;
    private List<VerifiableWinner>? _winners;
    private HandRecord? _settlement;

    private IDisposable? _timer;
    private int _timerGeneration;
    private DateTimeOffset _timerEnds;
    private TurnTimer _timerWhat;
    private IDisposable? _waitTimer;
    private DateTimeOffset _waitEnds;

    private readonly Func<VerifiableDice> _newDice;

    /// <param name="newDice">Each hand's dice; by default a fresh seed from the system's cryptographic generator.</param>
    public LudoRoom(LudoOptions options, ILudoBank bank, IPrivateTables privateTables, ILogger log, Func<VerifiableDice>? newDice = null)
    {
        _newDice = newDice ?? (() => new VerifiableDice());
        _options = options;
        _bank = bank;
        _private = privateTables;
        _log = log;
    }

    /// <summary>The hand under way (or the last one), for tests and the benchmark.</summary>
    public string? HandId => _handId;

    public bool IsPlaying => _stage == Stage.Playing;

    public bool IsOver => _stage == Stage.Over;

    public MatchState? Match => _match;

    public IReadOnlyList<HandStep> Steps => _steps;

    public TableInfoModel Table => _table;

    // ---- room lifetime ----

    public void OnCreated(IRoomContext room)
    {
        _room = room;
        _table = ReadTable(room, out _refusal);
        if (_refusal is not null)
        {
            _log.LogWarning("Ludo:::{RoomId}:::table refused: {Why} (lobby {Lobby})", room.RoomId, _refusal, room.LobbyName);
            return;
        }
        _seatOrder = SeatMap.DefaultSeats(_table.MaxPlayer).ToArray();
        _betMinor = Minor.From(_table.BetAmount);
        // What the room says about itself is the server's table, not the creator's.
        room.Properties[RoomRequests.TableInfoProperty] = EngineJson.Serialize(_table);
        if (_table.gameType == GameType.PRIVATE)
        {
            _private.Opened(room.RoomName!);
        }
        StartWaiting();
    }

    public void OnClosed(IRoomContext room)
    {
        Disarm();
        _waitTimer?.Dispose();
        if (_table.gameType == GameType.PRIVATE && room.RoomName is { } code)
        {
            _private.Close(code);
        }
        // Fees taken whose answer will never be handled now are given back, here or by the fee work itself.
        if (Interlocked.Exchange(ref _feeHandoff, FeesRoomClosed) == FeesTaken)
        {
            var fees = Fees();
            var hand = _handId!;
            Durable("refund of " + hand, () => _bank.RefundAsync(hand, fees));
        }
    }

    public void OnPlayerJoined(IRoomContext room, IRoomPlayer player, bool rejoined)
    {
        if (_refusal is not null)
        {
            Flash(player.UserId, _refusal);
            Send(player.UserId, LEventCode.GAME_LEAVE_RESPONSE, null);
            Later(() => room.RemovePlayer(player.UserId));
            return;
        }
        var seat = SeatOf(player.UserId);
        if (seat is not null)
        {
            if (rejoined && _stage is Stage.Playing or Stage.Over)
            {
                SendTable(player.UserId);
            }
            return;
        }
        if (_stage is not Stage.Waiting)
        {
            Flash(player.UserId, RoomMessages.RoomClosed);
            Send(player.UserId, LEventCode.GAME_LEAVE_RESPONSE, null);
            Later(() => room.RemovePlayer(player.UserId));
            return;
        }
        var pos = FreeSeat();
        if (pos < 0)
        {
            Flash(player.UserId, RoomMessages.RoomFull);
            Send(player.UserId, LEventCode.GAME_LEAVE_RESPONSE, null);
            Later(() => room.RemovePlayer(player.UserId));
            return;
        }
        seat = new Seat(player.UserId, pos, isBot: false);
        Describe(seat, player);
        _seats[pos] = seat;
        _log.LogInformation("Ludo:::{RoomId}:::{UserId} seated at {Pos}", room.RoomId, player.UserId, pos);
        SendToOthers(player.UserId, LEventCode.SET_PLAYER_DATA, PlayersData());
        OnSeatsChanged();
    }

    public void OnPlayerDropped(IRoomContext room, IRoomPlayer player)
    {
        // The seat is kept for the room's PlayerTtl; its turns run on the timer meanwhile.
    }

    public void OnPlayerLeft(IRoomContext room, IRoomPlayer player, LeaveReason reason, IReadOnlyDictionary<string, string?>? playerInfo)
    {
        if (SeatOf(player.UserId) is { } seat)
        {
            Leave(seat);
        }
    }

    public void OnEvent(IRoomContext room, IRoomPlayer sender, int code, BaseDataModel envelope)
    {
        if (_refusal is not null)
        {
            return;
        }
        // The sender is the connection's bound user; a "UserId" in the payload is never read.
        var seat = SeatOf(sender.UserId);
        envelope.TryGetMap(out var map);
        switch ((LEventCode)code)
        {
            case LEventCode.GAME_INIT:
                SendTable(sender.UserId);
                if (seat is not null && !seat.Inited)
                {
                    seat.Inited = true;
                    OnSeatsChanged();
                }
                break;
            case LEventCode.ON_DICE_ROLL when seat is not null && IsTurnOf(seat, MatchPhase.AwaitingRoll):
                RollNow(auto: false);
                break;
            case LEventCode.ON_PAWN_CLICK when seat is not null && map is not null && IsTurnOf(seat, MatchPhase.AwaitingMove)
                && EventMaps.TryReadInt(map, EventMaps.Index, out var pawn):
                MoveNow(pawn);
                break;
            case LEventCode.GAME_LEAVE_REQUEST:
                if (seat is not null)
                {
                    Leave(seat);
                }
                Send(sender.UserId, LEventCode.GAME_LEAVE_RESPONSE, null);
                break;
            case LEventCode.STANDUP_REQUEST when seat is not null:
                // Standing up gives the seat up as leaving does; the player stays in the room to watch.
                Leave(seat);
                break;
            case LEventCode.ON_APPLICATION_FOCUS:
                if (_stage is Stage.Playing or Stage.Over)
                {
                    SendSync(sender.UserId);
                }
                Send(sender.UserId, LEventCode.ON_APPLICATION_FOCUS_RESPONSE, null);
                break;
            case LEventCode.PURCHASES_EVEN_ODD when seat is not null:
                BuyEvenOdd(seat);
                break;
            case LEventCode.SET_EVEN_ODD when seat is not null && map is not null
                && EventMaps.TryReadEnum<NumberChoice>(map, EventMaps.NumberType, out var choice):
                UseEvenOdd(seat, choice);
                break;
            case LEventCode.SET_PLAYER_READY_STATUS when seat is not null && map is not null
                && EventMaps.TryReadBool(map, EventMaps.IsReady, out var ready):
                SetReady(seat, ready);
                break;
            case LEventCode.SET_AUTO_DICE_ROLL when seat is not null && map is not null && _options.AutoDiceRollEnabled
                && EventMaps.TryReadBool(map, EventMaps.IsDiceAuto, out var auto):
                seat.AutoRoll = auto;
                if (auto && IsTurnOf(seat, MatchPhase.AwaitingRoll))
                {
                    Arm(_options.RollDelaySeconds, TurnTimer.AutoRoll);
                }
                break;
            // GAME_START: the server starts a hand itself once the table is full (and, private, ready).
        }
    }

    // ---- the table's settings ----

    /// <summary>The table as the server offers it: type, mode, size and fee from the lobby name (public tables)
    /// or the private table's code, never the amounts a client sent.</summary>
    private TableInfoModel ReadTable(IRoomContext room, out string? refusal)
    {
        refusal = null;
        EngineJson.TryDeserialize<TableInfoModel>(room.Properties.TryGetValue(RoomRequests.TableInfoProperty, out var text) ? text : null, out var sent);
        GameType type;
        GameMode mode;
        int players;
        double bet;
        if (room.LobbyName == PrivateTables.Lobby)
        {
            if (room.IsPublic || !_private.TryGet(room.RoomName, out var table))
            {
                refusal = "Room not found!";
                return new TableInfoModel();
            }
            (type, mode, players, bet) = (GameType.PRIVATE, sent?.gameMode ?? GameMode.CLASSIC, table.Players, table.Bet);
        }
        else if (!TryParseLobby(room.LobbyName, out type, out mode, out players, out bet) || type != GameType.ONLINE
            || !_options.Fees.Any(f => f.Type == type && f.Mode == mode && f.Players == players && Minor.From(f.Bet) == Minor.From(bet)))
        {
            refusal = "This table is not available.";
            return new TableInfoModel();
        }
        if (room.MaxPlayers < players || !Enum.IsDefined(mode))
        {
            refusal = "This table is not available.";
            return new TableInfoModel();
        }
        var payout = _options.PayoutOf(Minor.From(bet), players);
        return new TableInfoModel
        {
            LobbyName = room.LobbyName,
            RoomName = room.RoomName,
            MaxPlayer = players,
            gameType = type,
            gameMode = mode,
            pinColor = sent?.pinColor ?? PinColor.red,
            BetAmount = bet,
            WinAmount = Minor.ToCoins(payout.PrizeOf(1)),
            IsJoinRoom = false,
            EvenOddCost = _options.EvenOddCost,
            EvenOddCount = _options.EvenOddCount,
            MaxTurnSkip = _options.MaxTurnSkip,
            IsEnablePinIndex = _options.PinIndexEnabled,
            IsEvenOddEnable = _options.EvenOddEnabled,
            IsEnableAutoDiceRoll = _options.AutoDiceRollEnabled,
            PlayerTTL = (int)room.PlayerTtl.TotalSeconds,
            RoomTTL = (int)room.EmptyRoomTtl.TotalSeconds,
            Plugin = TableInfoModel.DefaultPlugin,
            LobbyId = room.LobbyId,
            RoomId = room.RoomId,
            TableCharge = _options.HouseSharePercent.ToString(CultureInfo.InvariantCulture),
            IsSearchingEnable = type == GameType.ONLINE,
        };
    }

    /// <summary>"ONLINE_CLASSIC_2_10": type, mode, players and fee joined by "_".</summary>
    public static bool TryParseLobby(string? lobby, out GameType type, out GameMode mode, out int players, out double bet)
    {
        type = default;
        mode = default;
        players = 0;
        bet = 0;
        var parts = lobby?.Split('_');
        return parts is { Length: 4 }
            && Enum.TryParse(parts[0], ignoreCase: false, out type) && Enum.IsDefined(type) && char.IsAsciiLetter(parts[0][0])
            && Enum.TryParse(parts[1], ignoreCase: false, out mode) && Enum.IsDefined(mode) && char.IsAsciiLetter(parts[1][0])
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out players)
            && double.TryParse(parts[3], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out bet);
    }

    private void Describe(Seat seat, IRoomPlayer player)
    {
        var profile = player.Properties.TryGetValue(RoomRequests.ProfileProperty, out var text)
            && EngineJson.TryDeserialize<UserProfileModel>(text, out var parsed) ? parsed : null;
        seat.Name = !string.IsNullOrWhiteSpace(profile?.UName) ? profile.UName : !string.IsNullOrWhiteSpace(profile?.Name) ? profile.Name : "Player";
        // Other players see the first six digits only, as the table shows them.
        seat.MobNo = profile?.MobNo is { Length: > 0 } mobile ? mobile[..Math.Min(6, mobile.Length)] : "";
        seat.PicUrl = profile?.PPic ?? "";
        seat.Coins = profile?.Coins ?? 0;
        seat.HudData = player.Properties.TryGetValue(RoomRequests.HudDataProperty, out var hud) ? hud : null;
    }
}
