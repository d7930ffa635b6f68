/*
 * Checks the event layer of the protocol: the numeric codes, the text maps that clients send as
 * event data, and the records read during a game. A code travels as decimal text in the envelope's
 * Method, and LEventCodes parses it and tells its direction. EventMaps builds maps whose values
 * are texts, and its TryRead helpers turn them back into numbers, flags and enumerations after a
 * trip through HubJson. A failed read returns false with a default in the out value, so callers
 * have to look at the result first.
 */
namespace Ludo.Protocol.Tests;

public class EventTests
{
    /// <summary>
    /// Only ASCII digits pass, so signs, spaces and decimal points are refused, while leading zeros
    /// are dropped ("0021" gives 21). 99999999999 is above int.MaxValue and fails instead of
    /// wrapping. Success says nothing about the code being defined: 21 parses, yet belongs to
    /// neither direction.
    /// </summary>
    [Theory]
    [InlineData("7", true, 7)]
    [InlineData("106", true, 106)]
    [InlineData("0021", true, 21)]
    [InlineData("", false, 0)]
    [InlineData(null, false, 0)]
    [InlineData("-7", false, 0)]
    [InlineData("+7", false, 0)]
    [InlineData(" 7", false, 0)]
    [InlineData("7.0", false, 0)]
    [InlineData("١٢", false, 0)] // non-ASCII digits
    [InlineData("99999999999", false, 0)]
    [InlineData("GAME_INIT", false, 0)]
    public void Methods_are_read_as_decimal_integers_only(string? method, bool ok, int code)
    {
        Assert.Equal(ok, LEventCodes.TryParseMethod(method, out var parsed));
        Assert.Equal(code, parsed);
    }

    [Fact]
    public void Every_code_goes_one_way_and_round_trips_through_its_method_text()
    {
        foreach (var code in Enum.GetValues<LEventCode>())
        {
            Assert.True(LEventCodes.TryParseMethod(code.ToMethod(), out var parsed));
            Assert.Equal((int)code, parsed);
            // Both directions at once would be an error, but neither is allowed at this point. The
            // check after the loop names the one code for which that holds.
            Assert.False(LEventCodes.IsServerToClient(parsed) && LEventCodes.IsClientToServer(parsed), code.ToString());
            Assert.Equal(code.ToString(), LEventCodes.GetEventName(parsed));
        }
        // Only STANDUP_REQUEST is defined but travels neither way.
        Assert.Equal([LEventCode.STANDUP_REQUEST],
            Enum.GetValues<LEventCode>().Where(c => !LEventCodes.IsServerToClient((int)c) && !LEventCodes.IsClientToServer((int)c)));
    }

    /// <summary>
    /// Numbers with no enumeration member behind them. They must not throw, and their event name
    /// falls back to the number itself, so 21 gives "21".
    /// </summary>
    [Theory]
    [InlineData(21)]
    [InlineData(24)]
    [InlineData(101)]
    [InlineData(0)]
    public void Codes_outside_the_table_are_handled_by_nobody(int code)
    {
        Assert.False(LEventCodes.IsServerToClient(code));
        Assert.False(LEventCodes.IsClientToServer(code));
        Assert.Equal(code.ToString(), LEventCodes.GetEventName(code));
    }

    /// <summary>
    /// Clients and server exchange these numbers, so inserting a member without an explicit value
    /// could shift later ones and break both ends.
    /// </summary>
    [Theory]
    [InlineData(LEventCode.ON_DICE_ROLL, 8)]
    [InlineData(LEventCode.ON_DICE_ROLL_RESPONSE, 108)]
    [InlineData(LEventCode.PLAYER_READY_STATUS_RESPONSE, 120)]
    [InlineData(LEventCode.SYNC_GAME_DATA, 23)]
    [InlineData(LEventCode.SET_AUTO_DICE_ROLL, 25)]
    public void Codes_keep_their_protocol_numbers(LEventCode code, int number) => Assert.Equal(number, (int)code);

    /// <summary>
    /// Numbers and flags become texts, with flags in .NET spelling ("True", "False"). A null user
    /// keeps its key with a JSON null. The ordered dictionary makes the order of the keys part of
    /// the expected text.
    /// </summary>
    public static TheoryData<OrderedDictionary<string, string?>, string> ClientMaps => new()
    {
        { EventMaps.UserOnly("u1"), """{"UserId":"u1"}""" },
        { EventMaps.DiceRoll("u1", 6), """{"UserId":"u1","DiceNumber":"6"}""" },
        { EventMaps.PawnClick("u1", 2, 5), """{"UserId":"u1","Index":"2","DiceNumber":"5"}""" },
        { EventMaps.PurchasesEvenOdd("u1", 10), """{"UserId":"u1","EOCost":"10"}""" },
        { EventMaps.SetEvenOdd("u1", NumberChoice.EVEN), """{"UserId":"u1","NumberType":"EVEN"}""" },
        { EventMaps.ReadyStatus("u1", false), """{"UserId":"u1","IsReady":"False"}""" },
        { EventMaps.AutoDiceRoll(null, true), """{"UserId":null,"IsDiceAuto":"True"}""" },
    };

    [Theory]
    [MemberData(nameof(ClientMaps))]
    public void Client_event_maps_are_texts_in_order(OrderedDictionary<string, string?> map, string expected)
    {
        Assert.Equal(expected, HubJson.Serialize(map));
    }

    [Fact]
    public void The_server_reads_client_maps_back_from_an_envelope()
    {
        // Writing and reading the envelope turns Data from a dictionary into parsed JSON, the form
        // a receiver works with. Index is 3 and the dice 6, so swapped arguments or keys would
        // show.
        var sent = EnvelopeExtensions.CreateRequest(RequestType.EVENT, null, LEventCode.ON_PAWN_CLICK.ToMethod(), EventMaps.PawnClick("u1", 3, 6));
        var received = HubJson.Deserialize<BaseDataModel>(HubJson.Serialize(sent))!;
        Assert.True(received.TryGetMap(out var map));
        Assert.True(EventMaps.TryReadInt(map, EventMaps.Index, out var index));
        Assert.True(EventMaps.TryReadInt(map, EventMaps.DiceNumber, out var dice));
        Assert.Equal((3, 6), (index, dice));

        var choice = HubJson.Deserialize<BaseDataModel>(HubJson.Serialize(
            EnvelopeExtensions.CreateRequest(RequestType.EVENT, null, "18", EventMaps.SetEvenOdd("u1", NumberChoice.ODD))))!;
        Assert.True(choice.TryGetMap(out var choiceMap));
        Assert.True(EventMaps.TryReadEnum<NumberChoice>(choiceMap, EventMaps.NumberType, out var number));
        Assert.Equal(NumberChoice.ODD, number);
    }

    /// <summary>
    /// ALL is both a valid answer and the value left after a failure, so only the returned flag
    /// tells "ALL" from "ODDS". Letter case is ignored, but a number is refused even though the hub
    /// JSON reader accepts one for an enumeration.
    /// </summary>
    [Theory]
    [InlineData("ALL", true, NumberChoice.ALL)]
    [InlineData("even", true, NumberChoice.EVEN)]
    [InlineData("1", false, NumberChoice.ALL)] // names only, as the client sends them
    [InlineData("ODDS", false, NumberChoice.ALL)]
    [InlineData(null, false, NumberChoice.ALL)]
    public void Map_enumerations_are_read_by_name_only(string? text, bool ok, NumberChoice expected)
    {
        var map = new Dictionary<string, string?> { ["NumberType"] = text };
        Assert.Equal(ok, EventMaps.TryReadEnum<NumberChoice>(map, "NumberType", out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// "false" and "1" both leave false in the out value, and the returned flag is what separates a
    /// real answer from an unreadable one.
    /// </summary>
    [Theory]
    [InlineData("True", true, true)]
    [InlineData("false", true, false)]
    [InlineData("1", false, false)]
    [InlineData("", false, false)]
    public void Map_bools_are_read_from_true_or_false_texts(string text, bool ok, bool expected)
    {
        var map = new Dictionary<string, string?> { ["IsReady"] = text };
        Assert.Equal(ok, EventMaps.TryReadBool(map, "IsReady", out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void In_game_records_read_from_server_json()
    {
        var turn = HubJson.Deserialize<LTurnModel>(
            """{"UserId":"u2","Pos":1,"TableActionTime":15,"ActionTime":9,"IsWin":false,"DiceNumber":6,"SetTimer":true}""")!;
        // DNumber is absent from the JSON and stays null, separate from DiceNumber, which is 6.
        Assert.Equal(("u2", 1, 15, 9, 6, null, true), (turn.UserId, turn.Pos, turn.TableActionTime, turn.ActionTime, turn.DiceNumber, turn.DNumber, turn.SetTimer));

        // HudData is a string that itself holds JSON, unlike an envelope's nested Data, so it
        // takes a second Deserialize to reach Earnings.
        var players = HubJson.Deserialize<List<LPlayerData>>(
            """[{"UserId":"b1","Pos":2,"IsBot":true,"state":"ACTIVE","PawnData":[{"Index":0,"Position":12}],"HudData":"{\"Earnings\":\"5\"}"}]""")!;
        var bot = Assert.Single(players);
        Assert.Equal((PlayerState.ACTIVE, 12), (bot.state, Assert.Single(bot.PawnData).Position));
        Assert.Equal("5", HubJson.Deserialize<HudDataModel>(bot.HudData!)!.Earnings);

        var winners = HubJson.Deserialize<List<LWinningDataModel>>("""[{"UserId":"u1","Rank":1,"WinAmt":18.5}]""")!;
        Assert.Equal(18.5, Assert.Single(winners).WinAmt);
    }
}
