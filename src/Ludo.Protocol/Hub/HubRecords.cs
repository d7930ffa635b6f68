using System.Text.Json;

namespace Ludo.Protocol;

/// <summary>Envelope of in-game events and request/response calls.</summary>
public class BaseDataModel
{
    public RequestType Type;
    public string? RoomId;
    public string? LobbyId;
    public string? Method;
    public string? Message;
    /// <summary>The payload, kept as the JSON value it arrived as (nested, not a string).</summary>
    public JsonElement? Data;
    public bool Status;
    public int ActionCode;
}

/// <summary>Room broadcast (chat, emoji).</summary>
public class BroadcastDataModel
{
    public string? RoomId;
    public string? LobbyId;
    public string? Method;
    public JsonElement? Data;
}

/// <summary>Every room reply from the server decodes into this record.</summary>
public class RoomInfo
{
    public string? Msg;
    public string? LobbyId;
    public string? RoomId;
}

public class RoomOptions
{
    public int MaxPlayers;
    public int PlayerTtl;
    public int EmptyRoomTtl;
    public Dictionary<string, string?>? CustomRoomProperties;
    public Dictionary<string, string?>? PlayerProperties;
}

/// <summary>The user announced on the hub.</summary>
public class Actor
{
    public string? UserId;
    public string? IpAddress;
    public double Lat;
    public double Long;
    public string? DeviceId;
}

/// <summary>Reply to ConnectUser; its content is ignored.</summary>
public class LobbyInfo
{
}
