/*
 * Fixes the JSON dialect of EngineJson, which writes enumerations as numbers and null strings as
 * "", where HubJson writes names and null. Whole texts are compared for writing, so a renamed,
 * reordered or added member of the table record shows up here. Reading is more lenient: it takes
 * enumeration names too, which lets EngineJson read what HubJson wrote.
 */
namespace Ludo.Protocol.Tests;

public class EngineJsonTests
{
    [Fact]
    public void A_new_table_is_written_with_enum_numbers_and_empty_texts_for_nulls()
    {
        Assert.Equal(
            "{\"LobbyName\":\"\",\"RoomName\":\"\",\"MaxPlayer\":4,\"gameType\":0,\"gameMode\":0,\"pinColor\":0,"
            + "\"BetAmount\":0,\"WinAmount\":0,\"IsJoinRoom\":false,\"EvenOddCost\":0,\"EvenOddCount\":0,\"MaxTurnSkip\":0,"
            + "\"IsEnablePinIndex\":false,\"IsEvenOddEnable\":false,\"IsEnableAutoDiceRoll\":false,\"PlayerTTL\":120,\"RoomTTL\":360,"
            + "\"Plugin\":\"LudoPlugin\",\"LobbyId\":\"\",\"RoomId\":\"\",\"TableCharge\":\"\",\"IsSearchingEnable\":false}",
            EngineJson.Serialize(new TableInfoModel()));
        // Reading back keeps the numbers and flags; null texts come back as the empty texts that were written.
        var back = EngineJson.Deserialize<TableInfoModel>(EngineJson.Serialize(new TableInfoModel()))!;
        // RoomId started as null and returns as "", so code reading this dialect cannot tell a
        // missing text from an empty one.
        Assert.Equal((4, 120, 360, "LudoPlugin", "", GameType.ONLINE), (back.MaxPlayer, back.PlayerTTL, back.RoomTTL, back.Plugin, back.RoomId, back.gameType));
    }

    [Fact]
    public void Enumerations_are_numbers_and_read_back_from_numbers_or_names()
    {
        var table = new TableInfoModel { gameType = GameType.PRIVATE, gameMode = GameMode.QUICK, pinColor = PinColor.yellow };
        var text = EngineJson.Serialize(table);
        Assert.Contains("\"gameType\":3,\"gameMode\":1,\"pinColor\":2,", text);
        var back = EngineJson.Deserialize<TableInfoModel>(text)!;
        Assert.Equal((GameType.PRIVATE, GameMode.QUICK, PinColor.yellow), (back.gameType, back.gameMode, back.pinColor));

        // The hub text carries "PRIVATE", "QUICK" and "yellow" where the engine text above has 3,
        // 1 and 2, and both must give the same values.
        var fromHub = EngineJson.Deserialize<TableInfoModel>(HubJson.Serialize(table))!;
        Assert.Equal((GameType.PRIVATE, GameMode.QUICK, PinColor.yellow), (fromHub.gameType, fromHub.gameMode, fromHub.pinColor));
        // A quoted number is neither a JSON number nor a member name, so the read fails instead of
        // yielding PRIVATE.
        Assert.False(EngineJson.TryDeserialize<TableInfoModel>("{\"gameType\":\"3\"}", out _));
    }

    [Fact]
    public void Null_texts_inside_nested_records_and_maps_are_written_empty()
    {
        var profile = new UserProfileModel { UserId = "u1", userType = UserType.Registered };
        var text = EngineJson.Serialize(profile);
        Assert.StartsWith("{\"IsFun\":false,\"Guid\":\"\",\"LoginId\":\"\",\"Pin\":\"\",", text);
        Assert.Contains("\"userType\":1,", text);
        // Dictionary values follow the same null rule as record members, and the key is kept.
        Assert.Equal("{\"a\":\"\"}", EngineJson.Serialize(new Dictionary<string, string?> { ["a"] = null }));
    }
}
