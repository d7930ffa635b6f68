/*
 * Runs a table from waiting for players to the settled hand, moving _stage from Waiting through
 * Starting and Playing to Over, or to Cancelled when no hand comes about. A full table leads to
 * TakeFees, then BeginHand; after that NextTurn, RollNow and MoveNow follow one another through
 * armed timers until Finish builds the results. The match decides what is legal, while this code
 * deals the dice, tells the clients and logs each step for replay. Bank calls run outside the
 * room's lock, so their callbacks must check again that stage and hand are still the ones they
 * were started for.
 */
using Ludo.Protocol;
using Ludo.Rules;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tables;

public sealed partial class LudoRoom
{
    public const string NoOpponentMessage = "No opponent found. Please try again.";
    public const string PrivateTimeOverMessage = "Room time is over.";
    public const string InsufficientCoinsMessage = "Insufficient coin to play game!";
    public const string TooManySkipsMessage = "You missed too many turns and left the game.";
    public const string ServerErrorMessage = "Something went wrong. Please try again.";

    // ---- waiting and starting ----

    private void StartWaiting()
    {
        // Also the way back from Starting when the fees could not be collected. The old timer is
        // therefore disposed and the table gets a whole new wait, by default 60 seconds if public
        // and 300 if private.
        _stage = Stage.Waiting;
        _room.IsOpen = true;
        var seconds = _table.gameType == GameType.PRIVATE ? _options.PrivateWaitSeconds : _options.FillWaitSeconds;
        _waitEnds = _room.Time.GetUtcNow() + TimeSpan.FromSeconds(seconds);
        _waitTimer?.Dispose();
        _waitTimer = _room.Schedule(TimeSpan.FromSeconds(seconds), OnWaitOver);
    }

    /// <summary>
    /// Decides what the present seating means for a waiting table: with a seat free nothing starts,
    /// a full private table asks for ready presses, and a full public table arms the taking of
    /// fees. Call it after freeing a seat or returning to Waiting, as Leave and OnFeesTaken do.
    /// </summary>
    private void OnSeatsChanged()
    {
        if (_stage != Stage.Waiting || Occupied() < _table.MaxPlayer)
        {
            // Forgetting the question makes a private table ask again when it next fills, so a
            // newcomer is asked too.
            _readyAsked = false;
            return;
        }
        _room.IsOpen = false;
        if (_table.gameType == GameType.PRIVATE)
        {
            if (!_readyAsked)
            {
                _readyAsked = true;
                Send(null, LEventCode.SET_READY_BUTTON_IS_ENABLE, ReadyList());
            }
            return;
        }
        // Every table must be up before the start it is to show; one that never asks starts anyway a little later
        // and catches up from its GAME_INIT.
        var ready = true;
        foreach (var seat in _seats)
        {
            ready &= seat is null || seat.Inited;
        }
        // With the default settings this is 1 second when every seat has Inited set, and 1 + 5 = 6
        // seconds otherwise.
        Arm(ready ? _options.StartDelaySeconds : _options.StartDelaySeconds + InitWaitSeconds, TurnTimer.TakeFees);
    }

    /// <summary>How long a full table waits for a table that has not sent GAME_INIT.</summary>
    public const double InitWaitSeconds = 5;

    private void OnWaitOver()
    {
        // The timer can fire after the table has started or been cancelled; it must not disturb
        // that.
        if (_stage != Stage.Waiting)
        {
            return;
        }
        var humans = Occupied();
        var botsAllowed = _table.gameType == GameType.ONLINE
            && (_options.Bots == BotFill.AllTables || (_options.Bots == BotFill.FreeTables && _betMinor == 0));
        // Computer players only join somebody: an empty table is cancelled instead. With
        // BotFill.FreeTables an entry fee above 0 rules them out, and a private table never gets
        // them.
        if (botsAllowed && humans > 0)
        {
            var pos = FreeSeat();
            while (pos >= 0)
            {
                _bots++;
                // The room id must have at least 8 characters for this slice. The "bot-" prefix
                // also keeps the id from parsing as a number, which the bank requires before it
                // moves coins.
                _seats[pos] = new Seat("bot-" + _room.RoomId[..8] + "-" + _bots, pos, isBot: true)
                {
                    Inited = true,
                    Name = "Computer " + _bots,
                    PicUrl = (_bots % 10).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    HudData = EngineJson.Serialize(new HudDataModel()),
                };
                pos = FreeSeat();
            }
            _room.IsOpen = false;
            Send(null, LEventCode.SET_PLAYER_DATA, PlayersData());
            TakeFees();
            return;
        }
        Cancel(_table.gameType == GameType.PRIVATE ? PrivateTimeOverMessage : NoOpponentMessage);
    }

    /// <summary>The table will not start: everyone is told and sent back; no fee was taken.</summary>
    private void Cancel(string message)
    {
        // Cancel can also run in Starting, when a private table's creator leaves while the fees
        // are being collected. Changing the stage here makes OnFeesTaken see a stale result and
        // refund whatever was charged.
        _stage = Stage.Cancelled;
        _room.IsOpen = false;
        Disarm();
        _waitTimer?.Dispose();
        Flash(null, message);
        Send(null, LEventCode.GAME_LEAVE_RESPONSE, null);
        foreach (var seat in _seats)
        {
            if (seat is { IsBot: false })
            {
                var user = seat.UserId;
                Later(() => _room.RemovePlayer(user));
            }
        }
    }

    private void TakeFees()
    {
        // Seats may have emptied since the timer was armed or the last ready press came in, so the
        // count is checked again. Leaving Waiting at once also keeps a second trigger from
        // collecting twice.
        if (_stage != Stage.Waiting || Occupied() + _bots < _table.MaxPlayer)
        {
            return;
        }
        _stage = Stage.Starting;
        _waitTimer?.Dispose();
        // Each attempt needs its own hand id because the bank applies a fee or refund once per id.
        // If "room-1" was charged and refunded, collecting under "room-1" again would report
        // success without taking coins; the next attempt is therefore "room-2".
        _handNo++;
        _handId = _room.RoomId + "-" + _handNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var seat in _seats)
        {
            if (seat is not null)
            {
                seat.FeeMinor = seat.IsBot ? 0 : _betMinor;
            }
        }
        var fees = Fees();
        // A free table has nobody to charge, so the hand begins at once without the bank.
        if (fees.Count == 0)
        {
            BeginHand();
            return;
        }
        CollectFees(_handId, fees);
    }

    /// <summary>Takes the hand's fees off the lock. Taking them again for the same hand (a room continued on another
    /// node) moves nothing twice: the bank applies a hand's fees once.</summary>
    private void CollectFees(string hand, List<SeatMoney> fees)
    {
        // 0 means that neither side has acted yet. The compare-and-exchange below lets exactly one
        // win: either the worker records FeesTaken, or it finds FeesRoomClosed already set and
        // refunds the fees itself.
        Volatile.Write(ref _feeHandoff, 0);
        OffLock("entry fees of " + hand, async () =>
        {
            var taken = await _bank.TakeFeesAsync(hand, fees).ConfigureAwait(false);
            if (taken.Ok && Interlocked.CompareExchange(ref _feeHandoff, FeesTaken, 0) == FeesRoomClosed)
            {
                await _bank.RefundAsync(hand, fees).ConfigureAwait(false);
            }
            return taken;
        }, result => OnFeesTaken(hand, fees, result), () =>
        {
            // Runs when the collection failed with an error. Only a table still starting this same
            // hand goes back to waiting; a cancelled one is left alone.
            if (_stage == Stage.Starting && _handId == hand)
            {
                Flash(null, ServerErrorMessage);
                ClearFees();
                StartWaiting();
                OnSeatsChanged();
            }
        });
    }

    private void OnFeesTaken(string hand, IReadOnlyList<SeatMoney> fees, ChargeResult result)
    {
        Volatile.Write(ref _feeHandoff, 0);
        if (_stage != Stage.Starting || _handId != hand || fees.Any(f => SeatOf(f.UserId) is null))
        {
            // Someone left while the fees were being taken: the hand does not start, and nobody pays for it.
            if (result.Ok)
            {
                // A charge that failed took nothing from anyone, so only a successful one is given
                // back.
                Durable("refund of " + hand, () => _bank.RefundAsync(hand, fees));
            }
            // The remaining players wait again, unless the table was cancelled in the meantime.
            if (_stage == Stage.Starting && _handId == hand)
            {
                ClearFees();
                StartWaiting();
                OnSeatsChanged();
            }
            return;
        }
        if (!result.Ok)
        {
            ClearFees();
            // One player short of coins fails the charge for the whole table. Only the players
            // named in Short are sent away; the others keep their seats and have paid nothing.
            foreach (var user in result.Short)
            {
                Flash(user, InsufficientCoinsMessage);
                Send(user, LEventCode.GAME_LEAVE_RESPONSE, null);
                if (SeatOf(user) is { } seat)
                {
                    // The seat is emptied here and not left to the delayed removal, so that
                    // OnSeatsChanged below sees a free place and does not start collecting again.
                    _seats[seat.Pos] = null;
                    SendToOthers(user, LEventCode.STANDUP_RESPONSE, new PlayerInfoModel { UserId = user, Pos = seat.Pos });
                }
                var id = user;
                Later(() => _room.RemovePlayer(id));
            }
            StartWaiting();
            OnSeatsChanged();
            return;
        }
        BeginHand();
    }

    private void ClearFees()
    {
        foreach (var seat in _seats)
        {
            if (seat is not null)
            {
                seat.FeeMinor = 0;
            }
        }
    }

    private List<SeatMoney> Fees()
    {
        var fees = new List<SeatMoney>(BoardConstants.MaxSeats);
        foreach (var seat in _seats)
        {
            if (seat is { IsBot: false, FeeMinor: > 0 })
            {
                fees.Add(new SeatMoney(seat.UserId, seat.FeeMinor));
            }
        }
        return fees;
    }

    /// <summary>
    /// Starts play once the fees are in, or directly on a free table. Per-hand counters are
    /// cleared, so unused even/odd purchases do not carry over from an earlier hand.
    /// </summary>
    private void BeginHand()
    {
        Span<int> seats = stackalloc int[BoardConstants.MaxSeats];
        var n = 0;
        foreach (var seat in _seats)
        {
            if (seat is not null)
            {
                seats[n++] = seat.Pos;
                seat.Skips = 0;
                seat.Out = false;
                seat.Ready = false;
                seat.EOCount = 0;
            }
        }
        _winners = null;
        // Only the filled part of the buffer is passed on: with seats 0 and 2 taken, n is 2 and
        // the match gets [0, 2].
        _match = new MatchState(seats[..n], MatchMode.FromGameMode((int)_table.gameMode), _table.MaxPlayer);
        // Each hand gets its own dice. The commitment goes out before the first roll and the seed
        // only in Finish, so players can check the rolls afterwards without knowing them
        // beforehand. Rolls are numbered from 0 within the hand.
        _dice = _newDice();
        _rollIndex = 0;
        _steps.Clear();
        _stage = Stage.Playing;
        _room.IsOpen = false;
        _handStartedAt = _room.Time.GetUtcNow();
        _log.LogInformation("Ludo:::{RoomId}:::hand {Hand} starts, dice commitment {Commitment}", _room.RoomId, _handId, _dice.Commitment);
        Send(null, LEventCode.GAME_HAND_ID, new VerifiableHandId { HandId = _handId, DiceCommitment = _dice.Commitment });
        Send(null, LEventCode.SET_PLAYER_DATA, PlayersData());
        Send(null, LEventCode.GAME_START_RESPONSE, null);
        Arm(_options.FirstTurnDelaySeconds, TurnTimer.NextTurn);
    }

    // ---- turns ----

    private bool IsTurnOf(Seat seat, MatchPhase phase) =>
        _stage == Stage.Playing && _match is { } m && m.Phase == phase && m.CurrentSeat == seat.Pos && !seat.IsBot && !seat.Out;

    /// <summary>
    /// Needs a running match. The seat is not null then, because a player who leaves during play is
    /// marked Out and keeps the entry in _seats.
    /// </summary>
    private Seat Current => _seats[_match!.CurrentSeat]!;

    private void NextTurn()
    {
        if (_stage != Stage.Playing || _match is not { } m)
        {
            return;
        }
        // The match may have ended since this timer was armed; the hand is then settled instead of
        // dealing another turn.
        if (m.IsOver)
        {
            Finish();
            return;
        }
        var start = m.BeginTurn();
        if (start.IsRefused)
        {
            _log.LogError("Ludo:::{RoomId}:::turn refused: {Why}", _room.RoomId, start.Refusal);
            return;
        }
        var seat = _seats[start.Seat]!;
        seat.SkippedThisTurn = false;
        _choice = NumberChoice.ALL;
        var usedPowerUp = false;
        // A stored choice without a use left is ignored, and the roll is dealt with ALL.
        if (seat.Choice != NumberChoice.ALL && seat.EOCount > 0 && !seat.IsBot)
        {
            // A choice made during another's turn applies to this roll.
            seat.EOCount--;
            _choice = seat.Choice;
            usedPowerUp = true;
        }
        // The value is fixed when the turn begins; RollNow merely plays it. _rollIndex is not
        // advanced yet, so UseEvenOdd can draw again for the same index under another choice.
        _value = _dice!.Roll(_rollIndex, _choice);
        if (seat.IsBot || seat.AutoRoll)
        {
            Arm(_options.RollDelaySeconds, TurnTimer.AutoRoll);
        }
        else
        {
            // With the defaults the server waits 15 + 1 = 16 seconds, so a roll sent at the last
            // moment still has time to arrive.
            Arm(_options.TableActionTimeSeconds + _options.TimerGraceSeconds, TurnTimer.RollTimeOut);
        }
        SendTurn(null, setTimer: true);
        if (usedPowerUp)
        {
            Send(seat.UserId, LEventCode.UPDATE_EVEN_ODD_COUNT, EvenOdd(seat));
        }
    }

    private void OnRollTimeOut()
    {
        // When CountSkip puts the player out, it has already gone through Forfeit, which arms what
        // follows; rolling as well would act for a seat that is out.
        if (CountSkip(Current))
        {
            return;
        }
        RollNow(auto: true, timedOut: true);
    }

    /// <summary>The current seat rolls the value its turn was dealt. <paramref name="auto"/>: the server rolled
    /// (bot, auto-roll or time-out), so the roller hears the result too.</summary>
    private void RollNow(bool auto, bool timedOut = false)
    {
        if (_stage != Stage.Playing || _match is not { Phase: MatchPhase.AwaitingRoll } m)
        {
            return;
        }
        var seat = Current;
        // The index is taken before the counter advances, so the log and the clients get the
        // number this value was drawn with.
        var index = _rollIndex++;
        // The table switches its even/odd toggles off with the roll: a choice is for one roll.
        seat.Choice = NumberChoice.ALL;
        var roll = m.Roll(seat.Pos, _value);
        if (roll.IsRefused)
        {
            _log.LogError("Ludo:::{RoomId}:::roll refused: {Why}", _room.RoomId, roll.Refusal);
            return;
        }
        _steps.Add(new HandStep(HandStepKind.Roll, seat.Pos, _value, index, _choice, auto));
        var data = new VerifiableRoll { UserId = seat.UserId, Pos = seat.Pos, DiceNumber = _value, RollIndex = index, NumberType = _choice.ToString() };
        // The roller's own client counted its roll already; telling it again would count a six twice.
        if (auto)
        {
            Send(null, LEventCode.ON_DICE_ROLL_RESPONSE, data);
        }
        else
        {
            SendToOthers(seat.UserId, LEventCode.ON_DICE_ROLL_RESPONSE, data);
        }
        if (roll.EndsTurn)
        {
            Arm(_options.RollDelaySeconds, TurnTimer.NextTurn);
            return;
        }
        // The server moves by itself when there is nothing to choose, for a bot, and after a
        // timed-out roll, which spares the table a second full wait on the same absent player.
        if (roll.IsSingleChoice || seat.IsBot || timedOut)
        {
            Arm(_options.RollDelaySeconds, TurnTimer.AutoMove);
            return;
        }
        var time = _options.TableActionTimeSeconds;
        // The wait covers the die's animation, the choice and the grace: 1 + 15 + 1 = 17 seconds
        // by default. The client is told only the 15.
        Arm(_options.RollDelaySeconds + time + _options.TimerGraceSeconds, TurnTimer.MoveTimeOut);
        Send(null, LEventCode.PAWN_SELECTION_TIMER, SelectionTimer(seat, time, isJoiner: false));
    }

    private void OnMoveTimeOut()
    {
        if (CountSkip(Current))
        {
            return;
        }
        // The player stays in but did not choose, so the match picks a pawn as it would for a
        // computer player.
        MoveNow(_match!.ChooseComputerPawn());
    }

    private void MoveNow(int pawn)
    {
        if (_stage != Stage.Playing || _match is not { Phase: MatchPhase.AwaitingMove } m)
        {
            return;
        }
        var seat = Current;
        // Read before the move, since Move may already change the match's state and the clients
        // must hear the value that was played.
        var value = m.DiceValue;
        var move = m.Move(seat.Pos, pawn);
        // A refused move changes no timer, so the player can still pick another pawn in the time
        // left.
        if (move.IsRefused)
        {
            return;
        }
        _steps.Add(new HandStep(HandStepKind.Move, seat.Pos, pawn, -1, NumberChoice.ALL, false));
        Send(null, LEventCode.ON_PAWN_CLICK_RESPONSE, new PawnClickData
        {
            UserId = seat.UserId,
            Index = pawn,
            DiceNumber = value,
            FromPos = move.From,
            // An opened pawn stands on its start cell.
            ToPos = move.To,
        });
        // A negative From means the pawn was not yet on the board, and opening it counts as one
        // step. Going from 5 to 9 takes 4 steps, or 1.4 seconds by default; with a cut it is 2.0.
        var steps = move.From < 0 ? 1 : move.To - move.From;
        var delay = steps * _options.StepSeconds + (move.CutCount > 0 ? _options.CutSeconds : 0);
        Arm(delay, move.GameOver ? TurnTimer.Finish : TurnTimer.NextTurn);
    }

    /// <summary>A timed-out turn. True when it was one too many and the player is out.</summary>
    private bool CountSkip(Seat seat)
    {
        // At most one skip is counted per turn; NextTurn clears the mark.
        if (seat.SkippedThisTurn || seat.IsBot)
        {
            return false;
        }
        seat.SkippedThisTurn = true;
        seat.Skips++;
        Send(null, LEventCode.TURN_SKIP, new TurnSkipDataModel { UserId = seat.UserId, Pos = seat.Pos, TurnSkiped = seat.Skips });
        // With a limit of 3 the first two skips let the game go on and the third puts the player
        // out. A limit of 0 never does.
        if (_options.MaxTurnSkip <= 0 || seat.Skips < _options.MaxTurnSkip)
        {
            return false;
        }
        _log.LogInformation("Ludo:::{RoomId}:::{UserId} is out after {Skips} skipped turns", _room.RoomId, seat.UserId, seat.Skips);
        Flash(seat.UserId, TooManySkipsMessage);
        Send(seat.UserId, LEventCode.GAME_LEAVE_RESPONSE, null);
        // The forfeit comes before the delayed removal. It marks the seat Out, and Leave passes
        // over such a seat, so the same player is not forfeited twice.
        Forfeit(seat);
        var user = seat.UserId;
        Later(() => _room.RemovePlayer(user));
        return true;
    }

    /// <summary>A player leaves the table: a free seat while waiting, a forfeit while playing.</summary>
    private void Leave(Seat seat)
    {
        switch (_stage)
        {
            case Stage.Waiting:
            case Stage.Starting:
                // If this happens in Starting, the empty seat is what tells OnFeesTaken that a
                // payer is gone and the fees must go back.
                _seats[seat.Pos] = null;
                SendToOthers(seat.UserId, LEventCode.STANDUP_RESPONSE, new PlayerInfoModel { UserId = seat.UserId, Pos = seat.Pos });
                if (_table.gameType == GameType.PRIVATE && _private.TryGet(_room.RoomName, out var table) && table.CreatorId == seat.UserId)
                {
                    // The creator's leaving closes a private room.
                    Cancel("The room was closed by its creator.");
                    return;
                }
                // Ready presses were given for the old set of players, so everyone has to confirm
                // again once the table refills.
                foreach (var other in _seats)
                {
                    if (other is not null)
                    {
                        other.Ready = false;
                    }
                }
                // In Starting nothing is rearranged here: a bank call is under way, and its
                // callback puts the table back to waiting.
                if (_stage == Stage.Waiting)
                {
                    Disarm();
                    _room.IsOpen = true;
                    OnSeatsChanged();
                }
                break;
            case Stage.Playing when !seat.Out:
                Forfeit(seat);
                break;
        }
    }

    private void Forfeit(Seat seat)
    {
        var m = _match!;
        // Must be read before m.Forfeit, which may pass the turn on or end the match.
        var wasTurn = m.CurrentSeat == seat.Pos && m.Phase is MatchPhase.AwaitingRoll or MatchPhase.AwaitingMove;
        if (m.Forfeit(seat.Pos) != MatchRefusal.None)
        {
            return;
        }
        seat.Out = true;
        _steps.Add(new HandStep(HandStepKind.Forfeit, seat.Pos, 0, -1, NumberChoice.ALL, false));
        SendToOthers(seat.UserId, LEventCode.STANDUP_RESPONSE, new PlayerInfoModel { UserId = seat.UserId, Pos = seat.Pos });
        // When another seat is on turn and people are still playing, no branch applies and that
        // seat's timer simply runs on. Arming NextTurn there would cut the turn short. When only
        // bots remain, the hand is ended early.
        if (m.IsOver)
        {
            Arm(_options.RollDelaySeconds, TurnTimer.Finish);
        }
        else if (wasTurn)
        {
            Arm(_options.RollDelaySeconds, TurnTimer.NextTurn);
        }
        else if (AllHumansGone())
        {
            Arm(_options.RollDelaySeconds, TurnTimer.Finish);
        }
    }

    private bool AllHumansGone()
    {
        foreach (var seat in _seats)
        {
            if (seat is { IsBot: false, Out: false })
            {
                return false;
            }
        }
        return true;
    }

    // ---- the end of a hand ----

    private void Finish()
    {
        if (_stage != Stage.Playing || _match is not { } m)
        {
            return;
        }
        Disarm();
        // Set before the results are built, so a second call stops at the check above and the hand
        // is settled once.
        _stage = Stage.Over;
        // Bots pay no fee: the pool is what the players paid, split by rank; a bot's prize stays with the house.
        var payers = 0;
        // Players who forfeited still count, because their seats and fees stay in place until the
        // end.
        foreach (var seat in _seats)
        {
            if (seat is { IsBot: false, FeeMinor: > 0 })
            {
                payers++;
            }
        }
        // The pool depends on who paid, not on the table's size. One person with three bots at a
        // fee of 10 makes a pool of 1000 minor units and, by default, a first prize of 900.
        var payout = _options.PayoutOf(_betMinor, payers);
        var results = new List<SeatResult>(BoardConstants.MaxSeats);
        var rows = new List<VerifiableWinner>(BoardConstants.MaxSeats);
        long paid = 0;
        foreach (var seat in _seats)
        {
            if (seat is null)
            {
                continue;
            }
            // A hand ended early may have seats the match has not ranked, and those fall back to
            // rank 1. Several bots can share it, which costs nothing because a bot's winnings are
            // always 0.
            var rank = m.IsOver ? m.RankOf(seat.Pos) : RankWhenAbandoned(seat);
            var won = seat.IsBot || _betMinor == 0 ? 0 : payout.PrizeOf(rank);
            paid += won;
            results.Add(new SeatResult(seat.UserId, seat.Pos, seat.IsBot, rank, seat.FeeMinor, won));
            rows.Add(new VerifiableWinner
            {
                UserId = seat.UserId,
                Name = seat.Name,
                Rank = rank,
                Pos = seat.Pos,
                WinAmt = Minor.ToCoins(won),
                PicUrl = seat.PicUrl,
                HandId = _handId,
                DiceCommitment = _dice!.Commitment,
                DiceSeed = _dice.Reveal(),
            });
        }
        rows.Sort((a, b) => a.Rank.CompareTo(b.Rank));
        // Taken as the remainder, so prizes and house add up to the pool exactly. If a bot wins
        // that pool of 1000, paid is 0 and the house keeps all of it.
        var house = payout.PoolMinor - paid;
        _log.LogInformation("Ludo:::{RoomId}:::hand {Hand} over: pool {Pool}, prizes {Paid}, house {House}", _room.RoomId, _handId, payout.PoolMinor, paid, house);
        _winners = rows;
        // The record carries the revealed seed, the commitment and the logged steps together, as
        // replaying the hand needs all three.
        _settlement = new HandRecord(_handId!, _room.RoomId, _room.LobbyName, _table.gameType, _table.gameMode, _table.MaxPlayer, _betMinor, house,
            results, _dice!.Commitment, _dice.Reveal(), HandLog.Serialize(_steps), _handStartedAt, _room.Time.GetUtcNow());
        Send(null, LEventCode.SET_WINNER, rows);
        Settle(_settlement);
    }

    /// <summary>
    /// The bank claims the hand id in the same transaction as the payments, so running this again
    /// with the same record pays nobody twice.
    /// </summary>
    private void Settle(HandRecord record) => Durable("settlement of " + record.HandId, () => _bank.SettleAsync(record));

    /// <summary>Every player left before the end: ranks by forfeit order, the rest by the match's progress.</summary>
    private int RankWhenAbandoned(Seat seat) => _match!.RankOf(seat.Pos) is > 0 and var r ? r : 1;

    // ---- private tables ----

    private void SetReady(Seat seat, bool ready)
    {
        if (_stage != Stage.Waiting || _table.gameType != GameType.PRIVATE || !_readyAsked)
        {
            return;
        }
        seat.Ready = ready;
        Send(null, LEventCode.PLAYER_READY_STATUS_RESPONSE, new ReadyDataModel { UserId = seat.UserId, IsReady = ready });
        // An empty seat does not match this pattern and so does not hold up the start; TakeFees
        // checks that the table is full.
        foreach (var other in _seats)
        {
            if (other is { Ready: false })
            {
                return;
            }
        }
        TakeFees();
    }

    private List<ReadyDataModel> ReadyList()
    {
        var list = new List<ReadyDataModel>(BoardConstants.MaxSeats);
        foreach (var seat in _seats)
        {
            if (seat is not null)
            {
                list.Add(new ReadyDataModel { UserId = seat.UserId, IsReady = seat.Ready });
            }
        }
        return list;
    }

    // ---- even/odd ----

    private void BuyEvenOdd(Seat seat)
    {
        if (!_options.EvenOddEnabled || _stage != Stage.Playing || seat.IsBot || seat.Out)
        {
            return;
        }
        // The counter gives each purchase its own bank key, such as "room-1:42:1" and then
        // "room-1:42:2". With a shared key the second purchase would count as already applied and
        // cost nothing.
        var reference = _handId + ":" + seat.UserId + ":" + (++seat.Purchases).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var charge = new SeatMoney(seat.UserId, Minor.From(_options.EvenOddCost));
        var hand = _handId;
        OffLock("even-odd purchase " + reference, async () =>
        {
            var result = await _bank.ChargeAsync("even-odd", reference, charge).ConfigureAwait(false);
            return (result, balance: await _bank.BalanceAsync(seat.UserId).ConfigureAwait(false));
        }, r =>
        {
            if (!r.result.Ok)
            {
                Flash(seat.UserId, InsufficientCoinsMessage);
                return;
            }
            // The answer can arrive after the hand has ended, and uses belong to one hand only.
            // The balance is updated either way, and an unknown one leaves the old figure.
            if (_handId == hand && _stage == Stage.Playing)
            {
                seat.EOCount += _options.EvenOddCount;
            }
            if (r.balance is { } coins)
            {
                seat.Coins = Minor.ToCoins(coins);
            }
            Send(seat.UserId, LEventCode.PURCHASES_EVEN_ODD_RESPONSE, EvenOdd(seat));
        }, () => Flash(seat.UserId, ServerErrorMessage));
    }

    private void UseEvenOdd(Seat seat, NumberChoice choice)
    {
        if (!_options.EvenOddEnabled || _stage != Stage.Playing || seat.IsBot || seat.Out)
        {
            return;
        }
        if (!IsTurnOf(seat, MatchPhase.AwaitingRoll))
        {
            // For the seat's next roll; its count is used when that roll is dealt.
            seat.Choice = choice;
            return;
        }
        if (choice == _choice)
        {
            return;
        }
        // Each change to even or odd costs one use, while going back to ALL is free and returns
        // none. Starting from 3 uses, even, then ALL, then odd leaves 2, 2 and 1.
        if (choice != NumberChoice.ALL)
        {
            if (seat.EOCount <= 0)
            {
                return;
            }
            seat.EOCount--;
        }
        _choice = choice;
        // Draws again for the same roll index, since the turn's roll has not been played yet. The
        // turn is sent again to this player alone, with setTimer false because the running
        // time-out is not armed anew.
        _value = _dice!.Roll(_rollIndex, choice);
        SendTurn(seat.UserId, setTimer: false);
        Send(seat.UserId, LEventCode.UPDATE_EVEN_ODD_COUNT, EvenOdd(seat));
    }

    private EvenOddDataModel EvenOdd(Seat seat) => new()
    {
        UserId = seat.UserId,
        EOCount = seat.EOCount,
        Coins = seat.Coins,
        IsCanBuyEO = _options.EvenOddEnabled,
    };
}
