/*
 * Holds the payloads of game events and room broadcasts as plain public fields, with no checks or
 * behaviour of their own. Such a record becomes the Data of an envelope through
 * EnvelopeExtensions, and the receiver asks for it back by type. Texts and lists may be null,
 * while a number or bool that was never set stays 0 or false, so a reader cannot tell it from a
 * real 0 or false.
 */
namespace Ludo.Protocol;

public class PlayerPositionModel
{
    public int Pos;
}

public class MsgModel
{
    /// <summary>Name of a <see cref="MessageType"/> value ("Flash" or "Wait").</summary>
    public string? MsgType;
    public string? Msg;
}

/// <summary>
/// Base of VerifiableRoll, which adds RollIndex and NumberType; a field of the same name added here
/// would be hidden by the derived one.
/// </summary>
public class DiceRollData
{
    public string? UserId;
    public int Pos;
    public int DiceNumber;
    public string? DNumber;
}

public class PawnClickData
{
    public string? UserId;
    public int Index;
    public int DiceNumber;
    public int FromPos;
    public int ToPos;
}

public class PlayerInfoModel
{
    public string? UserId;
    public int Pos;
}

public class TurnSkipDataModel
{
    public string? UserId;
    public int Pos;
    public int TurnSkiped;
}

public class PawnSelectenTimeDataModel
{
    public string? UserId;
    public int Pos;
    public int TableActionTime;
    public int ActionTime;
    public int DiceNumber;
    public string? DNumber;
    public bool IsJoiner;
}

public class PrivateGameDataModel
{
    public string? RoomCode;
    public int ActionTime;
    public string? MaxPlayer;
    public string? GameMode;
}

public class ReadyDataModel
{
    public string? UserId;
    public bool IsReady;
}

/// <summary>
/// Must stay unsealed, since VerifiableHandId extends it with the dice commitment.
/// </summary>
public class HandIdDataModel
{
    public string? HandId;
}

public class SyncGameDataModel
{
    public string? UserId;
    public int Pos;
    public List<LPawnDataModel>? PawnData;
}

public class EvenOddDataModel
{
    public string? UserId;
    public int EOCount;
    public double Coins;
    public bool IsCanBuyEO;
}

/// <summary>A player's statistics, carried as JSON text in <c>LPlayerData.HudData</c> and the room's player properties.</summary>
public class HudDataModel
{
    public string? Earnings;
    public string? GWon;
    public string? WinR;
    public string? TwoPWin;
    public string? FourPWin;
    public string? PvtTblWin;
}

/// <summary>Broadcast "ChatMessage".</summary>
public class ChatModel
{
    public string? UserId;
    public string? Message;
}

/// <summary>Broadcast "SendEmoji".</summary>
public class EmojiDataModel
{
    public string? FromUserId;
    public string? ToUserId;
    public int ToUserPosition;
    /// <summary>
    /// Left unset this is Like, because that member has the value 0.
    /// </summary>
    public Emoji emojiType;
}

/// <summary>Method names of room broadcasts.</summary>
public static class BroadcastMethods
{
    public const string ChatMessage = "ChatMessage";
    public const string SendEmoji = "SendEmoji";
}
