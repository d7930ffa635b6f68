using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>The tables and seat lists the two offline set-up panels store for the game scene.</summary>
public static class OfflineSeats
{
    public const string AvatarPath = "default/User/";

    /// <summary>Seat names to fall back on when a name field is blank, in red, green, yellow, blue field order.</summary>
    public const string DefaultName1 = "Player1";
    public const string DefaultName2 = "Player2";
    public const string DefaultName3 = "Player3";
    public const string DefaultName4 = "Player4";

    public static TableInfoModel PassAndPlayTable(int maxPlayer) => new()
    {
        gameType = GameType.LOCAL,
        gameMode = GameMode.CLASSIC,
        BetAmount = 0,
        pinColor = PinColor.red,
        MaxPlayer = maxPlayer,
    };

    public static TableInfoModel VsComputerTable(int maxPlayer, PinColor color) => new()
    {
        gameType = GameType.COMPUTER,
        gameMode = GameMode.CLASSIC,
        BetAmount = 0,
        pinColor = color,
        MaxPlayer = maxPlayer,
    };

    /// <summary>
    /// Pass-and-play seats. Two players sit opposite (0 and 2, the second from the yellow field); three take
    /// 0, 1, 2 from red, green, yellow; four add blue at 3. Names are kept as typed; a blank field gives the default.
    /// </summary>
    public static List<LPlayerData> PassAndPlay(string userId, int players, string? red, string? green, string? yellow, string? blue,
        Func<string, string>? localize = null)
    {
        if (players is < 2 or > 4) throw new ArgumentOutOfRangeException(nameof(players), players, "2 to 4 players");
        var seats = new List<LPlayerData> { Seat(userId, NameOr(red, DefaultName1, localize), 0, "1", false) };
        if (players == 2)
        {
            seats.Add(Seat(userId + "2", NameOr(yellow, DefaultName2, localize), Opposite, "2", false));
            return seats;
        }
        seats.Add(Seat(userId + "2", NameOr(green, DefaultName2, localize), 1, "2", false));
        seats.Add(Seat(userId + "3", NameOr(yellow, DefaultName3, localize), 2, "3", false));
        if (players == 4)
            seats.Add(Seat(userId + "4", NameOr(blue, DefaultName4, localize), 3, "4", false));
        return seats;
    }

    /// <summary>The player at 0 against one computer opposite (2) or three computers (1, 2, 3).</summary>
    public static List<LPlayerData> VsComputer(string userId, int players, Func<string, string>? localize = null)
    {
        var seats = new List<LPlayerData> { Seat(userId, L(localize, "You"), 0, "1", false) };
        if (players == 2)
        {
            seats.Add(Seat(userId + "2", L(localize, "Computer"), Opposite, "comp_1", true));
        }
        else if (players == 4)
        {
            for (int i = 1; i <= 3; i++)
                seats.Add(Seat(userId + (i + 1), L(localize, "Computer") + " " + i, i, "comp_" + i, true));
        }
        else
        {
            throw new ArgumentOutOfRangeException(nameof(players), players, "2 or 4 players");
        }
        return seats;
    }

    /// <summary>The second seat of a two-player table, as the rules seat two players (opposite the first).</summary>
    private static int Opposite => Ludo.Rules.SeatMap.DefaultSeats(2)[1];

    private static string NameOr(string? typed, string fallback, Func<string, string>? localize) =>
        string.IsNullOrWhiteSpace(typed) ? L(localize, fallback) : typed;

    /// <summary>A default name in the player's language (English when no translator is given).</summary>
    private static string L(Func<string, string>? localize, string english) => localize?.Invoke(english) ?? english;

    private static LPlayerData Seat(string userId, string name, int pos, string avatar, bool isBot) => new()
    {
        UserId = userId,
        Name = name,
        Pos = pos,
        PicUrl = AvatarPath + avatar,
        IsBot = isBot,
    };
}
