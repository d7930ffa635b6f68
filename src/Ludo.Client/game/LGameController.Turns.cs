/*
 * Runs the turn cycle of a table: give a turn, take the roll, offer pawns, play the move, and show
 * the result. In a local game the match state decides each step, and GetPlayerTurn,
 * OnPlayerDiceRolled and OnPawnClick put its answers on the board. Online the server decides, so
 * the same methods show the turn it dealt and pass the user's roll and choice on. StartMatch has
 * to run before the first local GetPlayerTurn. Between a roll and its move, _roll, _candidates and
 * _offeredDice hold what the player may do.
 */
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Logging;
using Ludo.Protocol;

using Ludo.Rules;

namespace Ludo.Client.Game;

public sealed partial class LGameController
{
    /// <summary>
    /// Rebuilds the shared turn list from the seated players and returns its first entry, or null
    /// when nobody is seated. The rebuild drops the IsWin marks, which StartMatch sets again for
    /// ranked seats.
    /// </summary>
    public LTurnModel? GetDefaultTurnList()
    {
        turnPlayerList.Clear();
        var seats = GetPlayers();
        for (var i = 0; i < seats.Count; i++)
            turnPlayerList.Add(new LTurnModel { UserId = seats[i].UserId, Pos = seats[i].Position });
        return turnPlayerList.Count > 0 ? turnPlayerList[0] : null;
    }

    /// <summary>The turn-list entry of a seat number.</summary>
    private LTurnModel? TurnOf(int seat)
    {
        for (var i = 0; i < turnPlayerList.Count; i++)
            if (turnPlayerList[i].Pos == seat)
                return turnPlayerList[i];
        return null;
    }

    /// <summary>
    /// Local games: the match state from the seated players and their pawns, once the start routine has placed them.
    /// Seats already ranked (a stored game in progress) play no more.
    /// </summary>
    private void StartMatch()
    {
        // Comes first because TurnOf, used for the ranked seats below, searches the list this call
        // builds.
        GetDefaultTurnList();
        var seats = GetPlayers();
        // Room for four seat numbers, of which only the filled part is passed on: players at seats
        // 0 and 2 give [0, 2], without trailing zeroes that would read as seat 0.
        Span<int> numbers = stackalloc int[4];
        for (var i = 0; i < seats.Count; i++)
            numbers[i] = seats[i].Position;
        Match = new MatchState(numbers[..seats.Count], MatchMode.FromGameMode((int)tableInfo.gameMode), tableInfo.MaxPlayer);
        // Every player's dice statistics exist from the start (as zeroes), not from their first turn.
        for (var i = 0; i < seats.Count; i++)
            Generator.GetInfo(seats[i].UserId ?? "");
        // Copies the positions SetPawnPosition or the yard reset left on the pawns. A ranked seat
        // is in state WIN, so its pawns are not copied; its rank is entered in the loop after this
        // one.
        for (var i = 0; i < seats.Count; i++)
        {
            var seat = seats[i];
            if (seat.state == PlayerState.ACTIVE)
                for (var p = 0; p < seat.Pawns.Length; p++)
                    Match.Place(seat.Position, p, seat.Pawns[p].Position);
        }
        for (var i = 0; i < seats.Count; i++)
        {
            if (seats[i].Rank != 0)
            {
                Match.SetRank(seats[i].Position, seats[i].Rank);
                if (TurnOf(seats[i].Position) is { } turn)
                    turn.IsWin = true;
            }
        }
    }

    /// <summary>Local games: hands the turn on as the match state decided (or shows the result) and arms the die.</summary>
    public void GetPlayerTurn()
    {
        // This method is also scheduled by name, so a call can arrive after the game has ended;
        // the flag turns it into a no-op.
        if (_gameOver || Match == null)
            return;
        LogStep("::GetPlayerTurn::::");
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            if (seat.IsPlayer && seat.state == PlayerState.ACTIVE)
                seat.HideTurn();
        }
        // Checked before BeginTurn, so that a finished match deals no further turn. The flag is
        // raised first, which keeps a later call from showing the result twice.
        if (Match.IsOver)
        {
            _gameOver = true;
            SetWinner(BuildResultList());
            return;
        }
        var start = Match.BeginTurn();
        if (start.IsRefused)
        {
            LogStep("GetPlayerTurn refused: " + start.Refusal);
            return;
        }
        CurrentTurn = TurnOf(start.Seat);
        if (CurrentTurn == null)
            return;
        CurrentTurnPos = CurrentTurn.Pos;
        // The value is drawn when the turn is given, not when the die is tapped. It travels
        // encoded in DNumber to the seat's die, and OnPlayerDiceRolled decodes the number it gets
        // back.
        var value = GetDiceValue(CurrentTurn.UserId);
        CurrentTurn.DNumber = EncodeDice(value);
        SetPlayerTurn(CurrentTurn);
    }

    /// <summary>
    /// Builds one result row per seated player. The rank comes from the match when it has one above
    /// 0; otherwise ResultRank derives it from the seat's rank and the table size. Ranks 2, 1, 2 at
    /// seats 0, 1, 3 are listed as seats 1, 0, 3.
    /// </summary>
    private List<LWinningDataModel> BuildResultList()
    {
        var list = new List<LWinningDataModel>(4);
        var seats = GetPlayers();
        for (var i = 0; i < seats.Count; i++)
        {
            var s = seats[i];
            list.Add(new LWinningDataModel
            {
                UserId = s.UserId,
                Name = s.Name,
                PicUrl = s.ProfilePicUrl,
                Pos = s.Position,
                Rank = Match?.RankOf(s.Position) is > 0 and var rank ? rank : Ranking.ResultRank(s.Rank, tableInfo.MaxPlayer),
                WinAmt = 0,
            });
        }
        // List.Sort is not stable; ranks can tie only through odd stored data, so order ties by seat.
        list.Sort(static (a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : a.Pos.CompareTo(b.Pos));
        return list;
    }

    public void SetPlayerTurn(LTurnModel? data)
    {
        View.MenuButton.Node.SetActive(true);
        View.MatchmakingPanel.SetActive(false);
        if (data == null)
            return;
        // An online message without SetTimer only updates the die of the turn in progress. Going
        // on would clear the turn display and the offered pawns as if a new turn had begun.
        if (!IsLocalGame && !data.SetTimer)
        {
            UpdateArmedDice(data);
            return;
        }
        var seat = GetPlayer(data.UserId, -1);
        ResetActiveTurn();
        // The other active seats' dice are reset on each new turn, but the seat's own die only
        // when the turn comes from a different user. A player who goes again keeps the die as it
        // is.
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            var other = GamePlayers[i];
            if (other.state == PlayerState.ACTIVE && other.IsPlayer && !ReferenceEquals(other, seat))
                other.Dice.Reset(false);
        }
        if (!string.Equals(data.UserId, LastActiveUserId, StringComparison.Ordinal))
        {
            seat?.Dice.Reset(true);
            LastActiveUserId = data.UserId;
        }
        // An unknown user id still ends the previous turn's display above; no seat is lit in its
        // place.
        if (seat == null)
            return;
        GetHomePanel(seat.HomePosition)?.SetBlink(true);
        if (IsLocalGame)
        {
            Services.Play(AUDIO.TURN);
            seat.SetTurn(data.DNumber ?? DNumber.Idle, _onPlayerDiceRolled);
        }
        else
        {
            // The keys (roll, choose a pawn) act on the turn the server dealt.
            CurrentTurn = data;
            CurrentTurnPos = seat.Position;
            SetOnlineTurn(seat, data);
        }
    }

    /// <summary>
    /// Clears turn marks, offered pawns and blinking panels for each seat with a player, including
    /// those that have already won.
    /// </summary>
    public void ResetActiveTurn()
    {
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            if (!seat.IsPlayer)
                continue;
            seat.HideTurn();
            ResetEnabledPawn(seat);
        }
        for (var k = 0; k < HomePanels.Count; k++)
            HomePanels[k].SetBlink(false);
    }

    public void OnPlayerDiceRolled(DiceRollData data)
    {
        var value = DNumber.GetValue(data.DNumber);
        // The level test avoids building the message for each roll when debug logging is off.
        if (Log.IsOn(LogLevel.Debug))
            LogStep("OnPlayerDiceRolled:::UserId:::" + data.UserId + ":DiceNumber::" + value);
        var seat = GetPlayer(data.UserId, -1);
        if (seat == null)
            return;
        if (!IsLocalGame)
        {
            OnOwnOnlineRoll(seat, value);
            return;
        }
        if (Match == null)
            return;
        // The match state judges the roll before anything is shown. A refused roll, for instance
        // one out of turn, changes nothing on the table.
        var roll = Match.Roll(seat.Position, value);
        if (roll.IsRefused)
        {
            LogStep("OnPlayerDiceRolled refused: " + roll.Refusal);
            return;
        }
        // Third six or nothing to move: the turn passes.
        if (roll.EndsTurn)
        {
            ShowPassedTurn(seat, thirdSix: roll.Kind == RollKind.ThirdSix);
            // Scheduled instead of called, so the passed turn stays visible for NoMoveDelay before
            // the next seat is lit.
            ScheduleByName(nameof(GetPlayerTurn), NoMoveDelay);
            return;
        }
        // Stored before the branches because CollectCandidates and IsSingleChoice read it to learn
        // which pawns may move.
        _roll = roll;
        if (seat.IsBot)
            PlayAIMove(seat, value);
        else
            FindMoveablePawn(seat, value);
    }

    /// <summary>
    /// The last accepted local roll that left a move to play. Rolls that end the turn are not
    /// stored, so it has meaning only while the match waits for a move.
    /// </summary>
    private RollResult _roll;

    /// <summary>
    /// Fills <see cref="_candidates"/> with the seat's movable pawns: in a local game the roll the match state is
    /// playing, otherwise the move rules on the table's pawns.
    /// </summary>
    private void CollectCandidates(LPlayerController player, int diceNumber)
    {
        // The stored roll belongs to the match's current seat, so it is trusted only while that
        // seat owes a move. In other cases the pawns are worked out from the table.
        if (IsLocalGame && Match is { Phase: MatchPhase.AwaitingMove } && Match.CurrentSeat == player.Position)
        {
            _candidates.Clear();
            for (var i = 0; i < player.Pawns.Length; i++)
                if (_roll.IsMovable(i))
                    _candidates.Add(player.Pawns[i]);
            return;
        }
        MoveablePawns(player, diceNumber, _candidates);
    }

    public void FindMoveablePawn(LPlayerController player, int diceNumber)
    {
        // Offers made while the board is settling are parked, not lost. There is one slot, so a
        // newer offer replaces the older, and ResetEnabledPawn withdraws it for its seat.
        if (IsBoardSettling)
        {
            _pendingOffer = (player, diceNumber);
            return;
        }
        CollectCandidates(player, diceNumber);
        // Nothing to move: online the server passes the turn; locally the roll's outcome already did.
        if (_candidates.Count == 0)
            return;
        if (IsSingleChoice(player))
        {
            // With a single choice any candidate gives the same move, so the first will do. A
            // local game plays it without waiting for a tap; online only a pawn that is not on the
            // board is made tappable here.
            var pawn = _candidates[0];
            if (IsLocalGame)
            {
                if (pawn.IsOnBoard)
                    pawn.SetDefaultScale(1f, 0.1f);
                OnPawnClick(pawn, diceNumber);
            }
            else if (!pawn.IsOnBoard)
            {
                _offeredDice = diceNumber;
                pawn.SetAsEnable(_onOfferedPawnTapped);
            }
            return;
        }
        // The tap callback receives only the pawn, so the die value is kept here for
        // OnOfferedPawnTapped to add.
        _offeredDice = diceNumber;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var pawn = _candidates[i];
            if (pawn.IsOnBoard)
                pawn.SetDefaultScale(1f, 0f);
            pawn.SetAsEnable(_onOfferedPawnTapped);
        }
    }

    private void OnOfferedPawnTapped(Pawn pawn) => OnPawnClick(pawn, _offeredDice);

    /// <summary>One candidate, or several on the board that all stand on one cell (the move rules' test).</summary>
    private bool IsSingleChoice(LPlayerController player)
    {
        if (IsLocalGame && Match != null)
            return _roll.IsSingleChoice;
        // Holds up to four candidate ids. Only the filled part is passed on, since the unused
        // zeroes would otherwise count as pawn 0.
        Span<int> ids = stackalloc int[4];
        for (var i = 0; i < _candidates.Count; i++)
            ids[i] = _candidates[i].id;
        return MoveRules.IsSingleChoice(new ReadOnlySpan<Pawn>(player.Pawns), ids[.._candidates.Count]);
    }

    public void OnPawnClick(Pawn pawn, int diceNumber)
    {
        var seat = pawn.Player;
        if (seat == null || !seat.IsPlayer)
            return;
        if (IsLocalGame)
        {
            if (Match == null)
                return;
            // The match state plays the move before the table is touched. On refusal the method
            // leaves early, with the offered pawns still enabled for another choice.
            var move = Match.Move(seat.Position, pawn.id);
            if (move.IsRefused)
            {
                LogStep("OnPawnClick refused: " + move.Refusal);
                return;
            }
            _move = move;
        }
        ResetEnabledPawn(seat);
        if (!IsLocalGame)
        {
            // Online a click is only reported; the pawn does not move here.
            Channel?.OnPawnClick(pawn.id, diceNumber);
            return;
        }
        if (IsLocalGame)
        {
            _moveData.UserId = seat.UserId;
            _moveData.Index = pawn.id;
            _moveData.DiceNumber = diceNumber;
            // The pawn on the table has not walked yet, so its Position is still the starting
            // point: 10 with a roll of 4 gives FromPos 10 and ToPos 14.
            _moveData.FromPos = pawn.Position;
            _moveData.ToPos = pawn.Position + diceNumber;
            SetMovePawnData(_moveData);
        }
    }

    /// <summary>
    /// One instance reused for each local move. Code that keeps the reference will see the values
    /// of the next move.
    /// </summary>
    private readonly PawnClickData _moveData = new();

    /// <summary>The move a local game's pawn is walking, as the match state played it.</summary>
    private MoveResult _move;

    /// <summary>
    /// Withdraws what was offered to a seat. The parked offer must go too, or it could still come
    /// up after the turn has passed.
    /// </summary>
    public void ResetEnabledPawn(LPlayerController player)
    {
        if (_pendingOffer?.Seat == player)
            _pendingOffer = null;
        for (var i = 0; i < player.Pawns.Length; i++)
            if (player.Pawns[i].IsEnable)
                player.Pawns[i].Reset();
    }

    /// <summary>
    /// Adding first removes an entry with the same pawn id and user id, so a pawn is listed once
    /// and moves to the end. Both are compared because pawn ids repeat from seat to seat. The loop
    /// runs backwards so that RemoveAt does not shift entries still to be checked.
    /// </summary>
    public void ManageActivePawns(Pawn pawn, bool isRemove)
    {
        if (isRemove)
        {
            GameActivePawns.Remove(pawn);
            return;
        }
        for (var i = GameActivePawns.Count - 1; i >= 0; i--)
        {
            var p = GameActivePawns[i];
            if (p.id == pawn.id && string.Equals(p.UserId, pawn.UserId, StringComparison.Ordinal))
                GameActivePawns.RemoveAt(i);
        }
        GameActivePawns.Add(pawn);
    }

    public void SetWinner(List<LWinningDataModel> list)
    {
        ResetActiveTurn();
        Services.Play(AUDIO.WIN_PLAYER);
        WinnerSet?.Invoke(list);
        Services.ShowResult(list, LeavePlayerResponse, IsLocalGame);
        if (!IsLocalGame)
        {
            // A local game raised this flag in GetPlayerTurn; online the arrival of the result is
            // what ends the game.
            _gameOver = true;
            ShowDiceProof(list);
        }
    }

    /// <summary>Checks the hand's rolls against the seed the result reveals and shows the verdict.</summary>
    private void ShowDiceProof(List<LWinningDataModel> list)
    {
        // The first row that carries a revealed seed serves as proof for the whole hand. Without
        // such a row no verdict is shown.
        VerifiableWinner? proof = null;
        for (var i = 0; i < list.Count && proof == null; i++)
            if (list[i] is VerifiableWinner { DiceSeed: not null } row)
                proof = row;
        if (proof == null)
            return;
        // If the log belongs to a different hand, it is switched to the proven one before
        // checking, so those other rolls are not tested against this seed. When either id is
        // missing, the log is used as it stands.
        if (proof.HandId != null && DiceLog.HandId != null && proof.HandId != DiceLog.HandId)
            DiceLog.BeginHand(proof.HandId, proof.DiceCommitment);
        var verdict = DiceLog.Verify(proof.DiceSeed, proof.DiceCommitment);
        var folder = Services.RollLogFolder;
        // Without a log folder the save action is null, and only the verdict is passed on.
        Services.ShowDiceProof(this.Text(verdict), folder == null ? null : () =>
        {
            try
            {
                Services.ShowToast(this.Text("Dice log saved") + ": " + DiceLog.Save(folder));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning(ClassName + "::dice log not saved: " + e.Message);
                Services.ShowToast(this.Text("The dice log could not be saved."));
            }
        });
    }

    public void LeavePlayerResponse()
    {
        // Also handed to the result display as its callback, so it may be called more than once;
        // the flag lets only the first call leave the table.
        if (_leaving)
            return;
        _leaving = true;
        if (!IsLocalGame)
        {
            SentAway();
            LeaveOnlineRoom();
            return;
        }
        Services.RequestGarbageCollection();
        Services.LoadLobby();
    }

    private bool _leaving;
}
