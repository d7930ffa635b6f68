using System.Globalization;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>The names an online table is found by: the fee list's lobby key, the room's lobby and room names.</summary>
public static class OnlineTables
{
    /// <summary>"ONLINE_CLASSIC_2": type, mode and players, as the fee list is asked for.</summary>
    public static string LobbyKey(GameType type, GameMode mode, int players) =>
        string.Create(CultureInfo.InvariantCulture, $"{type}_{mode}_{players}");

    /// <summary>"ONLINE_CLASSIC_2_10": the lobby of the tables of one fee.</summary>
    public static string LobbyName(GameType type, GameMode mode, int players, double bet) =>
        string.Create(CultureInfo.InvariantCulture, $"{type}_{mode}_{players}_{Amount(bet)}");

    /// <summary>"ONLINE_QUICK_5".</summary>
    public static string RoomName(GameType type, GameMode mode, double bet) =>
        string.Create(CultureInfo.InvariantCulture, $"{type}_{mode}_{Amount(bet)}");

    /// <summary>Whole amounts without decimals, fractions with "." and no trailing zeros.</summary>
    public static string Amount(double coins) => ((decimal)coins).ToString("0.##", CultureInfo.InvariantCulture);
}
