using Ludo.Client.Shell;
using Ludo.Engine.Logging;
using Ludo.Engine.Nodes;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Client.Net;

/// <summary>
/// The game table's channel to the server during a match: the local user's actions go out as events, the
/// server's events for the active room come back as records for the table; room broadcasts carry chat and emoji.
/// The application makes one for the whole run; the game scene hands it its table while it is open. The room
/// is the server manager's active room: that manager is its only owner.
/// </summary>
public sealed class LEventController : Component
{
    public const string ChatBroadcastError = "Something went wrong please check Brodcast response data";

    /// <summary>The live channel of a host with one client; the client's own code resolves it through its loop.</summary>
    public static LEventController? Instance { get; private set; }

    public UserProfileModel? UserProfile;

    /// <summary>The room whose events are accepted: the server manager's, once a join reply gave it ids.</summary>
    public RoomInfo? ActiveRoom => Manager?.ActiveRoom is { RoomId: not null } room ? room : null;

    /// <summary>The table that receives the events (the game table, or a recording one in tests).</summary>
    public ILGameTable? Table { get; set; }

    /// <summary>Where this channel sends; the application's server manager unless a test gives one.</summary>
    public ServerManager? Server { get; set; }

    private ServerManager? Manager => Server ?? LiveOrNodeLoop()?.ServerManager();

    protected override void OnEnable()
    {
        Instance = this;
        Loop.Services.Set(this);
        UserProfile = Loop.Services.Get<PreferenceManager>()?.GetUserProfile();
        Manager?.AttachEvent(EventResponse);
        Manager?.AttachPublicBrodcast(OnBrodcastResponse);
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        LiveOrNodeLoop()?.Services.Remove(this);
        Manager?.DetachEvent();
    }

    /// <summary>A table opening: the stored profile is read again for the user id the events carry.</summary>
    public void RefreshProfile() => UserProfile = Loop.Services.Get<PreferenceManager>()?.GetUserProfile();

    /// <summary>Makes <paramref name="roomInfo"/> the server manager's active room (a rejoin after a restart).</summary>
    public void SetActiveRoom(RoomInfo? roomInfo)
    {
        var manager = Manager;
        if (manager is null) return;
        manager.ActiveRoom.Msg = roomInfo?.Msg;
        manager.ActiveRoom.LobbyId = roomInfo?.LobbyId;
        manager.ActiveRoom.RoomId = roomInfo?.RoomId;
    }

    public static string GetEventName(int code) => LEventCodes.GetEventName(code);

    // ---- sends ----

    private string? UserId => UserProfile?.UserId;

    public void InitGame() => RaiseEvent(LEventCode.GAME_INIT, EventMaps.UserOnly(UserId));

    public void GameStart() => RaiseEvent(LEventCode.GAME_START, EventMaps.UserOnly(UserId));

    public void OnDiceRoll(int DiceNumber) => RaiseEvent(LEventCode.ON_DICE_ROLL, EventMaps.DiceRoll(UserId, DiceNumber));

    public void OnPawnClick(int pawnId, int DiceNumber) => RaiseEvent(LEventCode.ON_PAWN_CLICK, EventMaps.PawnClick(UserId, pawnId, DiceNumber));

    public void PurchasesEvenOdd(int EOCost) => RaiseEvent(LEventCode.PURCHASES_EVEN_ODD, EventMaps.PurchasesEvenOdd(UserId, EOCost));

    public void SetEvenOdd(NumberChoice numberChoice) => RaiseEvent(LEventCode.SET_EVEN_ODD, EventMaps.SetEvenOdd(UserId, numberChoice));

    public void SetAutoDiceRoll(bool value) => RaiseEvent(LEventCode.SET_AUTO_DICE_ROLL, EventMaps.AutoDiceRoll(UserId, value));

    public void GameLeaveRequest() => RaiseEvent(LEventCode.GAME_LEAVE_REQUEST, EventMaps.UserOnly(UserId));

    public void OnClickReadyButton(bool IsReady) => RaiseEvent(LEventCode.SET_PLAYER_READY_STATUS, EventMaps.ReadyStatus(UserId, IsReady));

    public void OnApplicationForground()
    {
        Loop.DialogManager()?.ShowLoader(string.Empty);
        var code = LEventCode.ON_APPLICATION_FOCUS;
        var map = EventMaps.UserOnly(UserId);
        if (Log.IsOn(LogLevel.Debug)) Log.Debug((DateTime.Now.ToString("G", System.Globalization.CultureInfo.InvariantCulture) + "::"
            + string.Format("RaiseEvent::[{0}]:{1}:data::", code, (int)code) + "\n" + PayloadLog.Redact(map)).Colored(Colors.aqua));
        Manager?.RaiseEvent(code.ToMethod(), map, 0, RequestType.EVENT);
    }

    private void RaiseEvent(LEventCode code, OrderedDictionary<string, string?> data)
    {
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(string.Format("RaiseEvent::[{0}]:{1}:data::", code, (int)code).Colored(Colors.blue) + "\n" + PayloadLog.Redact(data));
        Manager?.RaiseEvent(code.ToMethod(), data, 0, RequestType.EVENT);
    }

    public void PublicBrodcast(string Method, object? data) => Manager?.PublicBrodcast(Method, data);

    public void SendMessage(ChatModel chat) => PublicBrodcast(BroadcastMethods.ChatMessage, chat);

    public void SendEmoji(EmojiDataModel emoji) => PublicBrodcast(BroadcastMethods.SendEmoji, emoji);

    // ---- receipt ----

    /// <summary>An in-game envelope from the server manager. A payload that does not fit its record ends here.</summary>
    public void EventResponse(BaseDataModel envelope)
    {
        var room = ActiveRoom;
        if (room is null || !string.Equals(envelope.RoomId, room.RoomId, StringComparison.Ordinal)) return;
        if (!LEventCodes.TryParseMethod(envelope.Method, out var code)) return;
        if (!LEventCodes.IsServerToClient(code)) return;
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(string.Format("EventResponse::[{0}]:{1}:Data::", GetEventName(code), code).Colored(Colors.green) + "\n" + PayloadLog.Redact(envelope.Data));
        try
        {
            Dispatch((LEventCode)code, envelope);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Error("EventResponse::[" + GetEventName(code) + "]::" + e.Message);
        }
    }

    private void Dispatch(LEventCode code, BaseDataModel envelope)
    {
        var table = Table;
        if (table is null) return;
        switch (code)
        {
            case LEventCode.TABLE_INFO:
            {
                var info = Need<TableInfoModel>(envelope);
                Loop.Preferences().SetTableInfo(envelope.DataText());
                table.SetTableStructure(info);
                break;
            }
            case LEventCode.SEAT_POSITION:
                table.SetPlayerPosition(Need<List<PlayerPositionModel>>(envelope).OrderBy(p => p.Pos).ToList());
                break;
            case LEventCode.FLASH_MESSAGE:
                table.ShowToastMessage(Need<MsgModel>(envelope));
                break;
            case LEventCode.SET_PLAYER_DATA:
                table.SetPlayersData(Need<List<LPlayerData>>(envelope));
                break;
            case LEventCode.GAME_START_RESPONSE:
                table.GameStartAnimation();
                break;
            case LEventCode.SET_PLAYER_TURN:
            {
                var turn = Need<VerifiableTurn>(envelope);
                turn.DNumber = DNumber.GetNumberAsEncy(turn.DiceNumber);
                turn.DiceNumber = 0;
                table.SetPlayerTurn(turn);
                break;
            }
            case LEventCode.ON_DICE_ROLL_RESPONSE:
            {
                var roll = Need<VerifiableRoll>(envelope);
                roll.DNumber = DNumber.GetNumberAsEncy(roll.DiceNumber);
                roll.DiceNumber = 0;
                table.OnDiceRollResponse(roll);
                break;
            }
            case LEventCode.ON_PAWN_CLICK_RESPONSE:
                table.SetMovePawnData(Need<PawnClickData>(envelope));
                break;
            case LEventCode.GAME_LEAVE_RESPONSE:
                table.LeavePlayerResponse();
                break;
            case LEventCode.STANDUP_RESPONSE:
                table.StandUpPlayerResponse(Need<PlayerInfoModel>(envelope));
                break;
            case LEventCode.TURN_SKIP:
                table.SetTurnSkip(Need<TurnSkipDataModel>(envelope));
                break;
            case LEventCode.SET_WINNER:
                table.SetWinner(new List<LWinningDataModel>(Need<List<VerifiableWinner>>(envelope)));
                Loop.DialogManager()?.HideExitGameDialog();
                break;
            case LEventCode.PAWN_SELECTION_TIMER:
            {
                var timer = Need<PawnSelectenTimeDataModel>(envelope);
                timer.DNumber = DNumber.GetNumberAsEncy(timer.DiceNumber);
                timer.DiceNumber = 0;
                table.SetPlayerDiceTimer(timer);
                break;
            }
            case LEventCode.SET_PRIVATE_GAME_INFO:
                table.SetWaitGameInfo(Need<PrivateGameDataModel>(envelope));
                break;
            case LEventCode.ON_APPLICATION_FOCUS_RESPONSE:
                Loop.DialogManager()?.HideLoader();
                break;
            case LEventCode.PURCHASES_EVEN_ODD_RESPONSE:
                table.UpdateEvenOdd(Need<EvenOddDataModel>(envelope), true);
                break;
            case LEventCode.UPDATE_EVEN_ODD_COUNT:
                table.UpdateEvenOdd(Need<EvenOddDataModel>(envelope), false);
                break;
            case LEventCode.SET_READY_BUTTON_IS_ENABLE:
                table.SetReadyButtonIsEnable(Need<List<ReadyDataModel>>(envelope));
                break;
            case LEventCode.PLAYER_READY_STATUS_RESPONSE:
                table.SetReadyStatus(Need<ReadyDataModel>(envelope));
                break;
            case LEventCode.GAME_HAND_ID:
                table.SetGameHandId(Need<VerifiableHandId>(envelope));
                break;
            case LEventCode.SYNC_GAME_DATA:
                table.SyncGameData(Need<List<SyncGameDataModel>>(envelope));
                break;
        }
    }

    /// <summary>The payload as its record; a missing or unfitting payload is an error for this one event.</summary>
    private static T Need<T>(BaseDataModel envelope) =>
        envelope.GetData<T>() ?? throw new System.Text.Json.JsonException($"The event carries no {typeof(T).Name}.");

    public void OnBrodcastResponse(BroadcastDataModel broadcast)
    {
        if (broadcast.Data is not { ValueKind: not (System.Text.Json.JsonValueKind.Null or System.Text.Json.JsonValueKind.Undefined) }
            || string.IsNullOrEmpty(broadcast.Method))
        {
            Log.Error(ChatBroadcastError.Colored(Colors.red));
            return;
        }
        var text = broadcast.DataText();
        switch (broadcast.Method)
        {
            case BroadcastMethods.ChatMessage:
                Table?.ShowChatMessage(text);
                break;
            case BroadcastMethods.SendEmoji:
                Table?.SendEmoji(text);
                break;
        }
    }
}
