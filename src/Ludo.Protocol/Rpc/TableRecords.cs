/*
 * Plain records for bet lists, private tables, the running game and game rules; they hold data
 * only, and the same quantity may be a number in one record and text in another.
 */
namespace Ludo.Protocol;

public class OnlineGameBetReqModel
{
    public string? UserId;
    public string? Lobby;
    public int Players;
}

public class OnlineGameBetResModel
{
    public string? BetId;
    public double WinAmt;
    public double BetAmt;
    public string? OnlinePlayer;
}

public class CreatePvtTblReqModel
{
    public string? UserId;
    public double BetAmount;
    public int Players;
    public string? Game;
    public string? GameMode;
}

public class CreatePvtTblResModel
{
    public string? TblId;
}

public class JoinPvtTblReqModel
{
    public string? UserId;
    public string? TblId;
}

/// <summary>
/// Has no members, so a join answer's outcome can only be read from the surrounding response, such
/// as its Status.
/// </summary>
public class JoinPvtTblResModel
{
}

public class PvtTblInfoModel
{
    public string? UserId;
    /// <summary>
    /// Text here but a double in CreatePvtTblReqModel, so it needs parsing before any arithmetic.
    /// </summary>
    public string? BetAmount;
    public string? Players;
    public string? TblId;
    public string? Game;
    public string? GameMode;
    public string? WinAmt;
}

public class CurrentGameDataModel
{
    public string? RoomName;
    public string? LobbyId;
    public string? RoomId;
    public bool IsSearchingEnable;
    public int MaxPlayer;
    public double Bet;
}

public class OnlinePlayers
{
    public string? Classic;
    public string? OneGoti;
}

public class GameRulesModel
{
    public string? GameMode;
    public string? GameRules;
}
