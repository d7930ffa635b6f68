/*
 * Fixes the JSON dialect of HubJson: members in declared order, enumerations as names, nulls
 * written out and non-ASCII text left readable. Reading is looser about letter case, unknown
 * members and missing ones, but strict about values that do not fit. The Try methods report bad
 * input by returning false, while GetData throws JsonException for data of the wrong shape.
 * Envelope data stays nested JSON and can be taken as a typed record, as a map of texts or as raw
 * text, so several tests send one envelope through more than one of these.
 */
using System.Text.Json;

namespace Ludo.Protocol.Tests;

public class HubJsonTests
{
    /// <summary>
    /// Serves as expected output and as input, so one text pins both directions. A new member or a
    /// changed default in the record has to be reflected here.
    /// </summary>
    private const string DefaultTableHub =
        "{\"LobbyName\":null,\"RoomName\":null,\"MaxPlayer\":4,\"gameType\":\"ONLINE\",\"gameMode\":\"CLASSIC\",\"pinColor\":\"red\","
        + "\"BetAmount\":0,\"WinAmount\":0,\"IsJoinRoom\":false,\"EvenOddCost\":0,\"EvenOddCount\":0,\"MaxTurnSkip\":0,"
        + "\"IsEnablePinIndex\":false,\"IsEvenOddEnable\":false,\"IsEnableAutoDiceRoll\":false,\"PlayerTTL\":120,\"RoomTTL\":360,"
        + "\"Plugin\":\"LudoPlugin\",\"LobbyId\":null,\"RoomId\":null,\"TableCharge\":null,\"IsSearchingEnable\":false}";

    [Fact]
    public void A_new_table_is_written_in_declared_order_with_its_defaults_and_enum_names()
    {
        Assert.Equal(DefaultTableHub, HubJson.Serialize(new TableInfoModel()));
        // Equivalent compares member by member, so the test does not depend on the record defining
        // equality.
        Assert.Equivalent(new TableInfoModel(), HubJson.Deserialize<TableInfoModel>(DefaultTableHub), strict: true);
        // An empty object keeps every default too.
        Assert.Equivalent(new TableInfoModel(), HubJson.Deserialize<TableInfoModel>("{}"), strict: true);
    }

    [Fact]
    public void A_table_round_trips_through_hub_json()
    {
        // Plugin is set to null on purpose, because its default is "LudoPlugin". The null must be
        // written and must override the default on reading: were nulls left out, the table would
        // come back with "LudoPlugin".
        var table = new TableInfoModel
        {
            LobbyName = "ONLINE_QUICK_2_10",
            RoomName = "ONLINE_QUICK_10",
            MaxPlayer = 2,
            gameType = GameType.PRIVATE,
            gameMode = GameMode.TWOGOTI,
            pinColor = PinColor.blue,
            BetAmount = 10.5,
            IsEnableAutoDiceRoll = true,
            Plugin = null,
        };
        var back = HubJson.Deserialize<TableInfoModel>(HubJson.Serialize(table))!;
        Assert.Equivalent(table, back, strict: true);
        Assert.Contains("\"gameType\":\"PRIVATE\",\"gameMode\":\"TWOGOTI\",\"pinColor\":\"blue\",\"BetAmount\":10.5", HubJson.Serialize(table));
    }

    [Fact]
    public void An_envelope_writes_its_data_nested_not_as_a_string()
    {
        // The value 7 in Method comes from the event code through ToMethod and is a JSON string,
        // while Pos and ActionCode stay numbers.
        var envelope = EnvelopeExtensions.CreateRequest(RequestType.EVENT, new RoomInfo { RoomId = "r1", LobbyId = "l1" },
            LEventCode.SET_PLAYER_TURN.ToMethod(), new PlayerInfoModel { UserId = "u1", Pos = 2 });
        Assert.Equal(
            "{\"Type\":\"EVENT\",\"RoomId\":\"r1\",\"LobbyId\":\"l1\",\"Method\":\"7\",\"Message\":null,"
            + "\"Data\":{\"UserId\":\"u1\",\"Pos\":2},\"Status\":false,\"ActionCode\":0}",
            HubJson.Serialize(envelope));
    }

    public static TheoryData<object?, string> DataValues => new()
    {
        { null, "null" },
        { new Dictionary<string, string?> { ["UserId"] = "u1", ["Guid"] = null }, "{\"UserId\":\"u1\",\"Guid\":null}" },
        { new List<PlayerPositionModel> { new() { Pos = 3 }, new() { Pos = 1 } }, "[{\"Pos\":3},{\"Pos\":1}]" },
        { "text", "\"text\"" },
    };

    [Theory]
    [MemberData(nameof(DataValues))]
    public void Any_json_value_can_be_the_data_and_reads_back_as_written(object? data, string expected)
    {
        var envelope = EnvelopeExtensions.CreateRequest(RequestType.RPC, null, RPC.GET_PROFILE, data);
        var text = HubJson.Serialize(envelope);
        // The trailing comma marks the end of the value, so data with something extra after it
        // would not match.
        Assert.Contains("\"Data\":" + expected + ",", text);
        var back = HubJson.Deserialize<BaseDataModel>(text)!;
        // DataText returns JSON, not the decoded value: the string case comes back with its
        // quotes, and null as the four letters null.
        Assert.Equal(expected, back.DataText());
    }

    [Fact]
    public void Reading_ignores_letter_case_and_unknown_members_and_keeps_defaults_for_missing_ones()
    {
        // Extra and NotAField have no counterpart in the record. The first is a nested object, so
        // the reader has to skip a whole subtree and still find what follows.
        var player = HubJson.Deserialize<LPlayerData>(
            "{\"userid\":\"u9\",\"POS\":3,\"coins\":125.5,\"IsBot\":true,\"Extra\":{\"deep\":[1,2,3]},\"NotAField\":null}")!;
        Assert.Equal("u9", player.UserId);
        Assert.Equal(3, player.Pos);
        Assert.Equal(125.5, player.Coins);
        Assert.True(player.IsBot);
        // Missing members keep the record's defaults.
        Assert.Equal(PlayerState.INACTIVE, player.state);
        // A player starts with four pawns, indexes 0 to 3, each at position -1, and a missing
        // PawnData must not replace that list with null.
        Assert.Equal([(0, -1), (1, -1), (2, -1), (3, -1)], player.PawnData.Select(p => (p.Index, p.Position)));

        var table = HubJson.Deserialize<TableInfoModel>("{\"bEtAmOuNt\":5}")!;
        Assert.Equal(5, table.BetAmount);
        Assert.Equal(4, table.MaxPlayer);
        Assert.Equal(120, table.PlayerTTL);
        Assert.Equal(360, table.RoomTTL);
        Assert.Equal("LudoPlugin", table.Plugin);
    }

    /// <summary>
    /// Letter case does not matter, and 2 stands for the same state as "WIN".
    /// </summary>
    [Theory]
    [InlineData("\"WIN\"", PlayerState.WIN)]
    [InlineData("\"win\"", PlayerState.WIN)]
    [InlineData("2", PlayerState.WIN)]
    [InlineData("0", PlayerState.ACTIVE)]
    public void Enumerations_are_read_by_name_or_by_number(string member, PlayerState expected)
    {
        Assert.Equal(expected, HubJson.Deserialize<LPlayerData>("{\"state\":" + member + "}")!.state);
    }

    /// <summary>
    /// Covers unknown names, undefined or quoted numbers, wrong types, cut-off text, an array in
    /// place of an object, and empty or null input. "ACTIVE, WIN" is here because Enum.Parse
    /// accepts comma-separated names and combines them, which must not happen with a player's
    /// state.
    /// </summary>
    [Theory]
    [InlineData("{\"state\":\"SLEEPING\"}")]
    [InlineData("{\"state\":7}")] // a number the enumeration does not define
    [InlineData("{\"state\":\"2\"}")] // numbers travel as JSON numbers, not texts
    [InlineData("{\"state\":\"ACTIVE, WIN\"}")]
    [InlineData("{\"Pos\":\"three\"}")]
    [InlineData("{\"Pos\":")]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData(null)]
    public void Text_that_does_not_fit_the_record_is_a_failed_read_not_a_crash(string? json)
    {
        Assert.False(HubJson.TryDeserialize<LPlayerData>(json, out var value));
        Assert.Null(value);
    }

    [Fact]
    public void Nesting_is_limited_to_25_levels()
    {
        // depth objects, each inside the previous one
        static string Nest(int depth) => string.Concat(Enumerable.Repeat("{\"a\":", depth - 1)) + "{}" + new string('}', depth - 1);
        // Nest(25) is 24 wrapping objects around an innermost "{}", which makes exactly 25 levels,
        // and one more must fail. JsonElement accepts any shape, so depth alone decides the
        // result.
        Assert.True(HubJson.TryDeserialize<JsonElement>(Nest(25), out _));
        Assert.False(HubJson.TryDeserialize<JsonElement>(Nest(26), out _));
    }

    [Fact]
    public void Maps_keep_insertion_order_and_texts_keep_non_ascii_characters()
    {
        var map = new Dictionary<string, string?> { ["z"] = "1", ["a"] = "नमस्ते ₹", ["m"] = "\"q\"" };
        Assert.Equal("""{"z":"1","a":"नमस्ते ₹","m":"\"q\""}""", HubJson.Serialize(map));
    }

    [Fact]
    public void Typed_data_helpers_read_the_payload_or_report_that_it_does_not_fit()
    {
        // Lower-case member names show that the envelope itself is matched without regard to case,
        // not just the record inside it.
        var envelope = HubJson.Deserialize<BaseDataModel>(
            "{\"type\":\"RPC\",\"method\":\"GetProfile\",\"status\":true,\"data\":{\"UserId\":\"u1\",\"Coins\":12.25,\"userType\":\"Registered\"}}")!;
        Assert.Equal(RequestType.RPC, envelope.Type);
        Assert.True(envelope.TryGetData<UserProfileModel>(out var profile));
        Assert.Equal(("u1", 12.25, UserType.Registered), (profile.UserId, profile.Coins, profile.userType));
        Assert.Equal("u1", envelope.GetData<UserProfileModel>()!.UserId);

        var list = HubJson.Deserialize<BaseDataModel>("{\"Data\":[1,2]}")!;
        // An array cannot fill a record. TryGetData turns that into false, while GetData lets the
        // JsonException out, so the caller chooses how to handle it.
        Assert.False(list.TryGetData<UserProfileModel>(out _));
        Assert.Throws<JsonException>(() => list.GetData<UserProfileModel>());

        // Null data is a different case from data that does not fit: TryGetData still returns
        // false, but GetData returns null without throwing.
        var empty = HubJson.Deserialize<BaseDataModel>("{\"Data\":null}")!;
        Assert.Null(empty.Data);
        Assert.False(empty.TryGetData<KycModel>(out _));
        Assert.Null(empty.GetData<KycModel>());
        Assert.Equal("null", empty.DataText());
    }

    [Fact]
    public void Text_maps_are_read_with_case_insensitive_keys_and_unquoted_scalars_become_texts()
    {
        var envelope = HubJson.Deserialize<BaseDataModel>(
            "{\"Data\":{\"userid\":\"u1\",\"DiceNumber\":6,\"IsReady\":true,\"Guid\":null}}")!;
        // The number 6 becomes "6" and true becomes "True", the same spelling EventMaps writes, so
        // the TryRead helpers work on quoted and unquoted values alike. Null stays null, and
        // looking up "UserId" finds "userid".
        Assert.True(envelope.TryGetMap(out var map));
        Assert.Equal("u1", map["UserId"]);
        Assert.Equal("6", map["dicenumber"]);
        Assert.Equal("True", map["IsReady"]);
        Assert.Null(map["Guid"]);
        // Only an object can become a map, so an array gives false.
        Assert.False(HubJson.Deserialize<BaseDataModel>("{\"Data\":[\"x\"]}")!.TryGetMap(out _));
    }

    [Fact]
    public void Field_spellings_of_the_protocol_are_kept()
    {
        // These spellings are the names used in the JSON, so correcting one in the record would
        // change what the other end receives.
        Assert.Contains("\"TurnSkiped\":2", HubJson.Serialize(new TurnSkipDataModel { TurnSkiped = 2 }));
        Assert.Equal(
            "{\"FromUserId\":\"a\",\"ToUserId\":\"b\",\"ToUserPosition\":1,\"emojiType\":\"Claping\"}",
            HubJson.Serialize(new EmojiDataModel { FromUserId = "a", ToUserId = "b", ToUserPosition = 1, emojiType = Emoji.Claping }));
    }

    /// <summary>
    /// An unpaired surrogate cannot be decoded into a string, so as a key or a direct value it
    /// fails the whole map. Inside the array under "b" it does no harm, because that value is kept
    /// as raw JSON and its strings are not decoded.
    /// </summary>
    [Theory]
    [InlineData("{\"lobby\":\"\\uD800\\u0000\"}", false)] // unpaired surrogate, then NUL
    [InlineData("{\"\\uDC00\":\"x\"}", false)] // the key itself is no readable text
    [InlineData("{\"a\":\"\\u0000\",\"b\":[\"\\uD83D\"]}", true)] // NUL is text; nested values keep their JSON text
    [InlineData("{\"a\":", false)]
    public void A_map_that_cannot_be_read_as_texts_is_a_failed_read_not_a_crash(string json, bool readable)
    {
        Assert.Equal(readable, HubJson.TryReadTextMap(json, out var map));
        if (readable)
        {
            // The escape is decoded to a single NUL character, which neither ends the text nor is
            // dropped.
            Assert.Equal("\0", map!["a"]);
        }
    }
}
