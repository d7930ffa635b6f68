using System.Text.Json;
using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

/// <summary>What the one turn timer will run when it fires.</summary>
public enum TurnTimer
{
    None = 0,
    TakeFees = 1,
    NextTurn = 2,
    AutoRoll = 3,
    RollTimeOut = 4,
    AutoMove = 5,
    MoveTimeOut = 6,
    Finish = 7,
}

/// <summary>
/// A table as stored between turns: seats, the stage, the hand with its dice seed and its steps, and the timers'
/// deadlines. The board is not stored: it is the replay of the steps through the rules, so it cannot disagree with
/// the hand log.
/// </summary>
public sealed class LudoRoomSnapshot
{
    public int Stage;
    public int HandNo;
    public string? HandId;
    public string? DiceSeed;
    public string? Steps;
    /// <summary>The turn was begun (its value dealt) but not rolled yet.</summary>
    public bool TurnOpen;
    public int RollIndex;
    public int Value;
    public NumberChoice Choice;
    public bool ReadyAsked;
    public int Bots;
    public DateTimeOffset HandStartedAt;
    public TurnTimer Timer;
    public DateTimeOffset TimerEnds;
    public DateTimeOffset WaitEnds;
    public List<SeatSnapshot> Seats = [];
    public List<VerifiableWinner>? Winners;
    public HandRecord? Settlement;

    // Kept by the server only, never put in a page: texts inside (the seats' HUD JSON) need not have every quote
    // spelled \u0022, which made them three times longer in every turn's write.
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static LudoRoomSnapshot? FromJson(string? json) => string.IsNullOrEmpty(json) ? null : JsonSerializer.Deserialize<LudoRoomSnapshot>(json, Json);
}

public sealed class SeatSnapshot
{
    public string UserId = "";
    public int Pos;
    public bool IsBot;
    public string? Name;
    public string? MobNo;
    public string? PicUrl;
    public string? HudData;
    public double Coins;
    public bool Ready;
    public bool Inited;
    public int Skips;
    public bool SkippedThisTurn;
    public bool AutoRoll;
    public int EOCount;
    public int Purchases;
    public NumberChoice Choice;
    public bool Out;
    public long FeeMinor;
}

/// <summary>A plug-in whose state can be stored and continued by a new instance (a room moved to another node).</summary>
public interface IStoredRoomPlugin : IRoomPlugin
{
    /// <summary>The state as text; called between plug-in calls.</summary>
    string Save();

    /// <summary>Instead of <see cref="IRoomPlugin.OnCreated"/>: the room continues from <paramref name="state"/>,
    /// its timers armed for what is left of them (at once when overdue).</summary>
    void Restore(IRoomContext room, string state);
}

public sealed partial class LudoRoom : IStoredRoomPlugin
{
    public string Save()
    {
        var snapshot = new LudoRoomSnapshot
        {
            Stage = (int)_stage,
            HandNo = _handNo,
            HandId = _handId,
            DiceSeed = _dice?.Reveal(),
            Steps = _match is null ? null : HandLog.Pack(_steps),
            TurnOpen = _match is { Phase: MatchPhase.AwaitingRoll },
            RollIndex = _rollIndex,
            Value = _value,
            Choice = _choice,
            ReadyAsked = _readyAsked,
            Bots = _bots,
            HandStartedAt = _handStartedAt,
            Timer = _timer is null ? TurnTimer.None : _timerWhat,
            TimerEnds = _timerEnds,
            WaitEnds = _waitEnds,
            Winners = _winners,
            Settlement = _stage == Stage.Over ? _settlement : null,
        };
        foreach (var seat in _seats)
        {
            if (seat is not null)
            {
                snapshot.Seats.Add(new SeatSnapshot
                {
                    UserId = seat.UserId, Pos = seat.Pos, IsBot = seat.IsBot, Name = seat.Name, MobNo = seat.MobNo, PicUrl = seat.PicUrl,
                    HudData = seat.HudData, Coins = seat.Coins, Ready = seat.Ready, Inited = seat.Inited, Skips = seat.Skips,
                    SkippedThisTurn = seat.SkippedThisTurn, AutoRoll = seat.AutoRoll, EOCount = seat.EOCount, Purchases = seat.Purchases,
                    Choice = seat.Choice, Out = seat.Out, FeeMinor = seat.FeeMinor,
                });
            }
        }
        return snapshot.ToJson();
    }

    public void Restore(IRoomContext room, string state)
    {
        var snapshot = LudoRoomSnapshot.FromJson(state) ?? throw new InvalidDataException("No stored table.");
        _room = room;
        _table = ReadTable(room, out _refusal);
        if (_refusal is not null)
        {
            return;
        }
        _seatOrder = SeatMap.DefaultSeats(_table.MaxPlayer).ToArray();
        _betMinor = Minor.From(_table.BetAmount);
        _stage = (Stage)snapshot.Stage;
        _handNo = snapshot.HandNo;
        _handId = snapshot.HandId;
        _rollIndex = snapshot.RollIndex;
        _value = snapshot.Value;
        _choice = snapshot.Choice;
        _readyAsked = snapshot.ReadyAsked;
        _bots = snapshot.Bots;
        _handStartedAt = snapshot.HandStartedAt;
        _waitEnds = snapshot.WaitEnds;
        _winners = snapshot.Winners;
        foreach (var s in snapshot.Seats)
        {
            _seats[s.Pos] = new Seat(s.UserId, s.Pos, s.IsBot)
            {
                Name = s.Name, MobNo = s.MobNo, PicUrl = s.PicUrl, HudData = s.HudData, Coins = s.Coins, Ready = s.Ready, Inited = s.Inited,
                Skips = s.Skips, SkippedThisTurn = s.SkippedThisTurn, AutoRoll = s.AutoRoll, EOCount = s.EOCount, Purchases = s.Purchases,
                Choice = s.Choice, Out = s.Out, FeeMinor = s.FeeMinor,
            };
        }
        if (snapshot.DiceSeed is { } seed)
        {
            _dice = new VerifiableDice(Convert.FromHexString(seed));
        }
        if (snapshot.Steps is { } steps)
        {
            _steps.Clear();
            _steps.AddRange(HandLog.Unpack(steps));
            Span<int> seats = stackalloc int[BoardConstants.MaxSeats];
            var n = 0;
            foreach (var seat in _seats)
            {
                if (seat is not null)
                {
                    seats[n++] = seat.Pos;
                }
            }
            _match = HandLog.Replay(seats[..n], _table.gameMode, _table.MaxPlayer, _steps);
            if (snapshot.TurnOpen && _match.Phase == MatchPhase.BetweenTurns)
            {
                _match.BeginTurn();
            }
        }
        _log.LogInformation("Ludo:::{RoomId}:::continued at stage {Stage}, hand {Hand}, {Steps} steps", room.RoomId, _stage, _handId, _steps.Count);
        switch (_stage)
        {
            case Stage.Waiting:
                _waitTimer = _room.Schedule(_waitEnds - _room.Time.GetUtcNow(), OnWaitOver);
                break;
            case Stage.Starting:
                // The fee work may or may not have gone through before the old node went: ask again, once per hand.
                CollectFees(_handId!, Fees());
                return;
            case Stage.Over when snapshot.Settlement is { } record:
                // A settlement cut off with its node is applied now; one already applied is not applied twice.
                _settlement = record;
                Settle(record);
                break;
        }
        if (snapshot.Timer != TurnTimer.None)
        {
            ArmAt(snapshot.TimerEnds, snapshot.Timer);
        }
        if (_stage == Stage.Playing)
        {
            // What the old node sent last may have died with it: every table gets the stored board and turn again
            // (the same sync a returning player gets), which changes nothing on a table that had it all.
            foreach (var seat in _seats)
            {
                if (seat is { IsBot: false, Out: false })
                {
                    SendSync(seat.UserId);
                }
            }
        }
    }
}
