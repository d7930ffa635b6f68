using Ludo.Client.Services;
using Ludo.Engine.Logging;
using Ludo.Protocol;

using Ludo.Rules;

namespace Ludo.Client.Game;

public sealed partial class LGameController
{
    public LTurnModel? GetDefaultTurnList()
    {
        turnPlayerList.Clear();
        var seats = GetPlayers();
        for (var i = 0; i < seats.Count; i++)
            turnPlayerList.Add(new LTurnModel { UserId = seats[i].UserId, Pos = seats[i].Position });
        return turnPlayerList.Count > 0 ? turnPlayerList[0] : null;
    }

    public LTurnModel? ManageTurnList(LTurnModel? lastTurn)
    {
        if (lastTurn == null)
            return GetDefaultTurnList();
        if (turnPlayerList.Remove(lastTurn))
            turnPlayerList.Add(lastTurn);
        for (var i = 0; i < turnPlayerList.Count; i++)
            if (!turnPlayerList[i].IsWin)
                return turnPlayerList[i];
        return null;
    }

    /// <summary>Local games: decides who moves next (or that the game is over) and gives the turn.</summary>
    public void GetPlayerTurn()
    {
        if (_gameOver)
            return;
        LogStep("::GetPlayerTurn::::");
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            if (seat.IsPlayer && seat.state == PlayerState.ACTIVE)
                seat.HideTurn();
        }
        if (CountActivePlayers() == 1)
        {
            _gameOver = true;
            SetWinner(BuildResultList());
            return;
        }
        var extraRoll = (IsPlayerGet6 || IsPlayerBite || IsPlayerPawnInWinBox) && CurrentTurn is { IsWin: false }
            && Player6Count < Player6MaxLimit;
        if (extraRoll)
        {
            IsPlayerPawnInWinBox = false;
            IsPlayerBite = false;
        }
        else
        {
            CurrentTurn = ManageTurnList(CurrentTurn);
            Player6Count = 0;
            IsPlayerGet6 = false;
            IsPlayerBite = false;
            IsPlayerPawnInWinBox = false;
            if (CurrentTurn == null)
                return;
            CurrentTurnPos = CurrentTurn.Pos;
        }
        var value = GetDiceValue(CurrentTurn!.UserId);
        CurrentTurn.DNumber = EncodeDice(value);
        SetPlayerTurn(CurrentTurn);
    }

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
                Rank = s.Rank != 0 ? s.Rank : tableInfo.MaxPlayer,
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
        var seat = GetPlayer(data.UserId, -1);
        ResetActiveTurn();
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
        if (seat == null)
            return;
        GetHomePanel(seat.HomePosition)?.SetBlink(true);
        if (IsLocalGame)
        {
            Services.Play(AUDIO.TURN);
            seat.SetTurn(data.DNumber ?? DNumber.Idle, _onPlayerDiceRolled);
        }
    }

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

    public void ResetTurnProperties()
    {
        Player6Count = 0;
        IsPlayerGet6 = false;
        IsPlayerBite = false;
        IsPlayerPawnInWinBox = false;
    }

    public void OnPlayerDiceRolled(DiceRollData data)
    {
        var value = DNumber.GetValue(data.DNumber);
        if (Log.IsOn(LogLevel.Debug))
            LogStep("OnPlayerDiceRolled:::UserId:::" + data.UserId + ":DiceNumber::" + value);
        var seat = GetPlayer(data.UserId, -1);
        if (seat == null)
            return;
        if (!IsLocalGame)
            return;
        if (value == 6)
            Player6Count++;
        else
            ResetTurnProperties();
        if (Player6Count >= Player6MaxLimit)
        {
            ShowPassedTurn(seat, thirdSix: true);
            ScheduleByName(nameof(GetPlayerTurn), NoMoveDelay);
            return;
        }
        if (seat.IsBot)
            PlayAIMove(seat, value);
        else
            FindMoveablePawn(seat, value);
    }

    /// <summary>Fills <see cref="_candidates"/> with the seat's movable pawns and sets the six flag.</summary>
    private void CollectCandidates(LPlayerController player, int diceNumber)
    {
        IsPlayerGet6 = false;
        IsPlayerBite = false;
        if (diceNumber == 6)
            IsPlayerGet6 = true;
        MoveablePawns(player, diceNumber, _candidates);
    }

    public void FindMoveablePawn(LPlayerController player, int diceNumber)
    {
        CollectCandidates(player, diceNumber);
        if (_candidates.Count == 0)
        {
            if (IsLocalGame)
            {
                if (diceNumber == 6)
                    IsPlayerGet6 = false;
                ShowPassedTurn(player, thirdSix: false);
                ScheduleByName(nameof(GetPlayerTurn), NoMoveDelay);
            }
            return;
        }
        if (IsSingleChoice(_candidates))
        {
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

    /// <summary>One candidate, or several on the board that all stand on one cell.</summary>
    private static bool IsSingleChoice(List<Pawn> candidates)
    {
        if (candidates.Count == 1)
            return true;
        var cell = candidates[0].IsOnBoard ? candidates[0].CellId : -1;
        var onBoard = 0;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i].IsOnBoard ? candidates[i].CellId : -1;
            if (c != cell)
                return false;
            if (candidates[i].IsOnBoard)
                onBoard++;
        }
        return onBoard > 1;
    }

    public void OnPawnClick(Pawn pawn, int diceNumber)
    {
        var seat = pawn.Player;
        if (seat == null || !seat.IsPlayer)
            return;
        ResetEnabledPawn(seat);
        if (IsLocalGame)
        {
            _moveData.UserId = seat.UserId;
            _moveData.Index = pawn.id;
            _moveData.DiceNumber = diceNumber;
            _moveData.FromPos = pawn.Position;
            _moveData.ToPos = pawn.Position + diceNumber;
            SetMovePawnData(_moveData);
        }
    }

    private readonly PawnClickData _moveData = new();

    public void ResetEnabledPawn(LPlayerController player)
    {
        for (var i = 0; i < player.Pawns.Length; i++)
            if (player.Pawns[i].IsEnable)
                player.Pawns[i].Reset();
    }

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
    }

    public void LeavePlayerResponse()
    {
        if (_leaving)
            return;
        _leaving = true;
        Services.RequestGarbageCollection();
        Services.LoadLobby();
    }

    private bool _leaving;
}
