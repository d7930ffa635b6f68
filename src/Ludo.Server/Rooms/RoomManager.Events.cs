using System.Globalization;
using System.Text.Json;
using Ludo.Protocol;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Rooms;

public sealed partial class RoomManager
{
    /// <summary>An EVENT or GLOBAL envelope from a player to its room's plug-in. Anything not from a connected
    /// member of the named room, and any EVENT whose Method is not a decimal code, is dropped.</summary>
    public bool RaiseEvent(string connectionId, string userId, BaseDataModel envelope)
    {
        var room = MemberRoom(connectionId, userId, envelope.RoomId);
        if (room is null)
        {
            return false;
        }
        var isEvent = envelope.Type == RequestType.EVENT;
        var code = 0;
        if (isEvent && !int.TryParse(envelope.Method, NumberStyles.None, CultureInfo.InvariantCulture, out code))
        {
            _log.LogDebug("RoomManager:::{RoomId}:::event dropped: method {Method} is not a code", room.RoomId, envelope.Method);
            return false;
        }
        lock (room.Gate)
        {
            if (room.Removed || room.Find(userId) is not { } player || player.ConnectionId != connectionId)
            {
                return false;
            }
            if (isEvent)
            {
                room.Call(nameof(IRoomPlugin.OnEvent), p => p.OnEvent(room, player, code, envelope));
            }
            else
            {
                room.Call(nameof(IRoomPlugin.OnGlobalEvent), p => p.OnGlobalEvent(room, player, envelope));
            }
            return true;
        }
    }

    /// <summary>"PublicBroadcast": to every connected member of the sender's room, the sender included. A broadcast
    /// that names another user as its author is dropped: identity is the connection's.</summary>
    public bool Broadcast(string connectionId, string userId, BroadcastDataModel broadcast)
    {
        var room = MemberRoom(connectionId, userId, broadcast.RoomId);
        if (room is null || string.IsNullOrEmpty(broadcast.Method) || NamesAnotherAuthor(broadcast.Data, userId))
        {
            return false;
        }
        lock (room.Gate)
        {
            if (room.Removed || room.Find(userId) is not { } player || player.ConnectionId != connectionId)
            {
                return false;
            }
            room.Broadcast(new BroadcastDataModel
            {
                RoomId = room.RoomId,
                LobbyId = room.LobbyId,
                Method = broadcast.Method,
                Data = broadcast.Data,
            });
            return true;
        }
    }

    private Room? MemberRoom(string connectionId, string userId, string? roomId)
    {
        Room? room;
        lock (_index)
        {
            room = _roomOfConnection.GetValueOrDefault(connectionId);
        }
        if (room is null || (!string.IsNullOrEmpty(roomId) && roomId != room.RoomId))
        {
            return null;
        }
        return room;
    }

    private static bool NamesAnotherAuthor(JsonElement? data, string userId)
    {
        if (data is not { ValueKind: JsonValueKind.Object } payload)
        {
            return false;
        }
        foreach (var member in payload.EnumerateObject())
        {
            if ((member.Name.Equals("UserId", StringComparison.OrdinalIgnoreCase) || member.Name.Equals("FromUserId", StringComparison.OrdinalIgnoreCase))
                && member.Value.ValueKind == JsonValueKind.String && member.Value.GetString() != userId)
            {
                return true;
            }
        }
        return false;
    }
}
