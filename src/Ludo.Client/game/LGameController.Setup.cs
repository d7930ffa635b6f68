/*
 * Prepares a Ludo table for play, from the first reset of the board to the moment the first turn
 * can be given. StartGame numbers and shows the seats, then hands over to the local start routine
 * or to the online start. Stored records travel through SetPlayersData, SetPlayerData and
 * SetPawnPosition, which fill the seats, the home panels and the pawns on the path cells. Seat
 * numbers must be set before any record arrives, because a record finds its seat by number. Pawns
 * must stand in place before StartMatch, which reads their positions into the match state.
 */
using System.Collections;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Core;
using Ludo.Engine.Logging;
using Ludo.Protocol;

namespace Ludo.Client.Game;

public sealed partial class LGameController
{
    public const float InitWait = 0.2f;
    /// <summary>
    /// Held between GameStartAnimation and StartMatch, so a local game gives no turn until this
    /// wait has passed.
    /// </summary>
    public const float StartAnimationWait = 3.5f;

    /// <summary>
    /// Handle of the running local start. StartGame stops it before launching another; otherwise
    /// two routines would both seat the players and both give a first turn.
    /// </summary>
    private Coroutine? _localStart;

    /// <summary>Every seat of a local game is a computer player, the user's too.</summary>
    internal bool ComputerPlaysEverySeat { get; set; }

    public override void StartGame()
    {
        LogStep("Game Start");
        base.StartGame();
        SetDefaultPlayer();
        SetGameMaxPlayers(4);
        // Numbers 0 to 3 are listed whatever the table's size, so this first pass shows every seat
        // of GamePlayers up to four. The panels below are set for an online table first, and the
        // local branch then reverses the two that differ.
        var positions = new List<PlayerPositionModel>(4);
        for (var i = 0; i < 4; i++)
            positions.Add(new PlayerPositionModel { Pos = i });
        SetPlayerPosition(positions);
        View.ChatButton.SetActive(false);
        View.EvenOddPanel.SetActive(false);
        View.AutoRollToggle.SetActive(false);
        View.SyncSpinner.SetActive(false);
        SetBoardUI(tableInfo.pinColor, tableInfo.gameType);
        View.SubHeader.SetActive(true);
        View.LocalModePanel.SetActive(false);
        if (IsLocalGame)
        {
            View.SubHeader.SetActive(false);
            View.LocalModePanel.SetActive(true);
            SetTableStructure(tableInfo);
            if (_localStart != null)
                StopCoroutine(_localStart);
            _localStart = StartCoroutine(InitLocalGame());
        }
        else
        {
            StartOnlineGame();
        }
    }

    /// <summary>
    /// Hides everything in AllSeats, so that afterwards only the seats SetPlayerPosition switches
    /// on again are visible.
    /// </summary>
    public void SetDefaultPlayer()
    {
        for (var i = 0; i < AllSeats.Count; i++)
            AllSeats[i].Node.SetActive(false);
    }

    public void SetPlayerPosition(List<PlayerPositionModel> positionList)
    {
        if (!IsLocalGame)
        {
            SetOnlinePositions(positionList);
            return;
        }
        // Local seats take their numbers by list order, not by matching. The loop ends with the
        // shorter list, so seats beyond it keep their old number and stay as they were.
        for (var i = 0; i < positionList.Count && i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            seat.Position = positionList[i].Pos;
            seat.Node.SetActive(true);
        }
        SetPlayersTransformPosition(0, true);
        ResetAllPlayer();
    }

    /// <summary>
    /// Online seats are the rules' seats (0 and 2 at a two-player table): every seat keeps its own number so that
    /// seat k plays corner k, and only the listed ones are shown.
    /// </summary>
    private void SetOnlinePositions(List<PlayerPositionModel> positionList)
    {
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            seat.Position = i;
            var listed = false;
            // With positions 0 and 2 listed, seats 1 and 3 still get their numbers but are hidden.
            for (var k = 0; k < positionList.Count; k++)
                listed |= positionList[k].Pos == i;
            seat.Node.SetActive(listed);
        }
        var me = GetMePlayer();
        // Until the user's own seat is known, the layout starts from seat 0.
        SetPlayersTransformPosition(me?.Position ?? 0, true);
        ResetAllPlayer();
    }

    /// <summary>
    /// Rotates the seats round the board so that defaultPosition comes first. Seats from that
    /// number up are sorted, then the lower ones are sorted and appended: with seats 0 to 3 and a
    /// default of 2 the order is 2, 3, 0, 1, laid on PlayerPositions[0] to [3].
    /// </summary>
    public void SetPlayersTransformPosition(int defaultPosition, bool isDefaultSetup)
    {
        var ordered = new List<LPlayerController>(GamePlayers.Count);
        for (var i = 0; i < GamePlayers.Count; i++)
            if (GamePlayers[i].Position >= defaultPosition)
                ordered.Add(GamePlayers[i]);
        ordered.Sort(static (a, b) => a.Position.CompareTo(b.Position));
        var low = new List<LPlayerController>(GamePlayers.Count);
        for (var i = 0; i < GamePlayers.Count; i++)
            if (GamePlayers[i].Position < defaultPosition)
                low.Add(GamePlayers[i]);
        low.Sort(static (a, b) => a.Position.CompareTo(b.Position));
        ordered.AddRange(low);
        for (var k = 0; k < ordered.Count && k < PlayerPositions.Count; k++)
            ordered[k].PlaceAt(PlayerPositions[k], isDefaultSetup);
    }

    public void ResetAllPlayer()
    {
        for (var i = 0; i < GamePlayers.Count; i++)
            GamePlayers[i].SetAsDefault();
    }

    /// <summary>
    /// Replaces the table data the whole controller reads, then passes the skip limit and the
    /// pin-number switch to each seat. A game mode other than the two named ones is labelled
    /// Classic.
    /// </summary>
    public void SetTableStructure(TableInfoModel data)
    {
        tableInfo = data;
        View.WinLabel.Text = data.WinAmount.ToNumberFormat();
        var mode = data.gameMode switch
        {
            GameMode.QUICK => "Game Mode: 1 Goti",
            GameMode.TWOGOTI => "Game Mode: 2 Goti",
            _ => "Game Mode: Classic",
        };
        mode = this.Text(mode);
        View.ModeLabel.Text = mode;
        View.LocalModeLabel.Text = mode;
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            GamePlayers[i].SetMaxSkipTurn(data.MaxTurnSkip);
            GamePlayers[i].SetIsEnablePinIndex(data.IsEnablePinIndex);
        }
    }

    /// <summary>The local start routine: seat the stored players, count down, give the first turn.</summary>
    public IEnumerator InitLocalGame()
    {
        LogStep("::InitGame");
        var list = Services.GetPlayersGameData();
        yield return View.Wait(InitWait);
        // Nothing has been seated yet, so a bad list can still be abandoned for the lobby. Passing
        // this check also proves the list is not null, which the code below relies on.
        var problem = ValidateLocalPlayers(list);
        if (problem != null)
        {
            Log.Warning(Now() + "::" + ClassName + "::" + problem);
            Services.LoadLobby(MissingGameDataText);
            yield break;
        }
        // The flag has to be on the records before SetPlayersData hands them to the seats. Null
        // entries are possible here because validation skips them instead of refusing the list.
        if (ComputerPlaysEverySeat)
            foreach (var record in list!)
                if (record != null)
                    record.IsBot = true;
        SetPlayersData(list!);
        Services.HideWaitingMessage();
        GameStartAnimation();
        yield return View.Wait(StartAnimationWait);
        // StartMatch must come before GetPlayerTurn, which returns at once while there is no
        // match. Clearing CurrentTurn keeps a turn from an earlier game from lingering.
        CurrentTurn = null;
        StartMatch();
        GetPlayerTurn();
    }

    /// <summary>
    /// A local game needs at least two seat records with distinct seat numbers 0-3 and distinct user ids: turns and
    /// moves find seats by user id, so a list without them could never be played.
    /// </summary>
    internal static string? ValidateLocalPlayers(List<LPlayerData>? list)
    {
        if (list == null)
            return "Stored player list missing or unreadable";
        // One bit per taken seat: seats 0 and 2 give 1 | 4 = 5, and a second record for seat 2
        // then finds bit 4 already set.
        var seen = 0;
        var count = 0;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Empty or out-of-range entries are passed over without counting. The seating code
            // ignores them too, so they do no harm beside two good records.
            if (r == null || r.Pos < 0 || r.Pos > 3)
                continue;
            if ((seen & (1 << r.Pos)) != 0)
                return "Stored player list has two players at seat " + r.Pos;
            // Add returns false for an id already in the set. The comparison is ordinal, so ids
            // that differ only in case count as different players.
            if (string.IsNullOrEmpty(r.UserId) || !ids.Add(r.UserId))
                return "Stored player list has a missing or repeated user id";
            seen |= 1 << r.Pos;
            count++;
        }
        return count < 2 ? "Stored player list has fewer than two seats" : null;
    }

    public void SetPlayersData(List<LPlayerData> list)
    {
        var ordered = new List<LPlayerData>(list.Count);
        // The user's own record is put first because SetPlayerData rotates the seats when it meets
        // it. The other seats are then filled in a layout that no longer turns. Without a profile
        // the list keeps its own order.
        var me = UserProfile?.UserId;
        for (var i = 0; i < list.Count; i++)
            if (list[i] != null && me != null && string.Equals(list[i].UserId, me, StringComparison.Ordinal))
                ordered.Add(list[i]);
        for (var i = 0; i < list.Count; i++)
            if (list[i] != null && !ordered.Contains(list[i]))
                ordered.Add(list[i]);
        // Emptied before refilling, since SetPawnPosition adds pawns again; pawns of players no
        // longer listed would otherwise stay in the list.
        GameActivePawns.Clear();
        if (!IsLocalGame)
            DropMovesInFlight();
        for (var k = 0; k < HomePanels.Count; k++)
            HomePanels[k].ResetPath();
        // The highest stored rank becomes GameWinRank: records ranked 1, 0, 2, 0 give 2, and a
        // fresh game gives 0.
        var maxRank = 0;
        for (var i = 0; i < ordered.Count; i++)
        {
            SetPlayerData(ordered[i]);
            maxRank = Math.Max(maxRank, ordered[i].WinRank);
        }
        GameWinRank = maxRank;
        ScheduleByName(nameof(SortAllPawnOnBoard), SortDelay);
    }

    /// <summary>
    /// Fills one seat from its record. SetData comes first because the ownership test and the state
    /// check read the seat, not the record. A record with an invalid or unmatched seat number
    /// changes nothing.
    /// </summary>
    public void SetPlayerData(LPlayerData data)
    {
        if (data.Pos < 0 || data.Pos > 3)
        {
            LogStep("invalid:::Player Position::::Data \n" + HubJson.Serialize(data));
            return;
        }
        var seat = FindSeatByPosition(data.Pos);
        if (seat == null)
            return;
        seat.SetData(data);
        seat.IsMine = IsMine(seat);
        seat.OnProfileClicked = _onClickPlayer;
        if (seat.IsMine)
        {
            if (!IsLocalGame && seat.state == PlayerState.ACTIVE) ShowChatButton();
            SetPlayersTransformPosition(data.Pos, false);
            SetPlayerAsEmptyOrTakeSeat();
        }
        // HomePosition indexes the colour table, so a value outside it leaves the seat's colour as
        // it was.
        if (seat.HomePosition >= 0 && seat.HomePosition < BoardColorIndexList.Length)
            seat.SetPlayerColor((PinColor)BoardColorIndexList[seat.HomePosition]);
        var home = GetHomePanel(seat.HomePosition);
        if (home != null)
        {
            var name = data.Name.ToShortner(TextHelper.ListNameLength);
            // Shows at most six characters of the number above the name: "0123456789" becomes
            // "012345****". Math.Min lets a shorter number through whole instead of making
            // Substring throw.
            if (!string.IsNullOrEmpty(data.MobNo))
                name = data.MobNo.Substring(0, Math.Min(6, data.MobNo.Length)) + "****\n" + name;
            home.SetName(name);
            home.Reset();
        }
        // Pawns go before the rank: SetWinRank turns the seat's state to WIN, and SetPawnPosition
        // places pawns only for ACTIVE seats.
        SetPawnPosition(seat, data.PawnData, home?.GetPath());
        SetWinRank(data.UserId, data.WinRank, celebrate: false); // a rank from stored data is no news
        if (!IsLocalGame)
            AnnounceSearchingPlayer(data, seat.IsMine);
    }

    private LPlayerController? FindSeatByPosition(int pos)
    {
        for (var i = 0; i < GamePlayers.Count; i++)
            if (GamePlayers[i].Position == pos)
                return GamePlayers[i];
        return null;
    }

    /// <summary>
    /// Returns the seats without a player to their default look and clears their ownership and
    /// playing flags. Occupied seats are left alone.
    /// </summary>
    public void SetPlayerAsEmptyOrTakeSeat()
    {
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            if (seat.IsPlayer)
                continue;
            seat.IsMine = false;
            seat.IsPlaying = false;
            seat.SetAsDefault();
        }
    }

    /// <summary>
    /// Rank 0 means not ranked and returns early, so it does not clear a rank set before. Any other
    /// rank moves the seat to WIN, which takes it out of the loops that serve ACTIVE seats.
    /// </summary>
    public void SetWinRank(string? userId, int rank, bool celebrate = true)
    {
        if (rank == 0)
            return;
        var seat = GetPlayer(userId, -1);
        if (seat == null)
            return;
        seat.state = PlayerState.WIN;
        seat.Rank = rank;
        GetHomePanel(seat.HomePosition)?.SetRank(rank, celebrate);
    }

    public void SetWinRank(PlayerRankModel data) => SetWinRank(data.UserId, data.Rank);

    /// <summary>Places a seat's pawns from player data.</summary>
    public void SetPawnPosition(LPlayerController player, List<LPawnDataModel>? dataList, List<Cell>? path)
    {
        if (dataList == null)
            return;
        var home = GetHomePanel(player.HomePosition);
        for (var i = 0; i < dataList.Count; i++)
        {
            var rec = dataList[i];
            if (rec == null || rec.Index < 0 || rec.Index >= player.Pawns.Length)
                continue;
            var pawn = player.Pawns[rec.Index];
            // Set even for seats that are not ACTIVE, because ManageActivePawns tells pawns apart
            // by user id together with pawn id.
            pawn.UserId = player.UserId;
            if (player.state != PlayerState.ACTIVE)
                continue;
            // Tells GameStartAnimation that pawns were placed from data; without it the animation
            // would send them all back to their yards.
            IsTokenSet = true;
            // A negative position means the yard. A position past the end of the path, or a
            // missing path, is treated the same way, so the index below is in range.
            if (rec.Position < 0 || path == null || rec.Position >= path.Count)
            {
                var slot = home?.GetPawnPosition(pawn.id);
                if (slot.HasValue)
                    pawn.JumpTo(slot.Value);
                pawn.SetAsDefault();
                continue;
            }
            // The reset comes before the fields are written, so the values from the record and its
            // cell are the ones that remain.
            pawn.SetAsDefault();
            var cell = path[rec.Position];
            pawn.Position = rec.Position;
            pawn.JumpTo(cell.Center);
            pawn.CellId = cell.id;
            pawn.SortIndexOnBoard = cell.sortIndex;
            pawn.IsSafe = cell.isSafe;
            pawn.IsWin = rec.Position == TotalPosition;
            cell.AddPinToTile(pawn);
            if (IsLocalGame)
                ManageActivePawns(pawn, false);
        }
    }

    /// <summary>Every pawn of every active seat back to its yard slot.</summary>
    public void SetPawnDefaultPosition()
    {
        for (var i = 0; i < GamePlayers.Count; i++)
        {
            var seat = GamePlayers[i];
            if (!seat.IsPlayer || seat.state != PlayerState.ACTIVE)
                continue;
            var home = GetHomePanel(seat.HomePosition);
            for (var p = 0; p < seat.Pawns.Length; p++)
            {
                var pawn = seat.Pawns[p];
                var slot = home?.GetPawnPosition(pawn.id);
                if (slot.HasValue)
                    pawn.JumpTo(slot.Value);
                pawn.SetAsDefault();
            }
        }
    }

    public void GameStartAnimation()
    {
        Services.HideWaitingMessage();
        View.PrivateRoomPanel.SetActive(false);
        // Only a game without placed pawns gets this fresh start. The seats must turn ACTIVE
        // first, because SetPawnDefaultPosition skips those that are not.
        if (!IsTokenSet)
        {
            for (var i = 0; i < GamePlayers.Count; i++)
            {
                var seat = GamePlayers[i];
                if (!seat.IsPlayer)
                    continue;
                seat.SetState(PlayerState.ACTIVE);
                if (IsLocalGame)
                    seat.SetSkipPanelShown(false);
            }
            SetPawnDefaultPosition();
        }
        // The matchmaking panel hides itself: OnGameStart plays its coin collection and closes
        // after CloseWait, so it must not be switched off here.
        if (!IsLocalGame && View.Matchmaking.IsShown)
            View.Matchmaking.OnGameStart(() => LogStep(ClassName + "::Matchmaking::Closed"));
        Services.Play(AUDIO.GAME_START_BEEP);
        View.Countdown.Play();
    }

    public void SetPawnStyle()
    {
    }

    public void SetBoardStyle()
    {
    }

}
