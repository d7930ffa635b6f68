using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Logging;
using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Engine.Tweens;
using System.Numerics;

namespace Ludo.Client.Game;

/// <summary>
/// Online tables: the server owns the game. The table joins its room, sends the local user's actions and shows
/// what the server's events say; after a lost connection or a return to the foreground it joins the same room again.
/// </summary>
public sealed partial class LGameController
{
    public const string ExitToLobbyText = "Exit To Lobby";
    public const string LoadingDataText = "Loading Data";
    public const string NoServerText = "The game server is not reachable.";

    /// <summary>How long the table waits for the server's answer to a leave before it goes to the lobby anyway.</summary>
    public const float LeaveAnswerWait = 5f;

    public const float SyncSortDelay = 0.5f;

    /// <summary>The hand id the server gave the game in progress, or null before one arrives.</summary>
    public string? GameHandId { get; private set; }

    /// <summary>The rolls of the hand in progress, checked with the result.</summary>
    public DiceRollLog DiceLog { get; } = new();

    /// <summary>The room this table plays in, once joined.</summary>
    public RoomInfo? JoinedRoom { get; private set; }

    /// <summary>Auto-roll is on: the server rolls for the local user.</summary>
    public bool IsAutoRoll { get; private set; }

    /// <summary>Uses of the even/odd power-up left to the local user, as the server last said.</summary>
    public int EvenOddCount { get; private set; }

    /// <summary>The local user may buy the power-up (the server's word).</summary>
    public bool CanBuyEvenOdd { get; private set; } = true;

    /// <summary>The choice armed for the local user's next roll.</summary>
    public NumberChoice EvenOddChoice { get; private set; }

    /// <summary>The even/odd toggles take taps (the local user's turn, before the roll).</summary>
    public bool IsEvenOddUsable { get; private set; }

    /// <summary>The ready button's state on a private table (null: hidden).</summary>
    public bool? ReadyButtonState { get; private set; }

    /// <summary>The last private-room information the server sent.</summary>
    public PrivateGameDataModel? PrivateGameInfo { get; private set; }

    /// <summary>Seconds of matchmaking left as the server last said.</summary>
    public int MatchmakingSecondsLeft { get; private set; }

    private int _onlineSixes;

    /// <summary>The local user rolled this turn's die; the server's roll result for it is only its echo.</summary>
    private bool _ownRollShown;
    private bool _leaveRequested;
    private bool _online;

    private ServerManager? Server => LiveOrNodeLoop()?.ServerManager();
    private LEventController? Channel => LiveOrNodeLoop()?.EventChannel();

    // ---- room entry ----

    private void StartOnlineGame()
    {
        _online = true;
        SetTableStructure(tableInfo);
        if (tableInfo.gameType == GameType.ONLINE && tableInfo.IsSearchingEnable)
        {
            View.Matchmaking.InitDialog(tableInfo);
            ClearSearchingSlots();
            // This device's player is known before the server answers.
            View.Matchmaking.OnJoinPlayer(0, UserProfile?.PPic, UserProfile?.UName);
            _searchingMeShown = true;
        }
        else
            View.Matchmaking.SetActive(false);
        var server = Server;
        if (server == null)
        {
            Services.LoadLobby(NoServerText);
            return;
        }
        server.ConnectionStateChanged += OnStateChanged;
        if (Loop.AppManager() is { } app) app.OnApplicationForground += OnApplicationForground;
        Channel?.RefreshProfile();
        if (tableInfo.IsJoinRoom)
        {
            server.JoinGame(tableInfo.LobbyId, tableInfo.RoomId, tableInfo.LobbyName, tableInfo.RoomName, tableInfo.Plugin, OnJoinGame, failed =>
            {
                Services.ShowToast(failed?.Msg ?? NoServerText);
                Services.LoadLobby();
            });
            return;
        }
        if (tableInfo.gameType == GameType.ONLINE)
        {
            server.JoinGame(tableInfo, GameJoinMode.RandomJoin, OnJoinGame, _ =>
            {
                tableInfo.RoomName = Guid.NewGuid().ToString();
                server.JoinGame(tableInfo, GameJoinMode.CreateAndJoin, OnJoinGame, JoinFailed, true);
            }, true);
            return;
        }
        server.JoinGame(tableInfo, GameJoinMode.CreateAndJoin, OnJoinGame, JoinFailed, false);
    }

    private void JoinFailed(RoomInfo? failed)
    {
        Log.Warning(string.Format("{0}::{1}::::{2}", Now(), ClassName, failed?.Msg));
        Services.LoadLobby(failed?.Msg);
    }

    private void StopOnline()
    {
        if (!_online) return;
        _online = false;
        if (Server is { } server) server.ConnectionStateChanged -= OnStateChanged;
        if (LiveOrNodeLoop()?.AppManager() is { } app) app.OnApplicationForground -= OnApplicationForground;
    }

    public void OnJoinGame(RoomInfo roomInfo)
    {
        JoinedRoom = new RoomInfo { LobbyId = roomInfo.LobbyId, RoomId = roomInfo.RoomId, Msg = roomInfo.Msg };
        Channel?.SetActiveRoom(roomInfo);
        LogStep(ClassName + "::OnJoinGame");
        Services.HideLoader();
        Channel?.InitGame();
    }

    // ---- turns ----

    /// <summary>The online steps of a turn, after the common start: timer, sound, the die for the local user.</summary>
    private void SetOnlineTurn(LPlayerController seat, LTurnModel data)
    {
        _ownRollShown = false;
        SetEvenOddUsable(seat.IsMine);
        if (seat.IsMine)
        {
            Services.Vibrate();
            Services.Play(AUDIO.TURN);
            if (data is VerifiableTurn dealt) DiceLog.Record(dealt.RollIndex, DNumber.GetValue(data.DNumber), dealt.NumberType, seat.UserId);
        }
        else
        {
            _onlineSixes = 0;
        }
        seat.SetTurn(data.DNumber ?? DNumber.Idle, data.TableActionTime, data.ActionTime, null, _onPlayerDiceRolled, true);
        if (IsAutoRoll && seat.IsMine) seat.Dice.SetIsInteractable(false);
    }

    /// <summary>A turn update without a new timer: only the value the die will show changes.</summary>
    private void UpdateArmedDice(LTurnModel data)
    {
        var seat = GetPlayer(data.UserId, -1);
        LogStep(string.Format("{0}::::::Update Dice Number::::{1}:::DiceNumber::{2}", ClassName, data.UserId, DNumber.GetValue(data.DNumber)));
        if (seat == null) return;
        seat.Dice.DiceNumber = data.DNumber ?? DNumber.Idle;
        if (seat.IsMine && data is VerifiableTurn dealt) DiceLog.Record(dealt.RollIndex, DNumber.GetValue(data.DNumber), dealt.NumberType, seat.UserId);
    }

    /// <summary>The local user's own roll on an online table: offer the pawns, then tell the server.</summary>
    private void OnOwnOnlineRoll(LPlayerController seat, int value)
    {
        _ownRollShown = true;
        OfferAfterRoll(seat, value);
        Channel?.OnDiceRoll(value);
    }

    private void OfferAfterRoll(LPlayerController seat, int value)
    {
        SetEvenOddUsable(false);
        EvenOddChoice = NumberChoice.ALL;
        _onlineSixes = value == 6 ? _onlineSixes + 1 : 0;
        if (_onlineSixes < 3)
            FindMoveablePawn(seat, value);
        else
            _onlineSixes = 0;
    }

    public void OnDiceRollResponse(DiceRollData roll)
    {
        var seat = GetPlayer(roll.UserId, -1);
        if (seat == null) return;
        var value = DNumber.GetValue(roll.DNumber);
        if (roll is VerifiableRoll seen) DiceLog.Record(seen.RollIndex, value, seen.NumberType, seat.UserId);
        if (seat.IsMine && _ownRollShown)
        {
            // The server's echo of the roll the user just made: counted and offered once, at the tap.
            _ownRollShown = false;
            return;
        }
        seat.Dice.StopRoll();
        seat.Dice.Roll(value, _ =>
        {
            if (seat.IsMine) OfferAfterRoll(seat, value);
        });
    }

    public void SetTurnSkip(TurnSkipDataModel skip)
    {
        var seat = GetPlayer(skip.UserId, -1);
        if (seat == null) return;
        seat.SetSkipPanelShown(true);
        for (var i = 0; i < skip.TurnSkiped && i < LPlayerController.MaxSkipToggles; i++)
            seat.SetSkipTurn(i);
    }

    public void SetPlayerDiceTimer(PawnSelectenTimeDataModel timer)
    {
        if (timer == null) return;
        var seat = GetPlayer(timer.UserId, -1);
        if (seat == null) return;
        if (seat.IsMine) SetEvenOddUsable(false);
        GetHomePanel(seat.HomePosition)?.SetBlink(true);
        seat.SetDiceTimer(timer.DNumber ?? DNumber.Idle, timer.IsJoiner, timer.TableActionTime, timer.ActionTime, () =>
        {
            LogStep(ClassName + "::::::Pawn Selection Time Out");
            ResetEnabledPawn(seat);
        });
        if (timer.IsJoiner && seat.IsMine)
        {
            var value = DNumber.GetValue(timer.DNumber);
            LogStep(string.Format("{0}::::SetPlayerDiceTimer::FindMoveablePawn::::{1}", ClassName, value));
            FindMoveablePawn(seat, value);
        }
    }

    // ---- seats leaving, snapshots ----

    public void StandUpPlayerResponse(PlayerInfoModel info)
    {
        var seat = FindSeatByPosition(info.Pos);
        if (seat == null) return;
        DropMovesInFlight(seat);
        if (!seat.IsMine) SearchingPlayerLeft(info.UserId);
        var home = GetHomePanel(seat.HomePosition);
        if (home != null)
        {
            if (seat.state == PlayerState.ACTIVE) home.SetAsExitPlayer();
            else home.SetName("");
        }
        seat.HideTurn();
        seat.SetAsDefault();
        var path = home?.GetPath();
        for (var i = 0; i < seat.Pawns.Length; i++)
        {
            var pawn = seat.Pawns[i];
            if (pawn.IsOnBoard && path != null)
                for (var c = 0; c < path.Count; c++)
                    if (path[c].id == pawn.CellId)
                    {
                        path[c].RemovePinToTile(pawn);
                        break;
                    }
            pawn.Reset();
            pawn.SetAsDefault();
            pawn.Position = -1;
            pawn.Node.SetActive(false);
        }
    }

    public void SyncGameData(List<SyncGameDataModel> list)
    {
        View.SyncSpinner.SetActive(true);
        DropMovesInFlight();
        if (list.Count > 0)
            for (var k = 0; k < HomePanels.Count; k++)
                HomePanels[k].ResetPath();
        var applied = false;
        for (var i = 0; i < list.Count; i++)
        {
            var rec = list[i];
            var seat = rec == null ? null : GetPlayer(rec.UserId, -1);
            if (seat == null || rec!.PawnData == null) continue;
            var ordered = new List<LPawnDataModel>(rec.PawnData);
            ordered.Sort(static (a, b) => a.Position.CompareTo(b.Position));
            for (var p = 0; p < seat.Pawns.Length; p++) seat.Pawns[p].Walk.FinishBackNow();
            SetPawnPosition(seat, ordered, GetPath(seat.HomePosition));
            applied |= ordered.Count > 0;
        }
        if (applied)
            ScheduleByName(nameof(FinishSync), SyncSortDelay);
        else
            View.SyncSpinner.SetActive(false);
    }

    private void FinishSync()
    {
        SortAllPawnOnBoard();
        View.SyncSpinner.SetActive(false);
    }

    // ---- hand, power-up, auto-roll ----

    public void SetGameHandId(HandIdDataModel hand)
    {
        GameHandId = hand.HandId;
        DiceLog.BeginHand(hand.HandId, (hand as VerifiableHandId)?.DiceCommitment);
        View.AutoRollToggle.SetActive(!IsLocalGame && tableInfo.IsEnableAutoDiceRoll);
        View.HandIdLabel.Text = hand.HandId ?? "";
        if (!IsLocalGame && GetMePlayer() is { IsPlaying: true } or { state: PlayerState.ACTIVE }) ShowChatButton();
    }

    public void UpdateEvenOdd(EvenOddDataModel data, bool isPurchased)
    {
        var seat = GetPlayer(data.UserId, -1);
        if (seat == null || !seat.IsMine) return;
        EvenOddCount = data.EOCount;
        CanBuyEvenOdd = data.IsCanBuyEO;
        seat.Coins = data.Coins;
        seat.IsCanBuyEvenOdd = data.IsCanBuyEO;
        if (isPurchased) Services.Play(AUDIO.BUTTON_CLICK);
        ShowEvenOdd();
    }

    /// <summary>Buys the power-up at the table's price (the server answers with the new count).</summary>
    public void BuyEvenOdd()
    {
        if (IsLocalGame || !CanBuyEvenOdd) return;
        Services.Play(AUDIO.BUTTON_CLICK);
        Channel?.PurchasesEvenOdd(tableInfo.EvenOddCost);
    }

    /// <summary>Arms an even or odd value for the local user's roll of this turn.</summary>
    public void ChooseEvenOdd(NumberChoice choice)
    {
        if (IsLocalGame || !IsEvenOddUsable || EvenOddCount <= 0 || choice == NumberChoice.ALL) return;
        Services.Play(AUDIO.BUTTON_CLICK);
        EvenOddChoice = choice;
        SetEvenOddUsable(false);
        Channel?.SetEvenOdd(choice);
    }

    public void SetAutoRoll(bool on)
    {
        if (IsLocalGame || IsAutoRoll == on) return;
        IsAutoRoll = on;
        Services.Play(AUDIO.BUTTON_CLICK);
        Channel?.SetAutoDiceRoll(on);
        if (GetMePlayer() is { } me && on) me.Dice.SetIsInteractable(false);
        ShowEvenOdd();
    }

    private void SetEvenOddUsable(bool usable)
    {
        IsEvenOddUsable = usable && !IsLocalGame && tableInfo.IsEvenOddEnable;
        ShowEvenOdd();
    }

    // ---- private tables ----

    public void SetWaitGameInfo(PrivateGameDataModel info)
    {
        PrivateGameInfo = info;
        MatchmakingSecondsLeft = info.ActionTime;
        if (tableInfo.gameType == GameType.PRIVATE)
            PrivateRoom?.Show(info);
        else
            Matchmaking?.SetRoomTimer(info.ActionTime);
    }

    public void SetReadyButtonIsEnable(List<ReadyDataModel> list)
    {
        PrivateRoom?.Hide();
        Services.HideWaitingMessage();
        for (var i = 0; i < list.Count; i++)
        {
            var seat = GetPlayer(list[i].UserId, -1);
            if (seat == null || !seat.IsMine) continue;
            SetReadyButton(list[i].IsReady ? null : false);
        }
    }

    public void SetReadyStatus(ReadyDataModel ready)
    {
        var seat = GetPlayer(ready.UserId, -1);
        if (seat == null) return;
        if (seat.IsMine) SetReadyButton(ready.IsReady);
        seat.SetIsReady(ready.IsReady);
    }

    /// <summary>The ready button's tap: sends the opposite of its state.</summary>
    public void OnClickReady()
    {
        if (ReadyButtonState is not { } state) return;
        Services.Play(AUDIO.BUTTON_CLICK);
        Channel?.OnClickReadyButton(!state);
    }

    // ---- leaving ----

    /// <summary>The player leaves from the menu: online the server is asked and answers with the leave.</summary>
    public void ExitGame()
    {
        if (IsLocalGame || _gameOver || JoinedRoom == null)
        {
            LeavePlayerResponse();
            return;
        }
        if (_leaveRequested) return;
        _leaveRequested = true;
        Loop.DialogManager()?.ShowLoader(this.Text(ExitToLobbyText));
        Channel?.GameLeaveRequest();
        ScheduleByName(nameof(LeaveUnanswered), LeaveAnswerWait);
    }

    private void LeaveUnanswered()
    {
        if (!_leaving) LeavePlayerResponse();
    }

    private void LeaveOnlineRoom()
    {
        Loop.DialogManager()?.ShowLoader(this.Text(ExitToLobbyText));
        var server = Server;
        StopOnline();
        if (server == null || JoinedRoom == null)
        {
            GoToLobby();
            return;
        }
        server.LeaveRoom(JoinedRoom.LobbyId, JoinedRoom.RoomId, _ => GoToLobby());
        ScheduleByName(nameof(GoToLobby), LeaveAnswerWait);
    }

    private bool _inLobby;

    public const string SentAwayTitle = "Alert";

    /// <summary>The last message the server flashed at this table.</summary>
    private string? _serverMessage;

    /// <summary>Why the server sent the player away (too many skipped turns, a table that never filled), shown
    /// in the lobby: a toast at the table would go with the table.</summary>
    private string? _sentAwayMessage;

    public override void ShowToastMessage(MsgModel data)
    {
        base.ShowToastMessage(data);
        if (!IsLocalGame && data is { MsgType: nameof(MessageType.Flash), Msg: { Length: > 0 } text }) _serverMessage = text;
    }

    /// <summary>The server's leave that the player did not ask for.</summary>
    private void SentAway()
    {
        if (!_leaveRequested && !_gameOver) _sentAwayMessage = _serverMessage;
    }

    private void GoToLobby()
    {
        if (_inLobby) return;
        _inLobby = true;
        SetReadyButton(null);
        Services.HideLoader();
        Services.RequestGarbageCollection();
        // The dialogs outlive the table's scene; the message waits there for the player's OK.
        var dialogs = Loop.DialogManager();
        var title = this.Text(SentAwayTitle);
        var message = _sentAwayMessage is { } sent ? this.Text(sent) : null;
        Services.LoadLobby();
        if (message != null) dialogs?.ShowInfoDialog(title, message, icon: ShellSprites.IconInfo);
    }

    // ---- recovery ----

    public void OnApplicationForground()
    {
        LogStep(ClassName + ":::OnApplicationPause::::");
        Matchmaking?.OnApplicationForeground();
        if (IsLocalGame || JoinedRoom == null || _leaving) return;
        var server = Server;
        if (server == null) return;
        Loop.DialogManager()?.ShowLoader(string.Empty);
        ResetActiveTurn();
        if (server.ConnectionState == HubConnectionState.Connected)
        {
            Channel?.OnApplicationForground();
            return;
        }
        server.Disconnect(() => server.Connect(() => Rejoin(focusAfter: false),
            _ => LogStep(ClassName + "::Failed to connect server")));
    }

    public void OnStateChanged(Ludo.Client.Net.IHubTransport connection, HubConnectionState oldState, HubConnectionState newState)
    {
        if (newState != HubConnectionState.Connected || oldState == HubConnectionState.Connected) return;
        LogStep(string.Format("{0}::State Changed {1} -> {2}", ClassName, oldState, newState));
        OnReconnectedToServer();
    }

    public void OnReconnectedToServer()
    {
        if (IsLocalGame || JoinedRoom == null || _leaving) return;
        LogStep(ClassName + ":::::::OnReconnectedToServer");
        Loop.DialogManager()?.ShowLoader(string.Empty);
        ResetActiveTurn();
        Rejoin(focusAfter: true);
    }

    private void Rejoin(bool focusAfter)
    {
        var server = Server;
        var room = JoinedRoom;
        if (server == null || room == null) return;
        Channel?.SetActiveRoom(room);
        server.ConnectUser(UserProfile?.UserId, () => server.ReJoinRoom(room, joined =>
        {
            LogStep(string.Format("{0}::Rejoin Successfully:::LobbyId::{1}::RoomId:{2}", ClassName, joined.LobbyId, joined.RoomId));
            Channel?.SetActiveRoom(joined);
            if (focusAfter)
                Channel?.OnApplicationForground();
            else
                Services.HideLoader();
        }, _ => LostRoom()), LostRoom);
    }

    private void LostRoom()
    {
        if (_leaving) return;
        _leaving = true;
        StopOnline();
        Loop.DialogManager()?.ShowLoader(this.Text(LoadingDataText));
        GoToLobby();
    }

    // ---- views ----

    private MatchmakingPanel? Matchmaking => View.Matchmaking;

    /// <summary>Which user each opponent slot (1 to 3) of the matchmaking panel shows; null: free.</summary>
    private readonly string?[] _searchingSlots = new string?[MatchmakingSlots];
    private bool _searchingMeShown;
    public const int MatchmakingSlots = 4;

    /// <summary>The user shown at a matchmaking slot (null: free; slot 0 is this device's player).</summary>
    public string? SearchingSlotUser(int slot) => slot == 0 ? UserProfile?.UserId : _searchingSlots[slot];

    private void ClearSearchingSlots()
    {
        Array.Clear(_searchingSlots);
        _searchingMeShown = false;
    }

    /// <summary>
    /// A player the server announced: this device's player at slot 0, another at the slot already holding it, else
    /// at the first free one. A slot already showing that user is not filled again (no second glide on each update).
    /// </summary>
    private void AnnounceSearchingPlayer(LPlayerData data, bool isMine)
    {
        var panel = Matchmaking;
        if (panel == null || !panel.IsShown || string.IsNullOrEmpty(data.UserId)) return;
        if (isMine)
        {
            if (_searchingMeShown) return;
            _searchingMeShown = true;
            panel.OnJoinPlayer(0, data.PicUrl, data.Name);
            return;
        }
        if (Array.IndexOf(_searchingSlots, data.UserId, 1) > 0) return;
        var last = Math.Min(MatchmakingSlots, Math.Max(2, tableInfo.MaxPlayer));
        for (var i = 1; i < last; i++)
            if (_searchingSlots[i] == null)
            {
                _searchingSlots[i] = data.UserId;
                panel.OnJoinPlayer(i, data.PicUrl, data.Name);
                return;
            }
    }

    private void SearchingPlayerLeft(string? userId)
    {
        var panel = Matchmaking;
        if (panel == null || !panel.IsShown || string.IsNullOrEmpty(userId)) return;
        var slot = Array.IndexOf(_searchingSlots, userId, 1);
        if (slot < 1) return;
        _searchingSlots[slot] = null;
        panel.OnLeftPlayer(slot);
    }
    private PrivateRoomPanel? PrivateRoom => View.PrivateRoom;

    private void ShowEvenOdd()
    {
        var shown = !IsLocalGame && tableInfo.IsEvenOddEnable && GameHandId != null && !_gameOver;
        View.EvenOddPanel.SetActive(shown);
        if (shown) View.EvenOdd.Refresh(this);
    }

    public const string ReadyText = "Press To Play Game!";
    public const string CancelReadyText = "Cancel To Play";

    /// <summary>The ready button: null hides it; false shows "Press To Play Game!", true "Cancel To Play".</summary>
    private void SetReadyButton(bool? state)
    {
        ReadyButtonState = state;
        var node = View.ReadyButton.Node;
        node.DoKill();
        node.Scale = System.Numerics.Vector2.One;
        node.SetActive(state != null);
        if (state is not { } ready) return;
        View.ReadyCaption.Text = this.Text(ready ? CancelReadyText : ReadyText);
        if (node.GetComponent<Ludo.Engine.Controls.Image>() is { } face) face.Color = ready ? Ui.RedButton : Ui.Green;
        if (!ready) node.DoScale(1.07f, 0.5f).SetLoops(-1, Ludo.Engine.Tweens.LoopType.Yoyo);
    }

    // ---- chat and emoji ----

    public const string ChatSettingTitle = "Chat Setting";
    public const string ChatSettingText = "When chat is enable, other player may be able to see your messages. Do you want to enable chat option?";
    public const string NoEmojiCoinsText = "insufficient coin to send emoji";
    public const float EmojiFlyTime = 0.3f;

    /// <summary>The bubble each seat shows now (by seat number).</summary>
    private readonly Dictionary<int, ChatPanelItem> _bubbles = new();

    /// <summary>The chat bubble shown at a seat now, or null.</summary>
    public ChatPanelItem? BubbleAt(LPlayerController seat) =>
        _bubbles.TryGetValue(seat.Position, out var b) && !b.IsDestroyed ? b : null;

    /// <summary>The emoji figures on the table now (flying or playing).</summary>
    public IEnumerable<EmojiItem> EmojiShown =>
        View.ChatLayer.Children.Select(c => c.GetComponent<EmojiItem>()).Where(e => e is not null && e.Node.Active)!;

    private static bool ChatEnabled(Ludo.Engine.Core.MainLoop loop) => loop.Preferences().GetChatStatus();

    /// <summary>The chat button: the chat dialog, or first the question whether to switch chat on.</summary>
    public void OnClickChat()
    {
        if (IsLocalGame) return;
        if (ChatEnabled(Loop))
        {
            View.ChatDialog.InitDialog(SendChat);
            return;
        }
        Loop.DialogManager()?.ShowConfirmationDialog(this.Text(ChatSettingTitle), this.Text(ChatSettingText), this.Text("Yes"), this.Text("No"), () =>
        {
            Loop.Preferences().SetChatStatus(EnableStatus.ENABLE);
            ValidateChatOption();
        });
    }

    /// <summary>The chat button shows at full strength with chat on, dimmed with it off.</summary>
    public void ValidateChatOption()
    {
        var node = View.ChatButton;
        node.DoKill();
        node.DoFade(ChatEnabled(Loop) ? 1f : 0.4f, 0.1f);
    }

    private void ShowChatButton()
    {
        View.ChatButton.SetActive(true);
        ValidateChatOption();
    }

    /// <summary>A chat broadcast: shown at the sender's seat while chat is on here.</summary>
    public void ShowChatMessage(string chat)
    {
        if (HubJson.TryDeserialize(chat, out ChatModel? message) && message.UserId is not null)
            ShowChatMessage(message.UserId, message.Message ?? string.Empty);
    }

    public void ShowChatMessage(string userId, string message)
    {
        if (IsLocalGame || !ChatEnabled(Loop) || GetPlayer(userId, -1) is not { } seat) return;
        var text = message.Trim();
        if (text.Length == 0) return;
        if (text.Length > ChatDialogController.MessageLimit) text = text[..ChatDialogController.MessageLimit];
        if (BubbleAt(seat) is { } old) old.Node.Destroy();
        // Above a bottom seat's card, below a top one's, and drawn in toward the middle so it stays on the screen.
        var card = seat.ProfilePanel.WorldCenter;
        var top = card.Y < Loop.Canvas.Size.Y / 2;
        var inward = card.X < Loop.Canvas.Size.X / 2 ? 62 : -62;
        var bubble = ChatPanelItem.Create(View.ChatLayer, "ChatBubble_" + seat.Position.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Vector2.Zero, tailUp: top, tailX: -inward);
        bubble.Node.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, bubble.Node.Size);
        bubble.Card = seat.ProfilePanel;
        bubble.CardOffset = new Vector2(inward, top ? 128 : -128);
        bubble.Follow();
        bubble.ShowMessage(text);
        _bubbles[seat.Position] = bubble;
        _lastChat[userId] = text;
    }

    /// <summary>The last chat line each user sent at this table.</summary>
    public IReadOnlyDictionary<string, string> LastChat => _lastChat;

    private readonly Dictionary<string, string> _lastChat = new(StringComparer.Ordinal);

    /// <summary>An emoji broadcast: it flies from the sender's card to the receiver's and plays there.</summary>
    public void SendEmoji(string emoji)
    {
        if (!HubJson.TryDeserialize(emoji, out EmojiDataModel? data)) return;
        LogStep(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Emoji From:::{0}::To:::{1}:::EmojiType:::{2}", data.FromUserId, data.ToUserId, data.emojiType));
        if (IsLocalGame || GetPlayer(data.FromUserId, -1) is not { } from) return;
        var to = FindSeatByPosition(data.ToUserPosition);
        // No one sits there: nothing to fly to, and no hidden figure is left behind on the table.
        if (to == null || string.IsNullOrEmpty(to.UserId)) return;
        var figure = EmojiItem.Create(View.ChatLayer, "Emoji_" + data.emojiType, data.emojiType, new Vector2(96, 96));
        figure.Node.Place(new Vector2(0.5f), new Vector2(0.5f), Local(from.ProfilePanel.WorldCenter), figure.Node.Size);
        figure.Node.Scale = new Vector2(0.5f);
        figure.Node.DoScale(1f, EmojiFlyTime);
        figure.Node.DoMove(Local(to.ProfilePanel.WorldCenter), EmojiFlyTime).SetEase(Ease.OutQuad)
            .OnComplete(() => figure.Play(data.emojiType, () => figure.Node.Destroy()));
    }

    private Vector2 Local(Vector2 canvas)
    {
        View.ChatLayer.CanvasToLocal(canvas, out var local);
        return local;
    }

    /// <summary>Sends a chat line from the local user to the table.</summary>
    public void SendChat(string text)
    {
        if (IsLocalGame || string.IsNullOrWhiteSpace(text) || UserProfile?.UserId is not { } me) return;
        var line = text.Trim();
        if (line.Length > ChatDialogController.MessageLimit) line = line[..ChatDialogController.MessageLimit];
        Channel?.SendMessage(new ChatModel { UserId = me, Message = line });
    }

    /// <summary>The player panel's emoji: sent when the user holds the coins it costs (they are not taken here).</summary>
    public void OnClickEmoji(LPlayerController seat, Emoji emoji, double cost)
    {
        if (IsLocalGame || UserProfile?.UserId is not { } me) return;
        if ((Services.GetUserProfile()?.Coins ?? UserProfile.Coins) < cost)
        {
            Services.ShowToast(this.Text(NoEmojiCoinsText));
            return;
        }
        LogStep(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Send Emoji From:::{0}::To:::{1}:::EmojiType:::{2}:::EmojiCost:::{3}", me, seat.UserId, emoji, cost));
        Channel?.SendEmoji(new EmojiDataModel { FromUserId = me, ToUserId = seat.UserId, ToUserPosition = seat.Position, emojiType = emoji });
    }

    /// <summary>A tap on a seat's profile: its player panel, on online tables with someone seated.</summary>
    public void OnClickPlayer(LPlayerController player)
    {
        if (IsLocalGame || string.IsNullOrEmpty(player.UserId)) return;
        View.PlayerHud.InitDialog(player, OnClickEmoji);
    }
}
