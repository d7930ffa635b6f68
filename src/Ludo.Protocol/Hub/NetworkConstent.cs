/*
 * Holds the texts that RoomRequests writes as map keys and RoomRequest looks up again, so both
 * sides change together when a value changes here. Constants are copied into the assemblies that
 * use them, so dependents need a rebuild after a change.
 */
namespace Ludo.Protocol;

/// <summary>Texts of the room protocol: keys of the room-request maps and hub method names.</summary>
public static class NetworkConstent
{
    public const string Lobby = "lobby";
    /// <summary>
    /// Carries the room operation as text, "1" to "5"; the LeaveRoom maps omit this key, so
    /// RoomRequest.Method gives null for them.
    /// </summary>
    public const string Method = "Method";
    public const string RoomName = "roomName";
    public const string RoomOption = "roomOptions";
    public const string PluginName = "Plugin";
    /// <summary>
    /// Only the JoinOrCreateRoom and JoinRandomRoom maps carry this key, as "True" or "False"; for
    /// the others RoomRequest.IsPublicRoom gives null.
    /// </summary>
    public const string IsPublicRoom = "IsPublicRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string RoomId = "RoomId";
    public const string LobbyId = "LobbyId";
    public const string Data = "Data";
    public const string PlayerInfo = "PlayerInfo";
    public const string OnRequestEvent = "OnRequestEvent";
    public const string ConnectUser = "ConnectUser";
    public const string JoinRoom = "JoinRoom";
    public const string RejoinRoom = "ReJoinRoom";
    public const string PublicBroadcast = "PublicBroadcast";
    /// <summary>
    /// The value "OnGlobalEvent" differs from the constant's name, so nameof would not give the
    /// same text.
    /// </summary>
    public const string OnRequestGlobleEvent = "OnGlobalEvent";
    public const string ERROR_SERVER_ADDRESS_NOT_FOUND = "Invelid server address!";

    /// <summary>Hub name.</summary>
    public const string HubName = nameof(Hubs.Event);

    /// <summary>Client methods the server calls on hub "Event".</summary>
    public static class Client
    {
        public const string EventResponse = "EventResponse";
        public const string OnPublicBroadcast = "OnPublicBroadcast";
        public const string GlobalEventResponse = "GlobalEventResponse";
        public const string OnConnectUser = "OnConnectUser";
        public const string OnConnectUserFailed = "OnConnectUserFailed";
        public const string OnRoomJoined = "OnRoomJoined";
        public const string OnRoomJoinFailed = "OnRoomJoinFailed";
        public const string OnSwitchRoom = "OnSwitchRoom";
        public const string OnLeaveRoom = "OnLeaveRoom";
    }
}
