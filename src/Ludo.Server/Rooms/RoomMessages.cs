/*
 * Holds the fixed texts that room replies carry in Msg, for success and refusal alike. They are
 * constants, so another assembly using them keeps the old text until it is rebuilt.
 */
namespace Ludo.Server.Rooms;

/// <summary>The Msg texts of room replies.</summary>
public static class RoomMessages
{
    public const string Created = "Room created.";
    public const string Joined = "Room joined.";
    public const string Rejoined = "Room rejoined.";
    public const string Switched = "Room switched.";
    public const string Left = "Room left.";
    public const string NoOpenRoom = "No open room found.";
    public const string RoomFull = "Room is full.";
    public const string RoomClosed = "Room is closed to new players.";
    public const string RoomNotFound = "Room not found.";
    /// <summary>
    /// Answers a rejoin when the room still exists but the user is not in it; NotInRoom answers
    /// leave and switch, even when the room itself is not found.
    /// </summary>
    public const string NoPlace = "You no longer have a place in this room.";
    public const string NotInRoom = "You are not in this room.";
    public const string ConnectFirst = "Please connect the user first.";
    public const string InvalidRequest = "Invalid room request.";
    public const string UnknownPlugin = "Unknown room plug-in.";
    public const string ServerBusy = "The server is busy. Please try again later.";
    public const string TooManyRooms = "You have too many open tables. Please leave one first.";
    public const string PropertiesTooLarge = "The room or player details are too large.";
}
