/*
 * Checks the string maps that clients send to enter, switch or leave a room, and how the server
 * reads them back. RoomRequests builds an ordered map whose values are texts, HubJson writes it,
 * and TryParse turns it into a request object. Room options and player information are JSON inside
 * a JSON string, so they need a second read through TryGetRoomOptions or TryGetPlayerInfo. The
 * room and player properties within the options are written once more, by EngineJson.
 */
namespace Ludo.Protocol.Tests;

public class RoomRequestTests
{
    private static readonly RoomOptions SmallOptions = new() { MaxPlayers = 2, PlayerTtl = 120, EmptyRoomTtl = 360 };

    /// <summary>
    /// A raw string literal keeps the backslashes, so this is the options object as it looks once
    /// escaped inside another JSON string. The two unset property maps are written as null, not
    /// left out.
    /// </summary>
    private const string SmallOptionsText =
        """{\"MaxPlayers\":2,\"PlayerTtl\":120,\"EmptyRoomTtl\":360,\"CustomRoomProperties\":null,\"PlayerProperties\":null}""";

    /// <summary>
    /// Each row holds a label, the built map and its exact JSON, so a change in key order fails.
    /// Method is the text "1" to "5" for the five ways of entering, and the leave maps have no
    /// Method key. Missing ids stay in the map as null, whereas PlayerInfo appears just when it is
    /// given.
    /// </summary>
    public static TheoryData<string, OrderedDictionary<string, string?>, string> Maps => new()
    {
        {
            "join or create, public",
            RoomRequests.JoinOrCreateRoom("ONLINE_CLASSIC_2_10", "ONLINE_CLASSIC_10", "LudoPlugin", SmallOptions, true),
            $$"""{"lobby":"ONLINE_CLASSIC_2_10","roomName":"ONLINE_CLASSIC_10","Plugin":"LudoPlugin","IsPublicRoom":"True","roomOptions":"{{SmallOptionsText}}","Method":"1"}"""
        },
        {
            "random join with no room name, private",
            RoomRequests.JoinRandomRoom("L", null, "LudoPlugin", SmallOptions, false),
            $$"""{"lobby":"L","roomName":null,"Plugin":"LudoPlugin","IsPublicRoom":"False","roomOptions":"{{SmallOptionsText}}","Method":"2"}"""
        },
        {
            "join by ids",
            RoomRequests.JoinRoom("lid", "rid", "LudoPlugin", "", "room", SmallOptions),
            $$"""{"lobby":"","roomName":"room","LobbyId":"lid","RoomId":"rid","Plugin":"LudoPlugin","roomOptions":"{{SmallOptionsText}}","Method":"3"}"""
        },
        {
            "rejoin",
            RoomRequests.ReJoinRoom("lid", "rid"),
            """{"LobbyId":"lid","RoomId":"rid","Method":"4"}"""
        },
        {
            "switch",
            RoomRequests.SwitchRoom("lid", null),
            """{"LobbyId":"lid","RoomId":null,"Method":"5"}"""
        },
        {
            "leave",
            RoomRequests.LeaveRoom(null, null),
            """{"LobbyId":null,"RoomId":null}"""
        },
        {
            "leave with player information",
            RoomRequests.LeaveRoom("lid", "rid", new Dictionary<string, string?> { ["UserId"] = "u1", ["Reason"] = null }),
            """{"LobbyId":"lid","RoomId":"rid","PlayerInfo":"{\"UserId\":\"u1\",\"Reason\":null}"}"""
        },
    };

    /// <summary>
    /// The first argument is a label that tells the rows apart in the test output; the test does
    /// not use it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Room_maps_are_ordered_texts_with_options_as_json_text(string _, OrderedDictionary<string, string?> map, string expected)
    {
        Assert.Equal(expected, HubJson.Serialize(map));
    }

    [Fact]
    public void The_server_reads_a_join_map_back_including_its_options()
    {
        var table = new TableInfoModel { LobbyName = "ONLINE_QUICK_4_5", MaxPlayer = 4, gameMode = GameMode.QUICK, BetAmount = 5 };
        var profile = new UserProfileModel { UserId = "u1", Pin = "1234", Guid = "session-guid", Coins = 50 };
        // The table supplies the player limit of 4, while the 120 and 360 checked below come from
        // OptionsForTable, as neither input sets them.
        var options = RoomRequests.OptionsForTable(table, profile, new HudDataModel { Earnings = "1200" });
        var text = HubJson.Serialize(RoomRequests.JoinRandomRoom(table.LobbyName, null, table.Plugin, options, true));

        Assert.True(RoomRequests.TryParse(text, out var request));
        // The flag travels as the text "True" and is read back as a bool, while Method stays the
        // text "2".
        Assert.Equal(("2", "ONLINE_QUICK_4_5", null, "LudoPlugin", true), (request.Method, request.Lobby, request.RoomName, request.Plugin, request.IsPublicRoom));
        Assert.True(request.TryGetRoomOptions(out var back));
        Assert.Equal((4, 120, 360), (back.MaxPlayers, back.PlayerTtl, back.EmptyRoomTtl));

        // Room and player properties travel as engine JSON: enumerations by number.
        Assert.True(EngineJson.TryDeserialize<TableInfoModel>(back.CustomRoomProperties![RoomRequests.TableInfoProperty], out var sentTable));
        // This is the third layer of JSON: the map holds the options as text, and the options hold
        // the table as text. Each layer has to be parsed before the next can be reached.
        Assert.Equal((GameMode.QUICK, 5.0), (sentTable.gameMode, sentTable.BetAmount));
        // The raw text is checked as well, because the typed value read above does not show
        // whether QUICK was written as a number or a name.
        Assert.Contains("\"gameMode\":1,", back.CustomRoomProperties[RoomRequests.TableInfoProperty]);
        Assert.Equal([RoomRequests.ProfileProperty, RoomRequests.HudDataProperty], back.PlayerProperties!.Keys);
        Assert.True(EngineJson.TryDeserialize<UserProfileModel>(back.PlayerProperties[RoomRequests.ProfileProperty], out var sentProfile));
        Assert.Equal(("u1", 50.0), (sentProfile.UserId, sentProfile.Coins));
        // Secrets stay out of room data, and the caller's record is left as it was.
        Assert.Equal(("", ""), (sentProfile.Pin, sentProfile.Guid));
        // Searching the whole serialized map covers every nesting level, so a secret copied into
        // some other property would be found too.
        Assert.DoesNotContain("1234", text);
        Assert.DoesNotContain("session-guid", text);
        Assert.Equal(("1234", "session-guid"), (profile.Pin, profile.Guid));
        Assert.Equal("1200", EngineJson.Deserialize<HudDataModel>(back.PlayerProperties[RoomRequests.HudDataProperty]!)!.Earnings);
    }

    [Fact]
    public void A_join_by_ids_fills_only_the_player_properties()
    {
        // The HUD data is null here, yet two player properties are expected below, so its key is
        // present even without data.
        var options = RoomRequests.OptionsForJoinById(new UserProfileModel { UserId = "u1" }, null);
        Assert.Equal((0, 0, 0), (options.MaxPlayers, options.PlayerTtl, options.EmptyRoomTtl));
        Assert.Null(options.CustomRoomProperties);
        Assert.Equal(2, options.PlayerProperties!.Count);
    }

    /// <summary>
    /// The first row mixes the case of its keys and of "true". In the second row "yes" is not a
    /// bool, so the flag becomes null while the rest of the request still parses.
    /// </summary>
    [Theory]
    [InlineData("""{"method":"4","lobbyid":"L","ROOMID":"R","isPublicRoom":"true"}""", "4", "L", "R", true)]
    [InlineData("""{"Method":"5","IsPublicRoom":"yes"}""", "5", null, null, null)]
    public void Server_side_reading_ignores_key_case_and_refuses_non_bool_flags(string json, string method, string? lobbyId, string? roomId, bool? isPublic)
    {
        Assert.True(RoomRequests.TryParse(json, out var request));
        Assert.Equal((method, lobbyId, roomId, isPublic), (request.Method, request.LobbyId, request.RoomId, request.IsPublicRoom));
        // Neither row has a roomOptions key, and that is answered with false, not an exception.
        Assert.False(request.TryGetRoomOptions(out _));
    }

    [Theory]
    [InlineData("""{"Method":"1","roomOptions":"not json"}""")]
    [InlineData("""{"Method":"1","roomOptions":null}""")]
    public void Broken_room_options_are_reported_not_thrown(string json)
    {
        // The outer map is valid in both rows, so parsing succeeds; the bad inner text shows up
        // when the options are asked for.
        Assert.True(RoomRequests.TryParse(json, out var request));
        Assert.False(request.TryGetRoomOptions(out var options));
        Assert.Null(options);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"Method\":")]
    public void Text_that_is_not_a_map_is_refused(string json)
    {
        // A JSON array is well formed but is not a map, so it is refused just like empty or
        // cut-off text.
        Assert.False(RoomRequests.TryParse(json, out _));
    }

    [Fact]
    public void Leave_player_information_reads_back_as_a_map()
    {
        var text = HubJson.Serialize(RoomRequests.LeaveRoom("L", "R", new Dictionary<string, string?> { ["UserId"] = "u1" }));
        Assert.True(RoomRequests.TryParse(text, out var request));
        Assert.True(request.TryGetPlayerInfo(out var info));
        // The key was written as "UserId" and is looked up as "userid", so the returned map has to
        // ignore case.
        Assert.Equal("u1", info["userid"]);
    }
}
