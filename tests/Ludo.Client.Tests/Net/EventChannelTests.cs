/*
 * Tests how `LEventController` passes sealed hub messages to the game table and sends the player's
 * actions back out. The constructor connects a client to a fake hub, opens the channel for room
 * "R1" and delivers the join message, so each test starts inside the room. Helpers seal an event
 * or broadcast, hand it to the hub and run one loop update; the recording table then shows which
 * calls came through and with what data. Outgoing actions are read back from the hub's list of
 * invoked methods.
 */
using System.Text.Json;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Net;

/// <summary>The game event channel over a fake hub with a recording table.</summary>
public sealed class EventChannelTests : IDisposable
{
    private static readonly RoomInfo Room = new() { LobbyId = "L", RoomId = "R1" };
    private readonly FakeHubTransport _hub = new();
    private readonly NetClient _client;
    private readonly LEventController _channel;
    private readonly RecordingTable _table;

    public EventChannelTests()
    {
        _client = new NetClient("127.0.0.1:1", _hub);
        // The profile is set before the channel is opened; its id "me" is the `UserId` expected in
        // each outgoing action.
        _client.Prefs.SetUserProfile(new UserProfileModel { UserId = "me", Pin = "1111" });
        (_channel, _table) = _client.OpenEventChannel(Room);
        _client.Server.Connect(null, null);
        _client.Loop.Update(0);
        // The join message names the same room the channel was opened for, and the update that
        // follows lets the loop process it before a test sends events.
        _hub.Receive(NetworkConstent.Client.OnRoomJoined, _client.Payload.Seal(Room));
        _client.Loop.Update(0);
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Events carry their code as decimal text. The text overload below exists beside this one so
    /// that a test can also send a method such as "abc" that is no number.
    /// </summary>
    private void Event(LEventCode code, object? data, string? roomId = "R1") => Event(((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture), data, roomId);

    /// <summary>
    /// `roomId` may be null or foreign, to test the room filter. `Update(0)` processes the message
    /// without moving time forward.
    /// </summary>
    private void Event(string method, object? data, string? roomId = "R1")
    {
        _hub.Receive(NetworkConstent.Client.EventResponse, _client.Payload.Seal(
            EnvelopeExtensions.CreateResponse(RequestType.EVENT, new RoomInfo { LobbyId = "L", RoomId = roomId }, method, true, null, data)));
        _client.Loop.Update(0);
    }

    /// <summary>
    /// Encrypts hand-written JSON directly, which allows shapes the typed models can't produce,
    /// such as text in a number field.
    /// </summary>
    private void RawEvent(string json)
    {
        _hub.Receive(NetworkConstent.Client.EventResponse, new Encrypt(NetClient.Key).ToEncrypt(json));
        _client.Loop.Update(0);
    }

    [Fact]
    public void Seat_positions_reach_the_table_sorted()
    {
        // Sent as 3, 1, 2 and expected as 1, 2, 3: the sorting happens on the way to the table.
        Event(LEventCode.SEAT_POSITION, new[] { 3, 1, 2 }.Select(p => new PlayerPositionModel { Pos = p }).ToList());
        Assert.Equal([1, 2, 3], _table.Last<List<PlayerPositionModel>>(nameof(ILGameTable.SetPlayerPosition)).Select(p => p.Pos));
    }

    [Theory]
    [InlineData(6, 6)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Dice_values_arrive_as_letters_and_the_number_is_cleared(int dice, int letters)
    {
        // The value is carried by the number of letters: 6 becomes a six-letter `DNumber`, and 0
        // becomes an empty one, not null. `DiceNumber` itself must be 0 in all three records.
        Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { UserId = "u", DiceNumber = dice });
        Event(LEventCode.ON_DICE_ROLL_RESPONSE, new DiceRollData { UserId = "u", DiceNumber = dice });
        Event(LEventCode.PAWN_SELECTION_TIMER, new PawnSelectenTimeDataModel { UserId = "u", DiceNumber = dice });

        var turn = _table.Last<LTurnModel>(nameof(ILGameTable.SetPlayerTurn));
        var roll = _table.Last<DiceRollData>(nameof(ILGameTable.OnDiceRollResponse));
        var timer = _table.Last<PawnSelectenTimeDataModel>(nameof(ILGameTable.SetPlayerDiceTimer));
        Assert.Equal((0, letters), (turn.DiceNumber, turn.DNumber!.Length));
        Assert.Equal((0, letters), (roll.DiceNumber, roll.DNumber!.Length));
        Assert.Equal((0, letters), (timer.DiceNumber, timer.DNumber!.Length));
        Assert.All(turn.DNumber, c => Assert.True(char.IsAsciiLetter(c)));
    }

    [Fact]
    public void Only_server_events_of_the_active_room_reach_the_table()
    {
        // Six events go in and only the last may come out. The first two fail on the room, one
        // foreign and one null; the next three name the right room but have methods that must not
        // reach the table. Comparing the whole call list proves that the first five left no trace.
        Event(LEventCode.GAME_START_RESPONSE, null, roomId: "old-room");
        Event(LEventCode.GAME_START_RESPONSE, null, roomId: null);
        Event(LEventCode.GAME_INIT, new { UserId = "me" });
        Event("21", null);
        Event("abc", null);
        Event(LEventCode.GAME_START_RESPONSE, null);
        Assert.Equal([nameof(ILGameTable.GameStartAnimation)], _table.Methods);
    }

    [Fact]
    public void Records_and_side_effects_of_the_other_events()
    {
        // Both dialogs are opened first, so finding them hidden at the end shows that the events
        // closed them.
        _client.Dialogs.ShowExitGameDialog();
        _client.Dialogs.ShowLoader("x");
        Event(LEventCode.TABLE_INFO, new TableInfoModel { MaxPlayer = 2, RoomId = "R1", BetAmount = 5 });
        Event(LEventCode.SET_WINNER, new[] { new LWinningDataModel { UserId = "me", Rank = 1 } });
        Event(LEventCode.ON_APPLICATION_FOCUS_RESPONSE, null);
        Event(LEventCode.PURCHASES_EVEN_ODD_RESPONSE, new EvenOddDataModel { EOCount = 2 });
        Event(LEventCode.UPDATE_EVEN_ODD_COUNT, new EvenOddDataModel { EOCount = 1 });
        Event(LEventCode.TURN_SKIP, new TurnSkipDataModel { UserId = "u", TurnSkiped = 2 });

        // The table info goes two ways: it is stored in the preferences and also passed to the
        // table.
        Assert.Equal(5, _client.Prefs.GetTableInfo()!.BetAmount);
        Assert.Equal(2, _table.Last<TableInfoModel>(nameof(ILGameTable.SetTableStructure)).MaxPlayer);
        Assert.False(_client.Dialogs.ExitGameDialog.IsShown);
        Assert.False(_client.Dialogs.LoaderDialog.IsShown);
        // Both even/odd events end in the same table method and differ only in the flag: true for
        // the purchase, false for the count update.
        var evenOdd = _table.Calls.Where(c => c.Method == nameof(ILGameTable.UpdateEvenOdd)).Select(c => (((EvenOddDataModel, bool))c.Arg!).Item2);
        Assert.Equal([true, false], evenOdd);
        Assert.Equal(2, _table.Last<TurnSkipDataModel>(nameof(ILGameTable.SetTurnSkip)).TurnSkiped);
    }

    [Fact]
    public void A_payload_that_does_not_fit_ends_that_event_only()
    {
        // Two bad payloads come first, text where a number belongs and then null data. The valid
        // turn after them must still arrive, which shows that the failure doesn't stop the
        // channel.
        RawEvent("{\"Type\":\"EVENT\",\"RoomId\":\"R1\",\"Method\":\"7\",\"Data\":{\"DiceNumber\":\"six\"}}");
        RawEvent("{\"Type\":\"EVENT\",\"RoomId\":\"R1\",\"Method\":\"3\",\"Data\":null}");
        Event(LEventCode.SET_PLAYER_TURN, new LTurnModel { DiceNumber = 2 });
        Assert.Equal([nameof(ILGameTable.SetPlayerTurn)], _table.Methods);
        Assert.Equal(2, _table.Last<LTurnModel>(nameof(ILGameTable.SetPlayerTurn)).DNumber!.Length);
    }

    [Fact]
    public void Broadcasts_go_to_chat_or_emoji_and_one_without_data_is_logged_and_dropped()
    {
        void Broadcast(string? method, object? data)
        {
            _hub.Receive(NetworkConstent.Client.OnPublicBroadcast, _client.Payload.Seal(EnvelopeExtensions.CreateBroadcast(Room, method!, data)));
            _client.Loop.Update(0);
        }

        Broadcast(BroadcastMethods.ChatMessage, null);
        Broadcast("", new ChatModel());
        Broadcast(BroadcastMethods.ChatMessage, new ChatModel { UserId = "u", Message = "hi" });
        Broadcast(BroadcastMethods.SendEmoji, new EmojiDataModel { FromUserId = "u", emojiType = Emoji.Tea });
        Broadcast("Other", new ChatModel());

        // Of five broadcasts only the chat message with data and the emoji reach the table, in
        // that order. The unknown method "Other" must not appear.
        Assert.Equal([nameof(ILGameTable.ShowChatMessage), nameof(ILGameTable.SendEmoji)], _table.Methods);
        // The table gets the emoji as JSON text, with the enum written by name and not as a
        // number.
        Assert.Contains("\"emojiType\":\"Tea\"", _table.Last<string>(nameof(ILGameTable.SendEmoji)), StringComparison.Ordinal);
        Assert.Equal(2, _client.Lines.Count(l => l.Contains(LEventController.ChatBroadcastError, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Takes the newest request, so earlier calls made while connecting don't matter. If the data
    /// is no map, the result is null and the caller's first lookup fails the test.
    /// </summary>
    private Dictionary<string, string?> LastSentMap(out BaseDataModel envelope)
    {
        var (_, arg) = _hub.Invoked.Last(i => i.Method == NetworkConstent.OnRequestEvent);
        envelope = _client.Payload.Open<BaseDataModel>(arg);
        envelope.TryGetMap(out var map);
        return map!;
    }

    /// <summary>
    /// Each row holds the action to run, the expected event code and one "key=value" member of the
    /// sent map.
    /// </summary>
    public static TheoryData<string, string, string> Sends => new()
    {
        { "even/odd", "18", "NumberType=EVEN" },
        { "auto roll", "25", "IsDiceAuto=True" },
        { "ready", "20", "IsReady=False" },
        { "pawn", "9", "Index=2" },
        { "focus", "16", "UserId=me" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Actions_go_out_as_text_maps_in_the_active_room(string what, string code, string member)
    {
        switch (what)
        {
            case "even/odd": _channel.SetEvenOdd(NumberChoice.EVEN); break;
            case "auto roll": _channel.SetAutoDiceRoll(true); break;
            case "ready": _channel.OnClickReadyButton(false); break;
            case "pawn": _channel.OnPawnClick(2, 5); break;
            case "focus": _channel.OnApplicationForground(); break;
        }
        var map = LastSentMap(out var envelope);
        // "Index=2" splits into the key "Index" and the value "2". Values are compared as text, so
        // booleans must be sent as "True" or "False" with a capital.
        var (key, value) = (member.Split('=')[0], member.Split('=')[1]);
        Assert.Equal((code, RequestType.EVENT, "R1", 0), (envelope.Method, envelope.Type, envelope.RoomId, envelope.ActionCode));
        Assert.Equal(value, map[key]);
        Assert.Equal("me", map["UserId"]);
        // The map must travel as a JSON object inside the envelope, not as a string holding JSON.
        Assert.Equal(JsonValueKind.Object, envelope.Data!.Value.ValueKind);
    }

    [Fact]
    public void Closing_the_scene_detaches_the_channel_and_later_events_are_dropped()
    {
        _channel.Destroy();
        _client.Loop.Update(0);
        Assert.Null(_client.Loop.EventChannel());
        // The event names the same room and code that reach the table in the room filter test, so
        // here only the detached channel can be what stops it.
        Event(LEventCode.GAME_START_RESPONSE, null);
        Assert.Empty(_table.Methods);
    }
}
