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

    /// <summary>"PublicBroadcast": to every connected member of the sender's room, the sender included. The author
    /// is the connection's user: the data's "UserId" and "FromUserId" members, whatever their letter case or value,
    /// are replaced by it (added as the method's author member when missing). Data that is not an object cannot
    /// carry an author and is dropped.</summary>
    public bool Broadcast(string connectionId, string userId, BroadcastDataModel broadcast)
    {
        var room = MemberRoom(connectionId, userId, broadcast.RoomId);
        if (room is null || string.IsNullOrEmpty(broadcast.Method) || StampAuthor(broadcast.Method, broadcast.Data, userId) is not { } data)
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
                Data = data,
            });
            return true;
        }
    }

    private static readonly string[] AuthorMembers = ["UserId", "FromUserId"];

    /// <summary>The data with its author members set to <paramref name="userId"/>, or null when it is not an object
    /// (or holds unreadable text).</summary>
    internal static JsonElement? StampAuthor(string method, JsonElement? data, string userId)
    {
        if (data is not { ValueKind: JsonValueKind.Object } payload)
        {
            return null;
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        try
        {
            using (var writer = new Utf8JsonWriter(buffer))
            {
                writer.WriteStartObject();
                var stamped = new HashSet<string>(StringComparer.Ordinal);
                foreach (var member in payload.EnumerateObject())
                {
                    var author = Array.Find(AuthorMembers, a => a.Equals(member.Name, StringComparison.OrdinalIgnoreCase));
                    if (author is null)
                    {
                        member.WriteTo(writer);
                    }
                    else if (stamped.Add(author))
                    {
                        // One member per author name, where the sender put it; case variants go.
                        writer.WriteString(member.Name, userId);
                    }
                }
                var primary = method == BroadcastMethods.SendEmoji ? "FromUserId" : "UserId";
                if (!stamped.Contains(primary))
                {
                    writer.WriteString(primary, userId);
                }
                writer.WriteEndObject();
            }
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        using var document = JsonDocument.Parse(buffer.WrittenMemory);
        return document.RootElement.Clone();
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
}
