using System.Diagnostics.CodeAnalysis;

namespace Ludo.Protocol;

/// <summary>
/// The maps sent to "JoinRoom", "ReJoinRoom" and "LeaveRoom". Members appear in a fixed order and every value
/// is a text (a null text stays null); "roomOptions" and "PlayerInfo" hold JSON text, not nested objects.
/// The "Method" numbers are the server's room operations, not <see cref="GameJoinMode"/> values.
/// </summary>
public static class RoomRequests
{
    public const string MethodJoinOrCreate = "1";
    public const string MethodJoinRandom = "2";
    public const string MethodJoinById = "3";
    public const string MethodReJoin = "4";
    public const string MethodSwitch = "5";

    /// <summary>Room property key of the table record (engine JSON).</summary>
    public const string TableInfoProperty = "TableInfo";
    /// <summary>Player property key of the user's profile (engine JSON).</summary>
    public const string ProfileProperty = "profile";
    /// <summary>Player property key of the user's statistics (engine JSON).</summary>
    public const string HudDataProperty = "HudData";

    public static OrderedDictionary<string, string?> JoinOrCreateRoom(string? lobbyName, string? roomName, string? pluginName, RoomOptions? roomOptions, bool isPublicRoom) =>
        PublicJoin(lobbyName, roomName, pluginName, roomOptions, isPublicRoom, MethodJoinOrCreate);

    public static OrderedDictionary<string, string?> JoinRandomRoom(string? lobbyName, string? roomName, string? pluginName, RoomOptions? roomOptions, bool isPublicRoom) =>
        PublicJoin(lobbyName, roomName, pluginName, roomOptions, isPublicRoom, MethodJoinRandom);

    public static OrderedDictionary<string, string?> JoinRoom(string? lobbyId, string? roomId, string? pluginName, string? lobbyName, string? roomName, RoomOptions? roomOptions) => new()
    {
        [NetworkConstent.Lobby] = lobbyName,
        [NetworkConstent.RoomName] = roomName,
        [NetworkConstent.LobbyId] = lobbyId,
        [NetworkConstent.RoomId] = roomId,
        [NetworkConstent.PluginName] = pluginName,
        [NetworkConstent.RoomOption] = OptionsText(roomOptions),
        [NetworkConstent.Method] = MethodJoinById,
    };

    public static OrderedDictionary<string, string?> ReJoinRoom(string? lobbyId, string? roomId) => new()
    {
        [NetworkConstent.LobbyId] = lobbyId,
        [NetworkConstent.RoomId] = roomId,
        [NetworkConstent.Method] = MethodReJoin,
    };

    public static OrderedDictionary<string, string?> SwitchRoom(string? lobbyId, string? roomId) => new()
    {
        [NetworkConstent.LobbyId] = lobbyId,
        [NetworkConstent.RoomId] = roomId,
        [NetworkConstent.Method] = MethodSwitch,
    };

    public static OrderedDictionary<string, string?> LeaveRoom(string? lobbyId, string? roomId) => new()
    {
        [NetworkConstent.LobbyId] = lobbyId,
        [NetworkConstent.RoomId] = roomId,
    };

    public static OrderedDictionary<string, string?> LeaveRoom(string? lobbyId, string? roomId, IReadOnlyDictionary<string, string?>? param) => new()
    {
        [NetworkConstent.LobbyId] = lobbyId,
        [NetworkConstent.RoomId] = roomId,
        [NetworkConstent.PlayerInfo] = param is null ? null : HubJson.Serialize(param),
    };

    /// <summary>
    /// Room options for a join from a table record: sizes and lifetimes from the table, the table as engine
    /// JSON in the room properties, the profile and statistics as engine JSON in the player properties.
    /// The profile goes without its PIN and sign-in identifier: player properties are room data, not
    /// account data, and the server knows the caller from its connection.
    /// </summary>
    public static RoomOptions OptionsForTable(TableInfoModel table, UserProfileModel? profile, HudDataModel? hudData) => new()
    {
        MaxPlayers = table.MaxPlayer,
        PlayerTtl = table.PlayerTTL,
        EmptyRoomTtl = table.RoomTTL,
        CustomRoomProperties = new Dictionary<string, string?> { [TableInfoProperty] = EngineJson.Serialize(table) },
        PlayerProperties = PlayerProperties(profile, hudData),
    };

    /// <summary>Room options for a join by room identifiers: only the player properties are filled.</summary>
    public static RoomOptions OptionsForJoinById(UserProfileModel? profile, HudDataModel? hudData) => new()
    {
        PlayerProperties = PlayerProperties(profile, hudData),
    };

    /// <summary>A room request map as the server receives it (JSON text of the map).</summary>
    public static bool TryParse(string? json, [NotNullWhen(true)] out RoomRequest? request)
    {
        request = null;
        if (!HubJson.TryReadTextMap(json, out var map))
        {
            return false;
        }
        request = new RoomRequest(map);
        return true;
    }

    private static Dictionary<string, string?> PlayerProperties(UserProfileModel? profile, HudDataModel? hudData) => new()
    {
        [ProfileProperty] = EngineJson.Serialize((profile ?? new UserProfileModel()).CopyWithoutSecrets()),
        [HudDataProperty] = EngineJson.Serialize(hudData ?? new HudDataModel()),
    };

    private static OrderedDictionary<string, string?> PublicJoin(string? lobbyName, string? roomName, string? pluginName, RoomOptions? roomOptions, bool isPublicRoom, string method) => new()
    {
        [NetworkConstent.Lobby] = lobbyName,
        [NetworkConstent.RoomName] = roomName,
        [NetworkConstent.PluginName] = pluginName,
        [NetworkConstent.IsPublicRoom] = isPublicRoom ? bool.TrueString : bool.FalseString,
        [NetworkConstent.RoomOption] = OptionsText(roomOptions),
        [NetworkConstent.Method] = method,
    };

    private static string? OptionsText(RoomOptions? options) => options is null ? null : HubJson.Serialize(options);
}

/// <summary>A parsed room request map; keys are matched ignoring letter case.</summary>
public sealed class RoomRequest
{
    public RoomRequest(IReadOnlyDictionary<string, string?> map) => Map = map;

    public IReadOnlyDictionary<string, string?> Map { get; }

    public string? Method => Get(NetworkConstent.Method);
    public string? Lobby => Get(NetworkConstent.Lobby);
    public string? RoomName => Get(NetworkConstent.RoomName);
    public string? Plugin => Get(NetworkConstent.PluginName);
    public string? LobbyId => Get(NetworkConstent.LobbyId);
    public string? RoomId => Get(NetworkConstent.RoomId);

    /// <summary>"True"/"False" in any letter case; null when absent or not a bool.</summary>
    public bool? IsPublicRoom => bool.TryParse(Get(NetworkConstent.IsPublicRoom), out var value) ? value : null;

    /// <summary>The "roomOptions" JSON text read back; false when absent or not a <see cref="RoomOptions"/>.</summary>
    public bool TryGetRoomOptions([NotNullWhen(true)] out RoomOptions? options) =>
        HubJson.TryDeserialize(Get(NetworkConstent.RoomOption), out options);

    /// <summary>The "PlayerInfo" JSON text read back as a map.</summary>
    public bool TryGetPlayerInfo([NotNullWhen(true)] out Dictionary<string, string?>? playerInfo) =>
        HubJson.TryReadTextMap(Get(NetworkConstent.PlayerInfo), out playerInfo);

    private string? Get(string key) => Map.TryGetValue(key, out var value) ? value : null;
}
