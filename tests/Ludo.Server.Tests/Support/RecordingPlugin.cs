/*
 * Turns each room callback into one colon-separated text line in a queue that tests read back in
 * order, and lets a test steer the room by sending it particular event codes. OnCreated keeps the
 * room it was given, which is how the harness later finds the plug-in that belongs to a room id.
 * The line is noted before the callback acts, so an event whose handling throws still leaves its
 * trace.
 */
using System.Collections.Concurrent;
using Ludo.Protocol;
using Ludo.Server.Rooms;

namespace Ludo.Server.Tests.Support;

/// <summary>Records what the room told it; answers event code 1 with code 2 to everyone, echoing the data, and
/// closes the room to newcomers on code 6, gives up the sender's place on code 10 and throws on code 99.</summary>
public sealed class RecordingPlugin : IRoomPlugin
{
    public const string Name = "LudoPlugin";

    public ConcurrentQueue<string> Calls { get; } = new();

    /// <summary>
    /// Null until OnCreated has run, so a search by room id has to allow for plug-ins without a
    /// room.
    /// </summary>
    public IRoomContext? Room { get; private set; }

    private void Note(string line) => Calls.Enqueue(line);

    public void OnCreated(IRoomContext room)
    {
        Room = room;
        Note($"created:{room.MaxPlayers}:{room.PlayerTtl.TotalSeconds}:{room.EmptyRoomTtl.TotalSeconds}");
    }

    public void OnPlayerJoined(IRoomContext room, IRoomPlayer player, bool rejoined) =>
        Note($"{(rejoined ? "rejoined" : "joined")}:{player.UserId}:{player.ActorNumber}");

    public void OnPlayerDropped(IRoomContext room, IRoomPlayer player) => Note($"dropped:{player.UserId}");

    /// <summary>
    /// Player info follows as comma-joined key=value pairs, as in "left:u1:" plus the reason plus
    /// ":a=1,b=2"; with null info the last colon is missing as well.
    /// </summary>
    public void OnPlayerLeft(IRoomContext room, IRoomPlayer player, LeaveReason reason, IReadOnlyDictionary<string, string?>? playerInfo) =>
        Note($"left:{player.UserId}:{reason}{(playerInfo is null ? "" : ":" + string.Join(",", playerInfo.Select(kv => kv.Key + "=" + kv.Value)))}");

    public void OnEvent(IRoomContext room, IRoomPlayer sender, int code, BaseDataModel envelope)
    {
        Note($"event:{sender.UserId}:{code}");
        if (code == 1)
        {
            room.SendEvent(null, "2", envelope.Data);
        }
        else if (code == 6)
        {
            room.IsOpen = false;
        }
        else if (code == 10)
        {
            room.RemovePlayer(sender.UserId);
        }
        else if (code == 99)
        {
            throw new InvalidOperationException("plug-in fault");
        }
    }

    public void OnGlobalEvent(IRoomContext room, IRoomPlayer sender, BaseDataModel envelope)
    {
        Note($"global:{sender.UserId}:{envelope.Method}");
        room.SendGlobal(sender.UserId, envelope.Method ?? "", null);
    }

    public void OnClosed(IRoomContext room) => Note("closed");
}
