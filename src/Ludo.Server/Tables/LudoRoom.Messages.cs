using Ludo.Protocol;
using Ludo.Rules;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

// Records with the verifiable-dice members added; clients that do not know them read the base record.

/// <summary>GAME_HAND_ID with the SHA-256 commitment of the hand's dice seed.</summary>
public sealed class VerifiableHandId : HandIdDataModel
{
    public string? DiceCommitment;
}

/// <summary>SET_PLAYER_TURN with the index of the roll the dealt value is.</summary>
public sealed class VerifiableTurn : LTurnModel
{
    public int RollIndex;
    public string? NumberType;
}

/// <summary>ON_DICE_ROLL_RESPONSE with the roll's index and the even/odd choice it was derived under.</summary>
public sealed class VerifiableRoll : DiceRollData
{
    public int RollIndex;
    public string? NumberType;
}

/// <summary>A SET_WINNER row with the hand's dice seed revealed.</summary>
public sealed class VerifiableWinner : LWinningDataModel
{
    public string? HandId;
    public string? DiceCommitment;
    public string? DiceSeed;
}

public sealed partial class LudoRoom
{
    private static readonly string[] Methods = BuildMethods();

    private static string[] BuildMethods()
    {
        var methods = new string[128];
        foreach (var code in Enum.GetValues<LEventCode>())
        {
            methods[(int)code] = code.ToMethod();
        }
        return methods;
    }

    /// <summary>Everything a player's table needs: sent on GAME_INIT and after a rejoin.</summary>
    private void SendTable(string userId)
    {
        Send(userId, LEventCode.TABLE_INFO, _table);
        var positions = new List<PlayerPositionModel>(_seatOrder.Length);
        foreach (var pos in _seatOrder)
        {
            positions.Add(new PlayerPositionModel { Pos = pos });
        }
        Send(userId, LEventCode.SEAT_POSITION, positions);
        Send(userId, LEventCode.SET_PLAYER_DATA, PlayersData());
        switch (_stage)
        {
            case Stage.Waiting:
                Send(userId, LEventCode.SET_PRIVATE_GAME_INFO, new PrivateGameDataModel
                {
                    RoomCode = _table.gameType == GameType.PRIVATE ? _room.RoomName : null,
                    ActionTime = SecondsLeft(_waitEnds),
                    MaxPlayer = _table.MaxPlayer.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    GameMode = _table.gameMode.ToString(),
                });
                if (_readyAsked)
                {
                    Send(userId, LEventCode.SET_READY_BUTTON_IS_ENABLE, ReadyList());
                }
                break;
            case Stage.Playing:
            case Stage.Over:
                SendSync(userId);
                break;
        }
    }

    /// <summary>The board as it stands, the hand and the turn in progress: a rejoining or returning player's table
    /// ends exactly as everyone else's.</summary>
    private void SendSync(string userId)
    {
        if (_match is not { } m)
        {
            return;
        }
        Send(userId, LEventCode.GAME_HAND_ID, new VerifiableHandId { HandId = _handId, DiceCommitment = _dice!.Commitment });
        Send(userId, LEventCode.SET_PLAYER_DATA, PlayersData());
        var sync = new List<SyncGameDataModel>(BoardConstants.MaxSeats);
        foreach (var seat in _seats)
        {
            if (seat is not null)
            {
                sync.Add(new SyncGameDataModel { UserId = seat.UserId, Pos = seat.Pos, PawnData = PawnData(seat.Pos) });
            }
        }
        Send(userId, LEventCode.SYNC_GAME_DATA, sync);
        if (_stage == Stage.Over && _winners is not null)
        {
            // Back after the end: the result is all that is left to show, and its way out leaves the room.
            Send(userId, LEventCode.SET_WINNER, _winners);
            return;
        }
        if (_stage != Stage.Playing || m.CurrentSeat < 0)
        {
            return;
        }
        var current = Current;
        if (m.Phase == MatchPhase.AwaitingRoll)
        {
            SendTurn(userId, setTimer: true);
        }
        else if (m.Phase == MatchPhase.AwaitingMove)
        {
            Send(userId, LEventCode.PAWN_SELECTION_TIMER, SelectionTimer(current, SecondsLeft(_timerEnds), isJoiner: true));
        }
        if (SeatOf(userId) is { } own)
        {
            Send(userId, LEventCode.UPDATE_EVEN_ODD_COUNT, EvenOdd(own));
        }
    }

    /// <summary>The current turn to one player or (null) to all: only the turn's player learns the dealt value.</summary>
    private void SendTurn(string? userId, bool setTimer)
    {
        var seat = Current;
        var full = _options.TableActionTimeSeconds;
        var left = setTimer && userId is not null ? Math.Min(full, SecondsLeft(_timerEnds)) : full;
        if (userId is null || userId == seat.UserId)
        {
            if (!seat.IsBot)
            {
                Send(seat.UserId, LEventCode.SET_PLAYER_TURN, Turn(seat, full, left, setTimer, own: true));
            }
            if (userId is null)
            {
                SendToOthers(seat.UserId, LEventCode.SET_PLAYER_TURN, Turn(seat, full, left, setTimer, own: false));
            }
            return;
        }
        Send(userId, LEventCode.SET_PLAYER_TURN, Turn(seat, full, left, setTimer, own: false));
    }

    private VerifiableTurn Turn(Seat seat, int full, int left, bool setTimer, bool own) => new()
    {
        UserId = seat.UserId,
        Pos = seat.Pos,
        TableActionTime = full,
        ActionTime = left,
        IsWin = false,
        DiceNumber = own ? _value : 0,
        SetTimer = setTimer,
        RollIndex = _rollIndex,
        NumberType = own ? _choice.ToString() : null,
    };

    private PawnSelectenTimeDataModel SelectionTimer(Seat seat, int left, bool isJoiner) => new()
    {
        UserId = seat.UserId,
        Pos = seat.Pos,
        TableActionTime = _options.TableActionTimeSeconds,
        ActionTime = Math.Min(left, _options.TableActionTimeSeconds),
        DiceNumber = _match!.DiceValue,
        IsJoiner = isJoiner,
    };

    private List<LPlayerData> PlayersData()
    {
        var list = new List<LPlayerData>(BoardConstants.MaxSeats);
        foreach (var seat in _seats)
        {
            if (seat is null)
            {
                continue;
            }
            var rank = _match is { } m && _stage is Stage.Playing or Stage.Over ? m.RankOf(seat.Pos) : 0;
            list.Add(new LPlayerData
            {
                UserId = seat.UserId,
                Pos = seat.Pos,
                Name = seat.Name,
                MobNo = seat.MobNo,
                Coins = seat.Coins,
                PicUrl = seat.PicUrl,
                IsBot = seat.IsBot,
                WinRank = seat.Out ? 0 : rank,
                state = _stage is Stage.Playing or Stage.Over
                    ? seat.Out ? PlayerState.INACTIVE : rank > 0 ? PlayerState.WIN : PlayerState.ACTIVE
                    : PlayerState.INACTIVE,
                PawnData = _stage is Stage.Playing or Stage.Over ? PawnData(seat.Pos) : LPlayerData.NewPawnData(),
                HudData = seat.HudData,
                IsCanBuyEO = _options.EvenOddEnabled && !seat.IsBot,
                EOCount = seat.EOCount,
            });
        }
        return list;
    }

    private List<LPawnDataModel> PawnData(int pos)
    {
        var list = new List<LPawnDataModel>(BoardConstants.PawnsPerSeat);
        var pawns = _match!.SeatPawns(pos);
        for (var id = 0; id < pawns.Length; id++)
        {
            list.Add(new LPawnDataModel { Index = id, Position = pawns[id].Position });
        }
        return list;
    }

    // ---- plumbing ----

    private Seat? SeatOf(string userId)
    {
        foreach (var seat in _seats)
        {
            if (seat is not null && seat.UserId == userId)
            {
                return seat;
            }
        }
        return null;
    }

    private int FreeSeat()
    {
        foreach (var pos in _seatOrder)
        {
            if (_seats[pos] is null)
            {
                return pos;
            }
        }
        return -1;
    }

    private int Occupied()
    {
        var n = 0;
        foreach (var seat in _seats)
        {
            if (seat is not null)
            {
                n++;
            }
        }
        return n;
    }

    private int SecondsLeft(DateTimeOffset end) => Math.Max(0, (int)Math.Ceiling((end - _room.Time.GetUtcNow()).TotalSeconds));

    private void Send(string? userId, LEventCode code, object? data) => _room.SendEvent(userId, Methods[(int)code], data);

    private void SendToOthers(string userId, LEventCode code, object? data) => _room.SendEventToOthers(userId, Methods[(int)code], data);

    private void Flash(string? userId, string message) =>
        Send(userId, LEventCode.FLASH_MESSAGE, new MsgModel { MsgType = nameof(MessageType.Flash), Msg = message });

    /// <summary>Runs <paramref name="action"/> as a room callback of its own, after the current one.</summary>
    private void Later(Action action) => _room.Schedule(TimeSpan.Zero, action);

    /// <summary>The one turn timer: a new one replaces the last, so a stale time-out never fires. What it runs is
    /// named, not a closure, so a room continued elsewhere can arm it again from its stored state.</summary>
    private void Arm(double seconds, TurnTimer what) => ArmAt(_room.Time.GetUtcNow() + TimeSpan.FromSeconds(seconds), what);

    private void ArmAt(DateTimeOffset ends, TurnTimer what)
    {
        _timer?.Dispose();
        var generation = ++_timerGeneration;
        _timerEnds = ends;
        _timerWhat = what;
        _timer = _room.Schedule(ends - _room.Time.GetUtcNow(), () =>
        {
            if (generation == _timerGeneration)
            {
                _timerWhat = TurnTimer.None;
                Fire(what);
            }
        });
    }

    private void Fire(TurnTimer what)
    {
        switch (what)
        {
            case TurnTimer.TakeFees:
                TakeFees();
                break;
            case TurnTimer.NextTurn:
                NextTurn();
                break;
            case TurnTimer.AutoRoll:
                RollNow(auto: true);
                break;
            case TurnTimer.RollTimeOut:
                OnRollTimeOut();
                break;
            case TurnTimer.AutoMove:
                MoveNow(_match!.ChooseComputerPawn());
                break;
            case TurnTimer.MoveTimeOut:
                OnMoveTimeOut();
                break;
            case TurnTimer.Finish:
                Finish();
                break;
        }
    }

    private void Disarm()
    {
        _timer?.Dispose();
        _timer = null;
        _timerWhat = TurnTimer.None;
        _timerGeneration++;
    }

    /// <summary>
    /// Slow work through the room's outbox: <paramref name="work"/> runs on the thread pool, off the room's lock, after
    /// the room's earlier work; its result comes back under the lock (<paramref name="then"/>, or
    /// <paramref name="failed"/> when it threw), skipped when the room has gone. Money work is never cancelled: a
    /// closing room does not stop a transaction half way, and the server lets it finish before it stops.
    /// </summary>
    private void OffLock<T>(string what, Func<Task<T>> work, Action<T> then, Action failed) =>
        _room.Post(what, _ => work(), result =>
        {
            if (result.Succeeded)
            {
                then(result.Value!);
            }
            else
            {
                failed();
            }
        });

    /// <summary>Money work whose answer the room does not wait for (a refund, a settlement), through the outbox:
    /// retried, being idempotent, until it goes through or five attempts failed.</summary>
    private void Durable(string what, Func<Task> work)
    {
        var room = _room.RoomId;
        _room.Post<bool>(what, async _ =>
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await work().ConfigureAwait(false);
                    return true;
                }
                catch (Exception e) when (attempt < 5)
                {
                    _log.LogWarning(e, "Ludo:::{RoomId}:::{What} failed, attempt {Attempt}; retrying", room, what, attempt);
                    await Task.Delay(TimeSpan.FromSeconds(attempt)).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "Ludo:::{RoomId}:::{What} failed five times; it is left for an operator", room, what);
                    return false;
                }
            }
        });
    }
}
