/*
 * Plain settings record for one table: its initialisers supply four players, both TTL values and
 * the plugin name, while unset enum fields read as their zero members, ONLINE, CLASSIC and red.
 */
namespace Ludo.Protocol;

/// <summary>The table being played; stored as the current table and sent as a room property.</summary>
public class TableInfoModel
{
    public const string DefaultPlugin = "LudoPlugin";

    public string? LobbyName;
    public string? RoomName;
    public int MaxPlayer = 4;
    public GameType gameType;
    public GameMode gameMode;
    public PinColor pinColor;
    public double BetAmount;
    public double WinAmount;
    public bool IsJoinRoom;
    public int EvenOddCost;
    public int EvenOddCount;
    public int MaxTurnSkip;
    public bool IsEnablePinIndex;
    public bool IsEvenOddEnable;
    public bool IsEnableAutoDiceRoll;
    public int PlayerTTL = 120;
    public int RoomTTL = 360;
    /// <summary>
    /// Nullable despite its initialiser, so assigning null replaces the default name rather than
    /// restoring it.
    /// </summary>
    public string? Plugin = DefaultPlugin;
    public string? LobbyId;
    public string? RoomId;
    public string? TableCharge;
    public bool IsSearchingEnable;
}
